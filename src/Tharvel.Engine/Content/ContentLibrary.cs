using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text.Json;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Core;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.Content;

/// <summary>Content that is missing or unreadable; the message names the file.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The content folder: sprites (PNG with an optional JSON sidecar), sounds (WAV), fonts, video
/// clips, scenes and prefabs. Sprites, sounds and clips are read once and shared; safe to use from a
/// loading thread. Mounted content packages (folders laid out the same way) add their files after
/// the content folder's own.
/// </summary>
public sealed class ContentLibrary
{
    private readonly ConcurrentDictionary<string, Lazy<SpriteSheet>> _sheets = new();
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new();
    private readonly ConcurrentDictionary<(Type Kind, string Name), Lazy<object>> _readByOthers = new();
    private readonly Lock _mountLock = new();
    // Replaced whole on every change, so a loading thread always reads a consistent list.
    private volatile MountedFolder[] _mounts = [];

    public ContentLibrary(string root) => Root = System.IO.Path.GetFullPath(root);

    public string Root { get; }
    public string SpritesFolder => System.IO.Path.Combine(Root, "sprites");
    public string SoundsFolder => System.IO.Path.Combine(Root, "sounds");
    public string ScenesFolder => System.IO.Path.Combine(Root, "scenes");
    public string PrefabsFolder => System.IO.Path.Combine(Root, "prefabs");
    public string ClipsFolder => System.IO.Path.Combine(Root, "clips");

    /// <summary>The game's own font, which covers every text it ships.</summary>
    public string FontFile => System.IO.Path.Combine(Root, "fonts", "game.ttf");

    // Where a folder holds the content: beside the program, or in a macOS bundle's Resources
    // (the program is in Tharvel.app/Contents/MacOS, its content in Tharvel.app/Contents/Resources).
    private static readonly string[] ContentFolders = ["content", System.IO.Path.Combine("Resources", "content")];

