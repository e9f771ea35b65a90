using System.Text.Json;

namespace Korvath.Engine.Content;

/// <summary>Reads the small JSON settings files of the content folder (build list, layer table). Thread-safe.</summary>
internal static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The file's document, whose top level is an object; bad JSON or any other top level (an array, a text,
    /// null) is a <see cref="ContentException"/> naming the file. The caller disposes the document.
    /// </summary>
    public static JsonDocument ReadObject(ContentLibrary content, string file) => ParseObject(file, content.ReadText(file));

    public static JsonDocument ParseObject(string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, null, $"invalid JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = KindOf(doc.RootElement);
            doc.Dispose();
            throw new ContentException(file, null, null, $"expected an object at the top level, got {kind}");
        }

        return doc;
    }

    /// <summary>"an array", "a text", "null", … for messages.</summary>
    public static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
