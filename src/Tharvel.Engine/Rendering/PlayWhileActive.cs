namespace Tharvel.Engine.Rendering;

/// <summary>
/// Plays a particle system while this component's object is active and stops it when the object is
/// switched off: lets a scene switch an effect by an object's active flag while the effect's own
/// object stays active (and so stays findable by name).
/// </summary>
public sealed class PlayWhileActive : Component, IEnableHandler
{
    public ParticleSystem? target;

    public void OnEnable() => target?.Play();

    public void OnDisable() => target?.Stop();
}
