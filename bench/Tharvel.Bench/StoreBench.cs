using System.Diagnostics;
using Tharvel.Services.Cloud;

namespace Tharvel.Bench;

/// <summary>
/// The local ranking store as the board uses it, on boards of the given sizes in one run: the top 30
/// (the board's query, as the game asks it: through the store's background work, handed over at
/// the pump) and a player's save of a new best score. Prints medians and 99th percentiles.
/// </summary>
internal static class StoreBench
{
    private const string Board = "Tharvel_EndlessMode";
    private const int Samples = 400;
    private const int FillBatch = 5000;

    public static int Run(IReadOnlyList<string> args)
    {
        var sizes = args.Count == 0 ? [1000, 1_000_000] : args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        Console.WriteLine("| records | top 30 median | top 30 p99 | save median | save p99 | fill |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (var size in sizes) Console.WriteLine(Measure(size));
        return 0;
    }

    private static string Measure(int size)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tharvel-store-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqliteCloudStore(Path.Combine(folder, CloudStores.LocalDatabaseFileName));
            var random = new Random(7);
            var filling = Stopwatch.StartNew();
            CloudObject player = null!;
            for (var start = 0; start < size; start += FillBatch)
            {
                CloudSave last = null!;
                for (var i = start; i < Math.Min(size, start + FillBatch); i++)
                {
                    player = new CloudObject(Board);
                    player.Set("name", $"player{i}");
                    player.Set("hiscore", random.Next(0, 1_000_000));
                    last = store.SaveAsync(player);
                }
                Finish(store, last);
            }
            filling.Stop();

            var top30 = new CloudQuery(Board).OrderByDescending("hiscore").Limit(30).Select("name", "hiscore");
            var queries = new List<long>(Samples);
            var saves = new List<long>(Samples);
            for (var i = 0; i < Samples; i++)
            {
                var started = Stopwatch.GetTimestamp();
                if (Finish(store, store.FindAsync(top30)).Count != Math.Min(30, size)) throw new InvalidOperationException("the board came back short");
                queries.Add(Stopwatch.GetTimestamp() - started);

                player.Set("hiscore", 1_000_000 + i);
                started = Stopwatch.GetTimestamp();
                Finish(store, store.SaveAsync(player));
                saves.Add(Stopwatch.GetTimestamp() - started);
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"| {size:N0} | {Millis(Stats.Median(queries))} | {Millis(Stats.Percentile(queries, 0.99))} | {Millis(Stats.Median(saves))} | {Millis(Stats.Percentile(saves, 0.99))} | {filling.Elapsed.TotalSeconds:0.0} s |");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static string Millis(double ticks) => string.Create(CultureInfo.InvariantCulture, $"{ticks * Stats.MicrosPerTick / 1000:0.000} ms");

    // Hands the outcome over as the frame loop would, as soon as the background work has finished.
    private static T Finish<T>(SqliteCloudStore store, T operation) where T : CloudOperation
    {
        var spin = new SpinWait();
        while (!operation.IsDone)
        {
            store.Pump();
            spin.SpinOnce();
        }
        return operation.Error is null ? operation : throw new InvalidOperationException(operation.Error);
    }
}
