using System.Security.Cryptography;
using System.Text.Json;
using Tharvel.Services.Packages;

namespace Tharvel.PackageTool;

/// <summary>
/// Turns folders of content into packages. Each folder of the source is a package of that name
/// holding its files under their relative paths; a <c>package.jsonc</c> in it may name the packages
/// it depends on and its variants. With variants ("hd", "sd"), the folder gives one package per
/// variant, "NAME.VARIANT": the folder's shared files plus those of its subfolder VARIANT/.
/// The manifest, in the package named after the platform, lists every package with its content hash.
/// </summary>
public static class PackageBuilder
{
    public const string DefaultPlatform = "Android";
    public const string DescriptionFile = "package.jsonc";

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds every package of <paramref name="source"/> into <paramref name="output"/>/<paramref name="platform"/>/ and returns a line per file written.</summary>
    /// <exception cref="PackageException">A description, path or dependency is not valid.</exception>
    public static List<string> Build(string source, string output, string platform)
    {
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"there is no package source folder '{source}'");
        if (!PackageManifest.IsPlainName(platform)) throw new PackageException($"'{platform}' is not a plain platform name");
        var packages = new SortedDictionary<string, (byte[] Bytes, string? Variant, string[] Dependencies)>(StringComparer.Ordinal);
        foreach (var folder in Directory.EnumerateDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            var (dependencies, variants) = ReadDescription(folder);
            var shared = FilesOf(folder, skip: variants);
            if (variants.Length == 0) packages.Add(name, (PackageArchive.Write(shared), null, dependencies));
            foreach (var variant in variants)
            {
                var files = new SortedDictionary<string, byte[]>(shared, StringComparer.Ordinal);
                foreach (var (path, bytes) in FilesOf(Path.Combine(folder, variant), skip: [])) files[path] = bytes;
                packages.Add(name + "." + variant, (PackageArchive.Write(files), variant, dependencies));
            }
        }

        var entries = packages.Select(p => new PackageEntry(p.Key, Hash(p.Value.Bytes), p.Value.Variant, p.Value.Dependencies)).ToList();
        var manifest = new PackageManifest(platform, entries); // checks names, variants and dependencies
        var target = Path.Combine(output, platform);
        Directory.CreateDirectory(target);
        var written = new List<string>();
        foreach (var (name, (bytes, _, _)) in packages) written.Add(WriteIfChanged(target, name, bytes));
        var manifestPackage = PackageArchive.Write(new SortedDictionary<string, byte[]> { [PackageManifest.AssetName] = manifest.ToJson() });
        written.Add(WriteIfChanged(target, platform, manifestPackage));

        // Packages whose sources are gone leave the platform folder too.
        foreach (var file in Directory.EnumerateFiles(target))
        {
            var name = Path.GetFileName(file);
            if (name == platform || packages.ContainsKey(name)) continue;
            File.Delete(file);
            written.Add($"removed {name}");
        }
        return written;
    }

    private static (string[] Dependencies, string[] Variants) ReadDescription(string folder)
    {
        var path = Path.Combine(folder, DescriptionFile);
        if (!File.Exists(path)) return ([], []);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), JsonOptions);
            var root = document.RootElement;
            string[] List(string key) => root.TryGetProperty(key, out var list) ? [.. list.EnumerateArray().Select(e => e.GetString()!)] : [];
            var variants = List("variants");
            foreach (var v in variants)
                if (!PackageManifest.IsPlainName(v) || v.Contains('.')) throw new PackageException($"{path}: '{v}' is not a plain variant name");
            return (List("dependencies"), variants);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new PackageException($"{path} is not a package description: {e.Message}", e);
        }
    }

    /// <summary>The files below <paramref name="folder"/> by relative path, leaving out the description, hidden files and the <paramref name="skip"/> subfolders.</summary>
    private static SortedDictionary<string, byte[]> FilesOf(string folder, string[] skip)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            var first = path.Split('/')[0];
            if (path == DescriptionFile || skip.Contains(first) || path.Split('/').Any(s => s.StartsWith('.'))) continue;
            files.Add(path, File.ReadAllBytes(file));
        }
        return files;
    }

    private static string WriteIfChanged(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        var same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        if (!same) File.WriteAllBytes(path, bytes);
        return $"{(same ? "unchanged" : "wrote    ")} {name,-14} {bytes.Length,9} bytes  {Hash(bytes)}";
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
