/*
 * Runs sessions one after another on a single temporary data folder, so that what one stores is
 * what the next reads. Start builds each around an empty scene, with a window when given a Screen
 * and headless when given null. The fake Screen only holds a flag, through which a test sees what
 * the session asked of the window.
 */
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;

namespace Tharvel.Game.Tests.Hosting;

/// <summary>Full screen and the window's size, kept in the save file from one session to the next.</summary>
public sealed class ScreenSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private sealed class Screen : IScreenMode
    {
        public bool FullScreen { get; set; }
    }

    private GameSession Start(Screen? screen, string? inputFile = null)
    {
        var devices = screen is null ? SessionDevices.Headless : new SessionDevices(null, null, null, Window: true, Screen: screen);
        // The same folder for each call is what links the sessions; the scene does nothing, so
        // only the host's own key handling is at work.
        var session = GameSession.Start(new SessionPlan(new GameDefinition("First", [typeof(World).Assembly])) { DataDir = _folder.File("data"), InputFile = inputFile, Devices = devices, ExtraScenes = new CodeSceneSource().Add("First", _ => { }), Quiet = true });
        return session;
    }

    [Fact]
    public void The_next_window_opens_as_the_player_left_it_and_a_headless_run_keeps_the_choice()
    {
        // The block disposes the first session before the next opens the same data folder, which
        // has one owner at a time.
        using (var first = Start(new Screen()))
        {
            Assert.False(ScreenSettings.IsFullScreen(first.World));
            ScreenSettings.SetFullScreen(first.World, true);
            ScreenSettings.KeepWindowSize(first.Store, 960, 540);
        }

        var screen = new Screen();
        using (var second = Start(screen))
        {
            Assert.True(screen.FullScreen);
            Assert.Equal((960, 540), ScreenSettings.StoredWindowSize(second.Store));
        }

        using var headless = Start(null);
        Assert.True(ScreenSettings.IsFullScreen(headless.World));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F11_and_Alt_Enter_switch_the_window_after_their_frame_and_the_choice_is_saved(bool window)
    {
        // Each line gives a frame number and a key, with frames counted from 0, hence the nine
        // steps below.
        File.WriteAllText(_folder.File("keys.txt"), "3 key F11\n6 key Alt+Enter\n8 key F11");
        var screen = window ? new Screen() : null;
        var seen = new List<bool>();
        using var session = Start(screen, _folder.File("keys.txt"));
        for (var frame = 0; frame < 9; frame++)
        {
            session.Step();
            seen.Add(ScreenSettings.IsFullScreen(session.World));
        }

        // After frames 0 to 8: on from 3, off from 6, on again from 8; the window follows where there is one.
        Assert.Equal([false, false, false, true, true, true, false, false, true], seen);
        if (screen is not null) Assert.True(screen.FullScreen);
        // Reads the file while the session is still open, so a value written only on dispose would
        // be missing here.
        var saved = KeyValueStore.ReadOnly(DataFolder.SaveFile(session.DataDir), session.Log);
        Assert.Equal(1, saved.GetInt(ScreenSettings.FullScreenKey)); // written at the switch, not only at the end
    }
}
