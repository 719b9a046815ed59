namespace Tharvel.Engine.Core;

/// <summary>A loaded scene: the objects it holds, in the order they were created.</summary>
public sealed class Scene
{
    /// <summary>The scene that holds the objects which survive scene loads.</summary>
    public const string PersistentName = "DontDestroyOnLoad";

    internal readonly List<GameObject> Objects = [];

    internal Scene(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }

    public World World { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Every object of the scene, children included, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => Objects;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> if given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(name, this);
        Objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>The first object with this path of names ("Canvas/Gauge") from the scene's roots.</summary>
    public GameObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var obj in Objects)
        {
            if (obj.Transform.Parent is not null || obj.Name != rootName || obj.IsDestroyed) continue;
            if (slash < 0) return obj;
            var found = obj.Transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.GameObject;
        }
        return null;
    }

    public override string ToString() => Name;
}
