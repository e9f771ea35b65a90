using Xunit;

namespace Korvath.Tests.Architecture;

/// <summary>The layers are assemblies, and their project references point one way only; docs/architecture.md draws them.</summary>
public sealed class ProjectGraphTests
{
    private const string GraphStart = "<!-- project graph: drawn from Korvath.slnx by ProjectGraphTests -->";
    private const string GraphEnd = "<!-- end of the project graph -->";

    /// <summary>
    /// What each layer may reference among the solution's projects, and the packages it may name. Tests and the
    /// benchmark suite sit outside the layers and may reference any of them.
    /// </summary>
    private static readonly Dictionary<string, (string[] Projects, string[] Packages)> Layers = new()
    {
        ["Korvath.Engine"] = ([], ["Jitter2"]),
        ["Korvath.Engine.Raylib"] = (["Korvath.Engine"], ["Raylib-cs"]),
        ["Korvath.Ads"] = (["Korvath.Engine"], []),
        ["Korvath.Game"] = (["Korvath.Engine", "Korvath.Ads"], ["System.Formats.Nrbf", "Microsoft.CodeAnalysis.BannedApiAnalyzers"]),
        ["Korvath.Bench.Window"] = (["Korvath.Engine.Raylib"], []),
        ["Korvath"] = (["Korvath.Engine", "Korvath.Engine.Raylib", "Korvath.Ads", "Korvath.Game", "Korvath.Bench.Window"], ["System.CommandLine"]),
    };

    [Fact]
    public void Layers_ReferenceOnlyTheLayersBelowThem_AndOnlyTheBackendNamesRaylib()
    {
        var graph = ProjectGraph.Read(ProjectGraph.RepositoryRoot());
        var wrong = new List<string>();
        foreach (var project in graph.Projects)
        {
            if (Layers.TryGetValue(project.Name, out var allowed))
            {
                wrong.AddRange(project.References.Except(allowed.Projects).Select(r => $"{project.Name} references {r}"));
                wrong.AddRange(project.Packages.Except(allowed.Packages).Select(p => $"{project.Name} references the package {p}"));
            }
            else if (project.Packages.Contains("Raylib-cs"))
            {
                // Whatever needs raylib outside the backend gets it through the backend's reference.
                wrong.Add($"{project.Name} references the package Raylib-cs");
            }
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
        // Every layer is in the solution under its name, so the table above is read against real projects.
        Assert.Empty(Layers.Keys.Except(graph.Projects.Select(p => p.Name)));
    }

    /// <summary>Set KORVATH_WRITE_GRAPH=1 to write the graph into the document instead of comparing.</summary>
    [Fact]
    public void ArchitectureDocument_DrawsTheSolutionsProjectGraph()
    {
        var root = ProjectGraph.RepositoryRoot();
        var path = Path.Combine(root, "docs", "architecture.md");
        var document = File.ReadAllText(path).ReplaceLineEndings("\n");
        var start = document.IndexOf(GraphStart, StringComparison.Ordinal);
        var end = document.IndexOf(GraphEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"docs/architecture.md has no graph between '{GraphStart}' and '{GraphEnd}'");
        var drawn = document[(start + GraphStart.Length)..end].Trim('\n') + "\n";
        var expected = ProjectGraph.Read(root).ToMermaid();
        if (Environment.GetEnvironmentVariable("KORVATH_WRITE_GRAPH") == "1")
        {
            File.WriteAllText(path, document[..(start + GraphStart.Length)] + "\n" + expected + document[end..]);
            return;
        }

        Assert.True(drawn == expected, "docs/architecture.md's project graph is not the solution's; run this test with KORVATH_WRITE_GRAPH=1, or write:\n" + expected);
    }
}
