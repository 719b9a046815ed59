using Tharvel.Engine.Replays;

namespace Tharvel.Game.Scenes;

/// <summary>
/// A mode's loading screen: its menu button opens the loading panel and loads the mode's scene in the
/// background, filling the bar as the load reads.
/// </summary>
public abstract class LoadingScreen : Component
{
    // The loader reports reading up to this much and the rest while activating.
    private const float ReadShare = 0.9f;

    public SceneLoad? async;
    public GameObject loadUI = null!;
    public Slider slider = null!;

    private protected abstract string TargetScene { get; }

    public void NextScene()
    {
        loadUI.SetActive(true);
        Picked();
        StartRoutine(nameof(LoadData));
    }

    /// <summary>What picking the mode starts besides its load.</summary>
    private protected virtual void Picked()
    {
    }

    private IEnumerator<Wait> LoadData()
    {
        async = World.Scenes.LoadAsync(TargetScene);
        while (!async.IsDone)
        {
            slider.Value = Math.Clamp(async.Progress / ReadShare, 0f, 1f);
            yield return Wait.NextFrame;
        }
    }
}

public sealed class Fade_start : LoadingScreen
{
    private protected override string TargetScene => SceneNames.Stage01;
}

public sealed class Fade_start2 : LoadingScreen
{
    private protected override string TargetScene => SceneNames.Stage02;
}

public sealed class Fade_start3 : LoadingScreen
{
    private protected override string TargetScene => SceneNames.Stage03;
}

public sealed class Fade_start_endless : LoadingScreen
{
    private protected override string TargetScene => SceneNames.Endless;

    // The run's ticket is fetched while the loading screen shows.
    private protected override void Picked() => World.Services.Find<IRunTickets>()?.Prepare(ModeNames.Endless);
}

public sealed class Fade_start_How_to_play : LoadingScreen
{
    private protected override string TargetScene => SceneNames.HowToPlay;
}
