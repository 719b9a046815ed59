/*
 * Measures how the game's replay verifier handles malformed files, in two stages that share one
 * temporary folder. Run first has the game record a good replay, from which HostileReplays.Make
 * derives the bad files, so nothing else can start until that recording has ended and been read
 * back. The first stage starts a fresh process per file under /usr/bin/time; the second keeps one
 * verifier open and exchanges lines with it through Ask. Wait drains and joins the processes that
 * need no timing. It relies on Linux for /usr/bin/time and /proc.
 */
using System.Diagnostics;
using System.Text.Json;
using Tharvel.Engine.Content;
using Tharvel.Engine.Replays;
using Tharvel.Tests;

namespace Tharvel.Bench;

/// <summary>
/// The game's verifier against the table of hostile replays (the tests' own), each made from a good
/// replay that a Release build of the game records first: every file through its own
/// <c>--verify FILE</c> process (its time and peak memory, start-up included), then a long-lived
/// <c>--verify -</c> given good and hostile files in turn (its resident memory after them, and that
/// every good one still verified). Needs a Release build of the game (dotnet build src/Tharvel.Desktop -c Release).
/// </summary>
internal static class HostileReplayBench
{
    public static int Run(Arguments args)
    {
        // The number of hostile files sent in the second stage; the first stage goes through the
        // whole table once whatever this is.
        var hostileLines = (int)args.Number("files", 100);
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = Path.Combine(root, "src", "Tharvel.Desktop", "bin", "Release", "net10.0", "Tharvel.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("Build the game first: dotnet build src/Tharvel.Desktop -c Release", game);
        var folder = Directory.CreateTempSubdirectory("tharvel-hostile-bench-").FullName;
        try
        {
            // This path must match where the game saves the last Stage01 run under its data
            // folder. The recording's exit code isn't looked at, so a run that saved nothing
            // surfaces as a failure to read this file.
            var good = Path.Combine(folder, "replays", "Stage01-last.replay");
            Wait(Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--scene", "Stage01", "--seed", "3", "--frames", "20000", "--data-dir", folder]) { RedirectStandardOutput = true })!);
            var replay = ReplayFile.Read(good);
            var files = HostileReplays.All.Select((row, i) =>
            {
                // The row index makes the name unique even when two rows share a kind.
                var file = Path.Combine(folder, $"hostile-{i}.replay");
                File.WriteAllBytes(file, HostileReplays.Make(row.Kind, replay));
                return (row.Kind, File: file);
            }).ToList();

            Console.WriteLine("| hostile file | exit | seconds | peak MB |");
            Console.WriteLine("|---|---:|---:|---:|");
            var (worstSeconds, worstMegabytes) = (0.0, 0.0);
            foreach (var (kind, file) in files)
            {
                var timed = Process.Start(new ProcessStartInfo("/usr/bin/time", ["-f", "%e %M", "dotnet", game, "--verify", file]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                timed.StandardOutput.ReadToEnd();
                // The figures come from the last line of standard error, because whatever the
                // verifier itself writes there comes before them. A last line of "0.41 92160"
                // gives 0.41 seconds and 92160 KB, which the next step divides by 1024 to show 90
                // MB.
                var measured = timed.StandardError.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
                timed.WaitForExit();
                var (seconds, megabytes) = (double.Parse(measured[0], CultureInfo.InvariantCulture), long.Parse(measured[1], CultureInfo.InvariantCulture) / 1024.0);
                (worstSeconds, worstMegabytes) = (Math.Max(worstSeconds, seconds), Math.Max(worstMegabytes, megabytes));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {kind} | {timed.ExitCode} | {seconds:F2} | {megabytes:F0} |"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"\n--verify FILE over {files.Count} hostile files: at most {worstSeconds:F2} s and {worstMegabytes:F0} MB (the process's start-up included)."));

            using var verifier = Process.Start(new ProcessStartInfo("dotnet", [game, "--verify", "-"]) { RedirectStandardInput = true, RedirectStandardOutput = true })!;
            var slowest = TimeSpan.Zero;
            var goodChecks = 0;
            // Good files surround the hostile ones, so damage left behind by a refusal would show
            // in the next good check. With two hostile files the order is good, hostile 0, good,
            // hostile 1, good: three good checks. The index wraps round when more files are asked
            // for than the table has.
            for (var i = 0; i < hostileLines; i++)
            {
                goodChecks += Ask(verifier, good, out _) == 0 ? 1 : 0;
                Ask(verifier, files[i % files.Count].File, out var took);
                if (took > slowest) slowest = took;
            }
            goodChecks += Ask(verifier, good, out _) == 0 ? 1 : 0;
            // Read while the verifier still runs, since its /proc entry goes away once it has
            // ended and been waited for. Closing its input comes after this.
            var status = File.ReadAllLines($"/proc/{verifier.Id}/status");
            double Megabytes(string field) => long.Parse(status.First(l => l.StartsWith(field, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            verifier.StandardInput.Close();
            Wait(verifier);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--verify - after {hostileLines} hostile files between {hostileLines + 1} good ones ({goodChecks} verified): {Megabytes("VmRSS:"):F0} MB resident, {Megabytes("VmHWM:"):F0} MB at most; the slowest refusal {slowest.TotalMilliseconds:F0} ms."));
            // Succeeds when all the good checks, one more than the hostile files, returned code 0.
            return goodChecks == hostileLines + 1 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // One line to the long-lived verifier and its verdict's exit code.
    private static int Ask(Process verifier, string file, out TimeSpan took)
    {
        // The exchange is in lockstep: one path out, one JSON line back. The time therefore covers
        // the pipe's round trip and the parsing as well as the check itself. End of output instead
        // of a line means the process died, which is an error here and not a refusal.
        var clock = Stopwatch.StartNew();
        verifier.StandardInput.WriteLine(file);
        verifier.StandardInput.Flush();
        using var verdict = JsonDocument.Parse(verifier.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the verifier ended"));
        took = clock.Elapsed;
        return verdict.RootElement.GetProperty("code").GetInt32();
    }

    private static void Wait(Process process)
    {
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // never exit. The process must have been started with its standard output redirected.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
    }
}
