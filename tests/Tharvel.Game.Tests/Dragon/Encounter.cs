using Tharvel.Engine.Audio;
using Tharvel.Game.Dragon;
using Tharvel.Game.Enemies;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

/// <summary>How the dragon encounter of a kit scene is laid out.</summary>
internal sealed record EncounterLayout
{
    /// <summary>The kit of the director and its readers; by default the kit of the hero.</summary>
    public Kit? DirectorKit { get; init; }

    public float Fade2X { get; init; } = -60f;

    /// <summary>Where the preview's panel starts; left of −18 the cut-in takes its full time.</summary>
    public float PreviewFadeX { get; init; } = -30f;

    public Vector3 PreviewDragonAt { get; init; } = new(-20f, 57f, 0f);

    public Vector3 DragonAt { get; init; } = new(20f, 10f, 0f);

    public int BossHp { get; init; } = 100;

    public float BlinkInterval { get; init; } = 0.05f;

    public float ThrowInterval { get; init; } = 0.5f;

    public Vector2 FireballSpeed { get; init; } = Vector2.Zero;

    public Vector3 FireballAt { get; init; } = new(100f, 100f, 0f);

    public float BreathInterval { get; init; } = 1000f;

    /// <summary>Whether the breath spawner's object is active from the start (its first cycle begins then).</summary>
    public bool BreathSpawnerActive { get; init; }

    /// <summary>An object of the encounter left inactive, so that name look-ups miss it.</summary>
    public string? Hidden { get; init; }
}

/// <summary>
/// A kit scene (<see cref="KitScenes.Host"/>) whose own encounter gives way to one laid out for the
/// test from the kit's classes (or, with <see cref="EncounterLayout.DirectorKit"/>, another kit's
/// director and readers): the director on "Warning" with its banners, sound objects, cameras, panels
/// and spawners (disabled, their flags raised by the test), the preview on "dragon_preview", the
/// dragon with its boss, fireball thrower and template, and a breath spawner working the kit's breath
/// object "EXPL1".
/// </summary>
internal sealed class Encounter : IDisposable
{
    public const string FireballTemplate = "Tama";
    public static readonly AudioClip HitClip = new("dragon_hit", "dragon_hit.wav", 0.2f);

    private static readonly string[] WaveFlags = ["warning_f1", "warning_f2", "warning_f3", "warning_gold"];
    private readonly Component[] _spawners = new Component[4];

    public Encounter(Kit kit, EncounterLayout? layout = null, int seed = 1)
    {
        Layout = layout ?? new EncounterLayout();
        Host = KitScenes.Host(kit, s => Build(s, kit, Layout.DirectorKit ?? kit), seed: seed);
        Played = [];
        Host.World.Audio.Played += (_, clip) => Played.Add(clip.Name);
    }

    public HeadlessHost Host { get; }
    public EncounterLayout Layout { get; }
    public World World => Host.World;
    public List<string> Played { get; }

    public WarningDirector Director { get; private set; } = null!;
    public GameObject Banner1 { get; private set; } = null!;
    public GameObject Banner2 { get; private set; } = null!;
    public GameObject WarningSound { get; private set; } = null!;
    public GameObject MainCam { get; private set; } = null!;
    public GameObject SubCam { get; private set; } = null!;
    public GameObject Fade2 { get; private set; } = null!;
    public GameObject DragonPre { get; private set; } = null!;
    public GameObject StageSound { get; private set; } = null!;
    public Component Preview { get; private set; } = null!;
    public GameObject PreviewFade { get; private set; } = null!;
    public GameObject Dragon { get; private set; } = null!;
    public Component Boss { get; private set; } = null!;
    public GameObject Little { get; private set; } = null!;
    public GameObject FireObject { get; private set; } = null!;
    public GameObject BossSound { get; private set; } = null!;
    public GameObject Template { get; private set; } = null!;
    public GameObject BreathSpawner { get; private set; } = null!;
    public GameObject Flash { get; private set; } = null!;

