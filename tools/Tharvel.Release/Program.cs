using System.Globalization;
using Tharvel.Release;

// Makes the game's release packages, or checks ones already made.
//   dotnet run --project tools/Tharvel.Release -c Release -- --version X --out DIR [--rid RID ...] [--no-ready-to-run]
//   dotnet run --project tools/Tharvel.Release -c Release -- check --out DIR [--measure-start N]
try
{
    var repository = FindRepository();
    var options = ReleaseOptions.Parse(args, File.ReadAllText(Path.Combine(repository, "VERSION")).Trim());
    var release = new ReleaseInputs(repository, options.Version, ReleaseTime(repository));
    return options.Check
        ? ReleaseCheck.Run(release, options.Output, options.MeasureStartRuns)
        : ReleaseBuilder.Build(release, options.Targets, options.Output, Path.Combine(repository, "artifacts", "release-build"), options.ReadyToRun);
}
catch (ReleaseException e)
{
    Console.Error.WriteLine($"release: {e.Message}");
    return 1;
}

static string FindRepository()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tharvel.slnx")) && File.Exists(Path.Combine(dir.FullName, "VERSION")))
                return dir.FullName;
    throw new ReleaseException("run inside the Tharvel repository: no Tharvel.slnx and VERSION above the current folder");
}

// One time for every file of every archive: SOURCE_DATE_EPOCH when set, else the last commit's, so
// the same commit makes the same archives.
static DateTimeOffset ReleaseTime(string repository)
{
    if (long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), NumberStyles.None, CultureInfo.InvariantCulture, out var epoch))
        return DateTimeOffset.FromUnixTimeSeconds(epoch);
    try
    {
        var commit = Run.Program("git", ["-C", repository, "log", "-1", "--format=%ct"]);
        if (commit.ExitCode == 0 && long.TryParse(commit.Output.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return DateTimeOffset.FromUnixTimeSeconds(seconds);
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // No git: fall through to now.
    }
    return DateTimeOffset.UtcNow;
}
