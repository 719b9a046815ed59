/*
 * Looks up a key's cap text in a table built once and indexed by the key's numeric value; negative
 * values wrap to huge ones in the uint cast, so they too fall back to the enum's text.
 */
namespace Tharvel.Engine.Input;

/// <summary>The short names of keys as a key cap shows them.</summary>
public static class KeyNames
{
    private static readonly string[] Names = BuildNames();

    /// <summary>"Esc", "Enter", "←", "A", "4" …: what is printed on the key.</summary>
    public static string Of(Key key) => (uint)key < (uint)Names.Length ? Names[(int)key] : key.ToString();

    private static string[] BuildNames()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by count but indexed by value, so a Key value at or past the count would throw and
        // fail the type's initialization.
        var names = new string[keys.Length];
        // Digits come from their distance to D0: D4 gives '0' + 4, "4".
        foreach (var key in keys)
            names[(int)key] = key switch
            {
                Key.Escape => "Esc",
                Key.Backspace => "BS",
                Key.Left => "←",
                Key.Right => "→",
                Key.Up => "↑",
                Key.Down => "↓",
                >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                _ => key.ToString(),
            };
        return names;
    }
}
