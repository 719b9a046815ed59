using System.Diagnostics;
using Tharvel.Engine.Content;
using Tharvel.Game.Common;

namespace Tharvel.Bench;

/// <summary>
/// Under a display (Xvfb): autoplayed runs in the game's window through the first-run screen, the
/// splash, the title, every playing scene, the end screens and the ranking board, each presented
/// frame read back and counted by the game's flash probe (THARVEL_FLASHES): the transitions of
/// relative luminance and those to and from saturated red over at least a quarter of the screen in
/// each second. Prints the worst second of each scene, in flashes (a flash is two opposing
/// transitions); more than three in a second fails. How far each run goes is found first by playing
/// it headless with the same seed. Build the game first: dotnet build src/Tharvel.Desktop -c Release.
/// </summary>
internal static class FlashBench
{
    private const double MostFlashes = 3;
    private const int Longest = 60 * 60 * 30;
    private const int BonusSeedsTried = 60;

    private sealed record Scenario(string? Scene, int Seed, Func<BenchSession, bool> Done, string Label);

    private sealed record Worst(double Flashes, long Frame, double RedFlashes, long RedFrame, long Frames);

    public static int Run(Arguments args)
    {
        var seed = (int)args.Number("seed", 1);
        var parallel = (int)args.Number("parallel", 3);
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = args.Text("game", Path.Combine(root, "src/Tharvel.Desktop/bin/Release/net10.0/Tharvel.dll"));
        if (!File.Exists(game)) throw new FileNotFoundException($"Build it first (Release): {game}");

        static bool Playing(BenchSession b) => b.World.Find(ObjectNames.Hero) is not null;
        static bool BackAtTitle(BenchSession b) => b.World.Scenes.Active?.Name == SceneNames.Title && b.Session.Frames > 60;
        List<Scenario> runs =
        [
            new(null, seed, Playing, "boot to the first playing scene"),
            new(SceneNames.Stage01, seed, BackAtTitle, "Stage01 to the title"),
            new(SceneNames.Stage02, seed, BackAtTitle, "Stage02 to the title"),
            new(SceneNames.Stage03, seed, BackAtTitle, "Stage03 to the title"),
            new(SceneNames.Endless, seed, BackAtTitle, "endless to the title"),
            new(SceneNames.HowToPlay, seed, b => b.Session.Frames >= 60 * 60, "How_to_Play, one minute"),
        ];
        if (BonusSeed() is { } bonus) runs.Add(new(SceneNames.Title, bonus, BackAtTitle, "the title's bonus stage to the title"));
        else Console.WriteLine($"No seed of the first {BonusSeedsTried} picks the bonus stage from the title: it is left out.");

        var scratch = Directory.CreateTempSubdirectory("tharvel-flash-bench-").FullName;
        var worst = new SortedDictionary<string, Worst>(StringComparer.Ordinal);
        var lengths = runs.AsParallel().WithDegreeOfParallelism(parallel).AsOrdered()
            .Select(run => (run, frames: Length(run), file: Path.Combine(scratch, Guid.NewGuid().ToString("N") + ".flashes")))
            .ToList();
        Parallel.ForEach(lengths, new ParallelOptions { MaxDegreeOfParallelism = parallel }, r => Record(game, r.run, r.frames, r.file, Path.Combine(scratch, Guid.NewGuid().ToString("N"))));
        foreach (var (run, frames, file) in lengths)
        {
            Console.WriteLine($"{run.Label}: {frames} frames (seed {run.Seed})");
            Tally(file, worst);
        }
        Directory.Delete(scratch, recursive: true);

        Console.WriteLine();
        Console.WriteLine("| scene | frames measured | worst second: flashes (at s) | worst second: red flashes (at s) |");
        Console.WriteLine("|---|---:|---:|---:|");
        var failed = false;
        foreach (var (scene, w) in worst)
        {
            failed |= w.Flashes > MostFlashes || w.RedFlashes > MostFlashes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {scene} | {w.Frames} | {w.Flashes:0.#} ({w.Frame / 60.0:F1}) | {w.RedFlashes:0.#} ({w.RedFrame / 60.0:F1}) |"));
        }
        Console.WriteLine(failed ? $"FAILED: more than {MostFlashes} flashes in a second." : $"Passed: no scene flashes more than {MostFlashes} times in any second.");
        return failed ? 1 : 0;
    }

    // The first seed whose built-in player picks the bonus stage from the title.
    private static int? BonusSeed()
    {
        for (var seed = 1; seed <= BonusSeedsTried; seed++)
        {
            using var bench = new BenchSession(SceneNames.Title, seed, autoplay: true);
            for (var frame = 0; frame < 60 * 60 && bench.World.Find(ObjectNames.Hero) is null; frame++) bench.Session.Step();
            if (bench.World.Scenes.Active?.Name == Runs.BonusStage) return seed;
        }
        return null;
    }

    // The frames the run plays headless until it is done.
    private static long Length(Scenario run)
    {
        using var bench = new BenchSession(run.Scene, run.Seed, autoplay: true);
        while (!run.Done(bench) && bench.Session.Frames < Longest && !bench.Session.Finished) bench.Session.Step();
        return bench.Session.Frames + 1;
    }

    private static void Record(string game, Scenario run, long frames, string file, string dataDir)
    {
        var scene = run.Scene is null ? "" : $"--scene {run.Scene} ";
        var start = new ProcessStartInfo("dotnet", $"\"{game}\" {scene}--seed {run.Seed} --lang en --autoplay --frames {frames} --data-dir \"{dataDir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["THARVEL_FLASHES"] = file;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{run.Label} exited with {process.ExitCode}: {errors.Result}");
        if (!File.Exists(file) || new FileInfo(file).Length == 0) throw new InvalidOperationException($"{run.Label} drew no frame (is there a display?)");
    }

    // Each line: frame, loaded scenes, transitions and red transitions of the second ending there.
    private static void Tally(string file, SortedDictionary<string, Worst> worst)
    {
        long sceneStart = 0;
        string? last = null;
        foreach (var line in File.ReadLines(file))
        {
            var parts = line.Split(' ');
            var frame = long.Parse(parts[0], CultureInfo.InvariantCulture);
            var scene = string.Join('+', parts[1].Split('+').Where(s => s != "DontDestroyOnLoad"));
            if (scene != last) (last, sceneStart) = (scene, frame);
            var flashes = int.Parse(parts[2], CultureInfo.InvariantCulture) / 2.0;
            var red = int.Parse(parts[3], CultureInfo.InvariantCulture) / 2.0;
            var at = frame - sceneStart;
            var w = worst.GetValueOrDefault(scene, new Worst(0, 0, 0, 0, 0));
            worst[scene] = new Worst(
                flashes > w.Flashes ? flashes : w.Flashes, flashes > w.Flashes ? at : w.Frame,
                red > w.RedFlashes ? red : w.RedFlashes, red > w.RedFlashes ? at : w.RedFrame,
                w.Frames + 1);
        }
    }
}
