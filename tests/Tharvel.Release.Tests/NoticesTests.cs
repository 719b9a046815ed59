/*
 * Builds third-party notices from a restore faked on disk, and checks what they list and which
 * licences stop the release. Restore writes the package folder and the assets file and wraps them
 * in a Published for Notices.Build. One test reads the desktop project's own assets file instead,
 * so that project has to be restored before it runs.
 */
using System.Text.Json;

namespace Tharvel.Release.Tests;

/// <summary>The notices of a restore made up here: a package folder of nuspecs and an assets file naming them.</summary>
public sealed class NoticesTests : IDisposable
{
    private static readonly Target Linux = Target.Find("linux-x64");
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Licence goes into the nuspec as raw XML, so it must be a whole license element, or empty for
    /// a package that names none. Ships decides whether the package lists a runtime file or only a
    /// compile one.
    /// </summary>
    private Published Restore(params (string Id, string Licence, bool Ships)[] packages)
    {
        var folder = Path.Combine(_scratch.Path, "packages");
        // The folder's name and version match the download dependency in the assets below; change
        // them together.
        _scratch.Write("packages/microsoft.netcore.app.runtime.linux-x64/10.0.9/LICENSE.TXT", "The MIT License (MIT), .NET");
        _scratch.Write("packages/microsoft.netcore.app.runtime.linux-x64/10.0.9/THIRD-PARTY-NOTICES.TXT", ".NET's own third-party notices");
        var libraries = new Dictionary<string, object>();
        foreach (var (id, licence, ships) in packages)
        {
            // The raw string drops the indentation of its closing quotes, which puts the XML
            // declaration at the very start of the file, where XML requires it.
            _scratch.Write($"packages/{id.ToLowerInvariant()}/1.0.0/{id.ToLowerInvariant()}.nuspec", $"""
                <?xml version="1.0" encoding="utf-8"?>
                <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata>
                <id>{id}</id><version>1.0.0</version><copyright>Copyright {id} authors</copyright>{licence}
                </metadata></package>
                """);
            _scratch.Write($"packages/{id.ToLowerInvariant()}/1.0.0/LICENSE.md", $"{id}'s own licence file");
            // A runtime dll is a file that goes into the program; _._ is NuGet's marker for a
            // folder left empty on purpose, so such a package ships nothing.
            libraries[$"{id}/1.0.0"] = ships
                ? new { type = "package", runtime = new Dictionary<string, object> { [$"lib/net8.0/{id}.dll"] = new { } } }
                : new { type = "package", compile = new Dictionary<string, object> { ["lib/net8.0/_._"] = new { } } };
        }
        // The packages stand only under the target with the runtime identifier; the plain net10.0
        // one is empty. The framework is spelt net10_0 because a C# property name can hold no dot.
        var assets = new
        {
            targets = new Dictionary<string, object> { ["net10.0"] = new { }, ["net10.0/linux-x64"] = libraries },
            packageFolders = new Dictionary<string, object> { [folder + "/"] = new { } },
            project = new { frameworks = new { net10_0 = new { downloadDependencies = new[] { new { name = "Microsoft.NETCore.App.Runtime.linux-x64", version = "[10.0.9, 10.0.9]" } } } } },
        };
        var file = _scratch.Write("project.assets.json", JsonSerializer.Serialize(assets));
        return new Published(Linux, _scratch.Path, file);
    }

    [Fact]
    public void Every_shipped_package_is_listed_with_its_copyright_and_licence_text()
    {
        var notices = Notices.Build(Repository.Root, Restore(
            ("Physics", "<license type=\"expression\">MIT</license>", true),
            ("Images", "<license type=\"expression\">Unlicense OR MIT</license>", true),
            ("Sound", "<license type=\"file\">LICENSE.md</license>", true),
            ("BuildOnly", "<license type=\"expression\">GPL-3.0-only</license>", false)), "9.9.9");

        Assert.StartsWith("Tharvel 9.9.9 (linux-x64): third-party notices", notices);
        // None of the four packages names this licence, so its notice comes from Build itself.
        Assert.Contains("SIL Open Font License", notices);
        Assert.Contains(".NET's own third-party notices", notices);
        Assert.Contains("Copyright Physics authors", notices);
        Assert.Contains("Permission is hereby granted", notices);
        // The package under "Unlicense OR MIT" has to bring this text; the MIT sentence above
        // could come from Physics alone.
        Assert.Contains("This is free and unencumbered software", notices);
        Assert.Contains("Sound's own licence file", notices);
        // A package that puts no file into the program ships nothing to give notice of.
        Assert.DoesNotContain("BuildOnly", notices);
    }

    [Fact]
    public void Every_package_the_game_ships_today_has_a_licence_text_for_the_notices()
    {
        // A dependency added without a licence the release can give notice of fails here, not first in the release.
        var restore = Path.Combine(Repository.Root, "src", "Tharvel.Desktop", "obj", "project.assets.json");

        var notices = Notices.PackageNotices(Repository.Root, restore, "net10.0");

        Assert.Contains(notices, n => n.Title.StartsWith("MonoGame.Framework.DesktopGL ", StringComparison.Ordinal));
        // The title is passed as the failure message, so a failure names the package that has no
        // text.
        Assert.All(notices, n => Assert.False(string.IsNullOrWhiteSpace(n.Body), n.Title));
    }

    [Theory]
    [InlineData("<license type=\"expression\">LGPL-2.1-or-later</license>", null)]
    [InlineData("<license type=\"expression\">(MIT OR Apache-2.0) AND BSD-3-Clause</license>", null)]
    [InlineData("<license type=\"expression\">WTFPL</license>", "no text for the licence WTFPL")]
    [InlineData("", "names no licence")]
    public void Only_a_package_whose_licence_has_no_text_here_stops_the_release(string licence, string? reason)
    {
        // Kept as a delegate so that Assert.Throws can run it. A null reason means that the build
        // must succeed and list the package.
        var build = () => Notices.Build(Repository.Root, Restore(("Mystery", licence, true)), "1.0.0");

        if (reason is null) Assert.Contains("Copyright Mystery authors", build());
        else Assert.Contains(reason, Assert.Throws<ReleaseException>(build).Message);
    }
}
