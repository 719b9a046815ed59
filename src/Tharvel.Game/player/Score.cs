using Tharvel.Engine.Storage;

namespace Tharvel.Game.Player;

/// <summary>
/// Shows the running score and the best score, and keeps the best score in the store. The running
/// score is a static register of each score class <typeparamref name="TSelf"/>, so that it outlives
/// the scene for the end screens; the world that plays keeps its value.
/// </summary>
public abstract class ScoreKeeper<TSelf> : Component, IStart, IUpdate where TSelf : ScoreKeeper<TSelf>
{
    private static readonly string ClassName = typeof(TSelf).Name;
    private static readonly WorldLocal<int> RunningScore = new();

    public static int score
    {
        get => RunningScore.Value;
        set => RunningScore.Value = value;
    }

    public Text scoreText = null!;
    public Text highScoreText = null!;

    // Every mode keeps its best score under the one key, so Stage and Endless share it.
    private readonly string highScoreKey = StoreKeys.HighScore;
    private ShownNumber _shownScore;
    private ShownNumber _shownHighScore;

    /// <summary>The best score as this class knows it: a field of the component or a static register of its class.</summary>
    private protected abstract int BestScore { get; set; }

    private KeyValueStore Store => this.RequiredStore();

    public static int getScore() => score;

    public void AddPoint(int point) => SetScore(World, score + point);

    /// <summary>Forces the store out to storage, then starts counting afresh.</summary>
    public void Save()
    {
        Store.Save();
        Initialize();
    }

    public virtual void Start() => Initialize();

    public void Update()
    {
        if (BestScore < score)
        {
            BestScore = score;
            Store.SetInt(highScoreKey, BestScore);
        }
        _shownScore.Show(scoreText, score);
        _shownHighScore.Show(highScoreText, BestScore);
    }

    private protected void Initialize()
    {
        SetScore(World, 0);
        BestScore = Store.GetInt(highScoreKey, 0);
    }

    /// <summary>Sets the register, with its line in the event log when it changes.</summary>
    private protected static void SetScore(World world, int value)
    {
        if (score == value) return;
        score = value;
        GameEvents.Score(world, ClassName, value);
    }
}

/// <summary>A score class of Endless mode: its best score is a static register too, carried into the later rounds.</summary>
public abstract class EndlessScoreKeeper<TSelf> : ScoreKeeper<TSelf> where TSelf : EndlessScoreKeeper<TSelf>
{
    private static readonly WorldLocal<int> Best = new();

    public static int highScore
    {
        get => Best.Value;
        set => Best.Value = value;
    }

    public static int gethighScore() => highScore;

    private protected override int BestScore
    {
        get => highScore;
        set => highScore = value;
    }
}

/// <summary>The score of a Stage-mode scene, counted from 0 in each scene.</summary>
public sealed class Score : ScoreKeeper<Score>
{
    private int highScore;

    private protected override int BestScore
    {
        get => highScore;
        set => highScore = value;
    }
}

/// <summary>The score of the first endless scene, where a run begins.</summary>
public sealed class Score_Endless : EndlessScoreKeeper<Score_Endless>
{
    public override void Start()
    {
        base.Start();
        Score_Endless_Next.StartRun(World);
    }
}

/// <summary>The score of the later endless rounds: carried from the first scene into the first round, then from round to round.</summary>
public sealed class Score_Endless_Next : EndlessScoreKeeper<Score_Endless_Next>
{
    private static readonly WorldLocal<int> Rounds = new();

    /// <summary>Later rounds started in the current endless run.</summary>
    public static int stage_cnt
    {
        get => Rounds.Value;
        set => Rounds.Value = value;
    }

    public static int getStageCnt() => stage_cnt;

    public override void Start()
    {
        stage_cnt++;
        if (stage_cnt == 1)
        {
            highScore = Score_Endless.highScore;
            SetScore(World, Score_Endless.score);
        }
        World.Log.Info(stage_cnt.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A new endless run: its later rounds count from its own first scene.</summary>
    internal static void StartRun(World world)
    {
        SetScore(world, 0);
        stage_cnt = 0;
    }
}
