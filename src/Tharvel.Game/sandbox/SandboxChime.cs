using Tharvel.Engine.Audio;

namespace Tharvel.Game.Sandbox;

/// <summary>Plays its clip once through the object's audio source; bound to a button.</summary>
public sealed class SandboxChime : Component, IStart
{
    private AudioSource _source = null!;

    public AudioClip? clip;

    public int rings;

    public void Start() => _source = GetRequiredComponent<AudioSource>();

    public void Ring()
    {
        rings++;
        if (clip is not null) _source.PlayOneShot(clip);
    }
}