    /// <summary>
    /// Finds the content folder: beside the program when installed (in a macOS bundle, in its
    /// resources), else by walking up from the program's folder (a build inside the source tree).
    /// </summary>
    public static string FindRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var folder in ContentFolders)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, folder);
                if (Directory.Exists(System.IO.Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new ContentException($"No content folder (one with a 'scenes' folder) was found at or above '{start ?? AppContext.BaseDirectory}'.");
    }

    /// <summary>The names of the packages mounted, in mount order.</summary>
    public IReadOnlyList<string> MountedPackages => Array.ConvertAll(_mounts, m => m.Name);

    /// <summary>
    /// Makes the files of a content package findable: its scenes, prefabs, sprites and sounds, under
    /// <paramref name="root"/> in the content folder's layout, after the content folder's own and
    /// those of packages mounted earlier. Mounting a name again replaces its folder.
    /// </summary>
    public void Mount(string name, string root)
    {
        lock (_mountLock)
        {
            var mount = new MountedFolder(name, System.IO.Path.GetFullPath(root));
            _mounts = [.. Array.FindAll(_mounts, m => m.Name != name), mount];
            // A name asked for before the package came may be there now.
            ForgetCached(under: null);
        }
    }

    /// <summary>
    /// Makes a mounted package's files unfindable again. Sprites and sounds already handed out stay
    /// valid (their files stay where they are); a new lookup no longer finds them. False when no
    /// package of that name is mounted.
    /// </summary>
    public bool Unmount(string name)
    {
        lock (_mountLock)
        {
            var index = Array.FindIndex(_mounts, m => m.Name == name);
            if (index < 0) return false;
            var root = _mounts[index].Root + System.IO.Path.DirectorySeparatorChar;
            _mounts = Array.FindAll(_mounts, m => m.Name != name);
            ForgetCached(under: root);
            return true;
        }
    }

    /// <summary>
    /// The path of <paramref name="file"/> in <paramref name="folder"/> ("scenes", "sprites" …): the
    /// content folder's when it has it, else the first mounted package's that has it, else the
    /// content folder's (which does not exist).
    /// </summary>
    public string PathOf(string folder, string file)
    {
        var own = System.IO.Path.Combine(Root, folder, file);
        if (File.Exists(own)) return own;
        foreach (var mount in _mounts)
        {
            var path = System.IO.Path.Combine(mount.Root, folder, file);
            if (File.Exists(path)) return path;
        }
        return own;
    }

    /// <summary>The names (without extension) of the files ending in <paramref name="extension"/> in <paramref name="folder"/> of the content folder and the mounted packages, sorted, each once.</summary>
    public IReadOnlyList<string> NamesIn(string folder, string extension)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        AddNames(System.IO.Path.Combine(Root, folder), extension, names);
        foreach (var mount in _mounts) AddNames(System.IO.Path.Combine(mount.Root, folder), extension, names);
        return [.. names];
    }

    private static void AddNames(string folder, string extension, SortedSet<string> names)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + extension)) names.Add(System.IO.Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>Drops the cached sprites and sounds that did not read (or are being read), and those read from below <paramref name="under"/>.</summary>
    private void ForgetCached(string? under)
    {
        foreach (var (key, sheet) in _sheets)
            if (!sheet.IsValueCreated || IsBelow(sheet.Value.Whole.Texture.Path, under)) _sheets.TryRemove(key, out _);
        foreach (var (key, clip) in _clips)
            if (!clip.IsValueCreated || IsBelow(clip.Value.Path, under)) _clips.TryRemove(key, out _);
    }

    private static bool IsBelow(string path, string? folder) => folder is not null && path.StartsWith(folder, StringComparison.Ordinal);

    /// <summary>A sprite by name: "hero_wait" is the whole image, "skeleton_walk/2" the third cell of a sheet.</summary>
    public Sprite GetSprite(string name)
    {
        var slash = name.LastIndexOf('/');
        var file = slash < 0 ? name : name[..slash];
        var sheet = _sheets.GetOrAdd(file, f => new Lazy<SpriteSheet>(() => ReadSheet(f))).Value;
        if (slash < 0) return sheet.Whole;
        if (!int.TryParse(name.AsSpan(slash + 1), out var cell) || cell < 0 || cell >= sheet.Cells.Length)
            throw new ContentException($"Sprite '{name}': '{file}' has {sheet.Cells.Length} cells (content/sprites/{file}.json), not a cell '{name[(slash + 1)..]}'.");
        return sheet.Cells[cell];
    }

    /// <summary>The cells of a sheet, in order.</summary>
    public IReadOnlyList<Sprite> GetCells(string file) =>
        _sheets.GetOrAdd(file, f => new Lazy<SpriteSheet>(() => ReadSheet(f))).Value.Cells;

    public AudioClip GetClip(string name) =>
        _clips.GetOrAdd(name, n => new Lazy<AudioClip>(() => ReadClip(n))).Value;

    /// <summary>
    /// Content of a kind that a reader of its own reads (a video clip, built of the library's sprites):
    /// read once by name with <paramref name="read"/> and shared, as the library's own kinds are.
    /// </summary>
    public T GetOrRead<T>(string name, Func<ContentLibrary, string, T> read) where T : class =>
        (T)_readByOthers.GetOrAdd((typeof(T), name), static (key, state) => new Lazy<object>(() => state.read(state.library, key.Name)), (library: this, read)).Value;

    private SpriteSheet ReadSheet(string name)
    {
        var png = PathOf("sprites", name + ".png");
        if (!File.Exists(png)) throw new ContentException($"There is no sprite '{name}' (content/sprites/{name}.png).");
        var (width, height) = ReadPngSize(png);
        var meta = SpriteMeta.Read(System.IO.Path.ChangeExtension(png, ".json"));
        var texture = new Texture(name, png, width, height);
        var whole = new Sprite(name, texture, 0, 0, width, height, meta.Pivot, meta.PixelsPerUnit, meta.Border);
        if (meta.Cell is not { } cell) return new SpriteSheet(whole, [whole]);
        if (cell.X <= 0 || cell.Y <= 0 || width % cell.X != 0 || height % cell.Y != 0)
            throw new ContentException($"content/sprites/{name}.json: cell {cell.X}×{cell.Y} does not divide the {width}×{height} image.");
        var columns = width / cell.X;
        var cells = new Sprite[columns * (height / cell.Y)];
        for (var i = 0; i < cells.Length; i++)
            cells[i] = new Sprite($"{name}/{i}", texture, i % columns * cell.X, i / columns * cell.Y, cell.X, cell.Y, meta.Pivot, meta.PixelsPerUnit, meta.Border);
        return new SpriteSheet(whole, cells);
    }

    private static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            if (f.Read(header) < 24) throw new ContentException($"'{path}' is not a PNG image (too short).");
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new ContentException($"'{path}' is not a PNG image.");
        return (BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4)));
    }

    private AudioClip ReadClip(string name)
    {
        var path = PathOf("sounds", name + ".wav");
        if (!File.Exists(path)) throw new ContentException($"There is no sound '{name}' (content/sounds/{name}.wav).");
        return new AudioClip(name, path, WaveLength(path));
    }

    /// <summary>The length in seconds of a PCM WAV file, from its format and data chunks.</summary>
    private static float WaveLength(string path)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        try
        {
            if (r.ReadUInt32() != 0x46464952 || r.ReadUInt32() == 0 || r.ReadUInt32() != 0x45564157) throw new ContentException($"'{path}' is not a WAV file.");
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = r.ReadUInt32();
                var size = r.ReadUInt32();
                if (id == 0x20746d66) // "fmt "
                {
                    var start = f.Position;
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    byteRate = (int)r.ReadUInt32();
                    f.Position = start + size;
                }
                else if (id == 0x61746164) // "data"
                    return byteRate > 0 ? size / (float)byteRate : throw new ContentException($"'{path}' has no format chunk before its data.");
                else f.Position += size + (size & 1);
            }
        }
        catch (EndOfStreamException e) { throw new ContentException($"'{path}' is a truncated WAV file.", e); }
        throw new ContentException($"'{path}' has no data chunk.");
    }

    private sealed record SpriteSheet(Sprite Whole, Sprite[] Cells);

    private sealed record MountedFolder(string Name, string Root);

    private sealed record SpriteMeta(float PixelsPerUnit, Vector2 Pivot, (int X, int Y)? Cell, Vector4 Border)
    {
        public static SpriteMeta Read(string path)
        {
            var meta = new SpriteMeta(16f, new Vector2(0.5f, 0.5f), null, Vector4.Zero);
            if (!File.Exists(path)) return meta;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.TryGetProperty("pixelsPerUnit", out var ppu)) meta = meta with { PixelsPerUnit = ppu.GetSingle() };
                if (root.TryGetProperty("pivot", out var pivot)) meta = meta with { Pivot = new Vector2(pivot[0].GetSingle(), pivot[1].GetSingle()) };
                if (root.TryGetProperty("cell", out var cell)) meta = meta with { Cell = (cell[0].GetInt32(), cell[1].GetInt32()) };
                if (root.TryGetProperty("border", out var b)) meta = meta with { Border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) };
                return meta;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                throw new ContentException($"'{path}' is not a valid sprite description: {e.Message}", e);
            }
        }
    }
}

public static class WorldContent
{
    extension(World world)
    {
        /// <summary>The content the world reads its sprites, sounds, clips and scenes from.</summary>
        public ContentLibrary Content => world.Services.Get<ContentLibrary>();
    }
}
