using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

// The tree a scene file describes, with its prefabs expanded, as it is checked: built and filled in
// by one reader on one thread, then only read.

/// <summary>
/// The file a value was written in and what its paths start from: the scene's roots (no
/// <see cref="Root"/>) or the root object of a prefab.
/// </summary>
internal sealed record Scope(string File, Node? Root);

/// <summary>One object to create.</summary>
internal sealed class Node(Node? parent)
{
    public Node? Parent { get; } = parent;
    public string Name { get; set; } = "";
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3? Position { get; set; }
    public float? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<ComponentNode> Components { get; } = [];
    public List<Node> Children { get; } = [];

    /// <summary>Creation order in the built scene; set once the tree is complete.</summary>
    public int Index { get; set; } = -1;

    /// <summary>The path of names from <paramref name="root"/> (included) down to this object, or from the scene's roots.</summary>
    public string PathFrom(Node? root) =>
        this == root || Parent is null ? Name : Parent.PathFrom(root) + "/" + Name;

    /// <summary>The first of <paramref name="candidates"/> (in file order) from which the path <paramref name="names"/>, from <paramref name="at"/> on, leads to an object.</summary>
    public static Node? Find(IReadOnlyList<Node> candidates, string[] names, int at)
    {
        foreach (var node in candidates)
        {
            if (node.Name != names[at]) continue;
            if (at == names.Length - 1) return node;
            if (Find(node.Children, names, at + 1) is { } found) return found;
        }
        return null;
    }

    /// <summary>The object at <paramref name="path"/> below this one; "" and "." are this object itself.</summary>
    public Node? FindBelow(string path) =>
        path is "" or "." ? this : Find(Children, path.Split('/'), 0);

    public ComponentNode? FirstComponent(Type type) => Components.Find(c => type.IsAssignableFrom(c.Type));

    /// <summary>This object and every object below it, parents first.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants())
                yield return node;
    }
}

/// <summary>One component to add, with the values to set on it in file order.</summary>
internal sealed class ComponentNode(Type type, FieldContext at)
{
    public Type Type { get; } = type;

    /// <summary>Where the component was written: its file and object.</summary>
    public FieldContext At { get; } = at;

    public List<Assignment> Assignments { get; } = [];

    /// <summary>Index among the scene's components; set once the tree is complete.</summary>
    public int Index { get; set; } = -1;

    /// <summary>Sets a member, replacing an earlier value of the same member (an override) in its place.</summary>
    public void Set(Assignment assignment)
    {
        var i = Assignments.FindIndex(a => a.Member == assignment.Member);
        if (i < 0) Assignments.Add(assignment);
        else Assignments[i] = assignment;
    }
}

/// <summary>A value to set on a member; <c>At</c> is where it was written, for a failure while building.</summary>
internal sealed record Assignment(SceneMember Member, Value Value, FieldContext At);

/// <summary>What a reference in a file points at: checked after the whole tree exists.</summary>
internal sealed class Reference(string path, Scope scope, FieldContext at, Type? component, string? operation)
{
    public string Path { get; } = path;
    public Scope Scope { get; } = scope;
    public FieldContext At { get; } = at;

    /// <summary>The component type wanted on the object, or null for the object itself.</summary>
    public Type? ComponentType { get; } = component;

    /// <summary>For an operation binding: the operation, already checked against <see cref="ComponentType"/>.</summary>
    public string? Operation { get; } = operation;

    public Node? Node { get; set; }
    public ComponentNode? Component { get; set; }
}

/// <summary>The objects and components of one build, by index.</summary>
internal sealed record Built(GameObject[] Objects, Component[] Components);

/// <summary>A checked value; makes what a build sets on a member. Mutable values (lists, bindings) are made afresh for each build.</summary>
internal abstract class Value
{
    public abstract object? Create(Built built);
}

internal sealed class Constant(object? value) : Value
{
    public static readonly Constant Null = new(null);

    public object? Content { get; } = value;

    public override object? Create(Built built) => Content;
}

internal sealed class ListValue(Type collection, Type item, Value[] items) : Value
{
    public override object? Create(Built built)
    {
        if (collection.IsArray)
        {
            var array = Array.CreateInstance(item, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Create(built), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(collection, items.Length)!;
        foreach (var v in items) list.Add(v.Create(built));
        return list;
    }
}

internal sealed class ObjectReference(Reference target, bool transform) : Value
{
    public override object? Create(Built built)
    {
        var obj = built.Objects[target.Node!.Index];
        return transform ? obj.Transform : obj;
    }
}

internal sealed class ComponentReference(Reference target) : Value
{
    public override object? Create(Built built) => built.Components[target.Component!.Index];
}

internal sealed class BindingValue(Reference target) : Value
{
    public override object? Create(Built built) => new OperationBinding(built.Components[target.Component!.Index], target.Operation!);
}
