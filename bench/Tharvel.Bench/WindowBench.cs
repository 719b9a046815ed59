using System.Diagnostics;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// Under a display (Xvfb): the game's window against the floor, an empty MonoGame window drawing the
/// same number of sprites. Both record their frames with the frame rate unlocked (THARVEL_FRAME_TIMES);
/// the figures are the ratio of median frame times, runs alternating game and floor, and the time
/// from process start to the first drawn frame. Build both first:
/// dotnet build src/Tharvel.Desktop -c Release; dotnet build bench/Tharvel.Bench.Floor -c Release.
/// </summary>
internal static class WindowBench
{
    private const int WarmUpFrames = 120;

    public static int Run(Arguments args)
    {
        var scene = args.Text("scene", "endless_next3");
        var seed = (int)args.Number("seed", 4);
        var frames = (int)args.Number("frames", 1800);
        var pairs = (int)args.Number("runs", 3);
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = Path.Combine(root, "src/Tharvel.Desktop/bin/Release/net10.0/Tharvel.dll");
        var floor = Path.Combine(root, "bench/Tharvel.Bench.Floor/bin/Release/net10.0/Tharvel.Bench.Floor.dll");
        foreach (var program in new[] { game, floor })
            if (!File.Exists(program)) throw new FileNotFoundException($"Build it first (Release): {program}");

        var (sprites, area) = SpritesDrawn(scene, seed, frames);
        var spriteSize = (int)Math.Sqrt(area / sprites);
        var scratch = Directory.CreateTempSubdirectory("tharvel-window-bench-").FullName;
        string TempDir() => Path.Combine(scratch, Guid.NewGuid().ToString("N"));
        List<double> ratios = [], areaRatios = [], gameFrames = [], floorFrames = [], areaFloorFrames = [];
        for (var i = 0; i < pairs; i++)
        {
            var g = Stats.Median(Record(game, $"--scene {scene} --seed {seed} --autoplay --frames {frames} --data-dir {TempDir()}").Frames);
            var f = Stats.Median(Record(floor, $"--sprites {sprites} --frames {frames}").Frames);
            var a = Stats.Median(Record(floor, $"--sprites {sprites} --size {spriteSize} --frames {frames}").Frames);
            gameFrames.Add(g);
            floorFrames.Add(f);
            areaFloorFrames.Add(a);
            ratios.Add(g / f);
            areaRatios.Add(g / a);
        }

        var gameStarts = new List<double>();
        var floorStarts = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            gameStarts.Add(Record(game, $"--frames 30 --data-dir {TempDir()}").Startup);
            floorStarts.Add(Record(floor, $"--sprites {sprites} --frames 30").Startup);
        }

        Directory.Delete(scratch, recursive: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            Window: {scene} seed {seed} played by the built-in player, {frames} frames ({WarmUpFrames} warm-up frames left out), against an empty window drawing {sprites} sprites; {pairs} alternating runs.
            | figure | game | floor | ratio |
            |---|---:|---:|---:|
            | median frame ms (update+draw+present, unlocked), floor of {sprites} 48-px sprites | {Stats.Median(gameFrames):F3} | {Stats.Median(floorFrames):F3} | {Stats.Median(ratios):F2} (runs: {Runs(ratios)}) |
            | the same, floor sprites of {spriteSize} px: as much area as the game's quads ({area / (1280 * 720):F1} screens) | {Stats.Median(gameFrames):F3} | {Stats.Median(areaFloorFrames):F3} | {Stats.Median(areaRatios):F2} (runs: {Runs(areaRatios)}) |
            | start to first frame ms (median) | {Stats.Median(gameStarts):F0} | {Stats.Median(floorStarts):F0} | {Stats.Median(gameStarts) / Stats.Median(floorStarts):F2} |
            """));
        return 0;
    }

    private static string Runs(List<double> ratios) => string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)));

    /// <summary>The median number of draw commands of the scenario's frames, and the median canvas area their quads cover, played headless with the same seed.</summary>
    private static (int Commands, double Area) SpritesDrawn(string scene, int seed, int frames)
    {
        using var bench = new BenchSession(scene, seed, autoplay: true);
        var target = new CountingTarget();
        var counts = new List<long>();
        var areas = new List<double>();
        for (var i = 0; i < frames && !bench.Session.Finished; i++)
        {
            bench.Session.Step();
            bench.Session.Draw(target);
            if (i < WarmUpFrames) continue;
            counts.Add(target.Commands);
            areas.Add(target.QuadArea);
        }
        return ((int)Stats.Median(counts), Stats.Median(areas));
    }

    private static (double Startup, List<double> Frames) Record(string program, string arguments)
    {
        var file = Path.GetTempFileName();
        var start = new ProcessStartInfo("dotnet", $"\"{program}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["THARVEL_FRAME_TIMES"] = file;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using (var process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode}: {errors.Result}");
        }
        var lines = File.ReadAllLines(file);
        File.Delete(file);
        if (lines.Length == 0) throw new InvalidOperationException($"{Path.GetFileName(program)} drew no frame (is there a display?)");
        var values = lines.Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        return (values[0], values.Skip(1 + WarmUpFrames).ToList());
    }
}
