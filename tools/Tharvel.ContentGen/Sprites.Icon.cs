namespace Tharvel.ContentGen;

/// The game's icon for desktops, docks and file managers: the hero's head and shoulders before a low
/// dusk sun on a rounded tile. Drawn at 32 and 48 pixels and enlarged by whole pixels; the 16-pixel
/// one is the 32-pixel picture with each 2×2 block reduced to its commonest colour, framed anew.
sealed partial class Sprites
{
    /// The sizes the packages carry, in pixels.
    public static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256, 512];

    /// The icon at <paramref name="size"/> pixels: 16, 48, or a multiple of 32.
    public Picture Icon(int size) => size switch
    {
        16 => Framed(Halved(IconTile(32))),
        48 => IconTile(48),
        _ when size % 32 == 0 => IconTile(32).Scaled(size / 32),
        _ => throw new ArgumentOutOfRangeException(nameof(size), size, "the icon is drawn at 16, 48 or a multiple of 32 pixels"),
    };

    Picture IconTile(int size)
    {
        var tile = new Picture(size, size);
        (Rgba Colour, double Until)[] bands = [(palette["sky_violet"], 0.3), (palette["sky_plum"], 0.5), (palette["sky_rose"], 0.68), (palette["sky_amber"], 1.0)];
        for (var y = 0; y < size; y++)
        {
            var band = Array.FindIndex(bands, b => y < b.Until * size);
            for (var x = 0; x < size; x++)
                tile[x, y] = bands[band].Colour;
        }
        Sun(tile, size * 25 / 32, size / 4, size * 5 / 32);

        // The hero from the top of his hair down, a quarter of the tile below its top edge; his shoulders meet the bottom.
        var top = size / 4;
        var hero = grids["hero_wait"].Crop(size == 48 ? 0 : 6, 7, size, size - top);
        hero.Outline(Outline);
        tile.Draw(hero, 0, top);
        return Framed(tile);
    }

    /// The picture with its corners rounded and a line of the outline colour around it.
    Picture Framed(Picture tile)
    {
        var size = tile.Width;
        var corner = size / 8;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                int dx = Math.Max(0, Math.Max(corner - x, x - (size - 1 - corner))), dy = Math.Max(0, Math.Max(corner - y, y - (size - 1 - corner)));
                if (dx * dx + dy * dy > corner * corner) tile[x, y] = Rgba.Clear;
            }
        var framed = new Picture(size, size);
        framed.Draw(tile.Crop(1, 1, size - 2, size - 2), 1, 1);
        framed.Outline(Outline);
        return framed;
    }

    /// Half the size, each 2×2 block becoming its commonest colour (the first of a tie, reading row by row).
    static Picture Halved(Picture picture)
    {
        var half = new Picture(picture.Width / 2, picture.Height / 2);
        for (var y = 0; y < half.Height; y++)
            for (var x = 0; x < half.Width; x++)
            {
                Rgba[] block = [picture[2 * x, 2 * y], picture[2 * x + 1, 2 * y], picture[2 * x, 2 * y + 1], picture[2 * x + 1, 2 * y + 1]];
                half[x, y] = block.MaxBy(c => Array.FindAll(block, other => other == c).Length);
            }
        return half;
    }
}
