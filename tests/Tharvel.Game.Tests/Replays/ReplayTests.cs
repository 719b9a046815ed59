/*
 * Checks that a recorded run plays again with the same result and that an altered replay is
 * refused. The replay comes either from RecordedRuns.Record or from the file a HeadlessHost leaves
 * on its replay shelf. It is then tried in two ways: RecordedRuns.Play gives event lines to
 * compare with those of the first run, and ReplayVerifier.Verify gives a verdict with an exit code
 * and, on divergence, the frame where the runs parted. Small helpers shift one jump, snapshot a
 * folder, hand out a ticket and move a pointer by a seeded random walk.
 */
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Tests.Replays;

/// <summary>
/// A run recorded while it is played replays the same run: every scene, score, hit, flag and hit
/// point of the dragon at the same frame; and a replay that was changed is refused with the reason.
/// </summary>
public sealed class ReplayTests
{
    [Theory]
    [InlineData("Stage01", "Stage01", 3)] // a won stage: the waves, the warning, the dragon, the clear screen
    [InlineData("Stage01", "Stage01", 5)] // a lost one
    [InlineData("endless", "Endless", 5)] // through the later rounds to the endless game-over
    [InlineData("Title", "Stage02", 2)] // started from the title's menu, through its loading screen
    [InlineData("Title", "Bonus", 10)] // a stage from a content package: its replay fetches the package first
    public void An_autoplayed_run_replays_headless_with_the_same_event_log(string scene, string mode, int seed)
    {
        var (replay, recorded) = RecordedRuns.Record(scene, mode, seed);

        Assert.True(replay.Ended);
        // Without a score line in the log, two runs in which little happened could match and prove
        // nothing.
        Assert.Contains(recorded, e => e.Contains("\"event\":\"score\""));
        Assert.Equal(recorded, RecordedRuns.Play(replay));
        var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
        Assert.True(verdict.Ok, verdict.Reason);
        // The verdict carries the mode, not the scene the run was started from: the case that
        // begins in Title must come back as Stage02, with exit code 0.
        Assert.Equal((mode, replay.Score, replay.Frames, 0), (verdict.Mode, verdict.Score, verdict.Frames, verdict.ExitCode));
    }

    [Theory]
    [InlineData(false)] // Escape opens the pause menu
    [InlineData(true)] // the player switches to another window
    public void A_pause_in_the_middle_of_a_run_changes_nothing_in_its_replay(bool focusLost)
    {
        var paused = 0;
        var (replay, recorded) = RecordedRuns.Record("Stage01", "Stage01", 3, (host, frame) =>
        {
            // Both causes strike at frame 900 but leave different marks in the replay: a lost
            // focus is kept as a FocusLost input, Escape as a Key input.
            if (frame == 900 && focusLost) host.World.Input.LoseFocus();
            else if (frame == 900) host.World.Input.PressKey(Key.Escape);
            // Counts the frames spent paused, so that the test fails if neither cause stopped the
            // game and the comparison below would be of an ordinary run.
            if (host.World.IsPaused) paused++;
        });

        Assert.True(paused > 0, "the game was paused");
        Assert.Contains(replay.Inputs, i => i.Kind == (focusLost ? ReplayInputKind.FocusLost : ReplayInputKind.Key));
        Assert.Equal(recorded, RecordedRuns.Play(replay));
        Assert.True(ReplayVerifier.Verify(replay, TharvelGame.Definition).Ok);
    }

