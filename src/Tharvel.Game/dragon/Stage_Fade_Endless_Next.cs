namespace Tharvel.Game.Dragon;

/// <summary>
/// Slides the round's curtain open to the right, then raises the round's start signal
/// <see cref="SF_f"/>. A curtain left of <see cref="OpensFrom"/> is never moved, so its round never starts.
/// </summary>
public sealed class Stage_Fade_Endless_Next : Component, IStart, IUpdate, IStartSignal
{
    private const float OpensFrom = 10f;
    private const float OpenAt = 80f;
    private const float StepPerFrame = 2f;

    public bool SF_f;
    public GameObject stage_fade = null!;

    static string IStartSignal.ObjectName => ObjectNames.StageFade;

    bool IStartSignal.IsUp => SF_f;

    public void Start() => SF_f = false;

    public void Update()
    {
        var curtain = stage_fade.Transform;
        var position = curtain.Position;
        if (position.X >= OpensFrom && position.X < OpenAt)
        {
            position.X += StepPerFrame;
            curtain.Position = position;
        }
        if (position.X >= OpenAt && !SF_f)
        {
            SF_f = true;
            GameEvents.Flag(this, nameof(SF_f));
        }
    }
}
