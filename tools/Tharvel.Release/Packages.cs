using System.Text.RegularExpressions;

namespace Tharvel.Release;

/// <summary>What every package of one release is made from.</summary>
internal sealed record ReleaseInputs(string Repository, string Version, DateTimeOffset Time)
{
    /// <summary>The macOS bundle's identifier, which signing and notarisation tie to the publisher's account.</summary>
    public const string BundleId = "org.tharvel.Tharvel";

    /// <summary>Who answers for the Debian package (a placeholder address until a publisher takes it on).</summary>
    public const string Maintainer = "The Tharvel developers <releases@tharvel.invalid>";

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

    /// <summary>Linux: a folder to unpack anywhere, with a menu entry and icons that a script adds for the user.</summary>
    public static PackageTree LinuxTarball(ReleaseInputs release, Published published, string notices)
    {
        var root = $"tharvel-{release.Version}";
        var tree = new PackageTree();
        tree.AddFolder(root, published.Folder, file => Runs(published.Target, file));
        AddDesktopEntry(tree, release, root, $"{root}/icons", exec: "tharvel");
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

    /// <summary>Debian: the program in /opt/tharvel, a command on the path, a menu entry and icons.</summary>
    public static PackageTree DebianTree(ReleaseInputs release, Published published, string notices)
    {
        var tree = new PackageTree();
        tree.AddFolder("opt/tharvel", published.Folder, file => Runs(published.Target, file));
        AddDesktopEntry(tree, release, "usr/share/applications", "usr/share/icons", exec: "tharvel");
        tree.AddText("usr/share/doc/tharvel/copyright", notices);
        tree.AddText($"opt/tharvel/{Notices}", notices);
        var installedKiB = (tree.Files.Sum(f => f.Length) + 1023) / 1024;
        tree.AddText("DEBIAN/control", release.Template("control", ("MAINTAINER", ReleaseInputs.Maintainer), ("INSTALLED_SIZE", installedKiB.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        return tree;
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
        tree.AddText($"{entryFolder}/tharvel.desktop", release.Template("tharvel.desktop", ("EXEC", exec)));
        foreach (var size in IconSizes)
            tree.AddFile($"{iconFolder}/hicolor/{size}x{size}/apps/tharvel.png", release.Icon(size));
    }

    /// <summary>Whether a file of the published program is run or loaded as code by the system: the program, its helpers and native libraries.</summary>
    public static bool Runs(Target target, string relativePath)
    {
        if (relativePath.Contains('/')) return false;
        return relativePath == target.Executable
            || relativePath == "createdump"
            || relativePath.EndsWith(".so", StringComparison.Ordinal)
            || relativePath.Contains(".so.", StringComparison.Ordinal)
            || relativePath.EndsWith(".dylib", StringComparison.Ordinal);
    }
}
