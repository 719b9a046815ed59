/*
 * Converts one JSON value at a time by switching on the .NET type the member declares. Read is the
 * entry point and calls itself, directly for list items and through Plain for struct parts, so
 * nested values follow the same rules. A null result means an error has already gone to the shared
 * error collector, so a caller passes the null on without reporting it again. Loops over items,
 * keys and arguments mostly carry on after a failure, so one pass can report several mistakes.
 * Sprites, sounds and clips are loaded during reading, while paths to scene objects only become
 * entries in the shared reference list.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;
using Tharvel.Engine.Video;

namespace Tharvel.Engine.Content.SceneFiles;

/// <summary>
/// Turns the JSON value of a member into a checked <see cref="Value"/> of the member's type, or
/// reports why it cannot and returns null. References are collected to be resolved once the whole
/// tree exists.
/// </summary>
internal sealed class ValueReader(ContentLibrary content, ComponentTypes types, LoadErrors errors, List<Reference> references)
{
    /// <summary>
    /// Limit for quoted JSON in a message, including the three dots that mark a cut.
    /// </summary>
    private const int LongestQuote = 40;
    private const int MostNamesListed = 12;

    /// <summary>
    /// The order matters to ReadStruct, which takes the first type that both holds the number and
    /// has a conversion. A struct converting from int and from float gets 5 as an int, while 2.5
    /// fails the int parse and arrives as a float.
    /// </summary>
    private static readonly Type[] NumberTypes = [typeof(int), typeof(long), typeof(float), typeof(double)];

    /// <summary>
    /// The order of the tests carries meaning: enums, vectors and colours are value types too, so
    /// they must be caught before the general struct branch near the end.
    /// </summary>
    public Value? Read(JsonElement json, Type type, in FieldContext at)
    {
        // JSON null is a real value for reference types and nullable structs, and an error for
        // plain value types such as int. Settling it here means the later branches never see a
        // null at their top level.
        if (json.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null ? Constant.Null : Expected(json, type, at);
        // From here on int? is treated as int, so the comparisons below need only the bare types.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? new Constant(json.GetString()) : Expected(json, type, at);
        if (type == typeof(bool)) return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? new Constant(json.GetBoolean()) : Expected(json, type, at);
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
            return Number(json, type) is { } number ? new Constant(number) : Expected(json, type, at);
        if (type.IsEnum) return ReadEnum(json, type, at);
        if (type == typeof(Vector2)) return Floats(json, 2, 2) is { } v2 ? new Constant(new Vector2(v2[0], v2[1])) : Expected(json, type, at);
        // The third number is optional: [1, 2] becomes (1, 2, 0).
        if (type == typeof(Vector3)) return Floats(json, 2, 3) is { } v3 ? new Constant(new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0f)) : Expected(json, type, at);
        if (type == typeof(Color)) return ReadColor(json) is { } color ? new Constant(color) : Expected(json, type, at);
        if (type == typeof(Sprite)) return ReadContent(json, type, at, content.GetSprite);
        if (type == typeof(AudioClip)) return ReadContent(json, type, at, content.GetClip);
        if (type == typeof(VideoClip)) return ReadContent(json, type, at, content.GetVideoClip);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ReadReference(json, type, at);
        if (type == typeof(OperationBinding)) return ReadBinding(json, at);
        if (ItemType(type) is { } item) return ReadList(json, type, item, at);
        // Primitives without a branch of their own, such as byte or char, are kept out of the
        // struct reader and end in the failure below.
        if (type.IsValueType && !type.IsPrimitive) return ReadStruct(json, type, at);
        return Fail(at, $"a {type.Name} cannot be set from a scene file");
    }

    /// <summary>The properties of a JSON object in order, each name once; a repeated name is reported.</summary>
    public List<JsonProperty> Properties(JsonElement json, in FieldContext at)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var properties = new List<JsonProperty>();
        foreach (var p in json.EnumerateObject())
        {
            // The first value wins and the repeat only adds an error, so the caller can still
            // check the remaining keys.
            if (seen.Add(p.Name)) properties.Add(p);
            else errors.Add(at.Member(p.Name), "given more than once");
        }
        return properties;
    }

    /// <summary>
    /// The result is null in every case; the Value? return type lets callers report and leave in
    /// one expression.
    /// </summary>
    public Value? Fail(in FieldContext at, string problem)
    {
        errors.Add(at, problem);
        return null;
    }

    public Value? Expected(JsonElement json, Type type, in FieldContext at) => Fail(at, $"expected {Expectation(type)}, got {Quote(json)}");

    /// <summary>The JSON text of a value on one line, shortened, for messages.</summary>
    public static string Quote(JsonElement json)
    {
        // A line break and the whitespace around it collapse into one space, which keeps an
        // indented object or array on a single message line.
        var raw = Regex.Replace(json.GetRawText(), @"\s*[\r\n]\s*", " ");
        // A longer text keeps its first 37 characters, so with the dots it is exactly 40 long.
        return raw.Length <= LongestQuote ? raw : raw[..(LongestQuote - 3)] + "...";
    }

    /// <summary>
    /// Gives a boxed number of exactly the requested type, or null when the JSON is not a number or
    /// does not fit. Callers unbox by that exact type, so int, long, float and double must not be
    /// mixed up.
    /// </summary>
    private static object? Number(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number) return null;
        // The parse fails on a fraction or an overflow instead of rounding: 2.5 and 3000000000
        // both give null for an int.
        if (type == typeof(int)) return json.TryGetInt32(out var i) ? i : null;
        if (type == typeof(long)) return json.TryGetInt64(out var l) ? l : null;
        if (!json.TryGetDouble(out var d)) return null;
        if (type == typeof(double)) return d;
        var f = (float)d;
        // Narrowing a double beyond the float range, such as 1e39, gives infinity, which is
        // refused here.
        return float.IsFinite(f) ? f : null;
    }

    /// <summary>
    /// Both bounds are inclusive. One element that is not a float makes the whole array null, and
    /// the caller reports the array as a whole rather than the element.
    /// </summary>
    private static float[]? Floats(JsonElement json, int fewest, int most)
    {
        if (json.ValueKind != JsonValueKind.Array) return null;
        var n = json.GetArrayLength();
        if (n < fewest || n > most) return null;
        var values = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (Number(json[i], typeof(float)) is not float f) return null;
            values[i] = f;
        }
        return values;
    }

    private static Color? ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String) return Color.TryParseHex(json.GetString()!, out var c) ? c : null;
        // Three numbers mean an opaque colour, as alpha defaults to 1.
        return Floats(json, 3, 4) is { } v ? new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f) : null;
    }

    private Value? ReadEnum(JsonElement json, Type type, in FieldContext at)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Names match without regard to case. Because only declared names are compared, a
            // string of digits such as "3" is not taken as a number.
            foreach (var name in Enum.GetNames(type))
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return new Constant(Enum.Parse(type, name));
        }
        else if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            var value = Enum.ToObject(type, number);
            // A plain enum accepts only defined values. A flags enum also accepts combinations
            // that have no name: with members 1 and 4, the number 5 passes.
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute))) return new Constant(value);
        }
        return Expected(json, type, at);
    }

    /// <summary>
    /// The load delegate runs at once, so missing or unreadable content is reported against the
    /// field that names it.
    /// </summary>
    private Value? ReadContent<T>(JsonElement json, Type type, in FieldContext at, Func<string, T> load)
    {
        if (json.ValueKind != JsonValueKind.String || json.GetString() is not { Length: > 0 } name) return Expected(json, type, at);
        // Only content and file access failures become scene errors; other exceptions leave the
        // reader.
        try { return new Constant(load(name)); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return Fail(at, e.Message); }
    }

    /// <summary>"path" for an object, its transform or the first component of the member's type on it; "path#Type" for a named component.</summary>
    private Value? ReadReference(JsonElement json, Type type, in FieldContext at)
    {
        if (json.ValueKind != JsonValueKind.String) return Expected(json, type, at);
        var text = json.GetString()!;
        // The last '#' splits the text, so object names may contain one: "Gun#2#Turret" is the
        // path "Gun#2" and the component Turret.
        var hash = text.LastIndexOf('#');
        var path = hash < 0 ? text : text[..hash];
        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            if (hash >= 0) return Fail(at, $"a {type.Name} field takes an object path without '#Component', got {Quote(json)}");
            // Only the syntax has been checked at this point. The scope and field travel with the
            // reference so that it can be resolved and reported later.
            return new ObjectReference(Track(new Reference(path, at.Scope, at, null, null)), type == typeof(Transform));
        }
        var wanted = type;
        if (hash >= 0)
        {
            if (types.Find(text[(hash + 1)..], out var problem) is not { } named) return Fail(at, problem);
            // The named component may be a subclass of the field's type or implement it, but an
            // unrelated one is refused before the tree exists.
            if (!type.IsAssignableFrom(named)) return Fail(at, $"{named.Name} is not of type {type.Name}");
            wanted = named;
        }
        return new ComponentReference(Track(new Reference(path, at.Scope, at, wanted, null)));
    }

    /// <summary>{"target": "path#Type", "operation": "Name"}: the operation is checked here, the target once the tree exists.</summary>
    private Value? ReadBinding(JsonElement json, in FieldContext at)
    {
        if (json.ValueKind != JsonValueKind.Object) return Expected(json, typeof(OperationBinding), at);
        string? target = null, operation = null;
        var complete = true;
        foreach (var p in Properties(json, at))
        {
            // Unknown keys are tested first, so a misspelt key is reported as such whatever its
            // value is.
            var wrong = p.Name is not ("target" or "operation") ? "unknown key (a binding has \"target\" and \"operation\")"
                : p.Value.ValueKind != JsonValueKind.String ? $"expected a string, got {Quote(p.Value)}"
                : null;
            if (wrong is not null)
            {
                Fail(at.Member(p.Name), wrong);
                complete = false;
            }
            else if (p.Name == "target") target = p.Value.GetString();
            else operation = p.Value.GetString();
        }
        // The bad keys are already reported, so a further message about a missing target or
        // operation would only repeat them.
        if (!complete) return null;
        if (target is null || operation is null) return Fail(at, "a binding needs both \"target\" and \"operation\"");
        var hash = target.LastIndexOf('#');
        if (hash < 0) return Fail(at.Member("target"), $"name the component that has the operation: \"{target}#Component\"");
        if (types.Find(target[(hash + 1)..], out var problem) is not { } type) return Fail(at.Member("target"), problem);
        // The lookup is case-sensitive and asks for the overload without parameters, so other
        // overloads of the name do not matter. A method that returns a value is refused.
        if (type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not { } method || method.ReturnType != typeof(void))
            return Fail(at.Member("operation"), $"{type.Name} has no public operation '{operation}' without arguments");
        return new BindingValue(Track(new Reference(target[..hash], at.Scope, at, type, operation)));
    }

    private Value? ReadList(JsonElement json, Type type, Type item, in FieldContext at)
    {
        // A sheet's name stands for all its cells, in order.
        if (item == typeof(Sprite) && json.ValueKind == JsonValueKind.String)
        {
            // The cells are wrapped as constants, giving the same kind of value as an array of
            // sprite names would.
            try { return new ListValue(type, item, [.. content.GetCells(json.GetString()!).Select(s => new Constant(s))]); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return Fail(at, e.Message); }
        }
        if (json.ValueKind != JsonValueKind.Array) return Expected(json, type, at);
        // A slot whose item failed stays null, but such an array never leaves this method because
        // complete is then false.
        var items = new Value[json.GetArrayLength()];
        var complete = true;
        for (var i = 0; i < items.Length; i++)
        {
            var value = Read(json[i], item, at.Item(i));
            if (value is null) complete = false;
            else items[i] = value;
        }
        return complete ? new ListValue(type, item, items) : null;
    }

    /// <summary>
    /// Any other struct: a number through its implicit conversion from a number; an array as the bit
    /// numbers of a bit set (see <see cref="IsBitSet"/>), else through the one public constructor taking
    /// that many values; or an object of its settable members.
    /// </summary>
    private Value? ReadStruct(JsonElement json, Type type, in FieldContext at)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                // A number that fits none of the conversions falls out of the switch to the
                // general message at the end, as strings and booleans do.
                foreach (var from in NumberTypes)
                    if (Number(json, from) is { } number && ImplicitFrom(type, from) is { } convert)
                        return Make(convert, [number], at);
                break;
            case JsonValueKind.Array:
                return IsBitSet(type) ? ReadBits(json, type, at) : ReadConstructed(json, type, at);
            case JsonValueKind.Object:
                // The struct stays boxed while its members are set, since unboxing would make a
                // copy and lose the changes. Members the JSON leaves out keep the values they have
                // on creation.
                var boxed = Activator.CreateInstance(type)!;
                var complete = true;
                foreach (var p in Properties(json, at))
                {
                    var member = types.FindMember(type, p.Name, out var problem);
                    var value = member is null ? Fail(at.Member(p.Name), problem) : Plain(p.Value, member.Type, at.Member(p.Name));
                    // Null means the error is already reported, by the lookup or by Plain.
                    if (value is not Constant c) complete = false;
                    else
                    {
                        // A setter that throws reaches this code wrapped by reflection; it is
                        // reported on its own key and the remaining keys are still read.
                        try { member!.Set(boxed, c.Content); }
                        catch (TargetInvocationException e)
                        {
                            Fail(at.Member(p.Name), Refused(type, e));
                            complete = false;
                        }
                    }
                }
                return complete ? new Constant(boxed) : null;
        }
        return Fail(at, $"expected a {type.Name} as a number, an array of constructor arguments or an object of its fields, got {Quote(json)}");
    }

    /// <summary>
    /// A struct that is nothing but a 32-bit int, shown as its <c>Value</c> and made from an int by an
    /// implicit conversion, is a set of bits (a layer mask): [8, 9] is the set of bits 8 and 9.
    /// </summary>
    private static bool IsBitSet(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is [{ FieldType: var data }] && data == typeof(int)
        && (type.GetField("Value")?.FieldType ?? type.GetProperty("Value")?.PropertyType) == typeof(int)
        && ImplicitFrom(type, typeof(int)) is not null;

    /// <summary>
    /// Expects a type that passed IsBitSet. An empty array gives 0, a repeated bit changes nothing,
    /// and the first bad item ends the reading.
    /// </summary>
    private Value? ReadBits(JsonElement json, Type type, in FieldContext at)
    {
        var bits = 0;
        for (var i = 0; i < json.GetArrayLength(); i++)
        {
            if (Number(json[i], typeof(int)) is not int bit || bit is < 0 or >= 32)
                return Fail(at.Item(i), $"expected a bit (layer) number from 0 to 31, got {Quote(json[i])}");
            // For [8, 9] this gives 256, then 256 | 512 = 768. Bit 31 is the sign bit, so it makes
            // the int negative.
            bits |= 1 << bit;
        }
        return Make(ImplicitFrom(type, typeof(int))!, [bits], at);
    }

    private Value? ReadConstructed(JsonElement json, Type type, in FieldContext at)
    {
        var n = json.GetArrayLength();
        var fitting = type.GetConstructors().Where(c =>
        {
            var ps = c.GetParameters();
            // The count must cover the required parameters without exceeding the total: (float a,
            // float b = 1) takes one or two values. By-reference parameters and ref structs are
            // left out, as a boxed argument cannot stand for them.
            return ps.Count(p => !p.HasDefaultValue) <= n && n <= ps.Length && ps.All(p => !p.ParameterType.IsByRefLike && !p.ParameterType.IsByRef);
        }).ToArray();
        // Constructors are chosen by the number of values alone, never by their types, so two that
        // fit the same count are an error and not a guess.
        if (fitting.Length != 1)
            return Fail(at, $"{type.Name} has {(fitting.Length == 0 ? "no" : "more than one")} public constructor taking {n} values");
        var parameters = fitting[0].GetParameters();
        var args = new object?[parameters.Length];
        var complete = true;
        for (var i = 0; i < parameters.Length; i++)
        {
            // Parameters beyond the given values take their declared defaults; the count check
            // guarantees they have one.
            if (i >= n) args[i] = parameters[i].DefaultValue;
            else if (Plain(json[i], parameters[i].ParameterType, at.Item(i)) is Constant c) args[i] = c.Content;
            else complete = false;
        }
        return complete ? Make(fitting[0], args, at) : null;
    }

    private static MethodInfo? ImplicitFrom(Type type, Type from) =>
        type.GetMethod("op_Implicit", BindingFlags.Public | BindingFlags.Static, [from]) is { } convert && convert.ReturnType == type ? convert : null;

    /// <summary>A struct made by its constructor or conversion, which may refuse the values.</summary>
    private Value? Make(MethodBase maker, object?[] args, in FieldContext at)
    {
        // An exception thrown inside the constructor or conversion arrives wrapped, and turns into
        // an error on this field instead of ending the whole read.
        try { return new Constant(maker is ConstructorInfo constructor ? constructor.Invoke(args) : maker.Invoke(null, args)); }
        catch (TargetInvocationException e) { return Fail(at, Refused(maker.DeclaringType!, e)); }
    }

    /// <summary>
    /// The inner exception carries the struct's own message; the wrapper only says that an
    /// invocation failed.
    /// </summary>
    private static string Refused(Type type, TargetInvocationException e) => $"{type.Name} refused the value: {e.InnerException?.Message ?? e.Message}";

    /// <summary>A value that needs nothing from the built scene (no reference, no list): the parts of a struct.</summary>
    private Value? Plain(JsonElement json, Type type, in FieldContext at) => Read(json, type, at) switch
    {
        null => null,
        Constant c => c,
        _ => Fail(at, $"a part of a struct takes a plain value, not a {type.Name}"),
    };

    /// <summary>
    /// Puts the reference in the shared list and hands it back for use in the value, so each
    /// reference built here must pass through this method to be resolved later.
    /// </summary>
    private Reference Track(Reference reference)
    {
        references.Add(reference);
        return reference;
    }

    /// <summary>
    /// Gives the element type of a one-dimensional array or of List&lt;T&gt; itself, otherwise
    /// null. Interfaces such as IReadOnlyList&lt;T&gt; and arrays like int[,] do not count as
    /// lists.
    /// </summary>
    private static Type? ItemType(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>
    /// Mirrors the forms that Read accepts, so a change to an accepted form there needs the
    /// matching text here.
    /// </summary>
    private static string Expectation(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(Vector2)) return "an array of 2 numbers";
        if (type == typeof(Vector3)) return "an array of 2 or 3 numbers";
        if (type == typeof(Color)) return "a colour: \"#rrggbb\", \"#rrggbbaa\" or an array of 3 or 4 numbers";
        if (type == typeof(Sprite)) return "a sprite name";
        if (type == typeof(AudioClip)) return "a sound name";
        if (type == typeof(VideoClip)) return "a clip name";
        if (type == typeof(GameObject) || type == typeof(Transform)) return "an object path";
        if (typeof(Component).IsAssignableFrom(type)) return "an object path, or \"path#Component\"";
        if (type == typeof(OperationBinding)) return "{\"target\": \"path#Component\", \"operation\": \"Name\"}";
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // An enum with more than 12 names is described by its type name, which keeps the
            // message short.
            return names.Length <= MostNamesListed ? $"one of {string.Join(", ", names)}" : $"a {type.Name} name";
        }
        if (ItemType(type) is { } item) return item == typeof(Sprite) ? "an array of sprite names, or a sheet name" : "an array";
        return $"a {type.Name}";
    }
}
