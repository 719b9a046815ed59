/*
 * Writes small package trees as tar.gz and zip and reads them back, to hold the archives to
 * repeatable bytes and the right file modes. The remaining tests cover PackageTree's own rules for
 * paths, duplicates and folders. Tree puts real files in the scratch folder, and Write picks the
 * format by the archive's extension.
 */
namespace Tharvel.Release.Tests;

public sealed class ArchivesTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>A tree of files written to disk in the given order, each with <paramref name="fileTime"/> as its time.</summary>
    private PackageTree Tree(string[] order, DateTime? fileTime = null)
    {
        var tree = new PackageTree();
        // A fresh folder for each tree keeps two trees in one test from overwriting each other's
        // files.
        var folder = Guid.NewGuid().ToString("N");
        foreach (var path in order)
        {
            var file = _scratch.Write(Path.Combine(folder, path), "bytes of " + path);
            File.SetLastWriteTimeUtc(file, fileTime ?? DateTime.UtcNow);
            // Only a path that ends in /Tharvel is marked executable; a bare Tharvel at the top
            // would not be.
            tree.AddFile(path, file, executable: path.EndsWith("/Tharvel", StringComparison.Ordinal));
        }
        return tree;
    }

    public static TheoryData<string> Forms => ["tar.gz", "zip"];

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_same_files_make_the_same_archive_whatever_order_they_came_in(string form)
    {
        var time = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
        var first = Path.Combine(_scratch.Path, "first." + form);
        var second = Path.Combine(_scratch.Path, "second." + form);

        // The trees differ in order and file times and share content and the given time, so equal
        // bytes mean that neither the order nor the times on disk reach the archive.
        Write(Tree(["game/Tharvel", "game/content/scenes/a.jsonc", "game/README.txt"], new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)), first, time);
        Write(Tree(["game/README.txt", "game/content/scenes/a.jsonc", "game/Tharvel"], new DateTime(2022, 2, 2, 0, 0, 0, DateTimeKind.Utc)), second, time);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Programs_unpack_runnable_and_the_rest_plain(string form)
    {
        var archive = Path.Combine(_scratch.Path, "package." + form);
        Write(Tree(["game/Tharvel", "game/content/scenes/a.jsonc"]), archive, DateTimeOffset.UnixEpoch.AddYears(40));

        var contents = ArchiveContents.Read(archive);

        Assert.Equal(["game/Tharvel", "game/content/scenes/a.jsonc"], contents.Paths.Order(StringComparer.Ordinal));
        Assert.Equal("rwxr-xr-x", Mode(contents["game/Tharvel"]!.Mode));
        Assert.Equal("rw-r--r--", Mode(contents["game/content/scenes/a.jsonc"]!.Mode));
        Assert.Equal("bytes of game/Tharvel"u8.ToArray(), contents["game/Tharvel"]!.Bytes);
    }

    /// <summary>
    /// Absolute paths and .. segments are refused, and so are empty and . segments, which would
    /// stay inside the package.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("game/../../x")]
    [InlineData("game//x")]
    [InlineData("./x")]
    public void A_path_that_leaves_the_package_is_refused(string path) =>
        Assert.Throws<ArgumentException>(() => new PackageTree().AddText(path, ""));

    [Fact]
    public void A_file_is_in_a_package_once()
    {
        var tree = Tree(["game/a"]);

        Assert.Throws<InvalidOperationException>(() => tree.AddText("game/a", "again"));
    }

    [Fact]
    public void Folders_come_before_what_they_hold()
    {
        var tree = Tree(["b/c/d", "a/e"]);

        // The folders come out sorted although b was added before a, with b ahead of b/c and the
        // files themselves left out.
        Assert.Equal(["a", "b", "b/c"], tree.Folders());
    }

    private static void Write(PackageTree tree, string archive, DateTimeOffset time)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) Archives.WriteZip(tree, archive, time);
        else Archives.WriteTarGz(tree, archive, time);
    }

    private static string Mode(UnixFileMode mode)
    {
        // Letter i stands for bit 8 - i. For octal 755 the bit of i = 4, group write, is clear and
        // gives '-', so the whole reads rwxr-xr-x.
        const string letters = "rwxrwxrwx";
        return new string([.. letters.Select((letter, i) => ((int)mode & (1 << (8 - i))) != 0 ? letter : '-')]);
    }
}
