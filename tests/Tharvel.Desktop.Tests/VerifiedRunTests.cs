using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tharvel.Engine.Replays;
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
            ["RANKING_TICKET_EXPIRY_SECONDS"] = "60",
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

/// <summary>Runs the game played from the server's tickets, sent with their replays, and judged by the game's own verifier on the server.</summary>
[Collection(GameVerifierServerFixture.Collection)]
public sealed class VerifiedRunTests : IDisposable
{
    private const string Board = "classes/" + ParseServerFixture.BoardClass;
    private const int RunFrames = 120;

    private readonly GameVerifierServerFixture _server;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private readonly RankingClient _client;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tharvel-verified-run-" + Guid.NewGuid().ToString("N"));

    public VerifiedRunTests(GameVerifierServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    {
        _server = server;
        _output = output;
        server.SkipUnlessRunning();
        server.ClearBoard();
        Directory.CreateDirectory(_dataDir);
        _client = new RankingClient(server);
    }

    [SkippableTheory]
    [InlineData(0, 100, "verified", null)]
    [InlineData(1000, 100, "rejected", "scores")]
    [InlineData(0, 60, "rejected", "played at 60 % game speed: slowed runs are not ranked")]
    public async Task A_run_the_game_played_from_its_ticket_at_full_speed_is_verified_by_the_game_only_with_its_own_score(int scoreAdded, int gameSpeed, string state, string? reason)
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "save.json"), $$"""{ "gameSpeed": {{gameSpeed}} }""");
        var clock = Stopwatch.StartNew();
        // The game signs up and fetches its ticket as it starts; the Endless run plays on the ticket's seed.
        var run = Play(autoplay: true, "--scene", "endless", "--frames", RunFrames.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.ToString());
        var (score, replayFile) = RecordedRun();
        var replay = ReplayFile.Read(replayFile);
        Assert.NotEqual("", replay.Ticket);
        Assert.Equal(gameSpeed, replay.SpeedPercent);
        // A run is sent no sooner than it could have been played.
        var played = TimeSpan.FromSeconds(RunFrames / 60.0);
        if (clock.Elapsed < played) await Task.Delay(played - clock.Elapsed);

        var body = JsonSerializer.Serialize(new
        {
            name = "autoplay",
            hiscore = score + scoreAdded,
            build = replay.BuildId,
            replay = Convert.ToBase64String(File.ReadAllBytes(replayFile)),
            ticket = replay.Ticket,
        });
        var sent = Stopwatch.StartNew();
        var record = await _client.Create(DeviceSession(), body);

        var (now, why) = await Checked(record);
        _output.WriteLine($"{now} {sent.Elapsed.TotalSeconds:0.00} s after its send");
        Assert.True(now == state, $"{now}: {why}");
        if (reason is not null) Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_games_own_send_carries_its_replay_and_ticket_and_a_run_played_faster_than_real_time_is_refused()
    {
        // Headless and with nobody playing, the hero falls within a few hundred frames; on the board
        // the send is pressed as soon as it can be. The run plays in a fraction of its length.
        var input = Path.Combine(_dataDir, "send.input");
        File.WriteAllLines(input, Enumerable.Range(0, 150).Select(i => string.Create(CultureInfo.InvariantCulture, $"{600 + i * 20} button SendButton")));
        var run = Play(autoplay: false, "--scene", "endless", "--frames", "3700", "--input", input);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var board = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}?limit=10"));
        var records = board.RootElement.GetProperty("results").EnumerateArray().ToList();
        Assert.True(records.Count == 1, $"{records.Count} records; the game: {run}");
        var record = records[0].GetProperty("objectId").GetString()!;

        // Re-run by the game on the server, it matches its score; only the time since its ticket gives it away.
        var (now, why) = await Checked(record);
        Assert.True(now == "rejected", $"{now}: {why}");
        Assert.Contains("more than the", why, StringComparison.Ordinal);
    }

    /// <summary>Plays the game headless on this test's data folder, pointed at the server.</summary>
    private GameRun Play(bool autoplay, params string[] args) =>
        GameProcess.Start(new Dictionary<string, string>
        {
            ["THARVEL_RANKING_SERVERURL"] = _server.ServerUrl.ToString(),
            ["THARVEL_RANKING_APPLICATIONID"] = _server.ApplicationId,
        }, ["--headless", "--data-dir", _dataDir, "--events", Path.Combine(_dataDir, "events.jsonl"), .. (autoplay ? ["--autoplay"] : Array.Empty<string>()), .. args]).Finish();

    private string DeviceSession()
    {
        using var session = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dataDir, "ranking-session.json")));
        return session.RootElement.GetProperty("sessionToken").GetString()!;
    }

    private async Task<(string? State, string? Reason)> Checked(string record)
    {
        var deadline = Stopwatch.StartNew();
        string? now, reason;
        while ((now = State(record, out reason)) == "checking" && deadline.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
        return (now, reason);
    }

    /// <summary>The score and file of the Endless run's replay, from the event log.</summary>
    private (int Score, string File) RecordedRun()
    {
        foreach (var line in File.ReadLines(Path.Combine(_dataDir, "events.jsonl")))
        {
            using var entry = JsonDocument.Parse(line);
            if (entry.RootElement.GetProperty("event").GetString() == "replay")
                return (entry.RootElement.GetProperty("score").GetInt32(), entry.RootElement.GetProperty("file").GetString()!);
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
