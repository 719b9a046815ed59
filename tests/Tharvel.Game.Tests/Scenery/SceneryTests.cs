/*
 * Checks moving scenery frame by frame: scrolling strips, a sprite-sheet animation, a particle
 * burst and a lens flare. Host starts a game in a scene made by a callback, which runs while the
 * host is being constructed, so locals assigned inside it are ready once Host returns. Strip and
 * Sheet wrap it and hand back the parts a test needs, along with a host the test must dispose. The
 * tests then set positions or flags, step frames and read the result.
 */
using Tharvel.Engine.Physics3D;
using Tharvel.Game.Dragon;
using Tharvel.Game.Enemies;

namespace Tharvel.Game.Tests.Scenery;

public sealed class SceneryTests
{
    private const string SceneName = "Scenery";

    private static HeadlessHost Host(Action<Scene> build) =>
        new(new(TharvelGame.Definition) { Scene = SceneName, ExtraScenes = new CodeSceneSource().Add(SceneName, build) });

    /// <summary>A strip and, for the fast kinds, a director of the given class on "Warning", switched off so that only the test sets its flag.</summary>
    private static (HeadlessHost Host, Transform Strip, WarningDirector? Director) Strip(Type strip, Type? director)
    {
        Component component = null!;
        WarningDirector? script = null;
        var host = Host(s =>
        {
            if (director is not null)
            {
                script = (WarningDirector)s.CreateObject(ObjectNames.Warning).AddComponent(director);
                script.Enabled = false;
            }
            component = s.CreateObject("strip").AddComponent(strip);
            // Each cast throws if the row pairs the strip with a director of another class. The
            // two slow kinds match none of these lines, and their script stays null.
            if (component is BackgroundController2 b2) b2.script1 = (Warning)script!;
            if (component is BackgroundController3 b3) b3.script1 = (Warning3)script!;
            if (component is BackgroundController4 b4) b4.script1 = (Warning_Endless_Next)script!;
        });
        return (host, component.Transform, script);
    }

    /// <summary>
    /// Each row gives the strip, its director, the starting x and the position after one frame. The
    /// slow strips move 0.03 a frame, so -52.97 lands on -53 and stays, while -52.98 reaches -53.01
    /// and is put at 53. The fast ones move 1.5: -68.5 lands on -70 and stays, while -68.51 reaches
    /// -70.01 and is put at 70.
    /// </summary>
    public static TheoryData<Type, Type?, float, Vector3> Wraps => new()
    {
        // Landing exactly on the threshold is not past it.
        { typeof(BackgroundController), null, -52.97f, new Vector3(-53f, 1f, 1f) },
        { typeof(BackgroundController), null, -52.98f, new Vector3(53f, 4.785082f, 2f) },
        { typeof(BackgroundController1), null, -52.98f, new Vector3(53f, 4.785082f, 2f) },
        { typeof(BackgroundController2), typeof(Warning), -68.5f, new Vector3(-70f, 1f, 1f) },
        { typeof(BackgroundController2), typeof(Warning), -68.51f, new Vector3(70f, 83.22105f, 2f) },
        { typeof(BackgroundController3), typeof(Warning3), -68.51f, new Vector3(70f, 83.2f, 2f) },
        { typeof(BackgroundController4), typeof(Warning_Endless_Next), -68.51f, new Vector3(70f, 83.22105f, 2f) },
    };

    /// <summary>
    /// Y and z start at 1, so the rows that expect 1 show that an ordinary move leaves them alone,
    /// and the others that a wrap sets all three coordinates.
    /// </summary>
    [Theory, MemberData(nameof(Wraps))]
    public void A_strip_past_its_threshold_lands_exactly_on_its_wrap_position(Type kind, Type? director, float startX, Vector3 expected)
    {
        var (host, strip, script) = Strip(kind, director);
        using var _ = host;
        if (script is not null) script.d_f = true;
        strip.Position = new Vector3(startX, 1f, 1f);

        host.Step();

        Assert.Equal(expected, strip.Position);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// At 1.5 a frame, two frames take x from 10 to 7 and twenty more to -23, well short of the
    /// wrap at -70.
    /// </summary>
    [Theory]
    [InlineData(typeof(BackgroundController2), typeof(Warning))]
    [InlineData(typeof(BackgroundController3), typeof(Warning3))]
    [InlineData(typeof(BackgroundController4), typeof(Warning_Endless_Next))]
    public void A_fast_strip_stands_still_until_the_preview_starts_then_scrolls_on(Type kind, Type director)
    {
        var (host, strip, script) = Strip(kind, director);
        using var _ = host;
        strip.Position = new Vector3(10f, 0f, 0f);
        host.Step(30);
        Assert.Equal(10f, strip.Position.X);

        script!.d_f = true;
        host.Step(2);
        Assert.Equal(7f, strip.Position.X);
        host.Step(20);
        Assert.Equal(-23f, strip.Position.X);
        Assert.Empty(host.Errors);
    }

    private static (HeadlessHost Host, sprite_sheet Sheet, Material Material) Sheet(int columns, int rows)
    {
        sprite_sheet sheet = null!;
        Material material = null!;
        var host = Host(s =>
        {
            var obj = s.CreateObject("sheet");
            var renderer = obj.AddComponent<SpriteRenderer>();
            material = renderer.Material;
            // Values the sheet would not write itself, so a test that finds a proper cell knows
            // both properties were written.
            material.TextureOffset = new Vector2(0.3f, 0.3f);
            material.TextureScale = new Vector2(3f, 3f);
            sheet = obj.AddComponent<sprite_sheet>();
            (sheet._uvTieX, sheet._uvTieY) = (columns, rows);
        });
        return (host, sheet, material);
    }

    /// <summary>
    /// The start frame has written the full texture before the first assertion, without a step. The
    /// 0.5 marker then survives 100 frames only if the sheet does not write again.
    /// </summary>
    [Fact]
    public void A_one_cell_sheet_writes_the_whole_texture_once()
    {
        var (host, _, material) = Sheet(1, 1);
        using var _ = host;
        Assert.Equal(Vector2.Zero, material.TextureOffset);
        Assert.Equal(Vector2.One, material.TextureScale);

        material.TextureOffset = new Vector2(0.5f, 0.5f);
        host.Step(100);
        Assert.Equal(new Vector2(0.5f, 0.5f), material.TextureOffset);
    }

    /// <summary>
    /// At 60 frames a second a cell lasts 6 frames and the 8 cells 48, so 120 frames cover two and
    /// a half loops. Frame 30 gives 30 / 6 = 5, the second cell of the second row; frame 48 gives 8
    /// % 8 = 0, the first cell again.
    /// </summary>
    [Fact]
    public void A_four_by_two_sheet_shows_its_cells_row_by_row_a_tenth_of_a_second_each_and_loops()
    {
        Vector2[] cells =
        [
            new(0f, 0.5f), new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f),
            new(0f, 0f), new(0.25f, 0f), new(0.5f, 0f), new(0.75f, 0f),
        ];
        var (host, _, material) = Sheet(4, 2);
        using var _ = host;
        var time = host.World.Time;

        for (var i = 0; i < 120; i++)
        {
            // Read before the step, since that is the time the sheet goes by in it. Rounding keeps
            // a float just under a whole frame from being cut to the one before.
            var frame = (int)MathF.Round(time.SinceSceneLoad * 60f);
            host.Step();
            Assert.Equal(cells[frame / 6 % 8], material.TextureOffset);
            Assert.Equal(new Vector2(0.25f, 0.5f), material.TextureScale);
        }
    }

