using Tharvel.Engine.Audio;
using Tharvel.Game.Ads;
using Tharvel.Game.Dragon;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Player;

/// <summary>
/// A minimal playing scene of one mode kit, built in code and run headless: the hero "c_wait" standing
/// on ground of layer <see cref="GroundLayer"/>, hearts, the HUD on "Canvas" (combo counter, bonus
/// display, score, ring gauge, screen flash, attack and jump buttons), "GameStart", "stage_fade",
/// "EXPL1" and a super-shot template. The banner and the curtain opener are disabled, so that a test
/// opens the start gate itself (<see cref="OpenBanner"/>, <see cref="OpenCurtain"/>). Every kit's
/// scene is registered, so a test can move from one to another as an endless run does.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const int GroundLayer = 8;
    public const float GroundTop = -7f;
    public static readonly Vector3 HeroStart = new(-14f, GroundTop, 0f);

    /// <summary>Seconds between two blink toggles.</summary>
    public const float BlinkInterval = 0.04f;

    public const float ShotThrust = 600f;

    public static readonly Sprite WaitSprite = MakeSprite("wait");
    public static readonly Sprite Strike1Sprite = MakeSprite("strike1");
    public static readonly Sprite Strike2Sprite = MakeSprite("strike2");
    public static readonly Sprite TiredSprite = MakeSprite("tired");
    public static readonly AudioClip JumpSound = new("jump", "jump.wav", 0.2f);
    public static readonly AudioClip HurtSound = new("hurt", "hurt.wav", 0.2f);
    public static readonly AudioClip ShotSound = new("shot", "shot.wav", 0.2f);

    /// <summary>The super-shot template's name; its copies keep it.</summary>
    public const string SuperShot = "SuperShot";

    private const string GameOverFallback = "an empty end screen";

    /// <param name="kit">The kit of the scene the host starts in.</param>
    /// <param name="extend">Adds objects to every kit's scene after the standard ones.</param>
    public PlayFixture(Kit kit, Action<Scene, Kit>? extend = null)
    {
        ResetStatics();
        var scenes = new CodeSceneSource();
        foreach (var k in Enum.GetValues<Kit>())
            scenes.Add(SceneName(k), scene =>
            {
                Build(scene, k);
                extend?.Invoke(scene, k);
            });
        // The end screens, unless the content brings its own.
        scenes.Add(SceneNames.GameOver, scene => scene.CreateObject(GameOverFallback));
        scenes.Add(SceneNames.GameOverEndless, scene => scene.CreateObject(GameOverFallback));
        Host = new HeadlessHost(TharvelGame.Definition, scene: SceneName(kit), extraScenes: scenes);
        Played = [];
        Host.World.Audio.Played += (_, clip) => Played.Add(clip.Name);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>Names of the clips played so far.</summary>
    public List<string> Played { get; }

    public HeroController Hero => Named<HeroController>(ObjectNames.Hero);

    /// <summary>The component <typeparamref name="T"/> on the active object named <paramref name="name"/>.</summary>
    public T Named<T>(string name) where T : class =>
        (World.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.")).GetRequiredComponent<T>();

    public static string SceneName(Kit kit) => "Play" + kit;

    /// <summary>Loads the scene of <paramref name="kit"/> and runs the frames that build and start it.</summary>
    public void Load(Kit kit) => Host.Load(SceneName(kit));

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * GameTime.FramesPerSecond));

    /// <summary>One press of the attack button, then the frame it arrives in.</summary>
    public void Attack() => Host.Press("AttackButton");

    public void Jump() => Host.Press("JumpButton");

    /// <summary>Raises the start banner's flag, as the banner does once it has slid away.</summary>
    public void OpenBanner() => Named<StartBanner>(ObjectNames.GameStart).GS_f = true;

    public void OpenCurtain() => Named<Stage_Fade_Endless_Next>(ObjectNames.StageFade).SF_f = true;

    /// <summary>Raises a breath pulse, as the breath does when its fire touches the hero.</summary>
    public void BreathPulse() => Named<Bless>(ObjectNames.Breath).bless_f = true;

    /// <summary>Puts a trigger tagged <paramref name="tag"/> over the hero for one frame, so that the physics step reports the contact.</summary>
    public void Touch(string tag)
    {
        var toucher = World.Scenes.Active!.CreateObject("toucher");
        toucher.Tag = tag;
        toucher.Transform.Position = Hero.Transform.Position + new Vector3(0f, 1f, 0f);
        toucher.AddComponent<BoxCollider2D>().IsTrigger = true;
        Step();
        World.Destroy(toucher);
        Step();
    }

    /// <summary>Hits taken, as the event log tells them.</summary>
    public List<int> Damage()
    {
        var damage = new List<int>();
        foreach (var e in Host.EventsOf("hit")) damage.Add(e.GetProperty("damage").GetInt32());
        return damage;
    }

    /// <summary>The scenes that have been loaded and started, in order.</summary>
    public List<string> ScenesStarted()
    {
        var names = new List<string>();
        foreach (var e in Host.EventsOf("scene")) names.Add(e.GetProperty("name").GetString()!);
        return names;
    }

    /// <summary>Objects of the active scene named <paramref name="name"/>: a template and its copies.</summary>
    public List<GameObject> AllNamed(string name)
    {
        var found = new List<GameObject>();
        foreach (var obj in World.Scenes.Active!.AllObjects)
            if (obj.Name == name && !obj.IsDestroyed) found.Add(obj);
        return found;
    }

    public bool HeartShown(int heart) => Named<SpriteRenderer>($"heart{heart}").Color != Color.Clear;

    public void Dispose() => Host.Dispose();

    /// <summary>The game's static registers, as a fresh program has them.</summary>
    public static void ResetStatics()
    {
        Move_Endless.damage_cnt = 0;
        Move_Endless_Next.damage_cnt = 0;
        Move_Endless_Next.stage_cnt = 0;
        Score.score = 0;
        Score_Endless.score = 0;
        Score_Endless.highScore = 0;
        Score_Endless_Next.score = 0;
        Score_Endless_Next.highScore = 0;
        Score_Endless_Next.stage_cnt = 0;
        AdMobManager.instance = null;
    }

    private static void Build(Scene scene, Kit kit)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();

        var ground = scene.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.Transform.Position = new Vector3(0f, GroundTop - 2f, 0f);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 4f);

        var hearts = new SpriteRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            var heart = scene.CreateObject($"heart{i + 1}");
            heart.Transform.Position = new Vector3(-18f + 1.5f * i, 9.5f, 0f);
            hearts[i] = heart.AddComponent<SpriteRenderer>();
            hearts[i].Sprite = MakeSprite("heart");
        }

        var shot = scene.CreateObject(SuperShot);
        shot.Tag = Tags.SuperShot;
        shot.Transform.Position = new Vector3(0f, 60f, 0f); // the template waits far above the field
        shot.AddComponent<SpriteRenderer>().Sprite = MakeSprite("super_shot");
        shot.AddComponent<Rigidbody2D>().GravityScale = 0f;
        shot.AddComponent<BoxCollider2D>().IsTrigger = true;

        var canvas = scene.CreateObject(ObjectNames.Canvas);
        canvas.AddComponent<Canvas>();
        var comboCount = Label(scene, canvas, "ComboCount");
        var comboLabel = Label(scene, canvas, "ComboLabel");
        var textPlus = Label(scene, canvas, "TextPlus");
        var comboTextPlus = Label(scene, canvas, "ComboTextPlus");
        var gaugeText = Label(scene, canvas, "GaugeText");
        var gauge = Ui(scene, canvas, "Gauge").AddComponent<Image>();
        gauge.ImageType = ImageType.Filled;
        gauge.FillAmount = 0f;

        var breath = kit == Kit.Tutorial ? null : scene.CreateObject(ObjectNames.Breath).AddComponent<Bless>();
        StartBanner? banner = null;
        if (kit != Kit.Tutorial)
        {
            var gameStart = Ui(scene, canvas, ObjectNames.GameStart);
            banner = kit == Kit.EndlessNext ? gameStart.AddComponent<GameStartText_Next>() : gameStart.AddComponent<GameStartText>();
            banner.Enabled = false;
        }
        if (kit is Kit.Endless or Kit.EndlessNext)
            scene.CreateObject(ObjectNames.StageFade).AddComponent<Stage_Fade_Endless_Next>().Enabled = false;

        var hero = scene.CreateObject(ObjectNames.Hero);
        hero.Tag = Tags.Player;
        hero.Transform.Position = HeroStart;
        var look = hero.AddComponent<SpriteRenderer>();
        look.Sprite = WaitSprite;
        var body = hero.AddComponent<Rigidbody2D>();
        body.Mass = 2f;
        body.GravityScale = 3f;
        var collider = hero.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(1.25f, 2.5f);
        collider.Offset = new Vector2(0f, 1.25f);

        HeroController controller = kit switch
        {
            Kit.Stage => hero.AddComponent<Move>(),
            Kit.Endless => hero.AddComponent<Move_Endless>(),
            Kit.EndlessNext => hero.AddComponent<Move_Endless_Next>(),
            _ => hero.AddComponent<Move_How_to_Play>(),
        };
        if (controller is Move stage)
        {
            stage.MainSpriteRenderer = look;
            stage.audioSources = hero.AddComponent<AudioSource>();
            (stage.sound01, stage.sound02, stage.sound03) = (JumpSound, HurtSound, ShotSound);
            stage.ren = look;
            (stage.HeartObj1, stage.HeartObj2, stage.HeartObj3) = (hearts[0], hearts[1], hearts[2]);
            stage.script = (GameStartText)banner!;
            stage.script3 = breath!;
        }
        else
        {
            foreach (var clip in (ReadOnlySpan<AudioClip>)[JumpSound, HurtSound, ShotSound])
                hero.AddComponent<AudioSource>().Clip = clip;
        }
        controller.WaitbySprite = WaitSprite;
        controller.Attack1bySprite = Strike1Sprite;
        controller.Attack2bySprite = Strike2Sprite;
        controller.TiredbySprite = TiredSprite;
        controller.groundlayer = LayerMask.Of(GroundLayer);
        controller.interval = BlinkInterval;
        controller.UIobj = gauge;
        controller.UItex = gaugeText.GetRequiredComponent<Text>();
        controller.shot = shot;
        controller.thrust = ShotThrust;
        controller.comboActive = comboCount;
        controller.comboLabelActive = comboLabel;
        controller.TextPlus = textPlus;
        controller.ComboTextPlus = comboTextPlus;

        var flash = Ui(scene, canvas, "Flash");
        flash.AddComponent<Image>();
        switch (kit)
        {
            case Kit.Stage: flash.AddComponent<FlushController>().script = (Move)controller; break;
            case Kit.Endless: flash.AddComponent<FlushController_Endless>(); break;
            case Kit.EndlessNext: flash.AddComponent<FlushController_Endless_Next>(); break;
            default: flash.AddComponent<FlushController_How_to_Play>(); break;
        }

        if (kit != Kit.Tutorial)
        {
            ComboCounter counter = kit switch
            {
                Kit.Stage => canvas.AddComponent<Combo>(),
                Kit.Endless => canvas.AddComponent<Combo_Endless>(),
                _ => canvas.AddComponent<Combo_Endless_Next>(),
            };
            counter.comboText = comboCount.GetRequiredComponent<Text>();
            if (counter is Combo stageCombo)
            {
                stageCombo.script = (Move)controller;
                ((Move)controller).script2 = stageCombo;
            }
            var bonus = comboTextPlus.AddComponent<Combo_Plus>();
            bonus.ComboTextPlus = comboTextPlus.GetRequiredComponent<Text>();

            var scoreObject = Ui(scene, canvas, "Score");
            switch (kit)
            {
                case Kit.Stage: AddScore<Score>(scene, scoreObject); break;
                case Kit.Endless: AddScore<Score_Endless>(scene, scoreObject); break;
                default: AddScore<Score_Endless_Next>(scene, scoreObject); break;
            }
        }

        Button(scene, canvas, "AttackButton", controller, nameof(HeroController.Attack));
        Button(scene, canvas, "JumpButton", controller, nameof(HeroController.Jump));
    }

    private static void AddScore<T>(Scene scene, GameObject obj) where T : ScoreKeeper<T>, new()
    {
        var score = obj.AddComponent<T>();
        score.scoreText = Label(scene, obj, "ScoreText").GetRequiredComponent<Text>();
        score.highScoreText = Label(scene, obj, "HighScoreText").GetRequiredComponent<Text>();
    }

    private static GameObject Ui(Scene scene, GameObject parent, string name)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    private static GameObject Label(Scene scene, GameObject parent, string name)
    {
        var obj = Ui(scene, parent, name);
        obj.AddComponent<Text>();
        return obj;
    }

    private static void Button(Scene scene, GameObject canvas, string name, Component target, string operation)
    {
        var obj = Ui(scene, canvas, name);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.Add(new OperationBinding(target, operation));
    }

    private static Sprite MakeSprite(string name) =>
        new(name, new Texture(name, name + ".png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f, 0f), 8f, Vector4.Zero);
}
