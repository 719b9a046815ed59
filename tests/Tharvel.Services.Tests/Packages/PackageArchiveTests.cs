/*
 * Checks the archive format by itself, in memory and without a server: Write turns a set of paths
 * and bytes into an archive, Read turns it back, and Extract puts the files on disk. Unacceptable
 * entry names and damaged bytes must end in a PackageException, not in an exception of the zip
 * library. Only the extraction test touches the disk, in a temp folder it removes itself.
 */
using System.IO.Compression;
using System.Text;
using Tharvel.Services.Packages;

namespace Tharvel.Services.Tests.Packages;

public sealed class PackageArchiveTests
{
    /// <summary>
    /// Ordinal order puts capitals first, so AssetBundleManifest precedes scenes and sprites
    /// whatever the order written here. The round trip compares keys in this order.
    /// </summary>
    private static readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal)
    {
        ["scenes/A.jsonc"] = Encoding.UTF8.GetBytes("{ \"objects\": [] }"),
        ["sprites/a.png"] = PackageSet.TinyPng(),
        ["AssetBundleManifest"] = Encoding.UTF8.GetBytes("{}"),
    };

    /// <summary>A zip archive with one entry of exactly this name, as a hostile server could send it.</summary>
    private static byte[] ZipWithEntry(string entryName)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Declared inside the block, so the entry is closed before the zip, which writes its
            // directory of entries on disposal.
            using var s = zip.CreateEntry(entryName).Open();
            s.Write("evil"u8);
        }
        return stream.ToArray();
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sprites/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("sprites\\..\\..\\evil.txt")]
    [InlineData("\\\\server\\share\\evil.txt")]
    [InlineData("a//evil.txt")]
    [InlineData("./evil.txt")]
    [InlineData("sprites/..")]
    [InlineData("evil.txt.")]
    [InlineData("evil\u0001.txt")]
    public void An_entry_that_would_leave_the_package_is_refused(string entryName)
    {
        var e = Assert.Throws<PackageException>(() => PackageArchive.Read(ZipWithEntry(entryName), "hostile"));
        Assert.Contains("outside the package", e.Message);
    }

    public static TheoryData<string, byte[]> DamagedArchives()
    {
        // The damaged cases are cut from a valid archive, so each differs from a good one only by
        // its damage. The last 22 bytes are the zip end record when there is no archive comment;
        // zeroing them keeps the length but loses the way to the entries.
        var whole = PackageArchive.Write(Files);
        return new()
        {
            { "empty", [] },
            { "not an archive", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
            { "cut in half", whole[..(whole.Length / 2)] },
            { "last byte missing", whole[..^1] },
            { "end record garbled", [.. whole[..^22], .. new byte[22]] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_or_truncated_archive_is_an_error_naming_the_package(string what, byte[] bytes)
    {
        var e = Assert.Throws<PackageException>(() => PackageArchive.Read(bytes, "bonus.hd"));
        Assert.True(e.Message.Contains("'bonus.hd'"), $"{what}: {e.Message}");
    }

    [Fact]
    public void Writing_is_deterministic_and_reads_back_the_same_files()
    {
        var first = PackageArchive.Write(Files);
        // The same files handed over in reverse order must give identical bytes, or equal content
        // would get different hashes.
        var shuffled = new Dictionary<string, byte[]>(Files.Reverse());
        Assert.Equal(first, PackageArchive.Write(shuffled));
        var read = PackageArchive.Read(first, "p");
        Assert.Equal(Files.Keys, read.Keys);
        foreach (var (path, bytes) in Files) Assert.Equal(bytes, read[path]);
    }

    [Fact]
    public void Extracting_writes_the_files_below_the_folder_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "tharvel-extract-" + Guid.NewGuid().ToString("N"));
        try
        {
            PackageArchive.Extract(Files, root);
            Assert.Equal(Files["scenes/A.jsonc"], File.ReadAllBytes(Path.Combine(root, "scenes", "A.jsonc")));
            // From root/more the path '../outside.txt' would land in root, which is where the next
            // line looks.
            Assert.Throws<PackageException>(() => PackageArchive.Extract(new Dictionary<string, byte[]> { ["../outside.txt"] = [1] }, Path.Combine(root, "more")));
            Assert.False(File.Exists(Path.Combine(root, "outside.txt")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
