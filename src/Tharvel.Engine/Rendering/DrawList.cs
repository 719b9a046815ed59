using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Rendering;

/// <summary>What one draw command draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured quad (a white one when there is no texture).</summary>
    Quad,

    /// <summary>A text laid out in a box.</summary>
    Text,

    /// <summary>Textured, coloured triangles from the vertex list (radial fills).</summary>
    Triangles,

    /// <summary>From here on, only the box at <see cref="DrawCommand.Position"/> of <see cref="DrawCommand.Size"/> is drawn into.</summary>
    ClipBegin,

    /// <summary>Ends the latest <see cref="ClipBegin"/>: the box given here (the enclosing clip, or the whole canvas) is in force again.</summary>
    ClipEnd,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign : byte
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// One thing to draw, in canvas space: 1280 × 720 units with (0, 0) at the top-left and y downwards.
/// The device maps the canvas onto the window.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Quad: the point of the canvas where the quad's origin lands. Clips: the box's top-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Quad: width and height in canvas units; a negative value mirrors along that axis. Text and clips: the box size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Quad: the origin within the quad, normalised, (0, 0) top-left.</summary>
    public Vector2 Origin { get; set; }

    /// <summary>Quad: clockwise rotation on screen about the origin, in radians.</summary>
    public float Rotation { get; set; }

    /// <summary>Quad: the texture rectangle in normalised coordinates, (0, 0) top-left; may leave 0..1 to repeat the texture.</summary>
    public Vector4 Uv { get; set; }

    public Color Color { get; set; }

    /// <summary>Quad: keep the quad's placement finer than an art pixel (a slow strip), rather than on the picture's pixels.</summary>
    public bool SubPixel { get; set; }

    /// <summary>Text: the string, its size in canvas units, and its alignment in the box (top-left at <see cref="Position"/>).</summary>
    public string? Text { get; set; }
    public float FontSize { get; set; }
    public TextAlign Align { get; set; }
    public TextVerticalAlign VerticalAlign { get; set; }

    /// <summary>Triangles: the range of <see cref="DrawList.Vertices"/>, three per triangle.</summary>
    public int FirstVertex { get; set; }
    public int VertexCount { get; set; }
}

/// <summary>A vertex of a <see cref="DrawKind.Triangles"/> command, in canvas space.</summary>
public struct DrawVertex
{
    public Vector2 Position { get; set; }
    public Vector2 Uv { get; set; }
    public Color Color { get; set; }
}

/// <summary>The frame's drawing, in order, reused from frame to frame without allocating.</summary>
public sealed class DrawList
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawVertex[] _vertices = new DrawVertex[256];

    public int Count { get; private set; }
    public int VertexCount { get; private set; }

    /// <summary>How many of the first commands draw the world (seen by cameras); the rest draw the UI over it.</summary>
    public int WorldCount { get; set; }

    /// <summary>The colour the frame starts from (the first camera's background).</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear()
    {
        Array.Clear(_commands, 0, Count); // drop references to textures and texts
        Count = 0;
        VertexCount = 0;
        WorldCount = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        return ref c;
    }

    public void AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, VertexCount * 2);
        _vertices[VertexCount++] = new DrawVertex { Position = position, Uv = uv, Color = color };
    }
}

/// <summary>The drawing device: draws a finished frame.</summary>
public interface IDrawTarget
{
    void Submit(DrawList frame);
}

/// <summary>Measures texts the way the drawing device will draw them.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in canvas units of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A measurer for runs without a window: every character half an em wide (a full em for wide characters).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float width = 0, lineWidth = 0;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; lineWidth = 0; continue; }
            lineWidth += ch < 0x1100 ? fontSize * 0.5f : fontSize;
            width = System.Math.Max(width, lineWidth);
        }
        return new Vector2(width, lines * fontSize * 1.2f);
    }
}
