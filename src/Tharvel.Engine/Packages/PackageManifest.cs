using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tharvel.Engine.Packages;

/// <summary>One package as the manifest lists it.</summary>
/// <param name="Name">The package's name, also its file name in the platform folder ("bonus.hd").</param>
/// <param name="Hash">SHA-256 of the package's bytes, as 64 lower-case hexadecimal digits.</param>
/// <param name="Variant">The variant it is of its base name ("hd" for "bonus.hd"), or null.</param>
/// <param name="Dependencies">The packages it needs loaded first, in load order.</param>
public sealed record PackageEntry(string Name, string Hash, string? Variant, IReadOnlyList<string> Dependencies);

/// <summary>
/// The list of every package of a platform: dependencies, variants and content hashes. It travels
/// as the asset <see cref="AssetName"/> of the package named after the platform. A manifest is
/// checked whole when it is made: plain unique names, well-formed hashes, variants that match
/// their names, and dependencies that are listed and never circular.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The asset of the platform's package that holds the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, PackageEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    /// <exception cref="PackageException">The list breaks one of the manifest's rules.</exception>
    public PackageManifest(string platform, IEnumerable<PackageEntry> packages)
    {
        Platform = platform;
        Packages = [.. packages];
        foreach (var p in Packages)
        {
            if (!IsPlainName(p.Name)) throw Invalid($"'{p.Name}' is not a plain package name");
            if (!_byName.TryAdd(p.Name, p)) throw Invalid($"'{p.Name}' is listed twice");
            if (!IsHash(p.Hash)) throw Invalid($"the hash of '{p.Name}' is not 64 lower-case hexadecimal digits");
            if (p.Variant is { } v && (v.Length == 0 || v.Contains('.') || !p.Name.EndsWith("." + v, StringComparison.Ordinal)))
                throw Invalid($"'{p.Name}' cannot be the variant '{v}' (a variant's name ends in '.' and the variant)");
        }
        foreach (var p in Packages) _allDependencies[p.Name] = Resolve(p.Name, []);
        PackagesWithVariant = [.. Packages.Where(p => p.Variant is not null).Select(p => p.Name)];
    }

    public string Platform { get; }

    /// <summary>Every package, in the manifest's order.</summary>
    public IReadOnlyList<PackageEntry> Packages { get; }

    /// <summary>The names of the packages that are a variant, in the manifest's order.</summary>
    public IReadOnlyList<string> PackagesWithVariant { get; }

    /// <summary>The content hash of <paramref name="name"/>, or null when the manifest does not list it.</summary>
    public string? HashOf(string name) => _byName.TryGetValue(name, out var p) ? p.Hash : null;

    /// <summary>
    /// Every package that <paramref name="name"/> needs, directly or through others, each after its
    /// own dependencies, in the manifest's order; empty for a package without any or not listed.
    /// </summary>
    public IReadOnlyList<string> AllDependenciesOf(string name) => _allDependencies.TryGetValue(name, out var all) ? all : [];

    /// <exception cref="PackageException">The text is not a manifest, or breaks one of its rules.</exception>
    public static PackageManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray(), JsonOptions);
            var root = document.RootElement;
            var platform = root.GetProperty("platform").GetString() ?? throw Invalid("\"platform\" is null");
            var packages = new List<PackageEntry>();
            foreach (var p in root.GetProperty("packages").EnumerateArray())
            {
                var dependencies = p.TryGetProperty("dependencies", out var d) ? [.. d.EnumerateArray().Select(x => x.GetString() ?? throw Invalid("a dependency is null"))] : new List<string>();
                var variant = p.TryGetProperty("variant", out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;
                packages.Add(new PackageEntry(p.GetProperty("name").GetString() ?? throw Invalid("a name is null"),
                    p.GetProperty("hash").GetString() ?? throw Invalid("a hash is null"), variant, dependencies));
            }
            return new PackageManifest(platform, packages);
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
        name.Length > 0 && name != "." && name != ".." && !name.EndsWith('.') && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>A content hash as the manifest writes it: SHA-256 in 64 lower-case hexadecimal digits.</summary>
    public static bool IsHash([NotNullWhen(true)] string? hash) => hash is { Length: 64 } && hash.All(char.IsAsciiHexDigitLower);

    private string[] Resolve(string name, List<string> chain)
    {
        if (_allDependencies.TryGetValue(name, out var known)) return known;
        if (chain.Contains(name)) throw Invalid($"the dependencies go round in a circle: {string.Join(" → ", chain)} → {name}");
        chain.Add(name);
        var all = new List<string>();
        foreach (var d in _byName[name].Dependencies)
        {
            if (!_byName.ContainsKey(d)) throw Invalid($"'{name}' needs '{d}', which it does not list");
            foreach (var inner in Resolve(d, chain))
                if (!all.Contains(inner)) all.Add(inner);
            if (!all.Contains(d)) all.Add(d);
        }
        chain.RemoveAt(chain.Count - 1);
        return _allDependencies[name] = [.. all];
    }

    private static PackageException Invalid(string why, Exception? inner = null) => new($"The package manifest is not valid: {why}.", inner);
}
