/*
 * Plays scenes headless and works the pause menu as a player would, by keys, pad buttons and the
 * pointer. Start replaces the world's input device with one that a test loads with a single frame
 * of input, and Press loads it and steps, so each press lasts one poll. Clicks are recorded by
 * object name, which shows what a key really reached. Tests of kept settings run two sessions on
 * one folder, the first disposed before the second starts. Story and Play serve the comparison of
 * a paused run with an unbroken one.
 */
using System.Text.RegularExpressions;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Input;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;
using Tharvel.Game.Pause;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Pause;

/// <summary>The pause menu over the playing scenes of the content: opening and closing, a paused run, its settings, the way out.</summary>
[Collection(AllocationsMeasured.Collection)]
public sealed partial class PauseMenuTests : IDisposable
{
    /// <summary>
    /// Only tests that need stored settings pass this folder on; a new one for each test keeps one
    /// test's save file out of another's.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Presses what the test sets on the next poll: pad buttons, keys, the pointer.</summary>
    private sealed class Device : IInputDevice
    {
        public Action<InputFrame>? Next;

        public void Poll(InputFrame frame)
        {
            // Clearing the action after its poll makes each press last one frame; left in place it
            // would press again on the next step.
            Next?.Invoke(frame);
            Next = null;
        }
    }

