/*
 * Checks how the game moves between scenes: the start-up check, the splash, the title film with
 * its menu, the loading screens and the return from a rewarded video. Host puts the objects under
 * test in scene "T" beside empty target scenes, and Active tells which scene a load ended in.
 * Title uses it to build the film, the menu and OP, and Phase reduces OP's state to one tuple.
 * Constructing a host runs one frame, so at 60 frames a second the nth frame is reached with n - 1
 * steps.
 */
using System.Reflection;
using Tharvel.Engine.Video;
using Tharvel.Game.Scenes;

namespace Tharvel.Game.Tests.Scenes.Flow;

public sealed class FlowTests
{
    private static HeadlessHost Host(Action<Scene> build, ISceneSource? scenes = null)
    {
        var source = new CodeSceneSource().Add("T", build);
        foreach (var name in (string[])[SceneNames.Title, SceneNames.UserCheck, SceneNames.Stage01, SceneNames.Stage02, SceneNames.Stage03, SceneNames.Endless, SceneNames.HowToPlay])
            source.Add(name, _ => { });
        return new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes ?? source });
    }

    private static string? Active(HeadlessHost host) => host.World.Scenes.Active?.Name;

    [Theory]
    [InlineData(false, "UserCheck")]
    [InlineData(true, "T")]
    public void Only_a_store_without_Init_is_sent_to_the_user_check(bool hasInit, string scene)
    {
        using var folder = new TempFolder();
        // The first host only prepares the store. It is disposed before the second opens the same
        // folder, and it starts in an empty title scene, so the check under test does not run in
        // it.
        using (var first = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title, DataDir = folder.Path, ExtraScenes = new CodeSceneSource().Add(SceneNames.Title, _ => { }) }))
            if (hasInit) { first.World.Store!.SetInt(StoreKeys.Init, 1); first.World.Store.Save(); }
        var scenes = new CodeSceneSource().Add("T", s => s.CreateObject("Boot").AddComponent<Initial_Startup>()).Add(SceneNames.UserCheck, _ => { });
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", DataDir = folder.Path, ExtraScenes = scenes });
        host.Step();
        Assert.Equal(scene, Active(host));
    }

    [Fact]
    public void The_splash_moves_on_to_the_title_on_the_frame_its_time_reaches_4_seconds()
    {
        using var host = Host(s => s.CreateObject("Splash").AddComponent<Orvane_movie_finish>());
        // The host's start frame was the splash's first update; the 240th update loads the title.
        host.Step(238);
        Assert.Equal("T", Active(host));
        host.Step();
        Assert.Equal(SceneNames.Title, Active(host));
    }

    /// <summary>The title: a 30 s looping video playing from the start, the menu canvas shown as the scene has it.</summary>
    private static (HeadlessHost Host, OP Op, VideoPlayer Video) Title(bool canvasShown = false)
    {
        var host = Host(s =>
        {
            var ui = s.CreateObject(ObjectNames.Canvas);
            ui.AddComponent<Canvas>();
            ui.AddComponent<RectTransform>();
            var screen = s.CreateObject("Video", ui.Transform);
            screen.AddComponent<RectTransform>();
            var video = screen.AddComponent<VideoPlayer>();
            // At 30 s the clip is shorter than the 81.5 s restart time, so it wraps before OP
            // restarts it. Tests that must rule out a wrap swap in a 90 s clip.
            video.Clip = new VideoClip("title", 30f, new Vector2(1280, 720), []);
            video.PlayOnStart = true;
            var menu = s.CreateObject("Menu", ui.Transform);
            menu.SetActive(canvasShown);
            var op = s.CreateObject("OP").AddComponent<OP>();
            (op.videoPlayer, op.canvas, op.text, op.skip_button) = (video, menu, s.CreateObject("Text", ui.Transform), s.CreateObject("Skip", ui.Transform));
        });
        return (host, host.Get<OP>("OP"), host.Get<VideoPlayer>("Canvas/Video"));
    }

    /// <summary>
    /// Opening is true only when both the text and the skip button are active, so false does not
    /// say which of them is hidden.
    /// </summary>
    private static (bool Menu, bool Opening, int Cnt) Phase(OP op) => (op.canvas.ActiveSelf, op.text.ActiveSelf && op.skip_button.ActiveSelf, op.cnt);

    /// <summary>
    /// The window includes 15.5 and excludes 81.5. The 30 s clip could not hold the later
    /// positions, and pausing keeps the step from moving the one being tested.
    /// </summary>
    [Theory]
    [InlineData(15.49, false)]
    [InlineData(15.5, true)]
    [InlineData(81.49, true)]
    [InlineData(81.5, false)]
    public void The_menu_shows_while_the_playback_position_is_in_its_window(double position, bool menu)
    {
        var (host, op, video) = Title();
        using var _ = host;
        Assert.Equal((false, true, 0), Phase(op));
        video.Clip = new VideoClip("long", 90f, new Vector2(1280, 720), []);
        video.Pause();
        video.PlaybackTime = position;
        host.Step();
        Assert.Equal(menu ? (true, false, 1) : (false, true, 0), Phase(op));
    }

    [Fact]
    public void The_menu_follows_the_video_and_Skip_jumps_to_it_at_once()
    {
        var (host, op, video) = Title();
        using var _ = host;
        host.Step(928); // 929 frames of video: just short of 15.5 s
        Assert.Equal((false, true, 0), Phase(op));
        host.Step();
        Assert.Equal((true, false, 1), Phase(op));

        var (again, skipped, skipVideo) = Title(canvasShown: false);
        using var __ = again;
        again.Step(60);
        // No step follows, so the menu and the playback position must change within the call. The
        // phase number is still 0 here; it is raised later, in an update.
        skipped.Skip();
        Assert.Equal((true, false, 0), Phase(skipped));
        Assert.Equal(15.5, skipVideo.PlaybackTime);
        Assert.True(skipVideo.IsPlaying);
    }

    [Fact]
    public void The_title_restarts_81_5_seconds_after_the_scene_start_even_after_a_skip_and_a_later_loop_point_resets_the_phase()
    {
        var (host, op, video) = Title();
        using var _ = host;
        host.Step(60);
        op.Skip();
        // Skip moves the playback but not op.time, so the restart stays at update 4890, 4890 / 60
        // = 81.5 s. The clip wraps three times on the way, and with no handler registered yet the
        // phase stays at 1.
        host.Step(4888 - 60); // 4889 updates: just short of 81.5 s
        Assert.Equal((true, false, 1), Phase(op));
        Assert.DoesNotContain(host.EventsOf("log"), e => e.GetProperty("text").GetString() == "OK");

        host.Step();
        Assert.Equal((false, true, 1), Phase(op)); // the phase number is left to the next loop point
        Assert.Equal(0f, op.time);
        Assert.Equal(0.0, video.PlaybackTime);
        Assert.Single(host.EventsOf("log"), e => e.GetProperty("text").GetString() == "OK");

        // Now registered: the video's wrap after 30 s resets the phase but leaves the menu shown.
        host.Step(1799);
        // The restarted film is one frame short of its 30 s end, 1799 of 1800 frames, and long
        // past 15.5 s, so the menu is back and the phase is still 1.
        Assert.Equal((true, false, 1), Phase(op));
        host.Step();
        Assert.Equal((true, false, 0), Phase(op));
        Assert.Equal(1 / 60f, op.time); // reset by the video's step, then this frame's time added
    }

    [Fact]
    public void Forced_restarts_of_a_video_longer_than_the_restart_time_register_Loop_once()
    {
        var (host, op, video) = Title();
        using var _ = host;
        video.Clip = new VideoClip("title", 90f, new Vector2(1280, 720), []);
        Assert.Equal(0, LoopHandlers(video));

        // The first restart takes 4889 steps because the start frame counted. op.time then begins
        // at 0, so each later one takes the full 4890. A handler added at every restart would make
        // the count below 3.
        host.Step(4889 + 2 * 4890); // three forced restarts, 81.5 s apart, none of them reaching the video's end
        Assert.Equal(3, host.EventsOf("log").Count(e => e.GetProperty("text").GetString() == "OK"));
        Assert.Equal(1, LoopHandlers(video));
        Assert.Equal((false, true, 1), Phase(op));
    }

    /// <summary>
    /// A field-like event keeps its delegate in a private field of the same name, which is read
    /// here by reflection. The delegate is null with no subscriber, which gives 0. Custom accessors
    /// on the event would leave no such field, and this helper would throw.
    /// </summary>
    private static int LoopHandlers(VideoPlayer video) =>
        (typeof(VideoPlayer).GetField(nameof(VideoPlayer.LoopPointReached), BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(video) as Delegate)
            ?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The element moves 3 a frame. From 3 on the first frame it reaches 234 on frame 78 and -237
    /// on frame 235, so the 401 readings hold both turns. The first reading needs no step, since
    /// construction has already moved the element once.
    /// </summary>
    [Fact]
    public void The_title_element_turns_where_its_new_x_reaches_a_bound()
    {
        using var host = Host(s =>
        {
            var ui = s.CreateObject(ObjectNames.Canvas);
            ui.AddComponent<Canvas>();
            var element = s.CreateObject("Logo", ui.Transform);
            element.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, 40);
            element.AddComponent<Title_move>();
        });
        var rect = host.Get<RectTransform>("Canvas/Logo");
        var xs = new List<float> { rect.AnchoredPosition.X };
        for (var i = 0; i < 400; i++) { host.Step(); xs.Add(rect.AnchoredPosition.X); }

        Assert.Equal(3f, xs[0]);
        Assert.Equal(234f, xs.Max());
        Assert.Equal(231f, xs[xs.IndexOf(234f) + 1]);
        Assert.Equal(-237f, xs.Min());
        Assert.Equal(-234f, xs[xs.IndexOf(-237f) + 1]);
        Assert.Equal(40f, rect.AnchoredPosition.Y);
    }

    /// <summary>
    /// The start frame and nine steps make ten moves of 1, from -0.5 to -10.5. A start at exactly 0
    /// does not move.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -10.5f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    public void Only_an_object_left_of_zero_drifts_left(float startX, float xAfterTenFrames)
    {
        using var host = Host(s => s.CreateObject("Drift").AddComponent<OP2>().Transform.Position = new Vector3(startX, 2, 0));
        host.Step(9);
        Assert.Equal(new Vector3(xAfterTenFrames, 2, 0), host.Find("Drift").Transform.Position);
    }

    public static TheoryData<Type, string> Modes => new()
    {
        { typeof(Fade_start), SceneNames.Stage01 },
        { typeof(Fade_start2), SceneNames.Stage02 },
        { typeof(Fade_start3), SceneNames.Stage03 },
        { typeof(Fade_start_endless), SceneNames.Endless },
        { typeof(Fade_start_How_to_play), SceneNames.HowToPlay },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_loading_screen_shows_its_panel_and_fills_the_bar_as_its_scene_loads(Type mode, string target)
    {
        var scenes = new CodeSceneSource().Add("T", s =>
        {
            var ui = s.CreateObject(ObjectNames.Canvas);
            ui.AddComponent<Canvas>();
            var panel = s.CreateObject("Loading", ui.Transform);
            panel.SetActive(false);
            var screen = (LoadingScreen)s.CreateObject("Menu").AddComponent(mode);
            (screen.loadUI, screen.slider) = (panel, s.CreateObject("Bar", panel.Transform).AddComponent<Slider>());
        }).Add(target, _ => { });
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes });
        var screen = host.Find("Menu").Components.OfType<LoadingScreen>().Single();
        Assert.False(screen.loadUI.ActiveSelf);

        screen.NextScene();
        Assert.True(screen.loadUI.ActiveSelf);
        var bar = new List<float>();
        // Five steps at most, so a load that never finishes fails the assertion below and does not
        // hang. Two are enough: the bar reads 0 after the first and 1 after the second, when the
        // target is already active.
        for (var i = 0; i < 5 && Active(host) != target; i++)
        {
            host.Step();
            bar.Add(screen.slider.Value);
        }

        Assert.Equal(target, Active(host));
        Assert.Equal([0f, 1f], bar); // empty while reading, full once read, then the scene replaces this one
        Assert.True(screen.async!.IsDone);
    }

    /// <summary>
    /// Runs in the game's own title scene. The rewarded video is either skipped or given 60 * 6 =
    /// 360 frames to end, and both ways must reopen the title at 15.5 s or later.
    /// </summary>
    [Theory]
    [InlineData("AdSkip")]
    [InlineData(null)] // watched to its end
    public void After_the_titles_rewarded_video_the_title_opens_at_its_menu_not_at_the_films_first_caption(string? skip)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title });
        host.Press("SkipButton");
        host.Step(400); // the house video has loaded
        host.Press("VideoButton");
        if (skip is not null) host.Press(skip);
        else host.Step(60 * 6);
        host.Step(3);

        // One load for the opening scene and one for the return, so the title must not be reloaded
        // twice.
        var titles = host.EventsOf("scene").Count(e => e.GetProperty("name").GetString() == SceneNames.Title);
        Assert.Equal(2, titles);
        Assert.True(host.Find("Canvas/Menu").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/OpeningText").ActiveSelf);
        Assert.True(host.Get<VideoPlayer>("Canvas/Video").PlaybackTime >= 15.5);

        // The jump to the menu must not linger once used, so this load comes after the return from
        // the video, in the same host.
        host.World.Scenes.Load(SceneNames.Title); // any other way back shows the film from its start
        host.Step(3);
        Assert.False(host.Find("Canvas/Menu").ActiveSelf);
        Assert.Empty(host.Errors);
    }
}
