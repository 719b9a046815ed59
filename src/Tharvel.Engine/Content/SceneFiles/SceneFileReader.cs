using System.Buffers;
using System.Text.Json;
using System.Text;
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// Reads one scene file (or one prefab on its own) and every prefab it places into a checked object
/// tree, collecting every error on the way. One reader serves one load, on the loading thread; it
/// touches no world.
/// </summary>
public sealed class SceneFileReader
{
    public const string Extension = ".jsonc";

    private const int LayerCount = 32;
    private const string ObjectKeysHint = "an object has name, prefab, tag, layer, active, position, rotation, scale, components, children, add and set";
    private const string SetHint = "expected \"path/Component.field\" or \"path.key\" (tag, layer, active, position, rotation or scale)";

    private const string GroupFile = "prefab of several objects";

    // Reading the files is nine tenths of a load; building the world the rest.
    private static readonly (float, float) WholeRead = (0f, 0.9f);

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly ContentLibrary _content;
    private readonly ComponentTypes _types;
    private readonly IReadOnlyList<ISceneRule> _rules;
    private string _file = "";
    private readonly IProgress<float>? _progress;
    private readonly LoadErrors _errors = new();
    private readonly List<Reference> _references = [];
    private readonly ValueReader _values;
    private readonly Dictionary<string, JsonElement?> _prefabs = new(StringComparer.Ordinal);
    private readonly List<string> _prefabChain = [];
    private readonly List<Node> _roots = [];

    internal SceneFileReader(ContentLibrary content, ComponentTypes types, IReadOnlyList<ISceneRule> rules, IProgress<float>? progress)
    {
        _content = content;
        _types = types;
        _rules = rules;
        _progress = progress;
        _values = new ValueReader(content, types, _errors, _references);
    }

    /// <summary>"content/scenes/Stage01.jsonc": a file as messages name it.</summary>
    public static string Display(string folder, string name) => $"content/{folder}/{name}{Extension}";

    /// <summary>A name that stands for a file of its folder and nothing else (no separators, no "..").</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public PreparedScene ReadScene(string name)
    {
        var display = _file = Display("scenes", name);
        if (ParseFile(_content.PathOf("scenes", name + Extension), display) is { } root) ReadSceneRoot(root, new Scope(display, null), WholeRead);
        return Finish(name);
    }

    /// <summary>
    /// The root of a scene file, or of a prefab of several objects: only its list of root objects.
    /// Reading them reports progress from <paramref name="progress"/>'s start to its end.
    /// </summary>
    private void ReadSceneRoot(JsonElement root, Scope scope, (float Start, float End) progress, string what = "scene file")
    {
        var at = new FieldContext(scope, null, null, "");
        if (root.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(at, "expected an object with an \"objects\" array");
            return;
        }
        JsonElement? objects = null;
        foreach (var p in _values.Properties(root, at))
        {
            if (p.Name == "objects") objects = p.Value;
            else _errors.Add(at.Member(p.Name), $"unknown key (a {what} has only \"objects\")");
        }
        if (objects is { ValueKind: JsonValueKind.Array } list) ReadRoots(list, scope, progress);
        else _errors.Add(at.Member("objects"), objects is { } wrong ? $"expected an array of objects, got {ValueReader.Quote(wrong)}" : $"missing: a {what} lists its root objects in \"objects\"");
    }

    /// <summary>Whether a parsed prefab is a group: a list of root objects (a mode's kit) rather than one object.</summary>
    private static bool IsGroup(JsonElement prefab) => prefab.ValueKind == JsonValueKind.Object && prefab.TryGetProperty("objects", out _);

    /// <summary>Reads a prefab as if it were placed on its own: to check it, or to place a copy of it.</summary>
    public PreparedScene ReadPrefab(string name)
    {
        _file = Display("prefabs", name);
        if (LoadPrefab(name, out _) is { } json && IsGroup(json))
        {
            ReadSceneRoot(json, new Scope(Display("prefabs", name), null), WholeRead, GroupFile);
            return Finish(name);
        }
        var root = new Node(null);
        _roots.Add(root);
        var at = new FieldContext(new Scope(Display("prefabs", name), root), name, null, "");
        Place(root, name, at);
        return Finish(name);
    }

