using System.Buffers.Binary;

namespace Tharvel.Desktop;

/// <summary>
/// Reads the first font out of a TrueType collection (.ttc), the form most systems ship their
/// Chinese, Japanese and Korean fonts in, as a font file of its own: the rasteriser reads single
/// fonts only. Any other file is handed back as it is.
/// </summary>
internal static class FontCollection
{
    private static ReadOnlySpan<byte> CollectionTag => "ttcf"u8;

    /// <summary>The font of <paramref name="file"/>; fails with <see cref="InvalidDataException"/> on a damaged collection.</summary>
    public static byte[] FirstFont(byte[] file)
    {
        if (file.Length < 16 || !file.AsSpan(0, 4).SequenceEqual(CollectionTag)) return file;
        var fontCount = U32(file, 8);
        if (fontCount == 0) throw new InvalidDataException("the collection holds no font");
        var font = Checked(file, U32(file, 12), 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(font + 4));
        var directory = Checked(file, font + 12, tableCount * 16);

        // The font's tables keep their order; their offsets, counted from the start of the file
        // in a collection, are counted from the start of the new file.
        var size = 12 + tableCount * 16;
        for (var i = 0; i < tableCount; i++) size += Padded(U32(file, directory + i * 16 + 12));
        var single = new byte[size];
        file.AsSpan(font, 12).CopyTo(single);
        var at = 12 + tableCount * 16;
        for (var i = 0; i < tableCount; i++)
        {
            var record = directory + i * 16;
            var offset = U32(file, record + 8);
            var length = U32(file, record + 12);
            Checked(file, offset, length);
            file.AsSpan(record, 16).CopyTo(single.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(single.AsSpan(12 + i * 16 + 8), (uint)at);
            file.AsSpan(offset, length).CopyTo(single.AsSpan(at));
            at += Padded(length);
        }
        return single;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    private static int U32(byte[] file, int offset)
    {
        Checked(file, offset, 4);
        var value = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset));
        return value <= int.MaxValue ? (int)value : throw new InvalidDataException("an offset or length is out of range");
    }

    private static int Checked(byte[] file, int offset, int length) =>
        offset >= 0 && length >= 0 && (long)offset + length <= file.Length
            ? offset
            : throw new InvalidDataException("the collection is cut short");
}
