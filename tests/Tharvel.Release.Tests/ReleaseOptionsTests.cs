/*
 * Pins which command lines ReleaseOptions.Parse accepts or refuses, and the archive names Target
 * produces; each case is one string split on spaces, so no single argument can contain a space.
 */
namespace Tharvel.Release.Tests;

public sealed class ReleaseOptionsTests
{
    /// <summary>
    /// Passed to Parse as the VERSION file's content: it is the result when --version is absent,
    /// and --version 1.2.4 is refused against it.
    /// </summary>
    private const string VersionFile = "1.2.3";

    /// <summary>
    /// Without --rid five targets are chosen; osx-arm64 given twice counts once.
    /// </summary>
    [Theory]
    [InlineData("--out /tmp/r", false, "1.2.3", 5)]
    [InlineData("--version 1.2.3 --out /tmp/r --rid linux-x64 --rid win-x64", false, "1.2.3", 2)]
    [InlineData("--out /tmp/r --rid osx-arm64 --rid osx-arm64", false, "1.2.3", 1)]
    [InlineData("check --out /tmp/r --measure-start 3", true, "1.2.3", 5)]
    public void Good_command_lines_parse(string commandLine, bool check, string version, int targets)
    {
        var options = ReleaseOptions.Parse(commandLine.Split(' '), VersionFile);

        Assert.Equal((check, version, targets), (options.Check, options.Version, options.Targets.Count));
        // Parse yields an absolute path, so the expected value is resolved the same way, which on
        // Windows adds a drive.
        Assert.Equal(Path.GetFullPath("/tmp/r"), options.Output);
    }

    [Theory]
    [InlineData("--version 1.2.4 --out /tmp/r", "differs from the VERSION file (1.2.3)")]
    [InlineData("--version 1.2.3", "--out is needed")]
    [InlineData("--out /tmp/r --rid linux-x86", "unknown --rid 'linux-x86'")]
    [InlineData("--out /tmp/r --frobnicate", "unknown argument '--frobnicate'")]
    [InlineData("--out", "--out needs a value")]
    [InlineData("check --out /tmp/r --measure-start 0", "--measure-start needs a positive number")]
    public void Bad_command_lines_are_refused_with_the_reason(string commandLine, string reason)
    {
        var error = Assert.Throws<ReleaseException>(() => ReleaseOptions.Parse(commandLine.Split(' '), VersionFile));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Each_system_has_its_own_archive_form()
    {
        // Compares in sequence, so reordering Target.All fails too.
        Assert.Equal(
            ["tharvel-1.0.0-linux-x64.tar.gz", "tharvel-1.0.0-linux-arm64.tar.gz", "tharvel-1.0.0-win-x64.zip", "tharvel-1.0.0-osx-x64.zip", "tharvel-1.0.0-osx-arm64.zip"],
            Target.All.Select(t => t.ArchiveName("1.0.0")));
    }
}
