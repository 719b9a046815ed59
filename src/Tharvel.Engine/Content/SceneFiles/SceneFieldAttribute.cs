namespace Tharvel.Engine;

/// <summary>
/// Lets scene and prefab files set this field or property of a component even when it is not public.
/// Public fields and public settable properties need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;
