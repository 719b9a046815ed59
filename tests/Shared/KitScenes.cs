using System.Collections.Concurrent;
using System.Reflection;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Content;
using Tharvel.Engine.Core;
using Tharvel.Engine.Rendering;
using Tharvel.Game.Common;
using Tharvel.Game.Dragon;
using Tharvel.Game.Enemies;
using Tharvel.Game.Hosting;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;
using Tharvel.Game;

namespace Tharvel.Tests;

/// <summary>How a kit scene of <see cref="KitScenes.Host"/> is laid out; the defaults open the game at once.</summary>
public sealed record KitLayout
{
    /// <summary>Where the start banner begins; at −800 the game has started in the first frame.</summary>
    public float BannerX { get; init; } = -800f;

    /// <summary>Where the round curtain begins; at 80 it is open in the first frame.</summary>
    public float CurtainX { get; init; } = 80f;

    /// <summary>The hero's per-frame step runs before the breath's; false puts a breath object of its own before the hero.</summary>
    public bool HeroFirst { get; init; } = true;
}

/// <summary>
/// Playing scenes for tests, built from the kit prefabs that the game's own playing scenes place
/// (<c>content/prefabs/kit_*.jsonc</c>), so that a test plays the wiring the game plays. What a test
/// drives by hand is switched off (<see cref="Quiet"/>), and the values it measures against are set
/// over the kit's.
/// </summary>
public static class KitScenes
{
    /// <summary>The scene <see cref="Host"/> starts in.</summary>
    public const string SceneName = "Kit";

    public const float HeroX = -14f;

    private static readonly ConcurrentDictionary<Kit, PreparedScene> Prepared = new();
    private static readonly Texture Sheet = new("test", "test.png", 16, 16);

    /// <summary>One world unit square.</summary>
    public static readonly Sprite Square = new("square", Sheet, 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);

    public static readonly Sprite Debris = new("debris", Sheet, 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);

    public static readonly AudioClip HitClip = new("hit", "hit.wav", 0.2f);

    /// <summary>Builds the objects of <paramref name="kit"/>'s prefab into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene, Kit kit) => Prepared.GetOrAdd(kit, Prepare).Build(scene);

    /// <summary>
    /// Switches off what a test drives by hand or does not want running: the waves, the hero's landing
    /// strip, the wall, the muzzle, the music, the ads, the pause menu, the warning director (which would
    /// switch the music on; its readers still find it) and the drifting flare.
    /// </summary>
    public static void Quiet(Scene scene, Kit kit)
    {
        Disable<SkeletonSpawner>(scene);
        Disable<WarningDirector>(scene);
        Deactivate(scene, "Field/" + ObjectNames.HitCheck, "Field/Wall", "Muzzle", "Music", "AdMobManager", "PauseMenu");
        if (kit.Classes().Director is not null) Deactivate(scene, "Encounter/Flare");
    }

    /// <summary>
    /// A host started in a quiet kit scene with the hero floating at (<see cref="HeroX"/>, 0), its body a
    /// trigger, its gauge never filling (a strike never fires a super shot), and the start banner and
    /// curtain where <paramref name="layout"/> puts them; <paramref name="more"/> adds the test's objects.
    /// </summary>
    public static HeadlessHost Host(Kit kit, Action<Scene>? more = null, KitLayout? layout = null, int seed = 1, string? dataDir = null) =>
        new(new(TharvelGame.Definition)
        {
            Scene = SceneName,
            Seed = seed,
            DataDir = dataDir,
            ExtraScenes = new CodeSceneSource().Add(SceneName, scene =>
            {
                Lay(scene, kit, layout ?? new KitLayout());
                more?.Invoke(scene);
            }),
        });

    private static void Lay(Scene scene, Kit kit, KitLayout layout)
    {
        // A breath of its own before the kit's objects runs its step before the hero's, and is the one the hero finds.
        if (!layout.HeroFirst)
        {
            var obj = scene.CreateObject(ObjectNames.Breath);
            var particles = obj.AddComponent<ParticleSystem>();
            particles.PlayOnStart = false;
            particles.CollisionTags = [Tags.Player];
            obj.AddComponent<Bless>();
        }
        Build(scene, kit);
        Quiet(scene, kit);
        if (!layout.HeroFirst) Deactivate(scene, "Encounter/" + ObjectNames.Breath);

        var hero = Get<HeroController>(scene, ObjectNames.Hero);
        hero.Transform.Position = new Vector3(HeroX, 0f, 0f);
        hero.GetRequiredComponent<Rigidbody2D>().GravityScale = 0f;
        var body = hero.GetRequiredComponent<BoxCollider2D>();
        (body.Size, body.Offset, body.IsTrigger) = (new Vector2(2f, 3f), Vector2.Zero, true);
        hero.count = 1000;

        var classes = kit.Classes();
        if (classes.Banner is not null) Get<RectTransform>(scene, "Canvas/" + ObjectNames.GameStart).AnchoredPosition = new Vector2(layout.BannerX, 0f);
        if (classes.Curtain is not null) At(scene, ObjectNames.StageFade).Transform.Position = new Vector3(layout.CurtainX, 0f, 0f);
    }

    /// <summary>The register of the kit's score class; 0 for a kit without a score.</summary>
    public static int ScoreOf(Kit kit) => kit switch
    {
        Kit.Stage => Score.score,
        Kit.Endless => Score_Endless.score,
        Kit.EndlessNext => Score_Endless_Next.score,
        _ => 0,
    };

    public static HeroController Hero(HeadlessHost host) => host.Get<HeroController>(ObjectNames.Hero);

    public static Collider2D HeroCollider(HeadlessHost host) => host.Get<Collider2D>(ObjectNames.Hero);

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

    /// <summary>A new object with a rectangle of its own, at the scene's root.</summary>
    public static GameObject UiObject(Scene s, string name)
    {
        var obj = s.CreateObject(name);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>Sets a field as a scene file would, whatever its access.</summary>
    public static void SetSceneField(object component, string field, object value) => FieldOf(component, field).SetValue(component, value);

    /// <summary>Reads a field of a component, whatever its access.</summary>
    public static object SceneField(object component, string field) => FieldOf(component, field).GetValue(component)!;

    private static FieldInfo FieldOf(object component, string field)
    {
        for (var type = component.GetType(); type is not null; type = type.BaseType)
            if (type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f) return f;
        throw new MissingFieldException(component.GetType().Name, field);
    }

    private static PreparedScene Prepare(Kit kit) =>
        TharvelGame.Definition.ScenesIn(new ContentLibrary(ContentLibrary.FindRoot())).PreparePrefab(kit.Classes().Prefab);
}
