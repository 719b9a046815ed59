using Tharvel.Engine.Core;

namespace Tharvel.Engine.Input;

/// <summary>Something that presses buttons and keys on the player's behalf: a script file, the built-in player.</summary>
public interface IInputScript
{
    /// <summary>Called at the start of every input phase; presses through <see cref="InputSystem.PressButton"/>, <see cref="InputSystem.PressKey"/> and <see cref="InputSystem.PressPad"/> act in this frame.</summary>
    void Feed(World world);
}

/// <summary>A script file could not be read; the message names the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted presses from a text file, one a line: <c>FRAME button NAME</c> clicks the on-screen button
/// on the object NAME, <c>FRAME key KEY</c> presses a key (<c>Alt+Enter</c>: keys together), <c>FRAME pad NAME</c> presses a gamepad
/// button (South, DPadDown, Start …), <c>FRAME text NAME TEXT</c> types TEXT (the rest of the line) into
/// the text input on the object NAME, <c>FRAME focus lost</c> takes the focus from the window, in the frame FRAME (frames since start, as the event log counts
/// them). Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScriptFile : IInputScript
{
    private enum Kind { Button, Key, Pad, Text, FocusLost }

    private readonly record struct Press(long Frame, Kind Kind, string Target, Key Key = Key.None, GamepadButton Pad = GamepadButton.None, string Text = "");

    private readonly Press[] _presses;
    private int _next;

    private InputScriptFile(Press[] presses) => _presses = presses;

    public int Count => _presses.Length;

    public static InputScriptFile Read(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InputScriptException($"The input script '{path}' can't be read: {e.Message}"); }
        return Parse(lines, path);
    }

    public static InputScriptFile Parse(IReadOnlyList<string> lines, string name = "input")
    {
        var presses = new List<Press>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw Bad(name, i, line, "expected 'FRAME button NAME', 'FRAME key KEY', 'FRAME pad NAME', 'FRAME text NAME TEXT' or 'FRAME focus lost'");
            switch (parts[1])
            {
                case "button":
                    presses.Add(new Press(frame, Kind.Button, parts[2]));
                    break;
                case "key" when ParseChord(parts[2]) is { } chord:
                    foreach (var key in chord) presses.Add(new Press(frame, Kind.Key, "", key));
                    break;
                case "key":
                    throw Bad(name, i, line, $"unknown key '{parts[2]}'");
                case "focus" when parts[2] == "lost":
                    presses.Add(new Press(frame, Kind.FocusLost, ""));
                    break;
                case "focus":
                    throw Bad(name, i, line, "expected 'FRAME focus lost'");
                case "pad" when Enum.TryParse<GamepadButton>(parts[2], ignoreCase: true, out var pad) && pad != GamepadButton.None && Enum.IsDefined(pad):
                    presses.Add(new Press(frame, Kind.Pad, "", Pad: pad));
                    break;
                case "pad":
                    throw Bad(name, i, line, $"unknown gamepad button '{parts[2]}'");
                case "text" when parts[2].Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries) is [var target, var text]:
                    presses.Add(new Press(frame, Kind.Text, target, Text: text));
                    break;
                case "text":
                    throw Bad(name, i, line, "expected 'FRAME text NAME TEXT'");
                default:
                    throw Bad(name, i, line, $"unknown kind '{parts[1]}' (button, key, pad, text or focus)");
            }
        }
        // Stable: presses of one frame keep the file's order.
        return new InputScriptFile([.. presses.OrderBy(p => p.Frame)]);
    }

    public void Feed(World world)
    {
        var frame = world.Time.Frame;
        while (TakeDue(frame, out var p))
            switch (p.Kind)
            {
                case Kind.Key: world.Input.PressKey(p.Key); break;
                case Kind.Pad: world.Input.PressPad(p.Pad); break;
                case Kind.Button: world.Input.PressButton(p.Target); break;
                case Kind.Text: world.Input.TypeInto(p.Target, p.Text); break;
                case Kind.FocusLost: world.Input.LoseFocus(); break;
            }
    }

    /// <summary>
    /// The keys and pad buttons due in <paramref name="frame"/>, pressed in <paramref name="into"/>: what a
    /// replay's viewer takes while it stands in for the game. Other presses have nothing to act on there and are lost.
    /// </summary>
    public void FeedKeys(long frame, InputFrame into)
    {
        while (TakeDue(frame, out var p))
            if (p.Kind == Kind.Key) into.SetKey(p.Key, down: true, pressed: true);
            else if (p.Kind == Kind.Pad) into.PressGamepad(p.Pad);
    }

    private bool TakeDue(long frame, out Press press)
    {
        while (_next < _presses.Length && _presses[_next].Frame <= frame)
        {
            press = _presses[_next++];
            if (press.Frame == frame) return true; // a frame already gone by: the press is lost, as a late press would be
        }
        press = default;
        return false;
    }

    // "Enter", or keys pressed together: "Alt+Enter" (Alt, Ctrl and Shift stand for their left keys).
    private static Key[]? ParseChord(string text)
    {
        var names = text.Split('+');
        var keys = new Key[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var keyName = names[i] switch { "Alt" => nameof(Key.LeftAlt), "Ctrl" => nameof(Key.LeftControl), "Shift" => nameof(Key.LeftShift), var other => other };
            if (!Enum.TryParse(keyName, ignoreCase: true, out keys[i]) || keys[i] == Key.None || !Enum.IsDefined(keys[i])) return null;
        }
        return keys;
    }

    private static InputScriptException Bad(string name, int index, string line, string why) =>
        new($"{name}, line {index + 1}: {why}: '{line}'");
}
