using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tharvel.Release;

/// <summary>
/// One part of a package that is under a licence of its own: its notice (title, licence in words,
/// copyright and licence texts), and for the Debian copyright file its holders, its licence as an
/// expression, the texts of the licence names it made up, and the names of the files it ships.
/// </summary>
internal sealed record NoticePart(string Title, string Licence, string Body, string Copyright, string Expression, IReadOnlyDictionary<string, string> OwnLicences, IReadOnlyList<string> Files);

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

    /// <summary>The font, the runtime and every shipped package, in the notices' order.</summary>
    public static List<NoticePart> Parts(string repository, Published published)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(published.AssetsFile));
        var packageFolder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        return
        [
            Font(repository),
            Runtime(assets.RootElement, packageFolder, published.Target),
            .. PackageNotices(repository, published.AssetsFile, $"net10.0/{published.Target.Rid}"),
        ];
    }

    public static string Build(string repository, Published published, string version) => Build(Parts(repository, published), published.Target, version);

    public static string Build(IReadOnlyList<NoticePart> entries, Target target, string version)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Tharvel {version} ({target.Rid}): third-party notices\n\n");
        text.Append("Tharvel ships with the font and the software below, each under its own licence.\n");
        text.Append("Their notices and licence texts follow the list, in its order.\n\n");
        foreach (var entry in entries)
            text.Append(CultureInfo.InvariantCulture, $"  {entry.Title,-52} {entry.Licence}\n");
        foreach (var entry in entries)
            text.Append(CultureInfo.InvariantCulture, $"\n{Rule}\n{entry.Title}: {entry.Licence}\n{Rule}\n\n{entry.Body.Trim()}\n");
        return text.ToString();
    }

    /// <summary>
    /// The notice of every package that <paramref name="targetName"/> of a restore ships ("net10.0" or
    /// "net10.0/RID"); a package whose licence has no text here stops it.
    /// </summary>
    internal static List<NoticePart> PackageNotices(string repository, string assetsFile, string targetName)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var packageFolder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        return [.. ShippedPackages(assets.RootElement, targetName).Select(package => Package(repository, packageFolder, package.Id, package.Version, package.Files))];
    }

    /// <summary>The folder of the font inside the program's content, which the font's part covers.</summary>
    public const string FontFolder = "content/fonts";

    private static NoticePart Font(string repository)
    {
        var licence = File.ReadAllText(Path.Combine(repository, "content", "fonts", "LICENSE-DotGothic16.txt"));
        var holders = Holders(licence.Split('\n').FirstOrDefault(line => line.StartsWith("Copyright ", StringComparison.Ordinal)) ?? "The DotGothic16 Project Authors");
        return new NoticePart("DotGothic16 (Fontworks), the game's font, a subset", "SIL Open Font License 1.1", licence,
            holders, "OFL-1.1", new Dictionary<string, string> { ["OFL-1.1"] = licence }, [FontFolder + "/*"]);
    }

    // The runtime's part has no files of its own: it covers whatever of the program no other part names.
    private static NoticePart Runtime(JsonElement assets, string packageFolder, Target target)
    {
        var name = $"Microsoft.NETCore.App.Runtime.{target.Rid}";
        var version = DownloadedVersion(assets, name);
        var folder = Path.Combine(packageFolder, name.ToLowerInvariant(), version);
        var licence = File.ReadAllText(Path.Combine(folder, "LICENSE.TXT"));
        var body = licence + "\n\n" + File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.TXT"));
        var holders = Holders(licence.Split('\n').FirstOrDefault(line => line.StartsWith("Copyright ", StringComparison.Ordinal)) ?? ".NET Foundation and Contributors");
        return new NoticePart($".NET runtime {version}", "MIT, with its own third-party notices", body, holders, "MIT", new Dictionary<string, string>(), []);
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

    /// <summary>The packages of the target's restore that put files into the program (assemblies or native libraries), with those files' names.</summary>
    private static IEnumerable<(string Id, string Version, List<string> Files)> ShippedPackages(JsonElement assets, string targetName)
    {
        var libraries = assets.GetProperty("targets").GetProperty(targetName);
        foreach (var library in libraries.EnumerateObject())
        {
            if (library.Value.GetProperty("type").GetString() != "package") continue;
            var files = ShippedFiles(library.Value);
            if (files.Count == 0) continue;
            var slash = library.Name.IndexOf('/');
            yield return (library.Name[..slash], library.Name[(slash + 1)..], files);
        }
    }

    // A package's files land in the program's folder under their own names.
    private static List<string> ShippedFiles(JsonElement library)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
            if (library.TryGetProperty(kind, out var files))
                foreach (var file in files.EnumerateObject().Where(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                    names.Add(file.Name[(file.Name.LastIndexOf('/') + 1)..]);
        return [.. names];
    }

    private static NoticePart Package(string repository, string packageFolder, string id, string version, List<string> files)
    {
        var folder = Path.Combine(packageFolder, id.ToLowerInvariant(), version);
        var nuspec = XDocument.Load(Directory.EnumerateFiles(folder, "*.nuspec").Single());
        string? Meta(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licenceElement = nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");

        var body = new StringBuilder();
        var copyright = Meta("copyright") is { Length: > 0 } stated ? stated : null;
        if (copyright is not null) body.Append(copyright).Append("\n\n");
        var ownLicences = new Dictionary<string, string>(StringComparer.Ordinal);
        string licence, expression;
        if (licenceElement?.Attribute("type")?.Value == "file")
        {
            licence = "its own licence file";
            expression = $"LicenseRef-{id}";
            ownLicences[expression] = File.ReadAllText(Path.Combine(folder, licenceElement.Value.Trim()));
            body.Append(ownLicences[expression]);
        }
        else if (licenceElement?.Attribute("type")?.Value == "expression")
        {
            licence = expression = licenceElement.Value.Trim();
            AppendTexts(repository, licence, body);
        }
        else if (Unstated.TryGetValue(id, out var unstated))
        {
            licence = expression = unstated.Expression;
            body.Append(unstated.Why).Append("\n\n");
            AppendTexts(repository, licence, body);
        }
        else throw new ReleaseException($"the package {id} {version} names no licence: add what it is under to Notices.Unstated");

        if (Further.TryGetValue(id, out var further))
        {
            body.Append("\n\n").Append(further.Why).Append('\n');
            if (further.Expression is { } more)
            {
                licence += " and " + more;
                expression = expression.Contains(' ', StringComparison.Ordinal) ? $"({expression}) AND {more}" : $"{expression} AND {more}";
                body.Append('\n');
                AppendTexts(repository, more, body);
            }
        }
        var holders = Holders(copyright ?? Meta("authors") ?? id);
        return new NoticePart($"{id} {version}", licence, body.ToString(), holders, expression, ownLicences, files);
    }

    // Who holds a copyright, without the word and its sign.
    private static string Holders(string statement) => Regex.Replace(statement.Trim(), @"^(Copyright\s*)?(\(c\)|©)?\s*", "", RegexOptions.IgnoreCase);

    /// <summary>The text of every licence an expression such as "Unlicense OR MIT" names.</summary>
    private static void AppendTexts(string repository, string expression, StringBuilder body)
    {
        var ids = LicenceNames(expression);
        foreach (var id in ids)
        {
            if (ids.Count > 1) body.Append(CultureInfo.InvariantCulture, $"-- {id}\n\n");
            body.Append(LicenceText(repository, id)).Append('\n');
        }
    }

    /// <summary>The licences an expression names, without its operators and brackets.</summary>
    public static List<string> LicenceNames(string expression) =>
        [.. LicenceIds().Matches(expression).Select(m => m.Value).Where(id => id is not ("OR" or "AND" or "WITH")).Distinct()];

    /// <summary>The standard text of a licence from tools/Tharvel.Release/licences.</summary>
    public static string LicenceText(string repository, string id)
    {
        var file = Path.Combine(repository, "tools", "Tharvel.Release", "licences", TextName(id) + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) : throw new ReleaseException($"no text for the licence {id}: add it as tools/Tharvel.Release/licences/{TextName(id)}.txt");
    }

    // "LGPL-2.1-only", "LGPL-2.1-or-later" and "LGPL-2.1+" share one text.
    public static string TextName(string id) => Regex.Replace(id, @"(-only|-or-later|\+)$", "");

    /// <summary>
    /// An id starts with a letter or digit and may go on with dots, hyphens and plus signs, so
    /// "LGPL-2.1+" stays whole while spaces and parentheses separate ids.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z0-9][A-Za-z0-9.\-+]*")]
    private static partial Regex LicenceIds();
}
