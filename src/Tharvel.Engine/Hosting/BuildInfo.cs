using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Tharvel.Engine.Hosting;

/// <summary>
/// Which build of the game is running: the version every assembly carries (from the repository's
/// VERSION file) and a hash of the content folder it plays. Two runs with the same <see cref="Id"/>
/// play the same game, so a replay names the build that recorded it by this id.
/// </summary>
public sealed class BuildInfo
{
    private const int ContentHashLength = 12;

    // Not content the game reads: the sources the content tools build packages from stay out of the hash,
    // so a build from the repository and its installed copy (which leaves them out) agree.
    private static readonly string[] SkippedFolders = ["packages-src"];

    // One hash per content folder and process: a verifier that judges many replays hashes its content once.
    private static readonly ConcurrentDictionary<string, Lazy<string>> ContentHashes = new(StringComparer.Ordinal);

    private readonly Lazy<string> _contentHash;

    /// <summary>
    /// The build playing the content folder <paramref name="contentRoot"/>; its hash is computed when first
    /// asked for, once per folder in a process.
    /// </summary>
    public BuildInfo(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _contentHash = ContentHashes.GetOrAdd(ContentRoot, root => new Lazy<string>(() => HashContent(root)));
    }

    /// <summary>The game's version, such as "1.0.0".</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("The engine assembly carries no version.");

    public string ContentRoot { get; }

    /// <summary>The first hexadecimal digits of the SHA-256 of the content folder (see <see cref="HashContent"/>).</summary>
    public string ContentHash => _contentHash.Value;

    /// <summary>The version and the content hash, such as "1.0.0+3f2a9c1b7d04".</summary>
    public string Id => $"{Version}+{ContentHash}";

    /// <summary>What <c>--version</c> prints.</summary>
    public string Describe() => $"Tharvel {Version} (build {Id})";

    /// <summary>
    /// Hashes every file under <paramref name="root"/> (but hidden files and the package sources): each file's
    /// path relative to the root with '/' between folders, its length and its bytes, in ordinal order of the
    /// paths, so the hash is the same on every system and for every order the file system lists them in.
    /// </summary>
    public static string HashContent(string root)
    {
        var files = new List<(string RelativePath, string FullPath)>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!IsSkipped(relative)) files.Add((relative, file));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[sizeof(long)];
        foreach (var (relativePath, fullPath) in files)
        {
            var bytes = File.ReadAllBytes(fullPath);
            hash.AppendData(Encoding.UTF8.GetBytes(relativePath));
            hash.AppendData([0]);
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..ContentHashLength];
    }

    private static bool IsSkipped(string relativePath)
    {
        var parts = relativePath.Split('/');
        return Array.Exists(parts, part => part.StartsWith('.'))
            || (parts.Length > 1 && Array.IndexOf(SkippedFolders, parts[0]) >= 0);
    }
}
