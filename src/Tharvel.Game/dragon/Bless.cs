namespace Tharvel.Game.Dragon;

/// <summary>
/// The breath's damage pulses: its particles touching the hero raise <see cref="bless_f"/> at the
/// first touch, then at most once per second of the component's running time. A raised pulse is held
/// until the hero reports it read through <see cref="PulseSeen"/>, so the hero sees each pulse exactly
/// once whichever of the two runs first in a frame.
/// </summary>
public sealed class Bless : Component, IStart, IUpdate, IParticleContact
{
    private const float PulseInterval = 1f;

    public bool bless_f;
    private bool bless_hit;
    private float time;

    public void Start()
    {
        time = 0f;
        bless_f = false;
        bless_hit = false;
    }

    public void Update()
    {
        if (bless_hit) time += GameTime.DeltaTime;
    }

    public void OnParticleContact(GameObject other)
    {
        if (other.Tag != Tags.Player) return;
        if (!bless_hit)
        {
            bless_f = true;
            bless_hit = true;
        }
        if (time >= PulseInterval)
        {
            time = 0f;
            bless_f = true;
        }
    }

    /// <summary>The hero has taken the raised pulse as a hit.</summary>
    public void PulseSeen() => bless_f = false;
}
