using Tharvel.Engine.Core;

namespace Tharvel.Engine.Audio;

/// <summary>What a clip is, for the two volume settings.</summary>
public enum AudioKind
{
    Sound,
    Music,
}

/// <summary>The world's sound: the device (or silence), the sound and music volumes, and what was played.</summary>
public sealed class AudioSystem : IAudioPhase
{
    private readonly IAudioDevice? _device;
    private readonly List<AudioSource> _sources = [];
    private float _soundVolume = 1f, _musicVolume = 1f;
    private bool _paused;

    // While the world is paused, what the paused objects play is silenced, but their music goes on quietly.
    private const float PausedMusicShare = 0.3f;

    internal AudioSystem(IAudioDevice? device) => _device = device;

    public bool HasDevice => _device is not null;

    public float SoundVolume
    {
        get => _soundVolume;
        set { _soundVolume = System.Math.Clamp(value, 0f, 1f); RefreshVolumes(); }
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = System.Math.Clamp(value, 0f, 1f); RefreshVolumes(); }
    }

    /// <summary>Raised for every clip started, with the source that played it; tests listen here.</summary>
    public event Action<AudioSource, AudioClip>? Played;

    /// <summary>The world is paused: the sources of paused objects turn down until it is not.</summary>
    bool IAudioPhase.Paused { set => Paused = value; }

    internal bool Paused
    {
        set
        {
            if (_paused == value) return;
            _paused = value;
            RefreshVolumes();
        }
    }

    /// <summary>Every source is silent (the game waits under a replay being watched, which has the speakers).</summary>
    public bool Muted
    {
        set
        {
            if (_muted == value) return;
            _muted = value;
            RefreshVolumes();
        }
    }

    private bool _muted;

    /// <summary>The share of its own volume that <paramref name="source"/> plays at: its kind's setting, and the pause.</summary>
    internal float VolumeOf(AudioSource source)
    {
        if (_muted) return 0f;
        var music = source.Kind == AudioKind.Music;
        var setting = music ? _musicVolume : _soundVolume;
        if (!_paused || source.GameObject.RunsWhilePausedInHierarchy) return setting;
        return music ? setting * PausedMusicShare : 0f;
    }

    internal int Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played?.Invoke(source, clip);
        return _device?.Play(clip, volume * VolumeOf(source), loop) ?? 0;
    }

    internal void Stop(int voice)
    {
        if (voice != 0) _device?.StopVoice(voice);
    }

    internal bool IsPlaying(int voice) => voice != 0 && _device is not null && _device.IsPlaying(voice);

    internal void SetVolume(int voice, float volume)
    {
        if (voice != 0) _device?.SetVolume(voice, volume);
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);

    private void RefreshVolumes()
    {
        foreach (var s in _sources) s.RefreshVolume();
    }

    /// <summary>End of frame: sources forget voices that have finished.</summary>
    void IAudioPhase.Update() => Update();

    internal void Update()
    {
        foreach (var s in _sources) s.ForgetFinished();
    }
}

public static class WorldAudio
{
    extension(World world)
    {
        /// <summary>The world's sound.</summary>
        public AudioSystem Audio => world.Services.Get<AudioSystem>();
    }
}
