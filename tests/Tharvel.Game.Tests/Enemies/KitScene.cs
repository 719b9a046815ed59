/*
 * Builds a playable scene in code for one mode kit and runs it in a headless host. Host registers
 * a scene whose builder calls Build with the layout and then the test's own additions. Build
 * creates the objects through the Add methods and, for a StageHero, links them by hand as a scene
 * file would. Scores and counters live in static fields that outlive a host, so a test that needs
 * them at zero has to call ResetRegisters before it starts one.
 */
using System.Reflection;
using Tharvel.Engine.Audio;
using Tharvel.Game.Dragon;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Enemies;

/// <summary>How a kit scene is laid out; the defaults open the game at once.</summary>
internal sealed record KitLayout
{
    /// <summary>Where the start banner begins; at −800 the game has started in the first frame.</summary>
    public float BannerX { get; init; } = -800f;

    /// <summary>Where the round curtain begins; at 80 it is open in the first frame.</summary>
    public float CurtainX { get; init; } = 80f;

    /// <summary>Builds the hero before the breath object, so the hero's per-frame step runs first.</summary>
    public bool HeroFirst { get; init; } = true;
}

/// <summary>
/// A playing scene of one mode kit built in code, with what its hero, banner, curtain, breath, combo
/// and score need: camera, hero "c_wait", "GameStart", "stage_fade", "EXPL1", "Canvas", hearts, score.
/// </summary>
internal static class KitScene
{
    public const string Name = "Kit";
    public const float HeroX = -14f;

    private static readonly Texture Sheet = new("test", "test.png", 16, 16);

    /// <summary>One world unit square.</summary>
    public static readonly Sprite Square = new("square", Sheet, 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);

    /// <summary>
    /// It has the same texture and rectangle as Square, so a test has to tell the two apart by
    /// instance.
    /// </summary>
    public static readonly Sprite Debris = new("debris", Sheet, 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);

    public static readonly AudioClip HitClip = new("hit", "hit.wav", 0.2f);

    /// <summary>
    /// The additions in more run after Build, so they can look up the hero or the banner by name.
    /// Without a layout the defaults apply, and the static registers are left as they are.
    /// </summary>
    public static HeadlessHost Host(Kit kit, Action<Scene>? more = null, KitLayout? layout = null, int seed = 1, string? dataDir = null) =>
        new(TharvelGame.Definition, scene: Name, seed: seed, dataDir: dataDir,
            extraScenes: new CodeSceneSource().Add(Name, scene =>
            {
                Build(scene, kit, layout ?? new KitLayout());
                more?.Invoke(scene);
            }));

    /// <summary>Clears the static registers that the game's classes keep across scenes.</summary>
    public static void ResetRegisters()
    {
        Score.score = 0;
        Score_Endless.score = Score_Endless.highScore = 0;
        Score_Endless_Next.score = Score_Endless_Next.highScore = Score_Endless_Next.stage_cnt = 0;
        Move_Endless.damage_cnt = Move_Endless_Next.damage_cnt = Move_Endless_Next.stage_cnt = 0;
    }

    public static HeroController Hero(HeadlessHost host) => host.Get<HeroController>(ObjectNames.Hero);

    public static Collider2D HeroCollider(HeadlessHost host) => host.Get<Collider2D>(ObjectNames.Hero);

    /// <summary>The score register of the kit's score class.</summary>
    public static int ScoreOf(Kit kit) => kit switch
    {
        Kit.Stage => Score.score,
        Kit.Endless => Score_Endless.score,
        Kit.EndlessNext => Score_Endless_Next.score,
        _ => 0,
    };

    private static void Build(Scene s, Kit kit, KitLayout layout)
    {
        s.CreateObject("Main Camera").AddComponent<Camera>();
        // The breath is built on one side of the hero or the other because creation order decides
        // whose per-frame step comes first; neither Add method needs the other's object.
        if (!layout.HeroFirst) AddBreath(s);
        var hero = AddHero(s, kit);
        if (layout.HeroFirst) AddBreath(s);
        // The tutorial scene ends here, without banner, combo, hearts, score or curtain, which is
        // why ScoreOf gives 0 for it and BannerX and CurtainX have no effect.
        if (kit == Kit.Tutorial) return;

        var banner = AddBanner(s, kit, layout.BannerX);
        var combo = AddCombo(s, kit);
        var hearts = new SpriteRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            var heart = s.CreateObject("heart" + (i + 1));
            hearts[i] = heart.AddComponent<SpriteRenderer>();
            hearts[i].Sprite = Square;
        }
        AddScore(s, kit);
        if (kit != Kit.Stage) AddCurtain(s, layout.CurtainX);

