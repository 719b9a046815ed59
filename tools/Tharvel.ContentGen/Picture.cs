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

    /// A copy enlarged by a whole factor, each pixel becoming a square block (pixel art stays crisp).
    public Picture Scaled(int factor)
    {
        var p = new Picture(Width * factor, Height * factor);
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                p[x, y] = this[x / factor, y / factor];
        return p;
    }

    /// A copy with some colours swapped for others, the rest kept.
    public Picture Recoloured(IReadOnlyDictionary<Rgba, Rgba> swaps)
    {
        var p = new Picture(Width, Height);
        for (var i = 0; i < pixels.Length; i++)
            p.pixels[i] = swaps.TryGetValue(pixels[i], out var c) ? c : pixels[i];
        return p;
    }

    /// A one-pixel line from (x0, y0) to (x1, y1), both ends included.
    public void Line(int x0, int y0, int x1, int y1, Rgba c)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, error = dx + dy;
        while (true)
        {
            Blend(x0, y0, c);
            if (x0 == x1 && y0 == y1)
                return;
            var e2 = 2 * error;
            if (e2 >= dy) { error += dy; x0 += sx; }
            if (e2 <= dx) { error += dx; y0 += sy; }
        }
    }

    /// Fills a polygon by the even-odd rule, sampling each pixel at its centre.
    public void FillPolygon(IReadOnlyList<(double X, double Y)> points, Rgba c)
    {
        var crossings = new List<double>();
        for (var y = 0; y < Height; y++)
        {
            var sampleY = y + 0.5;
            crossings.Clear();
            for (var i = 0; i < points.Count; i++)
            {
                var (ax, ay) = points[i];
                var (bx, by) = points[(i + 1) % points.Count];
                if ((ay <= sampleY) != (by <= sampleY))
                    crossings.Add(ax + (sampleY - ay) / (by - ay) * (bx - ax));
            }
            crossings.Sort();
            for (var k = 0; k + 1 < crossings.Count; k += 2)
                for (var x = (int)Math.Ceiling(crossings[k] - 0.5); x + 0.5 < crossings[k + 1]; x++)
                    Blend(x, y, c);
        }
    }

    /// Lays pictures of one size into a sheet, left to right and then row by row, the order in
    /// which the engine numbers cells; by default all in one row.
    public static Picture Strip(IReadOnlyList<Picture> cells, int columns = int.MaxValue)
    {
        columns = Math.Min(columns, cells.Count);
        int w = cells[0].Width, h = cells[0].Height, rows = (cells.Count + columns - 1) / columns;
        var sheet = new Picture(w * columns, h * rows);
        for (var i = 0; i < cells.Count; i++)
            sheet.Draw(cells[i], i % columns * w, i / columns * h);
        return sheet;
    }
}
