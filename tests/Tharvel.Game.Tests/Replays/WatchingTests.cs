/*
 * Covers the replay list and the viewer that plays a replay over the running game. A replay is
 * recorded first, then started from a list row, through Watching.Watch or from a file named in the
 * session plan. Stepping the host or session then drives the viewer, while the game beneath keeps
 * its frame, registers and scene. Closing the viewer hands the following steps back to the game.
 */
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;
using Tharvel.Game.Ads;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Replays;

/// <summary>The title's list of kept replays, and watching one: its speeds, its pause and the way back.</summary>
public sealed class WatchingTests
{
    /// <summary>
    /// An input device that delivers one key once: the test sets Next, and the following poll
    /// reports it as pressed and clears it, so a single assignment can't toggle the viewer twice.
    /// </summary>
    private sealed class Keys : IInputDevice
    {
        public Key Next { get; set; }

        public void Poll(InputFrame frame)
        {
            if (Next != Key.None) frame.SetKey(Next, down: true, pressed: true);
            Next = Key.None;
        }
    }

    [Fact]
    public void The_title_lists_the_kept_replays_and_a_row_plays_its_run_as_recorded()
    {
        using var folder = new TempFolder();
        Replay recorded;
        // The first host only fills the folder. It plays until the stage's last-run file exists,
        // and is disposed before a second host opens the same folder.
        using (var player = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = 3, DataDir = folder.Path, Autoplay = true }))
        {
            while (!File.Exists(player.Session.Replays!.PathOf("Stage01", best: false))) player.Step();
            recorded = ReplayFile.Read(player.Session.Replays.PathOf("Stage01", best: false));
            // The same run is stored again under Stage02 with a foreign build id, which gives the
            // list an entry that it must show but not let anyone play.
            File.WriteAllBytes(player.Session.Replays.PathOf("Stage02", best: false), ReplayFile.ToBytes(recorded with { Mode = "Stage02", BuildId = "0.1.0+000000000000" }));
        }

        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Title", DataDir = folder.Path });
        host.Press("SkipButton");
        host.Step(5);
        host.Press("ReplaysButton");
        host.Step(2);
        // Only rows active in the hierarchy are counted, as an inactive ReplayRow object in the
        // scene isn't part of the visible list.
        var rows = host.World.Scenes.Get("Replays")!.AllObjects.Where(o => o.Name == "ReplayRow" && o.ActiveInHierarchy).ToList();
        string TextOf(GameObject row, string part) => row.Transform.Find(part)!.GameObject.GetRequiredComponent<Text>().Content;
        Vector2 PlaceOf(GameObject row) => row.GetRequiredComponent<RectTransform>().AnchoredPosition;
        Assert.Equal(3, rows.Count); // Stage01's last and best run, and an old version's Stage02
        Assert.Equal("Stage 1", TextOf(rows[0], "Label")); // named as the menu names the mode
        Assert.Equal("Stage 2", TextOf(rows[2], "Label"));
        // Scores are expected with invariant thousands separators: 12345 reads 12,345 whatever the
        // machine's culture.
        Assert.Equal(recorded.Score.ToString("N0", CultureInfo.InvariantCulture), TextOf(rows[0], "Score"));
        Assert.Matches(@"^Played \d{4}-\d\d-\d\d \d\d:\d\d   Length \d+:\d\d$", TextOf(rows[0], "Details"));
        Assert.EndsWith("(can't be played here)", TextOf(rows[2], "Details"));
        // A line a mode: the last run in the left column, the best in the right.
        Assert.Equal([(-235f, 0f), (235f, 0f), (-235f, -62f)], rows.Select(r => (PlaceOf(r).X, PlaceOf(r).Y)));
        Assert.Equal([true, true, false], rows.Select(r => r.GetRequiredComponent<Button>().Interactable));

        host.Press("ReplayRow");
        var viewer = host.Session.Watching!.Viewer;
        Assert.NotNull(viewer);
        while (!viewer.AtEnd) host.Step();

        // Every state digest matched on the way: the run the viewer saw is the recorded one.
        Assert.Equal(recorded.Score, viewer.Score);
        Assert.Null(viewer.PartedAt);
    }

    [Fact]
    public void The_viewer_plays_at_one_two_or_four_frames_a_frame_pauses_and_goes_back_to_the_list()
    {
        var (replay, _) = RecordedRuns.Record("Stage01", "Stage01", 3);
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Title" });
        var keys = new Keys();
        // The keys go to the game's own input device, so the test also shows that the viewer
        // listens to the host's input.
        host.World.Input.Device = keys;
        Assert.True(host.Session.Watching!.Watch(replay));
        var viewer = host.Session.Watching!.Viewer!;
        long Played() => viewer.FramesPlayed;

        host.Step(10);
        var before = Played();
        keys.Next = Key.D4;
        host.Step(10);
        // Ten steps give exactly 40 frames only if the key takes effect in the step that polls it;
        // a step's delay would give 37.
        Assert.Equal((4, 40L), (viewer.Speed, Played() - before));

        keys.Next = Key.Space;
        host.Step();
        // Read again after the step that takes the pause key, so that only the 30 steps of the
        // pause are measured.
        before = Played();
        host.Step(30);
        Assert.True(viewer.Paused);
        Assert.Equal(before, Played());

        keys.Next = Key.Escape;
        // The frame is read before the step that closes the viewer: even that step must not
        // advance the game.
        var titleFrame = host.World.Time.Frame;
        host.Step();
        Assert.Null(host.Session.Watching!.Viewer);
        Assert.Equal(titleFrame, host.World.Time.Frame); // the game waited while the replay played
    }

    [Fact]
    public void A_replay_named_on_the_command_line_is_watched_over_the_game_in_the_window_and_the_game_follows_when_it_is_left()
    {
        var (replay, _) = RecordedRuns.Record("Stage01", "Stage01", 3);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("run.replay"), ReplayFile.ToBytes(replay));
        // No input, sound or other device is supplied, only the statement that there is a window,
        // so the windowed start can be tested without one.
        var window = new SessionDevices(null, null, null, Window: true);

        using var session = GameSession.Start(new SessionPlan(TharvelGame.Definition) { ReplayFile = folder.File("run.replay"), DataDir = folder.File("data"), Devices = window, Quiet = true });
        var viewer = session.Watching!.Viewer!;
        // The viewer holds a replay read from the file, so it is compared with the recorded one by
        // its mode, seed and frame count.
        Assert.Equal((replay.Mode, replay.Seed, replay.Frames), (viewer.Replay.Mode, viewer.Replay.Seed, viewer.Replay.Frames));
        for (var i = 0; i < 10; i++) session.Step();
        Assert.Equal(10, viewer.FramesPlayed);
        Assert.Equal(0, session.World.Time.Frame); // the game waits under the viewer

        viewer.Close();
        session.Step();
        // The first scene needs some steps to become active after the viewer is left; 600 bounds
        // the wait, and a scene that never comes fails the last assertion.
        for (var i = 0; i < 600 && session.World.Scenes.Active is null; i++) session.Step();
        Assert.Null(session.Watching.Viewer);
        Assert.Equal(TharvelGame.FirstScene, session.World.Scenes.Active?.Name);
    }

    [Fact]
    public void Keys_of_an_input_script_work_the_viewer_of_a_replay_as_the_real_keys_do()
    {
        var (replay, _) = RecordedRuns.Record("Stage01", "Stage01", 3);
        using var folder = new TempFolder();
        // Each line gives a frame, the kind of input and the key: 4 at frame 20, Space at frame
        // 40.
        File.WriteAllText(folder.File("keys.txt"), "20 key D4\n40 key Space\n");
        using var session = GameSession.Start(new SessionPlan(TharvelGame.Definition) { Scene = "Title", InputFile = folder.File("keys.txt"), DataDir = folder.File("data") });
        session.Step();
        Assert.True(session.Watching!.Watch(replay));
        var viewer = session.Watching!.Viewer!;

        // With the step before Watch this makes 31 steps, past the first key but short of the
        // second. The next 20 bring the count to 51, past the second as well.
        for (var i = 0; i < 30; i++) session.Step();
        Assert.Equal(4, viewer.Speed);
        for (var i = 0; i < 20; i++) session.Step();
        Assert.True(viewer.Paused);
    }

    [Fact]
    public void A_watched_run_keeps_to_its_own_session_and_leaves_the_game_under_it_as_it_was()
    {
        var (replay, _) = RecordedRuns.Record("endless", "Endless", 6);
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Title" });
        host.Step(5);
        var manager = AdMobManager.instance;
        Assert.NotNull(manager?.bannerView);
        // Set in the title's world just before watching, as a value that the endless replay would
        // overwrite if it shared the register.
        Score_Endless.highScore = 77; // a register the title's own last run left

        Assert.True(host.Session.Watching!.Watch(replay));
        var viewer = host.Session.Watching!.Viewer!;
        while (!viewer.AtEnd) host.Step();
        Assert.Null(viewer.PartedAt);
        Assert.Equal(replay.Score, viewer.Score);
        viewer.Close();
        // The game gets two steps after the close, so the checks below see it running again and
        // not only frozen under the viewer.
        host.Step(2);

        // The run's game over took down its own banner and reset its own registers, not the title's.
        Assert.Same(manager, AdMobManager.instance);
        Assert.NotNull(manager.bannerView);
        Assert.Equal(77, Score_Endless.highScore);
        Assert.Equal("Title", host.World.Scenes.Active?.Name);
    }
}
