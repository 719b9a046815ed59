/*
 * Opens a MonoGame window that draws a set number of frames through SpriteBatch, reports each to
 * the optional timings, then exits. LoadContent builds the textures before the first Draw. Draw
 * then takes one of two paths: moving squares from the small texture, or, when a recording was
 * passed in, its next frame of quads from the large page. The counter that Draw raises moves the
 * squares and tells Update when to stop. The recording belongs to the caller and is not disposed
 * here.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tharvel.Desktop;

namespace Tharvel.Bench.Floor;

internal sealed class FloorWindow : Game
{
    private const int TextureSize = 48;
    private const int PageSize = 2048; // the game's atlas page under the default graphics profile
    private const int Width = 1280;
    private const int Height = 720;

    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameTimings? _timings;
    private readonly int _sprites;
    private readonly int _size;
    private readonly int _frames;
    private readonly RecordedQuads? _recorded;
    private SpriteBatch _batch = null!;
    private Texture2D _texture = null!;
    private Texture2D? _page;
    private int _drawn;

    /// <summary>Draws <paramref name="sprites"/> squares of <paramref name="size"/> pixels a frame, or each frame the next frame of <paramref name="recorded"/>.</summary>
    public FloorWindow(int sprites, int size, int frames, RecordedQuads? recorded)
    {
        _sprites = sprites;
        _recorded = recorded;
        // The upper limit is the window height, so neither Width - _size nor Height - _size goes
        // negative in DrawSquares.
        _size = Math.Clamp(size, 1, Height);
        _frames = frames;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        _timings = FrameTimings.Attach(this, _graphics);
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _texture = new Texture2D(GraphicsDevice, TextureSize, TextureSize);
        var pixels = new Color[TextureSize * TextureSize];
        // Row plus column makes the clear pixels diagonal stripes: in row 0 columns 0, 7 and 14
        // are clear, in row 1 columns 6 and 13.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (i / TextureSize + i % TextureSize) % 7 == 0 ? Color.Transparent : Color.Orange;
        _texture.SetData(pixels);
        if (_recorded is null) return;
        // An atlas page as the game's: every pixel written, a few transparent, a band of rows at a
        // time, so that no page-sized array is left behind in memory.
        _page = new Texture2D(GraphicsDevice, PageSize, PageSize);
        const int bandRows = 64;
        var band = new Color[PageSize * bandRows];
        // bandRows must divide PageSize evenly (2048 / 64 = 32 bands), or the last rectangle would
        // reach past the page.
        for (var top = 0; top < PageSize; top += bandRows)
        {
            // Dividing by 8 brings page coordinates 0 to 2047 into the colour range 0 to 255; top
            // + i / PageSize is the row on the whole page.
            for (var i = 0; i < band.Length; i++) band[i] = i % 7 == 0 ? Color.Transparent : new Color(i % PageSize / 8, (top + i / PageSize) / 8, 160);
            _page.SetData(0, new Rectangle(0, top, PageSize, bandRows), band, 0, band.Length);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        _timings?.Updating();
        // Counts draws, not updates: with a fixed time step several updates can run for one draw.
        if (_drawn >= _frames) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        var calls = 1;
        if (_recorded is not null) calls = DrawRecorded();
        else
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
            DrawSquares();
            _batch.End();
        }
        _drawn++;
        _timings?.Drawn(drawCalls: calls);
    }

    private void DrawSquares()
    {
        for (var i = 0; i < _sprites; i++)
        {
            // Spread over the window and moving, as a scene's sprites are.
            var x = (i * 97 + _drawn * 3) % Math.Max(Width - _size, 1);
            // The remainder keeps each square inside the window: at size 48 the range is 672, so
            // square 13 lands at 689 % 672 = 17. Max avoids a remainder by zero when the size
            // equals the height.
            var y = i * 53 % Math.Max(Height - _size, 1);
            _batch.Draw(_texture, new Rectangle(x, y, _size, _size), Color.White);
        }
    }

    // The frame's opaque quads without blending, then the rest blended: the draw calls made.
    private int DrawRecorded()
    {
        var (memory, opaque) = _recorded!.Next();
        var quads = memory.Span;
        // Converts a count of quads into an index into the floats, capped so that a count above
        // the quads present cannot slice past the end.
        var split = Math.Min(opaque * RecordedQuads.FloatsPerQuad, quads.Length);
        var calls = 0;
        if (split > 0)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            DrawQuads(quads[..split]);
            _batch.End();
            calls++;
        }
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        DrawQuads(quads[split..]);
        _batch.End();
        return calls + 1;
    }

    // Each quad shows its own part of the page; a negative size mirrors it about its origin.
    private void DrawQuads(ReadOnlySpan<float> quads)
    {
        for (var i = 0; i + RecordedQuads.FloatsPerQuad - 1 < quads.Length; i += RecordedQuads.FloatsPerQuad)
        {
            float width = quads[i + 2], height = quads[i + 3];
            var source = new Rectangle((int)quads[i + 7], (int)quads[i + 8], Math.Max(1, (int)quads[i + 9]), Math.Max(1, (int)quads[i + 10]));
            // SpriteBatch flips only the image, not the rectangle, so a mirrored quad needs its
            // origin counted from the other edge. Width -40 with origin 0.25 covers x - 30 to x +
            // 10, which is a 40 wide quad with origin 0.75.
            float originX = width < 0 ? 1 - quads[i + 4] : quads[i + 4], originY = height < 0 ? 1 - quads[i + 5] : quads[i + 5];
            var effects = (width < 0 ? SpriteEffects.FlipHorizontally : 0) | (height < 0 ? SpriteEffects.FlipVertically : 0);
            // SpriteBatch takes the origin in source pixels and scales it with the image: a 96
            // wide quad showing 48 pixels has scale 2, and origin 0.5 becomes 24. The source size
            // of at least 1 keeps the division valid.
            _batch.Draw(_page, new Vector2(quads[i], quads[i + 1]), source, Color.White, quads[i + 6],
                new Vector2(originX * source.Width, originY * source.Height), new Vector2(MathF.Abs(width) / source.Width, MathF.Abs(height) / source.Height), effects, 0f);
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Must follow base.EndDraw, which presents the frame.
        _timings?.Presented();
    }

    protected override void UnloadContent()
    {
        _texture.Dispose();
        _page?.Dispose();
        _batch.Dispose();
    }
}
