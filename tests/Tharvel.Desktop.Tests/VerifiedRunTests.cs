using System.Diagnostics;
using System.Text;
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
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tharvel-verified-run-" + Guid.NewGuid().ToString("N"));

    public VerifiedRunTests(GameVerifierServerFixture server)
    {
        _server = server;
        server.SkipUnlessRunning();
        server.ClearBoard();
    }

    [SkippableTheory]
    [InlineData(0, "verified")]
    [InlineData(1000, "rejected")]
    public async Task A_recorded_endless_run_is_verified_by_the_game_only_with_its_own_score(int scoreAdded, string state)
    {
        var session = await SignUp();
        var clock = Stopwatch.StartNew();
        var ticket = await Ticket(session);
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
        var (status, text) = await Send("POST", Board, body, session);
        Assert.True(status == 201, text);
        using var created = JsonDocument.Parse(text);
        var record = created.RootElement.GetProperty("objectId").GetString()!;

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

    private async Task<string> SignUp()
    {
        var (status, text) = await Send("POST", "users", JsonSerializer.Serialize(new { authData = new { anonymous = new { id = Guid.NewGuid() } } }));
        Assert.True(status == 201, text);
        using var user = JsonDocument.Parse(text);
        return user.RootElement.GetProperty("sessionToken").GetString()!;
    }

    private async Task<string> Ticket(string session)
    {
        var (status, text) = await Send("POST", "functions/runTicket", "{}", session);
        Assert.True(status == 200, text);
        using var answer = JsonDocument.Parse(text);
        return answer.RootElement.GetProperty("result").GetProperty("ticket").GetString()!;
    }

    private async Task<(int Status, string Body)> Send(string method, string path, string body, string? session = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(_server.ServerUrl + "/" + path));
        request.Headers.Add("X-Parse-Application-Id", _server.ApplicationId);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        _http.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
