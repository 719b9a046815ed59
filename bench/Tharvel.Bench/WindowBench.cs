using System.Diagnostics;
using Tharvel.Engine.Content;

namespace Tharvel.Bench;

/// <summary>
/// Under a display (Xvfb): the game's window against the floor, a plain atlas-based MonoGame sprite
/// program drawing the same quads: each frame the pieces the game's window draws (its opaque sky
/// without blending, then the rest blended), recorded by playing the scenario headless with the same
/// seed (see <see cref="FloorQuads"/>), from a texture the size of the game's atlas page; or, with <c>--floor squares</c>, as many squares
/// of 48 pixels from a small texture (each glyph of a text counted). Both record their frames
/// (THARVEL_FRAME_TIMES). Unlocked (no vertical sync), runs alternate game and floor, pair by pair,
/// over the frames of one phase of a scenario, found by playing it headless with the same seed:
/// the figures are medians over the pairs with their range. Paced at 60 Hz, one pair per scenario
/// gives the processor time, the memory after a minute and the 99th percentile of frame times.
/// Start to first frame is stamped after the first present. Build both first:
/// dotnet build src/Tharvel.Desktop -c Release; dotnet build bench/Tharvel.Bench.Floor -c Release.
/// </summary>
internal static class WindowBench
{
    private const int FloorSpriteSize = 48;

    private sealed record Scenario(string Scene, int Seed, string Phase);

    private static readonly Scenario[] Scenarios = [new("Stage01", 11, "dragon"), new("endless_next3", 4, "waves")];

