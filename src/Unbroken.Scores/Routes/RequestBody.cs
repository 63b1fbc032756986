using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Unbroken.Scores.Routes;

/// <summary>Why a request body holds no record of the contract.</summary>
internal enum BodyFault
{
    None,
    /// <summary>Over the service's limit (413).</summary>
    TooLarge,
    /// <summary>Not JSON at all, or nested too deep.</summary>
    NotJson,
    /// <summary>JSON, but not the record: a field missing, null or of the wrong kind.</summary>
    Shape,
    /// <summary>The record, but an element of one of its lists is of the wrong kind.</summary>
    Element,
}

/// <summary>A request body read as a record of the contract, or the fault that kept it from being one.</summary>
internal readonly record struct Body<T>(T? Value, BodyFault Fault) where T : class
{
    public bool TooLarge => Fault == BodyFault.TooLarge;

    /// <summary>Why a body that is not too large is refused (400): the reason for its fault.</summary>
    public string Why(string shape, string? element = null) => Fault switch
    {
        BodyFault.NotJson => "the body is not JSON",
        BodyFault.Element => element ?? shape,
        _ => shape,
    };
}

internal static class RequestBody
{
    /// <summary>
    /// Reads a JSON body of at most <paramref name="max"/> bytes as <typeparamref name="T"/>. Fields the record does
    /// not have are left unread.
    /// </summary>
    public static async Task<Body<T>> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int max, CancellationToken ct) where T : class
    {
        if (request.ContentLength > max) return new(null, BodyFault.TooLarge);
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > max) return new(null, BodyFault.TooLarge);
            buffer.Write(chunk, 0, read);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return new(null, BodyFault.NotJson);
        }
        using (doc)
        {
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
}
