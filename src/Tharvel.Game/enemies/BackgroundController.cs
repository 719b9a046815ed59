using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Game.Dragon;

namespace Tharvel.Game.Enemies;

/// <summary>How a kind of strip scrolls: its step per frame along its own x, the x it must pass and where it jumps back to.</summary>
public readonly record struct StripMotion(float Step, float WrapBelow, Vector3 WrapTo)
{
    public static readonly StripMotion Slow = new(-0.03f, -53f, new Vector3(53f, 4.785082f, 2f));
    public static readonly StripMotion Fast = new(-1.5f, -70f, new Vector3(70f, 83.22105f, 2f));
    public static readonly StripMotion FastLower = Fast with { WrapTo = new Vector3(70f, 83.2f, 2f) };

    /// <summary>One frame's step; past the threshold the strip lands exactly on the wrap position, overshoot dropped.</summary>
    public void Advance(Transform strip)
    {
        strip.Translate(Step, 0f);
        if (strip.Position.X < WrapBelow) strip.Position = WrapTo;
    }
}

/// <summary>A background strip that scrolls from the start of the scene; a few of them make an endless backdrop.</summary>
public abstract class ScrollingStrip : Component, IUpdate
{
    private protected abstract StripMotion Motion { get; }

    public void Update() => Motion.Advance(Transform);
}

/// <summary>A strip that stands still until the scene's warning director enters the dragon preview, then scrolls for good.</summary>
[SceneMustSet(nameof(script1))]
public abstract class PreviewStrip<TDirector> : DirectorReader<TDirector>, IStart, IUpdate where TDirector : WarningDirector
{
    private protected abstract StripMotion Motion { get; }

    private protected override bool DirectorSetInScene => true;

    public void Start() => LinkDirector();

    public void Update()
    {
        if (script1.d_f) Motion.Advance(Transform);
    }
}

public sealed class BackgroundController : ScrollingStrip
{
    private protected override StripMotion Motion => StripMotion.Slow;
}

public sealed class BackgroundController1 : ScrollingStrip
{
    private protected override StripMotion Motion => StripMotion.Slow;
}

public sealed class BackgroundController2 : PreviewStrip<Warning>
{
    private protected override StripMotion Motion => StripMotion.Fast;
}

public sealed class BackgroundController3 : PreviewStrip<Warning3>
{
    private protected override StripMotion Motion => StripMotion.FastLower;
}

public sealed class BackgroundController4 : PreviewStrip<Warning_Endless_Next>
{
    private protected override StripMotion Motion => StripMotion.Fast;
}
