
/*
 * Checks how the data folder is chosen: a path given as an option is resolved and created on disk,
 * while the Linux default is worked out from the two strings passed in.
 */
using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Fact]
    public void The_option_is_made_absolute_and_created()
    {
        using var temp = new TempFolder();

        // Path.Combine keeps the "..", so the equality below holds only if Resolve collapses it.
        var folder = DataFolder.Resolve(Path.Combine(temp.Path, "a", "..", "data"));

        Assert.Equal(Path.Combine(temp.Path, "data"), folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "save.json"), DataFolder.SaveFile(folder));
    }

    [Theory]
    [InlineData("/xdg/data", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("relative/data", false)]
    public void On_Linux_the_folder_follows_an_absolute_XDG_DATA_HOME(string? xdgDataHome, bool usesXdgDataHome)
    {
        const string home = "/home/p";
        // Null, empty and relative values fall back to home, giving /home/p/.local/share/Tharvel.
        var expected = usesXdgDataHome ? Path.Combine(xdgDataHome!, "Tharvel") : Path.Combine(home, ".local", "share", "Tharvel");

        Assert.Equal(expected, DataFolder.FreedesktopDataFolder(xdgDataHome, home));
    }
}
