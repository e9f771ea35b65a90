using System.Text;
using System.Text.Json;
using Korvath.Engine.Content;
using Korvath.Engine.Logging;

namespace Korvath.Foundation;

/// <summary>
/// JSON import and export of plain records, with fields included, optionally through base64 text. A missing or
/// damaged file or text is logged as an error and read as the type's default value; it never throws into the game.
/// Main thread, or any thread for the file operations on distinct files.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    // Strict: bytes that are not UTF-8 mean a damaged file, not text to patch with replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of the packaged resource at <paramref name="path"/>, base64-decoded to UTF-8 text when
    /// <paramref name="isDecode64"/> is set. Null when the resource is missing (a warning) or not valid base64 (an error).
    /// </summary>
    public static string? ImportJson(string path, bool isDecode64)
    {
        var text = Resources.LoadText(path);
        if (text is null || !isDecode64)
        {
            return text;
        }

        try
        {
            return StrictUtf8.GetString(Convert.FromBase64String(text));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Log.Error($"[JsonHelper] Resource '{path}' is not base64 text of UTF-8: {e.Message}");
            return null;
        }
    }

    /// <summary>The object of type T read from <paramref name="jsonString"/>, or default with an error when the text is not such JSON.</summary>
    public static T? ImportJsonObjest<T>(string jsonString)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(jsonString, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentNullException)
        {
            Log.Error($"[JsonHelper] Text couldn't be read as {typeof(T).Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// The object of type T stored in <paramref name="filePath"/> by <see cref="SaveData"/>. A missing, unreadable or
    /// damaged file (not base64, not UTF-8, not JSON of T) gives default and an error line naming the file.
    /// </summary>
    public static T? ImportData<T>(string filePath)
    {
        try
        {
            var base64 = File.ReadAllText(filePath);
            var json = StrictUtf8.GetString(Convert.FromBase64String(base64));
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or FormatException or DecoderFallbackException or JsonException)
        {
            Log.Error($"[JsonHelper] Data file '{filePath}' couldn't be read as {typeof(T).Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as JSON in base64 (UTF-8, padded, no line breaks) as the whole of
    /// <paramref name="filePath"/>. The text goes to a temporary file first, is flushed to disk and then renamed over the
    /// old file, so a crash leaves either the old file or the new one, never half of one. A failure is logged and leaves
    /// any existing file as it was.
    /// </summary>
    public static void SaveData(string filePath, object data)
    {
        string base64;
        try
        {
            base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(data, data?.GetType() ?? typeof(object), Options)));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"[JsonHelper] Data for '{filePath}' couldn't be written as JSON: {e.Message}");
            return;
        }

        var temp = filePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.ASCII.GetBytes(base64);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[JsonHelper] Data file '{filePath}' couldn't be written: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing more to do: the temporary file is harmless and the next save replaces it.
        }
    }
}
