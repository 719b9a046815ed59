using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;
using Tharvel.Engine.Hosting;

namespace Tharvel.Release;

/// <summary>
/// The Linux build as a player starts it: unpacked into a fresh folder and run from there with a clean
/// environment and a home of its own, with the machine's .NET hidden (a private mount over it where the
/// system allows one, else only a PATH without it).
/// </summary>
internal static class UnpackedRun
{
    private const int HeadlessFrames = 600, WindowFrames = 180;

    public static void Check(ReleaseInputs release, string tarball, int measureStartRuns, List<string> problems)
    {
        var scratch = Directory.CreateTempSubdirectory("tharvel-release-check-");
        try
        {
            using (var gzip = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gzip, scratch.FullName, overwriteFiles: false);
            var program = Path.Combine(scratch.FullName, $"tharvel-{release.Version}", "Tharvel");
            var home = Directory.CreateDirectory(Path.Combine(scratch.FullName, "home")).FullName;
            var hidden = DotnetHidden();
            Console.WriteLine(hidden ? $"Unpacked into {scratch.FullName}; .NET hidden from it ({DotnetRoot()} mounted over)." : $"Unpacked into {scratch.FullName}; .NET is only left off its PATH (no private mounts here).");
            RunResult Start(params string[] args) => Isolated(program, args, home, hidden);

            var expected = $"Tharvel {release.Version} (build {new BuildInfo(Path.Combine(release.Repository, "content")).Id})";
            var version = Start("--version");
            if (version.ExitCode != 0 || version.Output.Trim() != expected)
                problems.Add($"--version from the unpacked build said '{version.Output.Trim()}', not '{expected}' ({version})");

            var events = Path.Combine(scratch.FullName, "headless.jsonl");
            var headless = Start("--headless", "--frames", HeadlessFrames.ToString(CultureInfo.InvariantCulture), "--events", events);
            if (headless.ExitCode != 0) problems.Add($"the unpacked build failed headless: {headless}");
            else if (ErrorLines(events) is { Count: > 0 } errors) problems.Add($"the unpacked build logged errors headless: {string.Join("; ", errors)}");
            else Console.WriteLine($"Headless {HeadlessFrames} frames from the unpacked build: ok ({headless.Elapsed.TotalSeconds:F2} s).");
            // The default data folder follows the freedesktop rules under the player's home.
            if (!Directory.Exists(Path.Combine(home, ".local", "share", "Tharvel"))) problems.Add("the unpacked build kept no data folder in ~/.local/share/Tharvel");

            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("No display: the window is not started (run under xvfb-run for it).");
                return;
            }
            var screenshot = Path.Combine(release.Repository, "artifacts", "release-check.png");
            Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
            var window = Start("--frames", WindowFrames.ToString(CultureInfo.InvariantCulture), "--screenshot", screenshot, "--lang", "en");
            if (window.ExitCode != 0 || !File.Exists(screenshot)) problems.Add($"the unpacked build's window failed: {window}");
            else if (Colours(screenshot) is var (width, height, colours) && colours < 8) problems.Add($"the unpacked build's screenshot is (nearly) blank: {colours} colours");
            else Console.WriteLine($"Window from the unpacked build: screenshot {screenshot} ({width}×{height}, {colours} colours).");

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
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
            ["ALSOFT_DRIVERS"] = "null",
        };
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(name) is { } value) environment[name] = value;
        if (frameTimes) environment["THARVEL_FRAME_TIMES"] = FrameTimesFile(home);
        if (!hideDotnet)
        {
            environment["PATH"] = home; // nothing to find there
            return Run.Program(program, args, environment, clearEnvironment: true, workingDirectory: home);
        }
        // A private mount namespace: an empty folder over .NET's for this process alone.
        string[] mounted = ["-m", "sh", "-c", "mount -t tmpfs tmpfs \"$1\" && shift && exec \"$@\"", "sh", DotnetRoot(), program, .. args];
        return Run.Program("unshare", mounted, environment, clearEnvironment: true, workingDirectory: home);
    }

    private static string FrameTimesFile(string home) => Path.Combine(home, "frame-times.txt");

    private static bool? _canHide;

    private static bool DotnetHidden() => _canHide ??= TryHide();

    private static bool TryHide()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Run.Program("unshare", ["-m", "sh", "-c", "mount -t tmpfs tmpfs \"$1\"", "sh", DotnetRoot()]).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The folder of the .NET installation running this tool (its runtimes are in shared/Microsoft.NETCore.App/VERSION).</summary>
    public static string DotnetRoot() => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    private static List<string> ErrorLines(string events) =>
        [.. File.ReadLines(events).Where(line => line.Contains("\"level\":\"error\"", StringComparison.Ordinal))];

    private static (int Width, int Height, int Colours) Colours(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return (image.Width, image.Height, colours.Count);
    }
}