    /// <summary>The kit's breath object, which the encounter's breath spawner works.</summary>
    public GameObject Breath { get; private set; } = null!;
    public GameObject Curtain => Host.Find(ObjectNames.StageFade);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * GameTime.FramesPerSecond));

    public bool PreviewDone => (bool)KitScenes.SceneField(Preview, "dragon_preview_f");

    public int BossHp => (int)KitScenes.SceneField(Boss, "Boss_HP");

    /// <summary>Raises the wave flag of the spawners <paramref name="which"/> (0 to 3), as they do when their waves are spent.</summary>
    public void SpendWaves(params int[] which)
    {
        foreach (var i in which) KitScenes.SetSceneField(_spawners[i], WaveFlags[i], true);
    }

    public void SpendAllWaves() => SpendWaves(0, 1, 2, 3);

    /// <summary>Shows the dragon as the director's reveal does, without the run-up.</summary>
    public void Reveal()
    {
        Dragon.SetActive(true);
        Director.dragon_f = true;
    }

    /// <summary>A contact of a collider tagged <paramref name="tag"/> with the dragon.</summary>
    public void HitDragon(string tag = Tags.Fire)
    {
        var hitter = World.Scenes.Active!.CreateObject("hitter");
        hitter.Tag = tag;
        ((ITriggerEnter2D)Boss).OnTriggerEnter2D(hitter.AddComponent<BoxCollider2D>());
        World.Destroy(hitter);
    }

    /// <summary>The encounter's phase flags raised so far, in order (the banner's and curtain's are left out).</summary>
    public List<string> Flags()
    {
        var names = new List<string>();
        foreach (var e in Host.EventsOf("flag"))
        {
            var name = e.GetProperty("name").GetString()!;
            if (name is "sound_off" or "d_f" or "dragon_preview_f" or "dragon_f") names.Add(name);
        }
        return names;
    }

    public List<int> HpEvents()
    {
        var values = new List<int>();
        foreach (var e in Host.EventsOf("boss_hp")) values.Add(e.GetProperty("value").GetInt32());
        return values;
    }

    /// <summary>Copies of the fireball template in the scene.</summary>
    public int Fireballs()
    {
        var count = 0;
        foreach (var obj in World.Scenes.Active!.AllObjects)
            if (obj.Name == FireballTemplate && obj != Template && !obj.IsDestroyed) count++;
        return count;
    }

    /// <summary>The scenes asked for since the encounter's own: loaded and started, or missing (some come in later work).</summary>
    public List<string> ScenesAskedFor()
    {
        var names = new List<string>();
        foreach (var e in Host.EventsOf("scene"))
            if (e.GetProperty("name").GetString() is { } name && name != KitScenes.SceneName) names.Add(name);
        foreach (var error in Host.Errors)
            if (error.StartsWith("Scene '", StringComparison.Ordinal)) names.Add(error.Split('\'')[1]);
        return names;
    }


    /// <summary>The time that reaches <paramref name="boundary"/> exactly when one frame is added to it in single precision.</summary>
    public static float OneFrameBefore(float boundary)
    {
        var t = boundary - GameTime.FrameDuration;
        while (t + GameTime.FrameDuration > boundary) t = MathF.BitDecrement(t);
        while (t + GameTime.FrameDuration < boundary) t = MathF.BitIncrement(t);
        Assert.Equal(boundary, t + GameTime.FrameDuration);
        return t;
    }

    public void Dispose() => Host.Dispose();


    private void Build(Scene s, Kit heroKit, Kit kit)
    {
        // The kit's own encounter gives way to one laid out for the test; its breath "EXPL1" stays.
        Breath = KitScenes.At(s, "Encounter/" + ObjectNames.Breath);
        KitScenes.Deactivate(s, ObjectNames.Warning, "Dragon", "Encounter/WarningBanner1", "Encounter/WarningBanner2", "Encounter/WarningSound",
            "Encounter/Preview", "Encounter/Fade2", "Encounter/BreathOn", ObjectNames.FirstSpawner, ObjectNames.SecondSpawner, ObjectNames.ThirdSpawner, ObjectNames.GoldSpawner);
        var classes = kit.Classes();
        var warningObject = s.CreateObject(ObjectNames.Warning);
        Director = (WarningDirector)warningObject.AddComponent(classes.Director!);
        Banner1 = s.CreateObject("warning");
        Banner2 = s.CreateObject("warning2");
        WarningSound = s.CreateObject("Warning_Sound");
        MainCam = s.CreateObject("MainCam");
        MainCam.AddComponent<Camera>();
        SubCam = s.CreateObject("SubCam");
        SubCam.AddComponent<Camera>().Depth = 1;
        Fade2 = s.CreateObject("Fade2");
        Fade2.Transform.Position = new Vector3(Layout.Fade2X, 0f, 0f);
        DragonPre = s.CreateObject("dragon_pre");
        StageSound = s.CreateObject("stage_sound");

        string[] spawnerObjects = [ObjectNames.FirstSpawner, ObjectNames.SecondSpawner, ObjectNames.ThirdSpawner, ObjectNames.GoldSpawner];
        for (var i = 0; i < 4; i++)
        {
            _spawners[i] = s.CreateObject(spawnerObjects[i]).AddComponent(classes.Spawners[i]);
            _spawners[i].Enabled = false; // the test raises the flags
        }

        var previewObject = s.CreateObject(ObjectNames.DragonPreview);
        previewObject.Transform.Position = Layout.PreviewDragonAt;
        Preview = previewObject.AddComponent(classes.Preview!);
        PreviewFade = s.CreateObject("Fade");
        PreviewFade.Transform.Position = new Vector3(Layout.PreviewFadeX, 60f, 0f);
        KitScenes.SetSceneField(Preview, "Fade", PreviewFade);

        (Director.warning, Director.warning2, Director.Warning_Sound) = (Banner1, Banner2, WarningSound);
        (Director.MainCam, Director.SubCam, Director.Fade2, Director.dragon_pre, Director.stage_sound) = (MainCam, SubCam, Fade2, DragonPre, StageSound);

        BuildDragon(s, heroKit, kit);
        Director.dragon = Dragon;

        BreathSpawner = s.CreateObject("BreathSpawner");
        BreathSpawner.SetActive(Layout.BreathSpawnerActive);
        Flash = s.CreateObject("flash");
        Flash.SetActive(false);
        var breathSpawner = BreathSpawner.AddComponent(classes.BreathSpawn!);
        KitScenes.SetSceneField(breathSpawner, "Bless", Breath);
        KitScenes.SetSceneField(breathSpawner, "flash", Flash);
        KitScenes.SetSceneField(breathSpawner, "interval", Layout.BreathInterval);
        // The encounter's own object of that name, not the kit's that gave way to it.
        if (Layout.Hidden is { } hidden) s.AllObjects.Last(o => o.Name == hidden && o.Transform.Parent is null).SetActive(false);

        if (kit != Kit.Stage) return;
        var stage = (Warning)Director;
        (stage.script, stage.script1, stage.script2, stage.script_gold) =
            ((Spawn_skel)_spawners[0], (Spawn_skel1)_spawners[1], (Spawn_skel2)_spawners[2], (Spawn_skel_gold)_spawners[3]);
        stage.script3 = (Dragon_preview_move)Preview;
        foreach (var reader in (ReadOnlySpan<Component>)[Preview, Boss, FireObject.GetRequiredComponent<Component>(), breathSpawner])
            KitScenes.SetSceneField(reader, "script1", stage);
    }

    private void BuildDragon(Scene s, Kit heroKit, Kit kit)
    {
        Dragon = s.CreateObject("Dragon");
        Dragon.Tag = Tags.Dragon;
        Dragon.Transform.Position = Layout.DragonAt;
        var look = Dragon.AddComponent<SpriteRenderer>();
        look.Sprite = KitScenes.Square;
        Dragon.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 4f);
        var voice = Dragon.AddComponent<AudioSource>();
        voice.Clip = HitClip;
        var classes = kit.Classes();
        Boss = Dragon.AddComponent(classes.Boss!);
        Little = s.CreateObject("litlle");
        FireObject = s.CreateObject("Fire");
        BossSound = s.CreateObject("boss_sound");
        KitScenes.SetSceneField(Boss, "Boss_HP", Layout.BossHp);
        KitScenes.SetSceneField(Boss, "interval", Layout.BlinkInterval);
        KitScenes.SetSceneField(Boss, "litlle", Little);
        KitScenes.SetSceneField(Boss, "Fire", FireObject);
        KitScenes.SetSceneField(Boss, "boss_sound", BossSound);
        if (Boss is Boss stageBoss) (stageBoss.audioSources, stageBoss.sound01, stageBoss.ren) = (voice, HitClip, look);
        else KitScenes.SetSceneField(Boss, "stage_fade", s.FindPath(ObjectNames.StageFade)!);

        Template = AddFireball(s, heroKit, kit, Layout.FireballAt, Layout.FireballSpeed);
        var thrower = FireObject.AddComponent(classes.FireSpawn!);
        KitScenes.SetSceneField(thrower, "Tama", Template);
        KitScenes.SetSceneField(thrower, "interval", Layout.ThrowInterval);
    }

    /// <summary>A fireball of the class that reads the hero of <paramref name="heroKit"/> and the director of <paramref name="kit"/>.</summary>
    public static GameObject AddFireball(Scene s, Kit heroKit, Kit kit, Vector3 at, Vector2 speed)
    {
        var ball = s.CreateObject(FireballTemplate);
        ball.Tag = Tags.Fire;
        ball.Transform.Position = at;
        ball.AddComponent<SpriteRenderer>().Sprite = KitScenes.Square;
        ball.AddComponent<Rigidbody2D>().GravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().IsTrigger = true;
        // A Stage hero with the Endless director has a fireball of no kit's own.
        var fire = ball.AddComponent(heroKit == kit ? kit.Classes().Fireball! : (heroKit, kit) == (Kit.Stage, Kit.Endless) ? typeof(Fire1) : heroKit.Classes().Fireball!);
        KitScenes.SetSceneField(fire, "speed_x", speed.X);
        KitScenes.SetSceneField(fire, "speed_y", speed.Y);
        return ball;
    }
}
