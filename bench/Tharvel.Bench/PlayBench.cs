using System.Diagnostics;

namespace Tharvel.Bench;

/// <summary>
/// Headless frames per second and managed bytes allocated per frame, by scene and phase of the
/// encounter. The built-in player plays every scenario once to warm up (the first frames of a
/// scene read files and fill caches), then each again, measured, with the same seed. Each frame's
/// step is timed and its allocations counted on the frame loop's thread (the ranking store's
/// background work runs elsewhere and is not counted); drawing the frame's list is timed and counted
/// apart, as the window would draw it. A steady frame is one in which no component is made or
/// removed (and not one of a scene's first frames); the allocation columns count steady frames only,
/// and the frames that make or remove something are counted apart.
/// </summary>
internal static class PlayBench
{
    private const int ExamplesPerRow = 4;
    private const int StartingFrames = 2;

    private sealed record Scenario(string Scene, int Seed, bool Autoplay, int Frames);

    private static readonly Scenario[] Scenarios =
    [
        new("Title", 1, Autoplay: false, Frames: 1800),
        new("Stage01", 11, Autoplay: true, Frames: 9000),
        new("Stage03", 11, Autoplay: true, Frames: 9000),
        new("endless", 4, Autoplay: true, Frames: 30000),
        new("endless_next", 4, Autoplay: true, Frames: 12000),
        new("How_to_Play", 1, Autoplay: true, Frames: 3000),
    ];

    public static int Run(Arguments args)
    {
        var runs = (int)args.Number("runs", 1);
        var rows = new SortedDictionary<(string Scene, string Phase), PhaseFigures>();
        var errors = 0;
        foreach (var scenario in Scenarios) errors += Play(scenario, null);
        foreach (var scenario in Scenarios)
            for (var run = 0; run < runs; run++) errors += Play(scenario, rows);

        Console.WriteLine($"Headless play, {runs} measured run(s) per scenario after a warm-up run of every scenario; step = World.Step, draw = building the draw list.");
        Console.WriteLine();
        Console.WriteLine("| scene | phase | frames | fps (step) | median step µs | steady frames | steady step B/frame | steady draw B/frame | steady frames allocating | frames making or removing | their B/frame | draw cmds (median) | median draw µs |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var ((scene, phase), f) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {scene} | {phase} | {f.Frames} | {f.StepFps:F0} | {Stats.Median(f.StepTicks) * Stats.MicrosPerTick:F1} | {f.SteadyFrames} | {PerFrame(f.SteadyStepBytes, f.SteadyFrames)} | {PerFrame(f.SteadyDrawBytes, f.SteadyFrames)} | {f.SteadyAllocatingFrames} | {f.Frames - f.SteadyFrames} | {PerFrame(f.OtherBytes, f.Frames - f.SteadyFrames)} | {Stats.Median(f.DrawCommands):F0} | {Stats.Median(f.DrawTicks) * Stats.MicrosPerTick:F1} |"));
        Console.WriteLine();
        Console.WriteLine($"Error lines: {errors}");
        Console.WriteLine("Steady frames that allocated (no component made or removed, no scene change), the first few of each row:");
        foreach (var (_, f) in rows)
            foreach (var line in f.SteadyExamples) Console.WriteLine("  " + line);
        return errors == 0 ? 0 : 1;
    }

    /// <summary>Plays one scenario; with <paramref name="rows"/> null it only warms up. Returns its error lines' count.</summary>
    private static int Play(Scenario scenario, SortedDictionary<(string, string), PhaseFigures>? rows)
    {
        using var bench = new BenchSession(scenario.Scene, scenario.Seed, scenario.Autoplay);
        var target = new CountingTarget();
        var world = bench.World;
        var sceneAge = 0;
        for (var frame = 0; frame < scenario.Frames && !bench.Session.Finished; frame++)
        {
            var where = bench.Where();
            var scene = world.Scenes.Active;
            var (made, removed) = (world.ComponentsMade, world.ComponentsRemoved);

            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var ticks0 = Stopwatch.GetTimestamp();
            bench.Session.Step();
            var ticks1 = Stopwatch.GetTimestamp();
            var bytes1 = GC.GetAllocatedBytesForCurrentThread();
            bench.Session.Draw(target);
            var ticks2 = Stopwatch.GetTimestamp();
            var bytes2 = GC.GetAllocatedBytesForCurrentThread();

            if (rows is null) continue;
            if (!rows.TryGetValue(where, out var figures)) rows[where] = figures = new PhaseFigures();
            // A scene's first frames build it and run its starts; after that, a frame that makes or removes nothing is steady.
            sceneAge = scene == world.Scenes.Active ? sceneAge + 1 : 0;
            var steady = sceneAge > StartingFrames && made == world.ComponentsMade && removed == world.ComponentsRemoved;
            figures.Add(ticks1 - ticks0, bytes1 - bytes0, ticks2 - ticks1, bytes2 - bytes1, target.Commands, steady);
            if (steady && bytes2 > bytes0 && figures.SteadyExamples.Count < ExamplesPerRow)
                figures.SteadyExamples.Add($"{scenario.Scene} seed {scenario.Seed} frame {world.Time.Frame}: {where.Scene}/{where.Phase} step {bytes1 - bytes0} B, draw {bytes2 - bytes1} B");
        }
        foreach (var error in bench.Errors) Console.Error.WriteLine($"{scenario.Scene} seed {scenario.Seed}: {error}");
        return bench.Errors.Count;
    }

    private static string PerFrame(long bytes, int frames) => frames == 0 ? "-" : (bytes / (double)frames).ToString("F1", CultureInfo.InvariantCulture);

    private sealed class PhaseFigures
    {
        public int Frames;
        public int SteadyFrames;
        public long StepTotalTicks;
        public long SteadyStepBytes;
        public long SteadyDrawBytes;
        public long OtherBytes;
        public int SteadyAllocatingFrames;
        public readonly List<long> StepTicks = [];
        public readonly List<long> DrawTicks = [];
        public readonly List<long> DrawCommands = [];
        public readonly List<string> SteadyExamples = [];

        public double StepFps => Frames / (StepTotalTicks / (double)Stopwatch.Frequency);

        public void Add(long stepTicks, long stepBytes, long drawTicks, long drawBytes, int commands, bool steady)
        {
            Frames++;
            StepTotalTicks += stepTicks;
            StepTicks.Add(stepTicks);
            DrawTicks.Add(drawTicks);
            DrawCommands.Add(commands);
            if (!steady)
            {
                OtherBytes += stepBytes + drawBytes;
                return;
            }
            SteadyFrames++;
            SteadyStepBytes += stepBytes;
            SteadyDrawBytes += drawBytes;
            if (stepBytes + drawBytes > 0) SteadyAllocatingFrames++;
        }
    }
}
