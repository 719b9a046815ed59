namespace Tharvel.Engine.Core;

/// <summary>
/// The window the game is shown in, as far as the game may change it. The desktop host registers
/// it with the world's services (<c>Services.Find&lt;IScreenMode&gt;()</c>); a headless run has none.
/// </summary>
public interface IScreenMode
{
    /// <summary>The game fills the screen rather than a window; setting it switches at once.</summary>
    bool FullScreen { get; set; }
}
