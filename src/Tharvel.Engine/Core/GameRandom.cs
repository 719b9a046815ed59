namespace Tharvel.Engine.Core;

/// <summary>
/// The game's one random source, seeded so that a run can be repeated. Its generator is its own
/// (xoshiro128**, its state filled from the seed by SplitMix64), not the runtime's, whose sequence
/// may change with any .NET release: a replay plays the same on every runtime its build rolls forward to.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    /// <summary>Starts the sequence afresh from <paramref name="seed"/>: each run has a seed of its own.</summary>
    internal void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed;
        var a = SplitMix64(ref x);
        var b = SplitMix64(ref x);
        (_s0, _s1, _s2, _s3) = ((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
    }

    /// <summary>A uniform integer from the half-open range [<paramref name="low"/>, <paramref name="high"/>); <paramref name="low"/> when the range is empty.</summary>
    public int Range(int low, int high) => high <= low ? low : (int)(low + Below((uint)((long)high - low)));

    /// <summary>A uniform float from [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>A uniform float from [0, 1): 24 random bits, as many as a float holds.</summary>
    public float Value => (Next() >> 8) * (1f / (1 << 24));

    /// <summary>The next 32 random bits.</summary>
    internal uint Next()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    // A uniform number below `bound` without bias: a 64-bit product's high half, redrawn in the rare
    // case that its low half falls in the short stretch that would favour some results.
    private uint Below(uint bound)
    {
        var product = (ulong)Next() * bound;
        if ((uint)product < bound)
        {
            var threshold = (0u - bound) % bound;
            while ((uint)product < threshold) product = (ulong)Next() * bound;
        }
        return (uint)(product >> 32);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
