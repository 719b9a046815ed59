namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// Lets scene and prefab files set this field or property of a component even when it is not public.
/// Public fields and public settable properties need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>
/// The fields that a scene must set on a component of this type (its links to other objects), so
/// that a scene which forgets one does not load, rather than failing when the component first uses it.
/// Inherited; several marks add up.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class SceneMustSetAttribute(params string[] fields) : Attribute
{
    public IReadOnlyList<string> Fields { get; } = fields;
}

/// <summary>
/// A rule that a value set by a scene or prefab file must keep; a value that breaks it is a load
/// error naming the file, object and field, so a scene that can't work never loads.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public abstract class SceneValueRuleAttribute : Attribute
{
    /// <summary>What is wrong with <paramref name="value"/>, or null when it keeps the rule.</summary>
    public abstract string? Problem(object? value);
}

/// <summary>A whole number that must be a positive multiple of <see cref="Step"/>.</summary>
public sealed class PositiveMultipleOfAttribute(int step) : SceneValueRuleAttribute
{
    public int Step { get; } = step;

    public override string? Problem(object? value) =>
        value is int n && (n <= 0 || n % Step != 0) ? $"must be a positive multiple of {Step}, got {n}" : null;
}
