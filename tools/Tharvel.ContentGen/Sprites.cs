/*
 * Draws the game's sprites and hands them out one by one, by name, through All. Art held as pixel
 * grids goes through Outlined, which has Grid look it up and check its size, then crops it and
 * draws the outline; other pictures come from drawing methods, and iterators such as
 * WarningSprites supply whole groups. The palette and the grids passed to the constructor are
 * shared by these methods. Pivot, Border and Cell are set on the sprite as it is made, beside the
 * drawing call they describe.
 */
namespace Tharvel.ContentGen;

/// Every sprite the game draws: figures and icons from the pixel grids in art/, strips, rings
/// and panels from drawing code, all in the palette's colours.
sealed partial class Sprites(Palette palette, PixelGrids grids)
{
    /// <summary>
    /// The order here is the order in which the pieces go into the skeleton_debris strip, so the
    /// skull comes first and bone_short last.
    /// </summary>
    static readonly string[] DebrisPieces = ["skull", "bone_long", "ribs", "bone_short"];

    Rgba Outline => palette["outline"];

    /// <summary>
    /// Being an iterator, it draws nothing until it is enumerated, and then only as far as the
    /// caller goes. A grid of the wrong size therefore throws partway, after earlier sprites have
    /// been handed over, and a second enumeration draws everything again.
    /// </summary>
    public IEnumerable<Sprite> All()
    {
        // The poses share one canvas so that swapping them keeps the feet in place.
        foreach (var pose in new[] { "hero_wait", "hero_attack1", "hero_attack2", "hero_tired" })
            yield return new Sprite(pose, Outlined(pose, 48, 48)) { Pivot = Sprite.Feet };

        foreach (var skeleton in Skeletons())
            yield return skeleton;
        yield return new Sprite("skeleton_debris", Picture.Strip(
            [.. DebrisPieces.Select(n => Outlined("debris_" + n, 16, 16))]))
        { Cell = (16, 16) };

        yield return new Sprite("super_shot", Picture.Strip([.. Enumerable.Range(0, ShotFrames).Select(SuperShot)])) { Cell = (32, 16) };

        foreach (var sprite in DragonSprites())
            yield return sprite;
        foreach (var sprite in WarningSprites())
            yield return sprite;
        foreach (var sprite in CutInSprites())
            yield return sprite;
        foreach (var sprite in StageSprites())
            yield return sprite;

        yield return new Sprite("ground", Ground(Grass));
        yield return new Sprite("sky", Sky());
        yield return new Sprite("hill_strip", HillStrip(Woodland)) { Pivot = (0.5, 0.0) };
        yield return new Sprite("curtain", Curtain());

        yield return new Sprite("button", Button(pressed: false)) { Border = (6, 6, 6, 6) };
        yield return new Sprite("button_pressed", Button(pressed: true)) { Border = (6, 6, 6, 6) };
        yield return new Sprite("button_alert", Button(pressed: false, alert: true)) { Border = (6, 6, 6, 6) };
        yield return new Sprite("icon_jump", Outlined("icon_jump", 24, 24));
        yield return new Sprite("icon_attack", Outlined("icon_attack", 24, 24));
        yield return new Sprite("icon_super", Outlined("icon_super", 24, 24));
        yield return new Sprite("banner_start", BannerStart()) { Border = BannerBorder };
        yield return new Sprite("panel", Panel()) { Border = (8, 8, 8, 8) };
        yield return new Sprite("heart", Outlined("heart", 16, 16));
        yield return new Sprite("heart_empty", Outlined("heart_empty", 16, 16));
        yield return new Sprite("ring_gauge", Ring(palette["gold_shade"], palette["gold"], palette["steel_light"]));
        yield return new Sprite("ring_gauge_back", Ring(palette["sky_night"], palette["sky_violet"], palette["hills"], palette["sky_night"]));

        foreach (var ad in Ads())
            yield return ad;
        foreach (var guide in GuideSprites())
            yield return guide;

        yield return new Sprite("crate", Crate());
        yield return new Sprite("ball", Ball());
        yield return new Sprite("trigger_zone", TriggerZone());
        yield return new Sprite("pixel", Pixel());
    }

    /// A copy of a pixel grid with its outline, checked to have the size the game expects.
    Picture Outlined(string gridName, int width, int height)
    {
        // The size has just been checked, so the crop cuts nothing off; it gives the outline a
        // picture of its own to be drawn on.
        var p = Grid(gridName, width, height).Crop(0, 0, width, height);
        p.Outline(Outline);
        return p;
    }

    /// <summary>
    /// Compares both sides exactly and throws with the grid's name and the two sizes, so a 47x48
    /// pose stops the run. It makes no copy itself, so a caller that draws on the result needs one,
    /// as Outlined takes.
    /// </summary>
    Picture Grid(string name, int width, int height)
    {
        var grid = grids[name];
        if (grid.Width != width || grid.Height != height)
            throw new InvalidDataException($"pixel grid '{name}' is {grid.Width}x{grid.Height}, expected {width}x{height}");
        return grid;
    }

    static Picture Pixel()
    {
        var p = new Picture(1, 1);
        p[0, 0] = Rgba.White;
        return p;
    }
}
