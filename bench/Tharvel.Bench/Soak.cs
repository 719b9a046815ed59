using System.Text.Json;
using Tharvel.Engine.Core;
using Tharvel.Engine.Storage;
using Tharvel.Game.Common;
using Tharvel.Game.Player;

namespace Tharvel.Bench;

/// <summary>
/// A long headless run from the boot scene with the built-in player going round the game loop: the
/// menus pick the modes by the seed, stages end in their end screens, endless runs go round by
/// round. A screen that holds the game longer than <see cref="StuckFrames"/> is counted and left for
/// the title, so the loop goes on wherever it ends. Checks: no error line; live objects and the
/// managed heap (sampled every minute of play) stay bounded; the best score never goes down and
/// the save file holds it, intact, at the end.
/// </summary>
internal static class Soak
{
    private const int SampleEvery = 3600;
    private const int StuckFrames = 60 * 60 * 2;

    public static int Run(Arguments args)
    {
        var frames = args.Number("frames", 216_000);
        var seed = (int)args.Number("seed", 1);
        var dataDir = Path.Combine(Path.GetTempPath(), "tharvel-soak-" + Guid.NewGuid().ToString("N"));
        var visits = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var stuck = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var samples = new List<(long Frame, int Objects, int Components, long Heap)>();
        var failures = new List<string>();
        var best = 0;
        int savedBest;
        List<string> errors;

        using (var bench = new BenchSession(scene: null, seed, autoplay: true, dataDir))
        {
            var world = bench.World;
            string? scene = null;
            long since = 0;
            var loaded = new HashSet<Scene>();
            for (long frame = 0; frame < frames && !bench.Session.Finished; frame++)
            {
                bench.Session.Step();
                CountNewlyLoaded(world, loaded, visits);
                var active = world.Scenes.Active?.Name ?? "-";
                if (active != scene) (scene, since) = (active, frame);
                else if (frame - since > StuckFrames && world.Find(ObjectNames.Hero) is null)
                {
                    stuck[active] = stuck.GetValueOrDefault(active) + 1;
                    world.Scenes.Load(SceneNames.Title);
                    since = frame;
                }

                var stored = bench.Session.Store.GetInt(StoreKeys.HighScore);
                if (stored < best) failures.Add($"frame {frame}: the best score went down from {best} to {stored}");
                best = Math.Max(best, stored);
                if (frame % SampleEvery == 0) samples.Add((frame, LiveObjects(bench), world.ComponentCount, GC.GetTotalMemory(forceFullCollection: true)));
            }
            savedBest = bench.Session.Store.GetInt(StoreKeys.HighScore);
            errors = bench.Errors;
        }

        CheckSaveFile(dataDir, savedBest, failures);
        CheckBounded("live objects", samples.Select(s => (long)s.Objects).ToList(), 1.25, 50, failures);
        CheckBounded("managed heap", samples.Select(s => s.Heap).ToList(), 1.25, 4 << 20, failures);
        failures.AddRange(errors.Select(e => "error line: " + e));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak: {frames} frames from the boot scene, seed {seed}, built-in player."));
        Console.WriteLine("Scenes entered: " + string.Join(", ", visits.Select(v => $"{v.Key} ×{v.Value}")));
        Console.WriteLine("Screens left for the title after holding the game 2 min: " + (stuck.Count == 0 ? "none" : string.Join(", ", stuck.Select(v => $"{v.Key} ×{v.Value}"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Best score {best}, saved {savedBest}; endless rounds reached {Score_Endless_Next.stage_cnt} in the last run."));
        Console.WriteLine("| frame | live objects | components | managed heap KB |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (var s in samples.Where((_, i) => i % 6 == 0 || i == samples.Count - 1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {s.Frame} | {s.Objects} | {s.Components} | {s.Heap / 1024} |"));
        Console.WriteLine(failures.Count == 0 ? "Soak passed." : $"Soak FAILED ({failures.Count}):\n  " + string.Join("\n  ", failures.Take(30)));
        Directory.Delete(dataDir, recursive: true);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Counts a visit for every scene loaded since the last frame, additive ones (the ranking board over its screen) included.</summary>
    private static void CountNewlyLoaded(World world, HashSet<Scene> loaded, SortedDictionary<string, int> visits)
    {
        loaded.RemoveWhere(static s => !s.IsLoaded);
        foreach (var scene in world.Scenes.Loaded)
            if (loaded.Add(scene)) visits[scene.Name] = visits.GetValueOrDefault(scene.Name) + 1;
    }

    private static int LiveObjects(BenchSession bench)
    {
        var count = 0;
        foreach (var scene in bench.World.Scenes.Loaded) count += scene.AllObjects.Count;
        return count;
    }

    /// <summary>The save file is whole JSON, holds the best score, and nothing was moved aside as corrupted.</summary>
    private static void CheckSaveFile(string dataDir, int best, List<string> failures)
    {
        var aside = Directory.GetFiles(dataDir, "*.corrupt-*");
        if (aside.Length > 0) failures.Add("files moved aside as corrupted: " + string.Join(", ", aside));
        var saveFiles = Directory.GetFiles(dataDir, "*.json");
        foreach (var file in saveFiles)
        {
            try { JsonDocument.Parse(File.ReadAllBytes(file)).Dispose(); }
            catch (JsonException e) { failures.Add($"{file} does not parse: {e.Message}"); }
        }
        var log = new Tharvel.Engine.Diagnostics.Log { EchoToConsole = false };
        var reopened = new KeyValueStore(Tharvel.Engine.Storage.DataFolder.SaveFile(dataDir), log);
        if (reopened.GetInt(StoreKeys.HighScore) != best) failures.Add($"the save file holds best score {reopened.GetInt(StoreKeys.HighScore)}, the game had {best}");
    }

    /// <summary>The last quarter's largest sample is within <paramref name="factor"/> (plus <paramref name="slack"/>) of the first quarter's largest.</summary>
    private static void CheckBounded(string what, List<long> samples, double factor, long slack, List<string> failures)
    {
        if (samples.Count < 8) return;
        var quarter = samples.Count / 4;
        var early = samples.Take(quarter + 1).Skip(1).Max(); // the first sample is the boot scene
        var late = samples.Skip(samples.Count - quarter).Max();
        if (late > early * factor + slack) failures.Add($"{what} grew: at most {early} early on, {late} at the end");
    }
}
