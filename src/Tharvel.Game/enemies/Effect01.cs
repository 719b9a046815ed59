using Tharvel.Engine.Physics3D;

namespace Tharvel.Game.Enemies;

/// <summary>A particle burst that waits, stopped, until a skeleton's 3D box touches its own.</summary>
public sealed class Effect01 : Component, IStart, ITriggerEnter3D
{
    private ParticleSystem particle = null!;

    public void Start()
    {
        particle = GetRequiredComponent<ParticleSystem>();
        // The system may start after this component in the same frame: it must not play on its own start either.
        particle.PlayOnStart = false;
        particle.Stop();
    }

    public void OnTriggerEnter3D(BoxTrigger3D other)
    {
        if (other.GameObject.Tag == Tags.Skeleton) particle.Play();
    }
}
