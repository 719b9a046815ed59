/*
 * Checks how images are packed into atlas pages and how a quad's texture rectangle is cut into
 * pieces of them, without a graphics device. The constructor gives the atlas a callback that
 * copies its pixel writes into arrays, and decodes the content's PNG files separately as the
 * reference. The tests ask the atlas for entries, which fills those arrays, and then compare page
 * pixels with the reference after the same premultiplication by alpha. The page arrays therefore
 * mean something only after the entries have been requested.
 */
using Microsoft.Xna.Framework;
using StbImageSharp;
using Tharvel.Desktop.Drawing;
using EngineTexture = Tharvel.Engine.Rendering.Texture;
using Vector4 = System.Numerics.Vector4;

namespace Tharvel.Desktop.Tests;

/// <summary>The atlas with its pages kept in memory: every image of the content placed as the window would place it.</summary>
public sealed class SpriteAtlasTests
{
    private const int PageSize = 2048; // the window's pages under the Reach profile
    private const int GlyphRows = 512;

    /// <summary>
    /// Indexed by page number, with each page stored row by row, so pixel (x, y) is at y * PageSize
    /// + x. Write adds pages as the atlas first touches them.
    /// </summary>
    private readonly List<Color[]> _pages = [];
    private readonly SpriteAtlas _atlas;
    private readonly List<(string Name, EngineTexture Texture, ImageResult Image)> _images = [];

    public SpriteAtlasTests()
    {
        _atlas = new SpriteAtlas(PageSize, GlyphRows, Write);
        var content = RepositoryContent();
        var files = Directory.GetFiles(Path.Combine(content, "sprites"), "*.png")
            .Concat(Directory.GetFiles(Path.Combine(content, "packages-src"), "*.png", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal);
        // The files come in ordinal order, so the images are placed in the same order whatever
        // order the file system lists them in.
        foreach (var file in files)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            var name = Path.GetRelativePath(content, file);
            _images.Add((name, new EngineTexture(name, file, image.Width, image.Height), image));
        }
    }

    [Fact]
    public void Every_image_of_the_content_lies_on_a_page_with_its_own_pixels_and_its_edge_repeated_around_it()
    {
        // All entries are requested before any pixel is compared, so an image that overwrote an
        // earlier neighbour would be caught.
        var entries = _images.ConvertAll(i => (i.Name, Entry: _atlas.Entry(i.Texture), i.Image));

        // Guards against passing on an empty or misplaced content folder, where the loop below
        // would have nothing to check.
        Assert.True(_images.Count > 80, $"only {_images.Count} images found");
        Assert.True(_atlas.PageCount <= 2, $"{_atlas.PageCount} pages");
        foreach (var (name, entry, image) in entries)
        {
            Assert.NotSame(_atlas.Unreadable, entry);
            var page = _pages[entry.Page];
            var box = entry.Bounds;
            // The loop starts and ends one gutter outside the box, so it covers the repeated
            // border as well as the image itself.
            for (var y = -SpriteAtlas.Gutter; y < box.Height + SpriteAtlas.Gutter; y++)
                for (var x = -SpriteAtlas.Gutter; x < box.Width + SpriteAtlas.Gutter; x++)
                {
                    // Clamping gives the nearest edge pixel: in a box 10 wide, x = -1 expects
                    // column 0 and x = 10 expects column 9.
                    var expected = Premultiplied(image, Math.Clamp(x, 0, box.Width - 1), Math.Clamp(y, 0, box.Height - 1));
                    var actual = page[(box.Y + y) * PageSize + box.X + x];
                    if (actual != expected) Assert.Fail($"{name}: page {entry.Page} pixel ({x}, {y}) of the image is {actual}, not {expected}");
                }
            // Page 0 shares its space with the glyphs, whose rows are the last 512: an image
            // there, gutter included, must end by row 2048 - 512 = 1536.
            if (entry.Page == 0) Assert.True(box.Bottom + SpriteAtlas.Gutter <= PageSize - GlyphRows, $"{name} lies in the glyphs' rows");
        }
    }

    [Fact]
    public void An_image_is_read_once_however_many_sprites_share_it()
    {
        var (_, texture, image) = _images[0];

        var first = _atlas.Entry(texture);
        // Only the name differs and the path is the same, so getting the same entry object back
        // shows that the name does not decide what is shared.
        var again = _atlas.Entry(new EngineTexture("again", texture.Path, image.Width, image.Height));

        Assert.Same(first, again);
    }

