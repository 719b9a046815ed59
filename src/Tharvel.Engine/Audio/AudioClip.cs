namespace Tharvel.Engine.Audio;

/// <summary>A sound file of the content folder (16-bit PCM WAV). The audio device loads its samples.</summary>
public sealed class AudioClip(string name, string path, float length)
{
    public string Name { get; } = name;

    /// <summary>Absolute path of the WAV file.</summary>
    public string Path { get; } = path;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    /// <summary>The audio device's own handle for this clip, made on first use.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>A sound output. Voices are numbered by the device; 0 means nothing is playing.</summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, bool looping);
    void StopVoice(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
}
