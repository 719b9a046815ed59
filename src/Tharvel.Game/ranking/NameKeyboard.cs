using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;

namespace Tharvel.Game.Ranking;

/// <summary>
/// An on-screen keyboard for the board's name field, for a player with a pad or a mouse alone: pages of
/// keys (hiragana, katakana, Latin letters, digits and symbols) that the tabs or the shoulder buttons
/// (Tab on a keyboard) switch, moved over with the d-pad or the stick; south types the focused key, east
/// deletes, Start or "done" closes it with the name kept. Each key types through the field, so the
/// field's rules refuse what they refuse, and the field's reason shows under the name. Text typed on a
/// real keyboard goes straight into the field and closes this one.
/// </summary>
public sealed class NameKeyboard : Component, IUpdate
{
    /// <summary>A page's rows, separated by spaces (the space itself has a key of its own).</summary>
    private const char RowSeparator = ' ';
    private const float MaxKeyWidth = 96f;
    private const float MaxKeyHeight = 64f;
    private const float KeyGap = 6f;

    public InputField field = null!;
    /// <summary>Where the keys of a page are laid out, in rows filling its width.</summary>
    public RectTransform grid = null!;
    /// <summary>The key that the grid's keys are copies of: a button with a <see cref="NameKey"/> and a text label.</summary>
    public GameObject keyTemplate = null!;
    public Text preview = null!;
    public Text status = null!;
    public ButtonNavigation navigation = null!;
    public List<string> pages = [];
    /// <summary>The keys that show the pages; the one of the page shown is tinted.</summary>
    public List<NameKey> tabs = [];
    public Color shownTabColor = new(1f, 0.878f, 0.541f);
    public string countFormat = "{0}/{1}文字";
    public string countFormatEnglish = "{0}/{1} characters";

    private readonly List<NameKey> _keys = [];
    private int _page;
    private string? _shownText;
    private string? _shownRefusal;

    /// <summary>Opens over the board with the page last shown; a pad player finds the focus on a key at once.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        field.IsFocused = true;
        ShowPage(_page);
        if (World.Input.LastDevice == InputDeviceKind.Gamepad && FirstKey() is { } key) navigation.Focus(key.Button);
        _shownText = null;
        Refresh();
    }

    /// <summary>Bound to "done" and Start: closes with the name kept.</summary>
    public void Done() => GameObject.SetActive(false);

    /// <summary>Bound to the delete key and the pad's east button.</summary>
    public void Delete() => field.DeleteLast();

    public void Update()
    {
        var input = World.Input;
        var typed = input.Frame.TypedText;
        if (typed.Length > 0)
        {
            // A real keyboard: the field takes it (this frame's text too, when a click on a key took the field's focus) and this keyboard steps aside.
            if (!field.IsFocused) field.Type(typed.ToString());
            field.IsFocused = true;
            Done();
            return;
        }
        if (input.Frame.WasPressed(GamepadButton.LeftShoulder) && World.UI.IsOnTop(GameObject)) ShowPage(_page - 1);
        else if (input.GetKeyDown(Key.Tab, GamepadButton.RightShoulder, GameObject)) ShowPage(_page + 1);
        Refresh();
    }

    /// <summary>Called by a key: types its character, or shows its page.</summary>
    internal void Pressed(NameKey key)
    {
        if (key.page >= 0) ShowPage(key.page);
        else field.Type(key.character);
        Refresh();
    }

    private void ShowPage(int page)
    {
        if (pages.Count == 0) return;
        var focusedIndex = navigation.Focused?.GetComponent<NameKey>() is { page: < 0 } focused ? _keys.IndexOf(focused) : -1;
        _page = (page % pages.Count + pages.Count) % pages.Count;
        var rows = pages[_page].Split(RowSeparator, StringSplitOptions.RemoveEmptyEntries);
        var columns = 1;
        foreach (var row in rows) columns = Math.Max(columns, InputField.CharacterCount(row));
        var area = grid.SizeDelta;
        var width = Math.Min(MaxKeyWidth, area.X / columns);
        var height = Math.Min(MaxKeyHeight, area.Y / Math.Max(1, rows.Length));
        var used = 0;
        for (var r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            var c = 0;
            for (var i = 0; i < row.Length; i += StringInfo.GetNextTextElementLength(row, i), c++)
            {
                var key = KeyAt(used++);
                key.character = row.Substring(i, StringInfo.GetNextTextElementLength(row, i));
                key.label.Content = key.character;
                var rect = key.GetRequiredComponent<RectTransform>();
                rect.SizeDelta = new Vector2(width - KeyGap, height - KeyGap);
                rect.AnchoredPosition = new Vector2((c - (columns - 1) / 2f) * width, ((rows.Length - 1) / 2f - r) * height);
                key.GameObject.SetActive(true);
            }
        }
        for (var i = used; i < _keys.Count; i++) _keys[i].GameObject.SetActive(false);
        foreach (var tab in tabs) tab.Button.NormalColor = tab.page == _page ? shownTabColor : Color.White;
        // The focus stays where it was on the grid, or on the last key of a shorter page.
        if (focusedIndex >= 0) navigation.Focus(_keys[Math.Min(focusedIndex, used - 1)].Button);
    }

    private NameKey KeyAt(int index)
    {
        while (_keys.Count <= index) _keys.Add(Instantiate(keyTemplate, grid.Transform).GetRequiredComponent<NameKey>());
        return _keys[index];
    }

    private NameKey? FirstKey() => _keys.Count > 0 && _keys[0].GameObject.ActiveSelf ? _keys[0] : null;

    // Texts are made when the name or the refusal changes, never per frame.
    private void Refresh()
    {
        if (ReferenceEquals(_shownText, field.Text) && ReferenceEquals(_shownRefusal, field.Refusal)) return;
        _shownText = field.Text;
        _shownRefusal = field.Refusal;
        preview.Content = field.Text + "_";
        status.Content = field.Refusal ?? string.Format(CultureInfo.InvariantCulture,
            EnglishText.IsNeeded(World) ? countFormatEnglish : countFormat, InputField.CharacterCount(field.Text), field.CharacterLimit);
    }
}

/// <summary>A key of the <see cref="NameKeyboard"/>: types its character, or, with a page, shows that page.</summary>
public sealed class NameKey : Component
{
    public string character = "";
    /// <summary>The page this key shows; -1 for a key that types.</summary>
    public int page = -1;
    /// <summary>The key's caption; a typing key shows its character.</summary>
    public Text label = null!;

    private Button? _button;

    public Button Button => _button ??= GetRequiredComponent<Button>();

    /// <summary>Bound to the key's button.</summary>
    public void Press()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<NameKeyboard>() is { } keyboard)
            {
                keyboard.Pressed(this);
                return;
            }
    }
}
