using System.Diagnostics;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// A throwaway ranking server of server/run-local.sh, started with the given options and
/// environment, and stopped (its files removed) when disposed.
/// </summary>
internal sealed class LocalRankingServer : IDisposable
{
    private readonly Process _script;

    public LocalRankingServer(IEnumerable<string> options, IReadOnlyDictionary<string, string>? environment = null)
    {
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var start = new ProcessStartInfo("bash", [Path.Combine(root, "server", "run-local.sh"), "--stop-on-eof", .. options])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _script = Process.Start(start)!;
        _script.ErrorDataReceived += (_, _) => { }; // its log is not needed, but must be drained
        _script.BeginErrorReadLine();
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var line = _script.StandardOutput.ReadLine(); line != "READY"; line = _script.StandardOutput.ReadLine())
        {
            if (line is null) throw new InvalidOperationException("server/run-local.sh stopped before it was ready");
            var equals = line.IndexOf('=');
            if (equals > 0) settings[line[..equals]] = line[(equals + 1)..];
        }
        Url = settings["THARVEL_RANKING_SERVERURL"] + "/";
        ApplicationId = settings["THARVEL_RANKING_APPLICATIONID"];
    }

    /// <summary>The server's mount path, ending in a slash.</summary>
    public string Url { get; }

    public string ApplicationId { get; }

    /// <summary>The script's process: its children are the server's processes.</summary>
    public int ProcessId => _script.Id;

    /// <summary>Has the script do <paramref name="command"/> (see run-local.sh) and waits until it is done.</summary>
    public void Control(string command)
    {
        _script.StandardInput.WriteLine(command);
        if (_script.StandardOutput.ReadLine() != "DONE " + command) throw new InvalidOperationException($"server/run-local.sh could not do '{command}'");
    }

    public void Dispose()
    {
        _script.StandardInput.Close(); // the script stops the server and removes its files
        _script.WaitForExit(30_000);
        _script.Dispose();
    }
}
