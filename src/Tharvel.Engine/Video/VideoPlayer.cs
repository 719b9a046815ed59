using Tharvel.Engine.Audio;
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;
using Tharvel.Engine.UI;

namespace Tharvel.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> on the UI, stretched over its object's rectangle like a full-screen
/// image. An <see cref="AudioSource"/> on the same object is its music: started by <see cref="Play"/>
/// and started again at every wrap (roughly in step, not to the frame).
/// </summary>
public sealed class VideoPlayer : Graphic, IStart, IUpdate
{
    private double _time;
    private AudioSource? _music;

    /// <summary>A video shows things; it never catches the pointer, so buttons over or under it stay pressable.</summary>
    public VideoPlayer() => RaycastTarget = false;

    public VideoClip? Clip { get; set; }

    /// <summary>Loop mode: at the end, wrap to the start and play on.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Start playing when the scene starts.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The playback position in seconds; setting it seeks (held within the clip).</summary>
    public double PlaybackTime
    {
        get => _time;
        set => _time = System.Math.Clamp(value, 0d, Clip?.Length ?? 0d);
    }

    /// <summary>Raised each time playback reaches the end: after wrapping in loop mode, else once playback has stopped there.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts or resumes playback, from the start if it had ended; does nothing while already playing.</summary>
    public void Play()
    {
        if (IsPlaying || Clip is null) return;
        if (_time >= Clip.Length) _time = 0;
        IsPlaying = true;
        Music?.Play();
    }

    /// <summary>Holds the position; the music stops and starts over on the next <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Music?.Stop();
    }

    public void Update()
    {
        if (!IsPlaying || Clip is null) return;
        _time += GameTime.DeltaTime;
        if (_time < Clip.Length) return;
        if (IsLooping)
        {
            _time %= Clip.Length;
            Music?.Play();
        }
        else
        {
            _time = Clip.Length;
            IsPlaying = false;
        }
        LoopPointReached?.Invoke(this);
    }

    private AudioSource? Music => _music ??= GetComponent<AudioSource>();

    internal override void Draw(DrawList list, Rect r)
    {
        if (Clip is null || Color.A <= 0f) return;
        var units = new Vector2(r.Width / Clip.Size.X, r.Height / Clip.Size.Y);
        var layers = Clip.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsShownAt(_time)) continue;
            var pose = layer.PoseAt(_time);
            if (pose.Alpha <= 0f || pose.Scale <= 0f) continue;
            var sprite = layer.FrameAt(_time);
            var size = layer.Size * pose.Scale * units;
            // The rectangle's y runs upwards, the canvas's downwards.
            var center = r.Center + pose.Position * units;
            ref var c = ref list.Add(DrawKind.Quad);
            c.Texture = sprite.Texture;
            c.Position = new Vector2(center.X - size.X / 2, DrawList.CanvasHeight - (center.Y + size.Y / 2));
            c.Size = size;
            c.Uv = SpriteRenderer.SpriteUv(sprite, null);
            c.Color = Color.WithAlpha(Color.A * pose.Alpha);
        }
    }

    internal override void Copied()
    {
        base.Copied();
        _music = null;
        LoopPointReached = null; // a copy's handlers are its own
    }
}
