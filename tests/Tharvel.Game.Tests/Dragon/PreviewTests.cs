using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

public sealed class PreviewTests
{
    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void Before_the_preview_phase_nothing_moves(Kit kit)
    {
        using var play = new Encounter(kit);
        play.Seconds(10f);
        Assert.Equal(play.Layout.PreviewDragonAt, play.Preview.Transform.Position);
        Assert.Equal(play.Layout.PreviewFadeX, play.PreviewFade.Transform.Position.X);
        Assert.Equal(0f, (float)KitScenes.SceneField(play.Preview, "time"));
        Assert.False(play.PreviewDone);
    }

    /// <summary>The glide starts after 2 s and stops for good once either coordinate passes its bound.</summary>
    [Theory]
    [InlineData(-20f, 57f, -22f, 55f)]  // x passes −21.5 and y passes 55.4 on the same step
    [InlineData(-21f, 70f, -22f, 69f)]  // x first
    [InlineData(0f, 56f, -1f, 55f)]     // y first
    [InlineData(-22f, 60f, -22f, 60f)]  // already past x: never moves
    public void The_preview_dragon_glides_down_left_until_a_bound_is_passed(float x, float y, float restX, float restY)
    {
        using var play = new Encounter(Kit.Endless, new EncounterLayout { PreviewDragonAt = new Vector3(x, y, 0f) });
        play.Director.d_f = true;
        play.Seconds(1.9f);
        Assert.Equal(new Vector3(x, y, 0f), play.Preview.Transform.Position);

        play.Seconds(3f);
        Assert.Equal(restX, play.Preview.Transform.Position.X, 4);
        Assert.Equal(restY, play.Preview.Transform.Position.Y, 4);
        play.Seconds(1f);
        Assert.Equal(restX, play.Preview.Transform.Position.X, 4);
    }

    /// <param name="xs">The panel's x in the frames from the first slide on.</param>
    /// <param name="doneAt">The index in <paramref name="xs"/> of the frame that ends the cut-in.</param>
    [Theory]
    [InlineData(-24f, new[] { -22f, -20f, -18f, -16f, -16f }, 2)] // lands on −18: done there, moved once more
    [InlineData(-25f, new[] { -23f, -21f, -19f, -17f, -17f }, 3)]
    public void The_panel_slides_right_from_2_5_s_and_ends_the_cut_in_at_minus_18(float startX, float[] xs, int doneAt)
    {
        using var play = new Encounter(Kit.EndlessNext, new EncounterLayout { PreviewFadeX = startX });
        play.Director.d_f = true;
        play.Seconds(2.4f);
        Assert.Equal(startX, play.PreviewFade.Transform.Position.X);
        while (play.PreviewFade.Transform.Position.X == startX) play.Step();

        for (var i = 0; i < xs.Length; i++)
        {
            if (i > 0) play.Step();
            Assert.Equal(xs[i], play.PreviewFade.Transform.Position.X);
            Assert.Equal(i >= doneAt, play.PreviewDone);
        }
        Assert.Equal(["dragon_preview_f"], play.Flags());
    }

    [Fact]
    public void A_panel_already_right_of_minus_18_ends_the_cut_in_at_once_whatever_the_glide()
    {
        using var play = new Encounter(Kit.Stage, new EncounterLayout { PreviewFadeX = -10f });
        play.Director.d_f = true;
        play.Step();
        Assert.True(play.PreviewDone);
        Assert.Equal(play.Layout.PreviewDragonAt, play.Preview.Transform.Position);
        play.Seconds(3f);
        Assert.Equal(-10f, play.PreviewFade.Transform.Position.X);
    }

    [Theory]
    [InlineData(SceneNames.Stage01)]
    [InlineData(SceneNames.Endless)]
    [InlineData(SceneNames.EndlessNext)]
    public void The_cut_ins_speed_strips_always_cover_the_preview_cameras_view_without_a_gap(string scene)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene });
        var view = host.Get<Camera>("Encounter/Preview/PreviewCamera").View;
        var strips = new[] { host.Get<SpriteRenderer>("Encounter/Preview/SpeedStrip1"), host.Get<SpriteRenderer>("Encounter/Preview/SpeedStrip2") };
        // The cut-in runs, as the director starts it: its objects shown, the strips scrolling and wrapping.
        for (var t = strips[0].Transform.Parent; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        host.Get<WarningDirector>(ObjectNames.Warning).d_f = true;
        var start = strips[0].Transform.Position.X;

        for (var frame = 0; frame < 300; frame++)
        {
            host.Step();
            var (a, b) = (strips[0].Bounds!.Value, strips[1].Bounds!.Value);
            var (left, right) = a.X <= b.X ? (a, b) : (b, a);
            // From the view's left edge to its right one there is strip everywhere: the right one starts before the left one ends.
            Assert.True(left.X <= view.X && right.X <= left.XMax && MathF.Max(left.XMax, right.XMax) >= view.XMax,
                $"frame {frame}: strips {left.X:0.##}..{left.XMax:0.##} and {right.X:0.##}..{right.XMax:0.##}, view {view.X:0.##}..{view.XMax:0.##}");
        }
        Assert.NotEqual(start, strips[0].Transform.Position.X);
    }
}
