using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tharvel.Game.Hosting;

namespace Tharvel.Release.Tests;

/// <summary>The manual page, the AppStream listing and the Debian copyright file, each made from its one source.</summary>
public sealed partial class ListingTests
{
    private static readonly ReleaseInputs Release = new(Repository.Root, "1.0.0", DateTimeOffset.UnixEpoch);

    // A help text of another shape than today's: a usage line, a value-less option, a line that goes on, another section.
    private const string ShapedHelp = """
        usage: tharvel [OPTION]...

        Options:
          --seed N             seed of the game's random source
          --version            print the version
                               and the build id
        Exit codes:
          0  a normal end
          2  a bad command line
        """;

    /// <summary>
    /// Runs the same check on the game's real help and on a layout it does not have, so the
    /// conversion cannot depend on today's wording.
    /// </summary>
    public static TheoryData<string> HelpTexts => new() { HostOptions.Usage, ShapedHelp };

    [Theory]
    [MemberData(nameof(HelpTexts))]
    public void The_manual_page_says_every_line_of_the_help_text(string help)
    {
        // The page is made from the game's help text when a release is built; this holds the conversion to losing nothing.
        var page = PlainText(ManPage.Build(Release, help, new DateOnly(2027, 1, 1)));

        // Both sides are brought to single-spaced words, since the page spreads one help line over
        // several. "  --seed N             seed of the game's random source" is looked up as
        // "--seed N seed of the game's random source".
        foreach (var line in help.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A usage line is the synopsis, a "Title:" line a section's heading.
            var words = Spaces().Replace(UsageWord().Replace(line.Trim(), "").TrimEnd(':'), " ");
            // Case is ignored because the page writes headings in capitals: "Options:" becomes
            // "OPTIONS".
            Assert.True(page.Contains(words, StringComparison.OrdinalIgnoreCase), $"the page lacks '{words}'");
        }
    }

    [Fact]
    public void A_help_text_with_a_usage_line_and_more_sections_makes_the_synopsis_and_those_sections()
    {
        var (synopsis, sections) = ManPage.FromHelp(ShapedHelp);

        Assert.Equal(".SH SYNOPSIS\n.B tharvel\n[OPTION]...", synopsis);
        // Hyphens of option names are escaped as \-, and an option's value is set in italics
        // between \fI and \fR. The help line that goes on becomes a second text line under the
        // same .TP, not an entry of its own.
        Assert.Equal("""
            .SH OPTIONS
            .TP
            .B \-\-seed \fIN\fR
            seed of the game's random source
            .TP
            .B \-\-version
            print the version
            and the build id
            .SH EXIT CODES
            .TP
            .B 0
            a normal end
            .TP
            .B 2
            a bad command line
            """, sections);
    }

    [SkippableFact]
    public void The_manual_page_renders_without_warnings()
    {
        Skip.IfNot(File.Exists("/usr/bin/man") && File.Exists("/usr/bin/groff"), "needs man and groff (Debian's man-db and groff-base)");
        using var scratch = new Scratch();
        var file = scratch.Write("tharvel.6", ManPage.Build(Release, HostOptions.Usage, new DateOnly(2027, 1, 1)));

        // How lintian reads a manual page.
        var result = Run.Program("man", ["--warnings", "-E", "UTF-8", "-l", "-Tutf8", "-Z", file], new Dictionary<string, string?> { ["MANWIDTH"] = "80" });

        Assert.Equal(0, result.ExitCode);
        // Warnings go to the error stream and need not change the exit code, so both are checked.
        // MANWIDTH fixes the line width, which would otherwise depend on the terminal.
        Assert.Equal("", result.Errors);
    }

