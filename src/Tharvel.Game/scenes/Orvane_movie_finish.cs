using Tharvel.Engine.Video;
using Tharvel.Game.Ads;

namespace Tharvel.Game.Scenes;

/// <summary>The splash: preloads the interstitial and moves on to the title after a fixed time; its video plays by its own settings.</summary>
public sealed class Orvane_movie_finish : Component, IStart, IUpdate
{
    private const float SplashSeconds = 4.0f;

    public VideoPlayer? videoPlayer;
    public float time;

    public void Start()
    {
        AdMobManager.instance?.RequestInterstitial();
        time = 0f;
    }

    public void Update()
    {
        time += GameTime.DeltaTime;
        if (SceneTimer.Reached(time, SplashSeconds)) World.Scenes.Load(SceneNames.Title);
    }
}
