/*
 * Lays out the package tree of each system and inspects it in memory, without writing an archive.
 * Publish makes a folder like the one a build leaves for a runtime identifier, a Packages method
 * turns it into a PackageTree, and the tests ask that tree for paths, executable flags and text.
 */
namespace Tharvel.Release.Tests;

/// <summary>Where each system's package puts the program, its content, icons and notices, from a published folder made up here.</summary>
public sealed class PackagesTests : IDisposable
{
    private readonly Scratch _scratch = new();
    private readonly ReleaseInputs _release = new(Repository.Root, "2.0.1", DateTimeOffset.UnixEpoch);

    public void Dispose() => _scratch.Dispose();

    private Published Publish(string rid)
    {
        var target = Target.Find(rid);
        // Each file holds its own relative path as text, since only its place matters here. The
        // library and program names come from the target, so they follow a change to it.
        foreach (var file in target.NativeLibraries.Append(target.Executable).Append("Tharvel.dll").Append("content/scenes/Boot.jsonc"))
            _scratch.Write(Path.Combine(rid, file), file);
        return new Published(target, Path.Combine(_scratch.Path, rid), "");
    }

    [Fact]
    public void Linux_unpacks_into_one_folder_with_its_menu_entry_and_icons()
    {
        var tree = Packages.LinuxTarball(_release, Publish("linux-x64"), "notices");

        Assert.All(tree.Files, f => Assert.StartsWith("tharvel-2.0.1/", f.Path));
        // Single also fails when the path is missing or is there twice.
        Assert.True(tree.Files.Single(f => f.Path == "tharvel-2.0.1/Tharvel").Executable);
        Assert.True(tree.Files.Single(f => f.Path == "tharvel-2.0.1/libSDL2-2.0.so.0").Executable);
        Assert.False(tree.Files.Single(f => f.Path == "tharvel-2.0.1/content/scenes/Boot.jsonc").Executable);
        foreach (var path in new[] { "tharvel.desktop", "install-desktop-entry.sh", "THIRD-PARTY-NOTICES.txt", "icons/hicolor/16x16/apps/tharvel.png", "icons/hicolor/512x512/apps/tharvel.png" })
            Assert.True(tree.Contains("tharvel-2.0.1/" + path), path);
    }

    [Fact]
    public void Debian_installs_to_opt_with_the_menu_entry_icons_and_copyright_in_the_system_folders()
    {
        var tree = Packages.DebianTree(_release, Publish("linux-x64"), "notices");

        // The paths are relative to the root that the package is installed on. DEBIAN holds the
        // data for the package manager and is not installed with the rest.
        foreach (var path in new[] { "opt/tharvel/Tharvel", "opt/tharvel/content/scenes/Boot.jsonc", "usr/share/applications/tharvel.desktop", "usr/share/icons/hicolor/48x48/apps/tharvel.png", "usr/share/doc/tharvel/copyright", "opt/tharvel/THIRD-PARTY-NOTICES.txt", "DEBIAN/control" })
            Assert.True(tree.Contains(path), path);
        var control = ReadText(tree, "DEBIAN/control");
        Assert.Contains("Version: 2.0.1\n", control);
        // Debian's name for the x64 processor is amd64.
        Assert.Contains("Architecture: amd64\n", control);
        // The first digit must be 1 to 9, so a size rounded down to 0 fails.
        Assert.Matches(@"Installed-Size: [1-9]\d*\n", control);
    }

    [Fact]
    public void MacOS_is_a_bundle_with_the_program_in_MacOS_and_the_content_in_Resources()
    {
        var tree = Packages.MacZip(_release, Publish("osx-arm64"), "notices");

        Assert.True(tree.Contains("Tharvel.app/Contents/MacOS/Tharvel"));
        Assert.True(tree.Contains("Tharvel.app/Contents/Resources/content/scenes/Boot.jsonc"));
        // The content has to be moved and not copied: none may stay beside the program, where
        // Publish put it.
        Assert.DoesNotContain(tree.Files, f => f.Path.StartsWith("Tharvel.app/Contents/MacOS/content/", StringComparison.Ordinal));
        Assert.True(tree.Contains("Tharvel.app/Contents/Resources/tharvel.icns"));
        var plist = ReadText(tree, "Tharvel.app/Contents/Info.plist");
        // Matching the newline and tab between them ties the value to its key, so a change of
        // indentation fails here too.
        Assert.Contains("<key>CFBundleShortVersionString</key>\n\t<string>2.0.1</string>", plist);
        Assert.Contains("<key>NSHighResolutionCapable</key>\n\t<true/>", plist);
    }

    [Fact]
    public void Windows_unpacks_into_one_folder_with_the_program_and_the_notices()
    {
        var tree = Packages.WindowsZip(_release, Publish("win-x64"), "notices");

        Assert.True(tree.Contains("Tharvel/Tharvel.exe"));
        Assert.True(tree.Contains("Tharvel/SDL2.dll"));
        Assert.True(tree.Contains("Tharvel/THIRD-PARTY-NOTICES.txt"));
        // The text must have Windows line ends; a bare \n would not match.
        Assert.Contains("Tharvel 2.0.1\r\n\r\nStart the game: Tharvel.exe.\r\n", ReadText(tree, "Tharvel/README.txt"));
    }

    private static string ReadText(PackageTree tree, string path)
    {
        // Disposing the reader also closes the stream that Open returned.
        using var reader = new StreamReader(tree.Files.Single(f => f.Path == path).Open());
        return reader.ReadToEnd();
    }
}
