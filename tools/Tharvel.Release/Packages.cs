using System.Text.RegularExpressions;

namespace Tharvel.Release;

/// <summary>What every package of one release is made from.</summary>
internal sealed record ReleaseInputs(string Repository, string Version, DateTimeOffset Time)
{
    /// <summary>The macOS bundle's identifier, which signing and notarisation tie to the publisher's account.</summary>
    public const string BundleId = "org.tharvel.Tharvel";

    /// <summary>Who answers for the Debian package (a placeholder address until a publisher takes it on).</summary>
    public const string Maintainer = "The Tharvel developers <releases@tharvel.invalid>";

    /// <summary>Who makes the game, as the software centres and the copyright file name them.</summary>
    public const string Developer = "The Tharvel developers";

    /// <summary>The AppStream id, which the menu entry's file name and the listing's file name carry.</summary>
    public const string AppId = "org.tharvel.Tharvel";

    /// <summary>
    /// Where the archives of each version are published, with the screenshots beside them (a placeholder
    /// until a publisher takes it on): the listing's screenshots point into VERSION/ there.
    /// </summary>
    public const string DownloadsUrl = "https://releases.tharvel.invalid";

    /// <summary>
    /// The licence of the game's own code, art, sounds and texts. The repository grants none, so every
    /// right is kept; a publisher who licenses the game names the licence here (an SPDX expression).
    /// </summary>
    public const string ProjectLicence = "LicenseRef-proprietary";

    public const string ProjectLicenceText = """
        All rights reserved. The game's own code, art, sounds and texts come with no licence
        to copy, change or pass them on; the parts named below are under their own licences.
        """;

    /// <summary>The licence of the AppStream listing itself, which software centres copy into their catalogues.</summary>
    public const string MetadataLicence = "CC0-1.0";

    /// <summary>The menu entry's file name.</summary>
    public const string DesktopEntry = AppId + ".desktop";

    /// <summary>The AppStream listing's file name.</summary>
    public const string MetainfoFile = AppId + ".metainfo.xml";

    public string Icons => Path.Combine(Repository, "src", "Tharvel.Desktop", "icons");

    public string Icon(int size) => Path.Combine(Icons, $"tharvel-{size}.png");

    /// <summary>A file of tools/Tharvel.Release/files with its @NAME@ fields filled in.</summary>
    public string Template(string name, params (string Field, string Value)[] fields)
    {
        var text = File.ReadAllText(Path.Combine(Repository, "tools", "Tharvel.Release", "files", name));
        foreach (var (field, value) in fields.Append(("VERSION", Version)))
            text = text.Replace($"@{field}@", value, StringComparison.Ordinal);
        var left = Regex.Match(text, "@[A-Z_]+@");
        return left.Success ? throw new ReleaseException($"{name}: nothing fills {left.Value}") : text;
    }
}

/// <summary>The package of each system, in the form that system expects.</summary>
internal static class Packages
{
    /// <summary>The icon sizes of the hicolor theme that the packages carry.</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256, 512];

    private const string Notices = "THIRD-PARTY-NOTICES.txt";

    /// <summary>Linux: a folder to unpack anywhere, with a menu entry, its listing and icons that a script adds for the user.</summary>
    public static PackageTree LinuxTarball(ReleaseInputs release, Published published, string notices, string metainfo)
    {
        var root = $"tharvel-{release.Version}";
        var tree = new PackageTree();
        tree.AddFolder(root, published.Folder, file => Runs(published.Target, file));
        AddDesktopEntry(tree, release, root, $"{root}/icons", exec: "tharvel");
        tree.AddText($"{root}/{ReleaseInputs.MetainfoFile}", metainfo);
        tree.AddFile($"{root}/install-desktop-entry.sh", Path.Combine(release.Repository, "tools", "Tharvel.Release", "files", "install-desktop-entry.sh"), executable: true);
        tree.AddText($"{root}/{Notices}", notices);
        tree.AddText($"{root}/README.txt", $"""
            Tharvel {release.Version}

            Start the game: ./Tharvel (or open it from the file manager).
            Add it to the application menu, with its icon: ./install-desktop-entry.sh (--remove takes it away).
            Needs OpenGL, which desktop Linux systems have.
            Saves, settings and replays are kept in $XDG_DATA_HOME/Tharvel (by default ~/.local/share/Tharvel);
            a newer version unpacked elsewhere finds them there.
            """);
        return tree;
    }

    /// <summary>Where the Debian package installs the program: a program's private files belong under /usr/lib.</summary>
    public const string DebianProgram = "usr/lib/tharvel";

    /// <summary>The Debian package's own documents, each made from the repository's one source of it.</summary>
    public sealed record DebianDocuments(string Copyright, string Changelog, string ManPage, string Metainfo);

