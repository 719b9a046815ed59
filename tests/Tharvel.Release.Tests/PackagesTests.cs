/*
 * Builds the Linux, Debian, macOS and Windows package trees from a small folder written to disk,
 * then checks which paths they hold, which files are executable and what the generated texts say.
 * Publish writes that folder, a Packages method turns it into a PackageTree, and the assertions
 * look files up by their path in the tree. ReadText and Gunzip read a file's text back out of the
 * tree. xUnit makes a new instance for each test, so no two tests share the scratch folder that
 * Dispose deletes. The lintian test builds no package and reads the repository's own overrides
 * file.
 */
namespace Tharvel.Release.Tests;

/// <summary>Where each system's package puts the program, its content, icons and notices, from a published folder made up here.</summary>
public sealed class PackagesTests : IDisposable
{
    private readonly Scratch _scratch = new();
    /// <summary>
    /// The version here must agree with the 2.0.1 written out in the expected paths and texts
    /// below.
    /// </summary>
    private readonly ReleaseInputs _release = new(Repository.Root, "2.0.1", DateTimeOffset.UnixEpoch);

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Writes the target's native libraries, its executable, one managed assembly and one scene
    /// under a folder named after the runtime identifier. The text of a file is its own relative
    /// name, so no real binaries are needed. Call it before the Packages method, which is handed
    /// the folder's path.
    /// </summary>
    private Published Publish(string rid)
    {
        var target = Target.Find(rid);
        foreach (var file in target.NativeLibraries.Append(target.Executable).Append("Tharvel.dll").Append("content/scenes/Boot.jsonc"))
            _scratch.Write(Path.Combine(rid, file), file);
        return new Published(target, Path.Combine(_scratch.Path, rid), "");
    }

    [Fact]
    public void Linux_unpacks_into_one_folder_with_its_menu_entry_listing_and_icons()
    {
        var tree = Packages.LinuxTarball(_release, Publish("linux-x64"), "notices", "<component/>");

        Assert.All(tree.Files, f => Assert.StartsWith("tharvel-2.0.1/", f.Path));
        Assert.True(tree.Files.Single(f => f.Path == "tharvel-2.0.1/Tharvel").Executable);
        // Shared libraries are loaded, not run.
        Assert.False(tree.Files.Single(f => f.Path == "tharvel-2.0.1/libSDL2-2.0.so.0").Executable);
        Assert.False(tree.Files.Single(f => f.Path == "tharvel-2.0.1/content/scenes/Boot.jsonc").Executable);
        foreach (var path in new[] { "org.tharvel.Tharvel.desktop", "org.tharvel.Tharvel.metainfo.xml", "install-desktop-entry.sh", "THIRD-PARTY-NOTICES.txt", "icons/hicolor/16x16/apps/tharvel.png", "icons/hicolor/512x512/apps/tharvel.png" })
            Assert.True(tree.Contains("tharvel-2.0.1/" + path), path);
    }

    [Fact]
    public void Debian_installs_the_program_in_usr_lib_its_command_in_usr_games_and_its_documents_where_Debian_keeps_them()
    {
        var documents = new Packages.DebianDocuments("copyright text", "changelog text", "man page text", "<component/>");
        var tree = Packages.DebianTree(_release, Publish("linux-x64"), "notices", documents);

        foreach (var path in new[] { "usr/lib/tharvel/Tharvel", "usr/lib/tharvel/content/scenes/Boot.jsonc", "usr/lib/tharvel/THIRD-PARTY-NOTICES.txt", "usr/share/applications/org.tharvel.Tharvel.desktop", "usr/share/metainfo/org.tharvel.Tharvel.metainfo.xml", "usr/share/icons/hicolor/48x48/apps/tharvel.png", "usr/share/lintian/overrides/tharvel" })
            Assert.True(tree.Contains(path), path);
        Assert.DoesNotContain(tree.Files, f => f.Path.StartsWith("opt/", StringComparison.Ordinal));
        Assert.True(tree.Files.Single(f => f.Path == "usr/games/tharvel").Executable);
        // The expected text ends in a bare \n, so a script written with CRLF line endings would
        // fail here. The quoted "$@" hands the player's arguments on unsplit.
        Assert.Contains("exec /usr/lib/tharvel/Tharvel \"$@\"\n", ReadText(tree, "usr/games/tharvel"));
        Assert.False(tree.Files.Single(f => f.Path == "usr/lib/tharvel/libopenal.so").Executable);
        Assert.Equal("copyright text", ReadText(tree, "usr/share/doc/tharvel/copyright"));
        Assert.Equal("changelog text", Gunzip(tree, "usr/share/doc/tharvel/changelog.gz"));
        Assert.Equal("man page text", Gunzip(tree, "usr/share/man/man6/tharvel.6.gz"));
        // Installed-Size counts units of 1024 bytes and is rounded up: 2049 bytes are two full
        // units and one byte over, which gives 3.
        var control = Packages.DebianControl(_release, 2049);
        Assert.Contains("Version: 2.0.1\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        Assert.Contains("Installed-Size: 3\n", control);
    }

    [Fact]
    public void Every_lintian_override_names_its_reason_on_the_line_above()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "tools", "Tharvel.Release", "files", "lintian-overrides"));

        // An entry must start with "tharvel: " and have a "# " comment directly above it. Blank
        // lines and comments are passed over, so two entries in a row fail at the second, and an
        // entry on the first line fails because nothing stands above it.
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Length > 0 && !lines[i].StartsWith('#')) Assert.True(i > 0 && lines[i - 1].StartsWith("# ", StringComparison.Ordinal) && lines[i].StartsWith("tharvel: ", StringComparison.Ordinal), $"line {i + 1}: '{lines[i]}'");
    }

    [Fact]
    public void MacOS_is_a_bundle_with_the_program_in_MacOS_and_the_content_in_Resources()
    {
        var tree = Packages.MacZip(_release, Publish("osx-arm64"), "notices");

        Assert.True(tree.Contains("Tharvel.app/Contents/MacOS/Tharvel"));
        Assert.True(tree.Contains("Tharvel.app/Contents/Resources/content/scenes/Boot.jsonc"));
        // Finding the content in Resources is not enough: a second copy beside the program would
        // pass the check above, so this one rules it out.
        Assert.DoesNotContain(tree.Files, f => f.Path.StartsWith("Tharvel.app/Contents/MacOS/content/", StringComparison.Ordinal));
        Assert.True(tree.Contains("Tharvel.app/Contents/Resources/tharvel.icns"));
        var plist = ReadText(tree, "Tharvel.app/Contents/Info.plist");
        // The line break and tab between key and value are part of the match, which ties the
        // version to this key and not to another one in the file.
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
        // The Windows text is expected with CRLF line endings, unlike the Debian script and
        // control file.
        Assert.Contains("Tharvel 2.0.1\r\n\r\nStart the game: Tharvel.exe.\r\n", ReadText(tree, "Tharvel/README.txt"));
    }

    /// <summary>
    /// Decompresses one file of the tree to text. Single throws when the path is missing or occurs
    /// twice, so a misplaced file fails the test here too.
    /// </summary>
    private static string Gunzip(PackageTree tree, string path)
    {
        using var gzip = new System.IO.Compression.GZipStream(tree.Files.Single(f => f.Path == path).Open(), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        return reader.ReadToEnd();
    }

    private static string ReadText(PackageTree tree, string path)
    {
        using var reader = new StreamReader(tree.Files.Single(f => f.Path == path).Open());
        return reader.ReadToEnd();
    }
}
