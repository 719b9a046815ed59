/*
 * Brings the built game into a chosen state, sends it a signal and checks how fast it ends, its
 * exit code and that the stored best score survives. The states are a running scene, a read
 * blocked on a named pipe and a request to a local listener that never answers, some of them also
 * with a window. Each case first waits for proof that the state is reached, through the event log
 * or the pipe being opened, since a signal sent earlier would test only the start-up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tharvel.Desktop.Tests;

/// <summary>SIGTERM and SIGINT end the game within a second whatever it is doing, saving what it can.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-quit-");

    public QuitSignalTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "save.json"), """{"Init": 1, "language": "en", "highScore": 77}""");
    }

    public void Dispose() => _temp.Delete(recursive: true);

    private string Data => Path.Combine(_temp.FullName, "data");

    private string Events => Path.Combine(_temp.FullName, "events.jsonl");

    /// <summary>
    /// Polls the event log until it contains the text, and fails early with the game's output if
    /// the process ends first, or after 30 seconds.
    /// </summary>
    private void WaitForEvent(RunningGame game, string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!(File.Exists(Events) && File.ReadAllText(Events).Contains(text, StringComparison.Ordinal)))
        {
            if (game.HasExited) Assert.Fail($"the game ended early: {game.Finish()}");
            Assert.True(DateTime.UtcNow < deadline, $"the game never logged {text}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A game that is playing is expected to end with 0. A blocked one ends with 128 plus the
    /// signal number: 128 + 15 = 143 for TERM, 128 + 2 = 130 for INT.
    /// </summary>
    [SkippableTheory]
    [InlineData("playing", "TERM", 0)]
    [InlineData("playing", "INT", 0)]
    [InlineData("blocked read", "TERM", 143)]
    [InlineData("hung request", "TERM", 143)]
    [InlineData("hung request", "INT", 130)]
    [InlineData("window playing", "TERM", 0)]
    [InlineData("window blocked read", "TERM", 143)]
    public void A_quit_signal_ends_the_game_within_a_second(string state, string signal, int exitCode)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // A shell without job control starts its background commands with SIGINT ignored, and the
        // game, started from here, keeps that as every program does: it is then deaf to SIGINT on purpose.
        Skip.If(signal == "INT" && InterruptIgnoredHere(), "SIGINT is ignored in this process tree (started as a background job)");
        var window = state.StartsWith("window ", StringComparison.Ordinal);
        Skip.If(window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        // Removes the prefix so both kinds share the cases below: "window blocked read" becomes
        // "blocked read", and only the --headless argument differs.
        state = window ? state["window ".Length..] : state;
        // Whatever connects here waits for an answer that never comes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The 600 second timeout is far longer than the test waits, so the request cannot end by
        // itself and free the game before the signal.
        var environment = new Dictionary<string, string>
        {
            ["THARVEL_PACKAGES_BASEURL"] = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/",
            ["THARVEL_PACKAGES_TIMEOUTSECONDS"] = "600",
        };
        var fifo = Path.Combine(_temp.FullName, "moves.txt");
        string[] args = state switch
        {
            "playing" => ["--scene", "Sandbox"],
            "blocked read" => ["--scene", "Sandbox", "--input", fifo],
            _ => ["--scene", "Title"],
        };
        // The pipe must exist before the game starts, as the game is given its path as the input
        // file.
        if (state == "blocked read") MakeFifo(fifo);
        if (!window) args = [.. args, "--headless"];
        using var game = GameProcess.Start(environment, [.. args, "--data-dir", Data, "--events", Events, "--frames", "1000000000"]);
        FileStream? writer = null;
        switch (state)
        {
            case "playing": WaitForEvent(game, "\"scene\""); break;
            case "hung request":
                WaitForEvent(game, "Loading Manifest");
                Thread.Sleep(200); // into the next frame, which waits for the download
                break;
            case "blocked read":
                // Opening the writing end waits for the game to open the reading end; it then waits in its read.
                var opening = Task.Run(() => new FileStream(fifo, FileMode.Open, FileAccess.Write));
                // The open blocks until a reader arrives, so it runs on another thread, where this
                // wait can give up after 30 seconds.
                Assert.True(opening.Wait(Patience), "the game never opened its input");
                writer = opening.Result;
                Thread.Sleep(100);
                break;
        }

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        // Allows more than the one second asserted below, so a slow exit is reported with its
        // measured time and only a real hang fails as still running.
        var ended = game.WaitForExit(TimeSpan.FromSeconds(5));
        var took = clock.Elapsed;
        // The pipe's writing end stays open until the wait is over; closing it sooner would give
        // the game an end of file and release the blocked read without the signal's help.
        writer?.Dispose();

        Assert.True(ended, $"still running 5 s after SIG{signal}");
        var run = game.Finish();
        Assert.True(took < TimeSpan.FromSeconds(1), $"took {took.TotalMilliseconds} ms\n{run}");
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Equal(77, JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "save.json"))).RootElement.GetProperty("highScore").GetInt32());
    }

    /// <summary>
    /// Linux lists ignored signals as a hexadecimal mask in which signal n is bit n - 1, so SIGINT
    /// (2) is the value 2. A mask ending in 6 has that bit set, one ending in 4 does not. Without a
    /// SigIgn line the answer is false.
    /// </summary>
    private static bool InterruptIgnoredHere()
    {
        const ulong sigint = 1UL << (2 - 1);
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & sigint) != 0;
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
