/*
 * Formats a JSON tree as text by trying each node on one line first and opening it over several
 * only when it is too long. Write makes that choice and calls itself for the children of an opened
 * node, while Inline builds the one-line form and Quote escapes keys and strings.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tharvel.KitPrefabs;

/// <summary>JSON laid out for reading: what fits a line stays on one line, the rest opens up.</summary>
internal static class JsonText
{
    /// <summary>
    /// Compared with the indent plus the node's own text. The key before it and the comma after it
    /// are not counted, so a line can run somewhat past this.
    /// </summary>
    private const int LineWidth = 130;

    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Format(JsonNode node)
    {
        var text = new StringBuilder();
        Write(node, text, 0);
        return text.Append('\n').ToString();
    }

    private static void Write(JsonNode? node, StringBuilder text, int indent)
    {
        var inline = Inline(node);
        // At indent 4, a node of 126 characters stays inline and one of 127 opens up. A long
        // string or number has nothing to open, so it is written inline at any length.
        if (indent + inline.Length <= LineWidth || node is not (JsonObject or JsonArray))
        {
            text.Append(inline);
            return;
        }
        var pad = new string(' ', indent + 2);
        if (node is JsonObject obj)
        {
            text.Append("{\n");
            var i = 0;
            foreach (var (key, value) in obj)
            {
                text.Append(pad).Append(Quote(key)).Append(": ");
                Write(value, text, indent + 2);
                text.Append(++i < obj.Count ? ",\n" : "\n");
            }
            text.Append(' ', indent).Append('}');
        }
        else
        {
            var array = (JsonArray)node;
            text.Append("[\n");
            for (var i = 0; i < array.Count; i++)
            {
                text.Append(pad);
                Write(array[i], text, indent + 2);
                text.Append(i + 1 < array.Count ? ",\n" : "\n");
            }
            text.Append(' ', indent).Append(']');
        }
    }

    /// <summary>
    /// Doubles use the invariant culture, so the decimal separator is a point on every machine.
    /// Values that are neither string nor double, such as booleans, reach the last arm.
    /// </summary>
    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Inline(p.Value))) + " }",
        JsonArray array => "[" + string.Join(", ", array.Select(Inline)) + "]",
        JsonValue value when value.TryGetValue<string>(out var s) => Quote(s),
        JsonValue value when value.TryGetValue<double>(out var d) => d.ToString("R", CultureInfo.InvariantCulture),
        _ => node.ToJsonString(),
    };

    private static string Quote(string s) => JsonSerializer.Serialize(s, Strings);
}
