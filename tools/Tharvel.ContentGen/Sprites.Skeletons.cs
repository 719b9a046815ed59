namespace Tharvel.ContentGen;

/// The four skeleton kinds: each a walk sheet of four 32×48 cells facing left, and the heap of
/// bones it leaves when it breaks, on the same canvas and pivot so the heap replaces it in place.
sealed partial class Sprites
{
    const int WalkSteps = 4;

    /// Where the golden knight catches the light, one spot per walk step: helm, breastplate, shield, blade.
    static readonly (int X, int Y)[] GoldGleams = [(12, 10), (11, 24), (23, 24), (3, 11)];

    /// The kinds by sprite name: soldier with sword and shield, spearman, runner and golden knight.
    static readonly string[] SkeletonKinds = ["skeleton_f", "skeleton_n", "skeleton_s", "skeleton_gold"];

    IEnumerable<Sprite> Skeletons()
    {
        // The sandbox's skeleton is the soldier.
        yield return Standing("skeleton_walk", WalkSheet("skeleton_f"), cells: true);
        foreach (var kind in SkeletonKinds)
        {
            yield return Standing(kind, WalkSheet(kind), cells: true);
            yield return Standing(kind + "_debris", SkeletonDebris(kind));
        }
    }

    /// One walk cell of a kind.
    Picture SkeletonCell(string kind, int step)
    {
        switch (kind)
        {
            case "skeleton_f":
                return Walker("skeleton_body", SoldierLegs(step), step);
            case "skeleton_n":
                return Walker("skeleton_n_body", SoldierLegs(step), step);
            case "skeleton_s":
                return Walker("skeleton_s_body", RunnerLegs(step), step);
            case "skeleton_gold":
                var greaves = Swaps(("bone", "gold"), ("bone_shade", "gold_shade"), ("bone_dark", "leather_shade"));
                var cell = Walker("skeleton_gold_body", SoldierLegs(step).Recoloured(greaves), step);
                Gleam(cell, GoldGleams[step].X, GoldGleams[step].Y + (step % 2));
                return cell;
            default:
                throw new ArgumentException($"no skeleton kind '{kind}'", nameof(kind));
        }
    }

    /// The heap a kind leaves: its bones, with its own gear on top so the kind still shows.
    Picture SkeletonDebris(string kind)
    {
        switch (kind)
        {
            case "skeleton_f":
                return Heap(("debris_bone_long", 9, 42), ("heap_shield", 21, 44), ("heap_bone", 5, 46), ("debris_ribs", 10, 44),
                    ("debris_skull", 2, 41), ("heap_helmet", 14, 46), ("heap_sword", 0, 46));
            case "skeleton_n":
                return Heap(("heap_spear_shaft", 16, 44), ("debris_bone_long", 13, 42), ("heap_bone", 6, 46), ("debris_ribs", 9, 44),
                    ("debris_skull", 4, 40), ("heap_rag", 19, 46), ("heap_spear_head", 0, 46));
            case "skeleton_s":
                return Heap(("debris_ribs", 11, 45), ("heap_hood", 17, 46), ("debris_skull", 1, 45), ("heap_bone_short", 10, 46),
                    ("heap_dagger", 21, 44));
            case "skeleton_gold":
                var heap = Heap(("debris_bone_long", 9, 42), ("heap_shield_gold", 21, 44), ("heap_greave", 5, 46),
                    ("heap_plate_gold", 10, 44), ("debris_skull", 2, 41), ("heap_helm_gold", 14, 46), ("heap_sword", 0, 46));
                Gleam(heap, 18, 42);
                Gleam(heap, 13, 41);
                return heap;
            default:
                throw new ArgumentException($"no skeleton kind '{kind}'", nameof(kind));
        }
    }

    static Sprite Standing(string name, Picture picture, bool cells = false) =>
        new(name, picture) { Pivot = Sprite.Feet, Cell = cells ? (32, 48) : null };

    Picture WalkSheet(string kind) => Picture.Strip([.. Enumerable.Range(0, WalkSteps).Select(step => SkeletonCell(kind, step))]);

    /// One walk cell: the legs of the step, and the body above them bobbing down on the passing steps.
    Picture Walker(string body, Picture legs, int step)
    {
        var cell = new Picture(32, 48);
        cell.Draw(legs, 0, 0);
        cell.Draw(grids[body], 0, step % 2 == 1 ? 1 : 0);
        cell.Outline(Outline);
        return cell;
    }

    Picture SoldierLegs(int step) => Grid($"skeleton_legs_{step}", 32, 48);

