using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Game.Modes;

/// <summary>
/// A playing scene (one with a kit's hero) holds the classes of its hero's kit and no other kit's:
/// a Stage scene with an Endless skeleton template does not load.
/// </summary>
public sealed class KitRule : ISceneRule
{
    public IEnumerable<SceneProblem> Check(SceneOutline scene)
    {
        var hero = scene.Components.FirstOrDefault(c => Kits.All.Any(kit => kit.Hero == c.Type));
        if (hero is null) yield break;
        var kit = Kits.All.First(k => k.Hero == hero.Type);
        foreach (var component in scene.Components)
        {
            if (Kits.Holding(component.Type).FirstOrDefault() is not { } other || Kits.Holding(component.Type).Contains(kit)) continue;
            var instead = kit.CounterpartOf(component.Type, other) is { } counterpart ? $"the {kit} kit's is {counterpart.Name}" : $"the {kit} kit has none";
            yield return new SceneProblem(component,
                $"{component.Type.Name} belongs to the {other} kit, but this scene's kit is {kit} (its hero is {hero.Type.Name} on '{hero.ObjectPath}'); {instead}");
        }
    }
}
