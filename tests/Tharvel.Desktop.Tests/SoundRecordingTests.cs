/*
 * Plays a stretch of a stage in a separate game process whose sound goes to a WAV file instead of
 * a device, then judges the recorded samples. The test writes the driver's configuration first,
 * because the process is pointed to it through its environment, and reads the recording only after
 * the process has finished. A small chunk reader turns the file into floats for the checks on
 * length, clipping and loudness.
 */
namespace Tharvel.Desktop.Tests;

/// <summary>The window's sound as the speakers get it, recorded by OpenAL Soft's wave driver.</summary>
public sealed class SoundRecordingTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-sound-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableFact]
    public void The_start_of_a_played_stage_reaches_the_speakers_with_its_music_and_no_clipped_sample()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var recording = Path.Combine(_temp.FullName, "sound.wav");
        var config = Path.Combine(_temp.FullName, "alsoft.conf");
        File.WriteAllText(config, $"[general]\ndrivers=wave\n[wave]\nfile={recording}\n");

        var run = GameProcess.Start(new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = config },
            "--scene", "Stage01", "--autoplay", "--seed", "1", "--frames", "900", "--data-dir", Path.Combine(_temp.FullName, "data")).Finish();

        Assert.True(run.ExitCode == 0, run.ToString());
        var samples = ReadFloatWave(File.ReadAllBytes(recording));
        // The count takes in both channels: 48000 * 2 * 5 is 480,000 samples, five seconds of 48
        // kHz stereo. Without this floor, an almost empty recording could pass the clipping check.
        Assert.True(samples.Length > 48000 * 2 * 5, $"{samples.Length} samples recorded");
        Assert.Equal(0, samples.Count(s => MathF.Abs(s) >= 0.999f));
        var rms = MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);
        Assert.True(rms > 0.02f, $"the recording is nearly silent ({rms:0.000} RMS)");
    }

    // The wave driver writes 32-bit float samples (WAVE_FORMAT_EXTENSIBLE); the data chunk's size may be left open.
    private static float[] ReadFloatWave(byte[] file)
    {
        // The first chunk follows the 12-byte RIFF header: the tag, the size and the WAVE mark.
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BitConverter.ToUInt32(file, at + 4);
            if (id == "fmt ") Assert.Equal(32, BitConverter.ToUInt16(file, at + 8 + 14));
            if (id == "data")
            {
                // A size larger than what is left of the file is cut to the bytes present, and the
                // division drops an incomplete last sample.
                var length = (int)Math.Min(size, (uint)(file.Length - at - 8)) / 4;
                var samples = new float[length];
                Buffer.BlockCopy(file, at + 8, samples, 0, length * 4);
                return samples;
            }
            // RIFF chunks are padded to an even length: one of 5 bytes takes 8 + 5 + 1 = 14.
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk in the recording");
    }
}
