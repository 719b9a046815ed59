using Tharvel.Engine.Input;
using Tharvel.Game.Autoplay;

namespace Tharvel.Game.Tests.Player;

/// <summary>
/// The ground test reaches 5 units below the hero, so jumps pressed in quick succession add up while
/// it rises: however they come, the hero's top edge stays inside the field camera's view.
/// </summary>
public sealed class HeroInViewTests
{
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 16)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void An_autoplayed_stage_keeps_the_hero_in_view_in_every_frame(int seed)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, Seed = seed, Autoplay = true });
        var highest = HighestTopEdgeOverView(host, frames: 20000, _ => { });
        Assert.True(highest <= 0f, $"the hero's top edge rose {highest} units above the view");
        // The whole stage was played: its waves, and with most seeds the dragon, to one of its ends.
        Assert.Contains(host.Session.Events.Lines, e => e.Contains("\"name\":\"GameClear\"") || e.Contains("\"name\":\"GameOver\""));
    }

    [Fact]
    public void Jumps_pressed_in_every_frame_stop_at_the_top_of_the_view()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, Seed = 1 });
        var highest = HighestTopEdgeOverView(host, frames: 1500, frame => { if (frame > 400) host.World.Input.PressButton(AutoPlayer.JumpButton); });
        Assert.Equal(0f, highest, 0.001f); // the presses do carry the hero up to the ceiling
        Assert.Empty(host.Errors);
    }

    /// <summary>Steps the run, giving each frame to <paramref name="press"/> first; how far above the view's top the hero's drawn top edge got.</summary>
    private static float HighestTopEdgeOverView(HeadlessHost host, int frames, Action<int> press)
    {
        var highest = float.MinValue;
        for (var frame = 0; frame < frames; frame++)
        {
            press(frame);
            host.Step();
            if (host.World.Find(ObjectNames.Hero) is not { } hero || host.World.Find("Main Camera") is not { } camera) continue;
            var top = hero.GetRequiredComponent<SpriteRenderer>().Bounds!.Value.YMax;
            highest = MathF.Max(highest, top - camera.GetRequiredComponent<Camera>().View.YMax);
        }
        return highest;
    }
}
