using System.IO.Compression;

namespace Tharvel.Services.Packages;

/// <summary>A content package that cannot be used: unreadable, damaged, too large, or with an entry that would leave it.</summary>
public sealed class PackageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The package format: a zip archive of data files under content-relative paths
/// ("scenes/BonusStage.jsonc", "sprites/bonus_sky.png", "AssetBundleManifest"); no code. Reading
/// checks every entry before any is used. Writing is deterministic: the same files give the same
/// bytes (on the same operating system and runtime).
/// </summary>
public static class PackageArchive
{
    /// <summary>The most a package (and all its files together, unpacked) may hold.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    // Zip times are local and start in 1980; one fixed time keeps the bytes the same.
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Every file of a package, by path in ordinal order.</summary>
    /// <exception cref="PackageException">The archive is damaged or truncated, too large, or has an entry whose path would leave the package or is there twice.</exception>
    public static SortedDictionary<string, byte[]> Read(byte[] bytes, string name)
    {
        if (bytes.Length > MaxBytes) throw new PackageException($"Package '{name}' is {bytes.Length} bytes, more than the {MaxBytes} a package may have.");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            // Case-blind, so that no two entries land on one file of a case-insensitive disk.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0 && IsSafePath(entry.FullName.TrimEnd('/'))) continue; // a folder
                if (!IsSafePath(entry.FullName))
                    throw new PackageException($"Package '{name}' is refused: its entry '{Printable(entry.FullName)}' would lie outside the package.");
                if (!seen.Add(entry.FullName)) throw new PackageException($"Package '{name}' is refused: it holds '{entry.FullName}' twice.");
                total += entry.Length;
                if (entry.Length > MaxBytes || total > MaxBytes) throw new PackageException($"Package '{name}' unpacks to more than the {MaxBytes} bytes a package may have.");
                files.Add(entry.FullName, ReadEntry(entry));
            }
            return files;
        }
        catch (InvalidDataException e) { throw Damaged(name, e); }
        catch (IOException e) { throw Damaged(name, e); }
    }

    /// <summary>Writes <paramref name="files"/> (path → bytes) into <paramref name="root"/>, which must not exist yet.</summary>
    /// <exception cref="PackageException">A path would leave the folder.</exception>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static void Extract(IReadOnlyDictionary<string, byte[]> files, string root)
    {
        root = Path.GetFullPath(root);
        Directory.CreateDirectory(root);
        foreach (var (path, bytes) in files)
        {
            // Read has checked the paths already; this keeps the writer safe on its own.
            var target = Path.GetFullPath(Path.Combine(root, path));
            if (!IsSafePath(path) || !target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackageException($"The entry '{Printable(path)}' would lie outside '{root}'.");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>The package of <paramref name="files"/> (path → bytes): entries in ordinal path order, fixed times, compressed.</summary>
    /// <exception cref="PackageException">A path is not a plain relative path inside the package.</exception>
    public static byte[] Write(IReadOnlyDictionary<string, byte[]> files)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var path in files.Keys.Order(StringComparer.Ordinal))
            {
                if (!IsSafePath(path)) throw new PackageException($"'{Printable(path)}' is not a path inside a package (plain names joined by '/').");
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = 0;
                using var output = entry.Open();
                output.Write(files[path]);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// A relative path of plain names joined by '/': no root, drive, backslash, empty, "." or ".."
    /// segment, and no control characters, so that it names a file inside the package's folder on
    /// every operating system.
    /// </summary>
    public static bool IsSafePath(string path)
    {
        if (path.Length == 0 || path.Length > 240) return false;
        foreach (var c in path)
            if (c < ' ' || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '\u007f') return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.EndsWith('.') || segment.EndsWith(' ')) return false;
        return !Path.IsPathRooted(path);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var input = entry.Open();
        input.ReadExactly(bytes);
        if (input.ReadByte() >= 0) throw new InvalidDataException($"'{entry.FullName}' holds more than its stated {entry.Length} bytes");
        return bytes;
    }

    private static PackageException Damaged(string name, Exception e) => new($"Package '{name}' is damaged or truncated: {e.Message}", e);

    private static string Printable(string path)
    {
        var chars = path.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
