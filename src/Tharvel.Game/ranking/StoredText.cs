namespace Tharvel.Game.Ranking;

/// <summary>Reads the text form in which the cloud store hands scores back; it may be anything a server sends.</summary>
internal static class StoredText
{
    private const NumberStyles NumberForm = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>A finite number, with white space, sign, decimal point, exponent and thousands separators allowed.</summary>
    public static double? ParseNumber(string? text) =>
        double.TryParse(text, NumberForm, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;

    public static long? ParseTicks(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : null;
}
