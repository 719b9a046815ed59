using System.Collections.Concurrent;
using Tharvel.Engine.Content;
using Tharvel.Game;
using Tharvel.Game.Common;

namespace Tharvel.Tests;

/// <summary>
/// Playing scenes for tests, built from the kit prefabs that the game's own playing scenes place
/// (<c>content/prefabs/kit_*.jsonc</c>), so that a test plays the wiring the game plays. A test then
/// turns off what it drives by hand (<see cref="Deactivate"/>, <see cref="Disable{T}"/>) and sets the
/// values it measures against.
/// </summary>
public static class KitScenes
{
    private static readonly ConcurrentDictionary<Kit, PreparedScene> Prepared = new();

    /// <summary>Builds the objects of <paramref name="kit"/>'s prefab into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene, Kit kit) => Prepared.GetOrAdd(kit, Prepare).Build(scene);

    /// <summary>The object at <paramref name="path"/> from the scene's roots ("Canvas/GaugeRing"); a missing one fails the test.</summary>
    public static GameObject At(Scene scene, string path) =>
        scene.FindPath(path) ?? throw new InvalidOperationException($"The kit scene has no object '{path}'.");

    public static T Get<T>(Scene scene, string path) where T : class => At(scene, path).GetRequiredComponent<T>();

    /// <summary>Leaves the objects at <paramref name="paths"/> inactive: they neither start nor run, and name look-ups miss them.</summary>
    public static void Deactivate(Scene scene, params string[] paths)
    {
        foreach (var path in paths) At(scene, path).SetActive(false);
    }

    /// <summary>Disables every component of type <typeparamref name="T"/> in the scene, so that it never starts.</summary>
    public static void Disable<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var obj in scene.AllObjects)
        {
            obj.GetComponents(found);
            foreach (var component in found) component.Enabled = false;
        }
    }

    private static PreparedScene Prepare(Kit kit) =>
        TharvelGame.Definition.ScenesIn(new ContentLibrary(ContentLibrary.FindRoot())).PreparePrefab(kit.Classes().Prefab);
}
