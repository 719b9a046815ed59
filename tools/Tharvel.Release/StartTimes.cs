using System.Globalization;

namespace Tharvel.Release;

/// <summary>
/// Start to first frame of the unpacked build against the way the game is started from source today
/// (<c>dotnet run</c>), runs alternating, medians. Each figure is the wall time from launching to the
/// end of a run that draws two frames and quits; the release's own count from its process start to
/// its first drawn frame is given too.
/// </summary>
internal static class StartTimes
{
    /// <param name="releaseFrameTimes">The file the unpacked build writes its frame times to.</param>
    public static void Measure(ReleaseInputs release, Func<RunResult> startRelease, string releaseFrameTimes, int runs)
    {
        var frameTimes = Path.Combine(Path.GetTempPath(), $"tharvel-start-{Guid.NewGuid():N}.txt");
        var data = Directory.CreateTempSubdirectory("tharvel-start-data-").FullName;
        string[] fromSource = ["run", "--project", Path.Combine(release.Repository, "src", "Tharvel.Desktop"), "-c", "Release", "--", "--frames", "2", "--data-dir", data];
        var environment = new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null", ["THARVEL_FRAME_TIMES"] = frameTimes };
        Run.Checked("dotnet", fromSource, environment); // builds it once, outside the figures

        List<double> releaseWall = [], releaseFirstFrame = [], sourceWall = [], sourceFirstFrame = [];
        for (var i = 0; i < runs; i++)
        {
            var unpacked = startRelease();
            if (unpacked.ExitCode != 0) throw new ReleaseException($"the unpacked build did not start: {unpacked}");
            releaseWall.Add(unpacked.Elapsed.TotalMilliseconds);
            releaseFirstFrame.Add(FirstFrame(releaseFrameTimes));
            var run = Run.Checked("dotnet", fromSource, environment);
            sourceWall.Add(run.Elapsed.TotalMilliseconds);
            sourceFirstFrame.Add(FirstFrame(frameTimes));
        }
        Directory.Delete(data, recursive: true);
        File.Delete(frameTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            Start, {runs} alternating runs, medians (ms):
            | | launch to exit after 2 frames | process start to first frame |
            |---|---:|---:|
            | unpacked release | {Median(releaseWall):F0} | {Median(releaseFirstFrame):F0} |
            | dotnet run -c Release | {Median(sourceWall):F0} | {Median(sourceFirstFrame):F0} (the game's own process, after dotnet run's build check) |
            | ratio release / dotnet run | {Median(releaseWall) / Median(sourceWall):F2} | {Median(releaseFirstFrame) / Median(sourceFirstFrame):F2} |
            """));
    }

    /// <summary>The milliseconds from the process's start to its first drawn frame, from a frame times file.</summary>
    public static double FirstFrame(string file) =>
        double.Parse(File.ReadLines(file).First(), CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
