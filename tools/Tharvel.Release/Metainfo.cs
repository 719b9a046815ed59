/*
 * Builds the listing by joining strings: Build turns the screenshot list and the changelog into
 * two indented XML fragments, and ReleaseInputs.Template sets them into the metainfo.xml template.
 * Captions, addresses, versions and changes go through Xml first, because nothing here parses the
 * result to catch a stray bracket or ampersand.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace Tharvel.Release;

/// <summary>
/// The AppStream listing (files/metainfo.xml) with its screenshots, where the release publishes them,
/// and a release for every version of the changelog.
/// </summary>
internal static class Metainfo
{
    public static string Build(ReleaseInputs release, IReadOnlyList<ChangelogEntry> changelog)
    {
        var screenshots = new StringBuilder();
        // The order of Screenshots.All matters: index 0 alone is marked as the default screenshot.
        foreach (var (shot, index) in Screenshots.All.Select((shot, index) => (shot, index)))
        {
            screenshots.Append(CultureInfo.InvariantCulture, $"    <screenshot{(index == 0 ? " type=\"default\"" : "")}>\n");
            screenshots.Append(CultureInfo.InvariantCulture, $"      <caption>{Xml(shot.Caption)}</caption>\n");
            screenshots.Append(CultureInfo.InvariantCulture, $"      <caption xml:lang=\"ja\">{Xml(shot.CaptionJa)}</caption>\n");
            screenshots.Append(CultureInfo.InvariantCulture, $"      <image type=\"source\" width=\"{Screenshots.Width}\" height=\"{Screenshots.Height}\">{Xml(ScreenshotUrl(release, shot))}</image>\n");
            screenshots.Append("    </screenshot>\n");
        }
        var releases = new StringBuilder();
        // Releases keep the order of the changelog; nothing is sorted here.
        foreach (var entry in changelog)
        {
            // The invariant culture keeps the date in Gregorian year-month-day form whatever the
            // build machine's locale.
            releases.Append(CultureInfo.InvariantCulture, $"    <release version=\"{Xml(entry.Version)}\" date=\"{entry.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}\">\n");
            releases.Append("      <description>\n        <ul>\n");
            foreach (var change in entry.Changes)
                releases.Append(CultureInfo.InvariantCulture, $"          <li>{Xml(Plain(change))}</li>\n");
            releases.Append("        </ul>\n      </description>\n    </release>\n");
        }
        // Template throws if a field in capitals between @ signs is left over, and it also scans
        // the inserted text, so a change that quotes such a field stops the build.
        return release.Template("metainfo.xml",
            ("APP_ID", ReleaseInputs.AppId),
            ("METADATA_LICENSE", ReleaseInputs.MetadataLicence),
            ("PROJECT_LICENSE", ReleaseInputs.ProjectLicence),
            ("DEVELOPER", Xml(ReleaseInputs.Developer)),
            ("DESKTOP_ENTRY", ReleaseInputs.DesktopEntry),
            ("SCREENSHOTS", screenshots.ToString().TrimEnd('\n')),
            ("RELEASES", releases.ToString().TrimEnd('\n')));
    }

    /// <summary>
    /// The file must be published under a folder named after this release's version, or the
    /// listing's image links break.
    /// </summary>
    public static string ScreenshotUrl(ReleaseInputs release, Screenshot shot) => $"{ReleaseInputs.DownloadsUrl}/{release.Version}/{shot.FileName}";

    // A change's Markdown code marks read as plain text in a software centre.
    private static string Plain(string change) => change.Replace("`", "", StringComparison.Ordinal);

    /// <summary>
    /// Escapes quotes as well as brackets and ampersands, so the result fits attributes and element
    /// text alike.
    /// </summary>
    private static string Xml(string text) => SecurityElement.Escape(text);
}
