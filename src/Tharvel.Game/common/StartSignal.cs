namespace Tharvel.Game.Common;

/// <summary>A flag that opens a scene's skeleton waves: the start banner's or the round curtain's.</summary>
public interface IStartSignal
{
    /// <summary>The scene object the signal sits on.</summary>
    static abstract string ObjectName { get; }

    bool IsUp { get; }
}
