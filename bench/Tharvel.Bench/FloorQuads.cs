using Tharvel.Desktop;
using Tharvel.Desktop.Drawing;
using Tharvel.Engine.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tharvel.Bench;

/// <summary>
/// A drawing device that writes, frame by frame, the quads the game's window draws for the frames it
/// is given, as the floor program reads them. The pieces are the window's own: each quad cut by the
/// game's atlas to the parts of its image that show (the atlas is filled as the window fills it, images
/// placed in the order they are first drawn), each glyph at the box the game's font gives it, a
/// triangle list as its bounding box and one empty quad for each further pair of triangles. A frame
/// is a count of quads and how many of the first are drawn without blending (an opaque sky), then
/// eleven floats a quad: position, size (negative to mirror), origin (a fraction of the size),
/// rotation, in canvas units (the pixels of a 1280 × 720 window), and the pixels it shows on the
/// atlas page (left, top, width, height).
/// </summary>
internal sealed class FloorQuads : IDrawTarget, IDisposable
{
    /// <summary>The atlas page of the game's window under the default graphics profile.</summary>
    public const int PageSize = 2048;

    private const int FloatsPerQuad = 11;

    private readonly SpriteAtlas _atlas = new(PageSize, SpriteAtlas.WindowGlyphRows, (_, _, _) => { });
    private readonly GameFonts _fonts;
    private readonly QuadPiece[] _pieces = new QuadPiece[QuadPieces.Capacity];
    private readonly List<float> _frame = [];
    private readonly BinaryWriter _file;
    private int _opaque;

    /// <summary>Writes the frames kept into <paramref name="file"/>, glyphs measured with the font <paramref name="fontFile"/>.</summary>
    public FloorQuads(string file, string fontFile)
    {
        _file = new BinaryWriter(File.Create(file));
        _fonts = new GameFonts(fontFile);
    }

    /// <summary>The quads of the latest frame.</summary>
    public int Quads => _frame.Count / FloatsPerQuad;

    public void Submit(DrawList frame)
    {
        _frame.Clear();
        _opaque = 0;
        var commands = frame.Commands;
        var sky = frame.WorldCount > 0 && _atlas.CoversCanvas(commands[0]);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    AddPieces(c);
                    break;
                case DrawKind.Text:
                    AddGlyphs(c);
                    break;
                case DrawKind.Triangles:
                    AddTriangles(c, frame.Vertices);
                    break;
            }
            if (i == 0) _opaque = sky ? Quads : 0;
        }
    }

    /// <summary>Writes the latest frame to the file.</summary>
    public void Keep()
    {
        _file.Write(Quads);
        _file.Write(_opaque);
        foreach (var value in _frame) _file.Write(value);
    }

    public void Dispose()
    {
        _file.Dispose();
        _fonts.Dispose();
    }

    private void Add(float x, float y, float width, float height, float originX, float originY, float rotation, XnaRectangle source) =>
        _frame.AddRange([x, y, width, height, originX, originY, rotation, source.X, source.Y, source.Width, source.Height]);

    // Each piece is the part (S, T) of the quad: the same position and turn, the origin moved to stay where it was.
    private void AddPieces(in DrawCommand c)
    {
        var entry = c.Texture is null ? _atlas.White : _atlas.Entry(c.Texture);
        var count = QuadPieces.Cut(entry, c.Uv, _pieces);
        for (var i = 0; i < count; i++)
        {
            var p = _pieces[i];
            float ds = p.S1 - p.S0, dt = p.T1 - p.T0;
            var source = new XnaRectangle((int)MathF.Floor(p.U0), (int)MathF.Floor(p.V0),
                Math.Max(1, (int)MathF.Ceiling(p.U1) - (int)MathF.Floor(p.U0)), Math.Max(1, (int)MathF.Ceiling(p.V1) - (int)MathF.Floor(p.V0)));
            Add(c.Position.X, c.Position.Y, ds * c.Size.X, dt * c.Size.Y, (c.Origin.X - p.S0) / ds, (c.Origin.Y - p.T0) / dt, c.Rotation, source);
        }
    }

    // The glyphs where the game's font puts them, each showing a part of the glyph rows of its own size.
    private void AddGlyphs(in DrawCommand c)
    {
        foreach (var line in _fonts.Lines(c, scale: 1f))
        {
            foreach (var glyph in line.Font.GetGlyphs(line.Text.ToString(), new XnaVector2(line.Position.X, line.Position.Y)))
            {
                var box = glyph.Bounds;
                if (box.Width <= 0 || box.Height <= 0) continue;
                var source = new XnaRectangle(box.X & 1023, PageSize - SpriteAtlas.WindowGlyphRows + (box.Y & 255), box.Width, box.Height);
                Add(box.X, box.Y, box.Width, box.Height, 0, 0, 0, source);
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
        var entry = c.Texture is null ? _atlas.White : _atlas.Entry(c.Texture);
        Add(x0, y0, x1 - x0, y1 - y0, 0, 0, 0, entry.Bounds);
        for (var quads = CountingTarget.TriangleQuads(end - c.FirstVertex); quads > 1; quads--) Add(x0, y0, 0, 0, 0, 0, 0, entry.Bounds);
    }
}
