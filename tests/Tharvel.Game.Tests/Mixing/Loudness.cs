namespace Tharvel.Game.Tests.Mixing;

/// <summary>
/// Integrated loudness of a mono signal in LUFS, as EBU R128 (ITU-R BS.1770) measures it: K-weighting
/// (a high shelf that hears as a head does, then a high pass), the mean square over 400 ms blocks that
/// overlap by three quarters, blocks under -70 LUFS left out, then those more than 10 LU under the mean
/// of the rest. A signal too short for a block is measured as one block of its own length.
/// </summary>
internal static class Loudness
{
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    public static double Integrated(ReadOnlySpan<float> samples, int rate)
    {
        var weighted = KWeighted(samples, rate);
        var block = Math.Min((int)(0.4 * rate), weighted.Length);
        var hop = Math.Max(block / 4, 1);
        var powers = new List<double>();
        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            double sum = 0;
            for (var i = start; i < start + block; i++) sum += weighted[i] * weighted[i];
            powers.Add(sum / block);
        }
        var loud = powers.Where(p => Lufs(p) > AbsoluteGate).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        var gate = Lufs(loud.Average()) + RelativeGate;
        return Lufs(loud.Where(p => Lufs(p) > gate).Average());
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    // The two filters of BS.1770 at any sample rate (the standard gives their coefficients at 48 kHz;
    // these are the analogue prototypes it comes from, through the bilinear transform).
    private static double[] KWeighted(ReadOnlySpan<float> samples, int rate)
    {
        var shelf = Shelf(rate);
        var highPass = HighPass(rate);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++) output[i] = highPass.Next(shelf.Next(samples[i]));
        return output;
    }

    private static Biquad Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
