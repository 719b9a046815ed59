using Tharvel.Engine.Storage;

namespace Tharvel.Game.Pause;

/// <summary>
/// The player's sound and music volumes. They are kept in the store, applied when the game starts,
/// and changed from the pause menu.
/// </summary>
public static class PlayerSettings
{
    private const int FullVolume = 100;

    /// <summary>Applies the stored volumes to the world's audio.</summary>
    public static void Apply(World world)
    {
        if (world.Store is not { } store) return;
        world.Audio.SoundVolume = StoredVolume(world, store, StoreKeys.SoundVolume);
        world.Audio.MusicVolume = StoredVolume(world, store, StoreKeys.MusicVolume);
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
