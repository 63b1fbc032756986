using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Unbroken.Scores.Routes;

/// <summary>Why a request body holds no record of the contract.</summary>
internal enum BodyFault
{
    None,
    /// <summary>Over the service's limit (413).</summary>
    TooLarge,
    /// <summary>Not sent as <c>application/json</c> (415).</summary>
    NotJsonType,
    /// <summary>Not UTF-8 text.</summary>
    NotText,
    /// <summary>Not JSON at all, or nested too deep.</summary>
    NotJson,
    /// <summary>JSON with one key twice in an object: which of the two counts is not said, so neither does.</summary>
    DuplicateKey,
    /// <summary>JSON whose strings hold half of a surrogate pair, which is no text.</summary>
    BadString,
    /// <summary>JSON, but not the record: a field missing, null or of the wrong kind.</summary>
    Shape,
    /// <summary>The record, but an element of one of its lists is of the wrong kind.</summary>
    Element,
}

/// <summary>A request body read as a record of the contract, or the fault that kept it from being one.</summary>
internal readonly record struct Body<T>(T? Value, BodyFault Fault, string? Key = null) where T : class
{
    public bool TooLarge => Fault == BodyFault.TooLarge;

    /// <summary>Why a body is refused: the reason for its fault.</summary>
    public string Why(string shape, string? element = null) => Fault switch
    {
        BodyFault.TooLarge => "the body is too large",
        BodyFault.NotJsonType => "the body must be sent as application/json",
        BodyFault.NotText => "the body is not UTF-8 text",
        BodyFault.NotJson => "the body is not JSON",
        BodyFault.DuplicateKey => $"the key \"{Key}\" appears twice",
        BodyFault.BadString => "the body holds a string that is not valid text (half of a surrogate pair)",
        BodyFault.Element => element ?? shape,
        _ => shape,
    };

    /// <summary>The refusal of a faulty body: 413 too large, 415 not JSON by its type, 400 otherwise.</summary>
    public Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<Unbroken.Scores.Contract.ErrorBody> Refusal(string shape, string? element = null) =>
        Routes.Refusal.WithStatus(Fault switch
        {
            BodyFault.TooLarge => StatusCodes.Status413PayloadTooLarge,
            BodyFault.NotJsonType => StatusCodes.Status415UnsupportedMediaType,
            _ => StatusCodes.Status400BadRequest,
        }, Why(shape, element));
}

internal static class RequestBody
{
    /// <summary>
    /// Reads a JSON body of at most <paramref name="max"/> bytes as <typeparamref name="T"/>. The body must be sent as
    /// <c>application/json</c> (UTF-8, the only charset taken), be UTF-8 text, and hold no key twice in one object.
    /// Fields the record does not have are left unread.
    /// </summary>
    public static async Task<Body<T>> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int max, CancellationToken ct) where T : class
    {
        if (request.ContentLength > max) return new(null, BodyFault.TooLarge);
        if (!IsJsonType(request.ContentType)) return new(null, BodyFault.NotJsonType);
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > max) return new(null, BodyFault.TooLarge);
            buffer.Write(chunk, 0, read);
        }
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        if (!Utf8.IsValid(bytes.Span)) return new(null, BodyFault.NotText);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return new(null, BodyFault.NotJson);
        }
        using (doc)
        {
            if (Check(doc.RootElement) is { } fault) return new(null, fault.fault, fault.key);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new(null, BodyFault.Shape);
            try
            {
                return doc.RootElement.Deserialize(type) is { } value ? new(value, BodyFault.None) : new(null, BodyFault.Shape);
            }
            catch (JsonException e)
            {
                // The path of the fault names a list's element as "$.field[3]".
                return new(null, e.Path?.EndsWith(']') == true ? BodyFault.Element : BodyFault.Shape);
            }
        }
    }

    /// <summary>Whether a Content-Type names JSON: <c>application/json</c>, with no charset or UTF-8.</summary>
    internal static bool IsJsonType(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType) || !MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)) return false;
        var charset = type.CharSet?.Trim('"');
        return string.IsNullOrEmpty(charset) || string.Equals(charset, "utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The first key found twice in one object, or the first string that is not text; null when there is none.</summary>
    private static (BodyFault fault, string? key)? Check(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!IsText(p.Name)) return (BodyFault.BadString, null);
                    if (!keys.Add(p.Name)) return (BodyFault.DuplicateKey, p.Name);
                    if (Check(p.Value) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (Check(item) is { } inner) return inner;
                return null;
            case JsonValueKind.String:
                string s;
                try
                {
                    s = e.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return (BodyFault.BadString, null);
                }
                return IsText(s) ? null : (BodyFault.BadString, null);
            default:
                return null;
        }
    }

    /// <summary>Whether a string is whole text: every surrogate in a pair.</summary>
    private static bool IsText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else return false;
        }
        return true;
    }
}
