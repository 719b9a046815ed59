/*
 * Unpacks the Linux tarball into a scratch folder and runs a series of checks on the program in
 * it, adding a line to the caller's problem list for each one that fails. Check drives the rest:
 * it probes once whether .NET can be hidden, then starts the program through Isolated, which
 * builds the bare environment and, where possible, the mount. The helpers below read what those
 * runs leave behind: event logs, a screenshot, a frame times file and the menu entry's files. The
 * runs share one home folder inside the scratch folder, and the checks that open a window come
 * last because they need a display.
 */
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Tharvel.Release;

/// <summary>
/// The Linux build as a player starts it: unpacked into a fresh folder and run from there with a clean
/// environment and a home of its own, with the machine's .NET hidden (a private mount over it where the
/// system allows one, else only a PATH without it).
/// </summary>
internal static class UnpackedRun
{
    /// <summary>
    /// Both go to --frames, so they end the run as well as size it; Run's time limit only catches a
    /// program that hangs.
    /// </summary>
    private const int HeadlessFrames = 600, WindowFrames = 180;
    /// <summary>
    /// Kept as text because they are passed on as arguments unchanged. The frame count is also the
    /// limit within which the built-in player has to reach a stage.
    /// </summary>
    private const string AutoplaySeed = "3", AutoplayFrames = "9000";

