/*
 * Runs two external checkers over the finished archives and adds each finding to the caller's list
 * of problems instead of throwing for it. Check is the way in: it picks the archives by file name,
 * sends a .deb through lintian, and copies the AppStream listing out of a .deb or .tar.gz into a
 * scratch folder for appstreamcli. Both checkers are started through Tool, whose null result means
 * that the program could not be started and the problem is already recorded.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Tharvel.Release;

/// <summary>
/// The checkers the distributions run on every package: lintian on the Debian package (nothing beyond
/// its overrides may be an error or a warning) and appstreamcli on the AppStream listing of the Debian
/// package and of the Linux archives (no error and no warning). Their reports are printed either way.
/// </summary>
internal static class DistributionTools
{
    public static void Check(ReleaseInputs release, IReadOnlyList<string> archives, List<string> problems)
    {
        // On other systems nothing is checked and no problem is added, so an empty list there says
        // nothing about the packages.
        if (!OperatingSystem.IsLinux()) return;
        var scratch = Directory.CreateTempSubdirectory("tharvel-listing-");
        try
        {
            foreach (var archive in archives)
            {
                var name = Path.GetFileName(archive);
                // The archive's full name keeps the listings apart in the one scratch folder; both
                // extractors refuse to overwrite an existing target.
                var listing = Path.Combine(scratch.FullName, name + ".metainfo.xml");
                if (name.EndsWith(".deb", StringComparison.Ordinal))
                {
                    Lintian(archive, problems);
                    // A package without the listing skips only the appstreamcli step; lintian has
                    // already run on it.
                    if (!ExtractDebFile(archive, $"./usr/share/metainfo/{ReleaseInputs.MetainfoFile}", listing)) continue;
                }
                else if (!name.EndsWith(".tar.gz", StringComparison.Ordinal) || !ExtractTarFile(archive, $"tharvel-{release.Version}/{ReleaseInputs.MetainfoFile}", listing)) continue;
                Appstream(name, listing, problems);
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static void Lintian(string deb, List<string> problems)
    {
        var result = Tool("lintian", ["--tag-display-limit", "0", "--show-overrides", deb], "lintian (Debian's lintian package)", problems);
        if (result is null) return;
        var tags = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line counts by its first three characters: "W: " fails the check, while "I: " does
        // not.
        var failing = tags.Where(line => line.StartsWith("E: ", StringComparison.Ordinal) || line.StartsWith("W: ", StringComparison.Ordinal)).ToList();
        var overridden = tags.Where(line => line.StartsWith("O: ", StringComparison.Ordinal)).ToList();
        Console.WriteLine($"lintian {Path.GetFileName(deb)}: {failing.Count} errors and warnings, {overridden.Count} overridden");
        foreach (var line in failing.Concat(overridden)) Console.WriteLine($"  {line}");
        problems.AddRange(failing.Select(line => $"lintian: {line}"));
        // Shown with --show-overrides, an overridden error makes the exit code 2 as well: the tags tell.
        if (failing.Count == 0 && result.ExitCode is not (0 or 2)) problems.Add($"lintian failed: {result}");
    }

    private static void Appstream(string archive, string listing, List<string> problems)
    {
        var result = Tool("appstreamcli", ["validate", "--no-net", "--explain", listing], "appstreamcli (Debian's appstream package)", problems);
        if (result is null) return;
        var report = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var failing = report.Where(line => line.StartsWith("E: ", StringComparison.Ordinal) || line.StartsWith("W: ", StringComparison.Ordinal)).ToList();
        Console.WriteLine($"appstreamcli validate --no-net, the listing in {archive}: {report.LastOrDefault()?.Trim()}");
        // Prints each line with a colon as its second character, so hints such as "I: " are shown
        // although only "E: " and "W: " become problems.
        foreach (var line in report.Where(line => line.Length > 2 && line[1] == ':')) Console.WriteLine($"  {line}");
        problems.AddRange(failing.Select(line => $"appstreamcli ({archive}): {line}"));
        if (failing.Count == 0 && result.ExitCode != 0) problems.Add($"appstreamcli failed on the listing in {archive}: {result}");
    }

    private static RunResult? Tool(string program, string[] arguments, string package, List<string> problems)
    {
        try
        {
            return Run.Program(program, arguments);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Recorded rather than rethrown, so the remaining archives are still checked; a
            // missing program is reported again for each archive that needs it.
            problems.Add($"the release check needs {package}");
            return null;
        }
    }

    private static bool ExtractDebFile(string deb, string path, string target)
    {
        // Lies beside the target in the scratch folder, so Check's final delete removes the
        // unpacked tree too.
        var folder = target + ".root";
        Run.Checked("dpkg-deb", ["--extract", deb, folder]);
        var file = Path.Combine(folder, path);
        if (!File.Exists(file)) return false;
        File.Copy(file, target);
        return true;
    }

    private static bool ExtractTarFile(string archive, string path, string target)
    {
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        // Entries are read in order up to the first whose name equals the path exactly; a leading
        // "./" in the archive would not match.
        while (tar.GetNextEntry() is { } entry)
            if (entry.Name == path)
            {
                entry.ExtractToFile(target, overwrite: false);
                return true;
            }
        return false;
    }
}
