/*
 * Checks when skeleton spawners start, how many copies they make and which flags they raise when
 * their wave is spent. Host builds a scene with a start banner, a curtain and an inactive parent
 * for templates, then lets the test add spawners through AddSpawner. The positions of the banner
 * and the curtain decide whether the start signal is up. Spawning is random, so tests fix a seed
 * and accept a range where the count is left to chance; results are read as copies at the scene
 * root and as flag events.
 */
using System.Reflection;
using Tharvel.Game.Dragon;
using Tharvel.Game.Enemies;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Enemies;

public sealed class SpawnerTests
{
    private const string Scene = "Spawners";
    private const float Interval = 0.1f;

    // The spawner starts in frame 1; its first attempt is due 0.1 s later, in frame 7.
    private const int FramesBeforeFirstAttempt = 5;

    public static TheoryData<Type, string, string?> WaveSpawners => new()
    {
        { typeof(Spawn_skel), "warning_f1", null },
        { typeof(Spawn_skel1), "warning_f2", null },
        { typeof(Spawn_skel2), "warning_f3", null },
        { typeof(Spawn_skel_gold), "warning_gold", null },
        { typeof(Spawn_skel4_1), "warning_f1", "Endless_f1" },
        { typeof(Spawn_skel3_2), "warning_f2", "Endless_f2" },
        { typeof(Spawn_skel5_3), "warning_f3", "Endless_f3" },
        { typeof(Spawn_skel_gold1), "warning_gold", "Endless_f_gold" },
        { typeof(Spawn_skel4_1_Endless_Next), "warning_f1", "Endless_f1" },
        { typeof(Spawn_skel3_2_Endless_Next), "warning_f2", "Endless_f2" },
        { typeof(Spawn_skel5_3_Endless_Next), "warning_f3", "Endless_f3" },
        { typeof(Spawn_skel_gold1_Endless_Next), "warning_gold", "Endless_f_gold" },
    };

    /// <param name="spentFlag">The endless kits' flag that stops attempts; null in Stage mode, whose spawners remove themselves.</param>
    [Theory, MemberData(nameof(WaveSpawners))]
    public void A_wave_spawner_makes_its_wave_then_raises_its_flags(Type type, string warningFlag, string? spentFlag)
    {
        SkeletonSpawner spawner = null!;
        using var host = Host(s => spawner = AddSpawner(s, type, waveSize: 3));
        // A type without a public skeleton_count draws its wave size itself, from 0 to 2, so its
        // copies can only be checked against a range.
        var gold = Field(type, "skeleton_count") is null;

        // Thirty seconds hold about 300 attempts at the 0.1 s interval, enough for a wave of three
        // to be completed.
        host.Step(60 * 30);
        Assert.Empty(host.Errors);

        var copies = Copies(host);
        if (gold) Assert.InRange(copies, 0, 2);
        else Assert.Equal(3, copies);
        Assert.True(Flag(spawner, warningFlag));
        // The order matters: the endless kinds raise the flag that stops attempts before the
        // warning flag.
        string[] raised = spentFlag is null ? [warningFlag] : [spentFlag, warningFlag];
        Assert.Equal(raised, FlagEvents(host));
        if (spentFlag is null)
        {
            Assert.True(spawner.GameObject.IsDestroyed);
            return;
        }
        Assert.True(Flag(spawner, spentFlag));
        Assert.False(spawner.GameObject.IsDestroyed);
        // An endless spawner stays in the scene, so ten more seconds, about 100 intervals, show
        // that its raised flag really ends the copying.
        host.Step(60 * 10);
        Assert.Equal(copies, Copies(host));
    }

    [Theory]
    [InlineData(typeof(Spawn_skel))]
    [InlineData(typeof(Spawn_skel2))]
    [InlineData(typeof(Spawn_skel3_2))]
    [InlineData(typeof(Spawn_skel5_3_Endless_Next))]
    public void Attempts_before_the_start_signal_draw_nothing(Type type)
    {
        const int seed = 7;
        using var host = Host(s => AddSpawner(s, type, waveSize: 3), signalUp: false, seed: seed);
        // About 50 intervals pass without the start signal.
        host.Step(60 * 5);

        Assert.Equal(0, Copies(host));
        Assert.Empty(FlagEvents(host));
        // A fresh generator with the same seed gives the first number of the sequence. The world's
        // generator giving the same one shows that nothing has drawn from it, so waiting for the
        // signal does not shift later random results.
        Assert.Equal(new GameRandom(seed).Range(0, int.MaxValue), host.World.Random.Range(0, int.MaxValue));
    }

