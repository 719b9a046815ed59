using Tharvel.Engine.Diagnostics;

namespace Tharvel.Game.Common;

/// <summary>The game's lines of the event log, written where the game's state changes.</summary>
public static class GameEvents
{
    /// <summary>A running score register changed: <c>{"event":"score","class":…,"value":…}</c>.</summary>
    public static void Score(World world, string scoreClass, int value) =>
        world.Events.Write("score", EventField.Text("class", scoreClass), EventField.Number("value", value));

    /// <summary>The hero's damage count changed.</summary>
    public static void Hit(World world, int damage) =>
        world.Events.Write("hit", EventField.Number("damage", damage));

    /// <summary>A start, wave or phase flag turned true on <paramref name="owner"/>'s object.</summary>
    public static void Flag(Component owner, string flag) =>
        owner.World.Events.Write("flag", EventField.Text("name", flag), EventField.Text("object", owner.GameObject.Name));

    /// <summary>An advertisement was requested, loaded, shown, closed, failed or removed.</summary>
    public static void Ad(World world, string kind, string action) =>
        world.Events.Write("ad", EventField.Text("kind", kind), EventField.Text("action", action));
}
