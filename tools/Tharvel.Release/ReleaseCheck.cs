/*
 * Inspects the finished archives of one version and gathers what is wrong into a list, so that one
 * run can report many problems at once. Run compares the sums, hands each archive to the checker
 * for its system, compares the build ids, and then goes on to checks across archives and, on x64
 * Linux, to starting the program. Tarballs and zips are read as ArchiveContents, where looking up
 * a missing path gives null, and the checkers turn that null into a problem; a .deb is examined
 * through dpkg-deb instead. The checkers share no state but the problem list passed to them, and
 * the exit code depends on whether that list is empty.
 */
using System.Globalization;
using System.Xml.Linq;
using Tharvel.Engine.Replays;

namespace Tharvel.Release;

/// <summary>
/// Checks the archives of a release as a player's system would see them: every archive's sum, each
/// package's layout, programs and libraries for the right system and processor, the Windows program's
/// icon and version, the macOS bundle's Info.plist; and the Linux build for this machine unpacked into
/// a clean folder and started there without .NET (headless, then in a window when there is a display).
/// </summary>
internal static class ReleaseCheck
{
    /// <summary>The most a Linux archive may weigh.</summary>
    public const long MaxLinuxArchiveBytes = 80L * 1024 * 1024;

    public static int Run(ReleaseInputs release, string folder, int measureStartRuns)
    {
        var archives = ReleaseBuilder.ArchivesOf(folder, release.Version);
        // An empty folder is an error of its own, since with nothing to check the run would
        // otherwise find no problems and pass.
        if (archives.Count == 0) throw new ReleaseException($"no archives of version {release.Version} in {folder}");
        var problems = new List<string>();
        CheckSums(folder, archives, problems);
        // Build id by archive name. A .deb never enters, nor does an archive whose id could not be
        // read.
        var buildIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var archive in archives)
        {
            var name = Path.GetFileName(archive);
            // Kept apart from the full list so that this archive's line can show its own count;
            // the entries then join the full list with the archive's name in front.
            var found = new List<string>();
            if (name.EndsWith(".deb", StringComparison.Ordinal)) CheckDeb(release, archive, found);
            else
            {
                // Every file that ArchivesOf returns, the .deb apart, must carry the name of
                // exactly one target; Single throws otherwise.
                var target = Target.All.Single(t => t.ArchiveName(release.Version) == name);
                var contents = ArchiveContents.Read(archive);
                switch (target.System)
                {
                    case TargetSystem.Linux: CheckLinux(release, target, archive, contents, found); break;
                    case TargetSystem.Windows: CheckWindows(target, contents, release.Version, found); break;
                    case TargetSystem.MacOS: CheckMac(target, contents, release.Version, found); break;
                }
                // A null id has already been reported by BuildIdOf, so the archive merely stays
                // out of the comparison below.
                if (BuildIdOf(target, contents, release.Version, found) is { } id) buildIds[name] = id;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-34} {new FileInfo(archive).Length / 1048576.0,7:F1} MB  {(found.Count == 0 ? "ok" : $"{found.Count} problems")}"));
            problems.AddRange(found.Select(p => $"{name}: {p}"));
        }

        // Every system's build of one commit plays the same game: its archives name one build.
        if (buildIds.Values.Distinct().Count() > 1) problems.Add($"the archives name different builds: {string.Join(", ", buildIds.Select(b => $"{b.Key} {b.Value}"))}");
        else if (buildIds.Count > 0) Console.WriteLine($"Build id of all {buildIds.Count} archives: {buildIds.Values.First()}");

        DistributionTools.Check(release, archives, problems);
        // The builder takes the screenshots only when it makes the .deb, so they are asked for
        // only when one is there.
        if (archives.Any(a => a.EndsWith(".deb", StringComparison.Ordinal))) CheckScreenshots(folder, problems);

        // This is the tarball of the Debian target, not the .deb.
        var native = archives.FirstOrDefault(a => Path.GetFileName(a) == Target.Find(Target.DebianRid).ArchiveName(release.Version));
        // The program can be started only on a system and processor it was built for. The runs are
        // also skipped when the tarball's build id could not be read.
        if (native is not null && buildIds.TryGetValue(Path.GetFileName(native), out var nativeId) && OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64)
        {
            UnpackedRun.Check(release, native, nativeId, measureStartRuns, problems);
            // The Windows build started under Wine, its runs and the Linux build's verified each on the other.
            var windows = archives.FirstOrDefault(a => Path.GetFileName(a) == Target.Find("win-x64").ArchiveName(release.Version));
            // A release made without the win-x64 target has no such archive, and that is no
            // problem in itself.
            if (windows is not null) WineRun.Check(release, windows, native, problems);
        }

