/*
 * Turns a clip's JSON into a checked VideoClip, stopping at the first problem with a
 * ContentException. GetVideoClip reaches Read through the library's GetOrRead; Read parses the
 * document and hands each layer to ReadLayer, which gathers its sprites, timing, size and
 * keyframes. Known, Number and Pair check single fields, and the Where passed along carries the
 * place for their messages. Defaults flow downwards, from the clip's length and size to its layers
 * and from one keyframe to the next, so the outer values must be read first.
 */
using System.Text.Json;
using Tharvel.Engine.Content;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.Video;

/// <summary>
/// Reads a clip file (JSON with comments):
/// <code>
/// {
///   "length": 20,                  // seconds
///   "size": [1280, 720],           // the clip's frame in units (this by default)
///   "layers": [
///     { "sprite": "title_sky" },   // fills the frame for the whole clip
///     { "frames": "logo_shine",    // a sheet's cells (or an array of sprite names) ...
///       "rate": 8,                 // ... at 8 frames per second (12 by default)
///       "start": 2, "end": 15.5,   // seconds of the clip (0 and the length by default)
///       "size": [400, 200],        // units at scale 1 (the frame by default)
///       "keys": [                  // linear; a key leaves out what it keeps from the one before
///         { "time": 2, "position": [0, -300], "alpha": 0 },
///         { "time": 4, "position": [0, 120], "scale": 1.5, "alpha": 1 } ] } ]
/// }
/// </code>
/// Every problem is reported with the file, the layer and the field.
/// </summary>
public static class VideoClipReader
{
    /// <summary>The content's video clips: <c>content.GetVideoClip("title")</c> reads content/clips/title.jsonc once and shares it.</summary>
    extension(ContentLibrary content)
    {
        public VideoClip GetVideoClip(string name) =>
            content.GetOrRead(name, static (library, n) => Read(n, System.IO.Path.Combine(library.ClipsFolder, n + ".jsonc"), library));
    }

    private const float DefaultRate = 12f;
    private static readonly Vector2 DefaultSize = new(DrawList.CanvasWidth, DrawList.CanvasHeight);
    /// <summary>
    /// Without the skip option the parser rejects comments, which clip files may contain.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the clip <paramref name="name"/> from <paramref name="path"/>, taking sprites from <paramref name="content"/>.</summary>
    public static VideoClip Read(string name, string path, ContentLibrary content)
    {
        // Only names the clip in messages; the bytes come from the path argument. Every Where
        // carries this text, and Frames recognises finished messages by it.
        var file = $"content/clips/{name}.jsonc";
        if (!File.Exists(path)) throw new ContentException($"There is no clip '{name}' ({file}).");
        JsonDocument doc;
        // Only malformed JSON is rewrapped here; a failure to read the file passes through as it
        // is.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), Options); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON: {e.Message}", e); }
        // The elements are views into the document and die with it, so sprites, numbers and keys
        // must all be copied out before this block ends.
        using (doc)
        {
            var at = new Where(file, null);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw at.Error(null, "expected an object with \"length\" and \"layers\"");
            Known(root, at, "length", "size", "layers");
            // The null fallback makes the length required, and the exclusive minimum rejects 0.
            var length = Number(root, "length", at, null, min: 0, exclusiveMin: true);
            var size = Pair(root, "size", at, DefaultSize);
            if (!root.TryGetProperty("layers", out var layersJson) || layersJson.ValueKind != JsonValueKind.Array)
                throw at.Error("layers", "expected an array of layers");
            var layers = new VideoLayer[layersJson.GetArrayLength()];
            // File order is kept because it is also the drawing order; messages count layers from
            // 1, so layersJson[0] is layer 1.
            for (var i = 0; i < layers.Length; i++) layers[i] = ReadLayer(layersJson[i], new Where(file, i + 1), length, size, content);
            return new VideoClip(name, length, size, layers);
        }
    }

    /// <summary>
    /// The clip's length and size serve as defaults here, not as limits on the layer's own values.
    /// </summary>
    private static VideoLayer ReadLayer(JsonElement json, Where at, float length, Vector2 clipSize, ContentLibrary content)
    {
        if (json.ValueKind != JsonValueKind.Object) throw at.Error(null, "expected an object");
        Known(json, at, "sprite", "frames", "rate", "start", "end", "size", "keys");
        var frames = Frames(json, at, content);
        var rate = Number(json, "rate", at, DefaultRate, min: 0, exclusiveMin: true);
        var start = Number(json, "start", at, 0f, min: 0);
        // An end equal to the start passes: the layer then shows at that single instant, since
        // IsShownAt includes both ends.
        var end = Number(json, "end", at, length, min: start);
        var size = Pair(json, "size", at, clipSize);
        return new VideoLayer(frames, rate, start, end, size, Keys(json, at));
    }

