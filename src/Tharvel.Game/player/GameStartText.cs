namespace Tharvel.Game.Player;

/// <summary>The start banner on "GameStart": its flag <see cref="GS_f"/> says that the game has started.</summary>
public abstract class StartBanner : Component, IStart
{
    public bool GS_f;
    private protected float timer;

    public abstract void Start();

    private protected void RaiseStartFlag()
    {
        if (GS_f) return;
        GS_f = true;
        GameEvents.Flag(this, nameof(GS_f));
    }
}

/// <summary>
/// A banner that slides in from the right to rest at x = 0, rests for two seconds, slides out to the
/// left and raises its flag once it stands at the far left. The steps are per frame; the rest is timed.
/// </summary>
public abstract class SlidingStartBanner : StartBanner, IUpdate
{
    private const float SlideInStep = 20f;
    private const float SlideOutStep = 40f;
    private const float RestSeconds = 2f;
    private const float GoneX = -800f;

    private float GS_move_x = SlideInStep;
    private RectTransform _rect = null!;

    public override void Start()
    {
        _rect = GetRequiredComponent<RectTransform>();
        GS_f = false;
        timer = 0f;
    }

    public void Update()
    {
        var position = _rect.AnchoredPosition;
        var x = position.X;
        if (x > 0f) x -= GS_move_x;
        if (x <= 0f) timer += GameTime.DeltaTime;
        if (timer >= RestSeconds)
        {
            GS_move_x = SlideOutStep;
            x -= SlideOutStep;
        }
        if (x <= GoneX)
        {
            RaiseStartFlag();
            OnGone();
            x = GoneX;
        }
        _rect.AnchoredPosition = position with { X = x };
    }

    /// <summary>Every frame once the banner has gone.</summary>
    private protected virtual void OnGone() { }
}

/// <summary>The banner of Stage mode and the first endless scene: the jump and attack buttons appear once it has gone.</summary>
public sealed class GameStartText : SlidingStartBanner, IStartSignal
{
    public GameObject jump_button = null!;
    public GameObject attack_button = null!;

    static string IStartSignal.ObjectName => ObjectNames.GameStart;

    bool IStartSignal.IsUp => GS_f;

    public override void Start()
    {
        base.Start();
        jump_button.SetActive(false);
        attack_button.SetActive(false);
    }

    private protected override void OnGone()
    {
        jump_button.SetActive(true);
        attack_button.SetActive(true);
    }
}

/// <summary>The banner of the later endless rounds: it slides the same way, with no buttons to show.</summary>
public sealed class GameStartText_Next : SlidingStartBanner;

/// <summary>A banner whose game has started from the first frame; it never moves.</summary>
public sealed class GameStartText_Endless_Next : StartBanner
{
    public override void Start()
    {
        RaiseStartFlag();
        timer = 0f;
    }
}
