namespace Tharvel.Game.Enemies;

/// <summary>A flare drifting down-left across the view; it goes once it has been seen and left the view.</summary>
public sealed class LensFlare : Component, IUpdate, IBecameInvisible
{
    public void Update() => Transform.Translate(-0.5f, -0.25f, 0f);

    public void OnBecameInvisible() => Destroy(GameObject);
}