    /// <summary>
    /// Debian: the program in /usr/lib/tharvel, its command in /usr/games, the manual page, the changelog,
    /// the menu entry with its listing and icons. The link in /usr/bin and the control files are made when
    /// the package is built.
    /// </summary>
    public static PackageTree DebianTree(ReleaseInputs release, Published published, string notices, DebianDocuments documents)
    {
        var tree = new PackageTree();
        tree.AddFolder(DebianProgram, published.Folder, file => Runs(published.Target, file));
        tree.AddText("usr/games/tharvel", $"""
            #!/bin/sh
            # Starts Tharvel, which is installed in /{DebianProgram}.
            exec /{DebianProgram}/{published.Target.Executable} "$@"

            """, executable: true);
        AddDesktopEntry(tree, release, "usr/share/applications", "usr/share/icons", exec: "tharvel");
        tree.AddText($"usr/share/metainfo/{ReleaseInputs.MetainfoFile}", documents.Metainfo);
        tree.AddText("usr/share/doc/tharvel/copyright", documents.Copyright);
        tree.AddBytes("usr/share/doc/tharvel/changelog.gz", Gzip(documents.Changelog));
        tree.AddBytes("usr/share/man/man6/tharvel.6.gz", Gzip(documents.ManPage));
        tree.AddFile("usr/share/lintian/overrides/tharvel", Path.Combine(release.Repository, "tools", "Tharvel.Release", "files", "lintian-overrides"));
        tree.AddText($"{DebianProgram}/{Notices}", notices);
        return tree;
    }

    /// <summary>The package's control file, for files of <paramref name="installedBytes"/> in all (written once the files are final).</summary>
    public static string DebianControl(ReleaseInputs release, long installedBytes) =>
        release.Template("control", ("MAINTAINER", ReleaseInputs.Maintainer), ("INSTALLED_SIZE", ((installedBytes + 1023) / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    // Debian's documents are compressed at the highest level, with no name or time in the header.
    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize))
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n")));
        return output.ToArray();
    }

    /// <summary>Windows: a folder with Tharvel.exe, which carries the icon and the version.</summary>
    public static PackageTree WindowsZip(ReleaseInputs release, Published published, string notices)
    {
        var tree = new PackageTree();
        tree.AddFolder("Tharvel", published.Folder, file => Runs(published.Target, file));
        tree.AddText($"Tharvel/{Notices}", notices);
        tree.AddText("Tharvel/README.txt", $"""
            Tharvel {release.Version}

            Start the game: Tharvel.exe.
            Saves, settings and replays are kept in %APPDATA%\Tharvel; a newer version unpacked elsewhere finds them there.
            """, lineEnd: "\r\n");
        return tree;
    }

    /// <summary>macOS: Tharvel.app, the program in Contents/MacOS and its content in Contents/Resources.</summary>
    public static PackageTree MacZip(ReleaseInputs release, Published published, string notices)
    {
        const string contents = "Tharvel.app/Contents";
        var tree = new PackageTree();
        tree.AddFolder($"{contents}/MacOS", published.Folder, file => Runs(published.Target, file), skip: file => file.StartsWith("content/", StringComparison.Ordinal));
        tree.AddFolder($"{contents}/Resources/content", Path.Combine(published.Folder, "content"), _ => false);
        tree.AddFile($"{contents}/Resources/tharvel.icns", Path.Combine(release.Icons, "tharvel.icns"));
        tree.AddText($"{contents}/Resources/{Notices}", notices);
        tree.AddText($"{contents}/Info.plist", release.Template("Info.plist", ("BUNDLE_ID", ReleaseInputs.BundleId)));
        tree.AddText(Notices, notices);
        tree.AddText("README.txt", $"""
            Tharvel {release.Version}

            Move Tharvel.app to Applications and open it. A build that is not signed and notarised opens the first
            time with Control-click (or right-click) and Open, then Open again in the dialog.
            Saves, settings and replays are kept in ~/Library/Application Support/Tharvel.
            """);
        return tree;
    }

    private static void AddDesktopEntry(PackageTree tree, ReleaseInputs release, string entryFolder, string iconFolder, string exec)
    {
        tree.AddText($"{entryFolder}/{ReleaseInputs.DesktopEntry}", release.Template("tharvel.desktop", ("EXEC", exec)));
        foreach (var size in IconSizes)
            tree.AddFile($"{iconFolder}/hicolor/{size}x{size}/apps/tharvel.png", release.Icon(size));
    }

    /// <summary>
    /// Whether a file of the published program is run by the system: the program and its crash-dump helper.
    /// Shared libraries are loaded, not run, and need no execute bit.
    /// </summary>
    public static bool Runs(Target target, string relativePath) =>
        relativePath == target.Executable || relativePath == "createdump";
}