    /// <summary>
    /// Each row holds a label, the edit, the expected exit code and a piece of the expected reason.
    /// The cut replay also has its digests trimmed: it keeps one fewer than DigestCount gives for
    /// the shorter length and appends the old last digest, so the number of digests still fits the
    /// new length and the refusal has to come from playing it.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, int, string> Changes => new()
    {
        { "its score edited", r => r with { Score = r.Score + 1000 }, ReplayVerifier.Diverged, "not the recorded" },
        { "a jump moved by a frame", MoveFirstJump, ReplayVerifier.Diverged, "differs" },
        { "its length cut", r => r with { Frames = r.Frames - 50, Digests = r.Digests.Take(Replay.DigestCount(r.Frames - 50) - 1).Append(r.Digests[^1]).ToArray() }, ReplayVerifier.Diverged, "" },
        { "another build's", r => r with { BuildId = "0.9.0+0123456789ab" }, GameSessionException.BadInput, "recorded by build 0.9.0+0123456789ab; this is build " },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_replay_is_refused_with_its_reason(string change, Func<Replay, Replay> edit, int exitCode, string reason)
    {
        var (replay, _) = RecordedRuns.Record("Stage01", "Stage01", 3);

        // The edits build changed copies with "with" expressions, so the recorded replay itself
        // stays as it was.
        var verdict = ReplayVerifier.Verify(edit(replay), TharvelGame.Definition);

        Assert.False(verdict.Ok, change);
        Assert.Equal(exitCode, verdict.ExitCode);
        Assert.Contains(reason, verdict.Reason);
        // A divergence must name the frame where the runs parted. The replay of another build is
        // refused as bad input, and no such frame is asked of it.
        if (exitCode == ReplayVerifier.Diverged) Assert.NotNull(verdict.PartedAt);
    }

    [Fact]
    public void A_jump_moved_by_a_frame_is_caught_within_a_few_frames()
    {
        var (replay, _) = RecordedRuns.Record("Stage01", "Stage01", 3);
        var moved = MoveFirstJump(replay);
        // Input frames count from the session's start, PartedAt from the run's, hence the
        // subtraction. With a StartFrame of 100, a jump moved from 800 to 801 gives 701.
        var jumpFrame = moved.Inputs.First(i => IsJumpInPlay(replay, i)).Frame - replay.StartFrame;

        var partedAt = ReplayVerifier.Verify(moved, TharvelGame.Definition).PartedAt;

        // The state can't differ before the moved jump, and a digest is due within one
        // DigestInterval after it, so the parting must be seen inside that span.
        Assert.InRange(partedAt!.Value, jumpFrame, jumpFrame + Replay.DigestInterval);
    }

    // A jump well into the stage: the player's first presses come while the start banner still holds the buttons.
    private static bool IsJumpInPlay(Replay replay, ReplayInput input) =>
        input is { Kind: ReplayInputKind.Click, Target: "JumpButton" } && input.Frame > replay.StartFrame + 600;

    /// <summary>
    /// Delays the first jump in play by one frame and leaves the rest of the replay alone, which
    /// makes the smallest change of timing a replay can hold.
    /// </summary>
    private static Replay MoveFirstJump(Replay replay)
    {
        var inputs = replay.Inputs.ToList();
        // FindIndex gives -1 when no such jump exists, and the indexing below then throws; the
        // recorded run must therefore contain a jump click more than 600 frames after its start.
        var i = inputs.FindIndex(i => IsJumpInPlay(replay, i));
        inputs[i] = inputs[i] with { Frame = inputs[i].Frame + 1 };
        // Sorting restores the frame order after the move. OrderBy is stable, so a jump moved from
        // 812 to 813 still comes before the inputs already recorded at 813.
        return replay with { Inputs = [.. inputs.OrderBy(x => x.Frame)] };
    }

    [Fact]
    public void A_run_quit_from_the_pause_menu_is_kept_as_the_last_run_only_and_one_played_out_as_the_best()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, Seed = 2 });
        var shelf = host.Session.Replays!;
        // The run is left early through the pause menu, so it counts as abandoned: it is written
        // as the last run, and no best run may appear.
        host.Step(27);
        host.Press("PauseButton");
        host.Step(2);
        host.Press("TitleButton");
        host.Step(2);
        Assert.True(File.Exists(shelf.PathOf("Stage01", best: false)));
        Assert.False(File.Exists(shelf.PathOf("Stage01", best: true)));

        // The second run goes on to the game-over scene. It replaces the last run and, being
        // played out, also becomes the best, so both files must show the same length.
        host.World.Scenes.Load(SceneNames.Stage01);
        while (host.World.Scenes.Active?.Name != SceneNames.GameOver) host.Step(); // nobody plays: the skeletons win
        Assert.Equal(ReplayFile.Read(shelf.PathOf("Stage01", best: false)).Frames, ReplayFile.Read(shelf.PathOf("Stage01", best: true)).Frames);
    }

    [Fact]
    public void Playing_a_replay_writes_nothing_in_the_data_folder()
    {
        var (replay, _) = RecordedRuns.Record("endless", "Endless", 5);
        var dataDir = Path.Combine(Path.GetTempPath(), "tharvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dataDir, ReplayShelf.FolderName));
        File.WriteAllText(Path.Combine(dataDir, "save.json"), """{ "highScore": 7, "Init": 1 }""");
        // The folder is given low marks to beat, a high score of 7 and a best replay with score 1,
        // so that a playback which did save its result would have a reason to overwrite them.
        File.WriteAllBytes(Path.Combine(dataDir, ReplayShelf.FolderName, "Endless-best.replay"), ReplayFile.ToBytes(replay with { Score = 1 }));
        try
        {
            var before = Snapshot(dataDir);

            RecordedRuns.Play(replay, dataDir);

            Assert.Equal(before, Snapshot(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Pairs each file's relative path with its content in hex, in ordinal order. Strings compare
    /// by value where byte arrays in a tuple would compare by reference, so an added, removed or
    /// altered file shows up as a difference between two snapshots.
    /// </summary>
    private static List<(string, string)> Snapshot(string folder) =>
    [
        .. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(folder, f), Convert.ToHexString(File.ReadAllBytes(f)))),
    ];

    /// <summary>
    /// Offers the same ticket at each call but reports success for the Endless mode only; the out
    /// value is set even when the answer is false.
    /// </summary>
    private sealed class OneTicket(RunTicket ticket) : IRunTickets
    {
        public void Prepare(string mode)
        {
        }

        public bool TryTake(string mode, out RunTicket taken)
        {
            taken = ticket;
            return mode == "Endless";
        }
    }

    [Fact]
    public void A_run_with_a_ticket_plays_on_its_seed_and_its_replay_names_it()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Title", Seed = 1 });
        // The ticket source must be in place before the endless scene loads, because the run takes
        // its seed at the start. The host's own seed is 1, so finding 987654 in the replay shows
        // that the ticket's seed was used.
        host.World.Services.Add<IRunTickets>(new OneTicket(new RunTicket("t-42", 987654)));
        host.Load("endless");
        host.Step(60);
        host.Press("PauseButton");
        host.Press("TitleButton"); // the run is left for the title
        host.Step(2);

        var replay = ReplayFile.Read(host.Session.Replays!.PathOf("Endless", best: false));
        Assert.Equal(("t-42", 987654), (replay.Ticket, replay.Seed));
        Assert.True(ReplayVerifier.Verify(replay, TharvelGame.Definition).Ok);
    }

    // A mouse that never rests: it wanders over the field and clicks the strike and jump buttons now and then.
    private sealed class WanderingMouse(int seed) : IInputDevice
    {
        /// <summary>
        /// A fixed seed makes the walk and the choice of buttons the same on each test run.
        /// </summary>
        private readonly Random _random = new(seed);
        private Vector2 _at = new(640, 360);
        private int _frame;
        private bool _down;

        public void Poll(InputFrame frame)
        {
            _frame++;
            // Next(-6, 7) yields -6 to 6, so the pointer drifts by at most six pixels on each axis
            // per poll and is clamped to the 1280 by 720 canvas.
            _at = Vector2.Clamp(_at + new Vector2(_random.Next(-6, 7), _random.Next(-6, 7)), Vector2.Zero, new Vector2(1279, 719));
            if (_frame % 45 == 0) _at = _random.Next(2) == 0 ? new Vector2(1188, 650) : new Vector2(92, 650); // onto the strike or the jump button
            frame.PointerPosition = _at + new Vector2(0.3f, -0.2f); // a window's mouse lands between the canvas's pixels
            // The button is held while the remainder is 0 to 3: pressed at poll 45, held to 48,
            // released at 49. Polls 1 to 3 also fall in that span, so a first press comes near the
            // middle of the field.
            var down = _frame % 45 is >= 0 and < 4;
            frame.PointerPressed = down && !_down;
            frame.PointerReleased = !down && _down;
            frame.PointerDown = down;
            // The previous state is kept so that pressed and released are each reported for a
            // single poll, at the change.
            _down = down;
        }
    }

    [Fact]
    public void A_run_played_with_a_wandering_mouse_replays_as_it_was_played_in_little_room()
    {
        using var folder = new TempFolder();
        List<string> recorded;
        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = 4, DataDir = folder.Path }))
        {
            host.World.Input.Device = new WanderingMouse(9);
            host.Step(3600);
            // Copied while the host still lives; the replay file is read after its disposal.
            recorded = [.. host.Session.Events.Lines];
        }
        var file = Path.Combine(folder.Path, ReplayShelf.FolderName, "Stage01-last" + ReplayShelf.Extension);
        var replay = ReplayFile.Read(file);

        Assert.Contains(RecordedRuns.Within(recorded, replay), e => e.Contains("\"event\":\"score\""));
        Assert.Equal(RecordedRuns.Within(recorded, replay), RecordedRuns.Play(replay));
        // The allowance grows with the length: under 4096 bytes for 3600 frames, thus under 2048
        // for 1800.
        Assert.True(new FileInfo(file).Length < 4096 * replay.Frames / 3600.0, $"{new FileInfo(file).Length} bytes for {replay.Frames} frames");
    }

    // The physics engine turns a body's angle into its rotation with the platform's sine and cosine,
    // which are exact for 0 only: every body of play keeps that angle.
    [Theory]
    [InlineData("Stage01", 3)]
    [InlineData("endless", 5)]
    [InlineData("How_to_Play", 1)]
    public void Every_body_in_play_keeps_a_rotation_of_zero(string scene, int seed)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, Seed = seed, Autoplay = true });
        var colliders = new List<Collider2D>();
        var bodies = new List<Rigidbody2D>();
        // Samples the scene at 200 points, 30 frames apart, so that objects spawned later in the
        // run are looked at too.
        for (var frame = 0; frame < 6000; frame += 30)
        {
            host.Step(30);
            colliders.Clear();
            bodies.Clear();
            host.World.FindObjectsOfType(colliders);
            host.World.FindObjectsOfType(bodies);
            Assert.All(colliders, c => Assert.Equal(0f, c.Transform.Rotation));
            Assert.All(bodies, b => Assert.True(b.FreezeRotation, b.GameObject.Path));
        }
        // Assert.All passes on an empty list, so this makes sure that the last sample, at least,
        // had colliders to check.
        Assert.NotEmpty(colliders);
    }

    [Theory]
    [InlineData("not a replay at all")]
    [InlineData("")]
    public void A_file_that_is_not_a_replay_is_refused_as_malformed_with_exit_code_2(string content)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "x.replay");
        File.WriteAllText(file, content);

        // Verify takes the path here and reports an unreadable file through its verdict, so the
        // test expects no exception.
        var verdict = ReplayVerifier.Verify(file, TharvelGame.Definition);

        Assert.Equal((false, GameSessionException.BadInput), (verdict.Ok, verdict.ExitCode));
        Assert.StartsWith("malformed replay: ", verdict.Reason);
        Assert.Contains("\"ok\":false", verdict.ToJson());
    }

    [Fact]
    public void A_run_played_on_rebound_keys_replays_the_same_where_the_keys_are_bound_otherwise()
    {
        using var folder = new TempFolder();
        List<string> recorded;
        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = 4, DataDir = folder.Path }))
        {
            Assert.True(Tharvel.Game.Pause.Controls.Bind(host.World, Tharvel.Game.Pause.Controls.Strike, Key.K)); // the player strikes with K
            // The host already began Stage01 with the default keys. Loading it again after the
            // binding starts a run in which K strikes from the first frame, and that run is the
            // one read from the last-run file.
            host.Load("Stage01"); // the run starts with the player's keys
            for (var frame = 0; frame < 3000; frame++)
            {
                // One press each 25 frames makes 120 strikes over the 3000 frames.
                if (frame % 25 == 0) host.World.Input.PressKey(Key.K);
                host.Step();
            }
            recorded = [.. host.Session.Events.Lines];
        }
        var replay = ReplayFile.Read(Path.Combine(folder.Path, ReplayShelf.FolderName, "Stage01-last" + ReplayShelf.Extension));

        // The replay must carry the binding itself: played back under the default keys, a recorded
        // K would otherwise strike nothing.
        Assert.Contains(replay.Bindings, b => b.Action == "strike" && b.Keys.SequenceEqual([Key.K]));
        Assert.Contains(RecordedRuns.Within(recorded, replay), e => e.Contains("\"event\":\"score\""));
        Assert.Equal(RecordedRuns.Within(recorded, replay), RecordedRuns.Play(replay)); // a data folder of its own: the default keys
    }
}
