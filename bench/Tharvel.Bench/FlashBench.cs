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

    private sealed record Scenario(string? Scene, int Seed, bool Autoplay, Func<BenchSession, bool> Done, string Label);

    private const float EndScreenSeconds = 15;
    private static readonly string[] EndScreens = [SceneNames.GameOver, SceneNames.GameClear, SceneNames.GameOverEndless];

    // An end screen (with the ranking board, if it brings one) has been shown for a while.
    private static bool EndScreenShown(BenchSession b) =>
        EndScreens.Contains(b.World.Scenes.Active?.Name) && b.World.Time.SinceSceneLoad >= EndScreenSeconds;

    private sealed record Worst(double Flashes, long Frame, double RedFlashes, long RedFrame, long Frames);

    public static int Run(Arguments args)
    {
        var seed = (int)args.Number("seed", 1);
        var parallel = (int)args.Number("parallel", 3);
        var game = GameWindow.Program(args);

        static bool Playing(BenchSession b) => b.World.Find(ObjectNames.Hero) is not null;
        List<Scenario> runs =
        [
            new(SceneNames.UserCheck, seed, Autoplay: false, b => b.Session.Frames >= 10 * 60, "the first-run screen, 10 s untouched"),
            new(SceneNames.Title, seed, Autoplay: false, b => b.Session.Frames >= 40 * 60, "the title's film and menu, 40 s untouched"),
            new(null, seed, Autoplay: true, Playing, "boot to the first playing scene"),
            new(SceneNames.Stage01, seed, Autoplay: true, EndScreenShown, "Stage01 to its end screen"),
            new(SceneNames.Stage02, seed, Autoplay: true, EndScreenShown, "Stage02 to its end screen"),
            new(SceneNames.Stage03, seed, Autoplay: true, EndScreenShown, "Stage03 to its end screen"),
            new(SceneNames.Endless, seed, Autoplay: true, EndScreenShown, "endless to the ranking board"),
            new(SceneNames.HowToPlay, seed, Autoplay: true, b => b.World.Scenes.Active?.Name == SceneNames.Title, "How_to_Play to the title"),
        ];
        if (BonusSeed() is { } bonus) runs.Add(new(SceneNames.Title, bonus, Autoplay: true, EndScreenShown, "the title's bonus stage to its end screen"));
        else Console.WriteLine($"No seed of the first {BonusSeedsTried} picks the bonus stage from the title: it is left out.");

        var scratch = Directory.CreateTempSubdirectory("tharvel-flash-bench-").FullName;
        var worst = new SortedDictionary<string, Worst>(StringComparer.Ordinal);
        // The game's score registers are static: the headless runs go one at a time, the windows side by side.
        var lengths = runs.ConvertAll(run => (run, frames: Length(run), file: Path.Combine(scratch, Guid.NewGuid().ToString("N") + ".flashes")));
        Parallel.ForEach(lengths, new ParallelOptions { MaxDegreeOfParallelism = parallel }, r => Record(game, r.run, r.frames, r.file));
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
            if (bench.World.Scenes.Active?.Name == SceneNames.BonusStage) return seed;
        }
        return null;
    }

    // The frames the run plays headless until it is done.
    private static long Length(Scenario run)
    {
        using var bench = new BenchSession(run.Scene, run.Seed, run.Autoplay);
        while (!run.Done(bench) && bench.Session.Frames < Longest && !bench.Session.Finished) bench.Session.Step();
        return bench.Session.Frames + 1;
    }

    private static void Record(string game, Scenario run, long frames, string file)
    {
        var scene = run.Scene is null ? "" : $"--scene {run.Scene} ";
        GameWindow.Play(game, $"{scene}--seed {run.Seed} --lang en{(run.Autoplay ? " --autoplay" : "")} --frames {frames}", ("THARVEL_FLASHES", file));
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
