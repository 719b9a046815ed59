using System.Diagnostics;
using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Game;
using Tharvel.Game.Common;

namespace Tharvel.Bench;

/// <summary>
/// How long each scene of the content folder takes to load: the frame that reads and builds it plus
/// the frame that starts it. "first" is the scene's first load in the process (its sprites and sounds
/// read from disk, the engine already warm from the scenes before it); "again" the median of reloads.
/// A scene that is laid over another (the ranking board over the game-over screen that sends it the
/// score) is timed as it is added over that one. Any error line makes the run fail.
/// </summary>
internal static class SceneLoadBench
{
    private static readonly Dictionary<string, string> LaidOver = new(StringComparer.Ordinal) { [SceneNames.Ranking] = SceneNames.GameOverEndless };

    public static int Run(Arguments args)
    {
        var reloads = (int)args.Number("runs", 9);
        var names = new SceneFileSource(new ContentLibrary(ContentLibrary.FindRoot()), TharvelGame.Definition.ComponentAssemblies).SceneNames;
        using var bench = new BenchSession("Sandbox", seed: 1, autoplay: false);
        bench.Step(2);
        Console.WriteLine("| scene | first load ms | again ms (median) | worst ms |");
        Console.WriteLine("|---|---:|---:|---:|");
        var worst = 0.0;
        foreach (var name in names)
        {
            var first = Load(bench, name);
            var again = new List<double>();
            for (var i = 0; i < reloads; i++) again.Add(Load(bench, name));
            var sceneWorst = Math.Max(first, again.Max());
            worst = Math.Max(worst, sceneWorst);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {first:F1} | {Stats.Median(again):F1} | {sceneWorst:F1} |"));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Slowest load: {worst:F1} ms (budget 100 ms). Error lines: {bench.Errors.Count}"));
        foreach (var error in bench.Errors.Distinct()) Console.WriteLine("  " + error);
        return worst < 100 && bench.Errors.Count == 0 ? 0 : 1;
    }

    private static double Load(BenchSession bench, string scene)
    {
        if (LaidOver.TryGetValue(scene, out var under))
        {
            bench.World.Scenes.Load(under);
            bench.Step(2);
        }
        var start = Stopwatch.GetTimestamp();
        if (under is null) bench.World.Scenes.Load(scene);
        else bench.World.Scenes.LoadAdditive(scene);
        bench.Step(2);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
