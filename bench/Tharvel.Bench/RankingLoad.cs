using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// Many simulated devices against the ranking server on loopback (server/run-local.sh): each signs up
/// anonymously once, creates its record, then round after round submits a new best score and loads
/// the top 30, with the requests the game's Parse client sends. Prints throughput, latency medians
/// and 99th percentiles, and the processor time of the Parse Server (Node) and of PostgreSQL, which
/// shows which of the two limits the throughput.
/// </summary>
internal static class RankingLoad
{
    private const string Board = "Tharvel_EndlessMode";

    public static int Run(Arguments args)
    {
        var devices = (int)args.Number("devices", 64);
        var seconds = (int)args.Number("seconds", 20);
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var otherDatabases = Postmasters();
        using var server = Process.Start(new ProcessStartInfo("bash", [Path.Combine(root, "server", "run-local.sh"), "--stop-on-eof"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        server.ErrorDataReceived += (_, _) => { }; // its log is not needed, but must be drained
        server.BeginErrorReadLine();
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var line = server.StandardOutput.ReadLine(); line != "READY"; line = server.StandardOutput.ReadLine())
        {
            if (line is null) throw new InvalidOperationException("server/run-local.sh stopped before it was ready");
            var equals = line.IndexOf('=');
            if (equals > 0) settings[line[..equals]] = line[(equals + 1)..];
        }
        try
        {
            // The database runs as a daemon of its own, outside the script's processes: it is the one that appeared.
            int[] roots = [server.Id, .. Postmasters().Except(otherDatabases)];
            var figures = Load(settings["THARVEL_RANKING_SERVERURL"] + "/", settings["THARVEL_RANKING_APPLICATIONID"], devices, seconds, roots).GetAwaiter().GetResult();
            Console.WriteLine(figures);
        }
        finally
        {
            server.StandardInput.Close(); // the script stops the server and removes its files
            server.WaitForExit(30_000);
        }
        return 0;
    }

    private static async Task<string> Load(string baseUrl, string applicationId, int devices, int seconds, int[] serverPids)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = devices }) { BaseAddress = new Uri(baseUrl) };
        http.DefaultRequestHeaders.Add("X-Parse-Application-Id", applicationId);
        var signUps = new Latencies();
        var submissions = new Latencies();
        var boards = new Latencies();
        var players = await Task.WhenAll(Enumerable.Range(0, devices).Select(i => SignUpAndCreate(http, i, signUps)));

        var cpuBefore = ProcessorTicks(serverPids);
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            for (var round = 1; clock.Elapsed < deadline; round++)
            {
                await Timed(submissions, () => Send(http, HttpMethod.Put, $"classes/{Board}/{player.RecordId}", new JsonObject { ["hiscore"] = player.Index * 1000 + round }, player.Session));
                await Timed(boards, () => Send(http, HttpMethod.Get, $"classes/{Board}?limit=30&order={Uri.EscapeDataString("-hiscore,createdAt")}", null, null));
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpuAfter = ProcessorTicks(serverPids);

        var ticksPerSecond = 100.0; // USER_HZ on Linux
        double Busy(string kind) => (cpuAfter.GetValueOrDefault(kind) - cpuBefore.GetValueOrDefault(kind)) / ticksPerSecond / elapsed;
        return string.Create(CultureInfo.InvariantCulture, $"""
            Ranking server on loopback: {devices} devices for {elapsed:F1} s, each submitting a best score and then loading the top 30, round after round.
            | request | count | per second | median ms | p99 ms | failed |
            |---|---:|---:|---:|---:|---:|
            {signUps.Row("sign-up + first record", null)}
            {submissions.Row("score submission (PUT)", elapsed)}
            {boards.Row("top-30 query (GET)", elapsed)}

            Processor use during the run, in cores: Parse Server (Node) {Busy("node"):F2}, PostgreSQL {Busy("postgres"):F2} (of {Environment.ProcessorCount}).
            """);
    }

    private sealed record Player(int Index, string Session, string RecordId);

    private static async Task<Player> SignUpAndCreate(HttpClient http, int index, Latencies latencies)
    {
        var started = Stopwatch.GetTimestamp();
        var user = await Send(http, HttpMethod.Post, "users", new JsonObject { ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString() } } }, null);
        var session = user.GetProperty("sessionToken").GetString()!;
        var userId = user.GetProperty("objectId").GetString()!;
        var acl = new JsonObject { ["*"] = new JsonObject { ["read"] = true }, [userId] = new JsonObject { ["read"] = true, ["write"] = true } };
        var record = await Send(http, HttpMethod.Post, $"classes/{Board}", new JsonObject { ["name"] = $"device{index}", ["hiscore"] = 0, ["ACL"] = acl }, session);
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, failed: false);
        return new Player(index, session, record.GetProperty("objectId").GetString()!);
    }

    private static async Task Timed(Latencies latencies, Func<Task<JsonElement>> request)
    {
        var started = Stopwatch.GetTimestamp();
        var failed = false;
        try { await request(); }
        catch (HttpRequestException) { failed = true; }
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, failed);
    }

    private static async Task<JsonElement> Send(HttpClient http, HttpMethod method, string path, JsonObject? body, string? session)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = JsonContent.Create(body);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{method} {path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>The main processes of the throwaway databases that run-local.sh scripts have started.</summary>
    private static HashSet<int> Postmasters()
    {
        var found = new HashSet<int>();
        foreach (var (pid, process) in Processes())
            if (process.Name == "postgres" && CommandLine(pid).Contains("/tharvel-ranking.", StringComparison.Ordinal)) found.Add(pid);
        return found;
    }

    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline"); }
        catch (IOException) { return ""; } // it has ended meanwhile
    }

    /// <summary>Processor ticks (user + system) so far of the processes under <paramref name="roots"/>, by program name.</summary>
    private static Dictionary<string, long> ProcessorTicks(int[] roots)
    {
        var processes = Processes();
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (pid, (_, name, ticks)) in processes)
        {
            for (var p = pid; processes.TryGetValue(p, out var up); p = up.Parent)
            {
                if (!roots.Contains(p)) continue;
                var kind = name.StartsWith("postgres", StringComparison.Ordinal) ? "postgres" : name;
                totals[kind] = totals.GetValueOrDefault(kind) + ticks;
                break;
            }
        }
        return totals;
    }

    private static Dictionary<int, (int Parent, string Name, long Ticks)> Processes()
    {
        var parents = new Dictionary<int, (int Parent, string Name, long Ticks)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            // pid (name) state ppid ... utime(14) stime(15): the name may hold spaces, so split after its ')'.
            var close = stat.LastIndexOf(')');
            var name = stat[(stat.IndexOf('(') + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            parents[pid] = (int.Parse(fields[1], CultureInfo.InvariantCulture), name,
                long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        return parents;
    }

    private sealed class Latencies
    {
        private readonly List<double> _times = [];
        private int _failed;

        public void Add(double milliseconds, bool failed)
        {
            lock (_times)
            {
                _times.Add(milliseconds);
                if (failed) _failed++;
            }
        }

        public string Row(string what, double? seconds)
        {
            var sorted = _times.Order().ToArray();
            var p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
            var rate = seconds is { } s ? (sorted.Length / s).ToString("F0", CultureInfo.InvariantCulture) : "-";
            return string.Create(CultureInfo.InvariantCulture, $"| {what} | {sorted.Length} | {rate} | {Stats.Median(_times):F1} | {p99:F1} | {_failed} |");
        }
    }
}