    [Theory]
    [InlineData(typeof(Spawn_skel1), "warning_f2", true)]
    [InlineData(typeof(Spawn_skel4_1_Endless_Next), "warning_f1", false)]
    public void A_wave_of_none_is_spent_in_the_first_frame_before_the_start_signal(Type type, string warningFlag, bool removesItself)
    {
        SkeletonSpawner spawner = null!;
        using var host = Host(s => spawner = AddSpawner(s, type, waveSize: 0), signalUp: false);

        // Nothing is stepped here, because creating the host already runs the first frame.
        Assert.True(Flag(spawner, warningFlag));
        Assert.Equal(0, Copies(host));
        Assert.Equal(removesItself, spawner.GameObject.IsDestroyed);
    }

    /// <summary>
    /// One scene holds 300 spawners, so a single seeded run gives usable frequencies for both the
    /// wave size and the chance of an attempt.
    /// </summary>
    [Fact]
    public void Gold_spawners_draw_a_wave_of_0_to_2_and_win_one_attempt_in_ten()
    {
        const int count = 300;
        var spawners = new Spawn_skel_gold1[count];
        using var host = Host(s =>
        {
            // Each spawner gets a template name of its own, "Gold0" to "Gold299", so its copies
            // can be counted apart from the others.
            for (var i = 0; i < count; i++) spawners[i] = (Spawn_skel_gold1)AddSpawner(s, typeof(Spawn_skel_gold1), template: "Gold" + i);
        }, seed: 5);

        // A wave of none is spent at once.
        var emptyWaves = spawners.Count(spawner => spawner.warning_gold);
        // Three equally likely sizes make about a third of the waves empty, so the band is 0.33
        // with 0.10 on either side.
        Assert.InRange(emptyWaves / (double)count, 0.23, 0.43);

        // Six frames after the first end on frame 7, so exactly one attempt has been made.
        host.Step(FramesBeforeFirstAttempt + 1);
        // Spent spawners are left out, because an empty wave makes no attempt and would lower the
        // measured rate.
        var waiting = spawners.Where(spawner => !spawner.warning_gold).ToArray();
        var wonFirstAttempt = waiting.Count(spawner => Copies(host, spawner.obj.Name) == 1);
        Assert.InRange(wonFirstAttempt / (double)waiting.Length, 0.04, 0.17);

        // A minute gives about 600 attempts, so even a wave of two at one win in ten is finished
        // for every spawner under this seed.
        host.Step(60 * 60);
        Assert.All(spawners, spawner => Assert.True(spawner.warning_gold));
        var waves = spawners.Select(spawner => Copies(host, spawner.obj.Name)).ToHashSet();
        Assert.Equal([0, 1, 2], waves.Order());
    }

    [Fact]
    public void The_tutorial_spawner_tries_first_after_a_tenth_of_a_second_and_copies_one_attempt_in_two_for_good()
    {
        // Searches for a seed whose first draw from this range is 4, the draw that makes a copy.
        // The first attempt is then sure to succeed, and its exact frame can be tested.
        var seed = Enumerable.Range(1, 100).First(s => new GameRandom(s).Range(3, 5) == 4);
        using var host = Host(s => AddSpawner(s, typeof(Spawn_skel_HtP)), seed: seed);

        // The host has already run frame 1, so these five end on frame 6, one before the attempt.
        host.Step(FramesBeforeFirstAttempt);
        Assert.Equal(0, Copies(host));
        host.Step();
        Assert.Equal(1, Copies(host));

        // Subtracts the six frames already stepped, so the total is 3600.
        host.Step(60 * 60 - FramesBeforeFirstAttempt - 1); // 600 attempts in a minute
        // One attempt in two gives about 300 copies of 600; the band allows 45 either way.
        Assert.InRange(Copies(host), 255, 345);
    }

    [Fact]
    public void The_first_stage_spawner_follows_the_banner_set_in_its_scene_the_others_the_one_on_GameStart()
    {
        using var host = Host(s =>
        {
            var first = (Spawn_skel)AddSpawner(s, typeof(Spawn_skel), waveSize: 5, template: "First");
            // Replaces the GameStart banner that AddSpawner has just set. This one stands where
            // the signal counts as down, while GameStart signals the start, so only a spawner that
            // reads its own field keeps waiting.
            first.script = AddBanner(s, "OtherBanner", x: 1e6f);
            AddSpawner(s, typeof(Spawn_skel1), waveSize: 5, template: "Second", name: ObjectNames.SecondSpawner);
        });
        host.Step(60 * 5);

        Assert.Equal(0, Copies(host, "First"));
        Assert.True(Copies(host, "Second") > 0);
    }