    // The torch sheet is played by moving its material over 4 × 2 cells; a scrolling material moves the
    // rectangle anywhere, past the image's edges too, where the image repeats.
    [Theory]
    [InlineData(0f, 0.5f, 0.25f, 0.5f)]        // the first cell
    [InlineData(0.75f, 0f, 0.25f, 0.5f)]       // the last cell
    [InlineData(0.13f, 0.02f, 1f, 1f)]         // scrolled a little: the right edge wraps round
    [InlineData(-0.61f, 0.4f, 1f, 1f)]         // scrolled back past the left edge
    [InlineData(1.37f, -2.25f, 2.5f, 1.5f)]    // several repetitions
    [InlineData(0.5f, 0.5f, -1f, 1f)]          // mirrored by a negative scale
    public void A_scrolling_material_samples_its_own_image_and_nothing_of_its_neighbours(float offsetX, float offsetY, float scaleX, float scaleY)
    {
        foreach (var (_, texture, _) in _images) _atlas.Entry(texture); // neighbours all round
        var (name, sheet, image) = _images.Single(i => Path.GetFileName(i.Name) == "torch_sheet.png");
        var entry = _atlas.Entry(sheet);
        // The renderer's rectangle: the material's offset and scale of the whole image, v upwards.
        var uv = new Vector4(offsetX, 1f - (offsetY + scaleY), offsetX + scaleX, 1f - offsetY);
        var pieces = new QuadPiece[QuadPieces.Capacity];

        var count = QuadPieces.Cut(entry, uv, pieces);

        var box = entry.Bounds;
        var page = _pages[entry.Page];
        // One sample is taken per image pixel the rectangle spans, so a scale of 2.5 covers two
        // and a half widths. The absolute value keeps the count positive for the mirrored case.
        var texelsAcross = (int)MathF.Ceiling(MathF.Abs(scaleX) * image.Width);
        var texelsDown = (int)MathF.Ceiling(MathF.Abs(scaleY) * image.Height);
        for (var j = 0; j < texelsDown; j++)
            for (var i = 0; i < texelsAcross; i++)
            {
                // A point of the quad, the image's pixel it should show, and what the pieces show there.
                float s = (i + 0.5f) / texelsAcross, t = (j + 0.5f) / texelsDown;
                // Flooring must come before the cast to int in Wrap, which cuts towards zero and
                // would put -0.5 in column 0 instead of the last one. For the first cell, uv runs
                // from 0 to 0.25 across and 0 to 0.5 down, the top left of the sheet.
                var ix = Wrap(MathF.Floor((uv.X + s * (uv.Z - uv.X)) * image.Width), image.Width);
                var iy = Wrap(MathF.Floor((uv.Y + t * (uv.W - uv.Y)) * image.Height), image.Height);
                var expected = Premultiplied(image, ix, iy);
                Color? shown = null;
                foreach (var p in pieces.AsSpan(0, count))
                {
                    // Minimum and maximum allow for pieces whose ends are swapped by mirroring.
                    // The upper ends are exclusive, so a point on the edge between two pieces
                    // belongs to one of them.
                    if (s < MathF.Min(p.S0, p.S1) || s >= MathF.Max(p.S0, p.S1) || t < MathF.Min(p.T0, p.T1) || t >= MathF.Max(p.T0, p.T1)) continue;
                    // The point's relative place in the piece is carried over to its texture span,
                    // which is measured in page pixels, not in fractions of the page.
                    var u = p.U0 + (s - p.S0) / (p.S1 - p.S0) * (p.U1 - p.U0);
                    var v = p.V0 + (t - p.T0) / (p.T1 - p.T0) * (p.V1 - p.V0);
                    Assert.InRange(u, box.Left, box.Right);
                    Assert.InRange(v, box.Top, box.Bottom);
                    shown = page[(int)v * PageSize + (int)u];
                }
                // A clear pixel may be left without any piece or be covered by a transparent one;
                // any other pixel must be covered and match exactly.
                if (expected.A == 0) Assert.True(shown is null || shown.Value.A == 0, $"{name}: ({i}, {j}) shows {shown} where the image is clear");
                else Assert.True(shown == expected, $"{name}: ({i}, {j}) shows {shown?.ToString() ?? "nothing"}, not the image's {expected} at ({ix}, {iy})");
            }
    }

    // The repository's content folder (the build's copy leaves out the packages' sources).
    private static string RepositoryContent()
    {
        // Climbs from the test's output folder towards the root until a folder holds the package
        // sources.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (Directory.Exists(Path.Combine(folder.FullName, "content", "packages-src"))) return Path.Combine(folder.FullName, "content");
        throw new DirectoryNotFoundException("no content/packages-src above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The remainder takes the sign of the value in C#, so the size is added before a second
    /// remainder: for size 10, -3 gives -3, then 7, and 13 gives 3.
    /// </summary>
    private static int Wrap(float value, int size) => (((int)value % size) + size) % size;

    /// <summary>
    /// Stands in for the texture upload: the atlas passes a box on a page and its pixels, packed
    /// row by row at the box's width, and they are copied a row at a time because the page is
    /// wider.
    /// </summary>
    private void Write(int page, Rectangle box, Color[] pixels)
    {
        while (_pages.Count <= page) _pages.Add(new Color[PageSize * PageSize]);
        for (var y = 0; y < box.Height; y++)
            pixels.AsSpan(y * box.Width, box.Width).CopyTo(_pages[page].AsSpan((box.Y + y) * PageSize + box.X));
    }

    private static Color Premultiplied(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        // Adding 127 before dividing by 255 rounds to the nearest value: 100 at alpha 130 is 13000
        // / 255, about 50.98, and becomes 51 where plain division would give 50.
        int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2], a = image.Data[i + 3];
        return new Color((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), (byte)a);
    }
}
