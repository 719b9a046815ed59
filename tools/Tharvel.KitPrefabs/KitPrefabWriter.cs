/*
 * Builds one JSON prefab per kit in the table and writes it to a folder. WriteAll loops over the
 * kits, Text adds the header comments, and Objects assembles the object list with help from Hero,
 * Hud, Encounter and Templates, which fill in components through Component and Add. Objects refer
 * to each other by path strings such as "Templates/SuperShot", so a name changed in one method
 * must be changed wherever another method links to it. Stage mode gets extra explicit links, and
 * the tutorial leaves out the hearts, the encounter and the score and combo wiring.
 */
using System.Text.Json.Nodes;
using Tharvel.Game.Common;
using Tharvel.Game.Modes;

namespace Tharvel.KitPrefabs;

/// <summary>
/// Writes each mode's kit prefab from the kit table: the wiring of a playing scene (hero, HUD,
/// spawners, encounter, templates) with the kit's variant classes. A playing scene places its kit
/// and sets its look, its waves and its dragon's hit points.
/// </summary>
public static class KitPrefabWriter
{
    public const string Command = "dotnet run --project tools/Tharvel.KitPrefabs";

    /// <summary>
    /// Runs parallel to Kinds and to the kit's Spawners and Skeletons: index 0 is the first spawner
    /// with skeleton_f, index 3 the gold one. Reordering one list without the others pairs a
    /// spawner with the wrong skeleton.
    /// </summary>
    private static readonly string[] PointNames = [ObjectNames.FirstSpawner, ObjectNames.SecondSpawner, ObjectNames.ThirdSpawner, ObjectNames.GoldSpawner];

    // The skeleton prefabs in spawner order, with their walk-in speed in units a frame.
    private static readonly (string Prefab, double Speed)[] Kinds = [("skeleton_f", -0.07), ("skeleton_n", -0.08), ("skeleton_s", -0.11), ("skeleton_gold", -0.06)];

    /// <summary>
    /// A JSON node can have only one parent, so this shared array is cloned at each use; adding it
    /// directly to a second object would throw.
    /// </summary>
    private static readonly JsonArray SpawnPosition = [22.5, -7.25, 0];