    /// <summary>
    /// Waits until the first of a cell's six frames has run, then plants an offset that belongs to
    /// no cell. It has to last five frames and be overwritten on the sixth, when the next cell
    /// begins.
    /// </summary>
    [Fact]
    public void A_sheet_writes_only_when_its_cell_changes()
    {
        var (host, _, material) = Sheet(4, 2);
        using var _ = host;
        while ((int)MathF.Round(host.World.Time.SinceSceneLoad * 60f) % 6 != 1) host.Step();
        material.TextureOffset = new Vector2(0.9f, 0.9f);
        host.Step(5); // the other five frames of the cell
        Assert.Equal(new Vector2(0.9f, 0.9f), material.TextureOffset);
        host.Step();
        Assert.NotEqual(new Vector2(0.9f, 0.9f), material.TextureOffset);
    }

    [Fact]
    public void A_sheet_without_a_renderer_switches_itself_off()
    {
        sprite_sheet sheet = null!;
        using var host = Host(s => sheet = s.CreateObject("sheet").AddComponent<sprite_sheet>());
        host.Step();
        Assert.False(sheet.Enabled);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The skeleton rows add the effect after and before the particle system, so it has to find the
    /// system in either order. The Player row touches the burst in the same way and must not start
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Tags.Skeleton, false, true)]
    [InlineData(Tags.Skeleton, true, true)]
    [InlineData(Tags.Player, false, false)]
    public void A_burst_waits_stopped_and_plays_when_a_skeleton_box_touches_it(string tag, bool effectBeforeParticles, bool plays)
    {
        ParticleSystem particles = null!;
        GameObject visitor = null!;
        using var host = Host(s =>
        {
            var burst = s.CreateObject("burst");
            if (effectBeforeParticles) burst.AddComponent<Effect01>();
            particles = burst.AddComponent<ParticleSystem>();
            if (!effectBeforeParticles) burst.AddComponent<Effect01>();
            burst.AddComponent<BoxTrigger3D>();
            visitor = s.CreateObject("visitor");
            visitor.Tag = tag;
            visitor.Transform.Position = new Vector3(10f, 0f, 0f);
            visitor.AddComponent<BoxTrigger3D>();
        });
        host.Step(3);
        Assert.False(particles.IsPlaying);

        visitor.Transform.Position = new Vector3(0.5f, 0f, 0f);
        host.Step();
        Assert.Equal(plays, particles.IsPlaying);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_flare_made_out_of_view_goes_only_after_it_has_crossed_the_view()
    {
        GameObject flare = null!;
        SpriteRenderer renderer = null!;
        using var host = Host(s =>
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            flare = s.CreateObject("flare");
            flare.Transform.Position = new Vector3(50f, 25f, 0f);
            renderer = flare.AddComponent<SpriteRenderer>();
            renderer.Sprite = KitScenes.Square;
            flare.AddComponent<LensFlare>();
        });

        host.Step(20); // still above and right of the view
        Assert.False(renderer.IsVisible);
        Assert.False(flare.IsDestroyed);

        // Latches once a frame shows the flare, because it is out of view again by the time it
        // goes. The 400-frame limit ends the loop if it is never destroyed, and the IsDestroyed
        // assertion then fails.
        var seen = false;
        for (var frames = 0; !flare.IsDestroyed && frames < 400; frames++)
        {
            host.Step();
            seen |= renderer.IsVisible;
        }

        Assert.True(seen, "the flare never crossed the view");
        Assert.True(flare.IsDestroyed);
        Assert.True(flare.Transform.Position.X < -20f, "the flare went before leaving the view");
    }
}
