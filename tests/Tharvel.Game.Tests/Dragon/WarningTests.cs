/*
 * Follows the director from the last spent wave to the dragon's reveal. Once all four wave flags
 * are up, its clock brings the warning at 3 s, blinks the second banner between 4 and 6.5 s and
 * starts the preview at 7 s; the preview's end then brings back the main camera and the wipe that
 * shows the dragon. Tests compare snapshots taken by LookOf with fixed looks, either from
 * Timetable or from ExpectedAt.
 */
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

public sealed class WarningTests
{
    /// <summary>What the director shows at a moment of warning time.</summary>
    public sealed record Look(bool Banner1, bool Banner2, bool WarningSound, bool StageMusic, bool SoundOff, bool Preview);

    private static readonly Look Waves = new(false, false, false, true, false, false);
    private static readonly Look Shown = new(true, true, true, false, true, false);
    /// <summary>
    /// Only the second banner blinks; the first one and the sound stay on.
    /// </summary>
    private static readonly Look Blinked = Shown with { Banner2 = false };
    private static readonly Look Previewing = new(false, false, true, false, true, true);

    /// <summary>
    /// Samples keep at least 0.1 s away from a change, so frame rounding can't tip them; the exact
    /// boundaries have their own test.
    /// </summary>
    public static TheoryData<float, Look> Timetable => new()
    {
        { 2.9f, Waves },
        { 3.1f, Shown },
        { 3.9f, Shown },
        { 4.2f, Blinked },
        { 4.7f, Shown },
        { 5.2f, Blinked },
        { 5.7f, Shown },
        { 6.2f, Blinked },
        { 6.7f, Shown },
        { 7.1f, Previewing },
        { 9f, Previewing },
    };

    [Theory, MemberData(nameof(Timetable))]
    public void The_warning_runs_to_its_timetable_for_every_kit(float seconds, Look expected)
    {
        foreach (var kit in (ReadOnlySpan<Kit>)[Kit.Stage, Kit.Endless, Kit.EndlessNext])
        {
            using var play = new Encounter(kit);
            play.SpendAllWaves();
            play.Seconds(seconds);

            Assert.Equal(expected, LookOf(play));
            Assert.Equal(expected.Preview, play.Director.d_f);
            Assert.Equal(expected.Preview, play.SubCam.ActiveSelf);
            Assert.Equal(!expected.Preview, play.MainCam.ActiveSelf);
            Assert.Equal(expected.Preview, play.DragonPre.ActiveSelf);
            // Still down at 9 s, because the panel starts to slide only 2.5 s into the preview, at
            // about 9.5 s.
            Assert.False(play.Director.dragon_f);
            Assert.Empty(play.Host.Errors);
        }
    }

    /// <summary>Each boundary is reached exactly: the new state holds in that frame, not one frame earlier.</summary>
    [Theory]
    [InlineData(3f, nameof(Look.SoundOff))]
    [InlineData(4f, nameof(Look.Banner2))]
    [InlineData(4.5f, nameof(Look.Banner2))]
    [InlineData(6.5f, nameof(Look.Banner2))]
    [InlineData(7f, nameof(Look.Preview))]
    public void At_a_boundary_exactly_the_next_state_begins(float boundary, string changing)
    {
        using var play = new Encounter(Kit.Endless);
        play.SpendAllWaves();
        // The director passes through the earlier stages by itself, and only its clock is moved
        // afterwards.
        play.Seconds(boundary - 0.5f);
        var oneBefore = Encounter.OneFrameBefore(boundary);
        // Set two frames short: the first step lands one frame before the boundary and the second
        // exactly on it, with single-precision rounding already allowed for.
        KitScenes.SetSceneField(play.Director, "time", Encounter.OneFrameBefore(oneBefore));

        play.Step();
        var before = LookOf(play);
        play.Step();
        var at = LookOf(play);

        Assert.NotEqual(Read(before, changing), Read(at, changing));
        Assert.Equal(ExpectedAt(boundary), at);
    }

