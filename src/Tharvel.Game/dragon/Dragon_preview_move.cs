using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Game.Dragon;

/// <summary>
/// The preview cut-in, on the preview dragon: from the director's preview phase on, the dragon
/// glides down and left after 2 s, and from 2.5 s the wipe panel <see cref="Fade"/> slides right;
/// the cut-in is over once the panel stands at or right of −18.
/// </summary>
[SceneMustSet(nameof(Fade))]
public abstract class DragonPreview<TDirector> : EncounterPart<TDirector>, IUpdate where TDirector : WarningDirector
{
    private const float GlideFrom = 2f;
    private const float GlideStep = -0.5f;
    private const float GlideMinX = -21.5f;
    private const float GlideMinY = 55.4f;
    private const float SlideFrom = 2.5f;
    private const float SlideStep = 2f;
    private const float DoneFromX = -18f;

    private float time;
    public GameObject Fade = null!;
    public bool dragon_preview_f;

    private protected override void Begin()
    {
        dragon_preview_f = false;
        time = 0f;
        LinkDirector();
    }

    public void Update()
    {
        if (!script1.d_f) return;
        time += GameTime.DeltaTime;
        if (time >= GlideFrom)
        {
            var at = Transform.Position;
            if (at.X >= GlideMinX && at.Y >= GlideMinY) Transform.Translate(GlideStep, GlideStep, 0f);
        }
        var panel = Fade.Transform;
        if (time >= SlideFrom && panel.Position.X <= DoneFromX) panel.Translate(SlideStep, 0f, 0f);
        if (panel.Position.X >= DoneFromX && !dragon_preview_f)
        {
            dragon_preview_f = true;
            GameEvents.Flag(this, nameof(dragon_preview_f));
        }
    }
}

/// <summary>The Stage-mode preview: its director is set in the scene.</summary>
[SceneMustSet(nameof(script1))]
public sealed class Dragon_preview_move : DragonPreview<Warning>
{
    private protected override bool DirectorSetInScene => true;
}

public sealed class Dragon_preview_move1 : DragonPreview<Warning3>;

public sealed class Dragon_preview_move_Endless_Next : DragonPreview<Warning_Endless_Next>;
