using Tharvel.Engine;
using Tharvel.Engine.Input;
using Tharvel.Engine.Physics;
using Tharvel.Game.Common;
using Tharvel.Game.Player;

namespace Tharvel.Game.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>: it watches the field and presses the on-screen buttons
/// as a decent player would. It strikes when a skeleton is about to touch the hero, jumps before a
/// fifth quick strike would tire the hero and now and then when the field is clear, and fires the
/// super shot when it is charged. Its only random source is the world's, so a seed repeats a run.
/// </summary>
public sealed class AutoPlayer : IInputScript
{
    public const string AttackButton = "AttackButton";
    public const string JumpButton = "JumpButton";

    // Where the hero's collider ends in front of it, plus half a skeleton's collider: touching distance.
    private const float TouchDistance = 1.45f;
    // Press this many frames before the touch: the strike pose lasts 18 frames.
    private const float LeadFrames = 8f;
    private const int StrikesBeforeJump = 4;
    private const float ClearField = 6f;
    private const float SuperShotRange = 30f;

    private readonly List<Collider2D> _colliders = [];
    private Scene? _scene;
    private HeroController? _hero;
    private float _lastDistance = float.MaxValue;
    private int _strikesSinceJump;
    private long _nextJump;

    public void Feed(World world)
    {
        if (FindHero(world) is not { } hero) return;
        var distance = NearestSkeletonAhead(world, hero);
        var approach = MathF.Max(_lastDistance - distance, 0.02f); // units a frame
        _lastDistance = distance;
        var frame = world.Time.Frame;

        if (hero.count == 0 && distance < SuperShotRange)
        {
            Strike(world);
            return;
        }
        if (!hero.space_check && (distance - TouchDistance) / approach <= LeadFrames)
        {
            if (_strikesSinceJump >= StrikesBeforeJump && hero.grounded) Jump(world);
            else Strike(world);
            return;
        }
        if (frame >= _nextJump && distance > ClearField && hero.grounded)
        {
            Jump(world);
            _nextJump = frame + world.Random.Range(240, 600);
        }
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
            _lastDistance = float.MaxValue;
            _strikesSinceJump = 0;
        }
        return _hero;
    }

    /// <summary>How far ahead of the hero the nearest skeleton stands (a large number when none does).</summary>
    private float NearestSkeletonAhead(World world, HeroController hero)
    {
        var x = hero.Transform.Position.X;
        var nearest = float.MaxValue;
        _colliders.Clear();
        world.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            if (c.GameObject.Tag != Tags.Skeleton || !c.IsTrigger) continue; // a struck skeleton is solid and flying away
            var dx = c.Transform.Position.X - x;
            if (dx > -0.5f && dx < nearest) nearest = dx;
        }
        return nearest;
    }
}
