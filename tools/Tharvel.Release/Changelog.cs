using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tharvel.Release;

/// <summary>One version's release notes: its date and its changes, each as one line of text.</summary>
internal sealed record ChangelogEntry(string Version, DateOnly Date, IReadOnlyList<string> Changes);

/// <summary>
/// The release notes of CHANGELOG.md at the repository's root, newest first: a "## VERSION - DATE"
/// heading for each version, then "- " lines, each change continued on indented lines. The Debian
/// changelog and the AppStream releases are written from it.
/// </summary>
internal static partial class Changelog
{
    public const string FileName = "CHANGELOG.md";

    /// <summary>The entries, newest first; the first must be <paramref name="version"/>'s, so no release goes out without its notes.</summary>
    public static IReadOnlyList<ChangelogEntry> Read(string repository, string version)
    {
        var path = Path.Combine(repository, FileName);
        if (!File.Exists(path)) throw new ReleaseException($"no {FileName} at the repository's root");
        var entries = Parse(File.ReadAllText(path));
        if (entries.Count == 0 || entries[0].Version != version)
            throw new ReleaseException($"{FileName} has no entry for {version} at its top: add '## {version} - YYYY-MM-DD' with its changes");
        return entries;
    }

    internal static List<ChangelogEntry> Parse(string text)
    {
        var entries = new List<ChangelogEntry>();
        (string Version, DateOnly Date, List<string> Changes)? current = null;
        var lineNumber = 0;
        foreach (var line in text.ReplaceLineEndings("\n").Split('\n'))
        {
            lineNumber++;
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                Close();
                var heading = Heading().Match(line);
                if (!heading.Success || !DateOnly.TryParseExact(heading.Groups[2].Value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                    throw new ReleaseException($"{FileName}:{lineNumber}: a version's heading is '## VERSION - YYYY-MM-DD', not '{line}'");
                current = (heading.Groups[1].Value, date, []);
            }
            else if (current is { } entry && line.StartsWith("- ", StringComparison.Ordinal)) entry.Changes.Add(line[2..].Trim());
            else if (current is { Changes.Count: > 0 } continued && line.StartsWith(' ') && line.Trim().Length > 0)
                continued.Changes[^1] += " " + line.Trim();
            else if (current is not null && line.Trim().Length > 0)
                throw new ReleaseException($"{FileName}:{lineNumber}: under a version, a change starts with '- ' and goes on indented");
        }
        Close();
        return entries;

        void Close()
        {
            if (current is not { } done) return;
            if (done.Changes.Count == 0) throw new ReleaseException($"{FileName}: {done.Version} lists no changes");
            if (entries.Count > 0 && entries[^1].Date < done.Date) throw new ReleaseException($"{FileName}: {done.Version} is dated after the entry above it; the newest goes first");
            entries.Add(new ChangelogEntry(done.Version, done.Date, done.Changes));
        }
    }

    /// <summary>The entries as a Debian changelog of a native package (lines within 80 columns).</summary>
    public static string Debian(IReadOnlyList<ChangelogEntry> entries, string package, string maintainer)
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(CultureInfo.InvariantCulture, $"{package} ({entry.Version}) unstable; urgency=medium\n\n");
            foreach (var change in entry.Changes)
                text.Append(Wrap(change, "  * ", "    ", 78));
            var time = entry.Date.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
            text.Append(CultureInfo.InvariantCulture, $"\n -- {maintainer}  {time.ToString("ddd, dd MMM yyyy HH:mm:ss", CultureInfo.InvariantCulture)} +0000\n");
        }
        return text.ToString();
    }

    /// <summary>A paragraph in lines of at most <paramref name="width"/> columns, the first after <paramref name="first"/>, the others after <paramref name="rest"/>.</summary>
    private static string Wrap(string text, string first, string rest, int width)
    {
        var output = new StringBuilder();
        var line = new StringBuilder(first);
        var empty = true;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!empty && line.Length + 1 + word.Length > width)
            {
                output.Append(line).Append('\n');
                line.Clear().Append(rest);
                empty = true;
            }
            if (!empty) line.Append(' ');
            line.Append(word);
            empty = false;
        }
        return output.Append(line).Append('\n').ToString();
    }

    [GeneratedRegex(@"^## (\d+\.\d+\.\d+(?:[-+][0-9A-Za-z.\-+~]+)?) - (\S+)\s*$")]
    private static partial Regex Heading();
}
