using Tharvel.Engine.Localization;

namespace Tharvel.Game.Dragon;

/// <summary>
/// Slides a warning banner in towards x = −1 by a fixed step per frame and leaves it at the first
/// position at or past −1. It moves only while active, so a banner hidden and shown again resumes
/// where it stood.
/// </summary>
public abstract class SlidingBanner : Component, IUpdate
{
    private const float RestX = -1f;
    private const float StepPerFrame = 3f;

    /// <summary>+1 for a banner coming in from the left, −1 from the right.</summary>
    private protected abstract float Direction { get; }

    public void Update()
    {
        var x = Transform.Position.X;
        if (Direction > 0f ? x < RestX : x > RestX) Transform.Translate(Direction * StepPerFrame, 0f, 0f);
    }
}

/// <summary>The banner that slides in from the left.</summary>
public sealed class WARNING1 : SlidingBanner
{
    private protected override float Direction => 1f;
}

/// <summary>The banner that slides in from the right, in Japanese on a Japanese system and in English on every other.</summary>
public sealed class WARNING2 : SlidingBanner, IStart
{
    private SpriteRenderer MainSpriteRenderer = null!;
    public Sprite Warning2_Japanese = null!;
    public Sprite Warning2_English = null!;

    private protected override float Direction => -1f;

    public void Start()
    {
        MainSpriteRenderer = GetRequiredComponent<SpriteRenderer>();
        MainSpriteRenderer.Sprite = World.Language == SystemLanguage.Japanese ? Warning2_Japanese : Warning2_English;
    }
}
