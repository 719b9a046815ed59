using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;
using Tharvel.Services.Cloud;

namespace Tharvel.Tests;

/// <summary>
/// A throwaway ranking server (server/run-local.sh: PostgreSQL, Redis and <see cref="Processes"/>
/// Parse Server processes on one loopback port) shared by the tests of the <see cref="Collection"/>
/// collection: started once, stopped at dispose. When it cannot start (no node, PostgreSQL, Redis or
/// server packages on a developer's machine) the tests that call <see cref="SkipUnlessRunning"/> are
/// skipped; with THARVEL_PARSE_TESTS=required (CI) they fail. Requests from 127.0.0.1 pass the
/// server's rate limits; other loopback addresses (127.0.0.2 …) meet them as players would.
/// </summary>
public class ParseServerFixture : IDisposable
{
    public const string Collection = "Parse server";
    public const string RequiredVariable = "THARVEL_PARSE_TESTS";
    public const string BoardClass = "Tharvel_EndlessMode";

    /// <summary>The server processes sharing the port: two, so that every test also shows that nothing lives in one process.</summary>
    public const int Processes = 2;

    /// <summary>The limits the server runs with (its defaults); requests from 127.0.0.1 are not limited.</summary>
    public const int WritesPerMinute = 20;
    public const int SignUpsPerHour = 20;

    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(20);
    private const int KeptLogLines = 40;

    private readonly Process? _server;
    private readonly Queue<string> _serverLog = new();
    private readonly string _masterKey = RandomNumberGenerator.GetHexString(48, lowercase: true);
    private readonly HttpClient _admin = new() { Timeout = TimeSpan.FromSeconds(30) };

    public ParseServerFixture()
        : this(verifiers: 0, new Dictionary<string, string>())
    {
    }

    /// <summary>A server with <paramref name="verifiers"/> verifier workers and these variables of run-local.sh's environment besides.</summary>
    protected ParseServerFixture(int verifiers, IReadOnlyDictionary<string, string> environment)
    {
        try
        {
            _server = Start(verifiers, environment);
        }
        catch (Exception e) when (Environment.GetEnvironmentVariable(RequiredVariable) != "required")
        {
            Unavailable = $"No local ranking server: {e.Message}";
        }
    }

    public Uri ServerUrl { get; private set; } = null!;

    public string ApplicationId { get; private set; } = null!;

    /// <summary>Why no server runs, or null when it does.</summary>
    public string? Unavailable { get; }

    /// <summary>Skips the calling test (a <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>) when no server runs.</summary>
    public void SkipUnlessRunning() => Skip.If(Unavailable is not null, Unavailable);

    public ParseSettings Settings => new(ServerUrl, ApplicationId, TimeSpan.FromSeconds(ParseSettings.DefaultTimeoutSeconds));

    /// <summary>The online store as the device with data folder <paramref name="dataDir"/> reaches it (a fresh folder is a new device).</summary>
    public ParseCloudStore NewStore(string dataDir, Log? log = null, bool lockstep = false) => new(Settings, dataDir, log, lockstep);

    /// <summary>
    /// Asks run-local.sh to do <paramref name="command"/> ("database stop", "database start", "kill
    /// a server process") and waits until it is done.
    /// </summary>
    public void Control(string command)
    {
        lock (_server!)
        {
            _server.StandardInput.WriteLine(command);
            _server.StandardInput.Flush();
            var answer = Task.Run(() => _server.StandardOutput.ReadLine());
            if (!answer.Wait(StartPatience)) throw new TimeoutException($"run-local.sh did not do '{command}' within {StartPatience.TotalSeconds} s.{LastServerLines()}");
            if (answer.Result != "DONE " + command) throw new InvalidOperationException($"run-local.sh answered '{answer.Result}' to '{command}'.{LastServerLines()}");
        }
    }

    /// <summary>Sends a request as the server's operator: with the master key, from 127.0.0.1.</summary>
    public string Admin(HttpMethod method, string path, string? json = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(ServerUrl + "/" + path));
        request.Headers.Add("X-Parse-Application-Id", ApplicationId);
        request.Headers.Add("X-Parse-Master-Key", _masterKey);
        if (json is not null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = _admin.Send(request);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: HTTP {(int)response.StatusCode} {body}");
        return body;
    }

