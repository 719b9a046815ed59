/*
 * Pins down what a pause holds and what runs on, by playing small worlds frame by frame and
 * comparing state before and after. Build makes the scene shared by the first three tests: a Busy
 * component on a falling crate, and a MenuRow under an object with RunsWhilePaused set. Pause and
 * Resume called between frames take hold for game code only after one more frame, so the tests
 * play that extra Step before they count. The button and audio tests build scenes of their own and
 * read the outcome from recorded clicks and voice volumes.
 */
using Tharvel.Engine.Audio;
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Tests.Physics;

namespace Tharvel.Engine.Tests.Pause;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. This class belongs
/// here because one test measures allocated bytes.
/// </summary>
[Collection(AllocationsMeasured.Collection)]
public class PauseTests
{
    /// <summary>Takes part in every phase that a pause holds, and writes down each time it does, with the clocks.</summary>
    private sealed class Busy : Component, IStart, IUpdate
    {
        public List<string> Journal { get; } = [];
        public int Updates { get; private set; }
        public int Calls { get; private set; }
        public int RoutineSteps { get; private set; }

        public void Start()
        {
            // Ticks are due 0.25 s after Start and every 0.5 s from then on, on the game clock. A
            // clock that ran on during a pause would shift them.
            InvokeRepeating(nameof(Tick), 0.25f, 0.5f);
            StartRoutine(Steps());
        }

        public void Update()
        {
            Updates++;
            // Every 40th update takes a number from the world's generator. An extra update during
            // a pause would change when draws happen, and the journals would differ.
            if (Updates % 40 == 0) Note($"draw {World.Random.Range(0, 1000)}");
        }

        public void Tick()
        {
            Calls++;
            Note("tick");
        }

