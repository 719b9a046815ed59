namespace Tharvel.Game.Sandbox;

/// <summary>Walks left at a fixed step per frame and comes back in from the right once it has left the field.</summary>
public sealed class SandboxWalker : Component, IUpdate
{
    public float step = 0.05f;
    public float leftEdge = -24f;
    public float rightEdge = 24f;

    public void Update()
    {
        Transform.Translate(-step, 0, 0);
        var p = Transform.Position;
        if (p.X < leftEdge) Transform.Position = p with { X = rightEdge };
    }
}
