/*
 * Measures the ranking server's throughput under concurrent clients and how it changes with the
 * number of server processes. For each requested count, Run starts a throwaway server, optionally
 * fills its board, calls Load for the timed part and then SignUpsUntilRefused for the limit check;
 * the server is disposed before the next count begins. Load sends its requests through Send, times
 * them into shared Latencies objects, and takes ProcessorTicks before and after the rounds.
 * Processor use is read from /proc, so this part needs Linux.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tharvel.Bench;

/// <summary>
/// Many simulated devices against the ranking server on loopback (server/run-local.sh), once for
/// each number of server processes asked for: each device signs up anonymously once, creates its
/// record, then round after round submits a new best score and loads the top 30, with the requests
/// the game's Parse client sends. Prints throughput, latency medians and 99th percentiles, and the
/// processor time of the Parse Server (Node) and of PostgreSQL, which shows which of the two limits
/// the throughput; then whether a rate limit holds across all processes together (a client on
/// 127.0.0.2, which the server does not trust, signs up on new connections until refused).
/// </summary>
internal static class RankingLoad
{
    /// <summary>
    /// The Parse class that holds the records; creation, submission and query must all name the
    /// same one.
    /// </summary>
    private const string Board = "Tharvel_EndlessMode";
    // The sign-up limit of the limit check; the load itself comes from 127.0.0.1, which is never limited.
    private const int SignUpLimit = 50;
    /// <summary>
    /// Queries sent one after another once the load has ended.
    /// </summary>
    private const int QuietQueries = 500;

    public static int Run(Arguments args)
    {
        var devices = (int)args.Number("devices", 64);
        var seconds = (int)args.Number("seconds", 20);
        var records = args.Number("records", 0);
        // "1,4" gives two full passes. Results are keyed by process count, so a repeated count
        // overwrites its earlier throughput.
        var counts = args.Text("processes", "1,4").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var throughput = new Dictionary<int, double>();
        foreach (var processes in counts)
        {
            // Taken before the server starts, so that the database of this pass can be told from
            // those already running by taking the difference afterwards.
            var otherDatabases = Postmasters();
            // Runs sent as they are: the load is the board's, not the verifiers'.
            using var server = new LocalRankingServer(["--processes", processes.ToString(CultureInfo.InvariantCulture), "--no-verify"], new Dictionary<string, string>
            {
                ["RANKING_SIGNUPS_PER_HOUR"] = SignUpLimit.ToString(CultureInfo.InvariantCulture),
                ["RANKING_WRITES_PER_MINUTE"] = (SignUpLimit * 10).ToString(CultureInfo.InvariantCulture),
            });
            // Control returns when the script reports the work done, so the load starts on a board
            // that is already full. With 0 the board gets no made-up records.
            if (records > 0) server.Control($"fill the board {records}");
            // The database runs as a daemon of its own, outside the script's processes: it is the one that appeared.
            int[] roots = [server.ProcessId, .. Postmasters().Except(otherDatabases)];
            var (figures, submissionsPerSecond) = Load(server.Url, server.ApplicationId, devices, seconds, roots).GetAwaiter().GetResult();
            throughput[processes] = submissionsPerSecond;
            Console.WriteLine($"### {processes} server process{(processes == 1 ? "" : "es")}, {records:N0} records on the board\n");
            Console.WriteLine(figures);
            // Runs after Load, so these sign-ups fall outside the measured interval and its
            // processor figures.
            var accepted = SignUpsUntilRefused(server.Url, server.ApplicationId).GetAwaiter().GetResult();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Rate limit of {SignUpLimit} sign-ups an hour, over new connections from 127.0.0.2: {accepted} accepted ({(accepted == SignUpLimit ? "holds" : "DOES NOT HOLD")} across {processes} process{(processes == 1 ? "" : "es")}).\n"));
        }
        if (throughput.Count > 1)
        {
            // The baseline is the pass with the fewest processes, not the lowest rate. With 800
            // submissions a second on 1 process and 2400 on 4, the line for 4 reads 3.00 × 1.
            var fewest = throughput.MinBy(p => p.Key);
            foreach (var (processes, rate) in throughput.Where(p => p.Key != fewest.Key))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Submissions a second with {processes} processes: {rate / fewest.Value:F2} × {fewest.Key}."));
        }
        return 0;
    }

    /// <summary>Sign-ups from 127.0.0.2, each on a new connection, until the server refuses one; returns how many it took.</summary>
    private static async Task<int> SignUpsUntilRefused(string baseUrl, string applicationId)
    {
        // A custom connect step is needed because the client's source address has to be 127.0.0.2.
        // Binding to port 0 lets the system choose a free port, and the stream owns the socket, so
        // closing the connection releases it.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = new Uri(baseUrl) };
        http.DefaultRequestHeaders.Add("X-Parse-Application-Id", applicationId);
        // The cap ends the loop if no refusal comes: with a limit of 50 it stops after 200
        // sign-ups and returns 200. If the limit holds, 50 succeed, the 51st is refused and 50 is
        // returned.
        for (var accepted = 0; accepted < SignUpLimit * 4; accepted++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "users")
            {
                Content = JsonContent.Create(new JsonObject { ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString() } } }),
            };
            // Closing after each request forces a new connection for the next one, which gives
            // different server processes a chance to receive them.
            request.Headers.ConnectionClose = true;
            using var response = await http.SendAsync(request);
            // Any unsuccessful status counts as the refusal, whatever its code.
            if (!response.IsSuccessStatusCode) return accepted;
        }
        return SignUpLimit * 4;
    }

    /// <summary>
    /// Signs up the devices, runs the timed rounds, then the quiet queries, and returns the
    /// finished table with the rate of successful submissions. The process ids are the roots whose
    /// descendants count towards processor use.
    /// </summary>
    private static async Task<(string Figures, double SubmissionsPerSecond)> Load(string baseUrl, string applicationId, int devices, int seconds, int[] serverPids)
    {
        // A device awaits each answer before its next request, so one connection per device is
        // enough to keep requests from queueing inside the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = devices }) { BaseAddress = new Uri(baseUrl) };
        http.DefaultRequestHeaders.Add("X-Parse-Application-Id", applicationId);
        var signUps = new Latencies();
        var submissions = new Latencies();
        var boards = new Latencies();
        // Completes before the clock and the processor reading start, so sign-ups don't count in
        // either. A failed sign-up throws and ends the benchmark, since that device would have no
        // record to update.
        var players = await Task.WhenAll(Enumerable.Range(0, devices).Select(i => SignUpAndCreate(http, i, signUps)));

        var cpuBefore = ProcessorTicks(serverPids);
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            // The deadline is checked between rounds, so a round under way is finished after it.
            // That is why rates use the measured elapsed time and not the requested seconds.
            for (var round = 1; clock.Elapsed < deadline; round++)
            {
                // The score rises by one each round, so every submission is a new best for its
                // device: device 3 sends 3005 in round 5. Devices start 1000 apart.
                await Timed(submissions, () => Send(http, HttpMethod.Put, $"classes/{Board}/{player.RecordId}", new JsonObject { ["hiscore"] = player.Index * 1000 + round }, player.Session));
                // Sorted by highest score first, with ties going to the older record.
                await Timed(boards, () => Send(http, HttpMethod.Get, $"classes/{Board}?limit=30&order={Uri.EscapeDataString("-hiscore,createdAt")}", null, null));
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpuAfter = ProcessorTicks(serverPids);

        // The query alone, one at a time: what it costs the server and the database, without the queue of a saturated server.
        var quiet = new Latencies();
        // Comes after the second processor reading, so these queries don't add to the use reported
        // for the load.
        for (var i = 0; i < QuietQueries; i++)
            await Timed(quiet, () => Send(http, HttpMethod.Get, $"classes/{Board}?limit=30&order={Uri.EscapeDataString("-hiscore,createdAt")}", null, null));

        var ticksPerSecond = 100.0; // USER_HZ on Linux
        // Turns a difference in ticks into average cores: 1500 ticks over 20 seconds is 1500 / 100
        // / 20 = 0.75. A program name absent from a reading counts as 0.
        double Busy(string kind) => (cpuAfter.GetValueOrDefault(kind) - cpuBefore.GetValueOrDefault(kind)) / ticksPerSecond / elapsed;
        return (string.Create(CultureInfo.InvariantCulture, $"""
            Ranking server on loopback: {devices} devices for {elapsed:F1} s, each submitting a best score and then loading the top 30, round after round.
            | request | count | per second | median ms | p99 ms | failed |
            |---|---:|---:|---:|---:|---:|
            {signUps.Row("sign-up + first record", null)}
            {submissions.Row("score submission (PUT)", elapsed)}
            {boards.Row("top-30 query (GET)", elapsed)}
            {quiet.Row("top-30 query, one at a time, after the load", null)}

            Processor use during the run, in cores: Parse Server (Node) {Busy("node"):F2}, PostgreSQL {Busy("postgres"):F2} (of {Environment.ProcessorCount}).
            """), submissions.Count / elapsed);
    }

    private sealed record Player(int Index, string Session, string RecordId);

    private static async Task<Player> SignUpAndCreate(HttpClient http, int index, Latencies latencies)
    {
        // One latency spans both requests, the sign-up and the creation of the record.
        var started = Stopwatch.GetTimestamp();
        var user = await Send(http, HttpMethod.Post, "users", new JsonObject { ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString() } } }, null);
        var session = user.GetProperty("sessionToken").GetString()!;
        var userId = user.GetProperty("objectId").GetString()!;
        // Everyone may read the record but only its owner may write it, so the later submissions
        // have to carry this player's session token.
        var acl = new JsonObject { ["*"] = new JsonObject { ["read"] = true }, [userId] = new JsonObject { ["read"] = true, ["write"] = true } };
        var record = await Send(http, HttpMethod.Post, $"classes/{Board}", new JsonObject { ["name"] = $"device{index}", ["hiscore"] = 0, ["ACL"] = acl }, session);
        // A failure in either request has already thrown, so reaching this point means success.
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, failed: false);
        return new Player(index, session, record.GetProperty("objectId").GetString()!);
    }

    /// <summary>
    /// A failed request is still timed and goes into the medians. Only HttpRequestException counts
    /// as a failure; other exceptions, such as the client's timeout, pass through and end the run.
    /// </summary>
    private static async Task Timed(Latencies latencies, Func<Task<JsonElement>> request)
    {
        var started = Stopwatch.GetTimestamp();
        var failed = false;
        try { await request(); }
        catch (HttpRequestException) { failed = true; }
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, failed);
    }

    /// <summary>
    /// A null body sends no content and a null session no token, as the board queries do. An
    /// unsuccessful status becomes an HttpRequestException carrying the server's answer, which
    /// Timed counts and the sign-up lets through.
    /// </summary>
    private static async Task<JsonElement> Send(HttpClient http, HttpMethod method, string path, JsonObject? body, string? session)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = JsonContent.Create(body);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{method} {path}: {(int)response.StatusCode} {text}");
        // The clone stands on its own, so callers can keep the element without holding on to the
        // document.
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
        // An ended process yields an empty text, which can't contain the folder name looked for
        // and so is left out.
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
            // Climbs from the process itself through its parents until it meets a root, so a root
            // counts too. The climb ends without counting when a parent isn't in the snapshot.
            // Stopping at the first root keeps a process from being counted twice if one root lies
            // below another.
            for (var p = pid; processes.TryGetValue(p, out var up); p = up.Parent)
            {
                if (!roots.Contains(p)) continue;
                // Names that begin with "postgres" are merged under one key, the one the report
                // asks for.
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
            // Entries of /proc that aren't numbers are not processes.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            // A process can end between the listing and this read; it is then skipped.
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            // pid (name) state ppid ... utime(14) stime(15): the name may hold spaces, so split after its ')'.
            var close = stat.LastIndexOf(')');
            var name = stat[(stat.IndexOf('(') + 1)..close];
            // Skipping ") " makes the state field 0, so field n of the full line is at n - 3: 14
            // and 15 are at 11 and 12. For "42 (my app) S 7 ..." the name is "my app" and the
            // parent is 7.
            var fields = stat[(close + 2)..].Split(' ');
            parents[pid] = (int.Parse(fields[1], CultureInfo.InvariantCulture), name,
                long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        return parents;
    }

    /// <summary>
    /// Collects the times of one kind of request. Devices finish on different threads, so Add and
    /// Count lock the list, which guards the failure counter as well.
    /// </summary>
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

        /// <summary>
        /// Successful requests only, whereas the count and rate in Row include failed ones, shown
        /// again in a column of their own.
        /// </summary>
        public int Count
        {
            get
            {
                lock (_times) return _times.Count - _failed;
            }
        }

        /// <summary>
        /// Reads without the lock, so it must be called after the tasks that add times have been
        /// awaited, as Load does. Null seconds print "-" for the rate.
        /// </summary>
        public string Row(string what, double? seconds)
        {
            var sorted = _times.Order().ToArray();
            // The 99th percentile by nearest rank: of 150 times, 0.99 × 150 = 148.5 rounds up to
            // the 149th smallest, at index 148. No times at all give NaN.
            var p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
            var rate = seconds is { } s ? (sorted.Length / s).ToString("F0", CultureInfo.InvariantCulture) : "-";
            return string.Create(CultureInfo.InvariantCulture, $"| {what} | {sorted.Length} | {rate} | {Stats.Median(_times):F1} | {p99:F1} | {_failed} |");
        }
    }
}
