using Tharvel.Engine.Core;
using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Settings;

/// <summary>
/// Full screen and the window's size, kept in the store so that the next start opens the window as
/// the player left it. Full screen is switched through the window's <see cref="IScreenMode"/>; a
/// headless run has none and keeps only the player's choice.
/// </summary>
public static class ScreenSettings
{
    /// <summary>1 when the player chose full screen, 0 for a window.</summary>
    public const string FullScreenKey = "fullScreen";

    /// <summary>The window's last size in pixels, restored at the next start.</summary>
    public const string WindowWidthKey = "windowWidth";

    /// <inheritdoc cref="WindowWidthKey"/>
    public const string WindowHeightKey = "windowHeight";

    /// <summary>Switches the window to the stored choice of full screen, when the player made one.</summary>
    public static void Apply(World world)
    {
        if (world.Store is { } store && store.HasKey(FullScreenKey) && world.Services.Find<IScreenMode>() is { } screen)
            screen.FullScreen = store.GetInt(FullScreenKey) != 0;
    }

    /// <summary>Full screen as the window has it, or, with no window, as the player last chose it.</summary>
    public static bool IsFullScreen(World world) =>
        world.Services.Find<IScreenMode>()?.FullScreen ?? world.Store?.GetInt(FullScreenKey) is 1;

    public static void SetFullScreen(World world, bool fullScreen)
    {
        if (world.Services.Find<IScreenMode>() is { } screen) screen.FullScreen = fullScreen;
        world.Store?.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }

    /// <summary>The window size last kept, or zeros when there is none.</summary>
    public static (int Width, int Height) StoredWindowSize(KeyValueStore store) =>
        (store.GetInt(WindowWidthKey), store.GetInt(WindowHeightKey));

    public static void KeepWindowSize(KeyValueStore store, int width, int height)
    {
        store.SetInt(WindowWidthKey, width);
        store.SetInt(WindowHeightKey, height);
    }
}
