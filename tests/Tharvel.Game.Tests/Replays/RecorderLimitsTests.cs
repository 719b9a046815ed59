/*
 * Pushes recording past its limits on inputs per frame, typed text, run length and total input,
 * and also blocks the folder replays are written to. The limit tests go through PlayAndLeave,
 * which plays with an optional input device, leaves by the pause menu so that the run is kept, and
 * returns the replay with the warnings logged. Each of those replays is then given to
 * ReplayVerifier, so a shortened one must still play back correctly.
 */
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Tests.Replays;

/// <summary>The recorder writes only what the reader takes back, and no replay it can't keep ends the game.</summary>
public sealed class RecorderLimitsTests
{
    // In one frame every key and pad button at once, and in the next 1,100 characters typed.
    private sealed class EverythingAtOnce(long atFrame, World world) : IInputDevice
    {
        public void Poll(InputFrame frame)
        {
            // One 'x' and 1,099 three-byte characters make 3,298 bytes in UTF-8. The single-byte
            // start shifts the others, so a cut at a round byte count can fall inside a character.
            if (world.Time.Frame == atFrame + 1) frame.TypedText.Append('x').Append(new string('あ', 1099));
            if (world.Time.Frame != atFrame) return;
            // Each key is pressed without being held down, so no later frame has to release it.
            foreach (var key in Enum.GetValues<Key>()) if (key is not (Key.None or Key.Escape or Key.F11)) frame.SetKey(key, down: false, pressed: true);
            foreach (var pad in Enum.GetValues<GamepadButton>()) if (pad is not (GamepadButton.None or GamepadButton.Start)) frame.PressGamepad(pad);
        }
    }

    private static (Replay Replay, List<string> Warnings) PlayAndLeave(string scene, int frames, Func<World, IInputDevice?>? device = null, Action<HeadlessHost>? then = null)
    {
        using var folder = new TempFolder();
        var warnings = new List<string>();
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, Seed = 4, DataDir = folder.Path });
        host.Session.Log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        host.World.Input.Device = device?.Invoke(host.World);
        host.Step(frames);
        // The device is removed before the menu presses, so its input cannot interfere with
        // leaving the run.
        host.World.Input.Device = null;
        host.Press("PauseButton");
        host.Press("TitleButton");
        host.Step(2);
        then?.Invoke(host);
        Assert.Empty(host.Errors);
        // The replay is read while the temporary folder still exists, as the return value is built
        // before the using variables are disposed. Runs of How_to_Play are filed under the mode
        // name Tutorial, other scenes under their own name.
        return (ReplayFile.Read(host.Session.Replays!.PathOf(scene == "How_to_Play" ? "Tutorial" : scene, best: false)), warnings);
    }

    [Fact]
    public void A_frame_keeps_its_first_64_inputs_and_a_typed_text_is_cut_between_characters()
    {
        // The frame number is known only once the host exists, so the factory sets it while
        // PlayAndLeave runs. It lies 100 frames ahead, well within the 300 played.
        var at = 0L;
        var (replay, _) = PlayAndLeave("Stage01", 300, world => new EverythingAtOnce(at = world.Time.Frame + 100, world));

        var frame = replay.Inputs.Where(i => i.Frame == at).ToList();
        Assert.Equal(ReplayLimits.MaxInputsPerFrame, frame.Count);
        var typed = Assert.Single(replay.Inputs, i => i.Kind == ReplayInputKind.Typed).Text!;
        // Only whole characters may remain after the 'x'. With a limit of 12 bytes, (12 - 1) / 3 =
        // 3 would be kept, using 10 bytes and leaving 2 unused.
        Assert.Equal("x" + new string('あ', (ReplayLimits.MaxTextBytes - 1) / 3), typed);
        var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
        Assert.True(verdict.Ok, verdict.Reason);
    }

    [Fact]
    public void A_run_longer_than_a_replay_holds_keeps_its_replay_up_to_the_limit_told_once()
    {
        var noticeShown = new List<bool>();
        // Playing 600 frames past the limit makes the recorder stop in mid-run, which is why Ended
        // is expected to be false.
        var (replay, warnings) = PlayAndLeave("How_to_Play", (int)ReplayLimits.MaxFrames + 600, then: host =>
        {
            // The end screen is loaded twice because the notice must appear the first time and be
            // gone the second.
            for (var i = 0; i < 2; i++)
            {
                host.Load("GameOver");
                noticeShown.Add(host.World.Find("TooLongNotice") is not null);
            }
        });

        Assert.Equal((ReplayLimits.MaxFrames, false), (replay.Frames, replay.Ended));
        Assert.Single(warnings, w => w.Contains("too long to rank", StringComparison.Ordinal));
        Assert.Equal([true, false], noticeShown); // the end screen says so, once
        var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
        Assert.True(verdict.Ok, verdict.Reason);
    }

    // The jump and strike keys, all of them in every frame: far more than any player presses.
    private sealed class Hammering : IInputDevice
    {
        public void Poll(InputFrame frame)
        {
            foreach (var key in (ReadOnlySpan<Key>)[Key.Space, Key.Z, Key.X, Key.Up]) frame.SetKey(key, down: false, pressed: true);
        }
    }

    [Fact]
    public void A_run_whose_inputs_outgrow_a_replay_keeps_its_replay_up_to_there_and_it_verifies()
    {
        var (replay, warnings) = PlayAndLeave("How_to_Play", 120_000, _ => new Hammering());

        Assert.Single(warnings, w => w.Contains("the room a replay has for its inputs", StringComparison.Ordinal));
        Assert.False(replay.Ended);
        // The upper bound, one below the 120,000 frames played, proves that recording stopped
        // before play did; the lower bound catches a replay cut far too early.
        Assert.InRange(replay.Frames, 10_000, 119_999);
        var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
        Assert.True(verdict.Ok, verdict.Reason);
    }

    [Fact]
    public void A_replay_that_cannot_be_written_is_one_warning_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        // A plain file takes the folder's name, so the folder cannot be created. Unlike file
        // permissions, this also stops a root user.
        File.WriteAllText(Path.Combine(folder.Path, ReplayShelf.FolderName), "a file where the folder should be");
        var warnings = new List<string>();
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = 4, DataDir = folder.Path });
        host.Session.Log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        host.Step(60);
        host.Press("PauseButton");
        host.Press("TitleButton");
        // A further 60 frames give a repeated warning or a late error time to show up.
        host.Step(60);

        Assert.Single(warnings, w => w.Contains("could not keep the replay", StringComparison.Ordinal));
        Assert.Empty(host.Errors);
        Assert.Equal("Title", host.World.Scenes.Active?.Name);
    }
}
