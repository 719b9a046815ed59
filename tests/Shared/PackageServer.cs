using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tharvel.Services.Packages;

namespace Tharvel.Tests;

/// <summary>How the test server answers a path.</summary>
public enum Answer { Whole, Truncated, Silent, NotFound }

/// <summary>
/// A small HTTP server on the loopback for the package tests: it serves bytes by path, records every
/// request, and can answer with a body cut short, not at all, or 404.
/// </summary>
public sealed class PackageServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (byte[] Body, Answer How)> _paths = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public PackageServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/cdn/": the base location the tests give the manager.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/cdn/";

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public int RequestsOf(string path) => _requests.Count(r => r == path);

    public void Serve(string path, byte[] body, Answer how = Answer.Whole) => _paths[path] = (body, how);

    /// <summary>Serves the packages of <paramref name="set"/> and their manifest under /cdn/Android/.</summary>
    public void Serve(PackageSet set, Answer how = Answer.Whole)
    {
        foreach (var (name, bytes) in set.Build()) Serve("/cdn/Android/" + name, bytes, how);
    }

    /// <summary>A location on the loopback where nothing listens.</summary>
    public static string DownUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/cdn/";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = AnswerAsync(client);
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                _requests.Enqueue(path);
                var (body, how) = _paths.TryGetValue(path, out var found) ? found : ([], Answer.NotFound);
                switch (how)
                {
                    case Answer.Silent:
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case Answer.NotFound:
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        break;
                    default:
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                        await stream.WriteAsync(how == Answer.Truncated ? body.AsMemory(0, body.Length / 2) : body);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
            head.Append((char)buffer[0]);
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "";
    }
}

/// <summary>Packages made in a test: each a few files, with dependencies and variants, and the manifest over them.</summary>
public sealed class PackageSet
{
    private readonly List<(string Name, SortedDictionary<string, byte[]> Files, string? Variant, string[] Dependencies)> _packages = [];

    /// <summary>Adds a package holding a scene "scene_NAME" (one object named after the package) and a sprite "sprite_NAME", plus <paramref name="extra"/> files.</summary>
    public PackageSet Add(string name, string[]? dependencies = null, string? variant = null, IReadOnlyDictionary<string, byte[]>? extra = null)
    {
        var id = name.Replace('.', '_');
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [$"scenes/scene_{id}.jsonc"] = Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "from_{{id}}" } ] }"""),
            [$"sprites/sprite_{id}.png"] = TinyPng(),
        };
        foreach (var (path, bytes) in extra ?? new Dictionary<string, byte[]>()) files[path] = bytes;
        _packages.Add((name, files, variant, dependencies ?? []));
        return this;
    }

    /// <summary>Every package's bytes by name, and the manifest package "Android".</summary>
    public Dictionary<string, byte[]> Build()
    {
        var built = _packages.ToDictionary(p => p.Name, p => PackageArchive.Write(p.Files));
        var manifest = new PackageManifest("Android", _packages.Select(p => new PackageEntry(p.Name, HashOf(built[p.Name]), p.Variant, p.Dependencies)));
        built["Android"] = PackageArchive.Write(new SortedDictionary<string, byte[]> { [PackageManifest.AssetName] = manifest.ToJson() });
        return built;
    }

    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The JSON text of a manifest made to hurt its reader: "chain N" (each of N packages needs the
    /// next), "siblings N" (one package needs N others), "circle" (three that need each other),
    /// "padded N" (a good manifest with N bytes of spaces in it).
    /// </summary>
    public static byte[] HostileManifest(string kind)
    {
        var parts = kind.Split(' ');
        var n = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 3;
        var hash = new string('a', 64);
        var json = new StringBuilder("""{"platform":"Android","packages":[""");
        void Entry(string name, IEnumerable<string> needs) =>
            json.Append(CultureInfo.InvariantCulture, $$"""{"name":"{{name}}","hash":"{{hash}}","dependencies":[{{string.Join(',', needs.Select(d => $"\"{d}\""))}}]},""");
        switch (parts[0])
        {
            case "chain":
                for (var i = 0; i < n; i++) Entry($"p{i}", i + 1 < n ? [$"p{i + 1}"] : []);
                break;
            case "siblings":
                Entry("top", Enumerable.Range(0, n).Select(i => $"p{i}"));
                for (var i = 0; i < n; i++) Entry($"p{i}", []);
                break;
            case "circle":
                Entry("a", ["b"]);
                Entry("b", ["c"]);
                Entry("c", ["a"]);
                break;
            case "padded":
                Entry("a", []);
                json.Append(' ', n);
                break;
        }
        json.Length--; // the last comma
        json.Append("]}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    /// <summary>The signature and image header of an 8×8 PNG: all the content library reads of one.</summary>
    public static byte[] TinyPng()
    {
        var bytes = new byte[24];
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8]).CopyTo(bytes);
        return bytes;
    }
}
