/*
 * Checks the draw list the engine builds from a scene: positions, sizes and texture rectangles of
 * sprites, drawing order, visibility, radial fills, UI layout, and what may show before its start
 * has run. Most tests go through Draw, which adds a camera, lets the test build its objects, steps
 * once and draws into a Screen. Screen is a draw target that copies the submitted frame, so tests
 * can inspect the commands afterwards. Canvas positions are measured from the top left of a 1280 ×
 * 720 canvas, while world and anchored positions count y upwards.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Tests.Rendering;

public class DrawingTests
{
    private static readonly Texture Sheet = new("sheet", "sheet.png", 64, 32);

    /// <summary>
    /// Takes the left half of the sheet, with its pivot at the bottom centre; at the default 16
    /// pixels per unit it is 2 units wide and high.
    /// </summary>
    private static Sprite Square(float ppu = 16) => new("sq", Sheet, 0, 0, 32, 32, new Vector2(0.5f, 0f), ppu, Vector4.Zero);

    /// <summary>
    /// Holds the last frame submitted. A draw that submits nothing leaves the earlier commands in
    /// place, so a test that draws several times must bear in mind which frame it reads.
    /// </summary>
    private sealed class Screen : IDrawTarget
    {
        public List<DrawCommand> Commands { get; } = [];
        public List<DrawVertex> Vertices { get; } = [];
        public int WorldCount { get; private set; }

        public void Submit(DrawList frame)
        {
            WorldCount = frame.WorldCount;
            Commands.Clear();
            Commands.AddRange(frame.Commands.ToArray());
            Vertices.Clear();
            Vertices.AddRange(frame.Vertices.ToArray());
        }
    }

    private sealed class LeaveNotice : Component, IBecameInvisible
    {
        public int Count;
        public void OnBecameInvisible() => Count++;
    }

    /// <summary>
    /// The step between building and drawing is needed: starts run in it, and objects are not drawn
    /// before theirs has run.
    /// </summary>
    private static (World World, Screen Screen) Draw(Action<Scene> build)
    {
        var world = TestWorld.With(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            build(s);
        });
        var screen = new Screen();
        world.Step();
        world.Draw(screen);
        return (world, screen);
    }

    [Fact]
    public void A_sprite_lands_on_the_canvas_where_the_camera_sees_it_mirrored_by_a_negative_scale()
    {
        var (_, screen) = Draw(s =>
        {
            var hero = s.CreateObject("Hero");
            hero.Transform.Position = new Vector3(-10, 0, 0);
            hero.Transform.LocalScale = new Vector3(-1, 1, 1);
            hero.AddComponent<SpriteRenderer>().Sprite = Square();
        });

        var c = Assert.Single(screen.Commands);
        // x = -10 of a view from -20 to 20 is a quarter across the 1280-wide canvas; 32 px at 16 per unit is 2 units = 64 canvas units.
        Assert.Equal(new Vector2(320, 360), c.Position);
        // The negative width carries the mirroring; the position stays that of the pivot.
        Assert.Equal(new Vector2(-64, 64), c.Size);
        // The sprite's pivot counts y from the bottom and the command's origin from the top, so 0
        // becomes 1.
        Assert.Equal(new Vector2(0.5f, 1f), c.Origin); // pivot at the feet
        // 32 of the sheet's 64 pixels across give 0 to 0.5, and all 32 down give 0 to 1.
        Assert.Equal(new Vector4(0, 0, 0.5f, 1f), c.Uv);
    }

    [Fact]
    public void Renderers_draw_by_sorting_order_then_nearer_over_farther()
    {
        var (_, screen) = Draw(s =>
        {
            // The objects are created in another order than they should be drawn, so creation
            // order alone cannot pass. The colour carries the sorting order and z, which lets the
            // assertion tell the commands apart.
            foreach (var (name, order, z) in new[] { ("front", 5, 0f), ("far", 0, 5f), ("near", 0, 1f) })
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(0, 0, z);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Square();
                r.SortingOrder = order;
                r.Color = new Color(order, z, 0);
            }
        });
        Assert.Equal([new Color(0, 5, 0), new Color(0, 1, 0), new Color(5, 0, 0)], screen.Commands.Select(c => c.Color));
    }

    [Fact]
    public void A_material_offset_and_scale_move_the_texture_rectangle()
    {
        var (_, screen) = Draw(s =>
        {
            var r = s.CreateObject("Sheet").AddComponent<SpriteRenderer>();
            // The sprite covers the whole sheet, so the expected rectangle comes from the material
            // alone.
            r.Sprite = new Sprite("whole", Sheet, 0, 0, 64, 32, new Vector2(0.5f), 16, Vector4.Zero);
            r.Material.SetTextureScale(Material.MainTexture, new Vector2(0.25f, 0.5f));
            r.Material.SetTextureOffset(Material.MainTexture, new Vector2(0.25f, 0.5f)); // column 1 of 4, top row of 2
        });
        // The rectangle reads left, top, right, bottom. The offset counts y from the bottom, so
        // the band from 0.5 to 1 becomes 0 to 0.5 from the top.
        Assert.Equal(new Vector4(0.25f, 0f, 0.5f, 0.5f), Assert.Single(screen.Commands).Uv);
    }

    [Fact]
    public void Seen_by_camera_follows_the_active_cameras_and_leaving_every_camera_is_noticed_once()
    {
        GameObject flare = null!, second = null!;
        var (world, _) = Draw(s =>
        {
            flare = s.CreateObject("Flare");
            flare.AddComponent<SpriteRenderer>().Sprite = Square();
            flare.AddComponent<LeaveNotice>();
            second = s.CreateObject("Preview Camera");
            // At 32 canvas units per world unit the view is 720 / 32 = 22.5 units high, so cameras
            // 70 apart never see the same spot.
            second.Transform.Position = new Vector3(0, 70, 0);
            second.AddComponent<Camera>();
            second.SetActive(false);
        });
        var renderer = flare.GetComponent<SpriteRenderer>()!;
        var notice = flare.GetComponent<LeaveNotice>()!;
        Assert.True(renderer.IsVisible);

        flare.Transform.Position = new Vector3(0, 70, 0); // out of the main camera; the second is off
        world.Step();
        Assert.False(renderer.IsVisible);
        // Read before the flare is seen again, so this is the notice for leaving the main camera's
        // view.
        Assert.Equal(1, notice.Count);

        second.SetActive(true); // now seen again, by the second camera
        world.Step();
        Assert.True(renderer.IsVisible);
        world.Find("Camera")!.SetActive(false);
        second.SetActive(false);
        // Both cameras are off for three steps, yet the count rises by just one: the notice marks
        // the change from seen to unseen, not each unseen frame.
        world.Step(3);
        Assert.False(world.Rendering.IsSeen(renderer));
        Assert.Equal(2, notice.Count);
    }

    /// <summary>
    /// The filled edge starts at the top centre and runs clockwise; each corner it passes adds a
    /// triangle to the first one. Half a turn passes two corners and needs 3 triangles, a full turn
    /// passes four and needs 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.25f, 2, 0.25f)]  // a quarter: from the top to the right edge, through the top-right corner
    [InlineData(0.5f, 3, 0.5f)]
    [InlineData(1f, 5, 1f)]
    [InlineData(1.5f, 5, 1f)]      // held within 0..1
    [InlineData(-1f, 0, 0f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount, int triangles, float share)
    {
        var (world, screen) = Draw(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var gauge = s.CreateObject("Gauge", canvas.Transform);
            gauge.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            var image = gauge.AddComponent<Image>();
            image.ImageType = ImageType.Filled;
            image.FillAmount = amount;
        });
        var image = world.Find("Gauge")!.GetComponent<Image>()!;
        // The property reads back the held value, so 1.5 comes back as 1 and -1 as 0.
        Assert.Equal(share, image.FillAmount);
        Assert.Equal(triangles * 3, screen.Vertices.Count);

        float area = 0;
        for (var i = 0; i < screen.Vertices.Count; i += 3)
        {
            Vector2 a = screen.Vertices[i].Position, b = screen.Vertices[i + 1].Position, c = screen.Vertices[i + 2].Position;
            // Half the cross product of two edges is a triangle's area; the absolute value makes
            // the winding irrelevant. The sum is compared with the share of the 100 × 100
            // rectangle, so gaps or overlaps between triangles would show.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(share * 100 * 100, area, 1);
        // The gauge is centred on the canvas at x = 640, so the first triangle's last vertex lies
        // to the right of that for a clockwise fill.
        if (triangles > 0) Assert.True(screen.Vertices[2].Position.X > 640, "a clockwise fill from the top turns towards the right");
    }

    [Fact]
    public void Ui_rectangles_follow_their_anchors_and_texts_keep_their_box()
    {
        var (_, screen) = Draw(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var banner = s.CreateObject("GameStart", canvas.Transform);
            var rect = banner.AddComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(-800, 100);
            rect.SizeDelta = new Vector2(400, 80);
            banner.AddComponent<Text>().Content = "GAME START";
        });
        var text = Assert.Single(screen.Commands);
        Assert.Equal(DrawKind.Text, text.Kind);
        // From the canvas centre (640, 360), the anchored offset moves the box 800 left and 100
        // up, and half its size leads to its top left corner, (-360, 220). That lies off the
        // canvas and is not pulled back in.
        Assert.Equal(new Vector2(640 - 800 - 200, 360 - 100 - 40), text.Position);
        Assert.Equal(new Vector2(400, 80), text.Size);
    }

    [Fact]
    public void The_world_comes_before_the_interface_and_a_slow_strip_keeps_its_sub_pixel_mark()
    {
        var (_, screen) = Draw(s =>
        {
            // The interface is created first, so the expected order cannot come from the order of
            // creation.
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var label = s.CreateObject("Label", canvas.Transform);
            label.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            label.AddComponent<Text>().Content = "0";
            s.CreateObject("Hero").AddComponent<SpriteRenderer>().Sprite = Square();
            var clouds = s.CreateObject("Clouds").AddComponent<SpriteRenderer>();
            clouds.Sprite = Square();
            clouds.SubPixel = true;
            // Puts the clouds behind the hero, whose order is left at its default, which is why
            // the sub-pixel mark is expected on the first command.
            clouds.SortingOrder = -8;
        });

        // Counts the clouds and the hero; the label is the third command and not part of the
        // world.
        Assert.Equal(2, screen.WorldCount);
        Assert.Equal([true, false], screen.Commands.Take(2).Select(c => c.SubPixel));
        Assert.Equal(DrawKind.Text, screen.Commands[2].Kind);
    }

    /// <summary>Switches objects off in its start, as a scene's director hides what its file left on.</summary>
    private sealed class HideInStart : Component, IStart
    {
        public List<GameObject> Hide { get; } = [];
        public void Start() => Hide.ForEach(o => o.SetActive(false));
    }

    /// <summary>
    /// Does nothing in its start, but gives its object a start that has to run before the object
    /// may be drawn.
    /// </summary>
    private sealed class NoteStart : Component, IStart
    {
        public void Start() { }
    }

    [Fact]
    public void Nothing_is_drawn_before_its_start_has_run_and_a_camera_switched_off_in_a_start_never_films()
    {
        var scenes = new CodeSceneSource().Add("Stage", s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var preview = s.CreateObject("PreviewCamera");
            preview.Transform.Position = new Vector3(0, 70, 0);
            // Shares its place with the dragon below. If this camera filmed even once, the dragon
            // would appear as a further command.
            preview.AddComponent<Camera>().Depth = 1;
            var dragon = s.CreateObject("dragon_preview");
            dragon.Transform.Position = new Vector3(0, 70, 0);
            dragon.AddComponent<SpriteRenderer>().Sprite = Square();
            var hero = s.CreateObject("Hero");
            hero.AddComponent<SpriteRenderer>().Sprite = Square();
            hero.AddComponent<NoteStart>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<NoteStart>();
            var label = s.CreateObject("BonusLabel", canvas.Transform); // hidden by the director's start
            label.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            label.AddComponent<Text>().Content = "BONUS +";
            // The list is filled while the scene is being built, before Start goes through it.
            s.CreateObject("Warning").AddComponent<HideInStart>().Hide.AddRange([preview, dragon, label]);
        });
        // Gives the screen a known picture, so the frame in which Stage replaces it can be told
        // from an empty or half-started one.
        scenes.Add("Loading", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var bar = s.CreateObject("Bar", canvas.Transform);
            bar.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            bar.AddComponent<Text>().Content = "LOADING";
        });
        var world = TestWorld.Create(scenes);
        var screen = new Screen();
        world.Scenes.Load("Loading");
        world.Step(2);
        world.Draw(screen);
        world.Scenes.Load("Stage");

        world.Step(); // the scene loads at the end of this frame; nothing of it has started
        world.Draw(screen);
        Assert.Equal("LOADING", Assert.Single(screen.Commands).Text); // the picture before stays up

        // The starts of Stage run in this step, and the director's start hides the preview camera,
        // the dragon and the label before the draw that follows.
        world.Step();
        world.Draw(screen);
        var hero = Assert.Single(screen.Commands); // the hero, filmed by the main camera only
        // The hero stands at the world origin, the middle of the main camera's view. The dragon
        // would land on the same point through its own camera, so the single command above is what
        // rules it out.
        Assert.Equal(new Vector2(640, 360), hero.Position);

        // An object switched on during play shows from the frame its start has run in.
        var late = world.Find("Canvas")!;
        var banner = world.Scenes.Active!.CreateObject("Banner", late.Transform);
        banner.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
        banner.AddComponent<Text>().Content = "GAME START";
        banner.AddComponent<NoteStart>();
        // Drawn without a step in between, so the banner exists and is active but its start has
        // not run.
        world.Draw(screen);
        Assert.DoesNotContain(screen.Commands, c => c.Text == "GAME START");
        world.Step();
        world.Draw(screen);
        Assert.Contains(screen.Commands, c => c.Text == "GAME START");
    }
}
