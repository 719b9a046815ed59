namespace Tharvel.Game.Enemies;

/// <summary>A wall that swallows super shots and stays.</summary>
public sealed class DestroyWall : Component, ITriggerEnter2D
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Tag == Tags.SuperShot) Destroy(other.GameObject);
    }
}
