/*
 * Sends replays through ReplayFile.ToBytes and back through Read or ReadHeader. Sample supplies
 * one replay with many kinds of input, and the tests vary its inputs and length or have
 * HostileReplays spoil its bytes. Besides equality, the tests hold the format to limits: bytes for
 * a minute of play, and time and allocation for refusing a bad file.
 */
using System.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Engine.Tests.Replays;

/// <summary>The replay file holds a run exactly, and a damaged or hostile file is refused quickly, with a reason, in little memory.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Inputs and length belong together: the run starts at frame 500, so with 125 frames the last
    /// input falls on frame 625. The digest count is derived from the length, so a caller with
    /// another length still gets a matching number of digests.
    /// </summary>
    private static Replay Sample(IReadOnlyList<ReplayInput>? inputs = null, long frames = 125) => new()
    {
        BuildId = "1.0.0+0123456789ab",
        Mode = "Endless",
        FirstScene = "endless",
        Seed = -42,
        Language = "ja",
        Ticket = "t-1",
        Bindings = [new("jump", [Key.W, Key.Up], [GamepadButton.South]), new("strike", [], [GamepadButton.East, GamepadButton.West])],
        StartFrame = 500,
        StartClock = 480,
        Frames = frames,
        Ended = true,
        Score = 12345,
        SpeedPercent = 60,
        RecordedAt = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
        Inputs = inputs ??
        [
            new(501, ReplayInputKind.Click, Target: "JumpButton"),
            new(501, ReplayInputKind.Key, (int)Key.Space),
            new(510, ReplayInputKind.PointerMove, 640, -3),
            new(511, ReplayInputKind.PointerButton, 3),
            new(520, ReplayInputKind.PointerGone),
            new(530, ReplayInputKind.Pad, (int)GamepadButton.Start),
            new(540, ReplayInputKind.Wheel, -240),
            new(550, ReplayInputKind.Typed, Text: "名無し"),
            new(560, ReplayInputKind.TypeInto, Target: "NameInput", Text: "Autoplayer"),
            new(600, ReplayInputKind.LoadActivated),
            new(610, ReplayInputKind.FocusLost),
            new(625, ReplayInputKind.Click, Target: "AttackButton"),
        ],
        Digests = [.. Enumerable.Range(0, Replay.DigestCount(frames)).Select(i => (ushort)(i * 7919))],
    };

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var replay = Sample();

        var read = ReplayFile.Read(ReplayFile.ToBytes(replay));

        // Record equality compares lists by reference, so the lists are emptied on both sides here
        // and compared item by item below.
        Assert.Equal(replay with { Inputs = [], Digests = [], Bindings = [] }, read with { Inputs = [], Digests = [], Bindings = [] });
        // A binding holds lists of its own; joining them to text makes the comparison go by their
        // contents.
        Assert.Equal(replay.Bindings.Select(b => (b.Action, string.Join(",", b.Keys), string.Join(",", b.Pads))), read.Bindings.Select(b => (b.Action, string.Join(",", b.Keys), string.Join(",", b.Pads))));
        Assert.Equal(replay.Inputs, read.Inputs);
        Assert.Equal(replay.Digests, read.Digests);
    }

    /// <summary>
    /// The last column is the limit in bytes. A minute is 3600 frames, so a press every 20 frames
    /// gives 180 clicks, on frames 520 to 4100.
    /// </summary>
    public static TheoryData<string, Func<List<ReplayInput>>, int> Minutes => new()
    {
        { "a press every third of a second", () => [.. Enumerable.Range(1, 3600 / 20).Select(i => new ReplayInput(500 + i * 20, ReplayInputKind.Click, Target: i % 3 == 0 ? "JumpButton" : "AttackButton"))], 2048 },
        { "keys and the pointer moving in every frame", MouseMinute, 4096 },
    };

    // The pointer wanders in every frame and clicks (down, then up) every second and a half, as the
    // recorder writes it: its place only where the game acts on it.
    private static List<ReplayInput> MouseMinute()
    {
        var inputs = new List<ReplayInput>();
        var random = new Random(7);
        int x = 640, y = 360;
        for (var f = 501; f <= 4100; f++)
        {
            // Next leaves out its upper bound, so a step is -4 to 4; Clamp keeps the pointer
            // within 1280 by 720. The fixed seed makes the walk repeatable, which a size limit
            // needs.
            x = Math.Clamp(x + random.Next(-4, 5), 0, 1279);
            y = Math.Clamp(y + random.Next(-4, 5), 0, 719);
            // Frames 540, 630 and so on press, and 546, 636 and so on release. The place is added
            // before the button, so it is known when the button acts.
            var acts = f % 90 is 0 or 6;
            inputs.Add(acts ? new ReplayInput(f, ReplayInputKind.PointerMove, x, y) : new ReplayInput(f, ReplayInputKind.PointerMoved));
            if (f % 90 == 0) inputs.Add(new ReplayInput(f, ReplayInputKind.PointerButton, 3));
            if (f % 90 == 6) inputs.Add(new ReplayInput(f, ReplayInputKind.PointerButton, 4));
            if (f % 25 == 0) inputs.Add(new ReplayInput(f, ReplayInputKind.Key, (int)Key.Space));
        }
        return inputs;
    }

    [Theory]
    [MemberData(nameof(Minutes))]
    public void A_minute_of_play_takes_under_four_kilobytes(string play, Func<List<ReplayInput>> inputs, int most)
    {
        const long frames = 3600;
        // The cast keeps the low 16 bits, so the digests scatter instead of counting up: 0, 40503,
        // 15470, 55973.
        var digests = Enumerable.Range(0, Replay.DigestCount(frames)).Select(i => (ushort)(i * 40503)).ToArray();

        var bytes = ReplayFile.ToBytes(Sample(inputs(), frames) with { Digests = digests });

        Assert.True(bytes.Length <= most, $"{play}: {bytes.Length} bytes");
    }

    // The reader's part of the hostile table: a run starting where no run starts is the game's to refuse.
    public static TheoryData<string, string> Hostile() => HostileReplayKinds.Rows(row => row.Reason != "where no run");

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_or_hostile_file_is_refused_in_bounded_time_and_memory(string kind, string reason)
    {
        // The bytes are spoiled before the clock and the allocation count start, so that work is
        // not charged to Read.
        var bytes = HostileReplays.Make(kind, Sample());
        var clock = Stopwatch.StartNew();
        // The count is per thread, so tests running beside this one don't disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));

        Assert.Contains(reason, refused.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{kind}: {clock.Elapsed}");
        // The limit is 67,108,864 bytes in total, counting memory that was already released as
        // well.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 64 << 20, kind);
    }

    [Fact]
    public void A_header_is_read_alone_from_the_head_of_the_file()
    {
        using var folder = new TempFolder();
        var file = folder.File("run.replay");
        var replay = Sample();
        var bytes = ReplayFile.ToBytes(replay);
        // Without its last six bytes the file is incomplete, so the header has to come from the
        // front alone.
        File.WriteAllBytes(file, [.. bytes[..^6]]); // its end is of no concern to a list

        var header = ReplayFile.ReadHeader(file);

        Assert.Equal((replay.BuildId, replay.Mode, replay.FirstScene, replay.Seed, replay.Score, replay.Frames, replay.RecordedAt),
            (header.BuildId, header.Mode, header.FirstScene, header.Seed, header.Score, header.Frames, header.RecordedAt));
    }
}
