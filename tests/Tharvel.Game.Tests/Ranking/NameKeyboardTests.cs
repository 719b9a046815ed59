/*
 * Drives the board's name entry by pad presses, pointer clicks and typed text, and checks the name
 * field, the messages beside it and whether the on-screen keyboard shows. Open starts a BoardGame
 * on a folder and SQLite file of the test's own and submits 1200. Pad and Click then feed input
 * and step the host, so the state can be read right after them. A change made directly to the
 * field or through TypeInto needs a step of its own before the messages are checked.
 */
using Tharvel.Engine.Input;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Ranking;

/// <summary>The board's on-screen keyboard as a pad player, a mouse player and a keyboard player meet it.</summary>
public sealed class NameKeyboardTests : IDisposable
{
    private const string Keyboard = "BoardCanvas/Keyboard";
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The random name gives each test case its own ranking, so the position "1" expected after a
    /// send cannot be taken by another case's record.
    /// </summary>
    private readonly string _database = Path.Combine(Path.GetTempPath(), "tharvel-keyboard-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        _folder.Dispose();
        // Pooled SQLite connections can hold the file open after the game is disposed, and on
        // Windows the delete below would then fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(_database);
    }

    /// <summary>Clicks with the pointer: down in one poll, up in the next, at the centre of an object.</summary>
    private sealed class Pointer : IInputDevice
    {
        /// <summary>
        /// Pointer states still to be played, one taken per poll, so a click spans two polls.
        /// </summary>
        private readonly Queue<(Vector2 At, bool Down)> _steps = new();

        public void Click(Vector2 at)
        {
            _steps.Enqueue((at, true));
            _steps.Enqueue((at, false));
        }

        public void Poll(InputFrame frame)
        {
            // With nothing queued the frame is left as it came, without a press or a release.
            if (!_steps.TryDequeue(out var step)) return;
            frame.PointerPosition = step.At;
            frame.PointerDown = step.Down;
            // Every queued step is a change of the button, so the down step is also the press and
            // the up step the release.
            frame.PointerPressed = step.Down;
            frame.PointerReleased = !step.Down;
        }
    }

    private BoardGame Open(string language = "en", InputDeviceKind device = InputDeviceKind.Keyboard)
    {
        var game = new BoardGame(_folder.Path, _ => new SqliteCloudStore(_database, lockstep: true), language: language);
        // The press comes before the board opens because the board looks at the last device used:
        // after a pad press the on-screen keyboard is open at once, otherwise it starts closed.
        if (device == InputDeviceKind.Gamepad) Pad(game, GamepadButton.Back); // the last thing the player touched
        game.Open(1200);
        return game;
    }

