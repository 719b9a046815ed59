/*
 * Redraws the app icons into a scratch folder with the content tool's own classes and compares
 * them byte for byte with the committed ones, so a change to the art or the drawing code that
 * alters an icon fails here until the icons are regenerated.
 */
using Tharvel.ContentGen;

namespace Tharvel.Release.Tests;

/// <summary>The committed icons are what the content tool draws now, in every size the packages carry.</summary>
public sealed class IconTests
{
    private static readonly string Icons = Path.Combine(Repository.Root, "src", "Tharvel.Desktop", "icons");

    private static Sprites Sprites()
    {
        var art = Path.Combine(Repository.Root, "tools", "Tharvel.ContentGen", "art");
        var palette = Palette.Load(Path.Combine(art, "palette.txt"));
        return new Sprites(palette, PixelGrids.Load(art, palette));
    }

    /// <summary>
    /// Inside this class the bare name Sprites means the method above, so the type needs its full
    /// name.
    /// </summary>
    [Fact]
    public void The_packages_carry_every_size_the_tool_draws() =>
        Assert.Equal(Tharvel.ContentGen.Sprites.IconSizes, Packages.IconSizes);

    [Fact]
    public void The_committed_icons_are_what_the_content_tool_draws()
    {
        using var scratch = new Scratch();
        AppIcons.Write(scratch.Path, Sprites());

        foreach (var file in Directory.EnumerateFiles(scratch.Path))
        {
            var committed = Path.Combine(Icons, Path.GetFileName(file));
            // File.Exists comes first, so a missing icon fails with this message and not with an
            // exception from the read.
            Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                $"{Path.GetFileName(file)} differs from what tools/Tharvel.ContentGen draws: rerun it and commit src/Tharvel.Desktop/icons");
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void Each_png_is_its_stated_size(int size) =>
        Assert.Equal((size, size), BinaryFormats.PngSize(File.ReadAllBytes(Path.Combine(Icons, $"tharvel-{size}.png"))));
}