    public static int Run(Arguments args)
    {
        var pairs = (int)args.Number("runs", 7);
        var pacedSeconds = (int)args.Number("paced-seconds", 60);
        var phaseFrames = (int)args.Number("frames", 1800);
        var squares = args.Text("floor", "same") switch
        {
            "same" => false,
            "squares" => true,
            var other => throw new ArgumentException($"--floor is 'same' or 'squares', not '{other}'"),
        };
        var root = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        var game = args.Text("game", Path.Combine(root, "src/Tharvel.Desktop/bin/Release/net10.0/Tharvel.dll"));
        var floor = Path.Combine(root, "bench/Tharvel.Bench.Floor/bin/Release/net10.0/Tharvel.Bench.Floor.dll");
        foreach (var program in new[] { game, floor })
            if (!File.Exists(program)) throw new FileNotFoundException($"Build it first (Release): {program}");
        var scratch = Directory.CreateTempSubdirectory("tharvel-window-bench-").FullName;
        string TempDir() => Path.Combine(scratch, Guid.NewGuid().ToString("N"));

        Console.WriteLine($"Window under this display, {pairs} alternating pairs of unlocked runs per scenario; paced runs at 60 Hz for {pacedSeconds} s.");
        Console.WriteLine(squares ? "The floor draws as many squares of 48 pixels as the game draws quads." : "The floor draws the pieces the game's window draws: its opaque sky without blending, each quad cut to what shows, each glyph at its box.");
        Console.WriteLine();
        Console.WriteLine("| scenario | figure | game | floor | ratio (median, range) |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var scenario in Scenarios)
        {
            var quadsFile = Path.Combine(scratch, $"{scenario.Scene}.quads");
            var phase = Phase(scenario, phaseFrames, quadsFile);
            var gameArgs = $"--scene {scenario.Scene} --seed {scenario.Seed} --autoplay --frames {phase.End}";
            var floorQuads = squares ? $"--sprites {phase.Quads} --size {FloorSpriteSize}" : $"--quads \"{quadsFile}\"";
            var floorArgs = $"{floorQuads} --frames {phase.End}";
            List<double> gameFrame = [], floorFrame = [], ratios = [], main = [], mainCpu = [], calls = [], floorCalls = [];
            for (var i = 0; i < pairs; i++)
            {
                var g = Record(game, $"{gameArgs} --data-dir {TempDir()}", paced: false).Frames[phase.Start..];
                var f = Record(floor, floorArgs, paced: false).Frames[phase.Start..];
                var (gm, fm) = (Stats.Median(g.ConvertAll(x => x.Interval)), Stats.Median(f.ConvertAll(x => x.Interval)));
                gameFrame.Add(gm);
                floorFrame.Add(fm);
                ratios.Add(gm / fm);
                main.Add(Stats.Median(g.ConvertAll(x => x.Main)));
                mainCpu.Add(Stats.Median(g.ConvertAll(x => x.MainCpu)));
                calls.Add(Stats.Median(g.ConvertAll(x => (double)x.DrawCalls)));
                floorCalls.Add(Stats.Median(f.ConvertAll(x => (double)x.DrawCalls)));
            }
            var label = $"{scenario.Scene} {scenario.Phase} (seed {scenario.Seed}, frames {phase.Start}–{phase.End}, {phase.Quads} quads)";
            Row(label, "frame ms, unlocked (update + draw + present)", gameFrame, floorFrame, ratios);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | main thread ms a frame (update + draw, present left out) | {Stats.Median(main):F3} ({Range(main, "F3")}) | | |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | the main thread's processor time in them, ms (waits on the driver left out) | {Stats.Median(mainCpu):F3} ({Range(mainCpu, "F3")}) | | |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | draw calls a frame (median) | {Stats.Median(calls):F0} | {Stats.Median(floorCalls):F0} | |"));

            if (pacedSeconds <= 0) continue;
            var pacedFrames = pacedSeconds * 60 + 300;
            var gp = Record(game, $"--scene {scenario.Scene} --seed {scenario.Seed} --autoplay --frames {pacedFrames} --data-dir {TempDir()}", paced: true, sampleAt: pacedSeconds);
            var fp = Record(floor, $"{floorQuads} --frames {pacedFrames}", paced: true, sampleAt: pacedSeconds);
            var (gameMemory, floorMemory) = (gp.Paced, fp.Paced);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: processor, % of a core | {gameMemory.CpuPercent:F0} | {floorMemory.CpuPercent:F0} | {gameMemory.CpuPercent / floorMemory.CpuPercent:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: memory (RSS) after {pacedSeconds} s, MB | {gameMemory.RssMb:F0} | {floorMemory.RssMb:F0} | {gameMemory.RssMb / floorMemory.RssMb:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: highest RSS of each second from 10 s, MB | {gameMemory.PeakRssMb:F1} | {floorMemory.PeakRssMb:F1} | {gameMemory.PeakRssMb / floorMemory.PeakRssMb:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: highest private memory from 10 s, MB | {gameMemory.PeakPrivateMb:F1} | {floorMemory.PeakPrivateMb:F1} | {gameMemory.PeakPrivateMb / floorMemory.PeakPrivateMb:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: RSS growth from 10 s to {pacedSeconds} s, MB | {gameMemory.GrowthMb:+0.0;-0.0} | {floorMemory.GrowthMb:+0.0;-0.0} | |"));
            var (g99, f99) = (P99(gp.Frames), P99(fp.Frames));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | 60 Hz: 99th percentile frame ms | {g99:F2} | {f99:F2} | {g99 - f99:+0.00;-0.00} ms |"));
        }

        List<double> gameStarts = [], floorStarts = [], startRatios = [];
        for (var i = 0; i < pairs; i++)
        {
            var g = Record(game, $"--frames 30 --data-dir {TempDir()}", paced: false).Startup;
            var f = Record(floor, "--sprites 64 --frames 30", paced: false).Startup;
            gameStarts.Add(g);
            floorStarts.Add(f);
            startRatios.Add(g / f);
        }
        Row("start (boot scene)", "process start to the first frame presented, ms", gameStarts, floorStarts, startRatios, "F0");
        Directory.Delete(scratch, recursive: true);
        return 0;
    }

    private static void Row(string label, string figure, List<double> game, List<double> floor, List<double> ratios, string format = "F3") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {figure} | {Stats.Median(game).ToString(format, CultureInfo.InvariantCulture)} | {Stats.Median(floor).ToString(format, CultureInfo.InvariantCulture)} | {Stats.Median(ratios):F2} ({Range(ratios, "F2")}) |"));

    private static string Range(List<double> values, string format) =>
        $"{values.Min().ToString(format, CultureInfo.InvariantCulture)}–{values.Max().ToString(format, CultureInfo.InvariantCulture)}";

    private static double P99(List<Frame> frames)
    {
        var sorted = frames.ConvertAll(f => f.Interval);
        sorted.Sort();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
    }

    /// <summary>
    /// The frames of the scenario's phase (at most <paramref name="limit"/> of them) and the median
    /// quads they draw, played headless with the same seed; their quads are saved in <paramref name="quadsFile"/>.
    /// </summary>
    private static (int Start, int End, int Quads) Phase(Scenario scenario, int limit, string quadsFile)
    {
        using var bench = new BenchSession(scenario.Scene, scenario.Seed, autoplay: true);
        using var target = new FloorQuads(quadsFile, new ContentLibrary(ContentLibrary.FindRoot()).FontFile);
        var quads = new List<long>();
        int start = -1, frame = 0;
        for (; frame < 60 * 60 * 10 && !bench.Session.Finished; frame++)
        {
            var inPhase = bench.Where() == (scenario.Scene, scenario.Phase);
            bench.Session.Step();
            bench.Session.Draw(target);
            if (!inPhase)
            {
                if (start >= 0) break;
                continue;
            }
            if (start < 0) start = frame;
            quads.Add(target.Quads);
            target.Keep();
            if (quads.Count >= limit) { frame++; break; }
        }
        if (start < 0) throw new InvalidOperationException($"{scenario.Scene} seed {scenario.Seed} never reaches its {scenario.Phase} phase.");
        return (start, frame, (int)Stats.Median(quads));
    }

    private sealed record Frame(double Interval, double Main, int DrawCalls, double MainCpu);

    private sealed record Memory(double CpuPercent, double RssMb, double PeakRssMb, double PeakPrivateMb, double GrowthMb)
    {
        public static Memory Unknown { get; } = new(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
    }

    private sealed record Recording(double Startup, List<Frame> Frames, Memory Paced);

    private static Recording Record(string program, string arguments, bool paced, int sampleAt = 0)
    {
        var file = Path.GetTempFileName();
        var start = new ProcessStartInfo("dotnet", $"\"{program}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["THARVEL_FRAME_TIMES"] = file;
        if (paced) start.Environment["THARVEL_FRAME_TIMES_PACED"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var memory = Memory.Unknown;
        using (var process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (sampleAt > 0) memory = Sample(process, sampleAt);
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode}: {errors.Result}");
        }
        var lines = File.ReadAllLines(file);
        File.Delete(file);
        if (lines.Length == 0) throw new InvalidOperationException($"{Path.GetFileName(program)} drew no frame (is there a display?)");
        var frames = new List<Frame>(lines.Length);
        foreach (var line in lines.AsSpan(1))
        {
            var parts = line.Split(' ');
            // A build from before the main-thread and draw-call columns writes the interval alone.
            double Column(int i) => i < parts.Length ? double.Parse(parts[i], CultureInfo.InvariantCulture) : double.NaN;
            frames.Add(new Frame(Column(0), Column(1), parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 0, Column(3)));
        }
        return new Recording(double.Parse(lines[0], CultureInfo.InvariantCulture), frames, memory);
    }

    // Processor time over the run's seconds 5 to `at` (start-up left out); from 10 s on, each second,
    // the resident and the private memory (the process's own pages, the shared libraries' left out):
    // the highest of each, and how much the resident grew from 10 s to `at`.
    private static Memory Sample(Process process, int at)
    {
        const int firstSample = 10;
        var started = Stopwatch.StartNew();
        TimeSpan cpu0 = default, wall0 = default;
        double rss0 = double.NaN, rss = double.NaN, peakRss = 0, peakPrivate = 0;
        var nextSample = firstSample;
        while (!process.HasExited)
        {
            Thread.Sleep(100);
            process.Refresh();
            var wall = started.Elapsed;
            if (cpu0 == default && wall.TotalSeconds >= 5) (cpu0, wall0) = (process.TotalProcessorTime, wall);
            if (wall.TotalSeconds >= nextSample)
            {
                nextSample++;
                var (resident, own) = MemoryOf(process.Id);
                (rss, peakRss, peakPrivate) = (resident, Math.Max(peakRss, resident), Math.Max(peakPrivate, own));
                if (double.IsNaN(rss0)) rss0 = resident;
            }
            if (wall.TotalSeconds < at) continue;
            var percent = (process.TotalProcessorTime - cpu0) / (wall - wall0) * 100;
            return new Memory(percent, rss, peakRss, peakPrivate, rss - rss0);
        }
        return Memory.Unknown;
    }

    // Resident and private megabytes of a process, from /proc (NaN where there is none).
    private static (double Resident, double Private) MemoryOf(int pid)
    {
        double resident = double.NaN, own = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var kb)) continue;
                if (parts[0] == "Rss:") resident = kb / 1024;
                else if (parts[0] is "Private_Clean:" or "Private_Dirty:") own += kb / 1024;
            }
        }
        catch (IOException)
        {
            return (double.NaN, double.NaN);
        }
        return (resident, own);
    }
}
