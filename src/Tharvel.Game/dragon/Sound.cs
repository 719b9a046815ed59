using Tharvel.Engine.Audio;

namespace Tharvel.Game.Dragon;

/// <summary>
/// Silences its object's music for the rest of the scene once the director cuts the music, by
/// removing the object's audio source.
/// </summary>
public abstract class MusicSilencer<TDirector> : EncounterPart<TDirector>, IUpdate where TDirector : WarningDirector
{
    private protected override void Begin() => LinkDirector();

    public void Update()
    {
        if (!script1.sound_off || GetComponent<AudioSource>() is not { } music) return;
        music.Stop(); // removal waits for the end of the frame; the music stops now
        World.Destroy(music);
    }
}

public sealed class Sound : MusicSilencer<Warning3>;

/// <summary>A twin of <see cref="Sound"/>.</summary>
public sealed class Sound1 : MusicSilencer<Warning3>;

public sealed class Sound_Endless_Next : MusicSilencer<Warning_Endless_Next>;
