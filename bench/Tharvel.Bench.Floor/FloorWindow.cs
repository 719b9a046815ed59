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
    private readonly float[][]? _recorded;
    private SpriteBatch _batch = null!;
    private Texture2D _texture = null!;
    private Texture2D? _page;
    private int _drawn;

    /// <summary>Draws <paramref name="sprites"/> squares of <paramref name="size"/> pixels a frame, or each frame the quads of the next frame <paramref name="recorded"/> (looping), given as seven floats each: position, size, origin, rotation.</summary>
    public FloorWindow(int sprites, int size, int frames, float[][]? recorded)
    {
        _sprites = sprites;
        _recorded = recorded;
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
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (i / TextureSize + i % TextureSize) % 7 == 0 ? Color.Transparent : Color.Orange;
        _texture.SetData(pixels);
        if (_recorded is null) return;
        // An atlas page as the game's: every pixel written, a few transparent, a band of rows at a
        // time, so that no page-sized array is left behind in memory.
        _page = new Texture2D(GraphicsDevice, PageSize, PageSize);
        const int bandRows = 64;
        var band = new Color[PageSize * bandRows];
        for (var top = 0; top < PageSize; top += bandRows)
        {
            for (var i = 0; i < band.Length; i++) band[i] = i % 7 == 0 ? Color.Transparent : new Color(i % PageSize / 8, (top + i / PageSize) / 8, 160);
            _page.SetData(0, new Rectangle(0, top, PageSize, bandRows), band, 0, band.Length);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        _timings?.Updating();
        if (_drawn >= _frames) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        if (_recorded is not null) DrawRecorded(_recorded[_drawn % _recorded.Length]);
        else DrawSquares();
        _batch.End();
        _drawn++;
        _timings?.Drawn(drawCalls: 1);
    }

    private void DrawSquares()
    {
        for (var i = 0; i < _sprites; i++)
        {
            // Spread over the window and moving, as a scene's sprites are.
            var x = (i * 97 + _drawn * 3) % Math.Max(Width - _size, 1);
            var y = i * 53 % Math.Max(Height - _size, 1);
            _batch.Draw(_texture, new Rectangle(x, y, _size, _size), Color.White);
        }
    }

    // Each quad shows a part of the page of its own size in art pixels (half its size on the window),
    // enlarged twice, as the game's sprites are.
    private void DrawRecorded(float[] quads)
    {
        for (int i = 0, quad = 0; i + 6 < quads.Length; i += 7, quad++)
        {
            float width = quads[i + 2], height = quads[i + 3];
            int w = Math.Clamp((int)MathF.Round(MathF.Abs(width) / 2), 1, PageSize), h = Math.Clamp((int)MathF.Round(MathF.Abs(height) / 2), 1, PageSize);
            var source = new Rectangle(quad * 331 % (PageSize - w + 1), quad * 197 % (PageSize - h + 1), w, h);
            var effects = (width < 0 ? SpriteEffects.FlipHorizontally : 0) | (height < 0 ? SpriteEffects.FlipVertically : 0);
            _batch.Draw(_page, new Vector2(quads[i], quads[i + 1]), source, Color.White, quads[i + 6],
                new Vector2(quads[i + 4] * w, quads[i + 5] * h), new Vector2(MathF.Abs(width) / w, MathF.Abs(height) / h), effects, 0f);
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _timings?.Presented();
    }

    protected override void UnloadContent()
    {
        _texture.Dispose();
        _page?.Dispose();
        _batch.Dispose();
    }
}
