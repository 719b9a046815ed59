using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text;
using Tharvel.Engine.Replays;
using Tharvel.Services.Cloud;
using Xunit.Abstractions;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// A ranking server that lists a run only once a verifier has re-run its replay: two verifier
/// workers, each running a stand-in for the game's --verify (tests/Shared/stand-in-verifier.js) for
/// the one build the server accepts; a check may take 3 s; a job of a dead worker is retried
/// after 3 s; a run may take at most its length (and 5%) and a second from its ticket to its send.
/// While <see cref="HoldFolder"/> holds a file "hold", verdicts wait between judging and marking.
/// </summary>
public sealed class VerifyingServerFixture : ParseServerFixture
{
    public new const string Collection = "Verifying ranking server";
    public const string Build = "test-build";
    public const int CheckSeconds = 3;
    public const int ExpireSeconds = 3;

    public VerifyingServerFixture()
        : base(verifiers: 2, new Dictionary<string, string>
        {
            ["RANKING_BUILDS"] = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                [Build] = "node " + Path.Combine(RepositoryRoot(), "tests", "Shared", "stand-in-verifier.js") + " --verify",
            }),
            ["RANKING_VERIFY_EXPIRE_SECONDS"] = ExpireSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RANKING_VERIFY_TIMEOUT_SECONDS"] = CheckSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // A run must start within a second of its ticket, and be sent as it ends.
            ["RANKING_TICKET_EXPIRY_SECONDS"] = "1",
            ["RANKING_NETWORK_ALLOWANCE_SECONDS"] = "0",
            ["RANKING_VERIFY_HOLD_FOLDER"] = HoldFolder,
        })
    {
    }

    public static string HoldFolder { get; } = Directory.CreateTempSubdirectory("tharvel-verify-hold-").FullName;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (Directory.Exists(HoldFolder)) Directory.Delete(HoldFolder, recursive: true);
    }
}

[CollectionDefinition(VerifyingServerFixture.Collection)]
public sealed class VerifyingServerTests : ICollectionFixture<VerifyingServerFixture>;

/// <summary>The board of proven runs, as players (from 127.0.0.1, so without rate limits) and the operator see it.</summary>
[Collection(VerifyingServerFixture.Collection)]
public sealed class VerifiedBoardTests : IDisposable
{
    private const string Board = "classes/" + ParseServerFixture.BoardClass;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly VerifyingServerFixture _server;
    private readonly RankingClient _client;
    private readonly ITestOutputHelper _output;
    private readonly string _marks = Path.Combine(Path.GetTempPath(), "tharvel-verify-marks-" + Guid.NewGuid().ToString("N"));

    public VerifiedBoardTests(VerifyingServerFixture server, ITestOutputHelper output)
    {
        _server = server;
        _output = output;
        server.SkipUnlessRunning();
        server.ClearBoard();
        _client = new RankingClient(server);
        Directory.CreateDirectory(_marks);
    }

