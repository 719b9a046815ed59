/*
 * Builds the text of third-party notices that goes with one published target. Build gathers
 * entries of title, licence and body from the font's licence file, the runtime's package folder
 * and the packages listed in the restore's assets file, then writes a summary list followed by the
 * full texts in the same order. PackageNotices does the package part alone and can be called for
 * another target name of a restore. Licence texts named by an expression come from the repository,
 * while other notices are read from the restored package folder, so the restore must have run and
 * its packages must still be on disk. A licence that cannot be resolved throws instead of leaving
 * a gap.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tharvel.Release;

/// <summary>
/// THIRD-PARTY-NOTICES for one target: the font's licence, the .NET runtime's own notices, and for
/// every package whose files the program ships, its name, version, copyright and licence text. The
/// packages are read from the restore of that target, so a new dependency cannot ship without its
/// notice: a licence this tool has no text for stops the release.
/// </summary>
internal static partial class Notices
{
    private const string Rule = "================================================================================";

    // Packages whose own metadata names no licence, and what they are under.
    private static readonly Dictionary<string, (string Expression, string Why)> Unstated = new(StringComparer.OrdinalIgnoreCase)
    {
        ["StbTrueTypeSharp"] = ("Unlicense OR MIT",
            "Its package names no licence. It is its authors' C# port of stb_truetype, which is in the public domain or under the MIT licence, as their StbImageSharp states of itself."),
    };

    // What the package's own licence file leaves out.
    private static readonly Dictionary<string, (string? Expression, string Why)> Further = new(StringComparer.OrdinalIgnoreCase)
    {
        ["MonoGame.Library.OpenAL"] = ("LGPL-2.1",
            "The package's licence file covers the parts under the BSD 3-Clause licence. OpenAL Soft itself is under the GNU LGPL 2.1: it ships as a shared library of its own (libopenal.so, openal.dll, libopenal.dylib) that can be replaced by another build of the same version. Its source: https://github.com/kcat/openal-soft"),
        ["SQLitePCLRaw.lib.e_sqlite3"] = (null, "The library e_sqlite3 is built from SQLite, which is in the public domain."),
    };

    /// <summary>
    /// Throws when the restore lacks the target, a notice file is absent or a licence has no text,
    /// so no partial notices are returned. The version only appears in the heading.
    /// </summary>
    public static string Build(string repository, Published published, string version)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(published.AssetsFile));
        // A restore can list several package folders; only the first is searched, here and in
        // PackageNotices, so the packages have to lie in that one.
        var packageFolder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        // The order of this list is the order of both the summary and the texts below it. The
        // target key joins framework and RID, so a change of the target framework has to be made
        // in this string too.
        List<(string Title, string Licence, string Body)> entries =
        [
            Font(repository),
            Runtime(assets.RootElement, packageFolder, published.Target),
            .. PackageNotices(repository, published.AssetsFile, $"net10.0/{published.Target.Rid}"),
        ];

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Tharvel {version} ({published.Target.Rid}): third-party notices\n\n");
        text.Append("Tharvel ships with the font and the software below, each under its own licence.\n");
        text.Append("Their notices and licence texts follow the list, in its order.\n\n");
        // The title is padded to 52 columns to line the licences up; a longer title is not cut but
        // pushes its licence to the right.
        foreach (var (title, licence, _) in entries)
            text.Append(CultureInfo.InvariantCulture, $"  {title,-52} {licence}\n");
        // Trimming each body keeps the spacing between sections even, whatever blank lines the
        // licence files start or end with.
        foreach (var (title, licence, body) in entries)
            text.Append(CultureInfo.InvariantCulture, $"\n{Rule}\n{title}: {licence}\n{Rule}\n\n{body.Trim()}\n");
        return text.ToString();
    }

    /// <summary>
    /// The notice of every package that <paramref name="targetName"/> of a restore ships ("net10.0" or
    /// "net10.0/RID"); a package whose licence has no text here stops it.
    /// </summary>
    internal static List<(string Title, string Licence, string Body)> PackageNotices(string repository, string assetsFile, string targetName)
    {
        // ShippedPackages reads this document lazily, so the list has to be filled before the
        // method returns and disposes it. The spread in the return does that.
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var packageFolder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        return [.. ShippedPackages(assets.RootElement, targetName).Select(package => Package(repository, packageFolder, package.Id, package.Version))];
    }

    private static (string, string, string) Font(string repository)
    {
        var licence = Path.Combine(repository, "content", "fonts", "LICENSE-DotGothic16.txt");
        return ("DotGothic16 (Fontworks), the game's font, a subset", "SIL Open Font License 1.1", File.ReadAllText(licence));
    }

    /// <summary>
    /// The runtime pack is not among the target's libraries but among the project's downloads, so
    /// its version is looked up there and its two notice files are read from its own folder.
    /// </summary>
    private static (string, string, string) Runtime(JsonElement assets, string packageFolder, Target target)
    {
        var name = $"Microsoft.NETCore.App.Runtime.{target.Rid}";
        var version = DownloadedVersion(assets, name);
        // NuGet unpacks packages into folders with lower-case ids, which matters where file names
        // are case-sensitive.
        var folder = Path.Combine(packageFolder, name.ToLowerInvariant(), version);
        var body = File.ReadAllText(Path.Combine(folder, "LICENSE.TXT")) + "\n\n" + File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.TXT"));
        return ($".NET runtime {version}", "MIT, with its own third-party notices", body);
    }

    /// <summary>
    /// Searches the downloads of each framework in the project and returns the first match by name,
    /// ignoring case. The version is written as a range such as "[1.2.3, 1.2.3]": trimming the
    /// brackets and taking the part before the comma gives "1.2.3", the name of the package's
    /// folder.
    /// </summary>
    private static string DownloadedVersion(JsonElement assets, string name)
    {
        foreach (var framework in assets.GetProperty("project").GetProperty("frameworks").EnumerateObject())
            if (framework.Value.TryGetProperty("downloadDependencies", out var downloads))
                foreach (var download in downloads.EnumerateArray())
                    if (string.Equals(download.GetProperty("name").GetString(), name, StringComparison.OrdinalIgnoreCase))
                        return download.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim();
        // Without the runtime's version its notices cannot be found, so the build stops here.
        throw new ReleaseException($"the restore fetched no {name}");
    }

    /// <summary>The packages of the target's restore that put files into the program: assemblies or native libraries.</summary>
    private static IEnumerable<(string Id, string Version)> ShippedPackages(JsonElement assets, string targetName)
    {
        // GetProperty throws when the restore has no such target, so a wrong framework or RID is
        // not mistaken for a target without packages.
        var libraries = assets.GetProperty("targets").GetProperty(targetName);
        foreach (var library in libraries.EnumerateObject())
        {
            // Entries of other types, such as referenced projects, have no package folder to read
            // a notice from.
            if (library.Value.GetProperty("type").GetString() != "package") continue;
            if (!Ships(library.Value)) continue;
            // The key has the form "Id/Version", so the text is split at its first slash.
            var slash = library.Name.IndexOf('/');
            yield return (library.Name[..slash], library.Name[(slash + 1)..]);
        }
    }

    /// <summary>
    /// A package counts as shipped when one of three file groups holds a real file.
    /// "runtimeTargets" lists files per RID, as in a target without a RID. A name ending in "/_._"
    /// is NuGet's placeholder for an empty folder, so a package with nothing else, or with
    /// compile-time assets only, needs no notice.
    /// </summary>
    private static bool Ships(JsonElement library)
    {
        foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
            if (library.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        return false;
    }

    private static (string, string, string) Package(string repository, string packageFolder, string id, string version)
    {
        var folder = Path.Combine(packageFolder, id.ToLowerInvariant(), version);
        // Single throws unless the folder holds exactly one nuspec.
        var nuspec = XDocument.Load(Directory.EnumerateFiles(folder, "*.nuspec").Single());
        // Elements are matched by local name because the XML namespace of a nuspec differs between
        // schema versions.
        string? Meta(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licenceElement = nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");

        var body = new StringBuilder();
        if (Meta("copyright") is { Length: > 0 } copyright) body.Append(copyright).Append("\n\n");
        string licence;
        // The package's own statement comes first: a licence file it carries, then an expression.
        // Unstated is consulted only when neither is given, so an entry there cannot override what
        // the nuspec says. A package that matches none of the three stops the build.
        if (licenceElement?.Attribute("type")?.Value == "file")
        {
            licence = "its own licence file";
            body.Append(File.ReadAllText(Path.Combine(folder, licenceElement.Value.Trim())));
        }
        else if (licenceElement?.Attribute("type")?.Value == "expression")
        {
            licence = licenceElement.Value.Trim();
            AppendTexts(repository, licence, body);
        }
        else if (Unstated.TryGetValue(id, out var unstated))
        {
            licence = unstated.Expression;
            body.Append(unstated.Why).Append("\n\n");
            AppendTexts(repository, licence, body);
        }
        else throw new ReleaseException($"the package {id} {version} names no licence: add what it is under to Notices.Unstated");

        // Additions apply whichever way the licence was found. With an expression they extend both
        // the licence shown in the list and the texts; with null, as for
        // SQLitePCLRaw.lib.e_sqlite3, only the explanation is appended.
        if (Further.TryGetValue(id, out var further))
        {
            body.Append("\n\n").Append(further.Why).Append('\n');
            if (further.Expression is { } expression)
            {
                licence += " and " + expression;
                body.Append('\n');
                AppendTexts(repository, expression, body);
            }
        }
        return ($"{id} {version}", licence, body.ToString());
    }

    /// <summary>The text of every licence an expression such as "Unlicense OR MIT" names.</summary>
    private static void AppendTexts(string repository, string expression, StringBuilder body)
    {
        // The operators match the pattern like ids do, so they are filtered out by name.
        // "Unlicense OR MIT" leaves Unlicense and MIT, and both texts are added although one would
        // be enough to choose. An exception after WITH counts as an id as well and needs a text
        // file of its own.
        var ids = LicenceIds().Matches(expression).Select(m => m.Value).Where(id => id is not ("OR" or "AND" or "WITH")).ToList();
        foreach (var id in ids)
        {
            // "LGPL-2.1-only", "LGPL-2.1-or-later" and "LGPL-2.1+" share one text.
            var text = Regex.Replace(id, @"(-only|-or-later|\+)$", "");
            var file = Path.Combine(repository, "tools", "Tharvel.Release", "licences", text + ".txt");
            if (!File.Exists(file)) throw new ReleaseException($"no text for the licence {id}: add it as tools/Tharvel.Release/licences/{text}.txt");
            // A heading tells the texts apart only when there are several; a single licence is
            // already named in the section's title.
            if (ids.Count > 1) body.Append(CultureInfo.InvariantCulture, $"-- {id}\n\n");
            body.Append(File.ReadAllText(file)).Append('\n');
        }
    }

    /// <summary>
    /// An id starts with a letter or digit and may go on with dots, hyphens and plus signs, so
    /// "LGPL-2.1+" stays whole while spaces and parentheses separate ids.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z0-9][A-Za-z0-9.\-+]*")]
    private static partial Regex LicenceIds();
}
