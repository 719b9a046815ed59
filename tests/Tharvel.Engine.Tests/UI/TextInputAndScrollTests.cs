/*
 * Tests a text field and a scrolling list through simulated input and the commands they draw.
 * `FieldScene` and `ListScene` build a world with a fake device; the tests set the device's next
 * frame, step the world so that it is read, then check the component's state or draw into
 * `Screen`. Pointer and draw positions are canvas coordinates with y downwards, while `Element`
 * places objects with y upwards. Rows report clicks to a `Recorder`, and a list has to be
 * refreshed after rows are added or removed before its scroll range is right.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.UI;

public class TextInputAndScrollTests
{
    private sealed class Screen : IDrawTarget
    {
        public List<DrawCommand> Commands { get; } = [];

        /// <summary>
        /// Replaces the commands of the previous draw, so a test can reuse one screen and see just
        /// the latest frame.
        /// </summary>
        public void Submit(DrawList frame)
        {
            Commands.Clear();
            Commands.AddRange(frame.Commands.ToArray());
        }
    }

    /// <summary>
    /// `at` is an offset from the anchor with y upwards. With the default anchor, zero puts the
    /// element's centre on its parent's centre.
    /// </summary>
    private static RectTransform Element(Scene s, string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rect = s.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    // The field's centre is canvas (640, 360) with y downwards; it spans x 440..840, y 330..390.
    private static (World World, FakeDevice Device, InputField Field) FieldScene(int limit = 0)
    {
        // Assigned inside the scene callback, which has run by the time `With` returns.
        InputField field = null!;
        var world = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            field = Element(s, "Name", canvas.Transform, Vector2.Zero, new Vector2(400, 60)).GameObject.AddComponent<InputField>();
            field.CharacterLimit = limit;
            field.Placeholder = "name";
        });
        var device = new FakeDevice();
        world.Input.Device = device;
        return (world, device, field);
    }

    /// <summary>
    /// Sends a press without a release, which is enough to give a field the focus or take it away.
    /// </summary>
    private static void Click(World world, FakeDevice device, float x, float y)
    {
        device.Next = f => { f.PointerPosition = new Vector2(x, y); f.PointerPressed = true; };
        world.Step();
    }

    /// <summary>
    /// Delivers the whole string in a single frame, as input-method text can arrive.
    /// </summary>
    private static void Type(World world, FakeDevice device, string text)
    {
        device.Next = f => f.TypedText.Append(text);
        world.Step();
    }

    private static void Backspace(World world, FakeDevice device)
    {
        device.Next = f => f.SetKey(Key.Backspace, down: true, pressed: true);
        world.Step();
    }

    [Fact]
    public void A_field_takes_typing_only_while_focused_by_a_click_on_it()
    {
        var (world, device, field) = FieldScene();
        Type(world, device, "lost");
        Assert.Equal("", field.Text);

        Click(world, device, 640, 360);
        Assert.True(field.IsFocused);
        Type(world, device, "Aki ");
        Type(world, device, "名無し"); // committed input-method text
        Assert.Equal("Aki 名無し", field.Text);
        Backspace(world, device);
        Assert.Equal("Aki 名無", field.Text);

        // Lies outside the field, whose x range starts at 440, so the press takes the focus away.
        Click(world, device, 100, 100);
        Assert.False(field.IsFocused);
        Type(world, device, "x");
        Assert.Equal("Aki 名無", field.Text);

        field.Interactable = false;
        Click(world, device, 640, 360);
        Assert.False(field.IsFocused);
    }

    [Theory]
    [InlineData("ab😀cd", "ab😀")]         // a surrogate pair is one character
    [InlineData("abe\u0301fg", "abé")]     // and so is a letter with its combining mark
    public void The_limit_counts_characters_as_a_reader_sees_them(string typed, string kept)
    {
        // In "ab😀cd" the limit of 3 keeps a, b and the emoji, although these take four UTF-16
        // units.
        var (world, device, field) = FieldScene(limit: 3);
        Click(world, device, 640, 360);
        Type(world, device, typed);
        // Both sides are decomposed first, so it makes no difference whether é is stored as one
        // code point or as a letter plus its mark.
        Assert.Equal(kept.Normalize(System.Text.NormalizationForm.FormD), field.Text.Normalize(System.Text.NormalizationForm.FormD));
        Backspace(world, device);
        // The first two characters of both expected texts are the plain letters a and b, so
        // cutting at index 2 splits no pair or mark.
        Assert.Equal(kept[..2], field.Text); // the whole last character goes
    }

    [Fact]
    public void A_field_draws_its_placeholder_when_empty_and_a_caret_after_its_text_while_focused()
    {
        var (world, device, field) = FieldScene();
        var screen = new Screen();
        world.Step();
        world.Draw(screen);
        // A single command also shows that an unfocused field draws no caret.
        var placeholder = Assert.Single(screen.Commands);
        Assert.Equal("name", placeholder.Text);

        Click(world, device, 640, 360);
        Type(world, device, "abcd");
        world.Draw(screen);
        Assert.Equal("abcd", screen.Commands[0].Text);
        var caret = screen.Commands[1];
        Assert.Equal(DrawKind.Quad, caret.Kind);
        Assert.Equal(440 + 14 + 4 * 14, caret.Position.X); // padding, then half an em per letter at size 28

        world.Step(30); // the caret blinks off
        world.Draw(screen);
        Assert.Single(screen.Commands);
    }

    // The list spans canvas x 440..840, y 260..460 (y downwards); ten rows of 50 lie under the content's top.
    private static (World World, FakeDevice Device, ScrollList List, Recorder Hero) ListScene()
    {
        ScrollList list = null!;
        Recorder hero = null!;
        var world = TestWorld.With(s =>
        {
            hero = s.CreateObject("hero").AddComponent<Recorder>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var view = Element(s, "List", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
            list = view.GameObject.AddComponent<ScrollList>();
            var content = Element(s, "Content", view.Transform, Vector2.Zero, new Vector2(400, 0));
            // Anchor and pivot at the top centre hang the content from the list's upper edge. Its
            // `AnchoredPosition.Y` then equals the scroll offset, as the drag test checks.
            content.Anchor = new Vector2(0.5f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            list.Content = content;
            for (var i = 0; i < 10; i++) AddRow(s, content, i, hero);
        });
        var device = new FakeDevice();
        world.Input.Device = device;
        // Has to follow the adding of the rows: it measures them, giving ten rows of 50 less the
        // 200 in view, so 300 to scroll.
        list.Refresh();
        return (world, device, list, hero);
    }

    /// <summary>
    /// Row i has its centre 25 + 50 * i below the content's top, so rows touch without overlapping:
    /// row 0 covers 0 to 50 and row 9 covers 450 to 500. The image gives a row one draw command,
    /// which the clipping test counts.
    /// </summary>
    private static void AddRow(Scene s, RectTransform content, int i, Recorder hero)
    {
        var row = Element(s, $"Row{i}", content.Transform, new Vector2(0, -25 - 50 * i), new Vector2(400, 50));
        row.Anchor = new Vector2(0.5f, 1f);
        row.GameObject.AddComponent<Image>();
        row.GameObject.AddComponent<Button>().OnClick.Add(new OperationBinding(hero, nameof(Recorder.Ping)));
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_content_within_its_height()
    {
        var (world, device, list, _) = ListScene();
        Assert.Equal(300, list.MaxOffset);

        device.Next = f => { f.PointerPosition = new Vector2(640, 360); f.Wheel = -2; };
        world.Step();
        // Two notches of the wheel move 120, so one is worth 60. Five notches back would give 120
        // - 300 = -180, which is held at 0 below.
        Assert.Equal(120, list.Offset);
        device.Next = f => { f.PointerPosition = new Vector2(100, 360); f.Wheel = -2; }; // not over the list
        world.Step();
        Assert.Equal(120, list.Offset);
        device.Next = f => { f.PointerPosition = new Vector2(640, 360); f.Wheel = 5; };
        world.Step();
        Assert.Equal(0, list.Offset);

        device.Next = f => { f.PointerPosition = new Vector2(640, 400); f.PointerDown = true; f.PointerPressed = true; };
        world.Step();
        device.Next = f => f.PointerPosition = new Vector2(640, 330); // dragged up by 70, still held
        world.Step();
        Assert.Equal(70, list.Offset);
        Assert.Equal(70, list.Content!.AnchoredPosition.Y);
        // The pointer is far outside the list, yet the held drag goes on: 70 + 1330 is 1400, held
        // at the maximum of 300.
        device.Next = f => f.PointerPosition = new Vector2(640, -1000);
        world.Step();
        Assert.Equal(300, list.Offset);
        // Going back down to 400 would scroll the content back if the drag were still active.
        device.Next = f => { f.PointerPosition = new Vector2(640, 400); f.PointerDown = false; };
        world.Step();
        Assert.Equal(300, list.Offset); // released: no more dragging
    }

    [Fact]
    public void Refresh_measures_rows_added_later_and_the_list_clips_its_subtree()
    {
        var (world, device, list, hero) = ListScene();
        var content = list.Content!;
        for (var i = 10; i < 12; i++) AddRow(world.Scenes.Active!, content, i, hero);
        list.Refresh();
        // Twelve rows of 50 are 600 high, less the 200 in view.
        Assert.Equal(400, list.MaxOffset);
        // Stops at 400. Once the last row is gone the range is 11 * 50 - 200 = 350, and `Refresh`
        // pulls the offset back to it.
        list.ScrollTo(1000);
        world.Destroy(content.Transform.Children[11].GameObject);
        world.Step();
        list.Refresh();
        Assert.Equal(350, list.Offset);

        var screen = new Screen();
        world.Draw(screen);
        var begin = screen.Commands[0];
        Assert.Equal((DrawKind.ClipBegin, new Vector2(440, 260), new Vector2(400, 200)), (begin.Kind, begin.Position, begin.Size));
        var end = screen.Commands[^1];
        // The end command carries the rectangle that applies from then on, here the whole canvas.
        Assert.Equal((DrawKind.ClipEnd, Vector2.Zero, new Vector2(1280, 720)), (end.Kind, end.Position, end.Size));
        // Rows outside the view are submitted too; the clip hides them, not the list.
        Assert.Equal(13, screen.Commands.Count); // eleven rows between the two

        list.Mask = false;
        world.Draw(screen);
        Assert.Equal(11, screen.Commands.Count);
    }

    [Fact]
    public void Nested_lists_clip_to_the_shared_part_of_their_rectangles()
    {
        var (world, _, list, _) = ListScene();
        // The content is 0 high, so the inner list is centred on (940, 260) and spans x 740..1140,
        // y 210..310. Cut by the outer x 440..840, y 260..460, that leaves 100 by 50 at (740,
        // 260).
        var inner = Element(world.Scenes.Active!, "Inner", list.Content!.Transform, new Vector2(300, 0), new Vector2(400, 100));
        inner.GameObject.AddComponent<ScrollList>();
        world.Step();
        var screen = new Screen();
        world.Draw(screen);
        var innerBegin = screen.Commands.FindLastIndex(c => c.Kind == DrawKind.ClipBegin);
        Assert.Equal((new Vector2(740, 260), new Vector2(100, 50)), (screen.Commands[innerBegin].Position, screen.Commands[innerBegin].Size));
        // Clip pairs nest, so the first end belongs to the inner list and restores the outer
        // list's rectangle.
        var innerEnd = screen.Commands.FindIndex(c => c.Kind == DrawKind.ClipEnd);
        Assert.Equal((new Vector2(440, 260), new Vector2(400, 200)), (screen.Commands[innerEnd].Position, screen.Commands[innerEnd].Size));
    }

    [Theory]
    [InlineData(true, 0)]  // the last row lies below the list, clipped away
    [InlineData(false, 1)] // without the mask it is there to click
    public void A_row_scrolled_out_of_the_mask_cannot_be_clicked(bool mask, int pings)
    {
        var (world, device, list, hero) = ListScene();
        list.Mask = mask;
        // Row 9 spans y 710..760 downwards of the canvas, under the list's bottom at 460.
        device.Next = f => { f.PointerPosition = new Vector2(640, 715); f.PointerDown = true; f.PointerPressed = true; };
        world.Step();
        // The click is made of a press and a release in separate frames at the same point. 715 is
        // inside row 9 and still on the canvas, which is 720 high.
        device.Next = f => { f.PointerPosition = new Vector2(640, 715); f.PointerDown = false; f.PointerReleased = true; };
        world.Step();
        // The suffix picks out the button's operation from whatever else the recorder has noted.
        Assert.Equal(pings, hero.Journal.Count(e => e.EndsWith(".ping", StringComparison.Ordinal)));
    }
}