    /// <summary>Writes every kit's prefab into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var kit in Kits.All)
        {
            // The file name comes from the kit's Prefab, so two kits with the same one would
            // overwrite each other. Existing files are replaced, but a file whose kit has left the
            // table stays in the folder.
            var path = Path.Combine(folder, kit.Prefab + ".jsonc");
            File.WriteAllText(path, Text(kit));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The kit prefab's file text, its first line naming the tool that wrote it.</summary>
    public static string Text(KitClasses kit) =>
        $"// Written by tools/Tharvel.KitPrefabs from the kit table (src/Tharvel.Game/modes/Kits.cs): {Command}\n" +
        $"// {About(kit)}\n" +
        JsonText.Format(new JsonObject { ["objects"] = Objects(kit) });

    private static string About(KitClasses kit) => kit.Kit == Kit.Tutorial
        ? "The tutorial's kit: the hero, the HUD without score or combo, the lesson panel, and three practice spawners that never stop."
        : $"The {kit} kit: the hero and hearts, the HUD, four wave spawners, the dragon encounter and the templates they copy."
          + " A scene sets the field's look, the waves (interval, count) and the dragon's hit points.";

    private static bool IsStage(KitClasses kit) => kit.Kit == Kit.Stage;

    private static bool IsTutorial(KitClasses kit) => kit.Kit == Kit.Tutorial;

    /// <summary>
    /// The tutorial is tested first, so it keeps the field music whatever its IsEndless says.
    /// </summary>
    private static string Music(KitClasses kit) => IsTutorial(kit) ? "music_field" : kit.IsEndless ? "music_endless" : "music_stage";

    // Each loop at about -24.5 LUFS in the mix, as the title's music is (the Mixing tests measure it).
    private static double MusicVolume(KitClasses kit) => IsTutorial(kit) ? 0.8 : 0.9;

    /// <summary>
    /// Lists the objects in the order they appear in the prefab, which matters at least for Muzzle
    /// and Hero. Parts whose classes a kit may lack are added only after a mode test or a null
    /// test.
    /// </summary>
    private static JsonArray Objects(KitClasses kit)
    {
        var tutorial = IsTutorial(kit);
        var objects = new JsonArray
        {
            new JsonObject { ["prefab"] = "field", ["name"] = "Field" },
            // Before the hero, whose gauge step clears the firing flags in the frame they rise: the
            // muzzle's step must see them first.
            new JsonObject
            {
                ["name"] = "Muzzle",
                ["position"] = new JsonArray(-12.8, -6.1, 0),
                ["components"] = new JsonArray(
                    Component(kit.Shot, ("shot", "Templates/Spark"), ("thrust", 200)),
                    new JsonObject { ["type"] = "AudioSource", ["clip"] = "super_shot", ["volume"] = 0.5 }),
            },
            new JsonObject { ["prefab"] = "hero", ["name"] = ObjectNames.Hero, ["position"] = new JsonArray(-14, -7.25, 0), ["components"] = new JsonArray(Hero(kit)) },
        };
        if (!tutorial) objects.Add(new JsonObject { ["prefab"] = "hearts", ["name"] = "Hearts" });
        objects.Add(Hud(kit));
        var music = new JsonArray(new JsonObject { ["type"] = "AudioSource", ["clip"] = Music(kit), ["kind"] = "Music", ["loop"] = true, ["playOnStart"] = true, ["volume"] = MusicVolume(kit) });
        // The silencer joins the same component list as the AudioSource, so both sit on the Music
        // object; a kit without one gets the source alone.
        if (kit.MusicSilencer is { } silencer) music.Add(Component(silencer));
        objects.Add(new JsonObject { ["name"] = "Music", ["components"] = music });
        objects.Add(new JsonObject { ["prefab"] = "ad_manager", ["name"] = "AdMobManager" });
        objects.Add(new JsonObject { ["prefab"] = "pause_menu", ["name"] = "PauseMenu" });

        // The waves' intervals and counts are the scene's.
        for (var i = 0; i < kit.Spawners.Count; i++)
        {
            // The path must match a template's name, which Templates takes from the same Kinds
            // entry: spawner 0 copies "Templates/skeleton_f". A kit thus needs a skeleton class
            // for each spawner, and a fifth spawner would run past the end of Kinds.
            var spawner = Component(kit.Spawners[i], ("obj", $"Templates/{Kinds[i].Prefab}"));
            // In stage mode the first spawner alone is linked to the start banner.
            if (IsStage(kit) && i == 0) spawner["script"] = "Canvas/GameStart";
            objects.Add(new JsonObject { ["name"] = PointNames[i], ["position"] = SpawnPosition.DeepClone(), ["components"] = new JsonArray(spawner) });
        }
        // Encounter reads classes such as Boss and Director as non-null, so every kit but the
        // tutorial's has to supply them.
        if (!tutorial) foreach (var part in Encounter(kit)) objects.Add(part);
        // Outside stage mode the dragon's boss component links to this object by name, so a kit
        // with that link relies on having a Curtain.
        if (kit.Curtain is { } curtain)
            objects.Add(new JsonObject
            {
                ["name"] = ObjectNames.StageFade,
                ["position"] = new JsonArray(10, 0, 0),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "curtain", ["sortingOrder"] = 40 },
                    Component(curtain, ("stage_fade", ObjectNames.StageFade))),
            });
        // The parent is inactive, so what lies under it serves as a source for copies. Links
        // elsewhere spell out the "Templates/" prefix and depend on this name.
        objects.Add(new JsonObject { ["name"] = "Templates", ["active"] = false, ["children"] = Templates(kit) });
        return objects;
    }

    /// <summary>
    /// Fields are added in three layers: those every kit has, those for the combo display, which
    /// the tutorial hides, and those only the stage class is given. The keys have to match the
    /// variant class's field names exactly, odd spellings included.
    /// </summary>
    private static JsonObject Hero(KitClasses kit)
    {
        var hero = Component(kit.Hero,
            ("WaitbySprite", "hero_wait"), ("Attack1bySprite", "hero_attack1"), ("Attack2bySprite", "hero_attack2"), ("TiredbySprite", "hero_tired"),
            ("flap", 1500), ("groundlayer", new JsonArray(8)), ("interval", 0.05), ("UIobj", "Canvas/GaugeRing"), ("UItex", "Canvas/GaugeText"),
            ("count", 2), ("countTime", 5), ("shot", "Templates/SuperShot"), ("thrust", 300));
        if (!IsTutorial(kit))
            Add(hero, ("comboActive", "Canvas/ComboNumber"), ("comboLabelActive", "Canvas/ComboLabel"), ("TextPlus", "Canvas/TextPlus"), ("ComboTextPlus", "Canvas/ComboTextPlus"));
        if (IsStage(kit))
            Add(hero, ("MainSpriteRenderer", ObjectNames.Hero), ("audioSources", ObjectNames.Hero), ("sound01", "jump"), ("sound02", "hurt"), ("sound03", "super_shot"),
                ("ren", ObjectNames.Hero), ("HeartObj1", "Hearts/heart1"), ("HeartObj2", "Hearts/heart2"), ("HeartObj3", "Hearts/heart3"),
                ("script", "Canvas/GameStart"), ("script2", "Canvas"), ("script3", "Encounter/EXPL1"));
        return hero;
    }

    /// <summary>
    /// The set and add objects are attached to the HUD before they are complete; later writes still
    /// reach it because the HUD holds the same instances.
    /// </summary>
    private static JsonObject Hud(KitClasses kit)
    {
        // The part after # names the component on the object, so the buttons call Jump and Attack
        // on this kit's own hero class.
        var heroTarget = $"{ObjectNames.Hero}#{kit.Hero.Name}";
        var set = new JsonObject
        {
            ["JumpButton/Button.onClick"] = new JsonArray(new JsonObject { ["target"] = heroTarget, ["operation"] = "Jump" }),
            ["AttackButton/Button.onClick"] = new JsonArray(new JsonObject { ["target"] = heroTarget, ["operation"] = "Attack" }),
        };
        var add = new JsonObject { ["Flash"] = new JsonArray(StageLinked(kit, Component(kit.Flash), ObjectNames.Hero, "script")) };
        var hud = new JsonObject { ["prefab"] = "hud", ["name"] = ObjectNames.Canvas, ["set"] = set, ["add"] = add };
        if (IsTutorial(kit))
        {
            // Each name becomes a key such as "ScorePanel.active". The early return below keeps
            // the tutorial away from Banner, Score and Combo, which are read as non-null further
            // down.
            foreach (var part in new[] { "ScoreBacking", "ScorePanel", "ComboNumber", "ComboLabel", "TextPlus", "ComboTextPlus", "GameStart" }) set[part + ".active"] = false;
            hud["children"] = new JsonArray(new JsonObject { ["prefab"] = "lessons", ["name"] = "Lessons" });
            return hud;
        }
        var banner = Component(kit.Banner!);
        // The comparison is for this exact type, so a banner class derived from it would not
        // receive the button links.
        if (kit.Banner == typeof(Tharvel.Game.Player.GameStartText)) Add(banner, ("jump_button", "Canvas/JumpButton"), ("attack_button", "Canvas/AttackButton"));
        add["GameStart"] = new JsonArray(banner);
        hud["components"] = new JsonArray(
            Component(kit.Score!, ("scoreText", "Canvas/ScorePanel/ScoreText"), ("highScoreText", "Canvas/ScorePanel/HighScoreText")),
            StageLinked(kit, Component(kit.Combo!, ("comboText", "Canvas/ComboNumber")), ObjectNames.Hero, "script"),
            new JsonObject { ["type"] = "Combo_Plus", ["ComboTextPlus"] = "Canvas/ComboTextPlus" });
        return hud;
    }

    /// <summary>The warning banners and cut-in, the dragon with its thrower and breath, and the director that runs them.</summary>
    private static IEnumerable<JsonObject> Encounter(KitClasses kit)
    {
        // Makes a new component at each call, since one node cannot be placed under both strips.
        // The link is written in every mode, unlike those made through Directed.
        JsonObject Strip() => Component(kit.SpeedStrip!, ("script1", ObjectNames.Warning));
        yield return new JsonObject
        {
            ["prefab"] = "dragon_set",
            ["name"] = "Encounter",
            ["add"] = new JsonObject
            {
                ["Preview/SpeedStrip1"] = new JsonArray(Strip()),
                ["Preview/SpeedStrip2"] = new JsonArray(Strip()),
                ["Preview/dragon_preview"] = new JsonArray(Directed(kit, Component(kit.Preview!, ("Fade", "Encounter/Preview/PreviewWipe")))),
            },
        };
        // The dragon's hit points are the scene's.
        var boss = Component(kit.Boss!, ("litlle", "Dragon/Litlle"), ("interval", 0.05), ("Fire", "Dragon/Fire"), ("boss_sound", "Dragon/BossSound"));
        // The two branches link different fields: the stage boss gets its sound, renderer and
        // director, the others only the curtain object.
        if (IsStage(kit)) Add(boss, ("audioSources", "Dragon"), ("sound01", "dragon_hit"), ("ren", "Dragon"), ("script1", ObjectNames.Warning));
        else Add(boss, ("stage_fade", ObjectNames.StageFade));
        yield return new JsonObject
        {
            ["prefab"] = "dragon",
            ["name"] = "Dragon",
            ["components"] = new JsonArray(boss, Directed(kit, Component(kit.BreathSpawn!, ("Bless", "Encounter/BreathOn"), ("flash", "Dragon/Flash"), ("interval", 2.5)))),
            ["add"] = new JsonObject { ["Fire"] = new JsonArray(Directed(kit, Component(kit.FireSpawn!, ("Tama", "Templates/Fireball"), ("interval", 1.0)))) },
        };
        var director = Component(kit.Director!,
            ("warning", "Encounter/WarningBanner1"), ("warning2", "Encounter/WarningBanner2"), ("Warning_Sound", "Encounter/WarningSound"), ("dragon", "Dragon"),
            ("MainCam", "Field/Main Camera"), ("SubCam", "Encounter/Preview/PreviewCamera"), ("Fade2", "Encounter/Fade2"), ("dragon_pre", "Encounter/Preview"),
            ("stage_sound", "Music"));
        // The stage director is linked to each spawner by object and class, so this branch needs
        // four entries in Spawners; with three, the last index would throw.
        if (IsStage(kit))
            Add(director,
                ("script", $"{PointNames[0]}#{kit.Spawners[0].Name}"), ("script1", $"{PointNames[1]}#{kit.Spawners[1].Name}"),
                ("script2", $"{PointNames[2]}#{kit.Spawners[2].Name}"), ("script_gold", $"{PointNames[3]}#{kit.Spawners[3].Name}"),
                ("script3", $"Encounter/Preview/{ObjectNames.DragonPreview}#{kit.Preview!.Name}"));
        // This name is the target of the links written by Directed and Strip, which is how the
        // encounter's parts find the director.
        yield return new JsonObject { ["name"] = ObjectNames.Warning, ["components"] = new JsonArray(director) };
    }

    /// <summary>
    /// Builds the objects that spawners, hero, muzzle and dragon copy, each named as their links
    /// expect.
    /// </summary>
    private static JsonArray Templates(KitClasses kit)
    {
        var templates = new JsonArray();
        for (var i = 0; i < kit.Skeletons.Count; i++)
        {
            // Speeds are negative because the walk runs from x = 22.5 towards the hero at x = -14.
            // Those 36.5 units take about 521 frames at -0.07 and about 332 at -0.11, if the speed
            // holds.
            var (prefab, speed) = Kinds[i];
            templates.Add(new JsonObject
            {
                ["prefab"] = prefab,
                ["name"] = prefab,
                ["position"] = SpawnPosition.DeepClone(),
                ["components"] = new JsonArray(Component(kit.Skeletons[i], ("move_x", speed), ("DebrisbySprite", prefab + "_debris"))),
            });
        }
        templates.Add(new JsonObject { ["prefab"] = "super_shot", ["name"] = "SuperShot" });
        // The same prefab under a second name and at 0.6 scale: the muzzle copies Spark, while the
        // hero fires SuperShot.
        templates.Add(new JsonObject { ["prefab"] = "super_shot", ["name"] = "Spark", ["scale"] = 0.6 });
        // The dragon's Fire component links to "Templates/Fireball", so a kit with an encounter
        // relies on this being set.
        if (kit.Fireball is { } fireball)
            templates.Add(new JsonObject { ["prefab"] = "fireball", ["name"] = "Fireball", ["components"] = new JsonArray(Component(fireball, ("speed_x", -0.2), ("speed_y", -0.068))) });
        return templates;
    }

    // Stage mode's classes are given their links by the scene; the other modes' look them up by name.
    private static JsonObject StageLinked(KitClasses kit, JsonObject component, string path, string field)
    {
        // Changes the component it was given and returns that same instance, so calls can be
        // nested; in other modes the field is left out entirely.
        if (IsStage(kit)) component[field] = path;
        return component;
    }

    private static JsonObject Directed(KitClasses kit, JsonObject component) => StageLinked(kit, component, ObjectNames.Warning, "script1");

    /// <summary>
    /// Only the class's short name is written, without its namespace, so renaming a variant class
    /// changes the generated file.
    /// </summary>
    private static JsonObject Component(Type type, params (string Field, JsonNode? Value)[] fields) =>
        Add(new JsonObject { ["type"] = type.Name }, fields);

    /// <summary>
    /// Assigning by key means a field given twice keeps the last value instead of throwing. A value
    /// that is itself a node must not already belong to another parent.
    /// </summary>
    private static JsonObject Add(JsonObject component, params (string Field, JsonNode? Value)[] fields)
    {
        foreach (var (field, value) in fields) component[field] = value;
        return component;
    }
}
