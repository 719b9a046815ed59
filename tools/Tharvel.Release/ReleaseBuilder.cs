/*
 * Turns the chosen targets into release archives. For each target, Build publishes the game, stops
 * if a library, the program or the content is absent, makes the notices, and packs the result as a
 * .tar.gz or a .zip; the Debian target is then packed a second time, from the same published
 * folder, as a .deb. The sums must come last, since they are computed from the archives on disk in
 * the output folder. ReleaseCheck uses the same ArchivesOf, DebName and Sha256 logic, so changing
 * a name or the hash form here changes what it looks for.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Tharvel.Release;

/// <summary>Makes the archives of one release in a folder, then SHA256SUMS over every archive of that version there.</summary>
internal static class ReleaseBuilder
{
    public const string SumsFile = "SHA256SUMS";

    /// <summary>
    /// Returns 0 when it finishes; failures leave by exception. Archives written for earlier
    /// targets then stay in the output folder, while SHA256SUMS is not rewritten for them.
    /// </summary>
    public static int Build(ReleaseInputs release, IReadOnlyList<Target> targets, string output, string work, bool readyToRun)
    {
        Directory.CreateDirectory(output);
        Directory.CreateDirectory(work);
        foreach (var target in targets)
        {
            var published = Publisher.Publish(release.Repository, target, work, readyToRun);
            CheckPublished(published);
            var notices = Notices.Build(release.Repository, published, release.Version);
            var archive = Path.Combine(output, target.ArchiveName(release.Version));
            switch (target.System)
            {
                case TargetSystem.Linux:
                    Archives.WriteTarGz(Packages.LinuxTarball(release, published, notices), archive, release.Time);
                    break;
                case TargetSystem.Windows:
                    Archives.WriteZip(Packages.WindowsZip(release, published, notices), archive, release.Time);
                    break;
                case TargetSystem.MacOS:
                    Archives.WriteZip(Packages.MacZip(release, published, notices), archive, release.Time);
                    break;
            }
            if (target.Rid == Target.DebianRid)
                BuildDeb(release, published, notices, Path.Combine(output, DebName(release.Version)), work);
        }
        // Lists the folder instead of the targets just built, so archives of this version left by
        // an earlier run with other targets are summed too.
        WriteSums(output, release.Version);
        return 0;
    }

    /// <summary>
    /// Underscores instead of hyphens, so the "tharvel-{version}-" prefix in ArchivesOf does not
    /// match it and the name is compared whole: version 1.2.0 gives tharvel_1.2.0_amd64.deb.
    /// </summary>
    public static string DebName(string version) => $"tharvel_{version}_amd64.deb";

    /// <summary>The archives of <paramref name="version"/> in <paramref name="folder"/>, by name.</summary>
    public static List<string> ArchivesOf(string folder, string version) =>
        [.. Directory.EnumerateFiles(folder)
            .Where(file => Path.GetFileName(file) is var name
                && (name.StartsWith($"tharvel-{version}-", StringComparison.Ordinal) || name == DebName(version)))
            .Order(StringComparer.Ordinal)];

    public static string Sha256(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    // Every program needs its native libraries beside it; a package that lost one would start nowhere.
    private static void CheckPublished(Published published)
    {
        foreach (var file in published.Target.NativeLibraries.Append(published.Target.Executable))
            if (!File.Exists(Path.Combine(published.Folder, file)))
                throw new ReleaseException($"the {published.Target.Rid} build has no {file}");
        // The Linux and Windows packages copy whatever files the folder holds, so missing scenes
        // would raise no error while packing.
        if (!Directory.Exists(Path.Combine(published.Folder, "content", "scenes")))
            throw new ReleaseException($"the {published.Target.Rid} build has no content");
    }

    private static void BuildDeb(ReleaseInputs release, Published published, string notices, string deb, string work)
    {
        // The staging folder has the same name in each run and dpkg-deb packs whatever is in it,
        // so leftovers must go first.
        var stage = Path.Combine(work, "deb");
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Archives.WriteFolder(Packages.DebianTree(release, published, notices), stage);
        // PackageTree holds plain files and puts none in usr/bin, so the folder and the link are
        // made here, after the tree is written.
        Directory.CreateDirectory(Path.Combine(stage, "usr", "bin"));
        // The command on the path: the program finds its folder (and its content) through the link.
        File.CreateSymbolicLink(Path.Combine(stage, "usr", "bin", "tharvel"), "../../opt/tharvel/Tharvel");
        // dpkg-deb reads its timestamps from this variable, which keeps the .deb tied to the
        // release time as the other archives are.
        var environment = new Dictionary<string, string?> { ["SOURCE_DATE_EPOCH"] = release.Time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) };
        try
        {
            Run.Checked("dpkg-deb", ["--root-owner-group", "--build", stage, deb], environment);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new ReleaseException("the Debian package needs dpkg-deb (Debian's dpkg package); leave linux-x64 out with --rid to build without it");
        }
    }

    private static void WriteSums(string output, string version)
    {
        var lines = new List<string>();
        Console.WriteLine();
        foreach (var archive in ArchivesOf(output, version))
        {
            var name = Path.GetFileName(archive);
            var hash = Sha256(archive);
            // Two spaces between hash and name, as sha256sum writes them; ReleaseCheck.CheckSums
            // splits on exactly that.
            lines.Add($"{hash}  {name}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-34} {new FileInfo(archive).Length / 1048576.0,7:F1} MB  sha256 {hash}"));
        }
        File.WriteAllText(Path.Combine(output, SumsFile), string.Join('\n', lines) + "\n");
        Console.WriteLine($"{SumsFile} covers {lines.Count} archives");
    }
}
