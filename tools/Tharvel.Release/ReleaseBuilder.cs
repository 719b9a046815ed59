/*
 * Turns one version of the game into its packages: each target is published, checked, given its
 * notices and written as a tar.gz or zip, and the Debian target also yields a .deb and the
 * screenshots. Build drives the whole path, and the private helpers run only through it. Sums come
 * last because they hash finished files found by name in the output folder, so archives of the
 * same version from an earlier run are covered too. An exception on the way leaves SHA256SUMS as
 * it was. ReleaseCheck finds and hashes archives through ArchivesOf and Sha256, so a change there
 * affects both making and checking.
 */
using System.Globalization;
using System.Security.Cryptography;
using Tharvel.Game.Hosting;

namespace Tharvel.Release;

/// <summary>Makes the archives of one release in a folder, then SHA256SUMS over every archive of that version there.</summary>
internal static class ReleaseBuilder
{
    /// <summary>
    /// WriteSums writes it and ReleaseCheck reads it, so its line form (hash, two spaces, file
    /// name) must change on both sides together. ArchivesOf does not match this name, so the file
    /// never lists itself.
    /// </summary>
    public const string SumsFile = "SHA256SUMS";

    public static int Build(ReleaseInputs release, IReadOnlyList<Target> targets, string output, string work, bool readyToRun)
    {
        Directory.CreateDirectory(output);
        Directory.CreateDirectory(work);
        // Changelog and metainfo are the same for every target, so they are made once, before the
        // loop.
        var changelog = Changelog.Read(release.Repository, release.Version);
        var metainfo = Metainfo.Build(release, changelog);
        foreach (var target in targets)
        {
            var published = Publisher.Publish(release.Repository, target, work, readyToRun);
            // Stops before anything is packed from an incomplete publish folder.
            CheckPublished(published);
            var parts = Notices.Parts(release.Repository, published);
            var notices = Notices.Build(parts, target, release.Version);
            var archive = Path.Combine(output, target.ArchiveName(release.Version));
            switch (target.System)
            {
                case TargetSystem.Linux:
                    Archives.WriteTarGz(Packages.LinuxTarball(release, published, notices, metainfo), archive, release.Time);
                    break;
                case TargetSystem.Windows:
                    Archives.WriteZip(Packages.WindowsZip(release, published, notices), archive, release.Time);
                    break;
                case TargetSystem.MacOS:
                    Archives.WriteZip(Packages.MacZip(release, published, notices), archive, release.Time);
                    break;
            }
            // This target has already been through the switch, so it gets a tarball and a .deb
            // from one publish. Leaving it out with --rid leaves out the .deb and the screenshots
            // as well.
            if (target.Rid == Target.DebianRid)
            {
                // The man page takes its date from the changelog's first entry, so the changelog
                // must have at least one.
                var documents = new Packages.DebianDocuments(
                    DebianCopyright.Build(release, Packages.DebianProgram, parts, $"usr/share/metainfo/{ReleaseInputs.MetainfoFile}"),
                    Changelog.Debian(changelog, "tharvel", ReleaseInputs.Maintainer),
                    ManPage.Build(release, HostOptions.Usage, changelog[0].Date),
                    metainfo);
                BuildDeb(release, published, notices, documents, Path.Combine(output, DebName(release.Version)), work);
                // The listing's screenshots, from the build for this machine.
                Screenshots.Take(published, output, work);
            }
        }
        WriteSums(output, release.Version);
        return 0;
    }

    /// <summary>
    /// Version 1.2.0 gives tharvel_1.2.0_amd64.deb. The underscore keeps it from matching the
    /// "tharvel-" prefix, which is why ArchivesOf tests for this name separately.
    /// </summary>
    public static string DebName(string version) => $"tharvel_{version}_amd64.deb";

    /// <summary>The archives of <paramref name="version"/> in <paramref name="folder"/>, by name.</summary>
    public static List<string> ArchivesOf(string folder, string version) =>
        [.. Directory.EnumerateFiles(folder)
            .Where(file => Path.GetFileName(file) is var name
                && (name.StartsWith($"tharvel-{version}-", StringComparison.Ordinal) || name == DebName(version)))
            .Order(StringComparer.Ordinal)];

