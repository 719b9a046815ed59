using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Signals;

public sealed class StartBannerTests
{
    private const string Scene = "Banner";

    public static TheoryData<Type> SlidingBanners => [typeof(GameStartText), typeof(GameStartText_Next)];

    [Theory, MemberData(nameof(SlidingBanners))]
    public void The_banner_slides_in_rests_two_seconds_slides_out_and_then_the_game_starts(Type type)
    {
        using var host = Host(type, startX: 100f);
        var banner = host.Get<StartBanner>(ObjectNames.GameStart);
        var rect = host.Get<RectTransform>(ObjectNames.GameStart);
        var xs = new List<float>();
        var started = new List<bool>();
        var buttonsShown = new List<bool>();
        for (var frame = 0; frame < 160; frame++)
        {
            xs.Add(rect.AnchoredPosition.X);
            started.Add(banner.GS_f);
            buttonsShown.Add(host.Find("JumpButton").ActiveSelf && host.Find("AttackButton").ActiveSelf);
            host.Step();
        }

        // xs[i] is the place after the banner's (i + 1)th frame. In at 20 a frame; the rest starts in the frame that reaches 0 and ends in the frame its 2 s are full (the 121st).
        Assert.Equal([80f, 60f, 40f, 20f, 0f], xs[..5]);
        Assert.All(xs[5..124], x => Assert.Equal(0f, x));
        Assert.Equal(-40f, xs[124]);
        Assert.Equal(-760f, xs[142]);
        Assert.All(xs[143..], x => Assert.Equal(-800f, x));
        Assert.Equal(143, started.IndexOf(true));
        Assert.All(started[143..], Assert.True);
        Assert.Equal(12f, rect.AnchoredPosition.Y);
        Assert.Single(host.EventsOf("flag"), e => e.GetProperty("name").GetString() == "GS_f");
        if (type == typeof(GameStartText)) Assert.Equal(started, buttonsShown);
        else Assert.All(buttonsShown, Assert.True); // buttons it does not know of are left as they are
    }

    /// <param name="startedInFrame">The first frame (from 1) whose step leaves the game started.</param>
    [Theory]
    [InlineData(0f, 140)] // rests from its first frame
    [InlineData(10f, 140)] // passes 0 in its first frame and rests there
    [InlineData(-800f, 1)]
    [InlineData(-5000f, 1)]
    public void A_banner_placed_at_or_left_of_its_resting_place_rests_or_starts_the_game_at_once(float startX, int startedInFrame)
    {
        using var host = Host(typeof(GameStartText), startX);
        var banner = host.Get<StartBanner>(ObjectNames.GameStart);
        var frame = 1; // the host has run the banner's first frame
        while (!banner.GS_f && frame < 200)
        {
            host.Step();
            frame++;
        }

        Assert.Equal(startedInFrame, frame);
        Assert.Equal(-800f, host.Get<RectTransform>(ObjectNames.GameStart).AnchoredPosition.X);
        Assert.True(host.Find("JumpButton").ActiveSelf);
    }

    [Fact]
    public void The_still_banner_has_started_the_game_from_the_first_frame_and_never_moves()
    {
        using var host = Host(typeof(GameStartText_Endless_Next), startX: 300f);
        host.Step(200);

        Assert.True(host.Get<StartBanner>(ObjectNames.GameStart).GS_f);
        Assert.Equal(300f, host.Get<RectTransform>(ObjectNames.GameStart).AnchoredPosition.X);
        Assert.Single(host.EventsOf("flag"));
    }

    /// <summary>A scene with the banner alone; the host has run the banner's first frame.</summary>
    private static HeadlessHost Host(Type type, float startX) =>
        new(new(TharvelGame.Definition) { Scene = Scene, ExtraScenes = new CodeSceneSource().Add(Scene, s =>
        {
            var obj = KitScenes.UiObject(s, ObjectNames.GameStart);
            obj.GetRequiredComponent<RectTransform>().AnchoredPosition = new Vector2(startX, 12f);
            var banner = (StartBanner)obj.AddComponent(type);
            var jump = s.CreateObject("JumpButton");
            var attack = s.CreateObject("AttackButton");
            if (banner is not GameStartText withButtons) return;
            (withButtons.jump_button, withButtons.attack_button) = (jump, attack);
        }) });
}
