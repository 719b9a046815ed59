using Tharvel.Engine.Localization;

namespace Tharvel.Engine.Input;

/// <summary>
/// Keys and pad buttons as a player reads them in a sentence or a list, in English or Japanese:
/// "Space" / 「スペース」, "South" / 「下ボタン」. Pad buttons are named by their place on the pad, since
/// their labels differ from one layout to the next; a key without a word of its own goes by its key
/// cap (<see cref="KeyNames"/>). Every name is a constant, so naming allocates nothing.
/// </summary>
public static class InputNames
{
    private static readonly string[] EnglishPads =
        ["", "South", "East", "West", "North", "Left shoulder", "Right shoulder", "D-pad left", "D-pad right", "D-pad up", "D-pad down", "Start", "Back"];

    // Japanese players name the face buttons by their place (下・右・左・上ボタン) and the d-pad 十字キー.
    private static readonly string[] JapanesePads =
        ["", "下ボタン", "右ボタン", "左ボタン", "上ボタン", "Lボタン", "Rボタン", "十字キー左", "十字キー右", "十字キー上", "十字キー下", "スタート", "バック"];

    public static string Of(Key key, SystemLanguage language) => language == SystemLanguage.Japanese
        ? key switch
        {
            Key.Space => "スペース",
            Key.Enter => "エンター",
            Key.Backspace => "BackSpace",
            Key.LeftShift => "左Shift",
            Key.RightShift => "右Shift",
            Key.LeftControl => "左Ctrl",
            Key.RightControl => "右Ctrl",
            Key.LeftAlt => "左Alt",
            Key.RightAlt => "右Alt",
            _ => KeyNames.Of(key), // the arrows as 「↑」, letters, digits, Esc, F1-F12
        }
        : key switch
        {
            Key.Backspace => "Backspace",
            Key.Left => "Left",
            Key.Right => "Right",
            Key.Up => "Up",
            Key.Down => "Down",
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            _ => KeyNames.Of(key), // Space, Enter, Esc, letters, digits, F1-F12
        };

    public static string Of(GamepadButton button, SystemLanguage language) =>
        (language == SystemLanguage.Japanese ? JapanesePads : EnglishPads)[(int)button];
}
