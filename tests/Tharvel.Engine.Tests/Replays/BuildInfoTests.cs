/*
 * Pins down how a build gets its name: the version, a hash of the code and a hash of the content
 * folder are joined by BuildInfo into one id. The content tests write small folders with
 * ContentFolder, hash them and compare, so a rule shows as two hashes that agree or differ.
 * RepositoryRoot serves the version test, which reads the VERSION file for itself.
 */
using System.Text.RegularExpressions;
using Tharvel.Engine.Replays;

namespace Tharvel.Engine.Tests.Replays;

public sealed class BuildInfoTests
{
    [Fact]
    public void The_version_is_the_one_in_the_VERSION_file()
    {
        var versionFile = Path.Combine(RepositoryRoot(), "VERSION");

        // Trim drops the line break a text file tends to end with; the version is expected without
        // it.
        Assert.Equal(File.ReadAllText(versionFile).Trim(), BuildInfo.Version);
    }

    private static readonly System.Reflection.Assembly[] Code = [typeof(BuildInfo).Assembly];

    [Fact]
    public void The_build_id_is_the_version_and_a_hash_of_the_code_and_the_content()
    {
        // The two files mean the same JSON and differ by one space, so differing ids show that the
        // text itself is hashed, not its parsed value.
        using var content = ContentFolder(("scenes/Title.jsonc", "{}"));
        using var other = ContentFolder(("scenes/Title.jsonc", "{ }"));
        var build = new BuildInfo(content.Path, Code);

        Assert.Matches("^[0-9a-f]{12}$", build.ContentHash);
        Assert.Matches($"^{Regex.Escape(BuildInfo.Version)}\\+[0-9a-f]{{12}}$", build.Id);
        Assert.Equal($"Tharvel {BuildInfo.Version} (build {build.Id})", build.Describe());
        // Rebuilding the id by hand takes one source hash per assembly given to the constructor,
        // here the single one in Code.
        Assert.Equal(BuildInfo.IdOf(BuildInfo.Version, [BuildInfo.SourceHashOf(Code[0])], build.ContentHash), build.Id);
        Assert.NotEqual(build.Id, new BuildInfo(other.Path, Code).Id);
        // Another source hash with the same version and content must give another id, so the code
        // counts too.
        Assert.NotEqual(build.Id, BuildInfo.IdOf(BuildInfo.Version, ["another"], build.ContentHash));
    }

    [Fact]
    public void The_source_hash_is_read_alike_from_a_loaded_assembly_and_from_its_file()
    {
        var engine = typeof(BuildInfo).Assembly;

        Assert.Matches("^[0-9a-f]{64}$", BuildInfo.SourceHashOf(engine));
        Assert.Equal(BuildInfo.SourceHashOf(engine), BuildInfo.SourceHashIn(File.ReadAllBytes(engine.Location)));
    }

    [Fact]
    public void A_content_folder_is_hashed_once_a_process_so_its_runs_share_one_build_id()
    {
        using var content = ContentFolder(("scenes/Title.jsonc", "{}"));
        var first = new BuildInfo(content.Path, Code);
        // Reading the id before the write makes sure the folder has been hashed in its first
        // state.
        var id = first.Id;
        File.WriteAllText(content.File("scenes/Title.jsonc"), "{ }");

        Assert.Equal(id, new BuildInfo(content.Path, Code).Id);
        // HashContent reads the folder again, so it sees the write that the remembered id above
        // ignores.
        Assert.NotEqual(first.ContentHash, BuildInfo.HashContent(content.Path));
    }

    [Fact]
    public void The_hash_does_not_depend_on_the_order_files_were_written()
    {
        using var first = ContentFolder(("scenes/a.jsonc", "a"), ("sprites/b.png", "b"), ("c.txt", "c"));
        using var second = ContentFolder(("c.txt", "c"), ("sprites/b.png", "b"), ("scenes/a.jsonc", "a"));

        Assert.Equal(BuildInfo.HashContent(first.Path), BuildInfo.HashContent(second.Path));
    }

    /// <summary>
    /// The rows are compared with scenes/a.jsonc holding "a" and sprites/bc holding "bc". Without
    /// framing the fourth row would go unnoticed: sprites/bc + bc and sprites/b + cbc both run
    /// together as sprites/bcbc.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Changes => new()
    {
        { "a byte of a file", [("scenes/a.jsonc", "A"), ("sprites/bc", "bc")] },
        { "a file's name", [("scenes/b.jsonc", "a"), ("sprites/bc", "bc")] },
        { "a file moved to another folder", [("a.jsonc", "a"), ("sprites/bc", "bc")] },
        // Path and bytes are framed: moving bytes from one file into its neighbour's name is a change.
        { "bytes moved between name and content", [("scenes/a.jsonc", "a"), ("sprites/b", "cbc")] },
        { "a file added", [("scenes/a.jsonc", "a"), ("sprites/bc", "bc"), ("sounds/x.wav", "")] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_the_content_changes_the_hash(string change, (string, string)[] changed)
    {
        using var original = ContentFolder(("scenes/a.jsonc", "a"), ("sprites/bc", "bc"));
        using var other = ContentFolder(changed);

        Assert.True(BuildInfo.HashContent(original.Path) != BuildInfo.HashContent(other.Path), change);
    }

    [Fact]
    public void Hidden_files_and_package_sources_are_not_content()
    {
        using var plain = ContentFolder(("scenes/a.jsonc", "a"));
        using var extra = ContentFolder(("scenes/a.jsonc", "a"), ("packages-src/bonus/scene.jsonc", "x"), (".DS_Store", "x"), ("scenes/.a.jsonc.swp", "x"));

        Assert.Equal(BuildInfo.HashContent(plain.Path), BuildInfo.HashContent(extra.Path));
    }

    private static TempFolder ContentFolder(params (string Path, string Text)[] files)
    {
        var folder = new TempFolder();
        foreach (var (path, text) in files)
        {
            var file = folder.File(path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return folder;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null above the root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VERSION"))) return dir.FullName;
        throw new DirectoryNotFoundException("No VERSION file above the tests.");
    }
}
