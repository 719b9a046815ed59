using System.Reflection;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// What the engine needs to know of the game: where it starts, where its components live, its built-in
/// player for <c>--autoplay</c>, what it sets up once the world and its services exist, before the
/// first scene loads (the player's settings from the store), the rules its scene files keep, and
/// which of its scenes make the runs that are recorded as replays.
/// </summary>
public sealed record GameDefinition(string FirstScene, IReadOnlyList<Assembly> ComponentAssemblies)
{
    public Func<World, IInputScript>? Autoplay { get; init; }

    public Action<World>? Prepare { get; init; }

    public IReadOnlyList<ISceneRule>? SceneRules { get; init; }

    public RunRules? Runs { get; init; }

    /// <summary>The build of this game's code playing the content folder <paramref name="contentRoot"/>.</summary>
    public BuildInfo BuildOf(string contentRoot) => new(contentRoot, ComponentAssemblies);

    /// <summary>The game's scene and prefab files in <paramref name="content"/>, read with its components and checked with its rules.</summary>
    public SceneFileSource ScenesIn(ContentLibrary content) => new(content, ComponentAssemblies, SceneRules);
}
