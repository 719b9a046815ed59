using Tharvel.Engine.Audio;
using Tharvel.Engine.Storage;

namespace Tharvel.Game.Pause;

/// <summary>
/// The player's sound and music volumes and game speed. They are kept in the store, applied when
/// the game starts, and changed from the pause menu.
/// </summary>
public static class PlayerSettings
{
    private const int FullVolume = 100;

    /// <summary>The game speeds offered, in percent: the window shows the same steps further apart.</summary>
    public static IReadOnlyList<int> GameSpeeds { get; } = [100, 80, 60];

    /// <summary>Applies the stored volumes to the world's audio.</summary>
    public static void Apply(World world)
    {
        if (world.Store is not { } store) return;
        world.Audio.SoundVolume = StoredVolume(world, store, StoreKeys.SoundVolume);
        world.Audio.MusicVolume = StoredVolume(world, store, StoreKeys.MusicVolume);
        world.Time.SpeedPercent = StoredGameSpeed(world, store);
    }

    public static void SetGameSpeed(World world, int percent)
    {
        world.Time.SpeedPercent = percent;
        world.Store?.SetInt(StoreKeys.GameSpeed, world.Time.SpeedPercent);
    }

    // A speed that is not one of those offered is played at full speed, and left for the player's next choice to replace.
    private static int StoredGameSpeed(World world, KeyValueStore store)
    {
        if (!store.HasKey(StoreKeys.GameSpeed)) return GameTime.FullSpeedPercent;
        var percent = store.GetInt(StoreKeys.GameSpeed, int.MinValue);
        if (GameSpeeds.Contains(percent)) return percent;
        world.Log.Warning($"Settings: the stored {StoreKeys.GameSpeed} is not one of {string.Join(", ", GameSpeeds)} %; playing at full speed.");
        return GameTime.FullSpeedPercent;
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
