namespace Tharvel.Game.Hosting;

/// <summary>
/// What a game keeps in static fields (singletons reached through a static field, registers that
/// outlive scenes), which every session in the process would otherwise share. A replay watched over
/// the game plays in a session of its own with a copy of its own, swapped in around everything that
/// session does, so the replayed run and the game under it never touch each other's.
/// </summary>
public interface IStaticState
{
    /// <summary>A copy holding the state a session starts with.</summary>
    object Fresh();

    /// <summary>Exchanges the live state with <paramref name="copy"/>'s: called twice, it puts everything back.</summary>
    void Swap(object copy);
}