    [Fact]
    public void The_listing_names_the_game_in_both_languages_and_has_a_release_per_version_and_the_screenshots()
    {
        // The "&" has to be escaped on the way into the XML, or parsing fails; the backticks
        // around "first" have to be gone from the listing.
        var changelog = Changelog.Parse("## 1.1.0 - 2027-02-01\n- New & better.\n\n## 1.0.0 - 2026-12-25\n- The `first` release.\n");

        var listing = XDocument.Parse(Metainfo.Build(Release, changelog)).Root!;

        Assert.Equal("org.tharvel.Tharvel", listing.Element("id")!.Value);
        Assert.Equal("org.tharvel.Tharvel.desktop", listing.Element("launchable")!.Value);
        // The attribute is xml:lang, in the XML namespace, so a lookup by plain "lang" would find
        // nothing. An element without it gives null, the default language, and is expected before
        // the Japanese one.
        XName lang = XNamespace.Xml + "lang";
        foreach (var element in new[] { "name", "summary" })
            Assert.Equal([null, "ja"], listing.Elements(element).Select(e => e.Attribute(lang)?.Value));
        Assert.Contains(listing.Element("description")!.Elements("p"), p => p.Attribute(lang)?.Value == "ja");
        Assert.Equal(["keyboard", "pointing", "gamepad"], listing.Element("supports")!.Elements("control").Select(c => c.Value));
        Assert.NotEmpty(listing.Element("content_rating")!.Elements("content_attribute"));
        var releases = listing.Element("releases")!.Elements("release").ToList();
        Assert.Equal(["1.1.0", "1.0.0"], releases.Select(r => r.Attribute("version")!.Value));
        Assert.Equal("2027-02-01", releases[0].Attribute("date")!.Value);
        Assert.Equal(["New & better."], releases[0].Descendants("li").Select(li => li.Value));
        Assert.Equal(["The first release."], releases[1].Descendants("li").Select(li => li.Value));
        // Compares the whole sequence, so a missing, extra or reordered screenshot fails, as does
        // an address without the release's version.
        Assert.Equal(Screenshots.All.Select(s => $"https://releases.tharvel.invalid/1.0.0/{s.FileName}"), listing.Descendants("image").Select(i => i.Value));
    }

