using Microsoft.Xna.Framework.Audio;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Diagnostics;

namespace Tharvel.Desktop;

/// <summary>
/// Sound through OpenAL as one stream: the engine's <see cref="SoundMixer"/> mixes every voice with
/// headroom and a limiter, and the window feeds its blocks to the speakers a frame at a time, a few
/// frames ahead. Nothing here throws at the game: a sound that cannot be read plays as silence.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice, IDisposable
{
    private const int BlockSamples = WaveSamples.Rate / 60; // one frame of sound
    private const int BlocksAhead = 4; // about 65 ms queued: a late frame does not break the sound

    private readonly SoundMixer _mixer;
    private readonly DynamicSoundEffectInstance _output;
    private readonly float[] _mixed = new float[BlockSamples];
    private readonly short[] _samples = new short[BlockSamples];
    private readonly byte[] _bytes = new byte[BlockSamples * sizeof(short)];

    private DesktopAudio(DynamicSoundEffectInstance output)
    {
        _mixer = new SoundMixer(ReadSamples);
        _output = output;
    }

    /// <summary>Where problems with sound files are reported; set once the session exists.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// The sound output, or null when the machine has none (a build server, a virtual display). What
    /// the sound libraries printed while looking for a device is in <paramref name="deviceSearch"/>.
    /// </summary>
    public static DesktopAudio? TryCreate(out IReadOnlyList<string> deviceSearch)
    {
        DesktopAudio? audio = null;
        deviceSearch = NativeErrorOutput.Capture(() =>
        {
            try
            {
                SoundEffect.Initialize();
                audio = new DesktopAudio(new DynamicSoundEffectInstance(WaveSamples.Rate, AudioChannels.Mono));
            }
            catch (Exception) // NoAudioHardwareException, or a native library that will not load
            {
                audio = null;
            }
        });
        return audio;
    }

    public int Play(AudioClip clip, float volume, bool looping) => _mixer.Play(clip, volume, looping);

    public void StopVoice(int voice) => _mixer.StopVoice(voice);

    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);

    /// <summary>Called every update: keeps a few frames of the mix queued at the speakers.</summary>
    public void Feed()
    {
        try
        {
            while (_output.PendingBufferCount < BlocksAhead)
            {
                _mixer.Mix(_mixed, _samples);
                Buffer.BlockCopy(_samples, 0, _bytes, 0, _bytes.Length);
                _output.SubmitBuffer(_bytes);
            }
            if (_output.State != SoundState.Playing) _output.Play();
        }
        catch (Exception e) when (e is InvalidOperationException or NoAudioHardwareException)
        {
            Log?.Error($"Sound output: {e.Message}");
        }
    }

    public void Dispose() => _output.Dispose();

    private float[]? ReadSamples(AudioClip clip)
    {
        try
        {
            return WaveSamples.Read(clip.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log?.Error($"Sound '{clip.Name}': cannot read '{clip.Path}': {e.Message}");
            return null;
        }
    }
}
