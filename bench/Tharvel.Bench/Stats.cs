/*
 * Summarises timing samples by sorting a copy, so the caller's list keeps its order; an empty list
 * gives NaN.
 */
using System.Diagnostics;

namespace Tharvel.Bench;

internal static class Stats
{
    public static readonly double MicrosPerTick = 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// For an even count this is the lower middle sample, where the double overload averages both.
    /// </summary>
    public static double Median(List<long> values) => Percentile(values, 0.5);

    /// <summary>The value below which <paramref name="fraction"/> of <paramref name="values"/> lie (nearest rank).</summary>
    public static double Percentile(List<long> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // 400 samples at 0.99 give rank 396, index 395; the clamp lifts fraction 0 from index -1
        // to 0.
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
