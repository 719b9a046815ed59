using System.Net;
using System.Text.Json;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// The ranking server as an attacker meets it: plain HTTP from loopback addresses other than
/// 127.0.0.1 (which the server trusts as its operator's), each test from addresses of its own so
/// that the rate limits of one never touch another, each request on a new connection so that the
/// server's processes take turns.
/// </summary>
[Collection(ParseServerFixture.Collection)]
public sealed class RankingServerAttackTests
{
    private const string Board = "classes/" + ParseServerFixture.BoardClass;
    private static int s_lastAddress = 1;

    private readonly ParseServerFixture _server;

    public RankingServerAttackTests(ParseServerFixture server)
    {
        _server = server;
        server.SkipUnlessRunning();
    }

    /// <summary>Who sends an attack: nobody signed in, a signed-in player with a record, or anyone with a master key.</summary>
    public enum Sender { Anyone, Player, RightMasterKey, WrongMasterKey }

    public static TheoryData<string, string, string, string?, Sender, int, string> Attacks()
    {
        var deep = new string('[', 5000) + new string(']', 5000);
        var deepWhere = Uri.EscapeDataString(string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40));
        var huge = "{\"name\":\"" + new string('x', 1 << 20) + "\",\"hiscore\":1}";
        const string Batch = """{"requests":[{"method":"POST","path":"/parse/users","body":{"authData":{"anonymous":{"id":"0e1b7a53-4c2b-4f55-9d36-3f7c2a1c9e01"}}}}]}""";
        return new()
        {
            // What / method / path / body / as / status / the answer holds
            { "an installation", "POST", "installations", """{"deviceType":"android","installationId":"3c5e1d2f-1a2b-4c3d-8e9f-0a1b2c3d4e5f","padding":"x"}""", Sender.Anyone, 400, "Permission denied" },
            { "an installation through its class", "POST", "classes/_Installation", """{"deviceType":"ios","installationId":"3c5e1d2f-1a2b-4c3d-8e9f-0a1b2c3d4e50"}""", Sender.Player, 400, "Permission denied" },
            { "a role with public write", "POST", "roles", """{"name":"admins","ACL":{"*":{"read":true,"write":true}}}""", Sender.Anyone, 400, "Permission denied" },
            { "a role as a player", "POST", "classes/_Role", """{"name":"owners","ACL":{"*":{"read":true}}}""", Sender.Player, 400, "Permission denied" },
            { "a second record of one player", "POST", Board, """{"name":"again","hiscore":1000000000}""", Sender.Player, 400, "already has a record" },
            { "a new field on the board", "PUT", Board + "/{record}", """{"extra":"x"}""", Sender.Player, 400, "Permission denied" },
            { "another owner for a record", "PUT", Board + "/{record}", """{"owner":"someoneElse"}""", Sender.Player, 400, "owner" },
            { "a new field on sessions", "POST", "classes/_Session", """{"extra":"x"}""", Sender.Player, 400, "signing up" },
            { "a session of one's own", "POST", "Sessions/", "{}", Sender.Player, 400, "signing up" },
            { "an old session upgraded", "POST", "upgradeToRevocableSession", "{}", Sender.Player, 400, "signing up" },
            { "a new field on the player", "PUT", "users/{user}", """{"extra":"x"}""", Sender.Player, 400, "Permission denied" },
            { "a new class", "POST", "classes/Loot", """{"gold":1}""", Sender.Player, 400, "" },
            { "a sign-up with a password", "POST", "users?x=1", """{"username":"admin","password":"hunter2"}""", Sender.Anyone, 400, "anonymously" },
            { "a sign-up through the class", "POST", "classes/_User", """{"username":"admin2","password":"hunter2"}""", Sender.Anyone, 400, "anonymously" },
            { "a right-to-left override in a name", "PUT", Board + "/{record}", """{"name":"evil\u202Eman"}""", Sender.Player, 400, "must not hold" },
            { "a zero-width space in a name", "PUT", Board + "/{record}", """{"name":"zero\u200Bwidth"}""", Sender.Player, 400, "must not hold" },
            { "a byte order mark in a name", "PUT", Board + "/{record}", """{"name":"\uFEFFbom"}""", Sender.Player, 400, "must not hold" },
            { "a lone surrogate in a name", "PUT", Board + "/{record}", """{"name":"lone\ud800"}""", Sender.Player, 400, "must not hold" },
            { "a private-use character in a name", "PUT", Board + "/{record}", """{"name":"pua\ue000"}""", Sender.Player, 400, "must not hold" },
            { "an empty name", "PUT", Board + "/{record}", """{"name":""}""", Sender.Player, 400, "more than spaces" },
            { "a name of 16 spaces", "PUT", Board + "/{record}", """{"name":"                "}""", Sender.Player, 400, "more than spaces" },
            { "a name of no-break spaces", "PUT", Board + "/{record}", """{"name":"\u00A0\u00A0\u3000"}""", Sender.Player, 400, "more than spaces" },
            { "a name of a Hangul filler", "PUT", Board + "/{record}", """{"name":"\u3164"}""", Sender.Player, 400, "more than spaces" },
            { "a name of a Hangul choseong filler", "PUT", Board + "/{record}", """{"name":"\u115F\u1160"}""", Sender.Player, 400, "more than spaces" },
            { "a name of a blank braille pattern", "PUT", Board + "/{record}", """{"name":"\u2800"}""", Sender.Player, 400, "more than spaces" },
            { "a name of Khmer inherent vowels", "PUT", Board + "/{record}", """{"name":"\u17B4\u17B5"}""", Sender.Player, 400, "more than spaces" },
            { "a Cyrillic look-alike in a Latin name", "PUT", Board + "/{record}", """{"name":"\u0410dmin"}""", Sender.Player, 400, "must not mix" },
            { "a Greek look-alike in a Latin name", "PUT", Board + "/{record}", """{"name":"b\u03BFss"}""", Sender.Player, 400, "must not mix" },
            { "61 combining marks on one letter", "PUT", Board + "/{record}", "{\"name\":\"a" + string.Concat(Enumerable.Repeat("\\u0301", 61)) + "\"}", Sender.Player, 400, "stack" },
            { "three marks on a letter with one built in", "PUT", Board + "/{record}", """{"name":"\u00E1\u0301\u0301"}""", Sender.Player, 400, "stack" },
            { "a run ticket from a board that verifies nothing", "POST", "functions/runTicket", "{}", Sender.Player, 400, "issues no tickets" },
            { "a score above the board's", "PUT", Board + "/{record}", """{"hiscore":1e12}""", Sender.Player, 400, "from 0 to" },
            { "the database's plan", "GET", Board + "?explain=true", null, Sender.Anyone, 400, "master key" },
            { "a negative skip", "GET", Board + "?skip=-1", null, Sender.Anyone, 400, "skip" },
            { "a skip that is no number", "GET", Board + "?skip=abc", null, Sender.Anyone, 400, "skip" },
            { "a skip in a query sent as a post", "POST", Board, """{"_method":"GET","skip":-1}""", Sender.Anyone, 400, "skip" },
            { "an order by the permissions", "GET", Board + "?order=ACL", null, Sender.Anyone, 400, "ordered by" },
            { "a count of the board", "GET", Board + "?count=1&limit=0", null, Sender.Anyone, 400, "Permission denied" },
            { "a query on the owner", "GET", Board + "?where=%7B%22owner%22%3A%22x%22%7D", null, Sender.Anyone, 400, "Permission denied" },
            { "a batch", "POST", "batch", Batch, Sender.Anyone, 400, "batch" },
            { "a batch by another spelling", "POST", "BATCH/", Batch, Sender.Player, 400, "batch" },
            { "a deep body", "POST", Board, deep, Sender.Player, 400, "nested" },
            { "a deep condition", "GET", Board + "?where=" + deepWhere, null, Sender.Anyone, 400, "nested" },
            { "a huge body", "POST", Board, huge, Sender.Player, 413, "too large" },
            { "a file", "POST", "files/note.txt", "hello", Sender.Player, 400, "disabled" },
            { "the schemas", "GET", "schemas", null, Sender.Anyone, 403, "" },
            { "the run tickets", "GET", "classes/Tharvel_RunTicket", null, Sender.Player, 400, "Permission denied" },
            { "a record's verdict set by its player", "PUT", Board + "/{record}", """{"state":"verified"}""", Sender.Player, 400, "kept by the verifier" },
            { "the players with the right master key", "GET", "classes/_User", null, Sender.RightMasterKey, 400, "Permission denied" },
            { "the players with a wrong master key", "GET", "classes/_User", null, Sender.WrongMasterKey, 400, "Permission denied" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task Every_attack_is_refused_with_a_plain_answer(string what, string method, string path, string? body, Sender sender, int status, string says)
    {
        using var attacker = new Outsider(_server);
        var (user, token, record) = await attacker.SignUpWithRecord();
        path = path.Replace("{record}", record, StringComparison.Ordinal).Replace("{user}", user, StringComparison.Ordinal);
        var key = sender switch
        {
            Sender.RightMasterKey => _server.MasterKey,
            Sender.WrongMasterKey => new string('0', _server.MasterKey.Length),
            _ => null,
        };

        var (answered, text) = await attacker.Send(method, path, body, sender == Sender.Player ? token : null, key);

        Assert.True(answered == status, $"{what}: HTTP {answered} {text}");
        Assert.Contains(says, text, StringComparison.Ordinal);
        Assert.DoesNotContain("    at ", text, StringComparison.Ordinal); // no stack trace
        var (_, board) = await attacker.Send("GET", Board + $"?where={Uri.EscapeDataString($"{{\"objectId\":\"{record}\"}}")}", null);
        Assert.Contains("\"hiscore\":1,", board, StringComparison.Ordinal); // the player's record is as it was
    }

    [SkippableTheory]
    [InlineData("Nguye\u0302\u0303n", "Nguyễn")] // stored composed (NFC)
    [InlineData("Ελένη", "Ελένη")]
    [InlineData("Дмитрий", "Дмитрий")]
    [InlineData("山田 Taro", "山田 Taro")]
    [InlineData("Zoë-Ann 7", "Zoë-Ann 7")]
    [InlineData("क्षत्रिय", "क्षत्रिय")]
    public async Task A_name_people_write_is_accepted_and_stored_composed(string sent, string stored)
    {
        using var player = new Outsider(_server);
        var (_, token, record) = await player.SignUpWithRecord();
        var (status, text) = await player.Send("PUT", $"{Board}/{record}", JsonSerializer.Serialize(new { name = sent }), token);
        Assert.True(status == 200, text);
        using var found = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"{Board}/{record}"));
        Assert.Equal(stored, found.RootElement.GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task A_right_master_key_from_outside_gets_the_answer_of_a_wrong_one()
    {
        using var outsider = new Outsider(_server);
        var right = await outsider.Send("GET", "classes/_User", null, masterKey: _server.MasterKey);
        var wrong = await outsider.Send("GET", "classes/_User", null, masterKey: "x" + _server.MasterKey[1..]);
        Assert.Equal(wrong, right);
        Assert.Contains("\"results\":[", _server.Admin(HttpMethod.Get, "classes/_User?limit=1"), StringComparison.Ordinal); // from 127.0.0.1 it works
    }

    [SkippableFact]
    public async Task The_games_own_flows_work_from_outside_and_no_answer_holds_more_than_a_page_or_the_owner()
    {
        for (var i = 0; i < 105; i++)
            _server.Admin(HttpMethod.Post, Board, $$"""{"name":"filler{{i}}","hiscore":{{i}}}""");
        using var player = new Outsider(_server);
        var (_, token, record) = await player.SignUpWithRecord();

        var update = await player.Send("PUT", $"{Board}/{record}", """{"name":"勇者","hiscore":5000}""", token);
        Assert.Equal(200, update.Status);
        var top = await player.Send("GET", Board + "?limit=30&order=-hiscore,createdAt&keys=name,hiscore,owner", null);
        Assert.Equal(200, top.Status);
        using var board = JsonDocument.Parse(top.Body);
        var rows = board.RootElement.GetProperty("results");
        Assert.Equal(30, rows.GetArrayLength());
        Assert.Equal("勇者", rows[0].GetProperty("name").GetString());
        Assert.All(rows.EnumerateArray(), row => Assert.False(row.TryGetProperty("owner", out _)));

        var all = await player.Send("GET", Board + "?limit=100000000", null);
        using var page = JsonDocument.Parse(all.Body);
        Assert.Equal(100, page.RootElement.GetProperty("results").GetArrayLength());
        _server.ClearBoard();
    }

    public static TheoryData<string, string[]> Limits() => new()
    {
        // Each limit counts every spelling of its paths, over both server processes together.
        { "sign-ups", ["users", "users?x=1", "USERS/", "classes/_User", "/users", "classes/_user?y=2"] },
        { "sign-ins", ["login?username=a&password=b", "Login/?username=a&password=b", "login?username=c&password=d&x=1"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Limits))]
    public async Task A_limit_holds_across_the_servers_processes_whatever_the_spelling_of_the_path(string what, string[] paths)
    {
        using var outsider = new Outsider(_server);
        var statuses = new List<int>();
        for (var i = 0; i < ParseServerFixture.SignUpsPerHour + 3; i++)
        {
            var path = paths[i % paths.Length];
            var body = path.StartsWith("login", StringComparison.OrdinalIgnoreCase) || path.StartsWith("Login", StringComparison.Ordinal)
                ? null
                : RankingClient.SignUpBody();
            statuses.Add((await outsider.Send(body is null ? "GET" : "POST", path, body)).Status);
        }
        Assert.True(statuses.Take(ParseServerFixture.SignUpsPerHour).All(s => s != 429), $"{what}: {string.Join(' ', statuses)}");
        Assert.True(statuses.Skip(ParseServerFixture.SignUpsPerHour).All(s => s == 429), $"{what}: {string.Join(' ', statuses)}");
    }

    [SkippableFact]
    public async Task The_write_limit_holds_across_the_servers_processes_for_every_spelling_of_a_write()
    {
        using var player = new Outsider(_server);
        var (_, token, record) = await player.SignUpWithRecord(); // two writes
        string[] paths = [$"{Board}/{record}", $"{Board}/{record}?x=1", $"CLASSES/{ParseServerFixture.BoardClass}/{record}/", $"/{Board}/{record}"];
        var statuses = new List<int>();
        for (var i = 0; i < ParseServerFixture.WritesPerMinute + 1; i++)
            statuses.Add((await player.Send("PUT", paths[i % paths.Length], $$"""{"hiscore":{{i + 2}}}""", token)).Status);
        var allowed = ParseServerFixture.WritesPerMinute - 2;
        Assert.True(statuses.Take(allowed).All(s => s == 200), string.Join(' ', statuses));
        Assert.True(statuses.Skip(allowed).All(s => s == 429), string.Join(' ', statuses));
    }

    /// <summary>A client from a loopback address of its own (127.0.0.2 and on), with a new connection for every request.</summary>
    private sealed class Outsider(ParseServerFixture server) : IDisposable
    {
        private readonly RankingClient _client = new(server, NextAddress());

        /// <summary>Signs up as a new anonymous player and creates the player's record (name "mine", hiscore 1).</summary>
        public async Task<(string User, string Token, string Record)> SignUpWithRecord()
        {
            var (user, session) = await _client.SignUp();
            return (user, session, await _client.Create(session, """{"name":"mine","hiscore":1}"""));
        }

        public Task<(int Status, string Body)> Send(string method, string path, string? body, string? session = null, string? masterKey = null) =>
            _client.Send(method, path, body, session, masterKey);

        public void Dispose() => _client.Dispose();

        private static IPAddress NextAddress()
        {
            var n = Interlocked.Increment(ref s_lastAddress);
            return new IPAddress([127, 0, (byte)(n / 250), (byte)(n % 250 + 2)]);
        }
    }
}