    /// The runner's stride, as joints per step: hip, knee, ankle and toe of the near leg, then the far leg.
    /// Steps 0 and 2 land a foot far ahead; on 1 and 3 the other knee swings through high in front.
    static readonly (int X, int Y)[][] RunnerStride =
    [
        [(15, 36), (12, 40), (10, 45), (7, 46), (19, 36), (21, 40), (25, 43), (23, 46)],
        [(15, 36), (18, 41), (17, 45), (14, 46), (19, 36), (13, 39), (13, 43), (10, 44)],
        [(15, 36), (19, 40), (23, 43), (21, 46), (19, 36), (14, 40), (11, 45), (8, 46)],
        [(15, 36), (10, 39), (11, 43), (8, 44), (19, 36), (21, 41), (20, 45), (17, 46)],
    ];

    /// The runner's legs for one step: the far leg in shadow, then the near leg over it, each
    /// outlined on its own so the two stay apart where they cross.
    Picture RunnerLegs(int step)
    {
        var legs = new Picture(32, 48);
        var joints = RunnerStride[step];
        foreach (var (from, lit, shade) in new[] { (4, "bone_shade", "bone_dark"), (0, "bone", "bone_shade") })
        {
            var leg = new Picture(32, 48);
            Limb(leg, joints[from..(from + 4)], palette[lit], palette[shade]);
            leg.Outline(Outline);
            legs.Draw(leg, 0, 0);
        }
        return legs;
    }

    /// A bony leg two pixels thick: the lit edge on the front, the shaded edge behind or below.
    static void Limb(Picture picture, (int X, int Y)[] joints, Rgba lit, Rgba shade)
    {
        for (var i = 0; i + 1 < joints.Length; i++)
        {
            var ((x0, y0), (x1, y1)) = (joints[i], joints[i + 1]);
            var steep = Math.Abs(y1 - y0) >= Math.Abs(x1 - x0);
            picture.Line(x0 + (steep ? 1 : 0), y0 + (steep ? 0 : 1), x1 + (steep ? 1 : 0), y1 + (steep ? 0 : 1), shade);
        }
        for (var i = 0; i + 1 < joints.Length; i++)
            picture.Line(joints[i].X, joints[i].Y, joints[i + 1].X, joints[i + 1].Y, lit);
    }

    /// A heap of pieces on a 32×48 canvas, each outlined on its own and laid over the ones before.
    /// A piece is placed by its left column and the canvas row its lowest pixel rests on.
    Picture Heap(params (string Piece, int X, int Bottom)[] pieces)
    {
        var heap = new Picture(32, 48);
        foreach (var (name, x, bottom) in pieces)
        {
            var piece = HeapPiece(name);
            var outlined = new Picture(piece.Width + 2, piece.Height + 2);
            outlined.Draw(piece, 1, 1);
            outlined.Outline(Outline);
            heap.Draw(outlined, x - 1, bottom - LowestOpaqueRow(piece) - 1);
        }
        return heap;
    }

    /// The golden knight's pieces are the soldier's in gilded colours; the rest are grids as drawn.
    Picture HeapPiece(string name) => name switch
    {
        "heap_shield_gold" => grids["heap_shield"].Recoloured(Swaps(
            ("steel", "gold_shade"), ("leather", "red"), ("leather_shade", "red_shade"), ("steel_light", "sky_glow"))),
        "heap_greave" => grids["heap_bone"].Recoloured(Swaps(("bone", "gold"), ("bone_shade", "gold_shade"))),
        _ => grids[name],
    };

    static int LowestOpaqueRow(Picture p)
    {
        for (var y = p.Height - 1; y >= 0; y--)
            for (var x = 0; x < p.Width; x++)
                if (p[x, y].A > 0)
                    return y;
        throw new InvalidDataException("a heap piece has no opaque pixel");
    }

    Dictionary<Rgba, Rgba> Swaps(params (string From, string To)[] names) =>
        names.ToDictionary(n => palette[n.From], n => palette[n.To]);

    /// A small four-pointed glint, painted only over the figure itself so the outline stays whole.
    void Gleam(Picture picture, int x, int y)
    {
        var light = palette["steel_light"];
        foreach (var (dx, dy) in new[] { (0, 0), (-1, 0), (1, 0), (0, -1), (0, 1), (-2, 0), (2, 0) })
            if (picture[x + dx, y + dy].A > 0 && picture[x + dx, y + dy] != Outline)
                picture[x + dx, y + dy] = light;
    }
}
