namespace Tharvel.ContentGen;

/// A mutable RGBA pixel buffer, row 0 at the top.
sealed class Picture(int width, int height)
{
    readonly Rgba[] pixels = new Rgba[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public Rgba this[int x, int y]
    {
        get => Contains(x, y) ? pixels[y * Width + x] : Rgba.Clear;
        set { if (Contains(x, y)) pixels[y * Width + x] = value; }
    }

    /// Paints <paramref name="c"/> over the pixel with source-over blending.
    public void Blend(int x, int y, Rgba c)
    {
        if (!Contains(x, y) || c.A == 0)
            return;
        var dst = this[x, y];
        if (c.A == 255 || dst.A == 0)
        {
            this[x, y] = c;
            return;
        }
        double sa = c.A / 255.0, da = dst.A / 255.0, oa = sa + da * (1 - sa);
        byte Channel(byte s, byte d) => (byte)Math.Round((s * sa + d * da * (1 - sa)) / oa);
        this[x, y] = new(Channel(c.R, dst.R), Channel(c.G, dst.G), Channel(c.B, dst.B), (byte)Math.Round(oa * 255));
    }

    public void Fill(int x0, int y0, int w, int h, Rgba c)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                Blend(x, y, c);
    }

    /// Draws <paramref name="src"/> with its top-left at (x, y), optionally mirrored left-right.
    public void Draw(Picture src, int x, int y, bool flipX = false)
    {
        for (var sy = 0; sy < src.Height; sy++)
            for (var sx = 0; sx < src.Width; sx++)
                Blend(x + sx, y + sy, src[flipX ? src.Width - 1 - sx : sx, sy]);
    }

    /// Surrounds every opaque shape with a one-pixel line of <paramref name="c"/> (4-neighbour),
    /// the outline that keeps silhouettes readable against any background.
    public void Outline(Rgba c)
    {
        var source = (Rgba[])pixels.Clone();
        bool Solid(int x, int y) => Contains(x, y) && source[y * Width + x].A > 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (!Solid(x, y) && (Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1)))
                    this[x, y] = c;
    }

    public Picture Crop(int x0, int y0, int w, int h)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                p[x, y] = this[x0 + x, y0 + y];
        return p;
    }

    /// Lays pictures of one size side by side into a sheet, left to right.
    public static Picture Strip(IReadOnlyList<Picture> cells)
    {
        var sheet = new Picture(cells[0].Width * cells.Count, cells[0].Height);
        for (var i = 0; i < cells.Count; i++)
            sheet.Draw(cells[i], i * cells[0].Width, 0);
        return sheet;
    }
}
