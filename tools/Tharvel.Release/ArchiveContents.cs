/*
 * Reads a finished .tar.gz or .zip back into memory, so that the mode and bytes of its files can
 * be looked up by path. Read picks the format's reader by the archive's name, and that reader
 * fills a dictionary which the private constructor wraps. Both readers keep files only, leave
 * folder entries out and compare paths by exact case. The contents are fully copied before the
 * archive is closed, so the result does not depend on the file afterwards.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Tharvel.Release;

/// <summary>One file read back from an archive: its mode and its bytes.</summary>
internal sealed record ArchivedFile(UnixFileMode Mode, byte[] Bytes)
{
    /// <summary>
    /// Tests the owner's execute bit alone; the group and other bits play no part.
    /// </summary>
    public bool Executable => (Mode & UnixFileMode.UserExecute) != 0;
}

/// <summary>The files of a .tar.gz or .zip, by path, read back as an unpacking program sees them.</summary>
internal sealed class ArchiveContents
{
    private readonly Dictionary<string, ArchivedFile> _files;

    private ArchiveContents(Dictionary<string, ArchivedFile> files) => _files = files;

    public IReadOnlyCollection<string> Paths => _files.Keys;

    /// <summary>
    /// Gives null for a path the archive does not hold, so a caller can test for a missing file
    /// without an exception.
    /// </summary>
    public ArchivedFile? this[string path] => _files.GetValueOrDefault(path);

    public static ArchiveContents Read(string archive) =>
        archive.EndsWith(".zip", StringComparison.Ordinal) ? ReadZip(archive) : ReadTarGz(archive);

    private static ArchiveContents ReadTarGz(string archive)
    {
        var files = new Dictionary<string, ArchivedFile>(StringComparer.Ordinal);
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders, links and other special entries are passed over; V7RegularFile is how the
            // oldest tar format marks a plain file.
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            using var bytes = new MemoryStream();
            // An entry without data has a null DataStream and becomes a file of zero bytes.
            entry.DataStream?.CopyTo(bytes);
            // Assigning by index lets a later entry of the same path replace the earlier one, as
            // unpacking in order would.
            files[entry.Name] = new ArchivedFile(entry.Mode, bytes.ToArray());
        }
        return new ArchiveContents(files);
    }

    private static ArchiveContents ReadZip(string archive)
    {
        var files = new Dictionary<string, ArchivedFile>(StringComparer.Ordinal);
        using var zip = ZipFile.OpenRead(archive);
        foreach (var entry in zip.Entries)
        {
            // A zip has no entry type here; a folder is known by the slash that ends its name.
            if (entry.FullName.EndsWith('/')) continue;
            using var stream = entry.Open();
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            // The Unix mode sits in the upper 16 bits, and the mask keeps the nine permission
            // bits, dropping the file type and the sign bits the shift brings in. For example
            // 0x81ED0000 gives 0x1ED, which is octal 755.
            files[entry.FullName] = new ArchivedFile((UnixFileMode)((entry.ExternalAttributes >> 16) & 0x1FF), bytes.ToArray());
        }
        return new ArchiveContents(files);
    }
}
