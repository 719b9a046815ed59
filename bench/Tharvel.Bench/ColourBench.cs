using Tharvel.Engine.Rendering;
using Tharvel.Game.Common;
using Tharvel.Game.Player;

namespace Tharvel.Bench;

/// <summary>
/// Under a display (Xvfb): screenshots of an autoplayed stage in the window, each also saved as seen
/// with protanopia, deuteranopia and tritanopia (the window's THARVEL_COLOUR_VISION): the first
/// moment all four skeleton kinds walk in view together (or the most of them that ever do) under
/// the hearts, and the hurt tint just after the first hit. The moments are found by playing the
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

        var (kindsFrame, kindsSeen, hurtFrame) = Moments(scene, seed);
        Console.WriteLine($"{scene}, seed {seed}: {kindsSeen} of the four kinds in view at frame {kindsFrame}; the first hit's tint at frame {hurtFrame}.");
        foreach (var (name, frame) in new[] { ("kinds", kindsFrame), ("hurt", hurtFrame) })
        {
            if (frame < 0) continue;
            var shot = Path.Combine(output, name + ".png");
            Shoot(game, scene, seed, frame, shot);
            Console.WriteLine($"  {shot} and its -protanopia, -deuteranopia, -tritanopia pictures");
        }
        return 0;
    }

    private static (long KindsFrame, int KindsSeen, long HurtFrame) Moments(string scene, int seed)
    {
        using var bench = new BenchSession(scene, seed, autoplay: true);
        long kindsFrame = -1, hurtFrame = -1;
        var most = 0;
        while (!bench.Session.Finished && bench.Session.Frames < 60 * 60 * 5 && (most < Kinds.Length || hurtFrame < 0))
        {
            bench.Session.Step();
            var seen = KindsInView(bench);
            if (seen > most) (most, kindsFrame) = (seen, bench.Session.Frames);
            if (hurtFrame < 0 && bench.World.FindObjectOfType<HeroController>() is { hit_check1: true }) hurtFrame = bench.Session.Frames + 2;
        }
        return (kindsFrame, most, hurtFrame);
    }

    private static int KindsInView(BenchSession bench)
    {
        var seen = 0;
        foreach (var kind in Kinds)
        {
            var found = false;
            foreach (var scene in bench.World.Scenes.Loaded)
                foreach (var o in scene.AllObjects)
                    if (o.ActiveInHierarchy && o.Tag == Tags.Skeleton && Math.Abs(o.Transform.Position.X) < ViewHalfWidth - 1
                        && o.GetComponent<SpriteRenderer>()?.Sprite?.Name.StartsWith(kind + "/", StringComparison.Ordinal) == true)
                        found = true;
            if (found) seen++;
        }
        return seen;
    }

    private static void Shoot(string game, string scene, int seed, long frames, string shot) =>
        GameWindow.Play(game, $"--scene {scene} --seed {seed} --lang en --autoplay --frames {frames} --screenshot \"{shot}\"", ("THARVEL_COLOUR_VISION", "1"));
}
