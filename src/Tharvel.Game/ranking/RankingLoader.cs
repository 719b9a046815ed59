namespace Tharvel.Game.Ranking;

/// <summary>
/// Receives a finished run's score and lays the ranking board over the scene that sent it; the board
/// reads <see cref="Score"/> and <see cref="setting"/> back from here.
/// </summary>
public sealed class RankingLoader : Component, IAwake, IDestroyHandler
{
    private const string WrongKindMessage = "スコアの型が違います。";

    // The one loader of the loaded scenes, found on first use and kept by the world. Cleared with its
    // object, so a later loader is looked up instead of a dead one being reached.
    private static readonly WorldLocal<RankingLoader?> Cached = new();

    private static RankingLoader? instance
    {
        get => Cached.Value;
        set => Cached.Value = value;
    }

    public ScoreTypeSetting setting;

    /// <summary>The score of the run being submitted; none before the first submission.</summary>
    public IScore? Score;

    /// <summary>The loader of <paramref name="world"/>'s loaded scenes; none, with an error line, when there is none.</summary>
    public static RankingLoader? Instance(World world)
    {
        if (instance is null || instance.World != world)
        {
            instance = world.FindObjectOfType<RankingLoader>();
            if (instance is null) world.Log.Error($"{nameof(RankingLoader)}is nothing");
        }
        return instance;
    }

    public void Awake()
    {
        if (!ScoreText.Accepts(setting.Type, setting.CustomFormat ?? ""))
            World.Log.Error($"{nameof(RankingLoader)} on '{GameObject.Path}': the score format \"{setting.CustomFormat}\" is not a valid pattern; scores show in their default text.");
    }

    public void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SendScoreAndShowRanking(double score)
    {
        RequireKind(ScoreType.Number);
        Score = new NumberScore(score, setting.CustomFormat);
        LoadRankingScene();
    }

    public void SendScoreAndShowRanking(TimeSpan score)
    {
        RequireKind(ScoreType.Time);
        Score = new TimeScore(score, setting.CustomFormat);
        LoadRankingScene();
    }

    /// <summary>Adds the board's scene over the loaded ones, so the sending scene and this loader stay under it.</summary>
    public void LoadRankingScene() => World.Scenes.LoadAdditive(SceneNames.Ranking);

    /// <summary>The stored text form of a score read back as a score of the setting's kind; none when it does not read as one.</summary>
    public IScore? BuildScore(string text) => setting.Type switch
    {
        ScoreType.Number => StoredText.ParseNumber(text) is { } number ? new NumberScore(number, setting.CustomFormat) : null,
        ScoreType.Time => StoredText.ParseTicks(text) is { } ticks ? new TimeScore(TimeSpan.FromTicks(ticks), setting.CustomFormat) : null,
        _ => null,
    };

    private void RequireKind(ScoreType kind)
    {
        if (setting.Type != kind) throw new ArgumentException(WrongKindMessage);
    }
}
