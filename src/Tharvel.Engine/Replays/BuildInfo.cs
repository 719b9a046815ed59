using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Tharvel.Engine.Replays;

/// <summary>
/// Which build of the game is running: the version every assembly carries (from the repository's
/// VERSION file), the simulation's code and the content folder it plays. The code is named by the hash
/// of the sources each of its assemblies was built from, which the build writes into it (the assembly
/// metadata "SourceHash", see src/SourceHash.targets): it depends on the source files alone, not on the
/// system, the compiler's output or ReadyToRun, so every system's release of one commit has the same
/// id, and a change to one constant of the simulation gives another. Two runs with the same
/// <see cref="Id"/> play the same game, so a replay names the build that recorded it by this id.
/// </summary>
public sealed class BuildInfo
{
    private const int HashLength = 12;
    private const string SourceHashKey = "SourceHash";

    // Not content the game reads: the sources the content tools build packages from stay out of the hash,
    // so a build from the repository and its installed copy (which leaves them out) agree.
    private static readonly string[] SkippedFolders = ["packages-src"];

    // One hash per content folder and process: a verifier that judges many replays hashes its content once.
    private static readonly ConcurrentDictionary<string, Lazy<string>> ContentHashes = new(StringComparer.Ordinal);

    private readonly Lazy<string> _contentHash;
    private readonly string[] _sourceHashes;

    /// <summary>
    /// The build of the simulation in <paramref name="code"/> (the engine's, the services' and the game's assemblies)
    /// playing the content folder <paramref name="contentRoot"/>; the content's hash is computed when
    /// first asked for, once per folder in a process.
    /// </summary>
    public BuildInfo(string contentRoot, IEnumerable<Assembly> code)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _contentHash = ContentHashes.GetOrAdd(ContentRoot, root => new Lazy<string>(() => HashContent(root)));
        _sourceHashes = [.. code.Distinct().Select(SourceHashOf)];
    }

    /// <summary>The game's version, such as "1.0.0".</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("The engine assembly carries no version.");

    public string ContentRoot { get; }

    /// <summary>The first hexadecimal digits of the SHA-256 of the content folder (see <see cref="HashContent(string)"/>).</summary>
    public string ContentHash => _contentHash.Value;

    /// <summary>The version and a hash of the code's source hashes and the content hash, such as "1.0.0+3f2a9c1b7d04".</summary>
    public string Id => IdOf(Version, _sourceHashes, ContentHash);

    /// <summary>What <c>--version</c> prints.</summary>
    public string Describe() => $"Tharvel {Version} (build {Id})";

    /// <summary>The build id of <paramref name="version"/> with code of <paramref name="sourceHashes"/> (in any order) and content of <paramref name="contentHash"/>.</summary>
    public static string IdOf(string version, IEnumerable<string> sourceHashes, string contentHash)
    {
        var text = $"code {string.Join(' ', sourceHashes.Order(StringComparer.Ordinal))}\ncontent {contentHash}\n";
        return $"{version}+{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..HashLength]}";
    }

    /// <summary>The hash of the sources <paramref name="assembly"/> was built from.</summary>
    public static string SourceHashOf(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == SourceHashKey)?.Value
        ?? throw new InvalidOperationException($"The assembly {assembly.GetName().Name} carries no source hash: it was not built with src/SourceHash.targets.");

    /// <summary>The hash of the sources the assembly <paramref name="image"/> was built from, read from its metadata without loading it (a release of any system).</summary>
    public static string SourceHashIn(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = metadata.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference) continue;
            var type = metadata.GetTypeReference((TypeReferenceHandle)metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent);
            if (metadata.GetString(type.Name) != nameof(AssemblyMetadataAttribute)) continue;
            // The value blob: the prolog 0x0001, then the key and the value as serialized strings.
            var blob = metadata.GetBlobReader(attribute.Value);
            if (blob.ReadUInt16() != 1 || blob.ReadSerializedString() != SourceHashKey) continue;
            return blob.ReadSerializedString() ?? "";
        }
        throw new InvalidOperationException("The assembly carries no source hash.");
    }

    /// <summary>
    /// Hashes every file under <paramref name="root"/> (but hidden files and the package sources): each file's
    /// path relative to the root with '/' between folders, its length and its bytes, in ordinal order of the
    /// paths, so the hash is the same on every system and for every order the file system lists them in.
    /// </summary>
    public static string HashContent(string root) =>
        HashContent(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => (Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'), (Func<byte[]>)(() => File.ReadAllBytes(file)))));

    /// <summary>As <see cref="HashContent(string)"/>, over files given by their relative paths (the content folder of a release archive).</summary>
    public static string HashContent(IEnumerable<(string RelativePath, Func<byte[]> Bytes)> content)
    {
        var files = content.Where(file => !IsSkipped(file.RelativePath)).ToList();
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[sizeof(long)];
        foreach (var (relativePath, read) in files)
        {
            var bytes = read();
            hash.AppendData(Encoding.UTF8.GetBytes(relativePath));
            hash.AppendData([0]);
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..HashLength];
    }

    private static bool IsSkipped(string relativePath)
    {
        var parts = relativePath.Split('/');
        return Array.Exists(parts, part => part.StartsWith('.'))
            || (parts.Length > 1 && Array.IndexOf(SkippedFolders, parts[0]) >= 0);
    }
}