    /// <summary>
    /// A failed check is recorded in problems and the next one still runs, so one call can report
    /// several faults. An exception, such as a ReleaseException for a run that did not end in time,
    /// stops the remaining checks and goes to the caller.
    /// </summary>
    public static void Check(ReleaseInputs release, string tarball, string buildId, int measureStartRuns, List<string> problems)
    {
        var scratch = Directory.CreateTempSubdirectory("tharvel-release-check-");
        try
        {
            // Disposing the GZipStream closes the file under it too. With overwriteFiles false, an
            // archive that holds the same file twice throws here instead of quietly keeping the
            // later copy.
            using (var gzip = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gzip, scratch.FullName, overwriteFiles: false);
            // The archive must hold one top folder named after the version, for example
            // tharvel-1.2.0/Tharvel for version 1.2.0.
            var program = Path.Combine(scratch.FullName, $"tharvel-{release.Version}", "Tharvel");
            var home = Directory.CreateDirectory(Path.Combine(scratch.FullName, "home")).FullName;
            var hidden = DotnetHidden();
            Console.WriteLine(hidden ? $"Unpacked into {scratch.FullName}; .NET hidden from it ({DotnetRoot()} mounted over)." : $"Unpacked into {scratch.FullName}; .NET is only left off its PATH (no private mounts here).");
            RunResult Start(params string[] args) => Isolated(program, args, home, hidden);

            var expected = $"Tharvel {release.Version} (build {buildId})";
            var version = Start("--version");
            if (version.ExitCode != 0 || version.Output.Trim() != expected)
                problems.Add($"--version from the unpacked build said '{version.Output.Trim()}', not '{expected}' ({version})");

            var events = Path.Combine(scratch.FullName, "headless.jsonl");
            // No --data-dir is given, on purpose: the check of the default folder under home, a
            // few lines down, depends on this run choosing it by itself.
            var headless = Start("--headless", "--frames", HeadlessFrames.ToString(CultureInfo.InvariantCulture), "--events", events);
            // The exit code is tested first, so the log is read only after a run that ended well;
            // a failed one may have left no log to open.
            if (headless.ExitCode != 0) problems.Add($"the unpacked build failed headless: {headless}");
            else if (ErrorLines(events) is { Count: > 0 } errors) problems.Add($"the unpacked build logged errors headless: {string.Join("; ", errors)}");
            else Console.WriteLine($"Headless {HeadlessFrames} frames from the unpacked build: ok ({headless.Elapsed.TotalSeconds:F2} s).");
            // The default data folder follows the freedesktop rules under the player's home.
            if (!Directory.Exists(Path.Combine(home, ".local", "share", "Tharvel"))) problems.Add("the unpacked build kept no data folder in ~/.local/share/Tharvel");

            // The built-in player from the first screen into a stage: scenes, art, sounds and the game's code all load from the package.
            var played = Path.Combine(scratch.FullName, "autoplay.jsonl");
            var autoplay = Start("--headless", "--autoplay", "--seed", AutoplaySeed, "--frames", AutoplayFrames, "--data-dir", Path.Combine(scratch.FullName, "autoplay"), "--events", played);
            // The log is parsed only after exit code 0, as a run that broke off could leave a
            // half-written line that is not valid JSON. The empty list for a failed run is not
            // reported as a missing stage, because the exit code is tested first below.
            var stages = autoplay.ExitCode == 0 ? StagesPlayed(played) : [];
            if (autoplay.ExitCode != 0) problems.Add($"the built-in player failed in the unpacked build: {autoplay}");
            else if (ErrorLines(played) is { Count: > 0 } errors) problems.Add($"the unpacked build logged errors while the built-in player played: {string.Join("; ", errors)}");
            else if (stages.Count == 0) problems.Add($"the built-in player reached no stage in {AutoplayFrames} frames of the unpacked build");
            else Console.WriteLine($"The built-in player in the unpacked build: {string.Join(", ", stages)} ({autoplay.Elapsed.TotalSeconds:F2} s).");

            CheckDesktopEntryScript(Path.GetDirectoryName(program)!, home, problems);

            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("No display: the window is not started (run under xvfb-run for it).");
                // Leaving here still goes through the finally block, so the scratch folder is
                // deleted. It also skips the start measurement, which opens windows.
                return;
            }
            var screenshot = Path.Combine(release.Repository, "artifacts", "release-check.png");
            Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
            var window = Isolated(program, ["--frames", WindowFrames.ToString(CultureInfo.InvariantCulture), "--screenshot", screenshot, "--lang", "en"], home, hidden, frameTimes: true);
            // The var pattern matches whatever Colours returns and only names its three values, so
            // the count alone decides: a picture of one flat colour gives 1 and is reported, one
            // with 8 or more passes.
            if (window.ExitCode != 0 || !File.Exists(screenshot)) problems.Add($"the unpacked build's window failed: {window}");
            else if (Colours(screenshot) is var (width, height, colours) && colours < 8) problems.Add($"the unpacked build's screenshot is (nearly) blank: {colours} colours");
            else Console.WriteLine($"Window from the unpacked build: screenshot {screenshot} ({width}×{height}, {colours} colours), {StartTimes.FirstFrame(FrameTimesFile(home)):F0} ms from its start to its first frame.");

            // Zero runs skip the measurement. Each start writes its frame times to the file in
            // home that Measure is told to read, so frameTimes and that path belong together.
            if (measureStartRuns > 0) StartTimes.Measure(release, () => Isolated(program, ["--frames", "2"], home, hidden, frameTimes: true), FrameTimesFile(home), measureStartRuns);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>Runs the unpacked program with nothing of this machine's environment but its display.</summary>
    public static RunResult Isolated(string program, string[] args, string home, bool hideDotnet, bool frameTimes = false)
    {
        // Both calls below clear the inherited environment first, so the program sees these
        // variables and the few added next, and nothing else.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
            ["ALSOFT_DRIVERS"] = "null",
        };
        // Copied only when set: the first names the X display, the second the file with the key to
        // it, which a display under xvfb-run asks for.
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(name) is { } value) environment[name] = value;
        if (frameTimes) environment["THARVEL_FRAME_TIMES"] = FrameTimesFile(home);
        if (!hideDotnet)
        {
            // The program is started by its full path, so it does not need PATH to be found.
            environment["PATH"] = home; // nothing to find there
            return Run.Program(program, args, environment, clearEnvironment: true, workingDirectory: home);
        }
        // A private mount namespace: an empty folder over .NET's for this process alone.
        string[] mounted = ["-m", "sh", "-c", "mount -t tmpfs tmpfs \"$1\" && shift && exec \"$@\"", "sh", DotnetRoot(), program, .. args];
        // In the shell's script $1 is the .NET folder; shift drops it, leaving the program and its
        // arguments in "$@". The lone "sh" before them fills $0. Because exec replaces the shell,
        // the exit code that comes back is the program's own, and if the mount fails the program
        // is not started at all.
        return Run.Program("unshare", mounted, environment, clearEnvironment: true, workingDirectory: home);
    }

    private static string FrameTimesFile(string home) => Path.Combine(home, "frame-times.txt");

    /// <summary>
    /// Null until the first probe; after that the answer is kept for the life of the process.
    /// </summary>
    private static bool? _canHide;

    private static bool DotnetHidden() => _canHide ??= TryHide();

    private static bool TryHide()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Tries the very mount Isolated uses. A system that refuses the namespace or the mount
            // gives a non-zero exit code, hence false. The mount disappears with the namespace
            // when the shell ends, so this tool's own .NET stays visible.
            return Run.Program("unshare", ["-m", "sh", "-c", "mount -t tmpfs tmpfs \"$1\"", "sh", DotnetRoot()]).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when there is no unshare program to start, which counts as unable to hide
            // rather than as a failure.
            return false;
        }
    }

    /// <summary>The folder of the .NET installation running this tool (its runtimes are in shared/Microsoft.NETCore.App/VERSION).</summary>
    public static string DotnetRoot() => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    /// <summary>The scenes of play (stages, endless rounds, their end screens) that an event log shows loaded, in order.</summary>
    private static List<string> StagesPlayed(string events)
    {
        var scenes = new List<string>();
        foreach (var line in File.ReadLines(events))
        {
            using var entry = System.Text.Json.JsonDocument.Parse(line);
            // Each line must be a JSON object with an "event" property, and scene entries a "name"
            // too; GetProperty throws if one is missing.
            if (entry.RootElement.GetProperty("event").GetString() != "scene") continue;
            var name = entry.RootElement.GetProperty("name").GetString() ?? "";
            if (name.StartsWith("Stage", StringComparison.Ordinal) || name.StartsWith("endless", StringComparison.Ordinal) || name.StartsWith("Game", StringComparison.Ordinal))
                scenes.Add(name);
        }
        return scenes;
    }

    /// <summary>The script that adds the menu entry points it at the unpacked program, copies the icons, and takes both away again.</summary>
    private static void CheckDesktopEntryScript(string folder, string home, List<string> problems)
    {
        // The environment is cleared for the script as well, so a setting such as this machine's
        // XDG_DATA_HOME does not reach it, and the paths below are looked for under the scratch
        // home.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        var entry = Path.Combine(home, ".local", "share", "applications", ReleaseInputs.DesktopEntry);
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "tharvel.png");
        var listing = Path.Combine(home, ".local", "share", "metainfo", ReleaseInputs.MetainfoFile);
        var added = Run.Program("sh", [Path.Combine(folder, "install-desktop-entry.sh")], environment, clearEnvironment: true);
        // The existence tests come before the entry is read, since ReadAllLines would throw on a
        // missing file. The Exec line must then match whole, quotes included.
        if (added.ExitCode != 0 || !File.Exists(entry) || !File.Exists(icon) || !File.Exists(listing))
            problems.Add($"install-desktop-entry.sh added no menu entry with its icon and listing: {added}");
        else if (!File.ReadAllLines(entry).Contains($"Exec=\"{Path.Combine(folder, "Tharvel")}\""))
            problems.Add($"the menu entry does not start {Path.Combine(folder, "Tharvel")}");
        var removed = Run.Program("sh", [Path.Combine(folder, "install-desktop-entry.sh"), "--remove"], environment, clearEnvironment: true);
        if (removed.ExitCode != 0 || File.Exists(entry) || File.Exists(icon) || File.Exists(listing))
            problems.Add($"install-desktop-entry.sh --remove left the menu entry, its icon or its listing: {removed}");
        else Console.WriteLine("The menu entry script adds the entry, icons and listing for the unpacked build and takes them away again.");
    }

    /// <summary>
    /// Compares raw text without parsing, so it relies on the log having no space around the colon.
    /// </summary>
    private static List<string> ErrorLines(string events) =>
        [.. File.ReadLines(events).Where(line => line.Contains("\"level\":\"error\"", StringComparison.Ordinal))];

    internal static (int Width, int Height, int Colours) Colours(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        // Packs the three bytes of a pixel into one number so the set can count distinct colours:
        // 255, 128, 0 becomes 0xFF8000.
        for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return (image.Width, image.Height, colours.Count);
    }
}
