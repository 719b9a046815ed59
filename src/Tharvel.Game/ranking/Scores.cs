namespace Tharvel.Game.Ranking;

/// <summary>A ranked score: the number stored and compared, and its text for the player.</summary>
public interface IScore
{
    string TextForDisplay { get; }

    double Value { get; }
}

public sealed class NumberScore(double score, string? format) : IScore
{
    // At most 15 significant digits and no trailing zeros: 1234 shows as "1234".
    private const string DefaultFormat = "G15";

    public readonly double score = score;
    public readonly string format = format ?? "";

    public double Value => score;

    public string TextForDisplay => ScoreText.Format(score, format, DefaultFormat);
}

/// <summary>A duration, shown as the date-time reached by adding it to the calendar's first instant.</summary>
public sealed class TimeScore(TimeSpan score, string? format) : IScore
{
    // The general date-time text ("01/01/0001 00:01:00" for one minute).
    private const string DefaultFormat = "G";

    public readonly TimeSpan score = score;
    public readonly string format = format ?? "";

    public double Value => score.Ticks;

    public string TextForDisplay =>
        score.Ticks >= 0 && score.Ticks <= DateTime.MaxValue.Ticks
            ? ScoreText.Format(new DateTime(score.Ticks), format, DefaultFormat)
            // A stored tick count off the calendar still shows, as the duration itself.
            : score.ToString("c", CultureInfo.InvariantCulture);
}

internal static class ScoreText
{
    /// <summary>
    /// <paramref name="value"/> in the invariant culture, with <paramref name="format"/> when one is
    /// given and accepted. A pattern the formatter refuses falls back to the default text, so that a
    /// content mistake leaves the board readable; the loader reports it when it wakes.
    /// </summary>
    public static string Format<T>(T value, string format, string defaultFormat) where T : struct, IFormattable =>
        format.Length > 0 && TryFormat(value, format, out var text) ? text : value.ToString(defaultFormat, CultureInfo.InvariantCulture);

    /// <summary>Whether the formatter accepts <paramref name="format"/> for scores of this kind.</summary>
    public static bool Accepts(ScoreType type, string format) =>
        format.Length == 0 || (type == ScoreType.Time ? TryFormat(DateTime.MinValue, format, out _) : TryFormat(0d, format, out _));

    private static bool TryFormat<T>(T value, string format, out string text) where T : struct, IFormattable
    {
        try
        {
            text = value.ToString(format, CultureInfo.InvariantCulture);
            return true;
        }
        catch (FormatException)
        {
            text = "";
            return false;
        }
    }
}
