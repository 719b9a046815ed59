/*
 * Checks the text and raw value of number and time scores, and the rule that decides whether a run
 * beats a record. A score is built from a value and a pattern; Value must give the number back
 * unchanged, while TextForDisplay may round it or fall back to a default text.
 */
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Tests.Ranking;

public sealed class ScoreTests
{
    [Theory]
    [InlineData(1234d, "", "1234")]
    [InlineData(0.1d + 0.2d, "", "0.3")] // 15 significant digits hide the binary remainder
    [InlineData(-2.5d, "", "-2.5")]
    [InlineData(1234567.891d, "#,0.00", "1,234,567.89")] // invariant separators whatever the machine's culture
    [InlineData(42d, "0000 pt", "0042 pt")]
    [InlineData(42d, "Q", "42")] // a refused pattern falls back to the default text
    public void A_number_score_shows_its_value_with_the_pattern_or_the_general_text(double value, string format, string shown)
    {
        var score = new NumberScore(value, format);

        Assert.Equal(shown, score.TextForDisplay);
        Assert.Equal(value, score.Value);
    }

    /// <summary>
    /// Value is the tick count. 90,500 ms is 1 minute 30.5 seconds, so "mm:ss.ff" gives 01:30.50.
    /// One tick below zero lies before the earliest DateTime, so no date can be shown for it.
    /// </summary>
    [Theory]
    [InlineData(60L * TimeSpan.TicksPerSecond, "", "01/01/0001 00:01:00")]
    [InlineData(90_500L * TimeSpan.TicksPerMillisecond, "mm:ss.ff", "01:30.50")]
    [InlineData(-1L, "", "-00:00:00.0000001")] // off the calendar: shown as the duration, not thrown
    public void A_time_score_shows_the_first_instant_plus_its_duration(long ticks, string format, string shown)
    {
        var score = new TimeScore(TimeSpan.FromTicks(ticks), format);

        Assert.Equal(shown, score.TextForDisplay);
        Assert.Equal(ticks, score.Value);
    }

    /// <summary>
    /// A tie is false in both orders, so equalling the record does not count as beating it.
    /// </summary>
    [Theory]
    [InlineData(ScoreOrder.OrderByDescending, 11d, 10d, true)]
    [InlineData(ScoreOrder.OrderByDescending, 9d, 10d, false)]
    [InlineData(ScoreOrder.OrderByDescending, 10d, 10d, false)]
    [InlineData(ScoreOrder.OrderByAscending, 9d, 10d, true)]
    [InlineData(ScoreOrder.OrderByAscending, 11d, 10d, false)]
    [InlineData(ScoreOrder.OrderByAscending, 10d, 10d, false)]
    public void Only_a_strictly_better_score_in_the_order_beats_another(ScoreOrder order, double run, double record, bool better) =>
        Assert.Equal(better, order.IsBetter(new NumberScore(run, ""), new NumberScore(record, "")));
}
