using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Tharvel.Engine.Cloud;

namespace Tharvel.Bench;

/// <summary>The local ranking store as the board uses it: the top 30 of a board of 1,000 players, and a player's save.</summary>
[MemoryDiagnoser]
[InProcess] // no generated project to build: the runner and the store share one process, as the game and its store do
public class StoreBench
{
    private const string Board = "Tharvel_EndlessMode";
    private const int Players = 1000;

    private string _folder = "";
    private SqliteCloudStore _store = null!;
    private CloudObject _player = null!;
    private CloudQuery _top30 = null!;
    private int _score;

    public static int Run(string[] args)
    {
        // The reports go to the temporary folder, not into the work tree.
        var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tharvel-store-bench"));
        BenchmarkSwitcher.FromTypes([typeof(StoreBench)]).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tharvel-store-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteCloudStore(Path.Combine(_folder, "ranking.db"));
        var random = new Random(7);
        for (var i = 0; i < Players; i++)
        {
            var record = new CloudObject(Board);
            record.Set("name", $"player{i}");
            record.Set("hiscore", random.Next(0, 100_000));
            Finish(_store.SaveAsync(record));
            _player = record;
        }
        _top30 = new CloudQuery(Board).OrderByDescending("hiscore").Limit(30);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Top30() => Finish(_store.FindAsync(_top30)).Count;

    /// <summary>An existing player's new best score.</summary>
    [Benchmark]
    public string? SaveBestScore()
    {
        _player.Set("hiscore", ++_score);
        return Finish(_store.SaveAsync(_player)).Error;
    }

    // Hands the outcome over as the frame loop would, as soon as the background work has finished.
    private T Finish<T>(T operation) where T : CloudOperation
    {
        var spin = new SpinWait();
        while (!operation.IsDone)
        {
            _store.Pump();
            spin.SpinOnce();
        }
        return operation.Error is null ? operation : throw new InvalidOperationException(operation.Error);
    }
}
