using System.Diagnostics;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>The game's Release build run in its window (under a display) by the benchmarks that look at what it shows.</summary>
internal static class GameWindow
{
    /// <summary>The game's built program: <c>--game</c>, or the Release build of the source tree.</summary>
    public static string Program(Arguments args)
    {
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = args.Text("game", Path.Combine(root, "src/Tharvel.Desktop/bin/Release/net10.0/Tharvel.dll"));
        return File.Exists(game) ? game : throw new FileNotFoundException($"Build it first (Release): {game}");
    }

    /// <summary>Plays the game to its end with <paramref name="arguments"/> (and a data folder of its own) and the given environment; throws if it fails.</summary>
    public static void Play(string game, string arguments, params (string Name, string Value)[] environment)
    {
        var dataDir = Directory.CreateTempSubdirectory("tharvel-bench-window-").FullName;
        var start = new ProcessStartInfo("dotnet", $"\"{game}\" {arguments} --data-dir \"{dataDir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using (var process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{arguments} exited with {process.ExitCode}: {errors.Result}");
        }
        Directory.Delete(dataDir, recursive: true);
    }
}
