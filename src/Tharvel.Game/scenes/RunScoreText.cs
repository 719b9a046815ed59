using Tharvel.Game.Player;

namespace Tharvel.Game.Scenes;

/// <summary>Shows the endless game-over screen's score of the run on its object's text.</summary>
public sealed class RunScoreText : Component, IStart, IUpdate
{
    private Text _text = null!;
    private ShownNumber _shown;

    public GameOver_Endless screen = null!;

    public void Start() => _text = GetRequiredComponent<Text>();

    public void Update() => _shown.Show(_text, screen.score);
}

/// <summary>
/// Shows Stage mode's final score, and the best of this device, on the stage's end screens: the
/// stage has gone, its score register has not.
/// </summary>
public sealed class StageScoreText : Component, IStart
{
    public string format = "スコア {0}　　ベスト {1}";
    public string formatEnglish = "Score {0}    Best {1}";

    public void Start()
    {
        var best = Math.Max(World.Store?.GetInt(StoreKeys.HighScore) ?? 0, Score.getScore());
        GetRequiredComponent<Text>().Content = string.Format(CultureInfo.InvariantCulture, EnglishText.IsNeeded(World) ? formatEnglish : format, Score.getScore(), best);
    }
}

/// <summary>
/// On an end screen, under the score: that the run was played at a slower game speed (it is kept
/// and can be watched, but is not ranked online), or nothing at full speed.
/// </summary>
public sealed class SlowedRunMark : Component, IStart
{
    public string format = "ゲームスピード {0} %（ランキング対象外）";
    public string formatEnglish = "Played at {0} % speed (not ranked)";

    public void Start()
    {
        var speed = World.Services.Find<Engine.Replays.IReplayLibrary>()?.RunSpeedPercent ?? GameTime.FullSpeedPercent;
        GetRequiredComponent<Text>().Content = speed < GameTime.FullSpeedPercent
            ? string.Format(CultureInfo.InvariantCulture, EnglishText.IsNeeded(World) ? formatEnglish : format, speed)
            : "";
    }
}
