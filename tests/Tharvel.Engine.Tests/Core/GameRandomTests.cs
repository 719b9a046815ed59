using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Core;

/// <summary>
/// The game's random source is its own: its first outputs for a few seeds are pinned here, so that a
/// change to it (or a runtime that would bring its own) shows as a failing row, not as replays that part.
/// </summary>
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325 }, new[] { 87, 60, 66, 76, 36, 37 })]
    [InlineData(1, new uint[] { 1695105466, 1423115009, 634581793, 1068227753 }, new[] { 39, 33, 14, 24, 16, 97 })]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 }, new[] { 41, 96, 0, 53, 65, 59 })]
    [InlineData(-7, new uint[] { 1690931590, 1517505129, 510260159, 1633849493 }, new[] { 39, 35, 11, 38, 39, 49 })]
    [InlineData(int.MaxValue, new uint[] { 2110626580, 3255289879, 2926085947, 3202139906 }, new[] { 49, 75, 68, 74, 92, 21 })]
    public void Its_first_outputs_for_a_seed_are_these(int seed, uint[] bits, int[] below100)
    {
        var random = new GameRandom(seed);
        Assert.Equal(bits, Enumerable.Range(0, bits.Length).Select(_ => random.Next()));

        random.Reseed(seed);
        Assert.Equal(below100, Enumerable.Range(0, below100.Length).Select(_ => random.Range(0, 100)));
    }

    [Fact]
    public void Its_ranges_hold_their_bounds_and_cover_them_evenly()
    {
        var random = new GameRandom(5);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++) counts[random.Range(-3, 3) + 3]++;
        Assert.All(counts, c => Assert.InRange(c, 9_400, 10_600));
        Assert.Equal(7, random.Range(7, 7));
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Value, 0f, 0.99999994f);
            Assert.InRange(random.Range(2f, 3f), 2f, 3f);
        }
    }
}
