using System.Globalization;
using Tharvel.Engine;
using Tharvel.Engine.Storage;
using Tharvel.Game.Common;

namespace Tharvel.Game.Pause;

/// <summary>
/// The player's own settings: the sound and music volumes and full screen. They are kept in the store,
/// applied when the game starts, and changed from the pause menu (full screen also by F11).
/// </summary>
public static class PlayerSettings
{
    private const int FullVolume = 100;

    /// <summary>Applies the stored settings to the world's audio and, when there is a window, its screen mode.</summary>
    public static void Apply(World world)
    {
        if (world.Store is not { } store) return;
        world.Audio.SoundVolume = StoredVolume(world, store, StoreKeys.SoundVolume);
        world.Audio.MusicVolume = StoredVolume(world, store, StoreKeys.MusicVolume);
        if (store.HasKey(StoreKeys.FullScreen) && world.Services.Find<IScreenMode>() is { } screen)
            screen.FullScreen = store.GetInt(StoreKeys.FullScreen) != 0;
    }

    public static void SetSoundVolume(World world, float volume)
    {
        world.Audio.SoundVolume = volume;
        world.Store?.SetInt(StoreKeys.SoundVolume, Percent(world.Audio.SoundVolume));
    }

    public static void SetMusicVolume(World world, float volume)
    {
        world.Audio.MusicVolume = volume;
        world.Store?.SetInt(StoreKeys.MusicVolume, Percent(world.Audio.MusicVolume));
    }

    /// <summary>Full screen as the window has it, or, with no window, as the player last chose it.</summary>
    public static bool IsFullScreen(World world) =>
        world.Services.Find<IScreenMode>()?.FullScreen ?? world.Store?.GetInt(StoreKeys.FullScreen) is 1;

    public static void SetFullScreen(World world, bool fullScreen)
    {
        if (world.Services.Find<IScreenMode>() is { } screen) screen.FullScreen = fullScreen;
        world.Store?.SetInt(StoreKeys.FullScreen, fullScreen ? 1 : 0);
    }

    private static int Percent(float volume) => (int)MathF.Round(volume * FullVolume);

    // A value out of range or of the wrong kind is left in the store (the player's next change replaces it) and played as the nearest good one.
    private static float StoredVolume(World world, KeyValueStore store, string key)
    {
        if (!store.HasKey(key)) return 1f;
        var percent = store.GetInt(key, int.MinValue);
        if (percent is >= 0 and <= FullVolume) return percent / (float)FullVolume;
        var used = percent == int.MinValue ? FullVolume : Math.Clamp(percent, 0, FullVolume);
        world.Log.Warning($"Settings: the stored {key} is not a whole percent from 0 to 100; playing at {used.ToString(CultureInfo.InvariantCulture)} %.");
        return used / (float)FullVolume;
    }
}
