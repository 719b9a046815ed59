using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tharvel.Release;

/// <summary>
/// The manual page tharvel(6): files/tharvel.6 for what only a manual says (name, description, files),
/// with the game's own --help text turned into its synopsis and sections. The help text is the one
/// source of the options, so the page follows every change to them.
/// </summary>
internal static partial class ManPage
{
    public static string Build(ReleaseInputs release, string help, DateOnly date)
    {
        var (synopsis, sections) = FromHelp(help);
        return release.Template("tharvel.6",
            ("DATE", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
            ("SYNOPSIS", synopsis),
            ("HELP", sections));
    }

    /// <summary>
    /// The help text in man's markup: a "usage:" line becomes the synopsis, an unindented "Title:" line a
    /// section, an indented "NAME  meaning" line an entry (lines indented further go on with it), other
    /// lines paragraphs.
    /// </summary>
    public static (string Synopsis, string Sections) FromHelp(string help)
    {
        var synopsis = ".SH SYNOPSIS\n.B tharvel\n[\\fIoptions\\fR]";
        var page = new StringBuilder();
        foreach (var line in help.ReplaceLineEndings("\n").Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            if (Usage().Match(line) is { Success: true } usage)
            {
                var words = usage.Groups[1].Value.Split(' ', 2);
                synopsis = ".SH SYNOPSIS\n.B tharvel" + (words.Length > 1 ? "\n" + Escape(words[1]) : "");
            }
            else if (!line.StartsWith(' ') && line.EndsWith(':'))
                page.Append(".SH ").Append(Escape(line[..^1].ToUpperInvariant())).Append('\n');
            else if (Entry().Match(line) is { Success: true } entry)
            {
                page.Append(".TP\n.B ").Append(Escape(entry.Groups[1].Value));
                if (entry.Groups[2].Success) page.Append(" \\fI").Append(Escape(entry.Groups[2].Value)).Append("\\fR");
                page.Append('\n').Append(Text(entry.Groups[3].Value)).Append('\n');
            }
            else if (line.StartsWith(' ')) page.Append(Text(line.Trim())).Append('\n');
            else page.Append(".PP\n").Append(Text(line)).Append('\n');
        }
        return (synopsis, page.ToString().TrimEnd('\n'));
    }

    // A line of running text: no request may start it.
    private static string Text(string text) => Escape(text) is var escaped && (escaped.StartsWith('.') || escaped.StartsWith('\'')) ? "\\&" + escaped : escaped;

    private static string Escape(string text) => text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);

    [GeneratedRegex(@"^[Uu]sage: *(\S.*)$")]
    private static partial Regex Usage();

    // "  --seed N   meaning": the option (or code), its value when it has one (in capitals or with a '|'), the meaning.
    [GeneratedRegex(@"^ {1,4}(-{0,2}[A-Za-z0-9][^\s]*)(?: ([A-Z][A-Z0-9_|\-]*|[^\s]*\|[^\s]*))?(?: {2,}| (?=[a-z]))(\S.*)$")]
    private static partial Regex Entry();
}
