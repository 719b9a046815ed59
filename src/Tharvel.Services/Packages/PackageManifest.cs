using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tharvel.Engine.Settings;

namespace Tharvel.Services.Packages;

/// <summary>One package as the manifest lists it.</summary>
/// <param name="Name">The package's name, also its file name in the platform folder ("bonus.hd").</param>
/// <param name="Hash">SHA-256 of the package's bytes, as 64 lower-case hexadecimal digits.</param>
/// <param name="Variant">The variant it is of its base name ("hd" for "bonus.hd"), or null.</param>
/// <param name="Dependencies">The packages it needs loaded first, in load order.</param>
public sealed record PackageEntry(string Name, string Hash, string? Variant, IReadOnlyList<string> Dependencies);

/// <summary>
/// How large a manifest may be. A manifest comes from outside (a web server, a file), so it is read
/// only within these bounds, which a real content set stays far inside.
/// </summary>
/// <param name="MaxBytes">The size of its JSON text.</param>
/// <param name="MaxPackages">How many packages it lists.</param>
/// <param name="MaxDepth">How deep dependencies may nest: a package that needs one that needs another is 2 deep.</param>
public sealed record ManifestLimits(int MaxBytes, int MaxPackages, int MaxDepth)
{
    public const string MaxBytesKey = "packages.manifestMaxBytes";
    public const string MaxPackagesKey = "packages.manifestMaxPackages";
    public const string MaxDepthKey = "packages.manifestMaxDepth";

    public static ManifestLimits Default { get; } = new(1024 * 1024, 1000, 64);

    /// <summary>The limits of the settings, each within a range that keeps a refusal quick.</summary>
    public static ManifestLimits From(GameSettings settings) => new(
        settings.GetInt(MaxBytesKey, Default.MaxBytes, 1024, 64 * 1024 * 1024),
        settings.GetInt(MaxPackagesKey, Default.MaxPackages, 1, 100_000),
        settings.GetInt(MaxDepthKey, Default.MaxDepth, 1, 1000));
}

