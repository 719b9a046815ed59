namespace Tharvel.Game.Ranking;

/// <summary>Which kind of score the board ranks.</summary>
public enum ScoreType
{
    Number = 0,
    Time = 1,
}

/// <summary>Which direction of score values is better.</summary>
public enum ScoreOrder
{
    /// <summary>Lower is better.</summary>
    OrderByAscending = 0,

    /// <summary>Higher is better.</summary>
    OrderByDescending = 1,
}

/// <summary>
/// The board's score kind, order and display pattern: plain data written inline in the scene, as an
/// object of these fields.
/// </summary>
public struct ScoreTypeSetting
{
    public ScoreType Type;
    public ScoreOrder Order;

    /// <summary>Display pattern for scores (a .NET number or date-time pattern); empty or absent for the default text.</summary>
    public string? CustomFormat;
}

public static class ScoreOrderExtensions
{
    /// <summary>Whether <paramref name="score"/> strictly beats <paramref name="than"/>; an equal score does not.</summary>
    public static bool IsBetter(this ScoreOrder order, IScore score, IScore than) =>
        order == ScoreOrder.OrderByDescending ? score.Value > than.Value : score.Value < than.Value;
}