    [SkippableFact]
    public async Task A_sent_run_is_listed_once_it_is_verified_and_anyone_can_fetch_its_replay()
    {
        var player = await SignUp();
        var ticket = await Ticket(player);
        var clock = Stopwatch.StartNew();
        var record = await Create(player, 120, Verdict(0, ok: true, score: 120), ticket);

        Assert.Equal("verified", await StateOnceChecked(record));
        _output.WriteLine($"sent to verified with nothing queued: {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"verified after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal([record], await TopThirty());
        var (_, replay) = await Send("GET", $"{Board}/{record}?keys=replay", null);
        Assert.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes(Verdict(0, ok: true, score: 120))), replay, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, string, string> Cheats() => new()
    {
        // What / the record's score / the replay's verdict / the reason the record is rejected for
        { "the replay of a smaller run", 1_000_000_000, Verdict(0, ok: true, score: 300), "scores 300" },
        { "a replay that parts from its run", 5000, Verdict(4, ok: false, score: 4000, reason: "parted at frame 1234"), "diverged" },
        { "a replay of another build", 5000, Verdict(2, ok: false, score: 0, reason: "recorded by build other; this is build test-build"), "update the game to be ranked" },
        { "a replay that is not one", 5000, "not a replay", "malformed" },
        { "a replay of a stage", 5000, Verdict(0, ok: true, score: 5000, mode: "Stage01"), "not of Endless mode" },
        { "a run longer than the time since its ticket", 5000, Verdict(0, ok: true, score: 5000, frames: 36000), "more than" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_run_whose_replay_does_not_prove_it_is_rejected_and_never_listed(string what, int score, string replay, string reason)
    {
        var player = await SignUp();
        var record = await Create(player, score, replay);

        Assert.Equal("rejected", await StateOnceChecked(record));
        Assert.Contains(reason, Operator(record).GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.True((await TopThirty()).Count == 0, what);
    }

    public enum HeaderFault { None, OtherBuild, OtherTicket, OtherSeed, OtherScore, Stage, Slowed, LongerThanItsTicket }

    /// <summary>
    /// Replays in the game's own format reach the stand-in verifier only if their header holds (it
    /// cannot read them, and calls them malformed): every other reason below is the header's.
    /// </summary>
    [SkippableTheory]
    [InlineData(HeaderFault.OtherBuild, "update the game to be ranked")]
    [InlineData(HeaderFault.OtherTicket, "another ticket")]
    [InlineData(HeaderFault.OtherSeed, "ticket's seed")]
    [InlineData(HeaderFault.OtherScore, "the replay scores 10, the record 5000")]
    [InlineData(HeaderFault.Stage, "not of Endless mode")]
    [InlineData(HeaderFault.Slowed, "60 % game speed")]
    [InlineData(HeaderFault.LongerThanItsTicket, "more than the")]
    [InlineData(HeaderFault.None, "malformed")]
    public async Task A_replay_whose_header_cannot_prove_its_run_is_rejected_before_any_verifier_runs(HeaderFault fault, string reason)
    {
        var player = await SignUp();
        var (ticket, seed) = await _client.TicketAndSeed(player);
        var replay = new Replay
        {
            BuildId = fault == HeaderFault.OtherBuild ? "other-build" : VerifyingServerFixture.Build,
            Mode = fault == HeaderFault.Stage ? "Stage01" : "Endless",
            FirstScene = "endless",
            Seed = fault == HeaderFault.OtherSeed ? seed + 1 : seed,
            Language = "en",
            Ticket = fault == HeaderFault.OtherTicket ? "someoneElses" : ticket,
            StartFrame = 0,
            StartClock = 0,
            Frames = fault == HeaderFault.LongerThanItsTicket ? 36_000 : 6,
            Ended = true,
            Score = fault == HeaderFault.OtherScore ? 10 : 5000,
            SpeedPercent = fault == HeaderFault.Slowed ? 60 : 100,
            RecordedAt = DateTimeOffset.UnixEpoch,
            Inputs = [],
            Digests = new ushort[Replay.DigestCount(fault == HeaderFault.LongerThanItsTicket ? 36_000 : 6)],
        };
        var body = JsonSerializer.Serialize(new { name = "header", hiscore = 5000, build = VerifyingServerFixture.Build, replay = Convert.ToBase64String(ReplayFile.ToBytes(replay)), ticket });
        var record = await _client.Create(player, body);

        Assert.Equal("rejected", await StateOnceChecked(record));
        Assert.Contains(reason, Operator(record).GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    public static TheoryData<string, string, int, string> Refusals() => new()
    {
        { "a record without a replay", """{"name":"x","hiscore":1000000000,"build":"test-build"}""", 400, "sent with its replay" },
        { "a record of a build the board does not rank", """{"name":"x","hiscore":10,"build":"0.1","replay":"e30="}""", 400, "update the game to be ranked" },
        { "a record that says it is verified", """{"name":"x","hiscore":10,"build":"test-build","replay":"e30=","state":"verified"}""", 400, "kept by the verifier" },
        { "a replay that is not base64", """{"name":"x","hiscore":10,"build":"test-build","replay":"<script>"}""", 400, "base64" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_that_cannot_be_checked_is_refused_when_it_is_sent(string what, string body, int status, string says)
    {
        var player = await SignUp();
        var (answered, text) = await Send("POST", Board, body, player);
        Assert.True(answered == status, $"{what}: {answered} {text}");
        Assert.Contains(says, text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_ticket_serves_one_run_of_its_own_player_only()
    {
        var player = await SignUp();
        var ticket = await Ticket(player);
        var record = await Create(player, 100, Verdict(0, ok: true, score: 100), ticket);
        Assert.Equal("verified", await StateOnceChecked(record));

        var again = await Send("PUT", $"{Board}/{record}", Body(200, Verdict(0, ok: true, score: 200), ticket), player);
        var madeUp = await Send("PUT", $"{Board}/{record}", Body(200, Verdict(0, ok: true, score: 200), "madeUpTicket1"), player);
        var other = await SignUp();
        var stolen = await Send("POST", Board, Body(200, Verdict(0, ok: true, score: 200), await Ticket(player)), other);
        var voided = await Ticket(player);
        _ = await Ticket(player); // a player holds one ticket at a time: the newer voids the last
        var abandoned = await Send("PUT", $"{Board}/{record}", Body(200, Verdict(0, ok: true, score: 200), voided), player);

        foreach (var (status, text) in new[] { again, madeUp, stolen, abandoned })
        {
            Assert.Equal(400, status);
            Assert.Contains("ticket", text, StringComparison.Ordinal);
        }
        Assert.Equal(100, Operator(record).GetProperty("hiscore").GetDouble());
    }

    [SkippableFact]
    public void The_game_holds_one_ticket_asked_for_when_the_mode_is_picked_and_takes_none_past_its_time_to_start()
    {
        using var device = new TempFolder();
        using var store = _server.NewStore(device.Path, lockstep: true);
        var tickets = store.TicketsFor("Endless");
        store.Pump();
        Assert.True(tickets.TryTake("Endless", out var first));
        Assert.False(tickets.TryTake("Endless", out _)); // none asked for ahead: it would void the one in play

        tickets.Prepare("Endless");
        store.Pump();
        Assert.True(tickets.TryTake("Endless", out var second));
        Assert.NotEqual(first.Id, second.Id);

        tickets.Prepare("Endless");
        store.Pump();
        Thread.Sleep(1200); // past this server's second to start a run
        Assert.False(tickets.TryTake("Endless", out _));
    }

    [SkippableFact]
    public async Task Another_device_watches_a_run_as_the_game_asks_for_it_once_it_is_verified_only()
    {
        var player = await SignUp();
        var replay = Verdict(0, ok: true, score: 640, sleep: 1000);
        var record = await Create(player, 640, replay);
        using var device = new TempFolder();
        using var store = _server.NewStore(device.Path, lockstep: true);
        // The Watch button's query: the record by its id, its replay alone.
        CloudFind Watch()
        {
            var find = store.FindAsync(new CloudQuery(Board["classes/".Length..]).WhereEqualTo(CloudObject.ObjectIdKey, record).Select("replay"));
            store.Pump();
            Assert.Null(find.Error);
            return find;
        }

        Assert.Equal(0, Watch().Count); // being checked: not there for anyone else
        Assert.Equal("verified", await StateOnceChecked(record));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(replay)), Assert.Single(Watch().Results).GetText("replay"));
    }

    [SkippableFact]
    public async Task A_run_played_far_slower_than_real_time_is_rejected()
    {
        var player = await SignUp();
        var ticket = await Ticket(player);
        await Task.Delay(TimeSpan.FromSeconds(2.5)); // a run of 0.1 s sent 2.5 s after its ticket: 25 times slower
        var record = await Create(player, 800, Verdict(0, ok: true, score: 800), ticket);

        Assert.Equal("rejected", await StateOnceChecked(record));
        Assert.Contains("slower than real time", Operator(record).GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Empty(await TopThirty());
    }

    [SkippableTheory]
    [InlineData(200, 200, "verified", 200)] // a better run, listed once verified
    [InlineData(1_000_000_000, 0, "rejected", 100)] // a forged one: the verified run stays
    [InlineData(50, 50, "verified", 100)] // a worse one, verified: the best stays
    public async Task A_players_verified_run_stays_listed_while_the_next_is_checked_and_after(int sent, int scored, string verdict, int listed)
    {
        var player = await SignUp();
        var record = await Create(player, 100, Verdict(0, ok: true, score: 100));
        Assert.Equal("verified", await StateOnceChecked(record));

        var (status, text) = await Send("PUT", $"{Board}/{record}", Body(sent, Verdict(0, ok: true, score: scored, sleep: 1500), await Ticket(player)), player);
        Assert.True(status == 200, text);
        Assert.Equal("checking", Operator(record).GetProperty("state").GetString());
        Assert.Equal([(record, 100.0)], await TopThirtyScores()); // the verified run, while the next is checked
        var (_, own) = await Send("GET", $"{Board}/{record}?keys=replay", null);
        Assert.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes(Verdict(0, ok: true, score: 100))), own, StringComparison.Ordinal);

        Assert.Equal(verdict, await StateOnceChecked(record));
        Assert.Equal([(record, (double)listed)], await TopThirtyScores());
    }

    [SkippableFact]
    public async Task A_worker_killed_in_the_middle_of_a_check_leaves_the_record_verified_after_the_retry()
    {
        var player = await SignUp();
        var record = await Create(player, 700, Verdict(0, ok: true, score: 700, sleep: 2000, marks: _marks));

        var started = await Eventually(() => Directory.GetFiles(_marks, "started-*") is [var first, ..] ? first : null);
        var worker = Path.GetFileName(started)["started-".Length..];
        _server.Control("kill verifier " + worker);

        Assert.Equal("verified", await StateOnceChecked(record));
        var workers = Directory.GetFiles(_marks, "started-*").Select(Path.GetFileName).ToList();
        Assert.Equal(2, workers.Count); // the killed worker's check, and the other worker's retry
        Assert.Equal([record], await TopThirty());
    }

    [SkippableFact]
    public async Task An_honest_run_is_verified_within_5_s_behind_50_hostile_uploads_from_10_addresses()
    {
        const int Addresses = 10;
        const int UploadsPerAddress = 5;
        // Each hostile replay holds its verifier until the check's time-out, twice.
        var hostile = Verdict(0, ok: true, score: 1, sleep: 60_000);
        var uploads = await Task.WhenAll(Enumerable.Range(0, Addresses).Select(async address =>
        {
            using var attacker = new RankingClient(_server, IPAddress.Parse($"127.3.0.{address + 2}"));
            var records = new List<string>();
            for (var i = 0; i < UploadsPerAddress; i++)
            {
                var (_, session) = await attacker.SignUp();
                records.Add(await attacker.Create(session, Body(1, hostile, await attacker.Ticket(session))));
            }
            return records;
        }));

        using var honest = new RankingClient(_server, IPAddress.Parse("127.3.1.2"));
        var (_, player) = await honest.SignUp();
        var ticket = await honest.Ticket(player);
        var clock = Stopwatch.StartNew();
        var record = await honest.Create(player, Body(300, Verdict(0, ok: true, score: 300), ticket));
        var state = await StateOnceChecked(record);
        var waited = clock.Elapsed;

        try
        {
            Assert.Equal("verified", state);
            _output.WriteLine($"sent to verified behind {Addresses * UploadsPerAddress} hostile uploads: {waited.TotalSeconds:0.00} s");
            Assert.True(waited < TimeSpan.FromSeconds(5), $"verified after {waited.TotalSeconds:0.0} s");
            Assert.Equal([record], await TopThirty());
        }
        finally
        {
            // The flood's checks still running end with their time-out; those waiting find no record.
            foreach (var id in uploads.SelectMany(r => r)) _server.DeleteRecord(id);
            await Task.Delay(TimeSpan.FromSeconds(VerifyingServerFixture.CheckSeconds + 1));
        }
    }

    [SkippableFact]
    public async Task A_check_that_fails_twice_is_set_aside_with_its_reason()
    {
        var player = await SignUp();
        var record = await Create(player, 900, Verdict(1, ok: false, score: 0, reason: "out of memory"));

        await Eventually(() => Operator(record).GetProperty("state").GetString() == "unchecked" ? "" : null);
        Assert.Contains("failed twice", Operator(record).GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Empty(await TopThirty());
    }

    [SkippableFact]
    public async Task A_replay_that_holds_its_verifier_past_the_time_out_is_rejected_after_one_retry()
    {
        var player = await SignUp();
        var clock = Stopwatch.StartNew();
        var record = await Create(player, 900, Verdict(0, ok: true, score: 900, sleep: 60_000));

        Assert.Equal("rejected", await StateOnceChecked(record));
        Assert.Contains("took longer than", Operator(record).GetProperty("reason").GetString(), StringComparison.Ordinal);
        // Two tries of a time-out each: not one, not three.
        var tries = clock.Elapsed.TotalSeconds / VerifyingServerFixture.CheckSeconds;
        Assert.True(tries is >= 2 and < 3, $"rejected after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [SkippableFact]
    public async Task A_verdict_lands_only_on_the_run_it_judged_whatever_is_sent_between_judging_and_marking()
    {
        var player = await SignUp();
        var hold = Path.Combine(VerifyingServerFixture.HoldFolder, "hold");
        File.WriteAllText(hold, "");
        try
        {
            // A genuine run is judged verified; before its verdict is written, the record is sent
            // again with a score its replay does not make.
            var genuine = await Ticket(player);
            var record = await Create(player, 120, Verdict(0, ok: true, score: 120), genuine);
            await Eventually(() => File.Exists(Path.Combine(VerifyingServerFixture.HoldFolder, $"judged-{record}-{genuine}")) ? "" : null);
            var forged = await Ticket(player);
            var (status, text) = await Send("PUT", $"{Board}/{record}", Body(1_000_000_000, Verdict(0, ok: true, score: 0), forged), player);
            Assert.True(status == 200, text);
            await Eventually(() => File.Exists(Path.Combine(VerifyingServerFixture.HoldFolder, $"judged-{record}-{forged}")) ? "" : null);
        }
        finally
        {
            File.Delete(hold);
        }

        var id = Assert.Single(BoardRecords());
        Assert.Equal("rejected", await StateOnceChecked(id));
        Assert.Contains("scores 0, the record 1000000000", Operator(id).GetProperty("reason").GetString(), StringComparison.Ordinal);
        await Task.Delay(500); // the first verdict, dropped, does not land later either
        Assert.Equal("rejected", Operator(id).GetProperty("state").GetString());
        Assert.Empty(await TopThirty());
    }

    [SkippableFact]
    public async Task A_check_whose_worker_is_killed_every_time_ends_unchecked_within_its_bound()
    {
        var player = await SignUp();
        var clock = Stopwatch.StartNew();
        var record = await Create(player, 700, Verdict(0, ok: true, score: 700, sleep: 2000, marks: _marks));

        // Every worker that starts the check is killed in the middle of it, three times over or until no try is left.
        var killed = new HashSet<string>(StringComparer.Ordinal);
        while (killed.Count < 3 && clock.Elapsed < BoundOfChecking && Operator(record).GetProperty("state").GetString() == "checking")
        {
            foreach (var mark in Directory.GetFiles(_marks, "started-*").Select(Path.GetFileName).Where(m => killed.Add(m!)))
                _server.Control("kill verifier " + mark!["started-".Length..]);
            await Task.Delay(50);
        }

        var state = await Eventually(() => Operator(record).GetProperty("state").GetString() is var now && now != "checking" ? now : null, BoundOfChecking + TimeSpan.FromSeconds(10));
        Assert.Equal("unchecked", state);
        Assert.NotEmpty(Operator(record).GetProperty("reason").GetString()!);
        Assert.True(killed.Count >= 2, $"killed {killed.Count} times");
        Assert.True(clock.Elapsed < BoundOfChecking + TimeSpan.FromSeconds(10), $"unchecked after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(await TopThirty());
    }

    /// <summary>The longest a record stays being checked (two tries expired, and one expiry more), and a sweep.</summary>
    private static readonly TimeSpan BoundOfChecking = TimeSpan.FromSeconds(5 * VerifyingServerFixture.ExpireSeconds + 5);

    private List<string> BoardRecords()
    {
        using var page = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}?keys=objectId"));
        return [.. page.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("objectId").GetString()!)];
    }

    /// <summary>What the stand-in verifier is to answer; a run of 6 frames (0.1 s) unless told otherwise.</summary>
    internal static string Verdict(int exit, bool ok, int score, string mode = "Endless", string? reason = null, int sleep = 0, string? marks = null, int frames = 6, string? padding = null) =>
        JsonSerializer.Serialize(new { exit, ok, mode, score, frames, reason, sleep, marks, padding });

    internal static string Body(int score, string replay, string ticket) => JsonSerializer.Serialize(new
    {
        name = "runner",
        hiscore = score,
        build = VerifyingServerFixture.Build,
        replay = Convert.ToBase64String(Encoding.UTF8.GetBytes(replay)),
        ticket,
    });

    private Task<string> Ticket(string session) => _client.Ticket(session);

    private async Task<string> SignUp() => (await _client.SignUp()).Session;

    private async Task<string> Create(string session, int score, string replay, string? ticket = null) =>
        await _client.Create(session, Body(score, replay, ticket ?? await Ticket(session)));

    private async Task<string> StateOnceChecked(string record) =>
        await Eventually(() => Operator(record).GetProperty("state").GetString() is var state && state is "verified" or "rejected" ? state : null);

    private JsonElement Operator(string record)
    {
        using var found = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}/{record}"));
        return found.RootElement.Clone();
    }

    private async Task<List<(string Id, double Score)>> TopThirtyScores()
    {
        var (_, text) = await Send("GET", Board + "?limit=30&order=-hiscore,createdAt", null);
        using var board = JsonDocument.Parse(text);
        return [.. board.RootElement.GetProperty("results").EnumerateArray().Select(r => (r.GetProperty("objectId").GetString()!, r.GetProperty("hiscore").GetDouble()))];
    }

    private async Task<List<string>> TopThirty()
    {
        var (_, text) = await Send("GET", Board + "?limit=30&order=-hiscore,createdAt", null);
        using var board = JsonDocument.Parse(text);
        return [.. board.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("objectId").GetString()!)];
    }

    private static async Task<T> Eventually<T>(Func<T?> probe, TimeSpan? patience = null) where T : class
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < (patience ?? Patience))
        {
            if (probe() is { } found) return found;
            await Task.Delay(50);
        }
        throw new TimeoutException($"nothing after {(patience ?? Patience).TotalSeconds} s");
    }

    private Task<(int Status, string Body)> Send(string method, string path, string? body, string? session = null) => _client.Send(method, path, body, session);

    public void Dispose()
    {
        _client.Dispose();
        if (Directory.Exists(_marks)) Directory.Delete(_marks, recursive: true);
    }
}
