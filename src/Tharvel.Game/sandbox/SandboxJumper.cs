namespace Tharvel.Game.Sandbox;

/// <summary>Jumps by a single upward force when there is ground close below; the sandbox's stand-in for the hero.</summary>
public sealed class SandboxJumper : Component, IStart, IUpdate
{
    private Rigidbody2D _body = null!;

    /// <summary>The upward force of a jump, applied for one physics step.</summary>
    public float flap = 1500f;

    /// <summary>How far below the object's position ground still counts.</summary>
    public float groundDistance = 2.6f;

    public LayerMask groundlayer;

    public bool grounded;

    public void Start() => _body = GetRequiredComponent<Rigidbody2D>();

    public void Update()
    {
        var p = Transform.Position;
        var from = new Vector2(p.X, p.Y);
        grounded = World.Physics.Linecast(from, from - new Vector2(0, groundDistance), groundlayer).Hit;
    }

    public void Jump()
    {
        if (grounded) _body.AddForce(new Vector2(0, flap));
    }
}
