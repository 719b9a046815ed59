using Tharvel.Engine.Audio;
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;
using Tharvel.Game.Common;
using Tharvel.Game.Dragon;
using Tharvel.Game.Hosting;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;
using Tharvel.Game;

namespace Tharvel.Tests;

/// <summary>
/// A playing scene of one mode kit, built from the kit's prefab (<see cref="KitScenes"/>) and run
/// headless: the hero "c_wait" on ground of layer <see cref="GroundLayer"/>, hearts, the HUD on
/// "Canvas", "GameStart", "stage_fade", "EXPL1" and the super-shot template, with the poses, sounds,
/// blink and thrust set to the fixture's own. The banner and the curtain opener are disabled, so that
/// a test opens the start gate itself (<see cref="OpenBanner"/>, <see cref="OpenCurtain"/>); no waves
/// come, and the landing strip, the wall, the muzzle, the music, ads and pause menu are switched off.
/// Every kit's scene is registered, so a test can move from one to another as an endless run does.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const int GroundLayer = 8;
    public const float GroundTop = -7.25f;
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
        Host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneName(kit), ExtraScenes = scenes });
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

    private static void Build(Scene scene, Kit kit)
    {
        KitScenes.Build(scene, kit);
        var classes = kit.Classes();
        // The test opens the start gate itself.
        if (classes.Banner is not null) ((Component)KitScenes.Get<StartBanner>(scene, "Canvas/GameStart")).Enabled = false;
        if (classes.Curtain is not null) KitScenes.Get<Stage_Fade_Endless_Next>(scene, ObjectNames.StageFade).Enabled = false;
        KitScenes.Quiet(scene, kit);
        var shot = KitScenes.At(scene, "Templates/" + SuperShot);
        shot.Transform.LocalPosition = new Vector3(0f, 60f, 0f); // far above the field, apart from its copies
        shot.GetRequiredComponent<Rigidbody2D>().Mass = 1f; // so a thrust is its speed: 600 for one step flies 10 units a second

        var hero = KitScenes.Get<HeroController>(scene, ObjectNames.Hero);
        (hero.WaitbySprite, hero.Attack1bySprite, hero.Attack2bySprite, hero.TiredbySprite) = (WaitSprite, Strike1Sprite, Strike2Sprite, TiredSprite);
        hero.interval = BlinkInterval;
        hero.count = 0; // the gauge starts charged
        KitScenes.Get<Image>(scene, "Canvas/GaugeRing").FillAmount = 0f;
        hero.thrust = ShotThrust;
        hero.GetRequiredComponent<SpriteRenderer>().Sprite = WaitSprite;
        if (hero is StageHero stage) (stage.sound01, stage.sound02, stage.sound03) = (JumpSound, HurtSound, ShotSound);
        var sources = new List<AudioSource>();
        hero.GameObject.GetComponents(sources);
        (sources[0].Clip, sources[1].Clip, sources[2].Clip) = (JumpSound, HurtSound, ShotSound);
    }

    private static Sprite MakeSprite(string name) =>
        new(name, new Texture(name, name + ".png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f, 0f), 8f, Vector4.Zero);
}
