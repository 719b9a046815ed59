/*
 * Checks how scenes are loaded, added, unloaded and kept, through the world's Scenes. A request
 * only records what is wanted and a later step carries it out, so the tests ask, step, and then
 * compare the names of the loaded scenes. Most begin from Start, which leaves scene A loaded and
 * frame 1 played. Failures are read from the returned operation or from the list of errors handed
 * to the world.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Core;

public class SceneLoadingTests
{
    /// <summary>
    /// Each scene makes one object with the scene's name in lower case, so finding that object by
    /// name shows whether the scene's content is present.
    /// </summary>
    private static CodeSceneSource Scenes() => new CodeSceneSource()
        .Add("A", s => s.CreateObject("a"))
        .Add("B", s => s.CreateObject("b"))
        .Add("Overlay", s => s.CreateObject("overlay"));

    private static World Start(List<string>? errors = null)
    {
        var world = TestWorld.Create(Scenes(), errors);
        world.Scenes.Load("A");
        // The load takes effect only in a step. Without this one the tests would begin with no
        // scene loaded.
        world.Step();
        return world;
    }

    /// <summary>
    /// Joins the names in the order the world lists them, so a comparison such as "A,Overlay"
    /// checks the order as well as the set.
    /// </summary>
    private static string Loaded(World world) => string.Join(",", world.Scenes.Loaded.Select(s => s.Name));

    [Fact]
    public void A_single_load_replaces_every_scene_from_the_next_frame_on()
    {
        var world = Start();
        world.Scenes.LoadAdditive("Overlay");
        world.Step();
        // Fetched before the load, because afterwards the object must be asked directly whether it
        // was destroyed.
        var a = world.Find("a")!;

        world.Scenes.Load("B");
        Assert.NotNull(world.Find("a")); // still there for the rest of this frame
        world.Step();

        Assert.Equal("B", Loaded(world));
        Assert.True(a.IsDestroyed);
        Assert.Null(world.Find("overlay"));
        Assert.Equal("B", world.Scenes.Active!.Name);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_an_unload_removes_only_its_own()
    {
        var world = Start();
        world.Scenes.LoadAdditive("Overlay");
        world.Step();
        Assert.Equal("A,Overlay", Loaded(world));

        var unload = world.Scenes.UnloadAsync("Overlay");
        // The unload is also put off to the step, so the operation is still open right after the
        // request.
        Assert.False(unload.IsDone);
        world.Step();
        Assert.True(unload.IsDone);
        Assert.Equal("A", Loaded(world));
        Assert.NotNull(world.Find("a"));
    }

    [Theory]
    [InlineData(true, null)] // a Back pressed in the frame its game moved on: the overlay is already gone
    [InlineData(false, "Scene 'Overlay' couldn't be unloaded: it is not loaded.")]
    public void An_unload_of_a_scene_that_a_replacing_load_took_away_that_frame_is_done(bool overlayLoaded, string? error)
    {
        var errors = new List<string>();
        var world = Start(errors);
        if (overlayLoaded)
        {
            world.Scenes.LoadAdditive("Overlay");
            world.Step();
        }

        world.Scenes.Load("B");
        // Both requests fall between the same two steps, and the load of B takes the overlay away
        // first. The unload then counts as done without an error if the overlay had been loaded,
        // and as done with an error if it never was.
        var unload = world.Scenes.UnloadAsync("Overlay");
        world.Step();

        Assert.True(unload.IsDone);
        Assert.Equal(error, unload.Error);
        Assert.Equal("B", Loaded(world));
    }

    [Fact]
    public void A_background_load_reports_progress_to_a_full_bar_then_activates()
    {
        var world = Start();
        var load = world.Scenes.LoadAsync("B");
        var seen = new List<(float Progress, bool Done, string Scenes)>();
        for (var i = 0; i < 4; i++)
        {
            // Sampled before each step, so entry i shows the state after i steps. Entry 1 has
            // progress 0.9 with A still loaded, and entry 2 has B in its place.
            seen.Add((load.Progress, load.IsDone, Loaded(world)));
            world.Step();
        }

        // Asked for in frame 1: read at its end (progress 0.9, a full bar at ÷0.9), activated at the end of frame 2.
        Assert.Equal([(0f, false, "A"), (0.9f, false, "A"), (1f, true, "B"), (1f, true, "B")], seen);
    }

    [Fact]
    public void A_background_load_on_worker_threads_gets_there_too()
    {
        var world = Start();
        world.Scenes.ReadOnWorkerThreads = true;
        var load = world.Scenes.LoadAsync("B");
        // How many frames the read takes depends on the worker thread, so the loop goes on until
        // the load is done. The limit of 600 steps turns a load that never ends into a failed
        // assertion instead of a hang.
        for (var i = 0; i < 600 && !load.IsDone; i++)
        {
            world.Step();
            Thread.Sleep(1);
        }
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal("B", Loaded(world));
    }

    [Theory]
    [InlineData("single")]
    [InlineData("additive")]
    [InlineData("background")]
    public void Loading_an_unknown_scene_logs_its_name_and_changes_nothing(string how)
    {
        var errors = new List<string>();
        var world = Start(errors);
        var load = how switch
        {
            "single" => world.Scenes.Load("Nowhere"),
            "additive" => world.Scenes.LoadAdditive("Nowhere"),
            _ => world.Scenes.LoadAsync("Nowhere"),
        };
        // Three steps are enough for the slowest of the three ways, since a background load of a
        // known scene is done after two.
        world.Step(3);

        // A failed load is also done, so code that waits on IsDone doesn't wait forever and has to
        // look at Failed as well.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        Assert.Contains(errors, e => e.Contains("'Nowhere'"));
        Assert.Equal("A", Loaded(world));
    }

    /// <summary>
    /// Claims to hold the scene "Broken" but throws when asked to prepare it. This reaches the
    /// failure after the name was found, unlike an unknown scene.
    /// </summary>
    private sealed class BrokenFile : ISceneSource
    {
        public bool Contains(string name) => name == "Broken";
        public PreparedScene Prepare(string name, IProgress<float>? progress = null) =>
            throw new SceneLoadException("content/scenes/Broken.jsonc: object 'x': broken");
    }

    [Fact]
    public void A_malformed_scene_leaves_the_loaded_scenes_as_they_were()
    {
        var errors = new List<string>();
        var world = TestWorld.Create(new SceneSources(Scenes(), new BrokenFile()), errors);
        world.Scenes.Load("A");
        world.Step();
        world.Scenes.Load("Broken");
        world.Step();

        Assert.Equal("A", Loaded(world));
        Assert.Contains(errors, e => e.Contains("Broken.jsonc: object 'x'"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_scene_events_are_logged_after_start()
    {
        var world = Start();
        var keeper = world.Scenes.Active!.CreateObject("AdManager");
        // The keeper is created in scene A, which the next load replaces, so only this call lets
        // it outlive A.
        world.KeepAcrossLoads(keeper);
        world.Scenes.Load("B");
        world.Step(2);

        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, world.Find("AdManager"));
        var scenes = world.Events.Lines.Where(l => l.Contains("\"event\":\"scene\"")).ToList();
        // One line for A from Start and one for B, in that order, so index 1 is the load of B.
        Assert.Equal(2, scenes.Count);
        Assert.Contains("\"name\":\"B\"", scenes[1]);
        Assert.Contains("\"mode\":\"single\"", scenes[1]);
    }

    [Fact]
    public void The_scene_clock_restarts_with_each_single_load()
    {
        var world = Start();
        world.Step(30);
        Assert.Equal(30 / 60f, world.Time.SinceSceneLoad, 4);
        world.Scenes.Load("B");
        world.Step();
        Assert.Equal(0f, world.Time.SinceSceneLoad);
        // One step in Start, 30 here and one for the load make 32 frames. The world's own clock
        // counts them all, while the scene clock is back at 0.
        Assert.Equal(32 / 60f, world.Time.Now, 4);
    }
}
