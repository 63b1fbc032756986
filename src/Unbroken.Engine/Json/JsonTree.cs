using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Unbroken.Engine;

/// <summary>
/// The reads of a parsed JSON tree that level records need: an element past the end is missing, a missing
/// array counts 0, text of a number is its decimal text, a number of a string is parsed.
/// </summary>
public static class JsonTree
{
    public static JsonNode? Parse(string text) => JsonNode.Parse(text);

    /// <summary>The element at a position of an array; missing (null) past the end or when not an array.</summary>
    public static JsonNode? At(this JsonNode? node, int index) =>
        node is JsonArray a && index >= 0 && index < a.Count ? a[index] : null;

    /// <summary>The number of elements of an array; 0 for anything else or missing.</summary>
    public static int Count(this JsonNode? node) => node is JsonArray a ? a.Count : 0;

    /// <summary>The element as text: a string as itself, a number as its decimal text; null when missing.</summary>
    public static string? AsText(this JsonNode? node)
    {
        if (node is not JsonValue v) return node?.ToJsonString();
        var e = v.GetValue<JsonElement>();
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>
    /// The element as a single-precision number: a number as itself, a string by parsing, anything else 0. A value
    /// beyond single precision ("1e39") or a string naming no number ("NaN", "Infinity") is no usable number either
    /// and reads as 0.
    /// </summary>
    public static float AsFloat(this JsonNode? node) => TryAsFloat(node, out var f) ? f : 0f;

    /// <summary>Whether the element is a number, or a string holding one, with a finite single-precision value.</summary>
    public static bool TryAsFloat(this JsonNode? node, out float value)
    {
        value = 0f;
        if (node is not JsonValue v) return false;
        var e = v.GetValue<JsonElement>();
        bool read = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetSingle(out value),
            JsonValueKind.String => float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        if (read && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }
}
