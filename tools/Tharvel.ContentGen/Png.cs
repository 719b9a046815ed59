/*
 * Builds a complete PNG in memory from a Picture. Encode writes the signature and then the header,
 * pixel and end chunks, an order the format demands. The pixels pass through FilteredRows and then
 * Compress, and WriteChunk frames each chunk with its length and a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tharvel.ContentGen;

/// Encodes RGBA 8-bit, non-interlaced PNG files.
static class Png
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Picture picture)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(FilteredRows(picture)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner block disposes the zlib stream before ToArray, since only then are its last
        // data and checksum written.
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    /// Each row gets the filter whose output has the smallest sum of absolute values, the
    /// usual heuristic that keeps flat areas and gradients small after compression.
    static byte[] FilteredRows(Picture picture)
    {
        var stride = picture.Width * 4;
        // Starts as zeros, which PNG prescribes as the row above the first; the swap below then
        // reuses both buffers.
        var previous = new byte[stride];
        var current = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        // One extra byte per row holds the filter type.
        var result = new byte[(stride + 1) * picture.Height];
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture[x, y];
                current[x * 4] = c.R; current[x * 4 + 1] = c.G; current[x * 4 + 2] = c.B; current[x * 4 + 3] = c.A;
            }
            var bestType = 0;
            var bestCost = long.MaxValue;
            for (var type = 0; type < 5; type++)
            {
                long cost = 0;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? current[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                    var predicted = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    // The cast wraps modulo 256, which decoders undo: 5 - 250 gives 11, and 250 +
                    // 11 wraps back to 5.
                    candidate[i] = (byte)(current[i] - predicted);
                    // Read as signed, 255 costs 1, not 255; widening to int first keeps Math.Abs
                    // from overflowing on -128.
                    cost += Math.Abs((int)(sbyte)candidate[i]);
                }
                if (cost < bestCost)
                {
                    (bestCost, bestType) = (cost, type);
                    candidate.CopyTo(best, 0);
                }
            }
            result[y * (stride + 1)] = (byte)bestType;
            best.CopyTo(result, y * (stride + 1) + 1);
            (previous, current) = (current, previous);
        }
        return result;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c: 10, 20 and 12 give 18, so b wins. Ties must go to
    /// a, then b, as decoders repeat this choice.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        // The checksum covers type and data but not the length, so these two are joined first.
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        stream.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        stream.Write(word);
    }
}

/// The CRC-32 of PNG chunks and zip (reflected polynomial 0xEDB88320).
static class Crc32
{
    static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Entry n is the effect of eight single-bit steps on byte n, letting Compute take a byte at a
    /// time.
    /// </summary>
    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
