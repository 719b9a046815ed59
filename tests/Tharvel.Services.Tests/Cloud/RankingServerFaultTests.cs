using System.Text.Json;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// The real ranking server failing under load: the database stopped and started again, or one of
/// the server's processes killed, while devices keep sending. Whatever a device was told was saved
/// is on the board, once per device, each record whole.
/// </summary>
[Collection(ParseServerFixture.Collection)]
public sealed class RankingServerFaultTests : IDisposable
{
    private const int Devices = 8;
    private const int SendsPerDevice = 125;
    private const int SendsAfterFault = 10;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ParseServerFixture _server;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private readonly List<TempFolder> _folders = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _healthAfter = new(StringComparer.Ordinal);

    public RankingServerFaultTests(ParseServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    {
        _server = server;
        _output = output;
        server.SkipUnlessRunning();
        server.ClearBoard();
    }

    // A stopped database fails the sends that reach it. A killed process need not: a request it had
    // not begun is sent again on a new connection by the client's own handler, and a kill between
    // requests loses nothing, so that row asks only that the devices kept sending through it.
    public static TheoryData<string, string[], bool> Faults() => new()
    {
        { "the database stopped and started", ["database stop", "database start"], true },
        { "a server process killed", ["kill a server process"], false },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task Every_acknowledged_send_is_on_the_board_once_and_whole(string fault, string[] commands, bool sendsFail)
    {
        var lastAcknowledged = new int[Devices];
        var failures = 0;
        var sent = 0;
        var faultDone = new TaskCompletionSource();

        async Task Device(int device)
        {
            var folder = new TempFolder();
            lock (_folders) _folders.Add(folder);
            using var store = new ParseCloudStore(_server.Settings with { Timeout = TimeSpan.FromSeconds(3) }, folder.Path);
            var record = new CloudObject(ParseServerFixture.BoardClass);
            // Each device goes on sending until the fault is over, and a few times more, however fast
            // the server answers.
            var afterFault = 0;
            for (var i = 1; i <= SendsPerDevice || afterFault < SendsAfterFault; i++)
            {
                if (faultDone.Task.IsCompleted) afterFault++;
                record.Set("name", $"d{device}#{i}");
                record.Set("hiscore", i);
                var save = store.SaveAsync(record);
                await save.Background.WaitAsync(Patience);
                store.Pump();
                if (save.Error is null) lastAcknowledged[device] = i;
                else Interlocked.Increment(ref failures);
                // The fault strikes once a third of the sends are out, and lasts a while.
                if (Interlocked.Increment(ref sent) == Devices * SendsPerDevice / 3)
                    _ = Task.Run(() => Strike(commands, faultDone));
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Devices).Select(d => Task.Run(() => Device(d))));
        await faultDone.Task.WaitAsync(Patience);

        if (sendsFail) Assert.True(failures > 0, $"{fault}: no send failed, so the fault was not met");
        var records = BoardAsTheOperatorSeesIt();
        for (var device = 0; device < Devices; device++)
        {
            var mine = records.Where(r => r.Name.StartsWith($"d{device}#", StringComparison.Ordinal)).ToList();
            var only = Assert.Single(mine);
            Assert.Equal($"d{device}#{only.Score}", only.Name); // name and score from the same send
            Assert.True(only.Score >= lastAcknowledged[device], $"device {device}: {only.Score} on the board, {lastAcknowledged[device]} acknowledged");
        }
        Assert.Equal(Devices, records.Select(r => r.Owner).Distinct().Count());
        // The server says whether it can answer: not while its database is down.
        foreach (var (command, status) in _healthAfter) Assert.Equal(command == "database stop" ? 503 : 200, status);
    }

    [SkippableFact]
    public async Task With_Redis_stopped_every_limited_request_is_answered_at_once()
    {
        var latencies = new System.Collections.Concurrent.ConcurrentBag<(bool Outage, double Milliseconds, int Status)>();
        var outage = false;
        using var stop = new CancellationTokenSource();

        async Task Device(int device)
        {
            // From an address of its own, so that every limit counts its requests.
            using var client = new RankingClient(_server, System.Net.IPAddress.Parse($"127.0.200.{device + 2}"));
            var (_, session) = await client.SignUp();
            var record = await client.Create(session, """{"name":"device","hiscore":1}""");
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var during = Volatile.Read(ref outage);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var (status, _) = i % 2 == 0
                    ? await client.Send("GET", $"classes/{ParseServerFixture.BoardClass}?limit=30", null)
                    : await client.Send("PUT", $"classes/{ParseServerFixture.BoardClass}/{record}", $$"""{"hiscore":{{i}}}""", session);
                latencies.Add((during && Volatile.Read(ref outage), clock.Elapsed.TotalMilliseconds, status));
            }
        }

        var devices = Enumerable.Range(0, Devices).Select(d => Task.Run(() => Device(d))).ToList();
        await Task.Delay(1000);
        _server.Control("redis stop");
        Volatile.Write(ref outage, true);
        await Task.Delay(3000);
        Volatile.Write(ref outage, false);
        _server.Control("redis start");
        await Task.Delay(1000);
        await stop.CancelAsync();
        await Task.WhenAll(devices).WaitAsync(Patience);

        var during = latencies.Where(l => l.Outage).Select(l => l.Milliseconds).Order().ToList();
        Assert.True(during.Count > 100, $"{during.Count} requests while Redis was away");
        Assert.All(latencies, l => Assert.True(l.Status is 200 or 429, $"HTTP {l.Status}"));
        Assert.Contains(latencies, l => l.Status == 429); // the limits held
        var slowest = during[^1];
        var p95 = during[(int)(during.Count * 0.95)];
        _output.WriteLine($"{during.Count} requests while Redis was away: median {during[during.Count / 2]:0} ms, 95% within {p95:0} ms, the slowest {slowest:0} ms");
        Assert.True(p95 < 250 && slowest < 2000, $"while Redis was away: 95% within {p95:0} ms, the slowest {slowest:0} ms");
    }

    private int Health()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var response = http.GetAsync(new Uri(_server.ServerUrl + "/health")).GetAwaiter().GetResult();
        return (int)response.StatusCode;
    }

    private void Strike(string[] commands, TaskCompletionSource done)
    {
        try
        {
            foreach (var command in commands)
            {
                _server.Control(command);
                Thread.Sleep(700);
                _healthAfter[command] = Health();
            }
            done.SetResult();
        }
        catch (Exception e)
        {
            done.SetException(e);
        }
    }

    private List<(string Name, double Score, string Owner)> BoardAsTheOperatorSeesIt()
    {
        using var page = JsonDocument.Parse(_server.Admin(HttpMethod.Get, $"classes/{ParseServerFixture.BoardClass}?limit=100"));
        return [.. page.RootElement.GetProperty("results").EnumerateArray().Select(r =>
            (r.GetProperty("name").GetString()!, r.GetProperty("hiscore").GetDouble(), r.GetProperty("owner").GetString()!))];
    }

    public void Dispose()
    {
        foreach (var folder in _folders) folder.Dispose();
    }
}
