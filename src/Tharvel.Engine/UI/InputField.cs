using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>
/// A one-line text input: a click on it gives it the focus (a click elsewhere takes it away); while
/// focused it takes the typed text, input-method text included, and Backspace removes the last character.
/// It draws its text (or the placeholder when empty) and a blinking caret at the end. A character
/// that <see cref="Check"/> refuses is not typed, and <see cref="Refusal"/> says why.
/// </summary>
public sealed class InputField : Graphic, IUpdate
{
    private const float Padding = 14f;
    private const float CaretWidth = 2f;

    private string _text = "";
    private string? _measuredText;
    private float _textWidth;
    private long _blinkStartFrame;

    /// <summary>The content.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the content is empty.</summary>
    public string Placeholder { get; set; } = "";

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>The most characters typing may reach (a character being what the reader sees as one); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Seconds the caret stays shown, then hidden.</summary>
    public float CaretBlinkSeconds { get; set; } = 0.5f;

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Why the text that typing one more character would make is refused, or null to take it (within
    /// <see cref="CharacterLimit"/>, which holds all the same).
    /// </summary>
    public Func<string, string?>? Check { get; set; }

    /// <summary>Why a character of the latest typing was refused; null after a typing with none refused, or a deletion.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Takes the typed text; set by a click on the field, or by code.</summary>
    public bool IsFocused { get; set; }

    public void Update()
    {
        var frame = World.Input.Frame;
        if (frame.PointerPressed && frame.PointerPosition is { } pointer)
        {
            var focused = Interactable && HitsMe(World.UI.GraphicAt(pointer));
            if (focused && !IsFocused) _blinkStartFrame = World.Time.Frame;
            IsFocused = focused;
        }
        if (!Interactable) IsFocused = false;
        if (!IsFocused) return;
        if (frame.TypedText.Length > 0) Type(frame.TypedText.ToString());
        if (frame.WasPressed(Key.Backspace)) DeleteLast();
    }

    private bool HitsMe(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    /// <summary>Types <paramref name="added"/> at the end, as a person typing it would: each character the field refuses is left out.</summary>
    public void Type(string added)
    {
        var text = _text;
        string? refusal = null;
        for (var i = 0; i < added.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(added, i);
            if (!char.IsControl(added[i]))
            {
                // Measured with what is already there: a combining mark joins the last character instead of adding one.
                var longer = string.Concat(text, added.AsSpan(i, length));
                var refused = Check is null ? null : Check(longer);
                if (refused is not null) refusal = refused;
                else if (CharacterLimit <= 0 || CharacterCount(longer) <= CharacterLimit) text = longer;
            }
            i += length;
        }
        Refusal = refusal;
        Edited(text);
    }

    /// <summary>Removes the last character, as Backspace does.</summary>
    public void DeleteLast()
    {
        Refusal = null;
        if (_text.Length == 0) return;
        var lastStart = 0;
        for (var i = 0; i < _text.Length; i += StringInfo.GetNextTextElementLength(_text, i)) lastStart = i;
        Edited(_text[..lastStart]);
    }

    private void Edited(string text)
    {
        _text = text;
        _blinkStartFrame = World.Time.Frame; // the caret stays in sight while typing
    }

    /// <summary>The characters of <paramref name="text"/> as a reader counts them: a surrogate pair or a letter with its marks is one.</summary>
    public static int CharacterCount(string text)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) count++;
        return count;
    }

    internal override void Draw(DrawList list, Rect r)
    {
        var empty = _text.Length == 0;
        var shown = empty ? Placeholder : _text;
        if (shown.Length > 0)
        {
            ref var c = ref list.Add(DrawKind.Text);
            c.Position = new Vector2(r.X + Padding, DrawList.CanvasHeight - r.YMax);
            c.Size = new Vector2(System.Math.Max(0f, r.Width - 2 * Padding), r.Height);
            c.Text = shown;
            c.FontSize = FontSize;
            c.Color = empty ? PlaceholderColor : Color;
            c.Align = TextAlign.Left;
            c.VerticalAlign = TextVerticalAlign.Middle;
        }
        if (CaretShown) DrawCaret(list, r);
    }

    private bool CaretShown
    {
        get
        {
            if (!IsFocused || !Interactable) return false;
            var halfPeriodFrames = System.Math.Max(1L, (long)(CaretBlinkSeconds * GameTime.FramesPerSecond));
            return (World.Time.Frame - _blinkStartFrame) / halfPeriodFrames % 2 == 0;
        }
    }

    private void DrawCaret(DrawList list, Rect r)
    {
        if (!ReferenceEquals(_measuredText, _text))
        {
            _measuredText = _text;
            _textWidth = _text.Length == 0 ? 0f : World.UI.Measurer.Measure(_text, FontSize).X;
        }
        var height = FontSize * 1.2f;
        var x = System.Math.Min(r.X + Padding + _textWidth, r.XMax - Padding);
        ref var c = ref list.Add(DrawKind.Quad);
        c.Position = new Vector2(x, DrawList.CanvasHeight - (r.Center.Y + height / 2));
        c.Size = new Vector2(CaretWidth, height);
        c.Uv = new Vector4(0, 0, 1, 1);
        c.Color = Color;
    }

    internal override void LiveChanged(bool live)
    {
        if (!live) IsFocused = false;
    }
}
