using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// The ranking server's verifiers at work, once for each number of verifier workers asked for (one
/// game verifier process each): a Release build of the game records one Endless run of the given
/// length headless, then as many players as asked send it as their run, each with its replay and a
/// ticket of its own, and the bench times how long until every record has been judged. Each check
/// re-runs the whole replay, whatever its verdict (the run is sent faster than it could be played,
/// so the verdicts are rejections). Prints verifications a second and the ratio between the counts.
/// Needs a Release build of the game (dotnet build src/Tharvel.Desktop -c Release).
/// </summary>
internal static class VerifierBench
{
    private const string Board = "Tharvel_EndlessMode";

    public static int Run(Arguments args)
    {
        var runs = (int)args.Number("runs", 40);
        var frames = args.Number("frames", 36_000);
        var counts = args.Text("workers", "1,4").Split(',').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = Path.Combine(root, "src", "Tharvel.Desktop", "bin", "Release", "net10.0", "Tharvel.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("Build the game first: dotnet build src/Tharvel.Desktop -c Release", game);

        var folder = Path.Combine(Path.GetTempPath(), "tharvel-verifier-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (replay, score, build, played) = Record(game, folder, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"One Endless run of {played:N0} frames ({played / 3600.0:0.#} minutes of play, {replay.Length:N0} bytes of replay), sent by {runs} players:\n"));
            Console.WriteLine("| workers | judged | seconds | verifications a second |");
            Console.WriteLine("|---:|---:|---:|---:|");
            var rates = new Dictionary<int, double>();
            foreach (var workers in counts)
            {
                var masterKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
                using var server = new LocalRankingServer(["--verifiers", workers.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string>
                {
                    ["RANKING_BUILDS"] = JsonSerializer.Serialize(new Dictionary<string, string> { [build] = $"dotnet {game} --verify" }),
                    ["RANKING_VERIFIER_PROCESSES"] = "1",
                    ["RANKING_MASTER_KEY"] = masterKey,
                });
                var seconds = Judge(server, masterKey, replay, score, build, runs, played).GetAwaiter().GetResult();
                rates[workers] = runs / seconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {workers} | {runs} | {seconds:0.0} | {runs / seconds:0.00} |"));
            }
            if (rates.Count > 1)
            {
                var fewest = rates.MinBy(r => r.Key);
                foreach (var (workers, rate) in rates.Where(r => r.Key != fewest.Key))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"\nVerifications a second with {workers} workers: {rate / fewest.Value:F2} × {fewest.Key}."));
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays one Endless run headless with the built-in player (to its end or to the frame limit): its replay, score, build and length.</summary>
    internal static (byte[] Replay, int Score, string Build, long Frames) Record(string game, string folder, long frames, int seed = 3)
    {
        Directory.CreateDirectory(folder);
        var events = Path.Combine(folder, "events.jsonl");
        using (var play = Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--scene", "endless", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--events", events]) { RedirectStandardOutput = true })!)
        {
            play.StandardOutput.ReadToEnd();
            play.WaitForExit();
        }
        foreach (var line in File.ReadLines(events))
        {
            var entry = JsonNode.Parse(line)!;
            if ((string?)entry["event"] != "replay") continue;
            var file = (string)entry["file"]!;
            using var version = Process.Start(new ProcessStartInfo("dotnet", [game, "--version"]) { RedirectStandardOutput = true })!;
            var text = version.StandardOutput.ReadToEnd();
            var start = text.IndexOf("(build ", StringComparison.Ordinal) + "(build ".Length;
            return (File.ReadAllBytes(file), (int)entry["score"]!, text[start..text.IndexOf(')', start)], (long)entry["frames"]!);
        }
        throw new InvalidOperationException("the run wrote no replay");
    }

    /// <summary>Sends the run as <paramref name="runs"/> players' and waits until all are judged; the seconds it took.</summary>
    private static async Task<double> Judge(LocalRankingServer server, string masterKey, byte[] replay, int score, string build, int runs, long frames)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Add("X-Parse-Application-Id", server.ApplicationId);
        var players = await Task.WhenAll(Enumerable.Range(0, runs).Select(async _ =>
        {
            var user = await Post(http, "users", new JsonObject { ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString() } } }, null);
            var session = (string)user["sessionToken"]!;
            var ticket = (string)(await Post(http, "functions/runTicket", [], session))["result"]!["ticket"]!;
            return (session, ticket);
        }));
        // The tickets as if the run had been played since they were issued: a run sent sooner is refused unchecked.
        server.Control(string.Create(CultureInfo.InvariantCulture, $"age the tickets {frames / 60 + 2}"));
        var base64 = Convert.ToBase64String(replay);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(player => Post(http, $"classes/{Board}",
            new JsonObject { ["name"] = "bench", ["hiscore"] = score, ["build"] = build, ["replay"] = base64, ["ticket"] = player.ticket }, player.session)));
        // One count a poll, as the operator asks it, so that the polling costs the server next to nothing.
        var stillChecking = $"classes/{Board}?count=1&limit=0&where={Uri.EscapeDataString("{\"state\":\"checking\"}")}";
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, stillChecking);
            request.Headers.Add("X-Parse-Master-Key", masterKey);
            var answer = JsonNode.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync())!;
            if ((int)answer["count"]! == 0) break;
            await Task.Delay(20);
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static async Task<JsonNode> Post(HttpClient http, string path, JsonObject body, string? session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode ? JsonNode.Parse(text)! : throw new HttpRequestException($"POST {path}: {(int)response.StatusCode} {text}");
    }
}
