using Tharvel.Engine.Localization;

namespace Tharvel.Engine.Input;

/// <summary>
/// Keys and pad buttons as a player reads them, in English or Japanese: "Space" / 「スペース」,
/// "South" / 「下ボタン」. Pad buttons are named by their place on the pad, since their labels differ
/// from one layout to the next. Every name is made once, so naming allocates nothing.
/// </summary>
public static class InputNames
{
    private static readonly string[] EnglishKeys = KeyNames(japanese: false);
    private static readonly string[] JapaneseKeys = KeyNames(japanese: true);

    private static readonly string[] EnglishPads =
        ["", "South", "East", "West", "North", "Left shoulder", "Right shoulder", "D-pad left", "D-pad right", "D-pad up", "D-pad down", "Start", "Back"];

    // Japanese players name the face buttons by their place (下・右・左・上ボタン) and the d-pad 十字キー.
    private static readonly string[] JapanesePads =
        ["", "下ボタン", "右ボタン", "左ボタン", "上ボタン", "Lボタン", "Rボタン", "十字キー左", "十字キー右", "十字キー上", "十字キー下", "スタート", "バック"];

    public static string Of(Key key, SystemLanguage language) =>
        (language == SystemLanguage.Japanese ? JapaneseKeys : EnglishKeys)[(int)key];

    public static string Of(GamepadButton button, SystemLanguage language) =>
        (language == SystemLanguage.Japanese ? JapanesePads : EnglishPads)[(int)button];

    private static string[] KeyNames(bool japanese)
    {
        var names = new string[Enum.GetValues<Key>().Length];
        foreach (var key in Enum.GetValues<Key>())
            names[(int)key] = key switch
            {
                Key.None => "",
                Key.Space => japanese ? "スペース" : "Space",
                Key.Enter => japanese ? "エンター" : "Enter",
                Key.Escape => "Esc",
                Key.Backspace => japanese ? "BackSpace" : "Backspace",
                Key.Left => japanese ? "←" : "Left",
                Key.Right => japanese ? "→" : "Right",
                Key.Up => japanese ? "↑" : "Up",
                Key.Down => japanese ? "↓" : "Down",
                >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
                Key.LeftShift => japanese ? "左Shift" : "Left Shift",
                Key.RightShift => japanese ? "右Shift" : "Right Shift",
                Key.LeftControl => japanese ? "左Ctrl" : "Left Ctrl",
                Key.RightControl => japanese ? "右Ctrl" : "Right Ctrl",
                Key.LeftAlt => japanese ? "左Alt" : "Left Alt",
                Key.RightAlt => japanese ? "右Alt" : "Right Alt",
                _ => key.ToString(), // letters, F1-F12, Tab
            };
        return names;
    }
}
