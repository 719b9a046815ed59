namespace Tharvel.Game.Ranking;

/// <summary>One row of the ranking board: the position, the player's name and the score, and a button that watches the record's run.</summary>
public sealed class RankingNode : Component
{
    public Text NoText = null!;
    public Text NameText = null!;
    public Text ScoreText = null!;
    public Button WatchButton = null!;

    /// <summary>The record the row shows.</summary>
    public string? ObjectId { get; internal set; }

    /// <summary>Fetches the record's replay and watches it over the board.</summary>
    public void Watch()
    {
        if (ObjectId is { } id && World.FindObjectOfType<RankingSceneManager>() is { } board) board.Watch(id);
    }
}
