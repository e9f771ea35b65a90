using System.Text.Json;
using System.Text.Json.Nodes;
using Korvath.Engine.Content;

namespace Korvath.Benchmarks;

/// <summary>
/// The content folders the report's children run on, written into its work folder: the game's content with the
/// benchmark scenes added to the end of its build list (the window benchmark's scenes and the empty scene), and the
/// shield test level on the game's layers, templates, sounds and animation, with the scaling stage added (as the
/// bench program's arena has always run). The scenes are shipped beside the executable in "benchmarks/".
/// </summary>
internal static class BenchContent
{
    /// <summary>The shield test level's boot scene: the game manager alone.</summary>
    public const string ArenaBoot = "Boot";

    /// <summary>The shield test level: a walled 12 x 16 stage with three enemies.</summary>
    public const string ArenaScene = "Arena";

    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "benchmarks", "scenes");

    public static string ArenaFolder => Path.Combine(AppContext.BaseDirectory, "benchmarks", "arena");

    /// <summary>The game's content folder with every benchmark scene at the end of its build list; returns the folder.</summary>
    public static string Game(string contentRoot, string into)
    {
        CopyTree(contentRoot, into);
        var added = new List<string>();
        foreach (var file in BenchScenes())
        {
            File.Copy(file, Path.Combine(into, "scenes", Path.GetFileName(file)), overwrite: true);
            added.Add("scenes/" + Path.GetFileName(file));
        }

        AppendBuildList(into, added);
        return into;
    }

    /// <summary>The shield test level on the game's shared content, the scaling stage added; returns the folder.</summary>
    public static string Arena(string contentRoot, string into)
    {
        if (!Directory.Exists(ArenaFolder))
        {
            throw new ContentException(ArenaFolder, null, null, "the benchmark's arena is not beside the executable (build the game again)");
        }

        CopyTree(ArenaFolder, into);
        File.Copy(Path.Combine(contentRoot, LayerTable.FileName), Path.Combine(into, LayerTable.FileName), overwrite: true);
        foreach (var shared in new[] { "templates", "sounds", "animation" })
        {
            CopyTree(Path.Combine(contentRoot, shared), Path.Combine(into, shared));
        }

        var field = Path.Combine(ScenesFolder, BenchPlan.FieldScene + ".json");
        File.Copy(field, Path.Combine(into, "scenes", Path.GetFileName(field)), overwrite: true);
        AppendBuildList(into, ["scenes/" + Path.GetFileName(field)]);
        return into;
    }

    private static IEnumerable<string> BenchScenes()
    {
        if (!Directory.Exists(ScenesFolder))
        {
            throw new ContentException(ScenesFolder, null, null, "the benchmark scenes are not beside the executable (build the game again)");
        }

        return Directory.GetFiles(ScenesFolder, "*.json").Order(StringComparer.Ordinal);
    }

    private static void AppendBuildList(string folder, IEnumerable<string> scenes)
    {
        var path = Path.Combine(folder, ContentLibrary.BuildListFile);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) as JsonObject;
        if (root?["scenes"] is not JsonArray list)
        {
            throw new ContentException(path, null, "scenes", "the build list has no \"scenes\" array to add the benchmark scenes to");
        }

        foreach (var scene in scenes)
        {
            if (!list.Any(n => n?.GetValue<string>() == scene))
            {
                list.Add(scene);
            }
        }

        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            throw new ContentException(from, null, null, "the content folder does not exist");
        }

        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