        // The links are made last because they cross: the hero refers to the combo and the combo
        // back to the hero, so both have to exist. A hero that isn't a StageHero gets no links
        // here.
        if (hero is not StageHero stage) return;
        stage.audioSources = stage.GetRequiredComponent<AudioSource>();
        stage.ren = stage.GetRequiredComponent<SpriteRenderer>();
        (stage.HeartObj1, stage.HeartObj2, stage.HeartObj3) = (hearts[0], hearts[1], hearts[2]);
        SetSceneField(stage, "MainSpriteRenderer", stage.ren);
        SetSceneField(stage, "script", banner);
        SetSceneField(stage, "script2", combo);
        SetSceneField(stage, "script3", s.FindPath(ObjectNames.Breath)!.GetRequiredComponent<Bless>());
        SetSceneField(combo, "script", stage);
    }

    private static HeroController AddHero(Scene s, Kit kit)
    {
        var obj = s.CreateObject(ObjectNames.Hero);
        obj.Tag = Tags.Player;
        obj.Transform.Position = new Vector3(HeroX, 0f, 0f);
        obj.AddComponent<SpriteRenderer>().Sprite = Square;
        obj.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var body = obj.AddComponent<BoxCollider2D>();
        // Around HeroX, −14, the box spans x −15 to −13; a skeleton coming from the right meets it
        // at −13.
        body.Size = new Vector2(2f, 3f);
        body.IsTrigger = true;
        for (var i = 0; i < 3; i++) obj.AddComponent<AudioSource>();

        HeroController hero = kit switch
        {
            Kit.Stage => obj.AddComponent<Move>(),
            Kit.Endless => obj.AddComponent<Move_Endless>(),
            Kit.EndlessNext => obj.AddComponent<Move_Endless_Next>(),
            _ => obj.AddComponent<Move_How_to_Play>(),
        };
        hero.UIobj = UiObject(s, "Gauge").AddComponent<Image>();
        hero.UItex = UiObject(s, "GaugeText").AddComponent<Text>();
        hero.count = 1000; // a gauge that never fills: a strike never fires a super shot
        hero.interval = 0.05f;
        hero.comboActive = s.CreateObject("ComboCount");
        hero.comboLabelActive = s.CreateObject("ComboLabel");
        hero.TextPlus = s.CreateObject("TextPlus");
        hero.ComboTextPlus = s.CreateObject("ComboTextPlus");
        return hero;
    }

    /// <summary>The breath object, with a stopped particle system that reports touching the hero.</summary>
    private static void AddBreath(Scene s)
    {
        var obj = s.CreateObject(ObjectNames.Breath);
        var particles = obj.AddComponent<ParticleSystem>();
        particles.PlayOnStart = false;
        particles.CollisionTags = [Tags.Player];
        obj.AddComponent<Bless>();
    }

    private static StartBanner AddBanner(Scene s, Kit kit, float x)
    {
        var obj = UiObject(s, ObjectNames.GameStart);
        obj.GetRequiredComponent<RectTransform>().AnchoredPosition = new Vector2(x, 0f);
        if (kit == Kit.EndlessNext) return obj.AddComponent<GameStartText_Next>();
        var banner = obj.AddComponent<GameStartText>();
        banner.jump_button = s.CreateObject("JumpButton");
        banner.attack_button = s.CreateObject("AttackButton");
        return banner;
    }

    private static ComboCounter AddCombo(Scene s, Kit kit)
    {
        var canvas = UiObject(s, ObjectNames.Canvas);
        ComboCounter combo = kit switch
        {
            Kit.Stage => canvas.AddComponent<Combo>(),
            Kit.Endless => canvas.AddComponent<Combo_Endless>(),
            _ => canvas.AddComponent<Combo_Endless_Next>(),
        };
        combo.comboText = UiObject(s, "ComboText").AddComponent<Text>();
        return combo;
    }

    private static void AddScore(Scene s, Kit kit)
    {
        var obj = s.CreateObject("ScoreBoard");
        var (scoreText, highScoreText) = (UiObject(s, "ScoreText").AddComponent<Text>(), UiObject(s, "HighScoreText").AddComponent<Text>());
        // Build has already returned for the tutorial, so the default arm stands for EndlessNext
        // alone; the same holds in AddCombo.
        switch (kit)
        {
            case Kit.Stage: Texts(obj.AddComponent<Score>()); break;
            case Kit.Endless: Texts(obj.AddComponent<Score_Endless>()); break;
            default: Texts(obj.AddComponent<Score_Endless_Next>()); break;
        }

        // The three score classes each derive from ScoreKeeper of themselves, so there is no
        // single ScoreKeeper type to assign through. The compiler infers T from the argument, for
        // example Score in the Stage kit.
        void Texts<T>(ScoreKeeper<T> score) where T : ScoreKeeper<T> => (score.scoreText, score.highScoreText) = (scoreText, highScoreText);
    }

    private static void AddCurtain(Scene s, float x)
    {
        var obj = s.CreateObject(ObjectNames.StageFade);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        // Both endless kits use this curtain class, and its stage_fade field points at the object
        // it sits on.
        obj.AddComponent<Stage_Fade_Endless_Next>().stage_fade = obj;
    }

    public static GameObject UiObject(Scene s, string name)
    {
        var obj = s.CreateObject(name);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>Sets a field as a scene file would, whatever its access.</summary>
    public static void SetSceneField(Component component, string field, object value)
    {
        // The search goes from the concrete type up to its bases, because reflection doesn't
        // return a base class's private fields when asked for them on a derived type. DeclaredOnly
        // limits each look to one level, so with a repeated name the field nearest the concrete
        // type wins.
        for (var type = component.GetType(); type is not null; type = type.BaseType)
        {
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(component, value);
            return;
        }
        // A misspelt or renamed field fails the test here instead of staying silently unset.
        throw new MissingFieldException(component.GetType().Name, field);
    }
}
