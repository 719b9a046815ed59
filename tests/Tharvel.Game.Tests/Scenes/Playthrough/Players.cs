using Tharvel.Engine.Input;
using Tharvel.Game.Pause;
using Tharvel.Game.Ranking;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests.Scenes.Playthrough;

/// <summary>
/// A player with one device and nothing else, who finds a button on the screen as a person does: by
/// its own key or pad button, by moving a highlight onto it, or by pointing at it. The device is the
/// game's input device, so a watched replay hears it too.
/// </summary>
internal abstract class Player : IInputDevice
{
    private readonly Queue<Action<InputFrame>> _presses = new();

    protected Player(HeadlessHost host)
    {
        Host = host;
        host.World.Input.Device = this;
    }

    protected HeadlessHost Host { get; }

    protected World World => Host.World;

    public void Poll(InputFrame frame)
    {
        if (_presses.TryDequeue(out var press)) press(frame);
    }

    /// <summary>Does <paramref name="press"/> to the device in the next frame, then lets a frame go by.</summary>
    protected void Do(Action<InputFrame> press)
    {
        _presses.Enqueue(press);
        Host.Step(2);
    }

    /// <summary>Presses the on-screen button on the object <paramref name="name"/>.</summary>
    public abstract void Press(string name);

    /// <summary>Turns the open controller guide one page on.</summary>
    public abstract void TurnPage();

    /// <summary>Gives the jump a new button on the open controls page's jump row (a mouse has none to give: false).</summary>
    public abstract bool RebindJump();

    /// <summary>Types <paramref name="name"/> into the ranking board's name field.</summary>
    public abstract void TypeName(string name);

    /// <summary>Plays the watched replay at 4×.</summary>
    public abstract void WatchFaster();

    /// <summary>Goes back from the watched replay.</summary>
    public abstract void StopWatching();

    public void Wait(int frames) => Host.Step(frames);

    public void WaitForScene(string scene, int limit = 3600)
    {
        for (var i = 0; i < limit && World.Scenes.Active?.Name != scene; i++) Host.Step();
        Assert.Equal(scene, World.Scenes.Active?.Name);
        Host.Step(5);
    }

    /// <summary>Waits, touching nothing, for the run to end and the ranking board to settle over its game-over screen.</summary>
    public void WaitForBoard(int limit = 60 * 600)
    {
        for (var i = 0; i < limit && World.FindObjectOfType<RankingSceneManager>() is not { sendScoreButton.Interactable: true }; i++) Host.Step();
        Assert.NotNull(World.FindObjectOfType<RankingSceneManager>());
        Host.Step(5);
    }

    /// <summary>Closes the house ad over the screen (the interstitial, the video) as soon as its button can be pressed.</summary>
    public void CloseAd(int limit = 3600)
    {
        for (var i = 0; i < limit; i++)
        {
            if (Shown(HouseAds.CloseButtonObject) is { IsClickable: true }) { Press(HouseAds.CloseButtonObject); break; }
            if (Shown(HouseAds.SkipButtonObject) is { IsClickable: true }) { Press(HouseAds.SkipButtonObject); break; }
            Host.Step();
        }
        Assert.Null(Shown(HouseAds.CloseButtonObject) ?? Shown(HouseAds.SkipButtonObject));
    }

    /// <summary>Through the interstitial to the title's menu (past its film, when it plays again).</summary>
    public void BackOnTitle()
    {
        CloseAd();
        WaitForScene(SceneNames.Title);
        if (Shown("SkipButton") is not null) Press("SkipButton");
        for (var i = 0; i < 600 && Shown("Stage1Button") is null; i++) Host.Step();
    }

    /// <summary>The live button on the object <paramref name="name"/>, or null.</summary>
    protected Button? Shown(string name)
    {
        var buttons = new List<Button>();
        World.FindObjectsOfType(buttons);
        return buttons.FirstOrDefault(b => b.GameObject.Name == name);
    }

    protected Button Target(string name) => Shown(name) ?? throw new InvalidOperationException($"no button {name} on the screen");

