namespace Tharvel.Engine.Input;

/// <summary>
/// The keys and pad buttons of named actions ("jump", "strike"). A button that names an action
/// (its <c>Action</c>) is clicked by the action's keys and pad buttons instead of its
/// own, so a player who rebinds an action moves it on every screen at once.
/// </summary>
public sealed class KeyBindings
{
    private readonly Dictionary<string, Binding> _actions = new(StringComparer.Ordinal);

    /// <summary>The actions bound so far, in the order they were first bound.</summary>
    public IReadOnlyCollection<string> Actions => _actions.Keys;

    /// <summary>Binds <paramref name="action"/> to these keys and pad buttons, replacing what it had.</summary>
    public void Set(string action, IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> pads)
    {
        if (!_actions.TryGetValue(action, out var binding)) _actions[action] = binding = new Binding();
        binding.Keys.Clear();
        binding.Keys.AddRange(keys);
        binding.Pads.Clear();
        binding.Pads.AddRange(pads);
    }

    /// <summary>Forgets every binding: each button is clicked by its own keys again.</summary>
    public void Clear() => _actions.Clear();

    /// <summary>The keys of <paramref name="action"/>, or null when it is not bound.</summary>
    public IReadOnlyList<Key>? KeysOf(string action) => _actions.TryGetValue(action, out var b) ? b.Keys : null;

    /// <summary>The pad buttons of <paramref name="action"/>, or null when it is not bound.</summary>
    public IReadOnlyList<GamepadButton>? PadsOf(string action) => _actions.TryGetValue(action, out var b) ? b.Pads : null;

    private sealed class Binding
    {
        public List<Key> Keys { get; } = [];
        public List<GamepadButton> Pads { get; } = [];
    }
}
