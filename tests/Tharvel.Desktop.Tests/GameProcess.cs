using System.Diagnostics;
using System.Reflection;

namespace Tharvel.Desktop.Tests;

/// <summary>What a run of the built game printed and returned.</summary>
internal sealed record GameRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the game's built executable as a player would, with a time limit.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>The built Tharvel.dll of the same configuration as these tests.</summary>
    public static string Executable { get; } = FindExecutable();

    public static GameRun Run(params string[] args) => Start(args).Finish();

    /// <summary>Starts the game and returns at once; <see cref="RunningGame.Finish"/> waits for its end.</summary>
    public static RunningGame Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>Starts the game with <paramref name="environment"/> added to its environment.</summary>
    public static RunningGame Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(environment, [], args);

    /// <summary>
    /// Starts the game with <paramref name="environment"/> added, through the shell line <paramref name="shell"/>
    /// when given, in which <c>"$0" "$@"</c> stand for the game: <c>exec "$0" "$@" 2&gt;&amp;-</c> closes its
    /// standard error, <c>ulimit -v 1048576; exec "$0" "$@"</c> limits its address space.
    /// </summary>
    public static RunningGame StartInShell(IReadOnlyDictionary<string, string> environment, string? shell, params string[] args) =>
        Start(environment, shell is null ? [] : ["sh", "-c", shell], args);

    /// <summary>
    /// Runs the game in a virtual display of its own of <paramref name="width"/> × <paramref name="height"/>
    /// (through xvfb-run, which must be on the path), so that a window of that size fits.
    /// </summary>
    public static GameRun RunOnScreen(int width, int height, params string[] args) =>
        Start(new Dictionary<string, string>(), ["xvfb-run", "-a", "-s", $"-screen 0 {width}x{height}x24"], args).Finish();

    /// <summary>
    /// The window's picture after <paramref name="frames"/> frames of <paramref name="scene"/> on
    /// <paramref name="seed"/>, played in a data folder of its own under <paramref name="folder"/>.
    /// </summary>
    public static StbImageSharp.ImageResult Screenshot(string folder, string scene, int seed, int frames)
    {
        string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(folder, $"{scene}-{seed}-{frames}.png");
        var run = Run("--scene", scene, "--seed", Number(seed), "--frames", Number(frames),
            "--screenshot", file, "--data-dir", Path.Combine(folder, $"data-{scene}-{seed}-{frames}"));
        Xunit.Assert.True(run.ExitCode == 0, run.ToString());
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    public static bool HasVirtualDisplays { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));

    private static RunningGame Start(IReadOnlyDictionary<string, string> environment, string[] launcher, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
        if (launcher.Length > 0) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null"; // no speakers on a build machine
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return new RunningGame(Process.Start(start)!, TimeLimit);
    }

    private static string FindExecutable()
    {
        var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tharvel.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Tharvel.Desktop", "bin", configuration, "net10.0", "Tharvel.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException($"The game is not built ({configuration}).", dll);
        }
        throw new DirectoryNotFoundException($"No Tharvel.slnx at or above '{AppContext.BaseDirectory}'.");
    }
}

/// <summary>A game process under way: it can be signalled or killed, and is always waited for with a time limit.</summary>
internal sealed class RunningGame(Process process, TimeSpan timeLimit) : IDisposable
{
    private readonly Task<string> _output = process.StandardOutput.ReadToEndAsync();
    private readonly Task<string> _errors = process.StandardError.ReadToEndAsync();

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Sends a signal by name ("TERM", "INT", "KILL"), as a terminal or a service manager would.</summary>
    public void Signal(string name)
    {
        var number = name switch { "INT" => 2, "KILL" => 9, "TERM" => 15, _ => throw new ArgumentException($"no signal '{name}'", nameof(name)) };
        Assert.True(Kill(Id, number) == 0, $"the signal {name} could not be sent");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>Waits up to <paramref name="limit"/> for the end; false when the game is still running.</summary>
    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit);

    /// <summary>Waits for the end (failing the test past the time limit) and returns what the game printed and returned.</summary>
    public GameRun Finish()
    {
        if (!process.WaitForExit(timeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not end within {timeLimit.TotalSeconds} s.\n{new GameRun(-1, _output.Result, _errors.Result)}");
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, _output.Result, _errors.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
