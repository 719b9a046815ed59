/*
 * Checks the event log, which writes one JSON object per line to memory, to a file or to both. The
 * log asks a callback for the frame number at each write, so the tests set the _frame field to
 * choose what the next line carries. A temporary folder holds the files and goes with the test.
 * Other tests cover refused paths, allocation, and lines forwarded from an attached Log.
 */
using System.Text.Json;

namespace Tharvel.Engine.Tests.Diagnostics;

[Collection(AllocationsMeasured.Collection)]
public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private long _frame;

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("", "it is a folder, not a file")]
    [InlineData("missing/events.jsonl", "there is no folder")]
    public void A_log_into_a_folder_or_a_folder_that_is_missing_is_refused_and_makes_no_folder(string name, string reason)
    {
        using var events = new EventLog(() => _frame);
        // ThrowsAny also accepts subclasses of IOException, so the message is what tells the two
        // refusals apart.
        var e = Assert.ThrowsAny<IOException>(() => events.WriteTo(Path.Combine(_folder.Path, name)));
        Assert.Contains(reason, e.Message);
        Assert.False(Directory.Exists(_folder.File("missing")));
    }

    [Fact]
    public void Lines_start_with_frame_and_event_and_escape_only_what_JSON_needs()
    {
        var path = _folder.File("events.jsonl");
        using var events = new EventLog(() => _frame);
        // Both sinks are switched on, so the same writes can be compared in memory and on disk.
        events.KeepInMemory();
        events.WriteTo(path);

        _frame = 123;
        events.Write("scene", EventField.Text("name", "Sandbox"), EventField.Text("mode", "single"));
        _frame = 124;
        events.Write("note", EventField.Text("text", "勇者が\"竜\"を倒した\nback\\slash\ttab\u0001"));
        // JSON has no number for NaN, so it is expected as the string "NaN", while the large
        // negative value keeps all its digits.
        events.Write("numbers", EventField.Number("value", -9_000_000_000), EventField.Number("speed", 0.25), EventField.Number("bad", double.NaN));
        events.Write("empty");

        // In raw string literals a backslash stands for itself, so these are the exact characters
        // of the output. Quotes, backslashes and control characters are escaped, while the
        // Japanese text stays as it is.
        string[] expected =
        [
            """{"frame":123,"event":"scene","name":"Sandbox","mode":"single"}""",
            """{"frame":124,"event":"note","text":"勇者が\"竜\"を倒した\nback\\slash\ttab\u0001"}""",
            """{"frame":124,"event":"numbers","value":-9000000000,"speed":0.25,"bad":"NaN"}""",
            """{"frame":124,"event":"empty"}""",
        ];
        Assert.Equal(expected, events.Lines);
        Assert.Equal("勇者が\"竜\"を倒した\nback\\slash\ttab\u0001", JsonDocument.Parse(events.Lines[1]).RootElement.GetProperty("text").GetString());

        // Read while the log is still open: every line is on disk as soon as it is written.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Every line ends in a single "\n" on any platform, the last one too.
        Assert.Equal(string.Join("\n", expected) + "\n", reader.ReadToEnd());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_allocates_nothing_without_a_sink_or_to_a_file(bool toFile)
    {
        using var events = new EventLog(() => _frame);
        if (toFile) events.WriteTo(_folder.File("events.jsonl"));
        Assert.Equal(toFile, events.Enabled);

        // A first run lets buffers and other one-time costs settle, so that the 1000 writes after
        // it can be held to exactly 0 bytes.
        WriteMany(events, 100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        WriteMany(events, 1000);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void WriteMany(EventLog events, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Frame and value change from line to line, so the measurement covers formatting new
            // numbers and not one repeated line.
            _frame++;
            events.Write("score", EventField.Text("class", "Score"), EventField.Number("value", i), EventField.Number("x", 1.5));
        }
    }

    [Fact]
    public void Attached_log_lines_become_log_events_from_any_thread_until_disposed()
    {
        var log = new Log { EchoToConsole = false };
        var events = new EventLog(() => _frame);
        events.KeepInMemory();
        events.Attach(log);

        _frame = 7;
        log.Info("開始");
        log.Error("missing \"c_wait\"");
        log.Warning("slow");
        // There is no warning level in the events: a warning arrives as "info" with "warning: "
        // before its text.
        Assert.Equal(
            [
                """{"frame":7,"event":"log","level":"info","text":"開始"}""",
                """{"frame":7,"event":"log","level":"error","text":"missing \"c_wait\""}""",
                """{"frame":7,"event":"log","level":"info","text":"warning: slow"}""",
            ],
            events.Lines);

        const int threads = 4, linesPerThread = 200;
        Parallel.For(0, threads, thread =>
        {
            for (var i = 0; i < linesPerThread; i++) log.Info($"thread {thread} line {i}");
        });
        // 3 lines from before and 4 × 200 from the threads make 803. The threads' order isn't
        // fixed, so only the count is checked, and then that each line parses as a whole, which
        // mixed-up writes would break.
        Assert.Equal(3 + threads * linesPerThread, events.Lines.Count);
        Assert.All(events.Lines, line => Assert.Equal("log", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()));

        // Disposing detaches the log, so "after" adds nothing, yet the lines kept in memory can
        // still be read.
        events.Dispose();
        log.Info("after");
        Assert.False(events.Enabled);
        Assert.Equal(3 + threads * linesPerThread, events.Lines.Count);
    }
}
