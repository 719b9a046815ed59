using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>Where a value stands, for messages: its file, object path, component and field.</summary>
internal readonly record struct FieldContext(Scope Scope, string? Object, string? Component, string Field)
{
    public FieldContext Item(int index) => this with { Field = $"{Field}[{index}]" };

    public FieldContext Member(string name) => this with { Field = Field.Length == 0 ? name : $"{Field}.{name}" };

    /// <summary>"content/scenes/Stage01.jsonc: object 'Canvas/Gauge', component Image, field 'fillAmount': problem".</summary>
    public string Message(string problem)
    {
        var where = new List<string>(3);
        if (Object is not null) where.Add($"object '{Object}'");
        if (Component is not null) where.Add($"component {Component}");
        if (Field.Length > 0) where.Add($"field '{Field}'");
        return where.Count == 0 ? $"{Scope.File}: {problem}" : $"{Scope.File}: {string.Join(", ", where)}: {problem}";
    }
}

/// <summary>
/// The errors found while reading one scene (or prefab) and the prefabs it uses, in the order found.
/// A prefab placed twice reports each of its own errors once.
/// </summary>
internal sealed class LoadErrors
{
    private readonly List<string> _lines = [];
    private readonly HashSet<string> _seen = [];

    public void Add(string line)
    {
        if (_seen.Add(line)) _lines.Add(line);
    }

    public void Add(in FieldContext at, string problem) => Add(at.Message(problem));

    /// <summary>Throws one exception listing every error, one per line.</summary>
    public void ThrowIfAny()
    {
        if (_lines.Count > 0) throw new SceneLoadException(string.Join('\n', _lines));
    }
}
