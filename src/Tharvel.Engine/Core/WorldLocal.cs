namespace Tharvel.Engine.Core;

/// <summary>
/// The value behind a static member that must not be shared between worlds: a register that outlives
/// scenes, a single instance reached through its class. Each world keeps its own, reached through the
/// world running on this thread (<see cref="World.Running"/>), so a replay watched over the game, a
/// verifier's run and every test play with their own, and a new world starts from the default.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int _slot = World.NewLocalSlot();

    /// <exception cref="InvalidOperationException">No world runs on this thread.</exception>
    public T Value
    {
        get => Running.Local<T>(_slot).Value!;
        set => Running.Local<T>(_slot).Value = value;
    }

    private static World Running =>
        World.Running ?? throw new InvalidOperationException("A value kept per world was reached with no world running on this thread.");
}