    /// <summary>The server's master key, for tests that show it is of no use from outside.</summary>
    public string MasterKey => _masterKey;

    /// <summary>Deletes one record as the server's operator would (players cannot).</summary>
    public void DeleteRecord(string objectId, string className = BoardClass) =>
        Admin(HttpMethod.Delete, $"classes/{className}/{Uri.EscapeDataString(objectId)}");

    /// <summary>Empties the board, so that a test sees only its own records.</summary>
    public void ClearBoard(string className = BoardClass)
    {
        while (true)
        {
            using var page = JsonDocument.Parse(Admin(HttpMethod.Get, $"classes/{className}?limit=1000&keys=objectId"));
            var results = page.RootElement.GetProperty("results");
            if (results.GetArrayLength() == 0) return;
            foreach (var record in results.EnumerateArray()) DeleteRecord(record.GetProperty("objectId").GetString()!, className);
        }
    }

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        _admin.Dispose();
        if (_server is null) return;
        // run-local.sh stops PostgreSQL and the Parse Server and removes their files when its input closes.
        _server.StandardInput.Close();
        if (!_server.WaitForExit(StopPatience)) _server.Kill(entireProcessTree: true);
        _server.Dispose();
    }

    private Process Start(int verifiers, IReadOnlyDictionary<string, string> environment)
    {
        var script = Path.Combine(RepositoryRoot(), "server", "run-local.sh");
        var start = new ProcessStartInfo("bash")
        {
            ArgumentList = { script, "--stop-on-eof", "--processes", Processes.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A server without verifiers lists runs as sent (run-local.sh verifies with the game built here otherwise).
        if (verifiers == 0) start.ArgumentList.Add("--no-verify");
        else foreach (var word in new[] { "--verifiers", verifiers.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(word);
        start.Environment["RANKING_MASTER_KEY"] = _masterKey;
        start.Environment["RANKING_WRITES_PER_MINUTE"] = WritesPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["RANKING_SIGNUPS_PER_HOUR"] = SignUpsPerHour.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var server = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started");
        // The server logs for as long as it runs: its output is drained, and its last lines kept for a failure message.
        server.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is null) return;
            lock (_serverLog)
            {
                _serverLog.Enqueue(line.Data);
                if (_serverLog.Count > KeptLogLines) _serverLog.Dequeue();
            }
        };
        server.BeginErrorReadLine();
        try
        {
            var settings = ReadUntilReady(server);
            ServerUrl = new Uri(settings[ParseSettingsVariable(ParseSettings.ServerUrlKey)]);
            ApplicationId = settings[ParseSettingsVariable(ParseSettings.ApplicationIdKey)];
            return server;
        }
        catch
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(StopPatience)) server.Kill(entireProcessTree: true);
            server.Dispose();
            throw;
        }
    }

    /// <summary>The VARIABLE=value lines the script prints before "READY".</summary>
    private Dictionary<string, string> ReadUntilReady(Process server)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        var reading = Task.Run(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
            {
                if (line == "READY") return true;
                var equals = line.IndexOf('=');
                if (equals > 0) settings[line[..equals]] = line[(equals + 1)..];
            }
            return false;
        });
        if (!reading.Wait(StartPatience)) throw new TimeoutException($"run-local.sh was not ready within {StartPatience.TotalSeconds} s.{LastServerLines()}");
        if (!reading.Result)
        {
            if (server.WaitForExit(StopPatience)) server.WaitForExit(); // and for the last lines of its output
            throw new InvalidOperationException($"run-local.sh stopped before it was ready.{LastServerLines()}");
        }
        return settings;
    }

    private string LastServerLines()
    {
        lock (_serverLog) return _serverLog.Count == 0 ? "" : " Its last lines:\n" + string.Join('\n', _serverLog);
    }

    private static string ParseSettingsVariable(string key) => GameSettings.EnvironmentName(key);

    protected static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "server", "run-local.sh"))) return folder.FullName;
        throw new DirectoryNotFoundException($"No server/run-local.sh above {AppContext.BaseDirectory}.");
    }
}

/// <summary>The tests that share one <see cref="ParseServerFixture"/>; they run one after another.</summary>
[CollectionDefinition(ParseServerFixture.Collection)]
public sealed class ParseServerTestGroup : ICollectionFixture<ParseServerFixture>;
