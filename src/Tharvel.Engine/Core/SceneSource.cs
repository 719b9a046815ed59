namespace Tharvel.Engine.Core;

/// <summary>Where scenes come from: files of the content folder, content packages, or code (tests).</summary>
public interface ISceneSource
{
    bool Contains(string name);

    /// <summary>
    /// Does the work of loading that needs no frame loop (reading and checking files), reporting
    /// progress from 0 to 1. Runs on a background thread for background loads. Throws
    /// <see cref="SceneLoadException"/> for a malformed scene.
    /// </summary>
    PreparedScene Prepare(string name, IProgress<float>? progress = null);
}

/// <summary>A scene read and checked, ready to be built into the world on the frame loop.</summary>
public abstract class PreparedScene
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects in <paramref name="scene"/>.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene that cannot be loaded; the message names the file, object and field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Scenes made by code, for tests and generated scenes.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = [];

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public PreparedScene Prepare(string name, IProgress<float>? progress = null)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new SceneLoadException($"There is no scene named '{name}'.");
        progress?.Report(1f);
        return new Prepared(name, build);
    }

    private sealed class Prepared(string name, Action<Scene> build) : PreparedScene
    {
        public override string Name => name;
        public override void Build(Scene scene) => build(scene);
    }
}

/// <summary>Several sources asked in order: the first that has a scene serves it.</summary>
public sealed class SceneSources(params ISceneSource[] sources) : ISceneSource
{
    private readonly List<ISceneSource> _sources = [.. sources];

    public void Add(ISceneSource source) => _sources.Add(source);

    public bool Contains(string name) => Find(name) is not null;

    public PreparedScene Prepare(string name, IProgress<float>? progress = null) =>
        (Find(name) ?? throw new SceneLoadException($"There is no scene named '{name}'.")).Prepare(name, progress);

    private ISceneSource? Find(string name)
    {
        foreach (var s in _sources)
            if (s.Contains(name)) return s;
        return null;
    }
}