    [Theory]
    [InlineData(Kit.Stage, 0)]
    [InlineData(Kit.Stage, 3)]
    [InlineData(Kit.Endless, 1)]
    [InlineData(Kit.EndlessNext, 2)]
    [InlineData(Kit.EndlessNext, 3)]
    public void Warning_time_runs_only_while_all_four_waves_are_spent(Kit kit, int lastSpawner)
    {
        using var play = new Encounter(kit);
        for (var i = 0; i < 4; i++)
            if (i != lastSpawner) play.SpendWaves(i);
        // Far beyond the 7 s of the whole timetable, so a clock that ran on three waves would
        // show.
        play.Seconds(20f);
        Assert.Equal(Waves, LookOf(play));
        Assert.Empty(play.Flags());

        play.SpendWaves(lastSpawner);
        // Counted from the last wave: nothing at 2.9 s, the warning by 3.1 s. Time kept from the
        // wait would have raised sound_off at once.
        play.Seconds(2.9f);
        Assert.False(play.Director.sound_off);
        play.Seconds(0.2f);
        Assert.True(play.Director.sound_off);
        Assert.Equal(["sound_off"], play.Flags());
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void Once_the_preview_is_done_the_main_view_returns_and_the_wipe_reveals_the_dragon_once(Kit kit)
    {
        // A panel already right of −18 ends the cut-in in the first frame of the preview phase.
        using var play = new Encounter(kit, new EncounterLayout { PreviewFadeX = -18f, Fade2X = -60f });
        play.SpendAllWaves();
        play.Seconds(6.9f);
        while (!play.Director.d_f) play.Step();
        Assert.True(play.SubCam.ActiveSelf);
        Assert.Equal(-60f, play.Fade2.Transform.Position.X);

        // The director acts on the preview's end a frame after it at the earliest.
        var framesToMainView = 0;
        while (!play.MainCam.ActiveSelf) { play.Step(); framesToMainView++; }
        Assert.InRange(framesToMainView, 1, 2);
        Assert.True(play.PreviewDone);
        Assert.False(play.SubCam.ActiveSelf);
        Assert.True(play.Fade2.ActiveSelf);

        // The wipe moves in the same frame that brings the main view back, so the first value is
        // already −62, not −60.
        var xs = new List<float> { play.Fade2.Transform.Position.X };
        for (var frame = 0; frame < 10; frame++)
        {
            // The bound is strict: at −72 the dragon is still hidden and the wipe takes one more
            // step, to −74, where it rests and the dragon shows.
            Assert.Equal(xs[^1] < -72f, play.Dragon.ActiveSelf);
            play.Step();
            xs.Add(play.Fade2.Transform.Position.X);
            Assert.True(play.MainCam.ActiveSelf);
        }
        Assert.Equal([-62f, -64f, -66f, -68f, -70f, -72f, -74f, -74f, -74f, -74f, -74f], xs);
        Assert.True(play.Dragon.ActiveSelf);
        Assert.True(play.Director.dragon_f);
        Assert.Equal(["sound_off", "d_f", "dragon_preview_f", "dragon_f"], play.Flags());

        // A dragon that the scene hides again stays hidden: the reveal happens once.
        play.Dragon.SetActive(false);
        play.Step(5);
        Assert.False(play.Dragon.ActiveSelf);
        Assert.True(play.Director.dragon_f);
    }

    [Theory]
    [InlineData(ObjectNames.GoldSpawner, nameof(Warning_Endless_Next))]
    [InlineData(ObjectNames.DragonPreview, nameof(Warning_Endless_Next))]
    [InlineData(ObjectNames.Warning, nameof(Boss_Endless_Next))]
    public void A_missing_scene_object_stops_its_reader_with_one_error_naming_it(string hidden, string reader)
    {
        // A kit that finds its objects by name is needed here, as the Stage kit's readers are
        // handed their references directly.
        using var play = new Encounter(Kit.EndlessNext, new EncounterLayout { Hidden = hidden, BreathSpawnerActive = true });
        play.Reveal();
        play.SpendAllWaves();
        play.Seconds(10f);

        // Filtered by reader, since others may miss the same object; a single match over 10 s
        // means that the failed look-up isn't reported again each frame.
        var error = Assert.Single(play.Host.Errors, e => e.Contains(reader, StringComparison.Ordinal));
        Assert.Contains($"'{hidden}'", error);
        // The clock would have passed 7 s by now. In the last case the director's own object is
        // the inactive one.
        Assert.False(play.Director.d_f);
    }

    private static Look LookOf(Encounter play) => new(
        play.Banner1.ActiveSelf, play.Banner2.ActiveSelf, play.WarningSound.ActiveSelf,
        play.StageSound.ActiveSelf, play.Director.sound_off, play.Director.d_f);

    /// <summary>
    /// Names other than the first two read Preview, so a boundary row on another part needs its own
    /// arm.
    /// </summary>
    private static bool Read(Look look, string part) => part switch
    {
        nameof(Look.SoundOff) => look.SoundOff,
        nameof(Look.Banner2) => look.Banner2,
        _ => look.Preview,
    };

    /// <summary>
    /// Each blink includes its start and excludes its end: at 4 s the second banner is off, at 4.5
    /// s it is on again, and from 6.5 s it stays on until 7 s.
    /// </summary>
    private static Look ExpectedAt(float time) => time switch
    {
        < 3f => Waves,
        >= 7f => Previewing,
        _ => (time >= 4f && time < 4.5f) || (time >= 5f && time < 5.5f) || (time >= 6f && time < 6.5f) ? Blinked : Shown,
    };
}
