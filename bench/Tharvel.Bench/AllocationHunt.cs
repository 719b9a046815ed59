namespace Tharvel.Bench;

/// <summary>
/// Finds what steady play allocates: plays a scenario once to warm up, then again while sampling
/// the runtime's allocation ticks, and prints the types seen.
/// </summary>
internal static class AllocationHunt
{
    public static int Run(Arguments args)
    {
        var scene = args.Text("scene", "Stage01");
        var seed = (int)args.Number("seed", 11);
        var frames = (int)args.Number("frames", 9000);
        var autoplay = args.Number("autoplay", 1) != 0;
        using var sampler = new AllocationSampler();
        Play(scene, seed, frames, autoplay, null);
        Play(scene, seed, frames, autoplay, sampler);
        Thread.Sleep(500); // the runtime's events arrive on their own thread
        Console.WriteLine($"Allocation ticks (about one per 100 KB) while playing {scene} seed {seed}, {frames} frames:");
        foreach (var (type, samples) in sampler.Types()) Console.WriteLine($"  {samples,6}  {type}");
        return 0;
    }

    private static void Play(string scene, int seed, int frames, bool autoplay, AllocationSampler? sampler)
    {
        using var bench = new BenchSession(scene, seed, autoplay);
        bench.Step(3); // the scene's build and start allocate by design
        if (sampler is not null) sampler.Sampling = true;
        for (var i = 0; i < frames && !bench.Session.Finished; i++) bench.Session.Step();
        if (sampler is not null) sampler.Sampling = false;
    }
}