    private void ReadRoots(JsonElement list, Scope scope, (float Start, float End) progress)
    {
        var count = list.GetArrayLength();
        var step = (progress.End - progress.Start) / Math.Max(count, 1);
        var done = 0;
        foreach (var item in list.EnumerateArray())
        {
            var from = progress.Start + step * done++;
            if (GroupNamedBy(item) is { } group) PlaceGroup(group, item, scope, (from, from + step));
            else
            {
                var node = new Node(null);
                _roots.Add(node);
                Fill(node, item, scope, null);
            }
            // Reading the roots (and the prefabs and assets they use) is most of the work.
            _progress?.Report(from + step);
        }
    }

    /// <summary>The name of the group prefab that a root entry places, or null when it places none (or one object).</summary>
    private string? GroupNamedBy(JsonElement item) =>
        Text(item, "prefab") is { Length: > 0 } name && LoadPrefab(name, out _) is { } json && IsGroup(json) ? name : null;

    /// <summary>
    /// Places the root objects of a group prefab among the scene's roots, where the entry stands. Its
    /// references speak in scene paths, and so do the entry's "add" and "set", from the group's roots.
    /// </summary>
    private void PlaceGroup(string name, JsonElement entry, Scope scope, (float Start, float End) progress)
    {
        var at = new FieldContext(scope, name, null, "");
        var cycleStart = _prefabChain.IndexOf(name);
        if (cycleStart >= 0)
        {
            _errors.Add(at.Member("prefab"), $"prefab cycle: {string.Join(" → ", _prefabChain.Skip(cycleStart))} → {name}");
            return;
        }
        var first = _roots.Count;
        _prefabChain.Add(name);
        ReadSceneRoot(LoadPrefab(name, out _)!.Value, new Scope(Display("prefabs", name), null), progress, GroupFile);
        _prefabChain.RemoveAt(_prefabChain.Count - 1);

        var instance = new Instance(name, null, _roots[first..]);
        JsonElement? overrides = null;
        foreach (var p in _values.Properties(entry, at))
        {
            switch (p.Name)
            {
                case "prefab": break;
                case "set": overrides = p.Value; break;
                case "add": AddToDescendants(instance, p.Value, scope, at); break;
                default: _errors.Add(at.Member(p.Name), $"a prefab of several objects takes only \"set\" and \"add\" (its objects keep their own {p.Name})"); break;
            }
        }
        if (overrides is { } set) ApplyOverrides(instance, set, at);
    }

    private PreparedFileScene Finish(string name)
    {
        Resolve();
        CheckMustSet();
        CheckRules(name);
        _errors.ThrowIfAny();
        var prepared = PreparedFileScene.From(name, _roots);
        _progress?.Report(1f);
        return prepared;
    }