/// <summary>
/// The list of every package of a platform: dependencies, variants and content hashes. It travels
/// as the asset <see cref="AssetName"/> of the package named after the platform. A manifest is
/// checked whole when it is made, in time linear in its size and within its <see cref="ManifestLimits"/>:
/// plain unique names, well-formed hashes, variants that match their names, and dependencies that
/// are listed, never circular and not nested too deep.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The asset of the platform's package that holds the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    private static readonly char[] InvalidNameChars = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':'];

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    // Each package's dependencies as indices, in the manifest's order, each once.
    private readonly int[][] _dependencies;
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    /// <exception cref="PackageException">The list breaks one of the manifest's rules or limits.</exception>
    public PackageManifest(string platform, IEnumerable<PackageEntry> packages, ManifestLimits? limits = null)
    {
        limits ??= ManifestLimits.Default;
        Platform = platform;
        var list = new List<PackageEntry>();
        foreach (var p in packages)
        {
            if (list.Count == limits.MaxPackages) throw Invalid($"it lists more than {limits.MaxPackages} packages, the most a manifest may list");
            list.Add(p);
        }
        Packages = list;
        foreach (var p in Packages)
        {
            if (!IsPlainName(p.Name)) throw Invalid($"'{p.Name}' is not a plain package name");
            if (!_index.TryAdd(p.Name, _index.Count)) throw Invalid($"'{p.Name}' is listed twice");
            if (!IsHash(p.Hash)) throw Invalid($"the hash of '{p.Name}' is not 64 lower-case hexadecimal digits");
            if (p.Variant is { } v && (v.Length == 0 || v.Contains('.') || !p.Name.EndsWith("." + v, StringComparison.Ordinal)))
                throw Invalid($"'{p.Name}' cannot be the variant '{v}' (a variant's name ends in '.' and the variant)");
        }
        _dependencies = new int[Packages.Count][];
        var seen = new HashSet<int>();
        for (var i = 0; i < Packages.Count; i++)
        {
            var needs = new List<int>();
            seen.Clear();
            foreach (var d in Packages[i].Dependencies)
            {
                if (!_index.TryGetValue(d, out var at)) throw Invalid($"'{Packages[i].Name}' needs '{d}', which it does not list");
                if (seen.Add(at)) needs.Add(at);
            }
            _dependencies[i] = [.. needs];
        }
        CheckNesting(limits.MaxDepth);
        PackagesWithVariant = [.. Packages.Where(p => p.Variant is not null).Select(p => p.Name)];
    }

    public string Platform { get; }

    /// <summary>Every package, in the manifest's order.</summary>
    public IReadOnlyList<PackageEntry> Packages { get; }

    /// <summary>The names of the packages that are a variant, in the manifest's order.</summary>
    public IReadOnlyList<string> PackagesWithVariant { get; }

    /// <summary>The content hash of <paramref name="name"/>, or null when the manifest does not list it.</summary>
    public string? HashOf(string name) => _index.TryGetValue(name, out var i) ? Packages[i].Hash : null;

    /// <summary>
    /// Every package that <paramref name="name"/> needs, directly or through others, each after its
    /// own dependencies, in the manifest's order; empty for a package without any or not listed.
    /// </summary>
    public IReadOnlyList<string> AllDependenciesOf(string name)
    {
        if (!_index.TryGetValue(name, out var root)) return [];
        if (_allDependencies.TryGetValue(name, out var known)) return known;
        // Depth first, each package written once, after everything below it.
        var all = new List<string>();
        var visited = new HashSet<int> { root };
        var path = new Stack<(int Package, int Next)>();
        path.Push((root, 0));
        while (path.TryPop(out var at))
        {
            var needs = _dependencies[at.Package];
            if (at.Next == needs.Length)
            {
                if (at.Package != root) all.Add(Packages[at.Package].Name);
                continue;
            }
            path.Push((at.Package, at.Next + 1));
            if (visited.Add(needs[at.Next])) path.Push((needs[at.Next], 0));
        }
        return _allDependencies[name] = [.. all];
    }

    /// <exception cref="PackageException">The text is not a manifest, or breaks one of its rules or limits.</exception>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, ManifestLimits? limits = null)
    {
        limits ??= ManifestLimits.Default;
        if (json.Length > limits.MaxBytes) throw Invalid($"it is {json.Length} bytes long, more than the {limits.MaxBytes} a manifest may have");
        try
        {
            using var document = JsonDocument.Parse(json.ToArray(), JsonOptions);
            var root = document.RootElement;
            var platform = root.GetProperty("platform").GetString() ?? throw Invalid("\"platform\" is null");
            var packages = new List<PackageEntry>();
            foreach (var p in root.GetProperty("packages").EnumerateArray())
            {
                if (packages.Count == limits.MaxPackages) throw Invalid($"it lists more than {limits.MaxPackages} packages, the most a manifest may list");
                var dependencies = p.TryGetProperty("dependencies", out var d) ? [.. d.EnumerateArray().Select(x => x.GetString() ?? throw Invalid("a dependency is null"))] : new List<string>();
                var variant = p.TryGetProperty("variant", out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;
                packages.Add(new PackageEntry(p.GetProperty("name").GetString() ?? throw Invalid("a name is null"),
                    p.GetProperty("hash").GetString() ?? throw Invalid("a hash is null"), variant, dependencies));
            }
            return new PackageManifest(platform, packages, limits);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw Invalid($"it is not a manifest ({e.Message})", e);
        }
    }

    /// <summary>The manifest as indented JSON text, packages in their order.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("platform", Platform);
            w.WriteStartArray("packages");
            foreach (var p in Packages)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                if (p.Variant is not null) w.WriteString("variant", p.Variant);
                w.WriteString("hash", p.Hash);
                w.WriteStartArray("dependencies");
                foreach (var d in p.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>A name that is a file name of its folder and nothing else.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && !name.EndsWith('.') && name.IndexOfAny(InvalidNameChars) < 0;

    /// <summary>A content hash as the manifest writes it: SHA-256 in 64 lower-case hexadecimal digits.</summary>
    public static bool IsHash([NotNullWhen(true)] string? hash) => hash is { Length: 64 } && hash.All(char.IsAsciiHexDigitLower);

    /// <summary>Fails on a circle of dependencies or a chain deeper than <paramref name="maxDepth"/>: one walk over every package and dependency.</summary>
    private void CheckNesting(int maxDepth)
    {
        const byte OnPath = 1, Done = 2;
        var state = new byte[Packages.Count];
        // The longest chain of dependencies below each finished package.
        var depth = new int[Packages.Count];
        var path = new List<(int Package, int Next)>();
        for (var start = 0; start < Packages.Count; start++)
        {
            if (state[start] == Done) continue;
            path.Add((start, 0));
            state[start] = OnPath;
            while (path.Count > 0)
            {
                var (package, next) = path[^1];
                var needs = _dependencies[package];
                if (next < needs.Length)
                {
                    path[^1] = (package, next + 1);
                    var d = needs[next];
                    if (state[d] == Done) continue;
                    if (state[d] == OnPath)
                    {
                        var from = path.FindIndex(p => p.Package == d);
                        throw Invalid($"the dependencies go round in a circle: {string.Join(" → ", path.Skip(from).Select(p => Packages[p.Package].Name))} → {Packages[d].Name}");
                    }
                    if (path.Count > maxDepth) throw TooDeep(maxDepth, path[0].Package);
                    state[d] = OnPath;
                    path.Add((d, 0));
                    continue;
                }
                foreach (var d in needs) depth[package] = Math.Max(depth[package], depth[d] + 1);
                if (depth[package] > maxDepth) throw TooDeep(maxDepth, package);
                state[package] = Done;
                path.RemoveAt(path.Count - 1);
            }
        }
    }

    private PackageException TooDeep(int maxDepth, int package) =>
        Invalid($"its dependencies nest more than {maxDepth} deep below '{Packages[package].Name}', deeper than a manifest may have them");

    private static PackageException Invalid(string why, Exception? inner = null) => new($"The package manifest is not valid: {why}.", inner);
}
