using Tharvel.Services.Ads;

namespace Tharvel.Game.Ads;

/// <summary>Plays a rewarded video from a button; whatever the outcome, the game returns to the title.</summary>
public sealed class RewardedAdPlayer : Component, IStart
{
    public void Start() => Video.Initialize(AdCalls.Setting(World, AdSettings.RewardedGameIdKey));

    /// <summary>Bound to a button of the scene.</summary>
    public void ShowRewardedAd()
    {
        var placement = AdCalls.Setting(World, AdSettings.RewardedPlacementKey);
        if (!Video.IsReady(placement)) return;
        Video.Show(placement, HandleShowResult);
        GameEvents.Ad(World, AdCalls.Rewarded, "shown");
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                World.Log.Error("The ad failed to be shown.");
                GameEvents.Ad(World, AdCalls.Rewarded, "failed");
                break;
            case ShowResult.Skipped:
                World.Log.Info("The ad was skipped before reaching the end.");
                GameEvents.Ad(World, AdCalls.Rewarded, "closed");
                break;
            case ShowResult.Finished:
                World.Log.Info("The ad was successfully shown.");
                GameEvents.Ad(World, AdCalls.Rewarded, "closed");
                break;
        }
        // Back to the title, whose menu the video was started from, not to its film's first caption.
        if (World.Scenes.Active?.Name == SceneNames.Title) MenuReturn.AskFor(World);
        World.Scenes.Load(SceneNames.Title);
    }

    private IRewardedVideoService Video => World.Services.Get<IRewardedVideoService>();
}
