using Tharvel.Engine.Core;

namespace Tharvel.Engine.Audio;

/// <summary>
/// A sound player on an object: plays its clip (looping for music) or a given clip once. Removing the
/// object stops what it plays.
/// </summary>
public sealed class AudioSource : Component, IStart
{
    private readonly List<(int Voice, float Scale)> _oneShots = [];
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public AudioKind Kind { get; set; } = AudioKind.Sound;

    public float Volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); RefreshVolume(); }
    }

    public bool Loop { get; set; }

    /// <summary>Start playing the clip when the scene starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The clip started by <see cref="Play"/> is playing (always false without an audio device).</summary>
    public bool IsPlaying => World.Audio.IsPlaying(_voice);

    public void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays the source's clip from the start, replacing what <see cref="Play"/> started before.</summary>
    public void Play()
    {
        if (Clip is null) return;
        World.Audio.Stop(_voice);
        _voice = World.Audio.Play(this, Clip, _volume, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var voice = World.Audio.Play(this, clip, _volume * volumeScale, loop: false);
        if (voice != 0) _oneShots.Add((voice, volumeScale));
    }

    public void Stop()
    {
        World.Audio.Stop(_voice);
        _voice = 0;
        foreach (var (v, _) in _oneShots) World.Audio.Stop(v);
        _oneShots.Clear();
    }

    internal void RefreshVolume()
    {
        var share = World.Audio.VolumeOf(this);
        World.Audio.SetVolume(_voice, _volume * share);
        foreach (var (v, scale) in _oneShots) World.Audio.SetVolume(v, _volume * scale * share);
    }

    internal void ForgetFinished()
    {
        if (_voice != 0 && !World.Audio.IsPlaying(_voice)) _voice = 0;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!World.Audio.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
    }

    internal override void Attached() => World.Audio.Add(this);

    internal override void Detached()
    {
        Stop();
        World.Audio.Remove(this);
    }

    internal override void Copied()
    {
        _voice = 0;
        _oneShots.Clear(); // the copy's own list: a copy plays nothing yet
    }
}
