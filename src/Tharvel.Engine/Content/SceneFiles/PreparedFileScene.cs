/*
 * Flattens a checked node tree into arrays once, then replays those arrays into a scene on each
 * build. Links between plans are list indexes rather than object references, so the plans hold
 * nothing that belongs to one particular build. Build works in three passes whose order matters:
 * objects, then their components, then the assigned values.
 */
using System.Reflection;
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// A checked scene file as flat lists: objects (parents first), components and the values to set.
/// Immutable; every build makes a fresh, independent object tree.
/// </summary>
internal sealed class PreparedFileScene : PreparedScene
{
    private readonly string _name;
    private readonly ObjectPlan[] _objects;
    private readonly ComponentPlan[] _components;

    private PreparedFileScene(string name, ObjectPlan[] objects, ComponentPlan[] components)
    {
        _name = name;
        _objects = objects;
        _components = components;
    }

    public override string Name => _name;

    /// <summary>
    /// Also writes each node's and component's Index, so the tree must be complete before this
    /// call; -1 marks a root's parent.
    /// </summary>
    public static PreparedFileScene From(string name, IReadOnlyList<Node> roots)
    {
        var objects = new List<ObjectPlan>();
        var components = new List<ComponentPlan>();
        foreach (var root in roots) Number(root, -1, objects, components);
        return new PreparedFileScene(name, [.. objects], [.. components]);
    }

    public override void Build(Scene scene)
    {
        var objects = new GameObject[_objects.Length];
        for (var i = 0; i < _objects.Length; i++)
        {
            var plan = _objects[i];
            // The parent's slot is already filled because parents precede children in the list.
            var obj = scene.CreateObject(plan.Name, plan.Parent < 0 ? null : objects[plan.Parent].Transform);
            // Null means no value was given, so the object keeps what it was created with.
            if (plan.Tag is { } tag) obj.Tag = tag;
            if (plan.Layer is { } layer) obj.Layer = layer;
            if (plan.Position is { } position) obj.Transform.LocalPosition = position;
            if (plan.Rotation is { } rotation) obj.Transform.LocalRotation = rotation;
            if (plan.Scale is { } scale) obj.Transform.LocalScale = scale;
            // Runs before the component pass, so components are added to an object that is already
            // inactive.
            if (!plan.Active) obj.SetActive(false);
            objects[i] = obj;
        }

        var components = new Component[_components.Length];
        for (var i = 0; i < _components.Length; i++)
        {
            var (owner, type) = (objects[_components[i].Object], _components[i].Type);
            // Reflection wraps a constructor's exception; the filter unwraps it to report the real
            // cause, and other exceptions pass through unchanged.
            try { components[i] = owner.AddComponent(type); }
            catch (TargetInvocationException e) when (e.InnerException is { } cause)
            {
                throw new SceneLoadException($"Scene '{_name}': object '{owner.Path}', component {type.Name}: its constructor failed: {cause.GetType().Name}: {cause.Message}", cause);
            }
        }

        // Every object and component exists now, so references resolve whatever their order in the file.
        var built = new Built(objects, components);
        for (var i = 0; i < components.Length; i++)
            foreach (var a in _components[i].Assignments)
            {
                try { a.Member.Set(components[i], a.Value.Create(built)); }
                catch (Exception e)
                {
                    // Creating the value can fail as well as setting it, so every exception is
                    // reported, unwrapped where reflection wrapped it.
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    throw new SceneLoadException(a.At.Message($"setting it failed: {cause.GetType().Name}: {cause.Message}"), cause);
                }
            }
    }

    /// <summary>Gives objects and components their build order: depth first, parents before children.</summary>
    private static void Number(Node node, int parent, List<ObjectPlan> objects, List<ComponentPlan> components)
    {
        // The count before adding is this node's position. Roots A (children B, C) and D get 0, 1,
        // 2, 3 with parents -1, 0, 0, -1.
        node.Index = objects.Count;
        objects.Add(new ObjectPlan(node.Name, parent, node.Tag, node.Layer, node.Active, node.Position, node.Rotation, node.Scale));
        foreach (var c in node.Components)
        {
            // Counts across the whole scene, not per object, to match the components array in
            // Build.
            c.Index = components.Count;
            components.Add(new ComponentPlan(node.Index, c.Type, [.. c.Assignments]));
        }
        foreach (var child in node.Children) Number(child, node.Index, objects, components);
    }

    private sealed record ObjectPlan(string Name, int Parent, string? Tag, int? Layer, bool Active, Vector3? Position, float? Rotation, Vector3? Scale);

    private sealed record ComponentPlan(int Object, Type Type, Assignment[] Assignments);
}
