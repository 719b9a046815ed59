using System.Runtime.CompilerServices;

namespace Tharvel.Engine.Core;

// Which world's code runs on this thread, and the values that world keeps for static members (WorldLocal).
public sealed partial class World
{
    [ThreadStatic] private static World? t_running;
    [ThreadStatic] private static int t_entries;
    private static int s_localSlots;

    private object?[] _locals = [];

    /// <summary>
    /// The world whose code runs on this thread: inside one of its frames, draws, builds or its
    /// shutdown, that world; between them, the world that ran last here at the outermost level (none
    /// once it has shut down), so that code outside a frame, such as a test, reaches the world it plays.
    /// A world run inside another's frame (a replay watched over the game) hands the thread back when it returns.
    /// </summary>
    public static World? Running => t_running;

    /// <summary>Makes this world the one running on this thread until the entry is disposed.</summary>
    public Entry Enter()
    {
        var entry = new Entry(t_running);
        t_running = this;
        t_entries++;
        return entry;
    }

    /// <summary>A world's turn on the thread: nested in another's, it gives the thread back to that one.</summary>
    public readonly struct Entry(World? outer) : IDisposable
    {
        public void Dispose()
        {
            if (--t_entries > 0) t_running = outer;
        }
    }

    // A world that has shut down runs nothing more: outside every entry, the thread is left without one.
    private void LeaveThread()
    {
        if (t_entries == 0 && t_running == this) t_running = null;
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref s_localSlots) - 1;

    /// <summary>This world's value of the world-local in <paramref name="slot"/>, made on first use.</summary>
    internal StrongBox<T> Local<T>(int slot)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, 2 * _locals.Length));
        return (StrongBox<T>)(_locals[slot] ??= new StrongBox<T>());
    }
}
