using System.Globalization;

namespace Tharvel.Engine.Input;

/// <summary>Something that presses buttons and keys on the player's behalf: a script file, the built-in player.</summary>
public interface IInputScript
{
    /// <summary>Called at the start of every input phase; presses through <see cref="InputSystem.PressButton"/> and <see cref="InputSystem.PressKey"/> act in this frame.</summary>
    void Feed(World world);
}

/// <summary>A script file could not be read; the message names the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted presses from a text file, one a line: <c>FRAME button NAME</c> clicks the on-screen button
/// on the object NAME, <c>FRAME key KEY</c> presses a key, in the frame FRAME (frames since start, as
/// the event log counts them). Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScriptFile : IInputScript
{
    private readonly (long Frame, bool IsKey, string Button, Key Key)[] _presses;
    private int _next;

    private InputScriptFile((long, bool, string, Key)[] presses) => _presses = presses;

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
        var presses = new List<(long, bool, string, Key)>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw Bad(name, i, line, "expected 'FRAME button NAME' or 'FRAME key KEY'");
            switch (parts[1])
            {
                case "button":
                    presses.Add((frame, false, parts[2], Key.None));
                    break;
                case "key" when Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) && key != Key.None:
                    presses.Add((frame, true, "", key));
                    break;
                case "key":
                    throw Bad(name, i, line, $"unknown key '{parts[2]}'");
                default:
                    throw Bad(name, i, line, $"unknown kind '{parts[1]}' (button or key)");
            }
        }
        // Stable: presses of one frame keep the file's order.
        return new InputScriptFile([.. presses.OrderBy(p => p.Item1)]);
    }

    public void Feed(World world)
    {
        var frame = world.Time.Frame;
        while (_next < _presses.Length && _presses[_next].Frame <= frame)
        {
            var p = _presses[_next++];
            if (p.Frame < frame) continue; // a frame already gone by: the press is lost, as a late press would be
            if (p.IsKey) world.Input.PressKey(p.Key);
            else world.Input.PressButton(p.Button);
        }
    }

    private static InputScriptException Bad(string name, int index, string line, string why) =>
        new($"{name}, line {index + 1}: {why}: '{line}'");
}
