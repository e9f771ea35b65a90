using System.Text.Json;

namespace Korvath.Engine.Content;

/// <summary>
/// The content folder: the build scene list, and safe reads of content files by content-relative path.
/// Thread-safe after construction.
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildListFile = "build-scenes.json";

    private readonly string[] _scenePaths;

    public ContentLibrary(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        if (!Directory.Exists(Root))
        {
            throw new ContentException(Root, null, null, "the content folder does not exist");
        }

        _scenePaths = ReadBuildList();
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string Root { get; }

    /// <summary>Content-relative paths of the build's scenes, index 0 first.</summary>
    public IReadOnlyList<string> ScenePaths => _scenePaths;

    /// <summary>Scene name of a content path: its file name without extension.</summary>
    public static string SceneNameOf(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// Absolute path of a content file. Paths are '/'-separated and relative; a path that would leave the content
    /// folder (absolute, "..", drive letters) is refused, so content names can never reach other files.
    /// </summary>
    public string Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0') || relativePath.Contains('\\')
            || System.IO.Path.IsPathRooted(relativePath) || relativePath.Split('/').Any(p => p is ".." or "."))
        {
            throw new ContentException(relativePath, null, null, "not a content path (relative, '/'-separated, no '..')");
        }

        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentException(relativePath, null, null, "not a content path (it leaves the content folder)");
        }

        return full;
    }

    public bool Exists(string relativePath)
    {
        try
        {
            return File.Exists(Resolve(relativePath));
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>The whole text of a content file; a missing or unreadable file is a <see cref="ContentException"/>.</summary>
    public string ReadText(string relativePath)
    {
        var full = Resolve(relativePath);
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativePath, null, null, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message, e);
        }
    }

    private string[] ReadBuildList()
    {
        string[]? scenes;
        using (var doc = ContentJson.ParseObject(BuildListFile, ReadText(BuildListFile)))
        {
            if (!doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(BuildListFile, null, "scenes", "expected an array of scene file paths");
            }

            scenes = list.EnumerateArray().Select((e, i) => e.ValueKind == JsonValueKind.String
                ? e.GetString()!
                : throw new ContentException(BuildListFile, null, $"scenes[{i}]", "expected a scene file path")).ToArray();
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < scenes.Length; i++)
        {
            if (!Exists(scenes[i]))
            {
                throw new ContentException(BuildListFile, null, $"scenes[{i}]", $"scene file '{scenes[i]}' not found");
            }

            if (!names.Add(SceneNameOf(scenes[i])))
            {
                throw new ContentException(BuildListFile, null, $"scenes[{i}]", $"a second scene named '{SceneNameOf(scenes[i])}'");
            }
        }

        return scenes;
    }
}
