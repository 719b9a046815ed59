using Tharvel.Engine.Input;
using Tharvel.Game.Pause;

namespace Tharvel.Game.Tests.Scenes.Playthrough;

/// <summary>
/// A player holding a gamepad and nothing else: presses pad buttons, one a frame, and finds its way
/// to a button only by the d-pad, watching the focus as a person watches the highlight.
/// </summary>
internal sealed class PadPlayer
{
    private const int MaxMoves = 40;

    private readonly HeadlessHost host;
    private readonly Pad _pad = new();

    public PadPlayer(HeadlessHost host)
    {
        this.host = host;
        host.World.Input.Device = _pad; // a watched replay reads the device too
    }

    /// <summary>The pad: a press set before a poll goes down in it.</summary>
    private sealed class Pad : IInputDevice
    {
        public GamepadButton Next { get; set; }

        public void Poll(InputFrame frame)
        {
            if (Next != GamepadButton.None) frame.PressGamepad(Next);
            Next = GamepadButton.None;
        }
    }

    public World World => host.World;

    public void Press(GamepadButton button, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            _pad.Next = button;
            host.Step(2);
        }
    }

    public void Wait(int frames) => host.Step(frames);

    public void WaitForScene(string scene, int limit = 3600)
    {
        for (var i = 0; i < limit && World.Scenes.Active?.Name != scene; i++) host.Step();
        Assert.Equal(scene, World.Scenes.Active?.Name);
        host.Step(5);
    }

    /// <summary>Moves a menu's highlight onto the button <paramref name="name"/> with the d-pad, towards it each move.</summary>
    public void Reach(string name)
    {
        for (var moves = 0; moves < MaxMoves; moves++)
        {
            var navigations = new List<ButtonNavigation>();
            World.FindObjectsOfType(navigations);
            var target = Target(name);
            var focused = navigations.Select(n => n.Focused).FirstOrDefault(b => b is not null);
            if (focused?.GameObject == target) return;
            if (focused is null)
            {
                Press(GamepadButton.DPadDown);
                continue;
            }
            var from = focused.GetRequiredComponent<RectTransform>().CanvasRect.Center;
            var to = target.GetRequiredComponent<RectTransform>().CanvasRect.Center;
            var d = to - from;
            // Along the larger gap first; when that move goes nowhere, the other way round.
            var vertical = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? (d.Y > 0 ? GamepadButton.DPadUp : GamepadButton.DPadDown) : (GamepadButton?)null;
            var horizontal = d.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft;
            Press(vertical ?? horizontal);
            if (navigations.Select(n => n.Focused).FirstOrDefault(b => b is not null) == focused && vertical is not null) Press(horizontal);
        }
        throw new InvalidOperationException($"the d-pad did not reach {name}");
    }

    /// <summary>Reaches <paramref name="name"/> and presses south on it.</summary>
    public void Choose(string name)
    {
        Reach(name);
        Press(GamepadButton.South);
    }

    /// <summary>Moves the pause menu's bar down to the row of the button <paramref name="name"/>.</summary>
    public void PauseRow(string name)
    {
        var menu = World.FindObjectOfType<PauseMenu>()!;
        var row = Target(name).GetRequiredComponent<RectTransform>();
        for (var moves = 0; moves < MaxMoves && menu.cursor.AnchoredPosition.Y != row.AnchoredPosition.Y; moves++) Press(GamepadButton.DPadDown);
        Assert.Equal(row.AnchoredPosition.Y, menu.cursor.AnchoredPosition.Y);
    }

    /// <summary>Waits through the interstitial (closed with the pad once it can be) to the title, and skips its film.</summary>
    public void BackOnTitle()
    {
        for (var i = 0; i < 3600 && World.Scenes.Active?.Name != SceneNames.Title; i++)
        {
            if (i % 30 == 29) _pad.Next = GamepadButton.East;
            host.Step();
        }
        Assert.Equal(SceneNames.Title, World.Scenes.Active?.Name);
        host.Step(5);
        Press(GamepadButton.South);
    }

    /// <summary>Waits, pressing nothing, for the run to end and the ranking board to settle over its game-over screen.</summary>
    public void WaitForBoard(int limit = 60 * 600)
    {
        for (var i = 0; i < limit && World.FindObjectOfType<Tharvel.Game.Ranking.RankingSceneManager>() is not { sendScoreButton.Interactable: true }; i++) host.Step();
        Assert.NotNull(World.FindObjectOfType<Tharvel.Game.Ranking.RankingSceneManager>());
        host.Step(5);
    }

    /// <summary>Skips the house ad over the screen with east, as soon as it can be skipped.</summary>
    public void SkipAd(int limit = 3600)
    {
        var closed = ClosedAds();
        for (var i = 0; i < limit && ClosedAds() == closed; i++)
        {
            if (i % 30 == 29) _pad.Next = GamepadButton.East;
            host.Step();
        }
        Assert.True(ClosedAds() > closed, "the ad did not close");
        host.Step(5);
    }

    private int ClosedAds() => host.EventsOf("ad").Count(e => e.GetProperty("action").GetString() == "closed");

    private GameObject Target(string name)
    {
        var buttons = new List<Button>();
        World.FindObjectsOfType(buttons);
        return buttons.FirstOrDefault(b => b.GameObject.Name == name)?.GameObject ?? throw new InvalidOperationException($"no button {name} on screen");
    }
}
