/*
 * Turns a WAV file into the float array that a mixer voice steps through one sample per output
 * sample. Read walks the file's chunks, remembering the format fields until it meets the sample
 * data, then passes that through Decode, which folds channels to mono, and Resample, which changes
 * the rate. No state is kept between calls.
 */
namespace Tharvel.Engine.Audio;

/// <summary>Reads the samples of a 16-bit PCM WAV file as mono floats at the mixer's rate.</summary>
public static class WaveSamples
{
    /// <summary>Samples a second of the mix.</summary>
    public const int Rate = 44100;

    /// <summary>The file's samples from −1 to 1, stereo folded to mono and other rates resampled to <see cref="Rate"/>.</summary>
    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV file, or truncated.</exception>
    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || ReadU32(bytes, 0) != 0x46464952 || ReadU32(bytes, 8) != 0x45564157) throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = ReadU32(bytes, at);
            // The cap keeps the chunk inside the array and its size within an int, whatever the
            // header claims.
            var size = (int)Math.Min(ReadU32(bytes, at + 4), (uint)(bytes.Length - at - 8));
            var body = at + 8;
            if (id == 0x20746d66 && size >= 16) // "fmt "
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = (int)ReadU32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (id == 0x61746164) // "data"
            {
                // The format chunk has to come before the data; otherwise format is still 0 and
                // this throws.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException("not 16-bit PCM");
                return Resample(Decode(bytes.AsSpan(body, size), channels), rate);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static uint ReadU32(byte[] b, int at) => BitConverter.ToUInt32(b, at);

    private static float[] Decode(ReadOnlySpan<byte> data, int channels)
    {
        var frames = data.Length / (2 * channels);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0;
            // The cast restores the sign: bytes 00 80 give 32768, which becomes -32768, or -1
            // after the division in mono.
            for (var c = 0; c < channels; c++) sum += (short)(data[(i * channels + c) * 2] | data[(i * channels + c) * 2 + 1] << 8);
            samples[i] = sum / (32768f * channels);
        }
        return samples;
    }

    private static float[] Resample(float[] samples, int rate)
    {
        if (rate == Rate || samples.Length == 0) return samples;
        // The product is a long because an int would overflow from 48,696 samples on.
        var length = (int)((long)samples.Length * Rate / rate);
        var resampled = new float[length];
        var step = rate / (double)Rate;
        for (var i = 0; i < length; i++)
        {
            var position = i * step;
            var index = (int)position;
            // At the end the last sample is held: 100 samples at 22,050 Hz become 200, and output
            // 199 sits at position 99.5.
            var next = Math.Min(index + 1, samples.Length - 1);
            var t = (float)(position - index);
            resampled[i] = samples[index] * (1 - t) + samples[next] * t;
        }
        return resampled;
    }
}
