namespace Tharvel.Game.Hosting;

/// <summary>A session's own copy of the game's static state, put in place only while that session runs.</summary>
internal sealed class SwappedStatics
{
    private readonly IStaticState _state;
    private readonly object _copy;

    public SwappedStatics(IStaticState state)
    {
        _state = state;
        _copy = state.Fresh();
    }

    /// <summary>Puts the copy in place until the scope ends, when the live state comes back.</summary>
    public Scope Enter()
    {
        _state.Swap(_copy);
        return new Scope(this);
    }

    internal readonly struct Scope(SwappedStatics owner) : IDisposable
    {
        public void Dispose() => owner._state.Swap(owner._copy);
    }
}