    protected static Vector2 CentreOf(GameObject obj)
    {
        var r = obj.GetRequiredComponent<RectTransform>().CanvasRect;
        return new Vector2(r.Center.X, DrawList.CanvasHeight - r.Center.Y); // the pointer's y goes down
    }
}

/// <summary>A player of the pad or of the keyboard: own keys first, else the highlight moved with the arrows.</summary>
internal abstract class NavigatingPlayer(HeadlessHost host) : Player(host)
{
    private const int MaxMoves = 40;

    protected enum Move { Up, Down, Left, Right, Confirm }

    protected abstract void Tap(Move move);

    /// <summary>Presses the button's own key or pad button, if it has one for this device.</summary>
    protected abstract bool PressOwn(Button button);

    public override void Press(string name)
    {
        var button = Target(name);
        if (PressOwn(button)) return;
        if (RowMenuOf(button) is { } cursor) StepRows(button, cursor);
        else Reach(button);
        Tap(Move.Confirm);
    }

    /// <summary>The pause menu and its controls page move a bar over their rows rather than a highlight.</summary>
    private static RectTransform? RowMenuOf(Button button)
    {
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ControlsPage>() is { } page) return page.cursor;
            if (t.GameObject.GetComponent<PauseMenu>() is { } menu) return menu.cursor;
        }
        return null;
    }

    private void StepRows(Button button, RectTransform cursor)
    {
        var row = button.GetRequiredComponent<RectTransform>().AnchoredPosition.Y;
        for (var moves = 0; moves < MaxMoves && cursor.AnchoredPosition.Y != row; moves++) Tap(Move.Down);
        Assert.Equal(row, cursor.AnchoredPosition.Y);
    }

    /// <summary>Moves a menu's highlight onto <paramref name="target"/>, towards it each move, as a person watching it would.</summary>
    private void Reach(Button target)
    {
        for (var moves = 0; moves < MaxMoves; moves++)
        {
            var focused = Focused();
            if (focused == target) return;
            if (focused is null)
            {
                Tap(Move.Down);
                continue;
            }
            var d = target.GetRequiredComponent<RectTransform>().CanvasRect.Center - focused.GetRequiredComponent<RectTransform>().CanvasRect.Center;
            var across = d.X > 0 ? Move.Right : Move.Left;
            // Along the larger gap first; where that goes nowhere, across.
            if (MathF.Abs(d.Y) < MathF.Abs(d.X)) Tap(across);
            else
            {
                Tap(d.Y > 0 ? Move.Up : Move.Down);
                if (Focused() == focused) Tap(across);
            }
        }
        throw new InvalidOperationException($"the highlight did not reach {target.GameObject.Name}");
    }

    private Button? Focused()
    {
        var navigations = new List<ButtonNavigation>();
        World.FindObjectsOfType(navigations);
        return navigations.Select(n => n.Focused).FirstOrDefault(b => b is not null);
    }
}

internal sealed class PadPlayer(HeadlessHost host) : NavigatingPlayer(host)
{
    public void Tap(GamepadButton button) => Do(f => f.PressGamepad(button));

    protected override void Tap(Move move) => Tap(move switch
    {
        Move.Up => GamepadButton.DPadUp,
        Move.Down => GamepadButton.DPadDown,
        Move.Left => GamepadButton.DPadLeft,
        Move.Right => GamepadButton.DPadRight,
        _ => GamepadButton.South,
    });

    protected override bool PressOwn(Button button)
    {
        if (button.Pads.Count == 0) return false;
        Tap(button.Pads[0]);
        return true;
    }

    public override void TurnPage() => Tap(GamepadButton.DPadRight);

    public override bool RebindJump()
    {
        Press("JumpRow");
        Tap(GamepadButton.North);
        return true;
    }

    /// <summary>On the on-screen keyboard, open over the board for a pad's player: the Latin page, then each letter by the d-pad.</summary>
    public override void TypeName(string name)
    {
        Assert.True(Host.Find("BoardCanvas/Keyboard").ActiveSelf);
        Tap(GamepadButton.RightShoulder);
        Tap(GamepadButton.RightShoulder);
        foreach (var letter in name) Press(KeyOf(letter));
        Tap(GamepadButton.Start);
    }

