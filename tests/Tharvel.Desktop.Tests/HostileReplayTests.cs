/*
 * Checks how the built game's --verify refuses damaged replays, once with a new process for each
 * file and once with a single process fed paths on its standard input. The fixture plays one
 * headless run to obtain a good replay, and derives each hostile file from it on first request.
 * xUnit builds that fixture once for the class, so both tests share its folder and files, which go
 * when it is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tharvel.Engine.Replays;
using Tharvel.Game.Hosting;
using Tharvel.Game;
using Tharvel.Tests;

namespace Tharvel.Desktop.Tests;

/// <summary>A good replay of this build, recorded once, and the hostile files made from it.</summary>
public sealed class HostileReplayFiles : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tharvel-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileReplayFiles()
    {
        Directory.CreateDirectory(_folder);
        // The run's data folder lies inside the fixture's own, so the recursive delete at the end
        // takes it too.
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = 3, Autoplay = true, DataDir = Path.Combine(_folder, "data") });
        var file = host.Session.Replays!.PathOf("Stage01", best: false);
        // Steps until the stage's last replay appears on disk, at most 60000 frames. If none has
        // appeared by then, the constructor fails at the copy below at the latest, and no test of
        // the class runs.
        for (var frame = 0; frame < 60000 && !File.Exists(file); frame++) host.Step();
        Good = ReplayFile.Read(file);
        GoodFile = Path.Combine(_folder, "good.replay");
        File.Copy(file, GoodFile);
    }

    public Replay Good { get; }
    public string GoodFile { get; }

    public string Folder => _folder;

    /// <summary>The hostile file of <paramref name="kind"/>, written once.</summary>
    public string Write(string kind)
    {
        // Turns a kind into a file name by replacing everything but ASCII letters and digits: "cut
        // at 10" gives "cut_at_10.replay". Kinds must still differ after this, and none may come
        // out as "good", or the existing file would be returned in place of the new one.
        var file = Path.Combine(_folder, string.Concat(kind.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')) + ".replay");
        if (!File.Exists(file)) File.WriteAllBytes(file, HostileReplays.Make(kind, Good));
        return file;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>
/// <c>--verify FILE</c> and a long-lived <c>--verify -</c> over the hostile table and over lines that
/// name no file: a verdict with exit code 2 and a reason for each, in bounded time and memory, and
/// every good replay between them still verified.
/// </summary>
public sealed class HostileReplayTests(HostileReplayFiles files) : IClassFixture<HostileReplayFiles>
{
    public static TheoryData<string, string> Kinds() => HostileReplayKinds.Rows();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Verify_refuses_a_hostile_file_with_exit_code_2_and_its_reason(string kind, string reason)
    {
        var file = files.Write(kind);
        // Starts after the file is written, so making it doesn't count against the ten seconds.
        var clock = Stopwatch.StartNew();

        var run = GameProcess.Run("--verify", file);

        Assert.True(run.ExitCode == 2, $"{kind}: {run}");
        using var verdict = JsonDocument.Parse(run.Output);
        Assert.False(verdict.RootElement.GetProperty("ok").GetBoolean());
        Assert.Contains(reason, verdict.RootElement.GetProperty("reason").GetString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{kind}: {clock.Elapsed}"); // the process's start included
    }

    [Fact]
    public void A_long_lived_verifier_answers_every_line_once_and_still_verifies_each_good_replay()
    {
        var fifo = Path.Combine(files.Folder, "a-pipe");
        // The mode is octal 600: the owner may read and write.
        if (!File.Exists(fifo)) Assert.Equal(0, MakeFifo(fifo, 0b110_000_000)); // opened, it waits for a writer for good
        string[] notFiles = ["", "with\0nul.replay", Path.Combine(files.Folder, "missing.replay"), files.Folder, fifo];
        var hostile = HostileReplays.All.Select(row => files.Write(row.Kind)).Concat(notFiles).ToList();
        var lines = new List<string>();
        // Each pass adds a good line and a hostile one, so 100 passes give 200 lines, and the
        // index wraps round a shorter hostile list. Past 100 hostile entries the last ones, which
        // are the lines naming no file, would no longer be sent.
        for (var i = 0; lines.Count < 200; i++)
        {
            lines.Add(files.GoodFile);
            lines.Add(hostile[i % hostile.Count]);
        }
        lines.Add(files.GoodFile);

        using var verifier = Process.Start(new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [GameProcess.Executable, "--verify", "-"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var slowest = TimeSpan.Zero;
            foreach (var line in lines)
            {
                // One line goes out and one answer is read before the next. As good and hostile
                // lines alternate, a second answer to one line would be taken for the next line's
                // and fail its code check.
                var clock = Stopwatch.StartNew();
                verifier.StandardInput.WriteLine(line);
                verifier.StandardInput.Flush();
                // Null means that the verifier has closed its output, by ending for instance.
                var answer = verifier.StandardOutput.ReadLine();
                Assert.True(answer is not null, $"no verdict on '{line}'");
                using var verdict = JsonDocument.Parse(answer);
                var code = verdict.RootElement.GetProperty("code").GetInt32();
                Assert.Equal(code, verdict.RootElement.GetProperty("exit").GetInt32());
                if (line == files.GoodFile)
                {
                    Assert.True(code == 0, answer);
                    Assert.Equal((files.Good.Seed, files.Good.Ticket), (verdict.RootElement.GetProperty("seed").GetInt32(), verdict.RootElement.GetProperty("ticket").GetString()));
                }
                else
                {
                    Assert.True(code == 2, $"'{line}': {answer}");
                    Assert.False(string.IsNullOrEmpty(verdict.RootElement.GetProperty("reason").GetString()));
                    // Only refusals are timed; a good replay may take longer without failing the
                    // limit below.
                    if (clock.Elapsed > slowest) slowest = clock.Elapsed;
                }
            }
            // Read before the input closes, because the /proc entry disappears once the process
            // has ended and been reaped.
            var (resident, peak) = Memory(verifier.Id);
            verifier.StandardInput.Close();
            Assert.True(verifier.WaitForExit(10_000), "the verifier does not end when its input closes");
            Assert.Equal(0, verifier.ExitCode);
            // 200 << 20 is 200 MB in bytes. With 201 lines, the halved count in the message is
            // 100, the number of hostile lines.
            Assert.True(resident < 200 << 20, string.Create(CultureInfo.InvariantCulture, $"{resident >> 20} MB resident after {lines.Count / 2} hostile files"));
            Assert.True(slowest < TimeSpan.FromSeconds(1), $"the slowest refusal took {slowest}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"--verify -: {resident >> 20} MB resident, {peak >> 20} MB at most, slowest refusal {slowest.TotalMilliseconds:F0} ms"));
        }
        finally
        {
            // Disposing a Process doesn't end it, so a failed assertion would otherwise leave the
            // verifier running.
            if (!verifier.HasExited) verifier.Kill();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(byte[] nulTerminatedUtf8Path, uint mode);

    /// <summary>
    /// libc reads the path up to a zero byte, which GetBytes doesn't add by itself.
    /// </summary>
    private static int MakeFifo(string path, uint mode) => MakeFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), mode);

    // The process's resident and peak resident memory, from its status.
    private static (long Resident, long Peak) Memory(int pid)
    {
        // The second piece of the line is the number, in kB: "VmRSS: 2048 kB" gives 2048 * 1024 =
        // 2097152 bytes.
        long Field(string name) => long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(name, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return (Field("VmRSS:"), Field("VmHWM:"));
    }
}
