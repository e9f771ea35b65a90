using System.Buffers;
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
    private readonly string _realRoot;

    // False when the folder's own path could not be followed (a link loop above it): every path is then walked whole.
    private readonly bool _rootFollowed;

    public ContentLibrary(string root)
    {
        // "content/" (what tab completion gives) is the same folder as "content".
        Root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        if (!Directory.Exists(Root))
        {
            throw new ContentException(Root, null, null, "the content folder does not exist");
        }

        var realRoot = RealPath(Root, 0);
        _rootFollowed = realRoot is not null;
        _realRoot = realRoot ?? Root;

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
        var full = WithinRoot(relativePath);

        // A link inside the content folder (to a file or a folder on the way) must not lead out of it. The folder's
        // own path was followed to its end once, when the library was made: only the part below it is walked here,
        // which is what a content name can reach.
        if ((_rootFollowed ? RealPath(_realRoot, full[Root.Length..], 0) : RealPath(full, 0)) is not { } real)
        {
            throw new ContentException(relativePath, null, null, "not a content path (a link on the way cannot be followed)");
        }

        if (!IsInside(real, _realRoot))
        {
            throw new ContentException(relativePath, null, null, "not a content path (a link on the way leads out of the content folder)");
        }

        return full;
    }

    /// <summary>The absolute path of a content path, checked as written (links are not followed).</summary>
    private string WithinRoot(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0') || relativePath.Contains('\\')
            || System.IO.Path.IsPathRooted(relativePath) || relativePath.Split('/').Any(p => p is ".." or "."))
        {
            throw new ContentException(relativePath, null, null, "not a content path (relative, '/'-separated, no '..')");
        }

        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relativePath));
        if (!IsInside(full, Root))
        {
            throw new ContentException(relativePath, null, null, "not a content path (it leaves the content folder)");
        }

        return full;
    }

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(System.IO.Path.EndsInDirectorySeparator(folder) ? folder : folder + System.IO.Path.DirectorySeparatorChar,
            StringComparison.Ordinal);

    /// <summary>
    /// <paramref name="full"/> with every link on the way replaced by its final target (the parts that do not exist
    /// yet are kept as written), or null for a link loop or a link that cannot be read.
    /// </summary>
    private static string? RealPath(string full, int depth)
    {
        var root = System.IO.Path.GetPathRoot(full) ?? "";
        return RealPath(root, full[root.Length..], depth);
    }

    /// <summary>
    /// <paramref name="start"/> (a path without links) followed by <paramref name="rest"/>, every link in the rest
    /// replaced by its final target, as <see cref="RealPath(string, int)"/>.
    /// </summary>
    private static string? RealPath(string start, string rest, int depth)
    {
        if (depth > 32)
        {
            return null;
        }

        var current = start;
        foreach (var part in rest.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = System.IO.Path.Combine(current, part);
            try
            {
                // Reading a link works the same on a file and a folder (and gives nothing for a part that does not
                // exist), so one look at each part is enough.
                var info = new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    if (info.ResolveLinkTarget(returnFinalTarget: true) is not { } target
                        || RealPath(System.IO.Path.GetFullPath(target.FullName), depth + 1) is not { } resolved)
                    {
                        return null;
                    }

                    next = resolved;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// True when a file is at the content path. A link that leads out of the content folder still counts as there,
    /// so that reading it gives the error that says why it is refused.
    /// </summary>
    public bool Exists(string relativePath)
    {
        try
        {
            return File.Exists(WithinRoot(relativePath));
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

    /// <summary>
    /// The bytes of a content file in a buffer rented from the shared array pool, the file being its first
    /// <paramref name="length"/> bytes; the caller hands the buffer back to the pool. A level of many objects then
    /// reads without a fresh large buffer (and the garbage collection it brings) on every load. Errors as
    /// <see cref="ReadText"/>.
    /// </summary>
    internal byte[] ReadPooled(string relativePath, out int length)
    {
        var full = Resolve(relativePath);
        byte[]? buffer = null;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(stream.Length + 1, 1, Array.MaxLength));
            length = 0;
            int read;
            while ((read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
                if (length == buffer.Length)
                {
                    // The file grew while it was read.
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }

            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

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
            string full;
            try
            {
                full = Resolve(scenes[i]);
            }
            catch (ContentException e)
            {
                throw new ContentException(BuildListFile, null, $"scenes[{i}]", $"scene file '{scenes[i]}': {e.Problem}", e);
            }

            if (!File.Exists(full))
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
