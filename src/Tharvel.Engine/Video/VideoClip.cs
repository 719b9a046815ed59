using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.Video;

/// <summary>
/// A clip of our own animation format: timed layers of sprites moved, scaled and faded by linear
/// keyframes over a frame of <see cref="Size"/> units, stretched over whatever rectangle shows it.
/// </summary>
public sealed class VideoClip(string name, float length, Vector2 size, IReadOnlyList<VideoLayer> layers)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    /// <summary>The clip's own frame in units; layer positions and sizes are given in it, (0, 0) at its centre, y upwards.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>The layers, drawn in order (the first at the back).</summary>
    public IReadOnlyList<VideoLayer> Layers { get; } = layers;

    public override string ToString() => Name;
}

/// <summary>A layer's pose at one keyframe.</summary>
public readonly record struct VideoKey(float Time, Vector2 Position, float Scale, float Alpha)
{
    public static VideoKey Rest(float time) => new(time, Vector2.Zero, 1f, 1f);

    public static VideoKey Lerp(in VideoKey a, in VideoKey b, float t) =>
        new(a.Time + (b.Time - a.Time) * t, Vector2.Lerp(a.Position, b.Position, t), a.Scale + (b.Scale - a.Scale) * t, a.Alpha + (b.Alpha - a.Alpha) * t);
}

/// <summary>
/// One sprite, or a sequence of sprites at <see cref="Rate"/> frames per second (repeating), shown
/// from <see cref="Start"/> to <see cref="End"/> seconds of the clip, posed by its keyframes.
/// </summary>
public sealed class VideoLayer(IReadOnlyList<Sprite> frames, float rate, float start, float end, Vector2 size, IReadOnlyList<VideoKey> keys)
{
    public IReadOnlyList<Sprite> Frames { get; } = frames;

    /// <summary>Frames per second of a sequence.</summary>
    public float Rate { get; } = rate;

    public float Start { get; } = start;
    public float End { get; } = end;

    /// <summary>Size in clip units at scale 1.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>Keyframes in time order, at clip times; the pose holds before the first and after the last.</summary>
    public IReadOnlyList<VideoKey> Keys { get; } = keys;

    /// <summary>Whether the layer is shown at <paramref name="time"/> (both ends included).</summary>
    public bool IsShownAt(double time) => time >= Start && time <= End;

    /// <summary>The sprite shown at <paramref name="time"/>.</summary>
    public Sprite FrameAt(double time)
    {
        if (Frames.Count == 1) return Frames[0];
        var index = (long)System.Math.Floor(System.Math.Max(0, time - Start) * Rate);
        return Frames[(int)(index % Frames.Count)];
    }

    /// <summary>The pose at <paramref name="time"/>, between the keyframes around it.</summary>
    public VideoKey PoseAt(double time)
    {
        if (Keys.Count == 0) return VideoKey.Rest((float)time);
        if (time <= Keys[0].Time) return Keys[0];
        for (var i = 1; i < Keys.Count; i++)
        {
            var (a, b) = (Keys[i - 1], Keys[i]);
            if (time > b.Time) continue;
            var span = b.Time - a.Time;
            return span <= 0 ? b : VideoKey.Lerp(a, b, (float)((time - a.Time) / span));
        }
        return Keys[^1];
    }
}
