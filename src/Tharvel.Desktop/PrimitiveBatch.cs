using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tharvel.Desktop;

/// <summary>
/// Collects textured, coloured triangles in drawing order and sends them in as few draw calls as the
/// texture, sampler and blending changes allow. Colours are premultiplied by alpha, like the
/// textures. FontStashSharp draws its glyphs through it too, so texts keep their place in the order.
/// </summary>
internal sealed class PrimitiveBatch : IFontStashRenderer2, IDisposable
{
    private const int VertexCapacity = 8192; // small enough for 16-bit indices
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[VertexCapacity];
    private readonly short[] _indices = new short[VertexCapacity * 3 / 2];
    private readonly BasicEffect _effect;
    private Texture2D? _texture;
    private SamplerState? _sampler;
    private BlendState _blend = BlendState.AlphaBlend;
    private int _vertexCount, _indexCount;

    public PrimitiveBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls made since the count was last taken.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How what comes next is blended: premultiplied alpha unless told otherwise.</summary>
    public BlendState Blend
    {
        get => _blend;
        set
        {
            if (value == _blend) return;
            Flush();
            _blend = value;
        }
    }

    /// <summary>The draw calls made since the last call, and a new count begun.</summary>
    public int TakeDrawCalls()
    {
        var calls = DrawCalls;
        DrawCalls = 0;
        return calls;
    }

    /// <summary>Starts a batch in pixels of the current viewport, (0, 0) top-left, blended.</summary>
    public void Begin(int width, int height)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        _blend = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone; // mirrored quads turn over
    }

    public void Quad(Texture2D texture, SamplerState sampler,
        in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        var first = Reserve(texture, sampler, 4, 6);
        _vertices[first] = topLeft;
        _vertices[first + 1] = topRight;
        _vertices[first + 2] = bottomLeft;
        _vertices[first + 3] = bottomRight;
        AddIndex(first); AddIndex(first + 1); AddIndex(first + 2);
        AddIndex(first + 1); AddIndex(first + 3); AddIndex(first + 2);
    }

    public void Triangle(Texture2D texture, SamplerState sampler,
        in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        var first = Reserve(texture, sampler, 3, 3);
        _vertices[first] = a;
        _vertices[first + 1] = b;
        _vertices[first + 2] = c;
        AddIndex(first); AddIndex(first + 1); AddIndex(first + 2);
    }

    /// <summary>Draws what has been collected.</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.BlendState = _blend;
        GraphicsDevice.SamplerStates[0] = _sampler;
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    // Glyphs are drawn at their own pixel size on whole pixels, so point sampling reads each of
    // their antialiased pixels as it is, and they batch with the sprites of the same page.
    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        Quad(texture, SamplerState.PointClamp, topLeft, topRight, bottomLeft, bottomRight);

    public void Dispose() => _effect.Dispose();

    private int Reserve(Texture2D texture, SamplerState sampler, int vertices, int indices)
    {
        if (texture != _texture || sampler != _sampler || _vertexCount + vertices > _vertices.Length || _indexCount + indices > _indices.Length)
        {
            Flush();
            _texture = texture;
            _sampler = sampler;
        }
        var first = _vertexCount;
        _vertexCount += vertices;
        return first;
    }

    private void AddIndex(int vertex) => _indices[_indexCount++] = (short)vertex;
}
