namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// A rule of the game's own that every scene and prefab file must keep, checked when it is read,
/// with the reader's rules: a file that breaks it never loads.
/// </summary>
public interface ISceneRule
{
    /// <summary>What is wrong with <paramref name="scene"/>: one problem per component at fault.</summary>
    IEnumerable<SceneProblem> Check(SceneOutline scene);
}

/// <summary>What a file holds as a rule sees it: the components it builds, in build order.</summary>
public sealed class SceneOutline(string name, IReadOnlyList<ComponentOutline> components)
{
    /// <summary>The scene's (or the prefab's) name.</summary>
    public string Name { get; } = name;

    public IReadOnlyList<ComponentOutline> Components { get; } = components;
}

/// <summary>One component to build: its type, and the path of its object from the scene's roots.</summary>
public sealed record ComponentOutline(string ObjectPath, Type Type);

/// <summary>A rule's finding about one component; the reader adds the file and object it stands in.</summary>
public sealed record SceneProblem(ComponentOutline Component, string Problem);
