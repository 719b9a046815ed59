using Tharvel.Game.Ads;
using Tharvel.Game.Player;
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Scenes;

/// <summary>
/// A screen that ends a play: it waits on its own timer, then hands the player on. No input is read.
/// </summary>
public abstract class EndScreen : Component, IStart, IUpdate
{
    /// <summary>Seconds the game-over screens stay before handing the player on.</summary>
    private protected const float ScreenSeconds = 4.5f;

    public float time;

    public virtual void Start() => time = 0f;

    public abstract void Update();

    /// <summary>Adds this frame to <see cref="time"/>; true once it has reached <paramref name="seconds"/>.</summary>
    private protected bool TimeReached(float seconds)
    {
        time += GameTime.DeltaTime;
        return SceneTimer.Reached(time, seconds);
    }
}

/// <summary>
/// An end screen of Stage mode: it takes the banner down when it opens and, after its delay, asks the
/// ad manager once for the interstitial; the manager then brings the player back to the title.
/// The manager is missing when the scene is started on its own, and the screen then simply stays.
/// </summary>
public abstract class InterstitialScreen : EndScreen
{
    /// <summary>Frames on which the delay had run out; the interstitial is asked for on the first only.</summary>
    public int count;

    public override void Start()
    {
        base.Start();
        count = 0;
        AdMobManager.instance?.DestroyBanner();
    }

    /// <summary>Advances the timer; on the first frame at or after <paramref name="seconds"/> asks for the interstitial.</summary>
    private protected void RequestInterstitialAfter(float seconds)
    {
        if (!TimeReached(seconds)) return;
        count++;
        // Asking once only: the manager clears the flag when it shows the advertisement.
        if (count == 1) AdMobManager.instance?.show = true;
    }
}

/// <summary>The screen after the hero lost in Stage mode.</summary>
public sealed class GameOver : InterstitialScreen
{
    public override void Update() => RequestInterstitialAfter(ScreenSeconds);
}

/// <summary>
/// The screen after the hero lost in Endless mode: it offers the run's score, the larger of the two
/// endless registers, to the ranking board laid over it.
/// </summary>
public sealed class GameOver_Endless : EndScreen
{
    public int score1;
    public int score2;
    public int score;
    public bool One = true;

    public override void Start()
    {
        base.Start();
        One = true;
    }

    public override void Update()
    {
        score1 = Score_Endless.getScore();
        score2 = Score_Endless_Next.getScore();
        score = score1 > score2 ? score1 : score2;
        if (TimeReached(ScreenSeconds) && One)
        {
            // Cleared first, so that a loader that refuses the score is reported once, not every frame.
            One = false;
            RankingLoader.Instance(World)?.SendScoreAndShowRanking((double)score);
        }
    }
}

/// <summary>The end of the tutorial: back to the title after the screen's time.</summary>
public sealed class GameOver_How_to_Play : EndScreen
{
    // Loads again on the frames until the title replaces this scene; the first request is the one that counts.
    public override void Update()
    {
        if (TimeReached(ScreenSeconds)) World.Scenes.Load(SceneNames.Title);
    }
}