    private static void Pad(BoardGame game, GamepadButton button, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // One frame per press keeps repeated presses apart; 17 times gives 17 key strokes, not
            // one held button.
            game.World.Input.PressPad(button);
            game.Host.Step();
        }
    }

    private static bool OskOpen(BoardGame game) => game.Host.Find(Keyboard).ActiveSelf;

    private static string Status(BoardGame game) => game.Host.Get<Text>($"{Keyboard}/Panel/Status").Content;

    private static void Click(BoardGame game, Pointer pointer, GameObject target)
    {
        var r = target.GetRequiredComponent<RectTransform>().CanvasRect;
        // The pointer's vertical axis runs opposite to the canvas rectangle's, so a centre at 100
        // is clicked at 620.
        pointer.Click(new Vector2(r.Center.X, 720 - r.Center.Y));
        // One frame takes the press and the next the release; a single step would leave the click
        // half done.
        game.Host.Step(2);
    }

    [Fact]
    public void A_pad_player_gets_the_keyboard_at_once_types_pages_deletes_and_sends_the_name()
    {
        using var game = Open(device: InputDeviceKind.Gamepad);
        Assert.True(OskOpen(game));

        Pad(game, GamepadButton.South);                  // あ, the key focused
        Pad(game, GamepadButton.DPadRight);
        Pad(game, GamepadButton.South);                  // い
        Pad(game, GamepadButton.RightShoulder);          // katakana, the focus where it was
        Pad(game, GamepadButton.South);                  // イ
        Pad(game, GamepadButton.DPadDown);
        Pad(game, GamepadButton.South);                  // チ
        Pad(game, GamepadButton.East);                   // deletes チ
        // Four keys were typed and the last one deleted, which leaves three characters and the
        // count 3/16.
        Assert.Equal("あいイ", game.Name.Text);
        Assert.Equal("3/16 characters", Status(game));

        Pad(game, GamepadButton.Start);                  // done: the name stays
        Assert.False(OskOpen(game));
        Assert.Equal("あいイ", game.Name.Text);
        Pad(game, GamepadButton.South);                  // the board's send
        // The pad press steps just one frame, so the board must settle here before its rows are
        // read, as BoardGame.Send does for its own press.
        game.Settle();
        Assert.Contains(("1", "あいイ", "1200"), game.Rows());
    }

    [Theory]
    [InlineData("en", "16 characters at most", "That character can't be used")]
    [InlineData("ja", "16文字までです", "その文字は使えません")]
    public void A_refused_character_is_not_typed_and_says_why(string language, string tooLong, string notAllowed)
    {
        using var game = Open(language, InputDeviceKind.Gamepad);
        Pad(game, GamepadButton.RightShoulder, times: 2); // Latin
        // The seventeenth press is the refused one: sixteen letters stay and the limit message
        // appears.
        Pad(game, GamepadButton.South, times: 17);        // A × 17
        Assert.Equal(new string('A', 16), game.Name.Text);
        Assert.Equal(tooLong, Status(game));
        Assert.Equal(tooLong, game.Host.Get<Text>("BoardCanvas/Panel/NameHint").Content);

        // Deleting one of the sixteen letters also replaces the refusal message with the count
        // again, 15/16.
        Pad(game, GamepadButton.East);
        Assert.Equal(language == "en" ? "15/16 characters" : "15/16文字", Status(game));

        // A space may follow a letter, never start a name.
        game.Name.Text = "";
        game.Host.Step();
        // Presses the key by its object name, so it does not matter where the pad's focus was
        // left.
        game.Host.Press("Space");
        Assert.Equal("", game.Name.Text);
        Assert.Equal(notAllowed, Status(game));
    }

    /// <summary>
    /// Refusal works character by character and the rest of the text is kept: of 18 letters Q and R
    /// are lost, and the zero-width space U+200B vanishes from between e and n. The trailing
    /// ideographic space is accepted and leaves the hint empty.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQR", "ABCDEFGHIJKLMNOP", "16 characters at most")]
    [InlineData(" Ken", "Ken", "That character can't be used")] // the space at the start is refused, the letters after it taken
    [InlineData("Ke\u200Bn", "Ken", "That character can't be used")]
    [InlineData("たろう　", "たろう　", "")]         // a space at the end waits for the next word
    public void Typing_on_a_real_keyboard_keeps_the_same_rules(string typed, string kept, string hint)
    {
        using var game = Open();
        game.Type(typed);
        game.Host.Step(); // the hint follows in the next frame
        Assert.Equal(kept, game.Name.Text);
        Assert.Equal(hint, game.Host.Get<Text>("BoardCanvas/Panel/NameHint").Content);
    }

    [Fact]
    public void The_mouse_opens_the_keyboard_on_the_field_and_clicks_its_keys_and_tabs()
    {
        using var game = Open();
        var pointer = new Pointer();
        // Swapped in after the board has opened, so the opening itself still counts as a keyboard
        // player's.
        game.World.Input.Device = pointer;
        Assert.False(OskOpen(game)); // a keyboard player's board opens as it always did

        Click(game, pointer, game.Host.Find("BoardCanvas/Panel/NameInput"));
        Assert.True(OskOpen(game));
        Click(game, pointer, game.Host.Find($"{Keyboard}/Panel/Symbols"));
        // Keys are found by their place in the grid, so index 2 is the third key of the symbols
        // page; reordering that page breaks this line.
        Click(game, pointer, game.Host.Find($"{Keyboard}/Panel/Grid").Transform.Children[2].GameObject); // 3
        Click(game, pointer, game.Host.Find($"{Keyboard}/Panel/Done"));
        Assert.False(OskOpen(game));
        Assert.Equal("3", game.Name.Text);
    }

    [Fact]
    public void Typing_on_a_real_keyboard_goes_into_the_field_and_puts_the_on_screen_one_away()
    {
        using var game = Open(device: InputDeviceKind.Gamepad);
        Pad(game, GamepadButton.South); // あ
        // Both keyboards write to the same field: the typed text is added after あ instead of
        // replacing it, and its arrival closes the on-screen keyboard.
        game.World.Input.TypeInto("NameInput", "Ken");
        game.Host.Step();
        Assert.False(OskOpen(game));
        Assert.Equal("あKen", game.Name.Text);
    }
}
