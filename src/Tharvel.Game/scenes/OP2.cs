namespace Tharvel.Game.Scenes;

/// <summary>Drifts an object that starts left of x = 0 further left for ever; one at or right of it stays.</summary>
public sealed class OP2 : Component, IUpdate
{
    public float op_move2 = 1f;

    public void Update()
    {
        var p = Transform.Position;
        if (p.X < 0) Transform.Position = new Vector3(p.X - op_move2, p.Y, 0);
    }
}
