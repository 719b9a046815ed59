/*
 * Places sprites left to right in wrapping rows, recording positions first because the sheet's
 * size is known only after the last one, then paints the checkerboard and blends the enlarged
 * sprites over it.
 */
namespace Tharvel.ContentGen;

/// All sprites enlarged side by side on a checkerboard, to judge them together.
static class ContactSheet
{
    public static Picture Build(IReadOnlyList<Sprite> sprites, Palette palette, int scale)
    {
        const int gap = 8, maxWidth = 2800;
        var placed = new List<(Sprite Sprite, int X, int Y)>();
        int x = gap, y = gap, rowHeight = 0, width = 0;
        foreach (var sprite in sprites)
        {
            int w = sprite.Picture.Width * scale, h = sprite.Picture.Height * scale;
            // A sprite too wide for maxWidth stays put if its row is empty, so the sheet can
            // exceed that limit.
            if (x + w + gap > maxWidth && x > gap)
                (x, y, rowHeight) = (gap, y + rowHeight + gap, 0);
            placed.Add((sprite, x, y));
            x += w + gap;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, h);
        }
        var sheet = new Picture(width, y + rowHeight + gap);
        Rgba dark = palette["sky_night"], light = palette["sky_violet"];
        for (var py = 0; py < sheet.Height; py++)
            for (var px = 0; px < sheet.Width; px++)
                sheet[px, py] = ((px / 16) + (py / 16)) % 2 == 0 ? dark : light;
        // Integer division repeats source pixels: at scale 4, px 0 to 3 all read column 0.
        foreach (var (sprite, sx, sy) in placed)
            for (var py = 0; py < sprite.Picture.Height * scale; py++)
                for (var px = 0; px < sprite.Picture.Width * scale; px++)
                    sheet.Blend(sx + px, sy + py, sprite.Picture[px / scale, py / scale]);
        return sheet;
    }
}
