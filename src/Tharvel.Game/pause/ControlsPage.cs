using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;

namespace Tharvel.Game.Pause;

/// <summary>
/// The pause menu's controls page: a row for each action showing its keys and pad buttons, a reset to
/// the defaults and the way back. Enter (or the pad's south button, or a click) on an action's row waits
/// for the next key or pad button, which becomes the action's; Escape or Start gives up waiting. A key or
/// pad button that two actions share is marked on both rows: "!" and a red row.
/// </summary>
public sealed class ControlsPage : Component, IUpdate
{
    public Button jumpButton = null!;
    public Text jumpText = null!;
    public Button strikeButton = null!;
    public Text strikeText = null!;
    public Button resetButton = null!;
    public Button backButton = null!;
    public Text hintText = null!;
    /// <summary>The bar behind the row that the keys act on.</summary>
    public RectTransform cursor = null!;
    /// <summary>The menu the page is opened from: hidden while the page is up, shown again when it closes.</summary>
    public GameObject menu = null!;

    public Color normalColor = new(1f, 0.957f, 0.847f);
    /// <summary>The hint's colour when it names a shared key.</summary>
    public Color conflictColor = new(1f, 0.42f, 0.35f);
    public Sprite rowSprite = null!;
    /// <summary>The face of a row whose key or pad button another action shares.</summary>
    public Sprite conflictRowSprite = null!;

    public string hint = "Enter：変更　　Esc：もどる";
    public string hintEnglish = "Enter: change    Esc: back";
    public string waiting = "{0}のキーかパッドのボタンを押してください（Esc：やめる）";
    public string waitingEnglish = "Press a key or a pad button for {0} (Esc: cancel)";
    public string conflict = "{0}と{1}が同じキーかボタンです";
    public string conflictEnglish = "{0} and {1} share a key or a button";
    public string padWord = "パッド";
    public string padWordEnglish = "pad";

    private const int RowCount = 4;
    private readonly Button[] _rows = new Button[RowCount];
    private int _focus;
    private ControlAction? _waitingFor;
    private long _waitFrom;

    /// <summary>Changes to the controls not yet written to the save file.</summary>
    public bool Changed { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        _rows[0] = jumpButton;
        _rows[1] = strikeButton;
        _rows[2] = resetButton;
        _rows[3] = backButton;
        _waitingFor = null;
        Focus(0);
        menu.SetActive(false);
        GameObject.SetActive(true);
        Show();
    }

    public void Close()
    {
        _waitingFor = null;
        GameObject.SetActive(false);
        menu.SetActive(true);
    }

    /// <summary>Bound to the jump row: waits for its new key or pad button.</summary>
    public void ChangeJump() => Wait(Controls.Jump);

    /// <summary>Bound to the strike row.</summary>
    public void ChangeStrike() => Wait(Controls.Strike);

    public void ResetToDefaults()
    {
        Controls.ResetToDefaults(World);
        Changed = true;
        Show();
    }

    /// <summary>The save file has the changes.</summary>
    public void Saved() => Changed = false;

    public void Update()
    {
        if (_waitingFor is { } action)
        {
            if (Time.Frame >= _waitFrom) TakeNewBinding(action);
            return;
        }
        var input = World.Input;
        if (input.GetKeyDown(Key.Up, GamepadButton.DPadUp, GameObject)) Focus((_focus + RowCount - 1) % RowCount);
        if (input.GetKeyDown(Key.Down, GamepadButton.DPadDown, GameObject)) Focus((_focus + 1) % RowCount);
        if (input.GetKeyDown(Key.Enter, GamepadButton.South, GameObject)) _rows[_focus].Click();
        else if (input.GetKeyDown(Key.Escape, GamepadButton.East, GameObject)) Close();
    }

    private void Wait(ControlAction action)
    {
        _waitingFor = action;
        _waitFrom = Time.Frame + 1; // the press that chose the row is not the new key
        Focus(action == Controls.Jump ? 0 : 1);
        Show();
    }

    private void TakeNewBinding(ControlAction action)
    {
        var frame = World.Input.Frame;
        if (frame.WasPressed(Key.Escape) || frame.WasPressed(GamepadButton.Start))
        {
            _waitingFor = null;
            Show();
            return;
        }
        foreach (var key in AllKeys)
            if (frame.WasPressed(key) && Controls.Bind(World, action, key))
            {
                Bound();
                return;
            }
        foreach (var pad in AllPads)
            if (frame.WasPressed(pad) && Controls.Bind(World, action, pad))
            {
                Bound();
                return;
            }
    }

    private void Bound()
    {
        _waitingFor = null;
        Changed = true;
        Show();
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();

    private void Focus(int row)
    {
        _focus = row;
        var rect = _rows[row].GetRequiredComponent<RectTransform>();
        cursor.AnchoredPosition = new Vector2(cursor.AnchoredPosition.X, rect.AnchoredPosition.Y);
    }

    // Texts are made here, on a press, never per frame.
    private void Show()
    {
        var english = EnglishText.IsNeeded(World);
        ShowRow(jumpButton, jumpText, Controls.Jump, english);
        ShowRow(strikeButton, strikeText, Controls.Strike, english);
        var clash = Controls.ConflictOf(World, Controls.Jump);
        hintText.Content = _waitingFor is { } action
            ? string.Format(CultureInfo.InvariantCulture, english ? waitingEnglish : waiting, Label(action, english))
            : clash is not null
                ? string.Format(CultureInfo.InvariantCulture, english ? conflictEnglish : conflict, Label(Controls.Jump, english), Label(clash, english))
                : english ? hintEnglish : hint;
        hintText.Color = _waitingFor is null && clash is not null ? conflictColor : normalColor;
    }

    private void ShowRow(Button row, Text text, ControlAction action, bool english)
    {
        var keys = string.Join(" / ", Controls.KeysOf(World, action).Select(key => InputNames.Of(key, World.Language)));
        var pads = string.Join(" / ", Controls.PadsOf(World, action).Select(pad => InputNames.Of(pad, World.Language)));
        var clash = Controls.ConflictOf(World, action) is not null;
        text.Content = string.Create(CultureInfo.InvariantCulture, $"{(clash ? "! " : "")}{Label(action, english)}:  {keys}   {(english ? padWordEnglish : padWord)}: {pads}");
        row.GetRequiredComponent<Image>().Sprite = clash ? conflictRowSprite : rowSprite;
    }

    private static string Label(ControlAction action, bool english) => english ? action.EnglishLabel : action.Label;
}
