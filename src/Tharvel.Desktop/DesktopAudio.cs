using Microsoft.Xna.Framework.Audio;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Diagnostics;

namespace Tharvel.Desktop;

/// <summary>
/// Sound through OpenAL: a clip's samples load on first play; each voice is a sound instance,
/// reused once it has finished so steady play does not allocate. Nothing here throws at the game:
/// a sound that cannot play is skipped.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<Samples> _loaded = [];
    private int _lastVoice;

    private DesktopAudio() { }

    /// <summary>Where problems with sound files are reported; set once the session exists.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// The sound output, or null when the machine has none (a build server, a virtual display). What
    /// the sound libraries printed while looking for a device is in <paramref name="deviceSearch"/>.
    /// </summary>
    public static DesktopAudio? TryCreate(out IReadOnlyList<string> deviceSearch)
    {
        var opened = false;
        deviceSearch = NativeErrorOutput.Capture(() =>
        {
            try
            {
                SoundEffect.Initialize();
                opened = true;
            }
            catch (Exception) // NoAudioHardwareException, or a native library that will not load
            {
                opened = false;
            }
        });
        return opened ? new DesktopAudio() : null;
    }

    public int Play(AudioClip clip, float volume, bool looping)
    {
        if (SamplesOf(clip) is not { Effect: not null } samples) return 0;
        ReclaimFinished();
        var instance = samples.Rent(looping);
        try
        {
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            samples.Return(instance, looping);
            return 0;
        }
        var id = ++_lastVoice;
        _voices[id] = new Voice(instance, samples, looping);
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Instance.Stop();
        v.Samples.Return(v.Instance, v.Loop);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Instance.State != SoundState.Stopped;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Instance.Dispose();
        _voices.Clear();
        foreach (var s in _loaded) s.Dispose();
        _loaded.Clear();
    }

    private void ReclaimFinished()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Instance.State != SoundState.Stopped) continue;
            _voices.Remove(id); // allowed while enumerating
            v.Samples.Return(v.Instance, v.Loop);
        }
    }

    private Samples SamplesOf(AudioClip clip)
    {
        if (clip.DeviceHandle is Samples loaded) return loaded;
        SoundEffect? effect = null;
        try
        {
            effect = SoundEffect.FromFile(clip.Path);
        }
        catch (Exception e) // a broken file plays as silence
        {
            Log?.Error($"Sound '{clip.Name}': cannot read '{clip.Path}': {e.Message}");
        }
        var samples = new Samples(effect);
        _loaded.Add(samples);
        clip.DeviceHandle = samples;
        return samples;
    }

    private readonly record struct Voice(SoundEffectInstance Instance, Samples Samples, bool Loop);

    /// <summary>A clip's samples with its idle instances, one pool for looping voices and one for single plays.</summary>
    private sealed class Samples(SoundEffect? effect) : IDisposable
    {
        private readonly Stack<SoundEffectInstance> _idleOnce = new();
        private readonly Stack<SoundEffectInstance> _idleLooping = new();

        public SoundEffect? Effect { get; } = effect;

        public SoundEffectInstance Rent(bool loop)
        {
            if ((loop ? _idleLooping : _idleOnce).TryPop(out var idle)) return idle;
            var instance = Effect!.CreateInstance();
            instance.IsLooped = loop;
            return instance;
        }

        public void Return(SoundEffectInstance instance, bool loop) => (loop ? _idleLooping : _idleOnce).Push(instance);

        public void Dispose()
        {
            foreach (var i in _idleOnce) i.Dispose();
            foreach (var i in _idleLooping) i.Dispose();
            Effect?.Dispose();
        }
    }
}