    private static (HeadlessHost Host, Device Device, List<string> Clicks) Start(string scene, string? dataDir = null, int seed = 1, string language = "en")
    {
        var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, Seed = seed, DataDir = dataDir, Language = language });
        var device = new Device();
        // Takes over from whatever device the host set, so from here on device presses come only
        // from what a test puts in Next.
        host.World.Input.Device = device;
        var clicks = new List<string>();
        // Listens to the UI itself, so clicks made by keys and pad buttons are recorded as well as
        // pointer clicks. Names are added in the order the clicks happen.
        host.World.UI.Clicked += b => clicks.Add(b.GameObject.Name);
        return (host, device, clicks);
    }

    private static void Press(HeadlessHost host, Device device, GamepadButton? pad = null, Key key = Key.None, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // Set anew on each round because Poll clears it; three times means three presses on
            // three frames, not one key held for three.
            device.Next = f =>
            {
                if (pad is { } p) f.PressGamepad(p);
                if (key != Key.None) f.SetKey(key, down: true, pressed: true);
            };
            host.Step();
        }
    }

    private static PauseMenu Menu(HeadlessHost host) => host.Get<PauseMenu>("PauseMenu");

    [Theory]
    [InlineData(SceneNames.Stage01)]
    [InlineData(SceneNames.Stage03)]
    [InlineData(SceneNames.Endless)]
    [InlineData(SceneNames.EndlessNext2)]
    [InlineData(SceneNames.HowToPlay)]
    public void Escape_and_the_pads_Start_open_and_close_the_menu_and_press_nothing_else(string scene)
    {
        var (host, device, clicks) = Start(scene);
        using var _ = host;
        host.Step(30);

        Press(host, device, key: Key.Escape);
        Assert.True(host.World.IsPaused);
        Assert.True(host.Find("PauseMenu/Panel").ActiveInHierarchy);
        Press(host, device, key: Key.Escape);
        Assert.False(host.World.IsPaused);
        Assert.False(host.Find("PauseMenu/Panel").ActiveSelf);

        // The pad must reach the same buttons as the key did, which the list of clicks below
        // checks for all four presses together.
        Press(host, device, pad: GamepadButton.Start); // the tutorial's next button answers to Start as well
        Assert.True(host.World.IsPaused);
        Press(host, device, pad: GamepadButton.Start);
        Assert.False(host.World.IsPaused);

        // The open panel lies over the pause button: its resume button takes the second press.
        Assert.Equal(["PauseButton", "ResumeButton", "PauseButton", "ResumeButton"], clicks);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(SceneNames.Stage01)]
    [InlineData(SceneNames.EndlessNext)]
    [InlineData(SceneNames.HowToPlay)]
    public void Losing_the_window_focus_opens_the_menu_and_the_game_waits(string scene)
    {
        var (host, _, _) = Start(scene);
        using var _ = host;
        host.Step(30);
        // Read after 30 frames of play, as the point from which the scene's clock may hardly move.
        var frame = host.World.Time.SinceSceneLoad;

        host.World.Input.LoseFocus();
        host.Step(120);

        Assert.True(host.World.IsPaused);
        Assert.True(Menu(host).IsOpen);
        Assert.True(host.Find("PauseMenu/Panel").ActiveInHierarchy);
        // 120 frames would be about two seconds of play, so a limit of 0.05 allows for a few
        // frames at the switch but not for a running clock.
        Assert.True(host.World.Time.SinceSceneLoad - frame < 0.05f, "the scene's clock stood still");

        host.World.Input.LoseFocus(); // coming back and leaving again keeps it open
        host.Step();
        Assert.True(Menu(host).IsOpen);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_key_rebound_on_the_controls_page_moves_the_click_survives_a_restart_and_resets_to_the_default()
    {
        var (host, device, clicks) = Start(SceneNames.Stage01, _folder.Path);
        // The session must end before the next one opens the same folder; only then does the
        // second start from what was stored.
        using (host)
        {
            host.Step(240); // past the start banner: the action buttons are shown
            OpenControlsPage(host, device);
            Press(host, device, key: Key.Enter); // the jump row waits for a key
            Press(host, device, key: Key.W);
            Assert.StartsWith("Jump:  W ", host.Get<Text>("PauseMenu/ControlsPage/JumpRow/Label").Content);
            Press(host, device, key: Key.Escape, times: 2); // the page, then the menu

            // Drops the clicks made on the way through the menu, so the list below holds just
            // those of the two keys.
            clicks.Clear();
            Press(host, device, key: Key.W);
            Press(host, device, key: Key.Up);
            // Two keys and one click: W now jumps, and Up, which held the binding before, does
            // nothing.
            Assert.Equal(["JumpButton"], clicks);
            Assert.Empty(host.Errors);
        }

        var (again, device2, clicks2) = Start(SceneNames.Stage01, _folder.Path);
        using (again)
        {
            again.Step(240);
            Press(again, device2, key: Key.W);
            // The first press in a fresh session, before any menu is opened, so the binding can
            // only have come from the data folder.
            Assert.Equal(["JumpButton"], clicks2);

            OpenControlsPage(again, device2);
            // From the jump row, which is selected when the page opens, one press down reaches the
            // strike row and the second the reset row.
            Press(again, device2, key: Key.Down, times: 2);
            Press(again, device2, key: Key.Enter); // reset to defaults
            Press(again, device2, key: Key.Escape, times: 2);
            clicks2.Clear();
            Press(again, device2, key: Key.W);
            Press(again, device2, key: Key.Up);
            Assert.Equal(["JumpButton"], clicks2.Where(c => c == "JumpButton"));
            // With the default back, W and Up together must give one click again; a reset that
            // added Up but kept W would give two.
            Assert.Single(clicks2);
        }
    }

    [Fact]
    public void A_key_two_actions_share_is_shown_on_both_rows_and_the_pause_keys_cannot_be_taken()
    {
        var (host, device, _) = Start(SceneNames.Stage01);
        using var _ = host;
        OpenControlsPage(host, device);
        var page = host.Get<ControlsPage>("PauseMenu/ControlsPage");
        var jump = host.Get<Text>("PauseMenu/ControlsPage/JumpRow/Label");
        var strike = host.Get<Text>("PauseMenu/ControlsPage/StrikeRow/Label");
        // Finds the image anew on each call, so it reads the sprite the row has at that moment.
        Sprite Face(string row) => host.Get<Image>($"PauseMenu/ControlsPage/{row}").Sprite!;
        // Taken before any rebinding, so the conflict sprite asserted later must come from the
        // shared key and not from the page's normal look.
        Assert.Same(page.rowSprite, Face("StrikeRow"));

        Press(host, device, key: Key.Down);
        Press(host, device, key: Key.Enter); // the strike row waits
        // Had the row accepted F11, it would have stopped waiting and the X below would not become
        // the strike key.
        Press(host, device, key: Key.F11); // the full-screen key stays the window's: still waiting
        Press(host, device, key: Key.X); // jump's second key
        // Both rows must change although only the strike row was edited, since the jump row shares
        // the key as well.
        Assert.Equal((page.conflictRowSprite, page.conflictRowSprite), (Face("JumpRow"), Face("StrikeRow")));
        Assert.StartsWith("! Jump:", jump.Content);
        Assert.Contains("Jump and Strike share", host.Get<Text>("PauseMenu/ControlsPage/Hint").Content);
        Assert.StartsWith("! Strike:  X ", strike.Content);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("en", "Jump:  Up / X   pad: South", "Strike:  Space / Z   pad: East / West")]
    [InlineData("ja", "ジャンプ:  ↑ / X   パッド: 下ボタン", "斬る:  スペース / Z   パッド: 右ボタン / 左ボタン")]
    public void The_controls_page_names_keys_and_pad_buttons_in_the_players_language(string language, string jumpRow, string strikeRow)
    {
        var (host, device, _) = Start(SceneNames.Stage01, language: language);
        using var _ = host;
        OpenControlsPage(host, device);
        Assert.Equal(jumpRow, host.Get<Text>("PauseMenu/ControlsPage/JumpRow/Label").Content);
        Assert.Equal(strikeRow, host.Get<Text>("PauseMenu/ControlsPage/StrikeRow/Label").Content);
    }

    // Escape opens the menu; the controls row is the sixth.
    private static void OpenControlsPage(HeadlessHost host, Device device)
    {
        Press(host, device, key: Key.Escape);
        // The first row is selected on opening, so five presses lead to the sixth. A row added
        // above it in the menu changes this count.
        Press(host, device, key: Key.Down, times: 5);
        Press(host, device, key: Key.Enter);
        host.Step();
        Assert.True(host.Find("PauseMenu/ControlsPage").ActiveInHierarchy);
    }

    [Fact]
    public void The_title_has_no_pause_menu()
    {
        var (host, device, _) = Start(SceneNames.Title);
        using var _ = host;
        // The same press opens the menu in the playing scenes, so here it must find nothing to
        // open.
        Press(host, device, key: Key.Escape);
        host.Step();
        Assert.False(host.World.IsPaused);
        Assert.Null(host.World.FindObjectOfType<PauseMenu>());
    }

    /// <summary>
    /// Matches the frame number and its comma in an event line, so that two runs can be compared by
    /// what happened and not by when. A pause shifts later frame numbers, which would make each
    /// line after it differ.
    /// </summary>
    [GeneratedRegex("\"frame\":\\d+,")]
    private static partial Regex FrameField();

    // What a stage did, without the frames it did it in: the scores, hits, flags and scene changes.
    private static List<string> Story(HeadlessHost host) =>
        [.. host.Session.Events.Lines.Where(l => !l.Contains("\"log\"") && !l.Contains("\"replay\"")).Select(l => FrameField().Replace(l, ""))]; // a replay's line names its folder and length

    // The player strikes every 25 frames of play: frames from..to-1 of the stage's own count.
    private static void Play(HeadlessHost host, int from, int to)
    {
        for (var frame = from; frame < to; frame++)
        {
            // Uses the stage's own count, not the steps of this call, so a run split into several
            // calls strikes on the same frames: 600 in one call, then 625 in the next.
            if (frame % 25 == 0) host.World.Input.PressButton("AttackButton");
            host.Step();
        }
    }

    [Fact]
    public void A_stage_paused_in_the_middle_stands_still_and_then_plays_on_as_the_same_run()
    {
        const int Frames = 3000;
        List<string> expected;
        // The unbroken run gives the yardstick. Seed and strikes are the same as in the paused
        // run, so a difference can only come from the pause.
        using (var straight = Start(SceneNames.Stage01, seed: 5).Host)
        {
            Play(straight, 0, Frames);
            expected = Story(straight);
        }

        var (paused, device, _) = Start(SceneNames.Stage01, seed: 5);
        using var __ = paused;
        Play(paused, 0, 600);
        // Loaded before the single frame of play below, so the key and the strike of frame 600
        // arrive in the same step.
        device.Next = f => f.SetKey(Key.Escape, down: true, pressed: true);
        Play(paused, 600, 601); // the frame that opens the menu still plays, with its strike
        var hero = paused.Find(ObjectNames.Hero).Transform.Position;
        var components = paused.World.ComponentCount;
        var story = Story(paused).Count;
        // Lets the menu settle for ten frames, so that what opening it allocates stays out of the
        // measurement.
        paused.Step(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // With the ten before, this makes 400 frames of pause, in which position, component count
        // and story must all stay the same.
        paused.Step(390);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated); // the paused stage and the open menu allocate nothing
        Assert.Equal(hero, paused.Find(ObjectNames.Hero).Transform.Position);
        Assert.Equal(components, paused.World.ComponentCount);
        Assert.Equal(story, Story(paused).Count);
        // Sent from the host and not through Play, so that it uses up no frame of the stage's
        // count.
        paused.Press("ResumeButton"); // a paused frame: play goes on from the next
        Play(paused, 601, Frames);

        // Two runs in which nothing happened would be equal too, so the comparison below needs
        // this check first.
        Assert.True(expected.Count(e => e.Contains("\"score\"")) > 5, "the stage had things happen");
        Assert.Equal(expected, Story(paused));
    }

    [Fact]
    public void Back_to_title_leaves_the_run_and_the_next_run_starts_afresh()
    {
        var (host, device, _) = Start(SceneNames.Endless);
        using var _ = host;
        host.Step(10);
        host.World.FindObjectOfType<Score_Endless>()!.AddPoint(500);
        // These counts are static and outlive the scene, so a nonzero value set here shows whether
        // the next run really clears them.
        Move_Endless.damage_cnt = 2;
        Press(host, device, key: Key.Escape);
        host.Press("TitleButton");
        // The scene change is asked for by the click and looked for only after one more step.
        host.Step();
        Assert.Equal(SceneNames.Title, host.World.Scenes.Active!.Name);
        Assert.False(host.World.IsPaused);

        // Loads in the same host, so the static counts are those the abandoned run left and not
        // those of a new process.
        host.Load(SceneNames.Endless);
        Assert.Equal((0, 0, 0), (Score_Endless.score, Move_Endless.damage_cnt, Score_Endless_Next.stage_cnt));
        Assert.Empty(host.Errors);
    }

    private sealed class FakeScreen : IScreenMode
    {
        public bool FullScreen { get; set; }
    }

    [Fact]
    public void The_volumes_and_full_screen_are_kept_and_come_back_in_the_next_session()
    {
        var (host, device, _) = Start(SceneNames.Stage02, _folder.Path);
        using (host)
        {
            Press(host, device, key: Key.Escape);
            Press(host, device, key: Key.Down);
            // Each press takes off a tenth, so three bring the full volume of 1 to 0.7.
            Press(host, device, key: Key.Left, times: 3); // sound 0.7
            // The pointer on the music bar, a quarter of the way along (its canvas rectangle: x 580 to 880, y 341 to 371).
            device.Next = f => { f.PointerPosition = new Vector2(655, 356); f.PointerDown = f.PointerPressed = true; };
            // The pointer is 75 of the bar's 300 units from its left end, which sets the music to
            // 0.25.
            host.Step();
            host.Press("FullScreenButton");
            Assert.Equal("Full screen: on", host.Get<Text>("PauseMenu/Panel/FullScreenButton/Label").Content);
            Press(host, device, pad: GamepadButton.East); // resumes, and writes the settings out
            Assert.False(host.World.IsPaused);
        }

        var (again, device2, _) = Start(SceneNames.Stage02, _folder.Path);
        using var _ = again;
        // Checked before the menu is opened, so the stored volumes must take effect at the start
        // and not when the sliders first show.
        Assert.Equal((0.7f, 0.25f), (again.World.Audio.SoundVolume, again.World.Audio.MusicVolume));
        Press(again, device2, key: Key.Escape);
        Assert.Equal((0.7f, 0.25f), (again.Get<Slider>("PauseMenu/Panel/SoundSlider").Value, again.Get<Slider>("PauseMenu/Panel/MusicSlider").Value));
        Assert.Equal("Full screen: on", again.Get<Text>("PauseMenu/Panel/FullScreenButton/Label").Content);
        var screen = new FakeScreen();
        // A headless host has no window, so the test supplies the screen itself. Its flag starts
        // false, and only Apply can turn it on.
        again.World.Services.Add<IScreenMode>(screen);
        ScreenSettings.Apply(again.World); // as a window's session does at start
        Assert.True(screen.FullScreen);
    }

    [Fact]
    public void Stored_volumes_out_of_range_or_of_the_wrong_kind_play_at_the_nearest_good_value_and_are_kept()
    {
        var saveFile = DataFolder.SaveFile(_folder.Path);
        // One number above the range, one value of the wrong kind and one good entry beside them,
        // to see that the bad ones do no harm to the rest.
        const string Stored = """{ "soundVolume": 250, "musicVolume": "loud", "highScore": 1200 }""";
        File.WriteAllText(saveFile, Stored);

        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, DataDir = _folder.Path }))
        {
            // 250 comes down to the top of the range, and the text, which has no nearest number,
            // also gives full volume.
            Assert.Equal((1f, 1f), (host.World.Audio.SoundVolume, host.World.Audio.MusicVolume));
            // One line in the event log for each of the two bad entries.
            Assert.Equal(2, host.Session.Events.Lines.Count(l => l.Contains("not a whole percent")));
            Assert.Equal(1200, host.Session.Store.GetInt(StoreKeys.HighScore));
        }
        // Read after the session is disposed, so even its last save must leave the player's entry
        // as it was.
        Assert.Contains("\"musicVolume\": \"loud\"", File.ReadAllText(saveFile));
    }

    [Fact]
    public void The_game_speed_steps_through_its_choices_and_comes_back_in_the_next_session()
    {
        var (host, device, _) = Start(SceneNames.Stage02, _folder.Path);
        using (host)
        {
            Press(host, device, key: Key.Escape);
            var label = host.Get<Text>("PauseMenu/Panel/GameSpeedButton/Label");
            Assert.Equal("Game speed: 100 %", label.Content);
            // The button goes round 100, 80, 60 and back to 100, so its first press gives 80.
            host.Press("GameSpeedButton");
            Assert.Equal(("Game speed: 80 %", 80), (label.Content, host.World.Time.SpeedPercent));
            // Four presses from the first row reach the fifth, after which left, right and the
            // South button act on the speed.
            Press(host, device, key: Key.Down, times: 4); // resume, sound, music, full screen, game speed
            Press(host, device, key: Key.Right);
            Assert.Equal(60, host.World.Time.SpeedPercent);
            Press(host, device, key: Key.Right); // from the slowest round to full speed
            // Right has gone from 60 round to 100, and left goes back over the same edge to 60, so
            // the choices wrap both ways.
            Press(host, device, key: Key.Left);
            Assert.Equal(60, host.World.Time.SpeedPercent);
            // Starting at 60, the first press gives 100 and the second 80, the value that the next
            // session must find.
            Press(host, device, pad: GamepadButton.South, times: 2); // a press steps on: full speed, then 80 %
            Assert.Equal(("Game speed: 80 %", 80), (label.Content, host.World.Time.SpeedPercent));
            Press(host, device, pad: GamepadButton.East);
        }

        var (again, device2, _) = Start(SceneNames.Stage02, _folder.Path);
        using var _ = again;
        Assert.Equal(80, again.World.Time.SpeedPercent);
        Press(again, device2, key: Key.Escape);
        Assert.Equal("Game speed: 80 %", again.Get<Text>("PauseMenu/Panel/GameSpeedButton/Label").Content);
    }

    [Theory]
    [InlineData("55")]
    [InlineData("\"slow\"")]
    public void A_stored_game_speed_that_is_not_offered_plays_at_full_speed_and_is_kept(string stored)
    {
        var saveFile = DataFolder.SaveFile(_folder.Path);
        // The stored text goes in as raw JSON, so 55 becomes a number and the quoted slow a
        // string; the cases cover a speed not offered and a wrong kind.
        File.WriteAllText(saveFile, $$"""{ "gameSpeed": {{stored}} }""");

        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, DataDir = _folder.Path }))
        {
            Assert.Equal(100, host.World.Time.SpeedPercent);
            Assert.Contains(host.Session.Events.Lines, l => l.Contains("gameSpeed is not one of 100, 80, 60"));
        }
        // The game plays at 100 without writing that back; the file still holds the entry as
        // stored once the session has closed.
        Assert.Contains($"\"gameSpeed\": {stored}", File.ReadAllText(saveFile));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(3)]
    public void The_built_in_player_never_ends_up_in_the_pause_menu(int seed)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, Seed = seed, Autoplay = true });
        // Ends when the stage gives way to another scene; the limit of 20000 frames stops a run
        // that never gets there.
        for (var frame = 0; frame < 20000 && host.World.Scenes.Active!.Name == SceneNames.Stage01; frame++)
        {
            host.Step();
            Assert.False(host.World.IsPaused, $"paused at frame {host.World.Time.Frame}");
        }
        // Tells a stage played to its end from one that ran into the frame limit, which would also
        // leave the loop without a pause.
        Assert.NotEqual(SceneNames.Stage01, host.World.Scenes.Active!.Name);
    }
}
