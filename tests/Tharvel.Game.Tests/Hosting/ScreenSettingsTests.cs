using Tharvel.Engine.Scenes;
using Tharvel.Engine.Settings;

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

    private GameSession Start(Screen? screen)
    {
        var devices = screen is null ? SessionDevices.Headless : new SessionDevices(null, null, null, Window: true, Screen: screen);
        var session = GameSession.Start(new SessionPlan(new GameDefinition("First", [typeof(World).Assembly])) { DataDir = _folder.File("data"), Devices = devices, ExtraScenes = new CodeSceneSource().Add("First", _ => { }), Quiet = true });
        return session;
    }

    [Fact]
    public void The_next_window_opens_as_the_player_left_it_and_a_headless_run_keeps_the_choice()
    {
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
}
