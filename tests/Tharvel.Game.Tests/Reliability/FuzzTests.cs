using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Input;

namespace Tharvel.Game.Tests.Reliability;

/// <summary>
/// Every scene of the content folder, played by someone pressing anything at random: on-screen
/// buttons, keys, gamepad buttons, clicks anywhere, typed text. Nothing may raise an error.
/// THARVEL_LONG_RELIABILITY=1 plays many more seeds for longer.
/// </summary>
public sealed class FuzzTests
{
    private static readonly bool LongRun = Environment.GetEnvironmentVariable("THARVEL_LONG_RELIABILITY") == "1";
    private const int LongFrames = 3600;
    private static readonly int Frames = LongRun ? LongFrames : 600;

    // The board is laid over the endless game-over screen and opens only from there; that screen's runs reach it.
    private static readonly string[] OnlyOverAnother = [SceneNames.Ranking];

    public static TheoryData<string, int> ScenesAndSeeds()
    {
        var scenes = new SceneFileSource(new ContentLibrary(ContentLibrary.FindRoot()), TharvelGame.Definition.ComponentAssemblies).SceneNames;
        var data = new TheoryData<string, int>();
        foreach (var scene in scenes)
            if (!OnlyOverAnother.Contains(scene))
                for (var seed = 1; seed <= (LongRun ? 40 : 3); seed++) data.Add(scene, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSeeds))]
    public void Random_presses_in_any_scene_raise_no_error(string scene, int seed) => Play(scene, seed, Frames);

    /// <summary>Seeds that once found a fault, played as long as when they found it.</summary>
    [Theory]
    [InlineData("Title", 10)] // the menu opened the endless scene, and a press in its first frame reached the hero before its start
    [InlineData("How_to_Play", 16)]
    [InlineData("endless", 23)]
    public void Seeds_that_found_faults_stay_clean(string scene, int seed) => Play(scene, seed, LongFrames);

    /// <summary>What the seeds above found: the input phase comes before the starts, so a press can reach a hero that has not started.</summary>
    [Theory]
    [InlineData("Stage01", "AttackButton")]
    [InlineData("endless", "AttackButton")]
    [InlineData("endless_next", "AttackButton")]
    [InlineData("How_to_Play", "AttackButton")]
    public void A_press_in_the_first_frame_of_a_playing_scene_raises_no_error(string scene, string button)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Before", ExtraScenes = new CodeSceneSource().Add("Before", _ => { }) });
        host.World.Scenes.Load(scene);
        host.Step(); // the scene is built at the end of this frame

        host.Press(button);
        host.Step(60);

        Assert.Empty(host.Errors);
    }

    private static void Play(string scene, int seed, int frames)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, Seed = seed });
        host.World.Input.Device = new RandomPresser(host.World, seed);

        host.Step(frames);

        Assert.True(host.Errors.Count == 0, $"{scene}, seed {seed}:\n{string.Join('\n', host.Errors)}");
    }

    /// <summary>In one frame of four, one press of something; what it held down it lets go in the next frame.</summary>
    private sealed class RandomPresser(World world, int seed) : IInputDevice
    {
        private static readonly int KeyCount = Enum.GetValues<Key>().Length;
        private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;
        private static readonly string[] Typed = ["a", "勇者", "'; DROP TABLE fields; --", "\u202Eevil", new string('W', 200), "\n\t"];

        private readonly Random _random = new(seed);
        private Key _heldKey;
        private bool _pointerHeld;

        public void Poll(InputFrame frame)
        {
            if (_heldKey != Key.None) frame.SetKey(_heldKey, down: false, pressed: false);
            _heldKey = Key.None;
            if (_pointerHeld)
            {
                frame.PointerDown = false;
                frame.PointerReleased = true;
                _pointerHeld = false;
            }
            if (_random.Next(4) != 0) return;

            switch (_random.Next(5))
            {
                case 0:
                    var buttons = world.UI.Buttons;
                    if (buttons.Count > 0) world.Input.PressButton(buttons[_random.Next(buttons.Count)].GameObject.Name);
                    break;
                case 1:
                    _heldKey = (Key)_random.Next(1, KeyCount);
                    frame.SetKey(_heldKey, down: true, pressed: true);
                    break;
                case 2:
                    frame.PressGamepad((GamepadButton)_random.Next(1, PadCount));
                    break;
                case 3:
                    frame.PointerPosition = new Vector2(_random.Next(1280), _random.Next(720));
                    frame.PointerDown = frame.PointerPressed = _pointerHeld = true;
                    break;
                default:
                    frame.TypedText.Append(Typed[_random.Next(Typed.Length)]);
                    break;
            }
        }
    }
}
