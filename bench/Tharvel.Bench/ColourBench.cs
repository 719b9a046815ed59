using Tharvel.Engine.Rendering;
using Tharvel.Game.Common;
using Tharvel.Game.Player;

namespace Tharvel.Bench;

/// <summary>
/// Under a display (Xvfb): screenshots of an autoplayed stage in the window, each also saved as seen
/// with protanopia, deuteranopia and tritanopia (the window's THARVEL_COLOUR_VISION): each skeleton
/// kind once it is in view, the moment the most kinds are in view together, all under the hearts,
/// and the hurt tint just after the first hit. The moments are found by playing the
/// stage headless with the same seed. The pictures are for looking at: the kinds, the hearts and
/// the tint must stay tellable apart by shape or marking in every one.
/// </summary>
internal static class ColourBench
{
    private static readonly string[] Kinds = ["skeleton_f", "skeleton_n", "skeleton_s", "skeleton_gold"];
    private const float ViewHalfWidth = 20f;

    public static int Run(Arguments args)
    {
        var seed = (int)args.Number("seed", 11);
        var scene = args.Text("scene", SceneNames.Stage01);
        var output = Path.GetFullPath(args.Text("out", "colour-check"));
        var game = GameWindow.Program(args);
        Directory.CreateDirectory(output);

        var moments = Moments(scene, seed);
        Parallel.ForEach(moments, new ParallelOptions { MaxDegreeOfParallelism = 3 }, m => Shoot(game, scene, seed, m.Frame, Path.Combine(output, m.Name + ".png")));
        foreach (var (name, frame) in moments)
            Console.WriteLine($"{scene}, seed {seed}, frame {frame}: {Path.Combine(output, name + ".png")} and its -protanopia, -deuteranopia, -tritanopia pictures");
        return 0;
    }

    // The first frame in which each kind is in view, the frame with the most kinds in view together, and the first hit's tint.
    private static List<(string Name, long Frame)> Moments(string scene, int seed)
    {
        using var bench = new BenchSession(scene, seed, autoplay: true);
        var firstSeen = new Dictionary<string, long>(StringComparer.Ordinal);
        long mostFrame = -1, hurtFrame = -1;
        var most = 0;
        while (!bench.Session.Finished && bench.Session.Frames < 60 * 60 * 5 && (firstSeen.Count < Kinds.Length || hurtFrame < 0))
        {
            bench.Session.Step();
            var seen = 0;
            foreach (var kind in Kinds)
            {
                if (!InView(bench, kind)) continue;
                seen++;
                firstSeen.TryAdd(kind, bench.Session.Frames + 30); // well inside the view
            }
            if (seen > most) (most, mostFrame) = (seen, bench.Session.Frames);
            if (hurtFrame < 0 && bench.World.FindObjectOfType<HeroController>() is { hit_check1: true }) hurtFrame = bench.Session.Frames + 2;
        }
        List<(string, long)> moments = [.. firstSeen.Select(k => (k.Key, k.Value)), ($"kinds-{most}-together", mostFrame)];
        if (hurtFrame >= 0) moments.Add(("hurt", hurtFrame));
        return moments;
    }

    private static bool InView(BenchSession bench, string kind)
    {
        foreach (var scene in bench.World.Scenes.Loaded)
            foreach (var o in scene.AllObjects)
                if (o.ActiveInHierarchy && o.Tag == Tags.Skeleton && Math.Abs(o.Transform.Position.X) < ViewHalfWidth - 1
                    && o.GetComponent<SpriteRenderer>()?.Sprite?.Name.StartsWith(kind + "/", StringComparison.Ordinal) == true)
                    return true;
        return false;
    }

    private static void Shoot(string game, string scene, int seed, long frames, string shot) =>
        GameWindow.Play(game, $"--scene {scene} --seed {seed} --lang en --autoplay --frames {frames} --screenshot \"{shot}\"", ("THARVEL_COLOUR_VISION", "1"));
}
