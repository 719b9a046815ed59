/*
 * Tests the reading of the changelog and its conversion to Debian's format. Changelog.Parse works
 * on a text and Changelog.Read on the repository's file for a wanted version; both throw a
 * ReleaseException that says what is wrong. Most tests feed Parse the sample in Notes or a short
 * broken text, and two run Read on the real file. The Debian test passes parsed entries on to
 * Changelog.Debian.
 */
namespace Tharvel.Release.Tests;

/// <summary>CHANGELOG.md is read for the Debian changelog and the listing's releases; a release of a version it lacks is refused.</summary>
public sealed class ChangelogTests
{
    /// <summary>
    /// Holds the cases a parser could trip over: words before the first version, and a change whose
    /// second line is indented and has to be joined with one space.
    /// </summary>
    private const string Notes = """
        # Changelog

        Some words before the first version.

        ## 1.1.0 - 2027-02-01

        - A change that goes on
          over two lines.
        - Another change.

        ## 1.0.0 - 2026-12-25

        - The first release.
        """;

    [Fact]
    public void The_repository_has_notes_for_its_version_at_the_top()
    {
        var version = File.ReadAllText(Path.Combine(Repository.Root, "VERSION")).Trim();

        var entries = Changelog.Read(Repository.Root, version);

        // Fails when VERSION is raised without a new entry on top of the changelog.
        Assert.Equal(version, entries[0].Version);
        Assert.All(entries, entry => Assert.NotEmpty(entry.Changes));
    }

    [Fact]
    public void Entries_come_newest_first_with_their_changes_joined_across_lines()
    {
        var entries = Changelog.Parse(Notes);

        Assert.Equal(["1.1.0", "1.0.0"], entries.Select(e => e.Version));
        Assert.Equal(new DateOnly(2027, 2, 1), entries[0].Date);
        Assert.Equal(["A change that goes on over two lines.", "Another change."], entries[0].Changes);
    }

    /// <summary>
    /// Each text breaks one rule, and the reason is only a part of the expected message. In the
    /// last row both entries are well formed, but 1.0.0 stands above 1.1.0.
    /// </summary>
    [Theory]
    [InlineData("## 1.0.0\n- a change", "a version's heading is '## VERSION - YYYY-MM-DD'")]
    [InlineData("## 1.0.0 - 25 December\n- a change", "a version's heading")]
    [InlineData("## 1.0.0 - 2026-12-25\n", "1.0.0 lists no changes")]
    [InlineData("## 1.0.0 - 2026-12-25\nplain words", "a change starts with '- '")]
    [InlineData("## 1.0.0 - 2026-12-25\n- old\n## 1.1.0 - 2027-01-01\n- new", "the newest goes first")]
    public void A_malformed_changelog_stops_the_release_saying_where(string text, string reason)
    {
        Assert.Contains(reason, Assert.Throws<ReleaseException>(() => Changelog.Parse(text)).Message);
    }

    [Fact]
    public void A_version_without_notes_is_not_released()
    {
        var message = Assert.Throws<ReleaseException>(() => Changelog.Read(Repository.Root, "99.0.0")).Message;

        Assert.Contains("no entry for 99.0.0", message);
    }

    [Fact]
    public void The_Debian_changelog_has_an_entry_per_version_within_80_columns_signed_by_the_maintainer()
    {
        // Forty words make a change of 40 * 4 + 39 = 199 characters, which has to wrap to stay
        // within 80 columns.
        var text = Changelog.Debian(Changelog.Parse(Notes.Replace("- Another change.", "- " + string.Join(' ', Enumerable.Repeat("word", 40)), StringComparison.Ordinal)), "tharvel", "A Maintainer <a@example.org>");

        Assert.StartsWith("tharvel (1.1.0) unstable; urgency=medium\n\n  * A change that goes on over two lines.\n  * word", text);
        // The changelog gives a day without a time, so the signature line shows midnight at +0000.
        Assert.Contains("\n -- A Maintainer <a@example.org>  Mon, 01 Feb 2027 00:00:00 +0000\n\ntharvel (1.0.0) unstable; urgency=medium\n", text);
        Assert.EndsWith(" -- A Maintainer <a@example.org>  Fri, 25 Dec 2026 00:00:00 +0000\n", text);
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= 80, line));
        // A wrapped line is indented by four spaces, under the text that follows the "  * " mark.
        Assert.Contains("\n    word", text);
    }
}
