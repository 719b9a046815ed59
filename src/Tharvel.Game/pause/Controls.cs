using Tharvel.Engine.Input;

namespace Tharvel.Game.Pause;

/// <summary>An action the player can rebind: the buttons that name it, and the keys and pad buttons it has unless the player chose others.</summary>
public sealed record ControlAction(string Name, string Label, string EnglishLabel, Key[] DefaultKeys, GamepadButton[] DefaultPads);

/// <summary>
/// The player's keys and pad buttons for jumping and striking. They are kept in the save file
/// (space-separated names under "controls.ACTION.keys" and "controls.ACTION.pads"), applied when the
/// game starts, and changed from the pause menu's controls page. Escape and the pad's Start stay the
/// pause keys and F11 the full-screen key: they cannot be taken.
/// </summary>
public static class Controls
{
    public static ControlAction Jump { get; } = new("jump", "ジャンプ", "Jump", [Key.Up, Key.X], [GamepadButton.South]);

    public static ControlAction Strike { get; } = new("strike", "斬る", "Strike", [Key.Space, Key.Z], [GamepadButton.East, GamepadButton.West]);

    public static IReadOnlyList<ControlAction> All { get; } = [Jump, Strike];

    /// <summary>Keys and pad buttons that keep their own meaning everywhere.</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.F11 or Key.None;

    /// <inheritdoc cref="IsReserved(Key)"/>
    public static bool IsReserved(GamepadButton pad) => pad is GamepadButton.Start or GamepadButton.None;

    /// <summary>Binds every action to the keys kept in the store, or to its defaults.</summary>
    public static void Apply(World world)
    {
        foreach (var action in All)
            world.Input.Bindings.Set(action.Name, Stored(world, action, KeysKey(action), action.DefaultKeys), Stored(world, action, PadsKey(action), action.DefaultPads));
    }

    public static IReadOnlyList<Key> KeysOf(World world, ControlAction action) => world.Input.Bindings.KeysOf(action.Name) ?? action.DefaultKeys;

    public static IReadOnlyList<GamepadButton> PadsOf(World world, ControlAction action) => world.Input.Bindings.PadsOf(action.Name) ?? action.DefaultPads;

    /// <summary>Makes <paramref name="key"/> the action's one key (its pad buttons stay); false for a reserved key.</summary>
    public static bool Bind(World world, ControlAction action, Key key)
    {
        if (IsReserved(key)) return false;
        world.Input.Bindings.Set(action.Name, [key], [.. PadsOf(world, action)]);
        world.Store?.SetString(KeysKey(action), key.ToString());
        return true;
    }

    /// <summary>Makes <paramref name="pad"/> the action's one pad button (its keys stay); false for a reserved button.</summary>
    public static bool Bind(World world, ControlAction action, GamepadButton pad)
    {
        if (IsReserved(pad)) return false;
        world.Input.Bindings.Set(action.Name, [.. KeysOf(world, action)], [pad]);
        world.Store?.SetString(PadsKey(action), pad.ToString());
        return true;
    }

    /// <summary>Every action back to its own keys and pad buttons; the store forgets the player's.</summary>
    public static void ResetToDefaults(World world)
    {
        foreach (var action in All)
        {
            world.Input.Bindings.Set(action.Name, action.DefaultKeys, action.DefaultPads);
            world.Store?.DeleteKey(KeysKey(action));
            world.Store?.DeleteKey(PadsKey(action));
        }
    }

    /// <summary>Another action that shares a key or a pad button with <paramref name="action"/>, or null.</summary>
    public static ControlAction? ConflictOf(World world, ControlAction action)
    {
        foreach (var other in All)
        {
            if (other == action) continue;
            if (KeysOf(world, other).Any(KeysOf(world, action).Contains) || PadsOf(world, other).Any(PadsOf(world, action).Contains)) return other;
        }
        return null;
    }

    private static string KeysKey(ControlAction action) => $"{StoreKeys.ControlsPrefix}{action.Name}.keys";

    private static string PadsKey(ControlAction action) => $"{StoreKeys.ControlsPrefix}{action.Name}.pads";

    // A stored list that does not read as names of the right kind is kept in the store (the next change replaces it) and played as the defaults.
    private static T[] Stored<T>(World world, ControlAction action, string key, T[] defaults) where T : struct, Enum
    {
        if (world.Store is not { } store || !store.HasKey(key)) return defaults;
        var names = store.GetString(key).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new T[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (Enum.TryParse(names[i], ignoreCase: false, out values[i]) && Enum.IsDefined(values[i]) && !IsReservedValue(values[i])) continue;
            world.Log.Warning($"Settings: the stored {key} '{store.GetString(key)}' is not a list of {typeof(T).Name} names; {action.EnglishLabel} keeps its own.");
            return defaults;
        }
        return values.Length > 0 ? values : defaults;
    }

    private static bool IsReservedValue<T>(T value) where T : struct, Enum => value switch
    {
        Key key => IsReserved(key),
        GamepadButton pad => IsReserved(pad),
        _ => false,
    };
}