        foreach (var problem in problems) Console.Error.WriteLine($"  {problem}");
        Console.WriteLine(problems.Count == 0 ? $"All {archives.Count} archives pass." : $"{problems.Count} problems.");
        // Program returns this as the exit code, so a single problem is enough to fail a calling
        // script.
        return problems.Count == 0 ? 0 : 1;
    }

    // The listing's screenshots, made with the Debian package's build, go up beside the archives.
    private static void CheckScreenshots(string folder, List<string> problems)
    {
        // Each picture gives at most one problem: the colour count is taken only of a file that
        // exists and has the exact size, and fewer than 8 colours counts as blank.
        foreach (var shot in Screenshots.All)
        {
            var file = Path.Combine(folder, shot.FileName);
            if (!File.Exists(file) || BinaryFormats.PngSize(File.ReadAllBytes(file)) != (Screenshots.Width, Screenshots.Height))
                problems.Add($"no {Screenshots.Width}×{Screenshots.Height} screenshot {shot.FileName} beside the archives");
            else if (UnpackedRun.Colours(file).Colours < 8) problems.Add($"the screenshot {shot.FileName} is (nearly) blank");
        }
    }

    /// <summary>The assemblies whose source hashes name the build, as the game's build id counts them.</summary>
    internal static readonly string[] CodeAssemblies = ["Tharvel.Engine", "Tharvel.Services", "Tharvel.Game"];

    /// <summary>
    /// The build id the archive's program names, from its files alone: the source hashes its engine, services and
    /// game assemblies carry and the hash of its content folder.
    /// </summary>
    internal static string? BuildIdOf(Target target, ArchiveContents contents, string version, List<string> problems)
    {
        // The paths differ by system, but the id must not, so everything below is looked up
        // relative to these two folders.
        var (program, content) = ProgramAndContent(target, version);
        var sourceHashes = new List<string>();
        foreach (var assembly in CodeAssemblies.Select(name => name + ".dll"))
        {
            try
            {
                // A missing assembly throws here on purpose: the catch below then reports it in
                // the same way as one that carries no readable hash.
                sourceHashes.Add(BuildInfo.SourceHashIn(contents[program + assembly]?.Bytes ?? throw new InvalidOperationException("it is missing")));
            }
            catch (Exception e) when (e is InvalidOperationException or BadImageFormatException)
            {
                problems.Add($"{assembly} names no build: {e.Message}");
                // Gives up at the first failure, because an id made from only some of the hashes
                // would differ from the other archives' and be reported as a different build.
                return null;
            }
        }
        // Names are cut to what follows the content folder, so the layouts hash alike:
        // Tharvel/content/scenes/a and Tharvel.app/Contents/Resources/content/scenes/a both become
        // scenes/a. Paths for which the archive gives no file are dropped.
        var files = contents.Paths.Where(path => path.StartsWith(content, StringComparison.Ordinal) && contents[path] is not null)
            .Select(path => (path[content.Length..], (Func<byte[]>)(() => contents[path]!.Bytes)));
        return BuildInfo.IdOf(version, sourceHashes, BuildInfo.HashContent(files));
    }

    /// <summary>Where a system's archive holds the program's assemblies and the content folder.</summary>
    internal static (string Program, string Content) ProgramAndContent(Target target, string version) => target.System switch
    {
        TargetSystem.Linux => ($"tharvel-{version}/", $"tharvel-{version}/content/"),
        TargetSystem.Windows => ("Tharvel/", "Tharvel/content/"),
        _ => ("Tharvel.app/Contents/MacOS/", "Tharvel.app/Contents/Resources/content/"),
    };

    private static void CheckSums(string folder, List<string> archives, List<string> problems)
    {
        var sumsFile = Path.Combine(folder, ReleaseBuilder.SumsFile);
        if (!File.Exists(sumsFile))
        {
            problems.Add($"no {ReleaseBuilder.SumsFile}");
            // Without the file each archive would be reported as left out, so one problem stands
            // for them all.
            return;
        }
        // Maps name to hash. "ab12  x.zip" splits into "ab12" and "x.zip", and the limit of 2
        // keeps a name with two spaces in it whole. Each line needs the two spaces and a name of
        // its own, as WriteSums writes them; otherwise this throws. Entries for files that are not
        // among the archives are ignored.
        var sums = File.ReadAllLines(sumsFile).Where(l => l.Length > 0).Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        foreach (var archive in archives)
        {
            var name = Path.GetFileName(archive);
            if (!sums.TryGetValue(name, out var sum)) problems.Add($"{ReleaseBuilder.SumsFile} leaves out {name}");
            else if (sum != ReleaseBuilder.Sha256(archive)) problems.Add($"{ReleaseBuilder.SumsFile} has another sum for {name}");
        }
    }

    internal static void CheckLinux(ReleaseInputs release, Target target, string archive, ArchiveContents contents, List<string> problems)
    {
        var root = $"tharvel-{release.Version}/";
        // Any Linux target whose id does not end in arm64 is taken to be x64.
        var machine = target.Rid.EndsWith("arm64", StringComparison.Ordinal) ? BinaryFormats.ElfArm64 : BinaryFormats.ElfX64;
        // The tests run from missing to wrong processor to not executable, so a file is reported
        // once, for the first that applies. Only the program itself needs the executable bit, not
        // the libraries.
        foreach (var file in target.NativeLibraries.Append(target.Executable))
        {
            var found = contents[root + file];
            if (found is null) problems.Add($"no {file}");
            else if (BinaryFormats.ElfMachine(found.Bytes) != machine) problems.Add($"{file} is not an ELF file for {target.Rid}");
            else if (file == target.Executable && !found.Executable) problems.Add($"{file} is not executable");
        }
        // The pattern fails both for a missing script and for one without the executable bit,
        // hence the one message.
        if (contents[root + "install-desktop-entry.sh"] is not { Executable: true }) problems.Add("no executable install-desktop-entry.sh");
        CheckDesktopEntry(contents[root + ReleaseInputs.DesktopEntry], problems);
        CheckListing(contents[root + ReleaseInputs.MetainfoFile], problems);
        foreach (var size in Packages.IconSizes)
            CheckIcon(contents[$"{root}icons/hicolor/{size}x{size}/apps/tharvel.png"], size, problems);
        CheckCommon(contents, root, root + "content/", problems);
        // Measures the compressed archive, not its unpacked contents. The limit is 83,886,080
        // bytes, shown as 80 MB, and an archive of exactly that size passes.
        if (new FileInfo(archive).Length > MaxLinuxArchiveBytes)
            problems.Add($"weighs {new FileInfo(archive).Length / 1048576.0:F1} MB, more than {MaxLinuxArchiveBytes / 1048576} MB");
    }

    /// <summary>
    /// Asks dpkg-deb about the package and never unpacks it, so the check needs that tool whenever
    /// a .deb is present.
    /// </summary>
    private static void CheckDeb(ReleaseInputs release, string deb, List<string> problems)
    {
        // The class name is written in full because plain Run would mean this class's own Run
        // method. Each call starts a process.
        string Field(string name) => Tharvel.Release.Run.Checked("dpkg-deb", ["--field", deb, name]).Output.Trim();
        if (Field("Version") != release.Version) problems.Add($"version {Field("Version")}, not {release.Version}");
        if (Field("Architecture") != "amd64") problems.Add($"architecture {Field("Architecture")}, not amd64");
        // One line for each entry, in the style of tar's verbose listing: mode, owner, size, time
        // and path, with a link shown as "path -> target".
        var listing = Tharvel.Release.Run.Checked("dpkg-deb", ["--contents", deb]).Output;
        var program = $"./{Packages.DebianProgram}/Tharvel";
        // Searches the whole listing as text, so these must match the way dpkg-deb prints paths: a
        // leading "./", a closing slash for a folder, and the arrow form for the link, which
        // checks where it points too.
        foreach (var path in new[] { program, $"./{Packages.DebianProgram}/content/scenes/", "./usr/games/tharvel", "./usr/bin/tharvel -> ../games/tharvel", $"./usr/share/applications/{ReleaseInputs.DesktopEntry}", $"./usr/share/metainfo/{ReleaseInputs.MetainfoFile}", "./usr/share/doc/tharvel/copyright", "./usr/share/doc/tharvel/changelog.gz", "./usr/share/man/man6/tharvel.6.gz", "./usr/share/icons/hicolor/512x512/apps/tharvel.png" })
            if (!listing.Contains(path, StringComparison.Ordinal)) problems.Add($"holds no {path}");
        var lines = listing.Split('\n');
        // The leading "-" in the mode stands for a regular file, so a link would not do. The
        // message drops the dot, turning ./usr/games/tharvel into /usr/games/tharvel.
        foreach (var runs in new[] { program, "./usr/games/tharvel" })
            if (!lines.Any(line => line.StartsWith("-rwxr-xr-x root/root", StringComparison.Ordinal) && line.EndsWith(runs, StringComparison.Ordinal)))
                problems.Add($"{runs[1..]} is not an executable owned by root");
        // Looks for ".so" anywhere in the line, not only at its end, so that versioned names such
        // as libx.so.1 are covered.
        if (lines.Any(line => line.StartsWith("-rwx", StringComparison.Ordinal) && line.Contains(".so", StringComparison.Ordinal)))
            problems.Add("a shared library is executable");
        // The "./" matters: without it "root" would match the owner column of every line.
        if (lines.Any(line => line.Contains("./home", StringComparison.Ordinal) || line.Contains("./root", StringComparison.Ordinal) || line.Contains("./opt", StringComparison.Ordinal)))
            problems.Add("installs into a home folder or /opt");
    }

    internal static void CheckWindows(Target target, ArchiveContents contents, string version, List<string> problems)
    {
        const string root = "Tharvel/";
        foreach (var file in target.NativeLibraries.Append(target.Executable))
        {
            var found = contents[root + file];
            // Stays null both for a missing file and for one that is not a Windows program, and
            // both give the same problem.
            var pe = found is null ? null : BinaryFormats.Pe(found.Bytes);
            if (pe is null) problems.Add($"no Windows program file {file}");
            else if (pe.Machine != PeFacts.Amd64) problems.Add($"{file} is not for x64");
        }
        // Skipped when the program is missing or unreadable, since the loop above has reported
        // that.
        if (contents[root + target.Executable] is { } exe && BinaryFormats.Pe(exe.Bytes) is { } facts)
        {
            // Windows opens a console for a program marked with the console subsystem, so a game
            // has to be marked as a GUI one.
            if (facts.Subsystem != PeFacts.WindowsGui) problems.Add("Tharvel.exe opens a console window");
            if (!facts.ResourceTypes.Contains(PeFacts.Icon) || !facts.ResourceTypes.Contains(PeFacts.IconGroup)) problems.Add("Tharvel.exe carries no icon");
            // The version resource must exist and its product version must equal the release's
            // text exactly.
            if (!facts.ResourceTypes.Contains(PeFacts.VersionInfo) || facts.ProductVersion != version) problems.Add($"Tharvel.exe's version is '{facts.ProductVersion}', not {version}");
        }
        CheckCommon(contents, root, root + "content/", problems);
    }

    internal static void CheckMac(Target target, ArchiveContents contents, string version, List<string> problems)
    {
        const string bundle = "Tharvel.app/Contents/";
        var cpu = target.Rid.EndsWith("arm64", StringComparison.Ordinal) ? MachOSlice.Arm64 : MachOSlice.X64;
        // Comes back empty when the plist is missing or unreadable, so each key tested below then
        // adds a problem of its own.
        var plist = PlistValues(contents[bundle + "Info.plist"], problems);
        string? Value(string key) => plist.GetValueOrDefault(key);
        if (Value("CFBundleIdentifier") != ReleaseInputs.BundleId) problems.Add($"bundle id '{Value("CFBundleIdentifier")}'");
        if (Value("CFBundleShortVersionString") != version || Value("CFBundleVersion") != version) problems.Add($"bundle version '{Value("CFBundleShortVersionString")}', not {version}");
        if (Value("NSHighResolutionCapable") != "true") problems.Add("not marked for high-resolution screens");
        if (Value("CFBundlePackageType") != "APPL") problems.Add("not an application bundle");
        // The icon's name is used just as the plist gives it, so it must include the file
        // extension. The file's first four bytes must then be "icns", the mark of Apple's icon
        // format.
        var icon = Value("CFBundleIconFile") is { } iconName ? contents[bundle + "Resources/" + iconName] : null;
        if (icon is null || !icon.Bytes.AsSpan().StartsWith("icns"u8)) problems.Add("no icon set");

        // Taken from the plist and not from the target, because macOS starts the file named there;
        // a plist that names the wrong file is caught this way.
        var executable = Value("CFBundleExecutable") ?? "";
        foreach (var file in target.NativeLibraries.Append(executable))
        {
            var found = contents[bundle + "MacOS/" + file];
            // A Mach-O file can hold code for several processors, so one slice for this target's
            // processor is enough.
            var slices = found is null ? [] : BinaryFormats.MachO(found.Bytes);
            if (!slices.Any(s => s.CpuType == cpu)) problems.Add($"no Mach-O file {file} for {target.Rid}");
        }
        // All slices must be signed, not just the one for this target. A file with no slices gets
        // through the signature test, but the loop above has reported it already.
        var program = contents[bundle + "MacOS/" + executable];
        if (program is null || !program.Executable) problems.Add($"the bundle's program '{executable}' is not executable");
        else if (!BinaryFormats.MachO(program.Bytes).All(s => s.Signed)) problems.Add("the program carries no signature (not even an ad-hoc one, which Apple silicon asks for)");
        // The empty folder means the notices lie at the top of the zip, beside the app and not
        // inside it.
        CheckCommon(contents, "", bundle + "Resources/content/", problems);
    }

    /// <summary>
    /// The two folders are passed separately because the macOS zip keeps its notices outside the
    /// bundle and its content inside. Both must end in a slash or be empty, as names are appended
    /// directly.
    /// </summary>
    private static void CheckCommon(ArchiveContents contents, string noticesFolder, string content, List<string> problems)
    {
        if (contents[noticesFolder + "THIRD-PARTY-NOTICES.txt"] is not { } notices) problems.Add("no THIRD-PARTY-NOTICES.txt");
        else if (!System.Text.Encoding.UTF8.GetString(notices.Bytes).Contains("SIL Open Font License", StringComparison.Ordinal)) problems.Add("the notices leave out the font's licence");
        // One path below scenes is enough; whether the content is whole shows only in the build
        // id.
        if (!contents.Paths.Any(p => p.StartsWith(content + "scenes/", StringComparison.Ordinal))) problems.Add($"no content in {content}");
    }

    private static void CheckDesktopEntry(ArchivedFile? entry, List<string> problems)
    {
        // A missing entry becomes an empty list of lines, so it is reported as five lacking lines.
        // Lines are compared whole, so trailing spaces or Windows line endings would count as
        // lacking.
        var lines = entry is null ? [] : System.Text.Encoding.UTF8.GetString(entry.Bytes).Split('\n');
        foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Tharvel", "Icon=tharvel" })
            if (!lines.Contains(line)) problems.Add($"{ReleaseInputs.DesktopEntry} lacks '{line}'");
        if (!lines.Any(l => l.StartsWith("Exec=", StringComparison.Ordinal))) problems.Add($"{ReleaseInputs.DesktopEntry} lacks Exec");
    }

    // The listing names the menu entry it describes, whose file name carries the same id.
    private static void CheckListing(ArchivedFile? listing, List<string> problems)
    {
        if (listing is null)
        {
            problems.Add($"no {ReleaseInputs.MetainfoFile}");
            return;
        }
        try
        {
            // Root cannot be null here, as Parse throws XmlException for text without a root
            // element. The elements below are looked up without a namespace, so the listing must
            // not declare a default one.
            var component = XDocument.Parse(System.Text.Encoding.UTF8.GetString(listing.Bytes)).Root!;
            if (component.Element("id")?.Value != ReleaseInputs.AppId) problems.Add($"the listing's id is '{component.Element("id")?.Value}', not {ReleaseInputs.AppId}");
            if (component.Element("launchable")?.Value != ReleaseInputs.DesktopEntry) problems.Add($"the listing does not launch {ReleaseInputs.DesktopEntry}");
        }
        catch (System.Xml.XmlException e)
        {
            problems.Add($"the listing is not XML: {e.Message}");
        }
    }

    private static void CheckIcon(ArchivedFile? icon, int size, List<string> problems)
    {
        // A missing file, one that is not a PNG and one of the wrong size all give this one
        // problem; both sides must equal the size.
        if (icon is null || BinaryFormats.PngSize(icon.Bytes) != (size, size)) problems.Add($"no {size}×{size} icon");
    }

    /// <summary>The keys of an Info.plist's top dictionary with their values as text ("true"/"false" for booleans).</summary>
    private static Dictionary<string, string> PlistValues(ArchivedFile? file, List<string> problems)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file is null)
        {
            problems.Add("no Info.plist");
            return values;
        }
        try
        {
            // Only the XML form of a property list is understood; the binary form fails to parse
            // and is reported below.
            var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(file.Bytes)).Root?.Element("dict") ?? throw new FormatException("no top dictionary");
            var items = dict.Elements().ToList();
            // The dictionary's children alternate between key and value, hence steps of two. A
            // last key without a value is left out.
            for (var i = 0; i + 1 < items.Count; i += 2)
            {
                if (items[i].Name != "key") throw new FormatException($"'{items[i].Name}' where a key belongs");
                var value = items[i + 1];
                // Booleans are empty elements whose name is the value: a key followed by <true/>
                // is stored as "true", where Value would give an empty text. If a key comes twice,
                // the later value wins.
                values[items[i].Value] = value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value;
            }
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            problems.Add($"Info.plist is not a valid property list: {e.Message}");
        }
        // After an error this still holds the pairs read before it, so the caller goes on to
        // compare those.
        return values;
    }
}