    [Fact]
    public void The_first_stage_spawner_without_its_banner_says_so()
    {
        // Leaves the script field unset. The problem is reported through the host's errors, naming
        // the type and the object, and the host is still created.
        using var host = Host(s => AddSpawner(s, typeof(Spawn_skel), waveSize: 3, setBanner: false));
        Assert.Contains(host.Errors, e => e.Contains("Spawn_skel on 'skeletonPoint' has no start banner set in its scene"));
    }

    /// <summary>
    /// The banner, the curtain and the templates' parent are made before build runs, because
    /// AddSpawner looks up the parent and the banner by name.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, bool signalUp = true, int seed = 1) =>
        new(new(TharvelGame.Definition) { Scene = Scene, Seed = seed, ExtraScenes = new CodeSceneSource().Add(Scene, s =>
        {
            // With the signal up the banner is at -800 and the curtain at 80; with it down they
            // are at 1e6 and 5. The spawners read these positions, so both must change together.
            AddBanner(s, ObjectNames.GameStart, x: signalUp ? -800f : 1e6f);
            var curtain = s.CreateObject(ObjectNames.StageFade);
            curtain.Transform.Position = new Vector3(signalUp ? 80f : 5f, 0f, 0f);
            curtain.AddComponent<Stage_Fade_Endless_Next>().stage_fade = curtain;
            var templates = s.CreateObject("Templates");
            // Templates under an inactive parent take no part in play and are not counted as
            // copies.
            templates.SetActive(false);
            build(s);
        }) });

    private static GameStartText AddBanner(Scene s, string name, float x)
    {
        var obj = KitScenes.UiObject(s, name);
        obj.GetRequiredComponent<RectTransform>().AnchoredPosition = new Vector2(x, 0f);
        var banner = obj.AddComponent<GameStartText>();
        banner.jump_button = s.CreateObject(name + "Jump");
        banner.attack_button = s.CreateObject(name + "Attack");
        return banner;
    }

    /// <summary>
    /// Makes a template and a spawner that copies it. The wave size is ignored for types without a
    /// skeleton_count field, and a Spawn_skel also gets the GameStart banner unless setBanner is
    /// false.
    /// </summary>
    private static SkeletonSpawner AddSpawner(Scene s, Type type, int waveSize = 0, string template = "Bone", string name = ObjectNames.FirstSpawner, bool setBanner = true)
    {
        var bone = s.CreateObject(template, s.FindPath("Templates")!.Transform);
        bone.Transform.Position = new Vector3(22f, -3f, 0f);
        var spawner = (SkeletonSpawner)s.CreateObject(name).AddComponent(type);
        spawner.obj = bone;
        spawner.interval = Interval;
        if (Field(type, "skeleton_count") is { } size) size.SetValue(spawner, waveSize);
        if (spawner is Spawn_skel first && setBanner) first.script = s.FindPath(ObjectNames.GameStart)!.GetRequiredComponent<GameStartText>();
        return spawner;
    }

    /// <summary>
    /// Returns null for a name that is not a public instance field; callers use that to recognise
    /// the types without a fixed wave size.
    /// </summary>
    private static FieldInfo? Field(Type type, string name) => type.GetField(name, BindingFlags.Instance | BindingFlags.Public);

    private static bool Flag(Component spawner, string name) => (bool)Field(spawner.GetType(), name)!.GetValue(spawner)!;

    /// <summary>Copies at the scene root; the template itself waits under the inactive "Templates".</summary>
    private static int Copies(HeadlessHost host, string template = "Bone") =>
        host.World.Scenes.Active!.AllObjects.Count(o => o.Name == template && o.Transform.Parent is null && !o.IsDestroyed);

    /// <summary>
    /// Names come in the order they were raised. GS_f and SF_f are dropped, so that tests can
    /// compare the list with the spawners' flags alone.
    /// </summary>
    private static string[] FlagEvents(HeadlessHost host) =>
        [.. host.EventsOf("flag").Select(e => e.GetProperty("name").GetString()!).Where(n => n != "GS_f" && n != "SF_f")];
}
