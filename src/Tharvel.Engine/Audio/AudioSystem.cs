using Tharvel.Engine.Diagnostics;

namespace Tharvel.Engine.Audio;

/// <summary>What a clip is, for the two volume settings.</summary>
public enum AudioKind
{
    Sound,
    Music,
}

/// <summary>The world's sound: the device (or silence), the sound and music volumes, and what was played.</summary>
public sealed class AudioSystem
{
    private readonly IAudioDevice? _device;
    private readonly List<AudioSource> _sources = [];
    private float _soundVolume = 1f, _musicVolume = 1f;

    internal AudioSystem(Log log, IAudioDevice? device)
    {
        _device = device;
        if (device is null) log.Info("Audio: no audio device; the game runs silently.");
    }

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

    internal float VolumeOf(AudioKind kind) => kind == AudioKind.Music ? _musicVolume : _soundVolume;

    internal int Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played?.Invoke(source, clip);
        return _device?.Play(clip, volume * VolumeOf(source.Kind), loop) ?? 0;
    }

    internal void Stop(int voice)
    {
        if (voice != 0) _device?.Stop(voice);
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
    internal void Update()
    {
        foreach (var s in _sources) s.ForgetFinished();
    }
}