    private static Sprite[] Frames(JsonElement json, Where at, ContentLibrary content)
    {
        var hasSprite = json.TryGetProperty("sprite", out var sprite);
        var hasFrames = json.TryGetProperty("frames", out var frames);
        // Equal flags mean that both fields are present or both are missing, and either case is an
        // error.
        if (hasSprite == hasFrames) throw at.Error(null, "give either \"sprite\" or \"frames\"");
        try
        {
            if (hasSprite)
                return sprite.ValueKind == JsonValueKind.String ? [content.GetSprite(sprite.GetString()!)] : throw at.Error("sprite", "expected a sprite name");
            if (frames.ValueKind == JsonValueKind.String) return [.. content.GetCells(frames.GetString()!)];
            if (frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0) throw at.Error("frames", "expected a sheet name or an array of sprite names");
            var sprites = new Sprite[frames.GetArrayLength()];
            for (var i = 0; i < sprites.Length; i++)
                sprites[i] = frames[i].ValueKind == JsonValueKind.String ? content.GetSprite(frames[i].GetString()!) : throw at.Error($"frames[{i}]", "expected a sprite name");
            return sprites;
        }
        catch (ContentException e) when (!e.Message.StartsWith(at.File, StringComparison.Ordinal))
        {
            // Reached by messages that do not start with the file, such as those from sprite
            // lookups, which gain the layer and field here. Errors built by at.Error above already
            // start with it, so the filter lets them through without a second prefix.
            throw at.Error(hasSprite ? "sprite" : "frames", e.Message);
        }
    }

    private static VideoKey[] Keys(JsonElement json, Where at)
    {
        // Without keys the array is empty, and PoseAt then gives the rest pose.
        if (!json.TryGetProperty("keys", out var keys)) return [];
        if (keys.ValueKind != JsonValueKind.Array) throw at.Error("keys", "expected an array of keyframes");
        var result = new VideoKey[keys.GetArrayLength()];
        // Carries each key's values into the next, starting from position (0, 0), scale 1 and
        // alpha 1. With keys { time 2, alpha 0 } and { time 4, scale 1.5 }, the second becomes
        // position (0, 0), scale 1.5, alpha 0.
        var previous = VideoKey.Rest(0f);
        for (var i = 0; i < result.Length; i++)
        {
            var key = keys[i];
            var keyAt = at.Key(i);
            if (key.ValueKind != JsonValueKind.Object) throw keyAt.Error(null, "expected an object with \"time\"");
            Known(key, keyAt, "time", "position", "scale", "alpha");
            // Time is never inherited, and it may not go backwards, because PoseAt scans the keys
            // in order. Equal times are allowed and make a jump: with two keys at 4, PoseAt gives
            // the first at 4 and moves on from the second just after.
            var time = Number(key, "time", keyAt, null, min: i == 0 ? 0f : previous.Time);
            previous = new VideoKey(time, Pair(key, "position", keyAt, previous.Position), Number(key, "scale", keyAt, previous.Scale, min: 0),
                Number(key, "alpha", keyAt, previous.Alpha, min: 0, max: 1));
            result[i] = previous;
        }
        return result;
    }

    /// <summary>
    /// Rejects misspelt names, which would otherwise silently leave the default in force. The
    /// comparison is case-sensitive, so "Rate" is unknown.
    /// </summary>
    private static void Known(JsonElement json, Where at, params ReadOnlySpan<string> names)
    {
        foreach (var p in json.EnumerateObject())
            if (!names.Contains(p.Name)) throw at.Error(p.Name, $"unknown field (known: {string.Join(", ", names.ToArray())})");
    }

    /// <summary>A number field within bounds; a missing one takes <paramref name="fallback"/>, or is an error without one.</summary>
    private static float Number(JsonElement json, string field, Where at, float? fallback, float min = float.MinValue, float max = float.MaxValue, bool exclusiveMin = false)
    {
        // The fallback is returned without the bounds checks below. An explicit JSON null counts
        // as present and fails as not a number.
        if (!json.TryGetProperty(field, out var value)) return fallback ?? throw at.Error(field, "missing");
        // A literal too large for a float, such as 1e40, can parse as infinity, hence the finite
        // check.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
            throw at.Error(field, $"expected a number, got {value.GetRawText()}");
        // With min 0, a value of 0 fails only when the minimum is exclusive.
        if (exclusiveMin ? f <= min : f < min) throw at.Error(field, $"{f} is {(exclusiveMin ? "not above" : "below")} {min}");
        if (f > max) throw at.Error(field, $"{f} is above {max}");
        return f;
    }

    /// <summary>
    /// Takes both numbers or neither: a missing field gives the whole fallback, and one number
    /// alone is an error. There is no range check, as positions may be negative.
    /// </summary>
    private static Vector2 Pair(JsonElement json, string field, Where at, Vector2 fallback)
    {
        if (!json.TryGetProperty(field, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number
            && value[0].TryGetSingle(out var x) && value[1].TryGetSingle(out var y) && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw at.Error(field, $"expected an array of 2 numbers, got {value.GetRawText()}");
    }

    /// <summary>Where in the file a value is: the file, the layer (from 1) and the keyframe (from 1).</summary>
    private readonly record struct Where(string File, int? Layer, int? KeyIndex = null)
    {
        /// <summary>
        /// Returns a copy, so the layer's own place stays without a key; index 0 is reported as key
        /// 1.
        /// </summary>
        public Where Key(int index) => this with { KeyIndex = index + 1 };

        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write "throw
        /// at.Error(...)" inside expressions. Parts that are null are left out: layer 2, key 1 and
        /// alpha 2 give "content/clips/title.jsonc: layer 2, key 1, field 'alpha': 2 is above 1".
        /// The message must start with File, as the filter in Frames depends on it.
        /// </summary>
        public ContentException Error(string? field, string problem)
        {
            var place = Layer is { } layer ? $"layer {layer}" : "";
            if (KeyIndex is { } key) place += $", key {key}";
            if (field is not null) place += place.Length == 0 ? $"field '{field}'" : $", field '{field}'";
            return new ContentException(place.Length == 0 ? $"{File}: {problem}" : $"{File}: {place}: {problem}");
        }
    }
}
