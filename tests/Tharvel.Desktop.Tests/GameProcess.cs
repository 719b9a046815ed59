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

    public static GameRun Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null"; // no speakers on a build machine

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not end within {TimeLimit.TotalSeconds} s.\n{new GameRun(-1, output.Result, errors.Result)}");
        }
        return new GameRun(process.ExitCode, output.Result, errors.Result);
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
