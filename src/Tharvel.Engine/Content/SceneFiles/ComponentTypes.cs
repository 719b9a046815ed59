using System.Collections.Concurrent;
using System.Reflection;
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>A field or property that a scene file may set on a component or a struct.</summary>
internal sealed class SceneMember(string name, Type type, Action<object, object?> set, SceneValueRuleAttribute[] rules)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    /// <summary>The rules a value read from a file must keep.</summary>
    public SceneValueRuleAttribute[] Rules { get; } = rules;

    public void Set(object target, object? value) => set(target, value);
}

/// <summary>
/// The component types that scene files can name, by simple class name, and the members of any
/// type that they can set. Built once; safe to use from several loading threads.
/// </summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, Dictionary<string, SceneMember>> _members = new();
    private readonly ConcurrentDictionary<Type, string[]> _mustSet = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
                if (!_byName.TryGetValue(type.Name, out var list)) _byName[type.Name] = list = [];
                list.Add(type);
            }
    }

    /// <summary>Whether some component type has this simple name (even an ambiguous one).</summary>
    public bool IsTypeName(string name) => _byName.ContainsKey(name);

    /// <summary>The component type with this simple name, or null with the reason.</summary>
    public Type? Find(string name, out string problem)
    {
        problem = "";
        if (!_byName.TryGetValue(name, out var types))
        {
            problem = $"there is no component type '{name}'";
            return null;
        }
        if (types.Count > 1)
        {
            problem = $"the component type name '{name}' is ambiguous: {string.Join(" and ", types.Select(t => t.FullName))}";
            return null;
        }
        if (types[0].GetConstructor(Type.EmptyTypes) is null)
        {
            problem = $"{name} has no public constructor without arguments, so a scene cannot create it";
            return null;
        }
        return types[0];
    }

    /// <summary>
    /// The member of <paramref name="type"/> that the key <paramref name="key"/> names: matched exactly,
    /// or with its first letter upper-cased ("orthographicSize" sets OrthographicSize).
    /// </summary>
    public SceneMember? FindMember(Type type, string key, out string problem)
    {
        problem = "";
        var members = _members.GetOrAdd(type, CollectMembers);
        if (key.Length == 0) { problem = "an empty field name"; return null; }
        if (members.TryGetValue(key, out var member)) return member;
        if (members.TryGetValue(char.ToUpperInvariant(key[0]) + key[1..], out member)) return member;
        var similar = members.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        problem = $"{type.Name} has no public field or settable property '{key}'" + (similar is null ? "" : $" (did you mean '{similar}'?)");
        return null;
    }

    /// <summary>The fields that a scene must set on a component of <paramref name="type"/> (<see cref="SceneMustSetAttribute"/>).</summary>
    public IReadOnlyList<string> MustSet(Type type) =>
        _mustSet.GetOrAdd(type, t => [.. t.GetCustomAttributes<SceneMustSetAttribute>(inherit: true).SelectMany(a => a.Fields).Distinct()]);

    /// <summary>Public fields and settable properties up the base types, and members marked <see cref="SceneFieldAttribute"/> whatever their access.</summary>
    private static Dictionary<string, SceneMember> CollectMembers(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        // The most derived declaration of a name wins.
        for (var k = type; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsLiteral || !(f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))) continue;
                members.TryAdd(f.Name, new SceneMember(f.Name, f.FieldType, f.SetValue, [.. f.GetCustomAttributes<SceneValueRuleAttribute>()]));
            }
            foreach (var p in k.GetProperties(declared))
            {
                if (p.SetMethod is not { } setter || p.GetIndexParameters().Length > 0) continue;
                if (!(setter.IsPublic || p.IsDefined(typeof(SceneFieldAttribute)))) continue;
                members.TryAdd(p.Name, new SceneMember(p.Name, p.PropertyType, (target, value) => setter.Invoke(target, [value]), [.. p.GetCustomAttributes<SceneValueRuleAttribute>()]));
            }
        }
        return members;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