    [SkippableFact]
    public void The_listing_passes_appstreamcli_without_errors_or_warnings()
    {
        Skip.IfNot(File.Exists("/usr/bin/appstreamcli"), "needs appstreamcli (Debian's appstream package)");
        using var scratch = new Scratch();
        var file = scratch.Write("org.tharvel.Tharvel.metainfo.xml", Metainfo.Build(Release, Changelog.Read(Repository.Root, Release.Version)));

        // Without --no-net the validator would try to reach the addresses in the listing, and the
        // result would depend on the network.
        var result = Run.Program("appstreamcli", ["validate", "--no-net", file]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // A zero exit code alone does not rule out warnings. With (?m) the ^ matches at the start
        // of every line, so a single line marked E: or W: fails the test.
        Assert.DoesNotMatch(@"(?m)^[EW]: ", result.Output);
    }

    [Fact]
    public void The_copyright_file_names_each_part_and_each_licence_once_by_reference_where_Debian_has_its_text()
    {
        // Four shapes of notice: one without files, which stands for the whole folder; one with
        // two files; one that joins a licence with its own text to a common one; and one that
        // offers a choice.
        var parts = new List<NoticePart>
        {
            new("runtime", "MIT", "", ".NET Foundation", "MIT", new Dictionary<string, string>(), []),
            new("sqlite", "Apache-2.0", "", "2014 SourceGear", "Apache-2.0", new Dictionary<string, string>(), ["libe_sqlite3.so", "SQLite.dll"]),
            new("openal", "its own and LGPL", "", "OpenAL authors", "LicenseRef-OpenAL AND LGPL-2.1", new Dictionary<string, string> { ["LicenseRef-OpenAL"] = "Its own words.\n\nTwo paragraphs." }, ["libopenal.so"]),
            new("images", "Unlicense OR MIT", "", "Image authors", "Unlicense OR MIT", new Dictionary<string, string>(), ["Images.dll"]),
        };

        var text = DebianCopyright.Build(Release, "usr/lib/tharvel", parts, "usr/share/metainfo/x.metainfo.xml");

        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n", text);
        Assert.Contains("\nFiles: *\nCopyright: 1970 The Tharvel developers\nLicense: LicenseRef-proprietary\n", text);
        Assert.Contains("\nFiles: usr/lib/tharvel/*\nCopyright: .NET Foundation\nLicense: MIT\n", text);
        Assert.Contains("\nFiles: usr/lib/tharvel/libe_sqlite3.so\n usr/lib/tharvel/SQLite.dll\nCopyright: 2014 SourceGear\nLicense: Apache-2.0\n", text);
        // The AND and OR of the licence expressions are written in lower case in this format.
        Assert.Contains("\nLicense: LicenseRef-OpenAL and LGPL-2.1\n", text);
        Assert.Contains("\nLicense: Unlicense or MIT\n", text);
        Assert.Contains("\nLicense: Apache-2.0\n On Debian systems, the complete text of this licence is in\n /usr/share/common-licenses/Apache-2.0.\n", text);
        Assert.Contains("/usr/share/common-licenses/LGPL-2.1.", text);
        // Lines of a licence text start with a space, and an empty line is written as " .",
        // because a truly empty line would end the paragraph.
        Assert.Contains("\nLicense: LicenseRef-OpenAL\n Its own words.\n .\n Two paragraphs.\n", text);
        Assert.Contains("\nLicense: MIT\n Permission is hereby granted", text);
        // Apache-2.0 is covered by the reference to the system's copy, so its full text must not
        // be included as well.
        Assert.DoesNotContain("Apache License", text);
        // Every licence named once in a paragraph of its own.
        var standalone = StandaloneLicence().Matches(text).Select(m => m.Groups[1].Value).ToList();
        // Distinct keeps the first of each name in order, so the two lists are equal only when no
        // name repeats.
        Assert.Equal(standalone.Distinct(), standalone);
        // Joined expressions are split into single licences, and MIT appears once although two
        // parts name it. The proprietary licence and CC0-1.0 are there without any part in the
        // list naming them.
        Assert.Equal(["MIT", "Apache-2.0", "LicenseRef-OpenAL", "LGPL-2.1", "Unlicense", "LicenseRef-proprietary", "CC0-1.0"], standalone);
    }

    // The page as a reader sees it, near enough: requests' words kept, font changes and escapes undone.
    private static string PlainText(string page)
    {
        // Comment lines go first, then request names, then escapes. \e is undone last, because the
        // backslash it yields could otherwise be read with the next character as a new escape: \e-
        // has to become \-, not a bare hyphen.
        var words = page.Split('\n')
            .Where(line => !line.StartsWith(".\\\"", StringComparison.Ordinal))
            .Select(line => Request().Replace(line, ""))
            .Select(line => line.Replace("\\fI", "", StringComparison.Ordinal).Replace("\\fR", "", StringComparison.Ordinal).Replace("\\fB", "", StringComparison.Ordinal)
                .Replace("\\-", "-", StringComparison.Ordinal).Replace("\\&", "", StringComparison.Ordinal).Replace("\\e", "\\", StringComparison.Ordinal));
        return Spaces().Replace(string.Join(' ', words), " ");
    }

    /// <summary>
    /// Matches a request of one or two capitals at the start of a line and keeps its words: ".SH
    /// OPTIONS" leaves "OPTIONS", and ".TP" leaves nothing.
    /// </summary>
    [GeneratedRegex(@"^\.[A-Z]{1,2}\b ?")]
    private static partial Regex Request();

    /// <summary>
    /// The page has a SYNOPSIS heading in place of this word, so it is cut before the comparison.
    /// </summary>
    [GeneratedRegex(@"^[Uu]sage: *")]
    private static partial Regex UsageWord();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    /// <summary>
    /// Finds licence paragraphs only: the blank line before "License:" rules out the field inside a
    /// "Files:" paragraph, and the indented line after it requires a text. Group 1 is the licence's
    /// name.
    /// </summary>
    [GeneratedRegex(@"\n\nLicense: ([^\n]+)\n [^\n]")]
    private static partial Regex StandaloneLicence();
}