        private IEnumerator<Wait> Steps()
        {
            // Alternates a timed wait with a one-frame wait, so that both kinds are under way when
            // a pause falls. The counter rises before the first wait, the note is written after
            // it.
            while (true)
            {
                RoutineSteps++;
                yield return Wait.Seconds(0.3f);
                Note("routine");
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// Writes both clocks and the height with four decimals in the invariant culture, so two
        /// runs can be compared as plain strings. A clock or body that moved during a pause shows
        /// up in the next entry.
        /// </summary>
        private void Note(string what) =>
            Journal.Add(string.Create(CultureInfo.InvariantCulture, $"{what} at {World.Time.NowPrecise:F4} / {World.Time.SinceSceneLoad:F4} y={Transform.Position.Y:F4}"));
    }

    /// <summary>A row of the menu: counts its per-frame steps and the frames its routine resumed in.</summary>
    private sealed class MenuRow : Component, IStart, IUpdate
    {
        public int Updates { get; private set; }
        public int RoutineSteps { get; private set; }
        public int Calls { get; private set; }

        public void Start() => StartRoutine(Steps());
        public void Update() => Updates++;
        /// <summary>
        /// Reached by name through Invoke, to show that delayed calls of a menu object still come
        /// due.
        /// </summary>
        public void Call() => Calls++;

        private IEnumerator<Wait> Steps()
        {
            while (true)
            {
                // Rises by one each frame the routine resumes, so over a stretch of frames it must
                // grow exactly as Updates does.
                RoutineSteps++;
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed record Field(World World, Busy Game, MenuRow Menu, GameObject Crate);

    // A game object on a falling body, and a menu object that runs while paused.
    private static Field Build()
    {
        // These are filled in while the scene is built, which happens before With returns; the
        // null! only satisfies the compiler until then.
        Busy game = null!;
        MenuRow menu = null!;
        GameObject crate = null!;
        var world = TestWorld.With(s =>
        {
            s.Ground();
            crate = s.Place("Crate", 0, 8);
            crate.Box();
            crate.Body();
            game = crate.AddComponent<Busy>();
            var overlay = s.CreateObject("Menu");
            // The flag is set on the parent alone, while MenuRow sits on its child. The tests
            // thereby also show that the flag reaches down to children.
            overlay.RunsWhilePaused = true;
            menu = s.CreateObject("Row", overlay.Transform).AddComponent<MenuRow>();
        });
        return new Field(world, game, menu, crate);
    }

    [Fact]
    public void A_pause_stops_the_clocks_calls_physics_steps_and_routines_of_the_game_while_the_menu_runs_on()
    {
        var (world, game, menu, crate) = Build();
        world.Step(30);
        world.Pause();
        world.Step(); // the frame that asked plays to its end
        Assert.True(world.IsPaused);
        // The snapshot is taken after the asking frame has played; taken earlier, it would miss
        // that frame's progress and the comparison below would fail.
        var (now, sinceLoad, y) = (world.Time.Now, world.Time.SinceSceneLoad, crate.Transform.Position.Y);
        var (updates, calls, steps) = (game.Updates, game.Calls, game.RoutineSteps);
        var (menuUpdates, menuSteps) = (menu.Updates, menu.RoutineSteps);
        menu.Invoke(nameof(MenuRow.Call), 0f); // due at once, on the stopped clock

        world.Step(120);

        Assert.Equal((now, sinceLoad, y), (world.Time.Now, world.Time.SinceSceneLoad, crate.Transform.Position.Y));
        Assert.Equal((updates, calls, steps), (game.Updates, game.Calls, game.RoutineSteps));
        // The menu advances once for each of the 120 frames, and its zero-delay call arrives once,
        // although the game clock has not moved.
        Assert.Equal((menuUpdates + 120, menuSteps + 120, 1), (menu.Updates, menu.RoutineSteps, menu.Calls));
        Assert.True(world.IsPausedFor(crate));
        Assert.False(world.IsPausedFor(menu.GameObject));
        // The 120 paused frames before this have already run the code once, so costs of first use
        // do not count. The counter covers the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // a paused frame allocates nothing

        world.Resume();
        // The first frame after Resume is still a held one and the second plays, which is why the
        // game gains one update from two steps.
        world.Step(2);
        Assert.False(world.IsPaused);
        Assert.Equal(updates + 1, game.Updates);
        Assert.True(crate.Transform.Position.Y < y);
        Assert.True(world.Time.Now > now);
    }

    [Fact]
    public void A_run_paused_in_the_middle_and_resumed_reaches_the_same_state_as_one_never_paused()
    {
        var straight = Build();
        straight.World.Step(300);

        var paused = Build();
        paused.World.Step(97);
        paused.World.Pause();
        // The game plays 97 frames plus the asking one, 98 in all, and is then held for 150.
        paused.World.Step(1 + 150);
        paused.World.Resume();
        // One more held frame, then 300 - 98 = 202 played ones: 98 + 202 makes the same 300 game
        // frames as the straight run.
        paused.World.Step(1 + 300 - 98);

        Assert.Equal(straight.Game.Journal, paused.Game.Journal);
        Assert.Equal(straight.Crate.Transform.Position, paused.Crate.Transform.Position);
        Assert.Equal(straight.World.Time.NowPrecise, paused.World.Time.NowPrecise);
        // Equal next draws show that both generators stand at the same point of their sequence.
        Assert.Equal(straight.World.Random.Range(0, int.MaxValue), paused.World.Random.Range(0, int.MaxValue));
        // The frame counter runs on while paused: 150 held frames and the one after Resume make
        // 151 more.
        Assert.Equal(straight.World.Time.Frame + 151, paused.World.Time.Frame);
    }

    [Fact]
    public void Loading_a_scene_ends_the_pause_and_its_clock_starts_at_zero()
    {
        var (world, _, _, _) = Build();
        world.Pause();
        world.Step(10);
        world.Scenes.Load("Test");
        // The load is carried out by this step, which leaves the new scene's clock at zero; the 30
        // frames that follow bring it to 30/60 = 0.5 s.
        world.Step();
        Assert.False(world.IsPaused);
        Assert.Equal(0f, world.Time.SinceSceneLoad);
        world.Step(30);
        Assert.Equal(0.5f, world.Time.SinceSceneLoad, 4);
    }

    private sealed class Presses : Component
    {
        public List<string> Clicked { get; } = [];
        public void Game() => Clicked.Add("game");
        public void Menu() => Clicked.Add("menu");
    }

    /// <summary>
    /// Gives each button the same keys and pad button, so that two of them compete unless the
    /// caller changes one. With x = -300 the button is centred on 340 and with x = 300 on 940, the
    /// pointer positions used below.
    /// </summary>
    private static Button AddButton(Scene s, Transform canvas, string name, Presses target, string operation, float x)
    {
        var obj = s.CreateObject(name, canvas);
        obj.AddComponent<RectTransform>().AnchoredPosition = new Vector2(x, 0); // 100 × 100 around canvas (640 + x, 360)
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Keys = [Key.Escape, Key.Enter];
        button.Pads = [GamepadButton.Start];
        button.OnClick.Add(new OperationBinding(target, operation));
        return button;
    }

    [Fact]
    public void The_menus_buttons_take_their_keys_first_and_the_games_buttons_are_held_while_paused()
    {
        Presses presses = null!;
        var world = TestWorld.With(s =>
        {
            presses = s.CreateObject("Presses").AddComponent<Presses>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            AddButton(s, canvas.Transform, "GameButton", presses, nameof(Presses.Game), -300);
            var menu = s.CreateObject("Menu", canvas.Transform);
            menu.RunsWhilePaused = true;
            var menuButton = AddButton(s, menu.Transform, "MenuButton", presses, nameof(Presses.Menu), 300);
            menuButton.Keys = [Key.Escape]; // Enter is left to the game
        });
        var device = new FakeDevice();
        world.Input.Device = device;

        device.Next = f => { f.SetKey(Key.Escape, true, true); f.SetKey(Key.Enter, true, true); f.PressGamepad(GamepadButton.Start); };
        world.Step();
        // The menu's click is listed first although its button was added second.
        Assert.Equal(["menu", "game"], presses.Clicked); // Escape and Start went to the menu only; Enter to the game

        presses.Clicked.Clear();
        world.Pause();
        // Lets the asking frame pass. Without it the Enter press below would still reach the
        // game's button.
        world.Step();
        device.Next = f => f.SetKey(Key.Enter, true, true);
        world.Step();
        // Tries the second of three ways to the game's button: its key, a press by name and a
        // pointer click. None may get through.
        world.Input.PressButton("GameButton");
        world.Step();
        // A click takes two frames, a press and then a release at the same place.
        device.Next = f => { f.PointerPosition = new Vector2(340, 360); f.PointerDown = f.PointerPressed = true; };
        world.Step();
        device.Next = f => { f.PointerPosition = new Vector2(340, 360); f.PointerReleased = true; };
        world.Step();
        Assert.Empty(presses.Clicked);

        // The same two-frame click on the menu's button does count, so the silence above comes
        // from the pause and not from a faulty click.
        device.Next = f => { f.PointerPosition = new Vector2(940, 360); f.PointerDown = f.PointerPressed = true; };
        world.Step();
        device.Next = f => { f.PointerPosition = new Vector2(940, 360); f.PointerReleased = true; };
        world.Step();
        Assert.Equal(["menu"], presses.Clicked);
    }

    /// <summary>An audio device that remembers each voice's volume.</summary>
    private sealed class VolumeDevice : IAudioDevice
    {
        public Dictionary<int, float> Volumes { get; } = [];
        public int Play(AudioClip clip, float volume, bool looping)
        {
            // Numbers the voices 1, 2, 3 in the order they start. Once the entry is added, Count
            // equals the key just used, so it is returned as the voice number.
            Volumes[Volumes.Count + 1] = volume;
            return Volumes.Count;
        }
        public void StopVoice(int voice) => Volumes.Remove(voice);
        /// <summary>
        /// A voice counts as playing from Play until StopVoice, whatever the length of its clip.
        /// </summary>
        public bool IsPlaying(int voice) => Volumes.ContainsKey(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    }

    [Fact]
    public void While_paused_the_games_sounds_are_silenced_and_its_music_plays_on_quietly_the_menus_untouched()
    {
        var device = new VolumeDevice();
        var clip = new AudioClip("loop", "loop.wav", 1f);
        var scenes = new CodeSceneSource().Add("Test", s =>
        {
            Source(s.CreateObject("Warning"), AudioKind.Sound);
            Source(s.CreateObject("Music"), AudioKind.Music);
            var menu = s.CreateObject("Menu");
            menu.RunsWhilePaused = true;
            Source(menu, AudioKind.Sound);
        });
        var world = WorldBuilder.Build(new WorldSettings { Scenes = scenes, Content = new ContentLibrary(Path.GetTempPath()), Log = new Log { EchoToConsole = false }, AudioDevice = device });
        world.Audio.MusicVolume = 0.5f;
        world.Scenes.Load("Test");
        world.Step(2);
        // Values come in the order warning, music, menu. The music stands at 0.8 × 0.5 = 0.4, its
        // own volume times MusicVolume.
        Assert.Equal([0.8f, 0.4f, 0.8f], device.Volumes.Values);

        world.Pause();
        world.Step();
        // One step is enough here. The game's sound drops to zero, the music goes to 0.3 of its
        // 0.4, which is 0.12, and the menu's sound keeps 0.8.
        Assert.Equal([0f, 0.4f * 0.3f, 0.8f], device.Volumes.Values);

        world.Resume();
        world.Step();
        Assert.Equal([0.8f, 0.4f, 0.8f], device.Volumes.Values);

        void Source(GameObject obj, AudioKind kind)
        {
            var source = obj.AddComponent<AudioSource>();
            (source.Clip, source.Kind, source.Loop, source.PlayOnStart, source.Volume) = (clip, kind, true, true, 0.8f);
        }
    }
}
