using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// The board of proven runs as an attacker meets it: from loopback addresses other than 127.0.0.1,
/// each test from addresses of its own, so that the server's limits apply as they do to players.
/// </summary>
[Collection(VerifyingServerFixture.Collection)]
public sealed class ProvenBoardAttackTests
{
    private const string Board = "classes/" + ParseServerFixture.BoardClass;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static int s_lastAddress = 1;

    private readonly VerifyingServerFixture _server;
    private readonly ITestOutputHelper _output;

    public ProvenBoardAttackTests(VerifyingServerFixture server, ITestOutputHelper output)
    {
        _server = server;
        _output = output;
        server.SkipUnlessRunning();
        server.ClearBoard();
    }

    public enum Reader { Nobody, AnotherPlayer }

    public static TheoryData<string, string, Reader> HiddenReads()
    {
        var data = new TheoryData<string, string, Reader>();
        // How the record is asked for: its path, or a condition naming it.
        string[] forms = ["{board}/{id}", "{board}/{id}?keys=replay", "{board}?where={\"objectId\":\"{id}\"}", "{board}?where={\"objectId\":{\"$in\":[\"{id}\"]}}",
            "{board}?where={\"state\":\"{state}\"}", "{board}?where={\"$or\":[{\"objectId\":\"{id}\"},{\"state\":\"{state}\"}]}"];
        foreach (var state in new[] { "checking", "rejected" })
            foreach (var form in forms)
                foreach (var reader in new[] { Reader.Nobody, Reader.AnotherPlayer })
                    data.Add(state, form, reader);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(HiddenReads))]
    public async Task A_record_not_verified_is_hidden_from_everyone_but_its_player_by_any_query(string state, string form, Reader reader)
    {
        using var victim = Outsider();
        var (_, session) = await victim.SignUp();
        // A run checked for 3 s, or rejected at once.
        var replay = state == "checking"
            ? VerifiedBoardTests.Verdict(0, ok: true, score: 500, sleep: 2500)
            : VerifiedBoardTests.Verdict(0, ok: true, score: 1);
        var id = await victim.Create(session, VerifiedBoardTests.Body(500, replay, await victim.Ticket(session)));
        if (state == "rejected") await Eventually(() => OperatorState(id) == "rejected" ? "" : null);
        Assert.Equal(state, OperatorState(id));

        using var attacker = Outsider();
        var token = reader == Reader.AnotherPlayer ? (await attacker.SignUp()).Session : null;
        var path = Path(form, id, state);
        var (status, text) = await attacker.Send("GET", path, null, token);

        Assert.True(status is 200 or 404 or 400, $"{path}: HTTP {status} {text}"); // found nothing, or refused a condition on the state
        Assert.DoesNotContain(id, text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"replay\"", text, StringComparison.Ordinal);
        // Its own player still sees it, as the game does to show it being checked, without its replay.
        var (own, mine) = await victim.Send("GET", $"{Board}/{id}", null, session);
        Assert.True(own == 200 && mine.Contains($"\"state\":\"{state}\"", StringComparison.Ordinal), mine);
        Assert.DoesNotContain("\"replay\"", mine, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Lists_carry_no_replay_and_a_replay_is_served_for_a_verified_record_by_its_id()
    {
        const int Records = 30;
        // Each record's replay padded to 96 KiB: the size of a half-hour run.
        var padding = new string('x', 96 * 1024);
        var ids = new List<string>();
        for (var i = 0; i < Records; i++)
        {
            using var player = Outsider();
            var (_, session) = await player.SignUp();
            ids.Add(await player.Create(session, VerifiedBoardTests.Body(100 + i, VerifiedBoardTests.Verdict(0, ok: true, score: 100 + i, padding: padding), await player.Ticket(session))));
        }
        foreach (var id in ids) await Eventually(() => OperatorState(id) == "verified" ? "" : null);

        using var reader = Outsider();
        foreach (var query in new[] { "?limit=30&order=-hiscore,createdAt&keys=name,hiscore,build", "?limit=30&order=-hiscore,createdAt", "?limit=30&keys=replay" })
        {
            var (status, text) = await reader.Send("GET", Board + query, null);
            Assert.Equal(200, status);
            Assert.Equal(Records, JsonDocument.Parse(text).RootElement.GetProperty("results").GetArrayLength());
            Assert.DoesNotContain("\"replay\"", text, StringComparison.Ordinal);
            _output.WriteLine($"top 30 ({query}): {System.Text.Encoding.UTF8.GetByteCount(text)} bytes");
        }
        var (watched, one) = await reader.Send("GET", $"{Board}/{ids[0]}?keys=replay", null);
        Assert.Equal(200, watched);
        Assert.Contains("\"replay\"", one, StringComparison.Ordinal);
        // Nor does anyone but the player see the state of a player's last run.
        var (_, listed) = await reader.Send("GET", Board + "?limit=30", null);
        Assert.DoesNotContain("\"state\"", listed, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, int> Limits() => new()
    {
        // What / the path / how many a minute pass (the server's defaults)
        { "reads of the board", Board + "?limit=30", 120 },
        { "replays", Board + "/{id}?keys=replay", 20 },
    };

    [SkippableTheory]
    [MemberData(nameof(Limits))]
    public async Task Reads_are_limited_per_address(string what, string path, int allowed)
    {
        using var player = Outsider();
        var (_, session) = await player.SignUp();
        var id = await player.Create(session, VerifiedBoardTests.Body(10, VerifiedBoardTests.Verdict(0, ok: true, score: 10), await player.Ticket(session)));
        await Eventually(() => OperatorState(id) == "verified" ? "" : null);

        using var reader = Outsider();
        var statuses = new List<int>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < allowed + 1; i++) statuses.Add((await reader.Send("GET", path.Replace("{id}", id, StringComparison.Ordinal), null)).Status);

        Assert.True(statuses.Take(allowed).All(s => s == 200), $"{what}: {string.Join(' ', statuses.Distinct())}");
        Assert.Equal(429, statuses[^1]);
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the reads took a minute: the window turned");
    }

    [SkippableFact]
    public async Task Run_tickets_are_limited_per_player_whatever_addresses_ask()
    {
        const int PerHour = 60;
        using var first = Outsider();
        var (_, session) = await first.SignUp();
        var statuses = new List<int>();
        // Each address may write 20 times a minute: the player asks from one after another.
        for (var address = 0; statuses.Count < PerHour + 1; address++)
        {
            using var from = Outsider();
            for (var i = 0; i < 15 && statuses.Count < PerHour + 1; i++)
                statuses.Add((await from.Send("POST", "functions/runTicket", "{}", session)).Status);
        }
        Assert.True(statuses.Take(PerHour).All(s => s == 200), string.Join(' ', statuses));
        Assert.Equal(429, statuses[^1]);
    }

    private static string Path(string form, string id, string state)
    {
        var path = form.Replace("{board}", Board, StringComparison.Ordinal).Replace("{id}", id, StringComparison.Ordinal).Replace("{state}", state, StringComparison.Ordinal);
        var query = path.IndexOf("?where=", StringComparison.Ordinal);
        return query < 0 ? path : path[..(query + 7)] + Uri.EscapeDataString(path[(query + 7)..]);
    }

    private string? OperatorState(string id)
    {
        using var found = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}/{id}"));
        return found.RootElement.TryGetProperty("state", out var state) ? state.GetString() : null;
    }

    private static async Task Eventually(Func<string?> probe)
    {
        var clock = Stopwatch.StartNew();
        while (probe() is null)
        {
            if (clock.Elapsed > Patience) throw new TimeoutException($"nothing after {Patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    private RankingClient Outsider()
    {
        var n = Interlocked.Increment(ref s_lastAddress);
        return new RankingClient(_server, new IPAddress([127, 1, (byte)(n / 250), (byte)(n % 250 + 2)]));
    }
}
