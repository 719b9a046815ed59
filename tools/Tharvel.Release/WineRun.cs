using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace Tharvel.Release;

/// <summary>
/// The Windows build started under Wine in a fresh prefix, beside the Linux build: the same build id;
/// runs the Windows build records verify on the Linux build and runs the Linux build records verify
/// on the Windows build, with the same scores; its window draws; its exit codes for a bad option and
/// for a second copy on the same data folder are the game's own.
/// </summary>
internal static class WineRun
{
    /// <summary>
    /// A run recorded by one build for the other to verify: the scene it starts in, its seed, the frames
    /// after which the recording quits (room for the run to end by itself; one cut short is kept all the
    /// same), and the replay's mode.
    /// </summary>
    private sealed record Recording(string Scene, int Seed, int Frames, string Mode);

    private static readonly Recording[] ByWindows = [new("Stage01", 1, 15000, "Stage01"), new("endless", 2, 40000, "Endless"), new("How_to_Play", 3, 4000, "Tutorial")];
    private static readonly Recording[] ByLinux = [new("Stage01", 4, 15000, "Stage01"), new("endless", 7, 40000, "Endless"), new("How_to_Play", 5, 4000, "Tutorial")];

    // Ten seconds of a window at 60 frames a second: time enough for a second copy to start beside it on a busy machine.
    private const int WindowFrames = 600;

