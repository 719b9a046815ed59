namespace Tharvel.Engine;

/// <summary>The game's one random source, seeded so that a run can be repeated.</summary>
public sealed class GameRandom(int seed)
{
    private Random _random = new(seed);

    public int Seed { get; private set; } = seed;

    /// <summary>Starts the sequence afresh from <paramref name="seed"/>: each run has a seed of its own.</summary>
    internal void Reseed(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
    }

    /// <summary>A uniform integer from the half-open range [<paramref name="low"/>, <paramref name="high"/>); <paramref name="low"/> when the range is empty.</summary>
    public int Range(int low, int high) => high <= low ? low : _random.Next(low, high);

    /// <summary>A uniform float from [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform float from [0, 1).</summary>
    public float Value => (float)_random.NextDouble();
}
