using System.Diagnostics;

namespace Tharvel.Release;

/// <summary>What a program printed and returned.</summary>
internal sealed record RunResult(int ExitCode, string Output, string Errors, TimeSpan Elapsed)
{
    /// <summary>
    /// Replaces the record's generated text, so a result interpolated into a failure message shows
    /// what the program printed; Elapsed is left out.
    /// </summary>
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs other programs with their arguments passed as they are (never through a shell).</summary>
internal static class Run
{
    // Longer than any publish of one system takes on a slow machine.
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(10);

    public static RunResult Program(string program, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, bool clearEnvironment = false, string? workingDirectory = null) =>
        Start(program, arguments, environment, clearEnvironment, workingDirectory)();

    /// <summary>Starts the program and goes on; the function returned waits for its end.</summary>
    public static Func<RunResult> Start(string program, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, bool clearEnvironment = false, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        var argumentList = arguments.ToList();
        foreach (var argument in argumentList) start.ArgumentList.Add(argument);
        if (clearEnvironment) start.Environment.Clear();
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        var watch = Stopwatch.StartNew();
        var process = System.Diagnostics.Process.Start(start) ?? throw new ReleaseException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        return () =>
        {
            using (process)
            {
                if (!process.WaitForExit(TimeLimit))
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                    throw new ReleaseException($"{program} {string.Join(' ', argumentList)} did not end in time\n{output.Result}\n{errors.Result}");
                }
                return new RunResult(process.ExitCode, output.Result, errors.Result, watch.Elapsed);
            }
        };
    }

    /// <summary>Runs the program and fails with what it printed unless it ends well.</summary>
    public static RunResult Checked(string program, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
    {
        var result = Program(program, arguments, environment);
        return result.ExitCode == 0 ? result : throw new ReleaseException($"{program} {string.Join(' ', arguments)} failed:\n{result}");
    }
}
