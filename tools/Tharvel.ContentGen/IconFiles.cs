using System.Buffers.Binary;
using System.Text;

namespace Tharvel.ContentGen;

/// The icon containers of the three systems, each holding PNG images (or, for the window, plain pixels).
static class IconFiles
{
    /// A Windows icon: a directory of entries, each a PNG (read by every Windows since Vista).
    public static byte[] Ico(IReadOnlyList<Picture> pictures)
    {
        var images = pictures.Select(Png.Encode).ToList();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((ushort)0);
        writer.Write((ushort)1); // an icon, not a cursor
        writer.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            writer.Write((byte)(pictures[i].Width % 256)); // 0 stands for 256
            writer.Write((byte)(pictures[i].Height % 256));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images)
            writer.Write(image);
        return stream.ToArray();
    }

    // The icns element types that hold a PNG, by pixel size; the "@2x" types repeat a size for double-density screens.
    static readonly (string Type, int Pixels)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// A macOS icon set: big-endian lengths, one PNG element per type.
    public static byte[] Icns(Func<int, Picture> pictureOfSize)
    {
        var elements = IcnsTypes.Select(t => (t.Type, Png: Png.Encode(pictureOfSize(t.Pixels)))).ToList();
        using var stream = new MemoryStream();
        void Header(string type, int length)
        {
            stream.Write(Encoding.ASCII.GetBytes(type));
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(bytes, length);
            stream.Write(bytes);
        }
        Header("icns", 8 + elements.Sum(e => 8 + e.Png.Length));
        foreach (var (type, png) in elements)
        {
            Header(type, 8 + png.Length);
            stream.Write(png);
        }
        return stream.ToArray();
    }

    /// A 32-bit bitmap with an alpha channel (a version 4 header with colour masks), rows from the bottom up.
    public static byte[] Bmp(Picture picture)
    {
        const int fileHeader = 14, infoHeader = 108;
        var pixelBytes = picture.Width * picture.Height * 4;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("BM"u8);
        writer.Write(fileHeader + infoHeader + pixelBytes);
        writer.Write(0);
        writer.Write(fileHeader + infoHeader);
        writer.Write(infoHeader);
        writer.Write(picture.Width);
        writer.Write(picture.Height);
        writer.Write((ushort)1);
        writer.Write((ushort)32);
        writer.Write(3); // bit fields: the masks below
        writer.Write(pixelBytes);
        writer.Write(2835); // 72 dots an inch
        writer.Write(2835);
        writer.Write(0);
        writer.Write(0);
        writer.Write(0x00FF0000u);
        writer.Write(0x0000FF00u);
        writer.Write(0x000000FFu);
        writer.Write(0xFF000000u);
        writer.Write("BGRs"u8); // the sRGB colour space, stored little-endian
        writer.Write(new byte[48]); // end points and gamma, unused with sRGB
        for (var y = picture.Height - 1; y >= 0; y--)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture[x, y];
                writer.Write([c.B, c.G, c.R, c.A]);
            }
        return stream.ToArray();
    }
}
