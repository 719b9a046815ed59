using Tharvel.Engine.Input;
using Tharvel.Game.Player;
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>: it watches the field and presses the on-screen buttons
/// as a decent player would. It strikes when a skeleton or a fireball is about to touch the hero
/// (a struck fireball flies back at the dragon), jumps before a fifth quick strike would tire the
/// hero, now and then when the field is clear, and while the dragon's breath is out, and fires the
/// super shot when it is charged. Its random source is its own, seeded from the world's seed, so a
/// seed repeats a run and a recorded run replays without it; it misses now and then, as people do,
/// so the dragon wins some runs.
/// </summary>
public sealed class AutoPlayer(int seed) : IInputScript
{
    private readonly GameRandom _random = new(seed);

    public const string AttackButton = "AttackButton";
    public const string JumpButton = "JumpButton";

    // Where the hero's collider ends in front of it, plus half a skeleton's collider: touching distance.
    private const float TouchDistance = 1.45f;
    // Press this many frames before the touch: the strike pose lasts 18 frames.
    private const float LeadFrames = 8f;
    private const int StrikesBeforeJump = 4;
    private const float ClearField = 6f;
    private const float SuperShotRange = 30f;
    // One press in this many comes a few frames late: enough that the hero loses some runs.
    private const int LateOneIn = 25;
    private const int LateBy = 10;

    private readonly List<Collider2D> _colliders = [];
    private Scene? _scene;
    private HeroController? _hero;
    private ParticleSystem? _breath;
    private int _lateFrames;
    private float _lastDistance = float.MaxValue;
    private int _strikesSinceJump;
    private long _nextJump;

    // Menu presses are spaced out, as a person reads before clicking.
    private const int MenuPause = 45;
    private static readonly string[] Modes = ["Stage1Button", "Stage2Button", "Stage3Button", "EndlessButton", "HowToPlayButton", "BonusButton"];
    private int _menuWait;
    private const string PlayerNameTyped = "Autoplayer";
    private bool _boardRead;

    public void Feed(World world)
    {
        // Someone paused the game under the player: play on.
        if (world.IsPaused)
        {
            if (Clickable(world, "ResumeButton") is { } resume) world.Input.PressButton(resume);
            return;
        }
        if (FindHero(world) is not { } hero)
        {
            PlayMenus(world);
            return;
        }
        if (Clickable(world, "NextButton") is not null && world.Time.Frame % 200 == 0) world.Input.PressButton("NextButton");
        var distance = NearestSkeletonAhead(world, hero);
        var approach = MathF.Max(_lastDistance - distance, 0.02f); // units a frame
        _lastDistance = distance;
        var frame = world.Time.Frame;

        if (hero.count == 0 && distance < SuperShotRange)
        {
            Strike(world);
            return;
        }
        if (_breath is { ParticleCount: > 0 } && hero.grounded && !hero.space_check)
        {
            Jump(world);
            return;
        }
        if (!hero.space_check && (distance - TouchDistance) / approach <= LeadFrames)
        {
            // Now and then the player is a little slow to react.
            if (_lateFrames == 0 && _random.Range(0, LateOneIn) == 0) _lateFrames = LateBy;
            if (_lateFrames > 0 && --_lateFrames > 0) return;
            if (_strikesSinceJump >= StrikesBeforeJump && hero.grounded) Jump(world);
            else Strike(world);
            return;
        }
        if (frame >= _nextJump && distance > ClearField && hero.grounded)
        {
            Jump(world);
            _nextJump = frame + _random.Range(240, 600);
        }
    }

    /// <summary>
    /// Outside play: closes ads once they can be closed, picks English on the first-run screen, skips
    /// the opening now and then, picks a mode on the title (by the seed), and on the ranking board
    /// sends a run it may send under its name, then closes the board once the list is in.
    /// </summary>
    private void PlayMenus(World world)
    {
        if (_menuWait > 0)
        {
            _menuWait--;
            return;
        }
        var press = Clickable(world, "AdClose") ?? Clickable(world, "EnglishButton") ?? Clickable(world, "SkipButton") ?? OnBoard(world);
        if (press is null && Clickable(world, Modes[0]) is not null) press = Modes[_random.Range(0, Modes.Length)];
        if (press is null) return;
        world.Input.PressButton(press);
        _menuWait = MenuPause;
    }

    private string? OnBoard(World world)
    {
        if (world.FindObjectOfType<RankingSceneManager>() is null)
        {
            _boardRead = false;
            return null;
        }
        if (Clickable(world, "SendButton") is { } send)
        {
            if (world.Find("NameInput")?.GetComponent<InputField>() is not { Text.Length: 0 }) return send;
            // Type the name first; the send comes after a pause, as a person's would.
            world.Input.TypeInto("NameInput", PlayerNameTyped);
            _menuWait = MenuPause;
            return null;
        }
        if (world.Find("Reading") is not null || (world.Find("Row") ?? world.Find("NotFound")) is null) return null;
        // The list is in: read it a moment (sending may open meanwhile), then close.
        if (!_boardRead)
        {
            _boardRead = true;
            _menuWait = MenuPause;
            return null;
        }
        return Clickable(world, "CloseButton");
    }

    private static string? Clickable(World world, string name)
    {
        foreach (var button in world.UI.Buttons)
            if (button.GameObject.Name == name && button.IsClickable) return name;
        return null;
    }

    private void Strike(World world)
    {
        world.Input.PressButton(AttackButton);
        _strikesSinceJump++;
    }

    private void Jump(World world)
    {
        world.Input.PressButton(JumpButton);
        _strikesSinceJump = 0;
    }

    private HeroController? FindHero(World world)
    {
        if (_scene != world.Scenes.Active || _hero is { IsDestroyed: true })
        {
            _scene = world.Scenes.Active;
            _hero = world.Find(ObjectNames.Hero)?.GetComponent<HeroController>();
            _breath = world.Find(ObjectNames.Breath)?.GetComponent<ParticleSystem>();
            _lastDistance = float.MaxValue;
            _strikesSinceJump = 0;
        }
        return _hero;
    }

    /// <summary>How far ahead of the hero the nearest skeleton or fireball is (a large number when there is none).</summary>
    private float NearestSkeletonAhead(World world, HeroController hero)
    {
        var x = hero.Transform.Position.X;
        var nearest = float.MaxValue;
        _colliders.Clear();
        world.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            var tag = c.GameObject.Tag;
            if (tag != Tags.Fire && (tag != Tags.Skeleton || !c.IsTrigger)) continue; // a struck skeleton is solid and flying away
            var dx = c.Transform.Position.X - x;
            if (dx > -0.5f && dx < nearest) nearest = dx;
        }
        return nearest;
    }
}