    public static void Check(ReleaseInputs release, string windowsZip, string linuxTarball, List<string> problems)
    {
        var watch = Stopwatch.StartNew();
        var scratch = Directory.CreateTempSubdirectory("tharvel-wine-");
        var environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Path.Combine(scratch.FullName, "prefix"),
            ["WINEDEBUG"] = "-all",
            // No browser engine: nothing of the game needs one, and the prefix asks for no download.
            ["WINEDLLOVERRIDES"] = "mshtml=",
            // Wine cannot map .NET's code pages twice, writable in one view and executable in the other, as
            // its write-xor-execute guard does: the runtime stops at start ("Internal CLR error (0x80131506)").
            // Under Wine alone the runtime writes its code where it runs it; Windows keeps the guard.
            ["DOTNET_EnableWriteXorExecute"] = "0",
            ["ALSOFT_DRIVERS"] = "null",
        };
        try
        {
            ZipFile.ExtractToDirectory(windowsZip, Path.Combine(scratch.FullName, "windows"));
            using (var gzip = new GZipStream(File.OpenRead(linuxTarball), CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gzip, Directory.CreateDirectory(Path.Combine(scratch.FullName, "linux")).FullName, overwriteFiles: false);
            var exe = Path.Combine(scratch.FullName, "windows", "Tharvel", "Tharvel.exe");
            var linux = Path.Combine(scratch.FullName, "linux", $"tharvel-{release.Version}", "Tharvel");
            var home = Directory.CreateDirectory(Path.Combine(scratch.FullName, "home")).FullName;
            var linuxEnvironment = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["ALSOFT_DRIVERS"] = "null" };
            RunResult Windows(params string[] args) => Run.Program("wine", [exe, .. args], environment);
            RunResult Linux(params string[] args) => Run.Program(linux, args, linuxEnvironment, clearEnvironment: true);

            RunResult prefix;
            try
            {
                prefix = Run.Program("wine", ["wineboot", "--init"], environment);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                problems.Add("starting the Windows build needs wine (Debian's wine and wine64 packages)");
                return;
            }
            if (prefix.ExitCode != 0)
            {
                problems.Add($"Wine made no prefix (a fault of this machine's Wine, not of the build): {prefix}");
                return;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Windows build under Wine ({Run.Program("wine", ["--version"]).Output.Trim()}), a fresh prefix in {prefix.Elapsed.TotalSeconds:F1} s."));

            var windowsVersion = Windows("--version");
            var linuxVersion = Linux("--version");
            if (windowsVersion.ExitCode != 0 || windowsVersion.Output.Trim() != linuxVersion.Output.Trim())
                problems.Add($"the Windows build's --version said '{windowsVersion.Output.Trim()}', the Linux build's '{linuxVersion.Output.Trim()}' ({windowsVersion})");
            else Console.WriteLine($"  --version, Windows and Linux alike: {windowsVersion.Output.Trim()}");

            foreach (var run in ByWindows)
                CrossVerify("Windows", "Linux", run, Path.Combine(scratch.FullName, "by-windows-" + run.Mode), Windows, WinePath, Linux, path => path, problems);
            foreach (var run in ByLinux)
                CrossVerify("Linux", "Windows", run, Path.Combine(scratch.FullName, "by-linux-" + run.Mode), Linux, path => path, Windows, WinePath, problems);

            var badOption = Windows("--no-such-option");
            if (badOption.ExitCode != 2) problems.Add($"the Windows build ended with {badOption.ExitCode} for a bad option, not 2: {badOption}");
            else Console.WriteLine("  a bad option: exit code 2");

            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Console.WriteLine("  no display: the Windows build's window is not started (run under xvfb-run for it)");
            else Window(release, scratch.FullName, exe, environment, problems);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the Windows build's checks took {watch.Elapsed.TotalSeconds:F1} s"));
        }
        finally
        {
            // The prefix's server lingers a few seconds after its last program; it goes with the prefix.
            try
            {
                Run.Program("wineserver", ["-k"], environment);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // No Wine: nothing was started.
            }
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>One build plays a run headless with the built-in player, keeping its replay; the other build verifies it.</summary>
    private static void CrossVerify(string recorder, string verifier, Recording run, string dataDir, Func<string[], RunResult> record, Func<string, string> recorderPath,
        Func<string[], RunResult> verify, Func<string, string> verifierPath, List<string> problems)
    {
        var what = $"{run.Mode} (seed {run.Seed}) recorded by the {recorder} build";
        var played = record(["--headless", "--autoplay", "--scene", run.Scene, "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
            "--frames", run.Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", recorderPath(dataDir)]);
        var replay = Path.Combine(dataDir, "replays", $"{run.Mode}-last.replay");
        if (played.ExitCode != 0 || !File.Exists(replay))
        {
            problems.Add($"{what}: the run kept no replay in {run.Frames} frames: {played}");
            return;
        }
        var verdict = verify(["--verify", verifierPath(replay)]);
        try
        {
            using var json = JsonDocument.Parse(verdict.Output);
            var root = json.RootElement;
            if (verdict.ExitCode != 0 || !root.GetProperty("ok").GetBoolean())
                problems.Add($"{what} does not verify on the {verifier} build: {verdict.Output.Trim()} (exit code {verdict.ExitCode})");
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: verified by the {verifier} build, score {root.GetProperty("score").GetInt64()}, {root.GetProperty("frames").GetInt64()} frames"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            problems.Add($"{what}: the {verifier} build's verdict is not one: {verdict}");
        }
    }

    /// <summary>The window draws a stage under Wine, and a second copy on the same data folder is refused with 1 while it runs.</summary>
    private static void Window(ReleaseInputs release, string scratch, string exe, Dictionary<string, string?> environment, List<string> problems)
    {
        var dataDir = Path.Combine(scratch, "window");
        var screenshot = Path.Combine(release.Repository, "artifacts", "release-check-wine.png");
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        File.Delete(screenshot);
        var window = Run.Start("wine", [exe, "--scene", "Stage01", "--autoplay", "--seed", "4", "--frames", WindowFrames.ToString(CultureInfo.InvariantCulture),
            "--lang", "en", "--data-dir", WinePath(dataDir), "--screenshot", WinePath(screenshot)], environment);
        // The first copy holds the data folder from when its lock file appears (made and locked in one step).
        var lockFile = Path.Combine(dataDir, "tharvel.lock");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(lockFile) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
        var second = Run.Program("wine", [exe, "--headless", "--frames", "10", "--data-dir", WinePath(dataDir)], environment);
        var first = window();
        if (!File.Exists(lockFile)) problems.Add($"the Windows build's window took no data folder lock within a minute: {first}");
        else if (second.ExitCode != 1) problems.Add($"a second copy of the Windows build on the same data folder ended with {second.ExitCode}, not 1: {second}");
        else Console.WriteLine("  a second copy on the same data folder: exit code 1");

        if (first.ExitCode != 0 || !File.Exists(screenshot)) problems.Add($"the Windows build's window failed: {first}");
        else if (UnpackedRun.Colours(screenshot) is var (width, height, colours) && colours < 8) problems.Add($"the Windows build's screenshot is (nearly) blank: {colours} colours");
        else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  window: screenshot {screenshot} ({width}×{height}, {colours} colours)"));
    }

    // Wine's drive Z: is the Unix root.
    private static string WinePath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');
}
