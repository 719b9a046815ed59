using Tharvel.Engine.Rendering;

namespace Tharvel.Bench;

/// <summary>
/// A drawing device that keeps, frame by frame, the quads a window draws for the frames it is given,
/// as the floor program reads them: a frame is a count, then for each quad its position, size (negative
/// to mirror), origin and rotation, seven floats in canvas units (the pixels of a 1280 × 720 window).
/// A quad is its command's own rectangle, as a plain sprite program draws it; a text's glyphs are cells
/// as high as its font size and half as wide, laid along its lines; a triangle list is its bounding
/// box once, then one empty quad for each further pair of triangles.
/// </summary>
internal sealed class FloorQuads : IDrawTarget
{
    private const int FloatsPerQuad = 7;

    private readonly List<float[]> _kept = [];
    private readonly List<float> _frame = [];

    /// <summary>The quads of the latest frame.</summary>
    public int Quads => _frame.Count / FloatsPerQuad;

    public void Submit(DrawList frame)
    {
        _frame.Clear();
        foreach (ref readonly var c in frame.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    Add(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y, c.Origin.X, c.Origin.Y, c.Rotation);
                    break;
                case DrawKind.Text:
                    AddGlyphs(c);
                    break;
                case DrawKind.Triangles:
                    AddTriangles(c, frame.Vertices);
                    break;
            }
        }
    }

    /// <summary>Keeps the latest frame.</summary>
    public void Keep() => _kept.Add([.. _frame]);

    public void Save(string file)
    {
        using var writer = new BinaryWriter(File.Create(file));
        foreach (var frame in _kept)
        {
            writer.Write(frame.Length / FloatsPerQuad);
            foreach (var value in frame) writer.Write(value);
        }
    }

    private void Add(float x, float y, float width, float height, float originX, float originY, float rotation) =>
        _frame.AddRange([x, y, width, height, originX, originY, rotation]);

    private void AddGlyphs(in DrawCommand c)
    {
        var (x, y) = (c.Position.X, c.Position.Y);
        foreach (var ch in c.Text ?? "")
        {
            if (ch == '\n') (x, y) = (c.Position.X, y + c.FontSize);
            else
            {
                if (!char.IsWhiteSpace(ch)) Add(x, y, c.FontSize / 2, c.FontSize, 0, 0, 0);
                x += c.FontSize / 2;
            }
        }
    }

    private void AddTriangles(in DrawCommand c, ReadOnlySpan<DrawVertex> vertices)
    {
        var end = Math.Min(c.FirstVertex + c.VertexCount, vertices.Length);
        if (end - c.FirstVertex < 3) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = c.FirstVertex; i < end; i++)
        {
            var p = vertices[i].Position;
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        Add(x0, y0, x1 - x0, y1 - y0, 0, 0, 0);
        for (var quads = CountingTarget.TriangleQuads(end - c.FirstVertex); quads > 1; quads--) Add(x0, y0, 0, 0, 0, 0, 0);
    }
}
