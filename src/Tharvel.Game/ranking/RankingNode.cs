namespace Tharvel.Game.Ranking;

/// <summary>One row of the ranking board: the position, the player's name and the score.</summary>
public sealed class RankingNode : Component
{
    public Text NoText = null!;
    public Text NameText = null!;
    public Text ScoreText = null!;
}
