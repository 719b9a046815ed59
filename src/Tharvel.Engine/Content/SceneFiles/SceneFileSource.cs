using System.Reflection;
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// Scenes from the content folder: <c>content/scenes/NAME.jsonc</c>, placing prefabs from
/// <c>content/prefabs/</c>. A scene is read and fully checked before anything is built; every
/// error of the scene and its prefabs is reported at once, each with file, object and field.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly ContentLibrary _content;
    private readonly ComponentTypes _types;
    private readonly IReadOnlyList<ISceneRule> _rules;

    /// <param name="content">Where scenes, prefabs, sprites and sounds are read from.</param>
    /// <param name="componentAssemblies">The assemblies whose component classes scene files may name (the engine's and the game's).</param>
    /// <param name="rules">The game's own rules that every file must keep, checked with the reader's.</param>
    public SceneFileSource(ContentLibrary content, IEnumerable<Assembly> componentAssemblies, IEnumerable<ISceneRule>? rules = null)
    {
        _content = content;
        _types = new ComponentTypes(componentAssemblies);
        _rules = [.. rules ?? []];
    }

    /// <summary>The names of the scene files, sorted.</summary>
    public IReadOnlyList<string> SceneNames => _content.NamesIn("scenes", SceneFileReader.Extension);

    /// <summary>The names of the prefab files, sorted.</summary>
    public IReadOnlyList<string> PrefabNames => _content.NamesIn("prefabs", SceneFileReader.Extension);

    public bool Contains(string name) => SceneFileReader.IsPlainName(name) && SceneNames.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// Reads and checks the scene and the prefabs it places, and loads the sprites and sounds it names.
    /// Touches no world, so it may run on a loading thread. The result can be built any number of times.
    /// </summary>
    /// <exception cref="SceneLoadException">The scene is missing or has errors; the message lists every one, one per line.</exception>
    public PreparedScene Prepare(string name, IProgress<float>? progress = null)
    {
        if (!Contains(name)) throw new SceneLoadException($"There is no scene named '{name}' ({SceneFileReader.Display("scenes", name)}).");
        return new SceneFileReader(_content, _types, _rules, progress).ReadScene(name);
    }

    /// <summary>Reads and checks one prefab on its own, as if placed alone in a scene.</summary>
    /// <exception cref="SceneLoadException">The prefab is missing or has errors; the message lists every one, one per line.</exception>
    public void CheckPrefab(string name) => PreparePrefab(name);

    /// <summary>Reads and checks one prefab on its own; building the result places a copy of it, where the prefab stores it.</summary>
    /// <exception cref="SceneLoadException">The prefab is missing or has errors; the message lists every one, one per line.</exception>
    public PreparedScene PreparePrefab(string name)
    {
        if (!SceneFileReader.IsPlainName(name) || !PrefabNames.Contains(name, StringComparer.Ordinal))
            throw new SceneLoadException($"There is no prefab named '{name}' ({SceneFileReader.Display("prefabs", name)}).");
        return new SceneFileReader(_content, _types, _rules, progress: null).ReadPrefab(name);
    }
}
