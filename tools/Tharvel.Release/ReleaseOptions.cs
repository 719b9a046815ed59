using System.Globalization;

namespace Tharvel.Release;

/// <summary>The release tool's command line.</summary>
internal sealed record ReleaseOptions(bool Check, string Version, string Output, IReadOnlyList<Target> Targets, bool ReadyToRun, int MeasureStartRuns)
{
    public const string Usage = """
        usage: Tharvel.Release --version X --out DIR [--rid RID ...] [--no-ready-to-run]
               Tharvel.Release check --out DIR [--measure-start N]
        """;

    /// <param name="versionFile">The VERSION file's version: the one a release may have.</param>
    public static ReleaseOptions Parse(IReadOnlyList<string> args, string versionFile)
    {
        var check = args.Count > 0 && args[0] == "check";
        string? version = null, output = null;
        var rids = new List<string>();
        var readyToRun = true;
        var measure = 0;
        for (var i = check ? 1 : 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ReleaseException($"{args[i]} needs a value\n{Usage}");
            switch (args[i])
            {
                case "--version": version = Value(); break;
                case "--out": output = Value(); break;
                case "--rid": rids.Add(Value()); break;
                case "--no-ready-to-run": readyToRun = false; break;
                case "--measure-start":
                    measure = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var runs) && runs > 0
                        ? runs : throw new ReleaseException("--measure-start needs a positive number of runs");
                    break;
                default: throw new ReleaseException($"unknown argument '{args[i]}'\n{Usage}");
            }
        }
        if (output is null) throw new ReleaseException($"--out is needed\n{Usage}");
        // The VERSION file is the one source of the version: the assemblies, the title and the
        // packages all carry it, so a release of another version starts with changing that file.
        if (version is not null && version != versionFile)
            throw new ReleaseException($"--version {version} differs from the VERSION file ({versionFile}); change VERSION first, so the game carries the version its packages are named for");
        var targets = rids.Count == 0 ? Target.All : [.. rids.Distinct().Select(Target.Find)];
        return new ReleaseOptions(check, version ?? versionFile, Path.GetFullPath(output), targets, readyToRun, measure);
    }
}