    // dpkg's md5sums file is MD5 by its format: a check against damaged files, not a signature.
#pragma warning disable CA5351
    private static string Md5(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
#pragma warning restore CA5351

    /// <summary>
    /// Lowercase hex, compared as plain text by ReleaseCheck, so changing the case would make sums
    /// already written look wrong.
    /// </summary>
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
        if (!Directory.Exists(Path.Combine(published.Folder, "content", "scenes")))
            throw new ReleaseException($"the {published.Target.Rid} build has no content");
    }

    private static void BuildDeb(ReleaseInputs release, Published published, string notices, Packages.DebianDocuments documents, string deb, string work)
    {
        var stage = Path.Combine(work, "deb");
        // dpkg-deb packs whatever the stage holds, so a file left from an earlier run would end up
        // in the package.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Archives.WriteFolder(Packages.DebianTree(release, published, notices, documents), stage);
        // Stripping rewrites the libraries, so it has to come before their sizes and MD5 sums are
        // taken.
        StripNativeLibraries(published.Target, Path.Combine(stage, Packages.DebianProgram));
        // The control file's size and the sums dpkg checks installed files against, of the files as stripped.
        var installed = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(stage, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToList();
        // Made only after the list above is complete. ToList fixes that list; a lazy query would
        // run again below and count the control file as an installed one.
        Directory.CreateDirectory(Path.Combine(stage, "DEBIAN"));
        File.WriteAllText(Path.Combine(stage, "DEBIAN", "control"), Packages.DebianControl(release, installed.Sum(path => new FileInfo(Path.Combine(stage, path)).Length)));
        File.WriteAllLines(Path.Combine(stage, "DEBIAN", "md5sums"), installed.Select(path => $"{Md5(Path.Combine(stage, path))}  {path}"));
        // Added after the sizes and sums, so the link is neither counted nor hashed as a second
        // copy of the file it points to.
        Directory.CreateDirectory(Path.Combine(stage, "usr", "bin"));
        // The command where people also look for it; a link within /usr is relative.
        File.CreateSymbolicLink(Path.Combine(stage, "usr", "bin", "tharvel"), "../games/tharvel");
        // dpkg-deb takes the package's timestamps from this variable, so the .deb carries the
        // release's time and not the time of the build.
        var environment = new Dictionary<string, string?> { ["SOURCE_DATE_EPOCH"] = release.Time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) };
        try
        {
            Run.Checked("dpkg-deb", ["--root-owner-group", "--build", stage, deb], environment);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Win32Exception means the program could not be started at all. As a ReleaseException
            // it becomes a one-line message and exit code 1 in Program.
            throw new ReleaseException("the Debian package needs dpkg-deb (Debian's dpkg package); leave linux-x64 out with --rid to build without it");
        }
    }

    /// <summary>
    /// Strips the symbols a debugger alone reads from the native libraries that the packages bring (SDL,
    /// OpenAL Soft, SQLite) as Debian's own packaging does; the runtime's libraries come stripped already.
    /// </summary>
    private static void StripNativeLibraries(Target target, string folder)
    {
        foreach (var library in target.NativeLibraries)
        {
            try
            {
                // Works in place on the staged files and keeps the symbols that dynamic linking
                // needs.
                Run.Checked("strip", ["--strip-unneeded", "--remove-section=.comment", "--remove-section=.note", Path.Combine(folder, library)]);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new ReleaseException("the Debian package needs strip (Debian's binutils package)");
            }
        }
    }

    private static void WriteSums(string output, string version)
    {
        var lines = new List<string>();
        Console.WriteLine();
        foreach (var archive in ArchivesOf(output, version))
        {
            // Only the name goes into the sums, so they still hold when the folder is moved or
            // downloaded elsewhere.
            var name = Path.GetFileName(archive);
            var hash = Sha256(archive);
            lines.Add($"{hash}  {name}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-34} {new FileInfo(archive).Length / 1048576.0,7:F1} MB  sha256 {hash}"));
        }
        // Joined with '\n' and not the system's line ending, so the file has the same bytes
        // wherever it is made.
        File.WriteAllText(Path.Combine(output, SumsFile), string.Join('\n', lines) + "\n");
        Console.WriteLine($"{SumsFile} covers {lines.Count} archives");
    }
}