    private JsonElement? ParseFile(string path, string display)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.Add($"{display}: cannot be read: {e.Message}");
            return null;
        }
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        // The JSON reader checks the text of names and strings only when they are read: check it all first.
        if (InvalidUtf8At(text.Span) is var bad and >= 0)
        {
            var before = text.Span[..bad];
            var lineStart = before.LastIndexOf((byte)'\n') + 1;
            _errors.Add($"{display}: line {before.Count((byte)'\n') + 1}, position {bad - lineStart + 1}: not UTF-8 text");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, JsonOptions);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The reader's message ends with its own zero-based "LineNumber: .. | BytePositionInLine: .." note.
            var message = e.Message;
            var note = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (note >= 0) message = message[..note];
            _errors.Add($"{display}: line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: malformed JSON: {message}");
            return null;
        }
    }

    private static int InvalidUtf8At(ReadOnlySpan<byte> text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf8(text[i..], out _, out var length) != OperationStatus.Done) return i;
            i += length;
        }
        return -1;
    }

    /// <summary>The parsed root of a prefab file; null with <paramref name="exists"/> false for no such file, true for one that did not parse.</summary>
    private JsonElement? LoadPrefab(string name, out bool exists)
    {
        var path = _content.PathOf("prefabs", name + Extension);
        exists = IsPlainName(name) && File.Exists(path);
        if (!exists) return null;
        if (!_prefabs.TryGetValue(name, out var root)) _prefabs[name] = root = ParseFile(path, Display("prefabs", name));
        return root;
    }

    private static FieldContext ObjectAt(Node node, Scope scope) => new(scope, node.PathFrom(scope.Root), null, "");

    /// <summary>
    /// Fills <paramref name="node"/> from an object of a file: first the prefab it builds on, then its
    /// own keys over it, its components and children after the prefab's, and last its overrides.
    /// </summary>
    private void Fill(Node node, JsonElement json, Scope scope, string? defaultName)
    {
        // Until the keys are read, messages name the object as best they can.
        node.Name = Text(json, "name") ?? defaultName ?? Text(json, "prefab") ?? "?";
        var at = ObjectAt(node, scope);
        if (json.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(at, $"expected an object, got {ValueReader.Quote(json)}");
            return;
        }
        var properties = _values.Properties(json, at);
        var prefab = properties.FindIndex(p => p.Name == "prefab");
        if (prefab >= 0) Place(node, properties[prefab].Value, at);

        var nameIndex = properties.FindIndex(p => p.Name == "name");
        // A prefab's root is named by its "name", else by its file, which beats the name of a prefab it builds on.
        if (nameIndex >= 0) node.Name = CheckName(properties[nameIndex].Value, at.Member("name")) ?? node.Name;
        else if (defaultName is not null) node.Name = defaultName;
        else if (prefab < 0) _errors.Add(at, "an object needs a \"name\"");
        at = ObjectAt(node, scope);

        JsonElement? overrides = null;
        foreach (var p in properties)
        {
            switch (p.Name)
            {
                case "name" or "prefab": break;
                case "set": overrides = p.Value; break;
                case "components": ReadComponents(node, p.Value, at); break;
                case "children": ReadChildren(node, p.Value, scope, at); break;
                case "add": AddToDescendants(Instance.Of(node), p.Value, scope, at); break;
                default:
                    if (!ApplyObjectKey(node, p.Name, p.Value, at.Member(p.Name))) _errors.Add(at.Member(p.Name), $"unknown key ({ObjectKeysHint})");
                    break;
            }
        }
        if (overrides is { } set) ApplyOverrides(Instance.Of(node), set, at);
    }

    private static string? Text(JsonElement json, string key) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private string? CheckName(JsonElement json, in FieldContext at)
    {
        var name = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        if (string.IsNullOrEmpty(name)) _errors.Add(at, $"expected a name, got {ValueReader.Quote(json)}");
        else if (name.Contains('/')) _errors.Add(at, $"a name cannot contain '/' (paths use it): \"{name}\"");
        else return name;
        return null;
    }

    /// <summary>Builds the prefab named by <paramref name="prefabName"/> into <paramref name="node"/>, its paths relative to the node.</summary>
    private void Place(Node node, JsonElement prefabName, in FieldContext at)
    {
        var field = at.Member("prefab");
        if (prefabName.ValueKind != JsonValueKind.String || prefabName.GetString() is not { Length: > 0 } name)
        {
            _errors.Add(field, $"expected a prefab name, got {ValueReader.Quote(prefabName)}");
            return;
        }
        Place(node, name, field);
    }

    private void Place(Node node, string name, in FieldContext at)
    {
        var cycleStart = _prefabChain.IndexOf(name);
        if (cycleStart >= 0)
        {
            _errors.Add(at, $"prefab cycle: {string.Join(" → ", _prefabChain.Skip(cycleStart))} → {name}");
            return;
        }
        var root = LoadPrefab(name, out var exists);
        if (!exists) _errors.Add(at, $"there is no prefab '{name}' ({Display("prefabs", name)})");
        if (root is not { } json) return;
        if (IsGroup(json))
        {
            _errors.Add(at, $"'{name}' is a prefab of several objects: a scene places it among its \"objects\", with no name of its own");
            return;
        }
        _prefabChain.Add(name);
        Fill(node, json, new Scope(Display("prefabs", name), node), name);
        _prefabChain.RemoveAt(_prefabChain.Count - 1);
    }

    private void ReadChildren(Node node, JsonElement json, Scope scope, in FieldContext at)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            _errors.Add(at.Member("children"), $"expected an array of objects, got {ValueReader.Quote(json)}");
            return;
        }
        foreach (var item in json.EnumerateArray())
        {
            var child = new Node(node);
            node.Children.Add(child);
            Fill(child, item, scope, null);
        }
    }

    /// <summary>
    /// The "add" of an object: components added to objects below it, by path ("Flash": [ … ]), so that a
    /// scene can give the parts of a placed prefab the components of its own mode.
    /// </summary>
    private void AddToDescendants(Instance instance, JsonElement json, Scope scope, in FieldContext at)
    {
        var field = at.Member("add");
        if (json.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(field, $"expected an object of child paths and their components, got {ValueReader.Quote(json)}");
            return;
        }
        foreach (var p in _values.Properties(json, field))
        {
            if (instance.Find(p.Name) is not { } target) _errors.Add(field.Member(p.Name), $"there is no object '{p.Name}' below '{instance.Name}'");
            else ReadComponents(target, p.Value, ObjectAt(target, scope));
        }
    }

    private void ReadComponents(Node node, JsonElement json, in FieldContext at)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            _errors.Add(at.Member("components"), $"expected an array of components, got {ValueReader.Quote(json)}");
            return;
        }
        var i = 0;
        foreach (var item in json.EnumerateArray()) ReadComponent(node, item, at.Member("components").Item(i++), at);
    }

    private void ReadComponent(Node node, JsonElement json, in FieldContext entry, in FieldContext objectAt)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            _errors.Add(entry, $"expected a component: an object with a \"type\", got {ValueReader.Quote(json)}");
            return;
        }
        if (_types.Find(typeName.GetString()!, out var problem) is not { } type)
        {
            _errors.Add(objectAt.Member("type"), problem);
            return;
        }
        var at = objectAt with { Component = type.Name };
        var component = new ComponentNode(type, at);
        node.Components.Add(component);
        var members = new HashSet<SceneMember>();
        foreach (var p in _values.Properties(json, at))
        {
            if (p.Name == "type") continue;
            var field = at.Member(p.Name);
            if (_types.FindMember(type, p.Name, out problem) is not { } member) _errors.Add(field, problem);
            else if (!members.Add(member)) _errors.Add(field, $"sets {member.Name} a second time");
            else if (_values.Read(p.Value, member.Type, field) is { } value) Assign(component, member, value, field);
        }
    }

    /// <summary>The keys of an object that are not components or children; false for a key that is none of them.</summary>
    private bool ApplyObjectKey(Node node, string key, JsonElement json, in FieldContext at)
    {
        switch (key)
        {
            case "tag":
                if (Plain(json, typeof(string), at) is string tag) node.Tag = tag;
                return true;
            case "layer":
                if (Plain(json, typeof(int), at) is int layer)
                {
                    if (layer is >= 0 and < LayerCount) node.Layer = layer;
                    else _errors.Add(at, $"a layer is a number from 0 to {LayerCount - 1}, got {layer}");
                }
                return true;
            case "active":
                if (Plain(json, typeof(bool), at) is bool active) node.Active = active;
                return true;
            case "position":
                if (Plain(json, typeof(Vector3), at) is Vector3 position) node.Position = position;
                return true;
            case "rotation":
                if (Plain(json, typeof(float), at) is float rotation) node.Rotation = rotation;
                return true;
            case "scale":
                // One number scales evenly; two leave the depth scale at 1.
                if (json.ValueKind == JsonValueKind.Number)
                {
                    if (Plain(json, typeof(float), at) is float s) node.Scale = new Vector3(s);
                }
                else if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 2)
                {
                    if (Plain(json, typeof(Vector2), at) is Vector2 s2) node.Scale = new Vector3(s2, 1f);
                }
                else if (Plain(json, typeof(Vector3), at) is Vector3 s3) node.Scale = s3;
                return true;
            default:
                return false;
        }
    }

    private object? Plain(JsonElement json, Type type, in FieldContext at) => (_values.Read(json, type, at) as Constant)?.Content;

    /// <summary>
    /// The "set" of a placed prefab: "path/Component.field" sets a field of the first such component of
    /// the object at the path below the instance (the instance itself without a path); "path.key" sets
    /// one of that object's own keys. Values are read in the file that writes the override.
    /// </summary>
    private void ApplyOverrides(Instance instance, JsonElement json, in FieldContext at)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(at.Member("set"), $"expected an object of overrides, got {ValueReader.Quote(json)}");
            return;
        }
        foreach (var p in _values.Properties(json, at))
        {
            var field = at.Member(p.Name);
            var dot = p.Name.LastIndexOf('.');
            if (dot < 0)
            {
                _errors.Add(field, SetHint);
                continue;
            }
            var left = p.Name[..dot];
            var key = p.Name[(dot + 1)..];
            var slash = left.LastIndexOf('/');
            var last = left[(slash + 1)..];
            if (_types.IsTypeName(last)) OverrideField(instance, slash < 0 ? "" : left[..slash], last, key, p.Value, field);
            else if (instance.Find(left) is not { } target) _errors.Add(field, NoObjectBelow(instance, left));
            else if (!ApplyObjectKey(target, key, p.Value, field)) _errors.Add(field, SetHint);
        }
    }

    private void OverrideField(Instance instance, string path, string typeName, string key, JsonElement json, in FieldContext at)
    {
        if (instance.Find(path) is not { } target) { _errors.Add(at, NoObjectBelow(instance, path)); return; }
        if (_types.Find(typeName, out var problem) is not { } type) { _errors.Add(at, problem); return; }
        if (target.FirstComponent(type) is not { } component) { _errors.Add(at, $"'{target.PathFrom(instance.Root)}' has no {type.Name}"); return; }
        if (_types.FindMember(component.Type, key, out problem) is not { } member) { _errors.Add(at, problem); return; }
        if (_values.Read(json, member.Type, at) is { } value) Assign(component, member, value, at);
    }

    /// <summary>Sets a value read from the file, if it keeps its member's rules.</summary>
    private void Assign(ComponentNode component, SceneMember member, Value value, in FieldContext at)
    {
        var ok = true;
        if (value is Constant constant)
            foreach (var rule in member.Rules)
                if (rule.Problem(constant.Content) is { } problem)
                {
                    _errors.Add(at, problem);
                    ok = false;
                }
        if (ok) component.Set(new Assignment(member, value, at));
    }

    private static string NoObjectBelow(Instance instance, string path) => $"there is no object '{path}' in '{instance.Name}'";

    /// <summary>
    /// What the paths of a placed prefab's "set" and "add" start from: the root object of a prefab of
    /// one object (the instance itself is ""), or the roots that a group prefab placed.
    /// </summary>
    private readonly record struct Instance(string Name, Node? Root, List<Node> Roots)
    {
        public static Instance Of(Node root) => new(root.Name, root, []);

        public Node? Find(string path) =>
            Root is { } root ? root.FindBelow(path) : path is "" or "." ? null : Node.Find(Roots, path.Split('/'), 0);
    }

    /// <summary>Every field that a component's type says its scene must set is set, to something.</summary>
    private void CheckMustSet()
    {
        foreach (var root in _roots)
            foreach (var node in root.SelfAndDescendants())
                foreach (var component in node.Components)
                    foreach (var field in _types.MustSet(component.Type))
                    {
                        if (_types.FindMember(component.Type, field, out var problem) is null)
                            _errors.Add(component.At, $"{component.Type.Name} says its scene must set '{field}', but {problem}");
                        else if (!component.Assignments.Exists(a => a.Member.Name == field && a.Value != Constant.Null))
                            _errors.Add(component.At, $"its scene must set '{field}'");
                    }
    }

    /// <summary>The game's own rules, over the whole tree; a problem names the scene's file and the object, and where the component was written.</summary>
    private void CheckRules(string name)
    {
        if (_rules.Count == 0) return;
        var nodes = new List<ComponentNode>();
        var outlines = new List<ComponentOutline>();
        foreach (var root in _roots)
            foreach (var node in root.SelfAndDescendants())
                foreach (var component in node.Components)
                {
                    nodes.Add(component);
                    outlines.Add(new ComponentOutline(node.PathFrom(null), component.Type));
                }
        var outline = new SceneOutline(name, outlines);
        foreach (var rule in _rules)
            foreach (var problem in rule.Check(outline))
            {
                var index = outlines.FindIndex(o => ReferenceEquals(o, problem.Component));
                var written = nodes[index >= 0 ? index : outlines.IndexOf(problem.Component)].At;
                var where = _file;
                _errors.Add($"{where}: object '{problem.Component.ObjectPath}', component {problem.Component.Type.Name}: {problem.Problem}"
                    + (written.Scope.File == where ? "" : $" (written in {written.Scope.File})"));
            }
    }

    /// <summary>Points every reference at its object and component, now that the whole tree exists.</summary>
    private void Resolve()
    {
        foreach (var r in _references)
        {
            var node = r.Scope.Root is { } root ? root.FindBelow(r.Path)
                : r.Path.Length == 0 ? null
                : Node.Find(_roots, r.Path.Split('/'), 0);
            if (node is null)
            {
                _errors.Add(r.At, r.Scope.Root is null
                    ? $"there is no object '{r.Path}' in the scene"
                    : $"there is no object '{r.Path}' in the prefab (its paths start below its root; \".\" is the root)");
                continue;
            }
            r.Node = node;
            if (r.ComponentType is not { } wanted) continue;
            r.Component = node.FirstComponent(wanted);
            if (r.Component is null) _errors.Add(r.At, $"'{node.PathFrom(r.Scope.Root)}' has no {wanted.Name}");
        }
    }
}
