/*
 * Tests the curtain that Stage_Fade_Endless_Next moves along X, and the flag SF_f it raises once
 * the curtain is open. Host builds a scene in which the opener moves its own object, and has run
 * one frame by the time it returns. The tests then step the host and compare positions and flag
 * events.
 */
using Tharvel.Game.Dragon;

namespace Tharvel.Game.Tests.Signals;

public sealed class CurtainTests
{
    private const string Scene = "Curtain";

    /// <param name="openInFrame">The first frame (from 1) that leaves the curtain open; null for one that never opens.</param>
    [Theory]
    [InlineData(10f, 35, 80f)]
    [InlineData(79f, 1, 81f)]
    [InlineData(80f, 1, 80f)]
    [InlineData(120f, 1, 120f)]
    [InlineData(9.99f, null, 9.99f)] // its round's spawners never start
    public void The_curtain_slides_open_by_2_a_frame_from_10_and_then_raises_the_round_s_start_signal(float startX, int? openInFrame, float restX)
    {
        using var host = Host(startX);
        var opener = host.Get<Stage_Fade_Endless_Next>(ObjectNames.StageFade);
        var frame = 1; // the host has run the opener's first frame
        // The limit of 300 ends the loop for a curtain that never opens, and the assertion below
        // expects that number for null. From 10, frame n leaves the curtain at 10 + 2n, so it
        // reaches 80 in frame 35.
        while (!opener.SF_f && frame < 300)
        {
            host.Step();
            frame++;
        }
        host.Step(10);

        Assert.Equal(openInFrame ?? 300, frame);
        Assert.Equal(restX, opener.stage_fade.Transform.Position.X);
        Assert.Equal(openInFrame is null ? 0 : 1, host.EventsOf("flag").Count());
    }

    [Fact]
    public void A_curtain_pushed_back_over_the_view_closes_at_8_a_frame_and_the_signal_stays()
    {
        using var host = Host(80f);
        var opener = host.Get<Stage_Fade_Endless_Next>(ObjectNames.StageFade);
        var curtain = opener.stage_fade.Transform;
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            curtain.Position -= new Vector3(10f, 0f, 0f); // the boss's push of a round's end
            host.Step();
            xs.Add(curtain.Position.X);
        }

        // Down to 16 each frame nets -10 + 2 = -8. The next push puts the curtain at 6, below 10,
        // where it no longer slides back, so the full -10 shows.
        Assert.Equal([72f, 64f, 56f, 48f, 40f, 32f, 24f, 16f, 6f, -4f], xs);
        Assert.True(opener.SF_f);
    }

    private static HeadlessHost Host(float startX) =>
        new(new(TharvelGame.Definition) { Scene = Scene, ExtraScenes = new CodeSceneSource().Add(Scene, s =>
        {
            var curtain = s.CreateObject(ObjectNames.StageFade);
            curtain.Transform.Position = new Vector3(startX, 0f, 0f);
            curtain.AddComponent<Stage_Fade_Endless_Next>().stage_fade = curtain;
        }) });
}
