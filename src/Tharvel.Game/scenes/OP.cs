using Tharvel.Engine.Video;
using Tharvel.Game.Ads;

namespace Tharvel.Game.Scenes;

/// <summary>
/// The title video: an opening part (below <see cref="MenuStart"/> s of playback) showing the opening text
/// and the skip button, then the menu part showing the menu canvas; the whole is played again from the
/// start <see cref="RestartAfter"/> s after the scene start or the last restart or loop point.
/// </summary>
public sealed class OP : Component, IStart, IUpdate
{
    private const double MenuStart = 15.5;
    private const double MenuEnd = 81.5;
    private const float RestartAfter = 81.5f;

    public GameObject canvas = null!;
    public VideoPlayer videoPlayer = null!;
    public float time;
    public int cnt;
    public GameObject text = null!;
    public GameObject skip_button = null!;

    private bool _loopRegistered;

    public void Start()
    {
        AdMobManager.instance?.RequestBanner();
        time = 0f;
        ShowOpening(true);
        cnt = 0;
        if (MenuReturn.Take(World)) Skip();
    }

    public void Update()
    {
        World.Log.Info(PhaseText(cnt));
        time += GameTime.DeltaTime;
        videoPlayer.IsLooping = true;
        if (SceneTimer.Reached(time, RestartAfter))
        {
            // Loop starts listening at the first forced restart (until then a wrap leaves the phase alone),
            // and once: the title video is longer than the restart time, so restarts recur for as long as
            // the title shows.
            if (!_loopRegistered)
            {
                videoPlayer.LoopPointReached += Loop;
                _loopRegistered = true;
            }
            videoPlayer.PlaybackTime = 0;
            time = 0f;
            videoPlayer.Play();
            canvas.SetActive(false);
            ShowOpening(true);
            World.Log.Info("OK");
        }
        var position = videoPlayer.PlaybackTime;
        if (position >= MenuStart && position < MenuEnd)
        {
            canvas.SetActive(true);
            ShowOpening(false);
            cnt = 1;
        }
    }

    public void Loop(VideoPlayer source)
    {
        time = 0f;
        cnt = 0;
    }

    public void Skip()
    {
        ShowOpening(false);
        videoPlayer.PlaybackTime = MenuStart;
        canvas.SetActive(true);
        videoPlayer.Play();
    }

    private void ShowOpening(bool shown)
    {
        text.SetActive(shown);
        skip_button.SetActive(shown);
    }

    // The phase is logged every frame: its text is made once, not per frame.
    private static string PhaseText(int phase) => phase switch { 0 => "0", 1 => "1", _ => phase.ToString(CultureInfo.InvariantCulture) };
}
