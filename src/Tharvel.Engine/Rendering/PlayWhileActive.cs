using Tharvel.Engine.Core;

namespace Tharvel.Engine.Rendering;

/// <summary>
/// Plays a particle system while this component's object is active and stops it when the object is
/// switched off: lets a scene switch an effect by an object's active flag while the effect's own
/// object stays active (and so stays findable by name).
/// </summary>
public sealed class PlayWhileActive : Component, IEnableHandler
{
    public ParticleSystem? Target { get; set; }

    public void OnEnable() => Target?.Play();

    public void OnDisable() => Target?.Stop();
}
