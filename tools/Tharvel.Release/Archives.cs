using System.Formats.Tar;
using System.IO.Compression;

namespace Tharvel.Release;

/// <summary>
/// Writes a package tree as a .tar.gz or a .zip, or into a folder. Every entry gets the same time and
/// owner and a mode that says only whether it runs, so an archive depends on the files alone.
/// </summary>
internal static class Archives
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runs = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    public static UnixFileMode ModeOf(PackageFile file) => file.Executable ? Runs : Plain;

    public static void WriteTarGz(PackageTree tree, string archive, DateTimeOffset time)
    {
        using var output = File.Create(archive);
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Gnu, leaveOpen: false);
        foreach (var folder in tree.Folders())
            tar.WriteEntry(new GnuTarEntry(TarEntryType.Directory, folder + "/") { Mode = Runs | UnixFileMode.UserWrite, ModificationTime = time, UserName = "root", GroupName = "root" });
        foreach (var file in tree.Files)
        {
            using var data = file.Open();
            tar.WriteEntry(new GnuTarEntry(TarEntryType.RegularFile, file.Path) { Mode = ModeOf(file), ModificationTime = time, UserName = "root", GroupName = "root", DataStream = data });
        }
    }

    // A zip entry's time is an MS-DOS date, which starts in 1980.
    private static readonly DateTimeOffset FirstZipTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void WriteZip(PackageTree tree, string archive, DateTimeOffset time)
    {
        if (time < FirstZipTime) time = FirstZipTime;
        using var output = File.Create(archive);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var folder in tree.Folders())
        {
            var entry = zip.CreateEntry(folder + "/");
            entry.LastWriteTime = time;
            entry.ExternalAttributes = UnixAttributes(UnixDirectory, Runs | UnixFileMode.UserWrite);
        }
        foreach (var file in tree.Files)
        {
            var entry = zip.CreateEntry(file.Path, CompressionLevel.SmallestSize);
            entry.LastWriteTime = time;
            // The Unix mode in the upper half keeps the programs runnable when unpacked on macOS or Linux.
            entry.ExternalAttributes = UnixAttributes(UnixRegularFile, ModeOf(file));
            using var source = file.Open();
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }

    /// <summary>Writes the tree's files under <paramref name="folder"/> with their modes (for tools that package a folder).</summary>
    public static void WriteFolder(PackageTree tree, string folder)
    {
        foreach (var file in tree.Files)
        {
            var target = Path.Combine(folder, file.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var source = file.Open())
            using (var output = File.Create(target))
                source.CopyTo(output);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, ModeOf(file));
        }
        if (OperatingSystem.IsWindows()) return;
        foreach (var path in tree.Folders())
            File.SetUnixFileMode(Path.Combine(folder, path), Runs | UnixFileMode.UserWrite);
    }

    private const int UnixRegularFile = 0x8000, UnixDirectory = 0x4000;

    private static int UnixAttributes(int type, UnixFileMode mode) => (type | (int)mode) << 16;
}
