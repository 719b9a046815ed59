/*
 * Turns float samples into the bytes of a complete WAV file in memory: a 44-byte header, then one
 * little-endian 16-bit value per sample.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tharvel.ContentGen;

/// Writes 16-bit PCM mono WAV files at the engine's rate.
static class Wav
{
    public const int SampleRate = 44100;

    public static byte[] Encode(float[] samples)
    {
        // Two bytes a sample: 3 samples give data = 6 and a file of 50 bytes. An empty array gives
        // a bare header.
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own 8-byte chunk header, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);              // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);  // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);               // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);              // bits per sample
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling, so a sample of 1.5 is held at 32767 and does not
            // overflow the short. The lowest value written is -32767.
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], s);
        }
        return bytes;
    }
}
