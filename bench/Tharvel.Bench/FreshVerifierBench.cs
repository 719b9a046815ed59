using System.Diagnostics;
using System.Text.Json;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// How fast a fresh <c>--verify -</c> checks from its first replays on: one Endless run recorded by the
/// Release build, judged --checks times in a row by a new verifier process, in alternating runs started
/// as the ranking server's worker starts them (its runtime settings for a batch job), with the build's
/// own settings, and with profile-guided tiering on (the settings of before). Prints frames a second
/// of the second check and of every check from the second, medians over the runs with their range.
/// </summary>
internal static class FreshVerifierBench
{
    // What server/verifier.js adds to a verifier's environment.
    private static readonly Dictionary<string, string> WorkerRuntime = new() { ["DOTNET_TieredPGO"] = "0", ["DOTNET_TC_CallCountingDelayMs"] = "0" };

    private static readonly (string Name, Dictionary<string, string> Environment)[] Settings =
    [
        ("as the worker starts it", WorkerRuntime),
        ("the build's own settings", []),
        ("profile-guided tiering on", new() { ["DOTNET_TieredPGO"] = "1" }),
    ];

    public static int Run(Arguments args)
    {
        var runs = (int)args.Number("runs", 5);
        var checks = (int)args.Number("checks", 10);
        var seed = (int)args.Number("seed", 2);
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = Path.Combine(root, "src", "Tharvel.Desktop", "bin", "Release", "net10.0", "Tharvel.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("Build the game first: dotnet build src/Tharvel.Desktop -c Release", game);
        var folder = Directory.CreateTempSubdirectory("tharvel-fresh-verifier-bench-").FullName;
        try
        {
            var (replay, _, _, frames) = VerifierBench.Record(game, folder, 72_000, seed);
            var file = Path.Combine(folder, "run.replay");
            File.WriteAllBytes(file, replay);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"An Endless run of {frames:N0} frames, judged {checks} times by each fresh verifier; {runs} runs of each setting, alternating.\n"));
            var second = Settings.Select(_ => new List<double>()).ToArray();
            var later = Settings.Select(_ => new List<double>()).ToArray();
            for (var run = 0; run < runs; run++)
            {
                for (var s = 0; s < Settings.Length; s++)
                {
                    var rates = Checks(game, file, checks, Settings[s].Environment);
                    second[s].Add(rates[1]);
                    later[s].AddRange(rates[1..]);
                }
            }
            Console.WriteLine("| verifier | 2nd check, frames/s | checks 2 on, frames/s |");
            Console.WriteLine("|---|---:|---:|");
            for (var s = 0; s < Settings.Length; s++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {Settings[s].Name} | {Stats.Median(second[s]):N0} ({second[s].Min():N0}–{second[s].Max():N0}) | {Stats.Median(later[s]):N0} ({later[s].Min():N0}–{later[s].Max():N0}) |"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The frames a second of each check by one fresh verifier (the first includes its start).
    private static List<double> Checks(string game, string file, int checks, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet", [game, "--verify", "-"]) { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var verifier = Process.Start(start)!;
        var rates = new List<double>(checks);
        for (var i = 0; i < Math.Max(2, checks); i++)
        {
            var clock = Stopwatch.StartNew();
            verifier.StandardInput.WriteLine(file);
            verifier.StandardInput.Flush();
            using var verdict = JsonDocument.Parse(verifier.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the verifier ended"));
            rates.Add(verdict.RootElement.GetProperty("frames").GetInt64() / clock.Elapsed.TotalSeconds);
        }
        verifier.StandardInput.Close();
        verifier.WaitForExit();
        return rates;
    }
}
