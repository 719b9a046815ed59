using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Maths;

namespace Tharvel.Game.Player;

/// <summary>
/// Tints the screen half-transparent dark red while the hero <typeparamref name="THero"/> blinks after
/// a hit, and fades the tint out afterwards by the frame time's fraction of what is left in each frame.
/// </summary>
public abstract class ScreenFlash<THero> : Component, IStart, IUpdate
    where THero : HeroController
{
    private static readonly Color HurtTint = new(0.5f, 0f, 0f, 0.5f);

    /// <summary>Scene-set for Stage mode's flash; the others take the hero from "c_wait".</summary>
    public THero script = null!;

    private Image img = null!;

    public void Start()
    {
        var c_wait = FindRequired(ObjectNames.Hero);
        script = TakeHero(c_wait);
        img = GetRequiredComponent<Image>();
        img.Color = Color.Clear;
    }

    protected virtual THero TakeHero(GameObject c_wait) => c_wait.GetRequiredComponent<THero>();

    public void Update() =>
        img.Color = script.hit_check1 ? HurtTint : Color.Lerp(img.Color, Color.Clear, GameTime.DeltaTime);
}

/// <summary>Stage mode's screen flash: its hero is set by the scene.</summary>
[SceneMustSet(nameof(script))]
public sealed class FlushController : ScreenFlash<Move>
{
    protected override Move TakeHero(GameObject c_wait) => script;
}

public sealed class FlushController_Endless : ScreenFlash<Move_Endless>;

public sealed class FlushController_Endless_Next : ScreenFlash<Move_Endless_Next>;

public sealed class FlushController_How_to_Play : ScreenFlash<Move_How_to_Play>;
