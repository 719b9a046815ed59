using System.Buffers.Binary;
using Tharvel.Engine.Content;

namespace Tharvel.Desktop.Tests;

/// <summary>System fonts shipped as collections (.ttc) stand behind the game's font for names typed in any script.</summary>
public sealed class FontCollectionTests : IDisposable
{
    private static readonly string GameFont = Path.Combine(ContentLibrary.FindRoot(), "fonts", "game.ttf");
    private readonly string _folder = Directory.CreateTempSubdirectory("tharvel-fonts-").FullName;

    [Fact]
    public void The_first_font_of_a_collection_is_read_as_a_font_of_its_own()
    {
        var font = File.ReadAllBytes(GameFont);
        var path = Path.Combine(_folder, "game.ttc");
        File.WriteAllBytes(path, CollectionOf(font));

        using var fonts = new GameFonts(path);

        Assert.Empty(fonts.Problems);
        Assert.True(fonts.HasFont);
        Assert.True(fonts.Measure("ターヴェル", 28).X > 0);
    }

    [Theory]
    [InlineData(20)]   // the header's font offset points past the end
    [InlineData(200)]  // the table directory is cut off
    public void A_damaged_collection_is_reported_and_left_out(int keptBytes)
    {
        var path = Path.Combine(_folder, "broken.ttc");
        File.WriteAllBytes(path, CollectionOf(File.ReadAllBytes(GameFont))[..keptBytes]);

        using var fonts = new GameFonts(path);

        Assert.Contains(fonts.Problems, p => p.Contains("broken.ttc"));
    }

    /// <summary>A collection of one font, its table offsets counted from the start of the collection.</summary>
    private static byte[] CollectionOf(byte[] font)
    {
        const int header = 16;
        var collection = new byte[header + font.Length];
        "ttcf"u8.CopyTo(collection);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), header);
        font.CopyTo(collection, header);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var offsetField = collection.AsSpan(header + 12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offsetField, BinaryPrimitives.ReadUInt32BigEndian(offsetField) + header);
        }
        return collection;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
