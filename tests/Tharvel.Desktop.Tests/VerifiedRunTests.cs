using System.Diagnostics;
using System.Text.Json;
using Tharvel.Tests;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// A ranking server whose verifiers run this very build of the game (its <c>--verify -</c>, kept
/// running between checks), and rank its runs only.
/// </summary>
public sealed class GameVerifierServerFixture : ParseServerFixture
{
    public new const string Collection = "Ranking server verifying with the game";

    public GameVerifierServerFixture()
        : base(verifiers: 1, new Dictionary<string, string>
        {
            ["RANKING_BUILDS"] = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                [BuildId] = $"{Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet"} {GameProcess.Executable} --verify",
            }),
            ["RANKING_RUN_ALLOWANCE_SECONDS"] = "60",
        })
    {
    }

    /// <summary>The build id of the game under test, as it prints it: "Tharvel 1.0.0 (build 1.0.0+e574…)".</summary>
    public static string BuildId { get; } = ReadBuildId();

    private static string ReadBuildId()
    {
        var version = GameProcess.Run("--version").Output.Trim();
        var start = version.IndexOf("(build ", StringComparison.Ordinal) + "(build ".Length;
        return version[start..version.IndexOf(')', start)];
    }
}

[CollectionDefinition(GameVerifierServerFixture.Collection)]
public sealed class GameVerifierServerTests : ICollectionFixture<GameVerifierServerFixture>;

/// <summary>A run recorded by the game, sent with its replay, and judged by the game's own verifier on the server.</summary>
[Collection(GameVerifierServerFixture.Collection)]
public sealed class VerifiedRunTests : IDisposable
{
    private const string Board = "classes/" + ParseServerFixture.BoardClass;
    private const int RunFrames = 240;

    private readonly GameVerifierServerFixture _server;
    private readonly RankingClient _client;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tharvel-verified-run-" + Guid.NewGuid().ToString("N"));

    public VerifiedRunTests(GameVerifierServerFixture server)
    {
        _server = server;
        server.SkipUnlessRunning();
        server.ClearBoard();
        _client = new RankingClient(server);
    }

    [SkippableTheory]
    [InlineData(0, "verified")]
    [InlineData(1000, "rejected")]
    public async Task A_recorded_endless_run_is_verified_by_the_game_only_with_its_own_score(int scoreAdded, string state)
    {
        var (_, session) = await _client.SignUp();
        var clock = Stopwatch.StartNew();
        var ticket = await _client.Ticket(session);
        var run = GameProcess.Run("--headless", "--scene", "endless", "--autoplay", "--seed", "5", "--frames", RunFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", _dataDir, "--events", Path.Combine(_dataDir, "events.jsonl"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var score = RecordedScore();
        // A run is sent no sooner than it could have been played.
        var played = TimeSpan.FromSeconds(RunFrames / 60.0);
        if (clock.Elapsed < played) await Task.Delay(played - clock.Elapsed);

        var body = JsonSerializer.Serialize(new
        {
            name = "autoplay",
            hiscore = score + scoreAdded,
            build = GameVerifierServerFixture.BuildId,
            replay = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(_dataDir, "replays", "Endless-last.replay"))),
            ticket,
        });
        var record = await _client.Create(session, body);

        var deadline = Stopwatch.StartNew();
        string? now;
        while ((now = State(record, out _)) == "checking" && deadline.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
        Assert.True(now == state, $"{now}: {State(record, out var reason)} {reason}");
    }

    private int RecordedScore()
    {
        foreach (var line in File.ReadLines(Path.Combine(_dataDir, "events.jsonl")))
        {
            using var entry = JsonDocument.Parse(line);
            if (entry.RootElement.GetProperty("event").GetString() == "replay") return entry.RootElement.GetProperty("score").GetInt32();
        }
        throw new InvalidOperationException("the run wrote no replay");
    }

    private string? State(string record, out string? reason)
    {
        using var found = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}/{record}"));
        reason = found.RootElement.TryGetProperty("reason", out var why) ? why.GetString() : null;
        return found.RootElement.GetProperty("state").GetString();
    }

    public void Dispose()
    {
        _client.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
