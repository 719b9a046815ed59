using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;

namespace Tharvel.Engine.Core;

/// <summary>
/// Copies a template object and its children. Component fields are copied as they stand; fields
/// that point into the template (its objects, transforms, components) are pointed at the copy's
/// counterparts, and lists are copied rather than shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static GameObject Copy(GameObject template, Scene scene, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(template, scene, parent, map, copies);
        foreach (var c in copies) Remap(c, map);
        foreach (var c in copies) c.Copied();
        return root;
    }

    private static GameObject CopyTree(GameObject source, Scene scene, Transform? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var obj = scene.CreateObject(source.Name, parent);
        obj.Tag = source.Tag;
        obj.Layer = source.Layer;
        obj.RunsWhilePaused = source.RunsWhilePaused;
        var t = source.Transform;
        obj.Transform.LocalPosition = t.LocalPosition;
        obj.Transform.LocalRotation = t.LocalRotation;
        obj.Transform.LocalScale = t.LocalScale;
        if (!source.ActiveSelf) obj.SetActive(false);
        map[source] = obj;
        map[t] = obj.Transform;

        var firstOwn = copies.Count;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var copy = component.ShallowCopy();
            copy.GameObject = obj;
            copy.Started = false;
            copy.Live = false;
            copy.IsDestroyed = false;
            copy.BoundOperations = null; // bound to the template
            map[component] = copy;
            copies.Add(copy);
        }
        // Components are added after the whole object is set up, in the template's order.
        for (var i = firstOwn; i < copies.Count; i++) obj.AddComponent(copies[i]);

        foreach (var child in t.Children) CopyTree(child.GameObject, scene, obj.Transform, map, copies);
        return obj;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            if (value is IList list && value.GetType().IsGenericType) field.SetValue(copy, CopyList(list, map));
            else if (value is Array array) field.SetValue(copy, CopyArray(array, map));
            else if (Counterpart(value, map) is { } counterpart) field.SetValue(copy, counterpart);
        }
    }

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (var item in source) copy.Add(item is null ? null : Counterpart(item, map) ?? item);
        return copy;
    }

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = (Array)source.Clone();
        for (var i = 0; i < copy.Length; i++)
            if (copy.GetValue(i) is { } item && Counterpart(item, map) is { } c) copy.SetValue(c, i);
        return copy;
    }

    /// <summary>What a copied reference should point at, or null to keep it as it is.</summary>
    private static object? Counterpart(object value, Dictionary<object, object> map) => value switch
    {
        OperationBinding b when map.TryGetValue(b.Target, out var target) => b.Retarget((Component)target),
        _ when map.TryGetValue(value, out var c) => c,
        _ => null,
    };

    /// <summary>The reference-typed instance fields of a component type, engine bookkeeping excluded.</summary>
    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return [.. fields];
    });
}
