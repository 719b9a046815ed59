using System.Globalization;
using System.Text;

namespace Tharvel.Release;

/// <summary>
/// The Debian package's copyright file in the machine-readable format: the game's own files, then
/// every part the notices name with the files it covers, its holders and its licence, and each
/// licence once, by reference to /usr/share/common-licenses where Debian keeps its text.
/// </summary>
internal static class DebianCopyright
{
    // Licences whose text every Debian system has, by the name of their file in /usr/share/common-licenses.
    private static readonly Dictionary<string, string> CommonLicences = new(StringComparer.Ordinal)
    {
        ["Apache-2.0"] = "Apache-2.0",
        ["CC0-1.0"] = "CC0-1.0",
        ["GPL-2.0"] = "GPL-2",
        ["GPL-3.0"] = "GPL-3",
        ["LGPL-2.1"] = "LGPL-2.1",
        ["LGPL-3.0"] = "LGPL-3",
        ["MPL-2.0"] = "MPL-2.0",
    };

    /// <param name="program">The folder the program is installed in, inside the package ("usr/lib/tharvel").</param>
    /// <param name="parts">The notices' parts; the runtime's, with no files of its own, covers the rest of the program's folder.</param>
    public static string Build(ReleaseInputs release, string program, IReadOnlyList<NoticePart> parts, string metainfo)
    {
        var text = new StringBuilder();
        text.Append("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n");
        text.Append("Upstream-Name: Tharvel\n");
        text.Append(CultureInfo.InvariantCulture, $"Upstream-Contact: {ReleaseInputs.Maintainer}\n");
        text.Append(CultureInfo.InvariantCulture, $"Comment: The notices of every part, with their licence texts in full, are\n also in /{program}/THIRD-PARTY-NOTICES.txt.\n");

        var year = release.Time.Year.ToString(CultureInfo.InvariantCulture);
        Paragraph(text, ["*"], $"{year} {ReleaseInputs.Developer}", ReleaseInputs.ProjectLicence);
        foreach (var part in parts.Where(p => p.Files.Count == 0))
            Paragraph(text, [$"{program}/*"], part.Copyright, part.Expression, part.Title);
        // The game's own assemblies and content, inside the runtime's folder.
        Paragraph(text, [$"{program}/Tharvel.*", $"{program}/content/*"], $"{year} {ReleaseInputs.Developer}", ReleaseInputs.ProjectLicence);
        foreach (var part in parts.Where(p => p.Files.Count > 0))
            Paragraph(text, [.. part.Files.Select(file => $"{program}/{file}")], part.Copyright, part.Expression, part.Title);
        Paragraph(text, [metainfo], $"{year} {ReleaseInputs.Developer}", ReleaseInputs.MetadataLicence);

        var own = parts.SelectMany(p => p.OwnLicences).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        own[ReleaseInputs.ProjectLicence] = ReleaseInputs.ProjectLicenceText;
        var names = parts.Select(p => p.Expression).Append(ReleaseInputs.ProjectLicence).Append(ReleaseInputs.MetadataLicence)
            .SelectMany(Notices.LicenceNames).Distinct(StringComparer.Ordinal);
        foreach (var name in names)
        {
            text.Append(CultureInfo.InvariantCulture, $"\nLicense: {name}\n");
            if (own.TryGetValue(name, out var body)) text.Append(Indented(body));
            else if (CommonLicences.TryGetValue(Notices.TextName(name), out var common))
                text.Append(CultureInfo.InvariantCulture, $" On Debian systems, the complete text of this licence is in\n /usr/share/common-licenses/{common}.\n");
            else text.Append(Indented(Notices.LicenceText(release.Repository, name)));
        }
        return text.ToString();
    }

    private static void Paragraph(StringBuilder text, IReadOnlyList<string> files, string copyright, string expression, string? comment = null)
    {
        text.Append("\nFiles: ").Append(string.Join("\n ", files)).Append('\n');
        text.Append("Copyright: ").Append(Indented(copyright).TrimStart());
        text.Append("License: ").Append(expression.Replace(" OR ", " or ", StringComparison.Ordinal).Replace(" AND ", " and ", StringComparison.Ordinal)).Append('\n');
        if (comment is not null) text.Append("Comment: ").Append(comment).Append('\n');
    }

    // A field's further lines start with a space; an empty one is " .".
    private static string Indented(string body)
    {
        var lines = body.ReplaceLineEndings("\n").Trim('\n').Split('\n').Select(line => line.TrimEnd());
        return string.Concat(lines.Select(line => line.Length == 0 ? " .\n" : $" {line}\n"));
    }
}