    private string KeyOf(char letter)
    {
        foreach (var key in Host.Find("BoardCanvas/Keyboard/Panel/Grid").Transform.Children)
            if (key.GameObject.ActiveSelf && key.GameObject.GetRequiredComponent<NameKey>().character == letter.ToString())
            {
                key.GameObject.Name = "Key " + letter; // a name to find it by; the keyboard knows its keys by place
                return key.GameObject.Name;
            }
        throw new InvalidOperationException($"no key {letter}");
    }

    public override void WatchFaster()
    {
        Tap(GamepadButton.RightShoulder);
        Tap(GamepadButton.RightShoulder);
    }

    public override void StopWatching() => Tap(GamepadButton.East);
}

internal sealed class KeyboardPlayer(HeadlessHost host) : NavigatingPlayer(host)
{
    public void Tap(Key key) => Do(f => f.SetKey(key, down: true, pressed: true));

    protected override void Tap(Move move) => Tap(move switch
    {
        Move.Up => Key.Up,
        Move.Down => Key.Down,
        Move.Left => Key.Left,
        Move.Right => Key.Right,
        _ => Key.Enter,
    });

    protected override bool PressOwn(Button button)
    {
        if (button.Keys.Count == 0) return false;
        Tap(button.Keys[0]);
        return true;
    }

    public override void TurnPage() => Tap(Key.Right);

    public override bool RebindJump()
    {
        Press("JumpRow");
        Tap(Key.K);
        return true;
    }

    /// <summary>The field reached with the arrows and Enter, then typed into straight, as the board has always taken it: no on-screen keyboard comes up.</summary>
    public override void TypeName(string name)
    {
        Press("NameInput");
        Assert.False(Host.Find("BoardCanvas/Keyboard").ActiveSelf);
        Do(f => f.TypedText.Append(name));
    }

    public override void WatchFaster() => Tap(Key.D4);

    public override void StopWatching() => Tap(Key.Escape);
}

internal sealed class MousePlayer(HeadlessHost host) : Player(host)
{
    /// <summary>Moves the pointer to <paramref name="at"/>, then presses and releases the button there.</summary>
    public void Click(Vector2 at)
    {
        Do(f => f.PointerPosition = at);
        Do(f => { f.PointerPosition = at; f.PointerDown = true; f.PointerPressed = true; });
        Do(f => { f.PointerPosition = at; f.PointerReleased = true; });
    }

    public override void Press(string name) => Click(CentreOf(Target(name).GameObject));

    public override void TurnPage() => Press("NextPage");

    public override bool RebindJump() => false;

    /// <summary>On the on-screen keyboard that a click on the field opens: its tab, its keys, done.</summary>
    public override void TypeName(string name)
    {
        Click(CentreOf(Host.Find("BoardCanvas/Panel/NameInput")));
        Assert.True(Host.Find("BoardCanvas/Keyboard").ActiveSelf);
        Press("Latin");
        foreach (var letter in name)
            foreach (var key in Host.Find("BoardCanvas/Keyboard/Panel/Grid").Transform.Children)
                if (key.GameObject.ActiveSelf && key.GameObject.GetRequiredComponent<NameKey>().character == letter.ToString())
                {
                    Click(CentreOf(key.GameObject));
                    break;
                }
        Press("Done");
    }

    public override void WatchFaster() => ClickLabel("4×");

    public override void StopWatching() => ClickLabel("Back");

    /// <summary>Clicks the text <paramref name="label"/> where the frame shows it, as a person who reads the screen does.</summary>
    private void ClickLabel(string label)
    {
        var frame = new Frame();
        Host.Session.Draw(frame);
        foreach (var c in frame.Last!.Commands)
            if (c.Kind == DrawKind.Text && c.Text == label)
            {
                Click(c.Position + c.Size / 2);
                return;
            }
        throw new InvalidOperationException($"no {label} on the screen");
    }

    private sealed class Frame : IDrawTarget
    {
        public DrawList? Last { get; private set; }

        public void Submit(DrawList frame) => Last = frame;
    }
}
