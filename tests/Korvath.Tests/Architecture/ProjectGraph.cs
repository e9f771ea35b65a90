using System.Text;
using System.Xml.Linq;

namespace Korvath.Tests.Architecture;

/// <summary>
/// The solution's projects with their project and package references, read from Korvath.slnx and the .csproj files
/// (the items themselves, not what a build resolves: a reference that only comes through another project is not one).
/// </summary>
internal sealed class ProjectGraph
{
    private ProjectGraph(IReadOnlyList<Project> projects) => Projects = projects;

    /// <summary>A project by its file name without .csproj, with the projects and packages it names.</summary>
    public sealed record Project(string Name, string Path, IReadOnlyList<string> References, IReadOnlyList<string> Packages);

    public IReadOnlyList<Project> Projects { get; }

    /// <summary>The folder holding Korvath.slnx, found from the test's output folder upwards.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Korvath.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no Korvath.slnx above {AppContext.BaseDirectory}");
    }

    public static ProjectGraph Read(string root)
    {
        var projects = new List<Project>();
        var solution = XDocument.Load(System.IO.Path.Combine(root, "Korvath.slnx"));
        foreach (var path in solution.Descendants("Project").Select(p => (string)p.Attribute("Path")!).Order(StringComparer.Ordinal))
        {
            var file = System.IO.Path.Combine(root, path);
            var csproj = XDocument.Load(file);
            var folder = System.IO.Path.GetDirectoryName(file)!;
            var references = csproj.Descendants("ProjectReference")
                .Select(r => System.IO.Path.GetFileNameWithoutExtension(System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, ((string)r.Attribute("Include")!).Replace('\\', '/')))))
                .Order(StringComparer.Ordinal).ToList();
            var packages = csproj.Descendants("PackageReference").Select(r => (string)r.Attribute("Include")!).Order(StringComparer.Ordinal).ToList();
            projects.Add(new Project(System.IO.Path.GetFileNameWithoutExtension(path), path, references, packages));
        }

        return new ProjectGraph(projects);
    }

    /// <summary>The graph as a mermaid flowchart: projects as boxes by solution folder, packages as rounded nodes.</summary>
    public string ToMermaid()
    {
        static string Id(string name) => name.Replace('.', '_').Replace('-', '_');
        var text = new StringBuilder();
        text.Append("```mermaid\nflowchart TD\n");
        foreach (var group in Projects.GroupBy(p => p.Path[..p.Path.IndexOf('/', StringComparison.Ordinal)]))
        {
            text.Append("  subgraph ").Append(group.Key).Append('\n');
            foreach (var project in group)
            {
                text.Append("    ").Append(Id(project.Name)).Append("[\"").Append(project.Name).Append("\"]\n");
            }

            text.Append("  end\n");
        }

        foreach (var package in Projects.SelectMany(p => p.Packages).Distinct().Order(StringComparer.Ordinal))
        {
            text.Append("  pkg_").Append(Id(package)).Append("([\"").Append(package).Append("\"])\n");
        }

        foreach (var project in Projects)
        {
            foreach (var reference in project.References)
            {
                text.Append("  ").Append(Id(project.Name)).Append(" --> ").Append(Id(reference)).Append('\n');
            }

            foreach (var package in project.Packages)
            {
                text.Append("  ").Append(Id(project.Name)).Append(" -.-> pkg_").Append(Id(package)).Append('\n');
            }
        }

        return text.Append("```\n").ToString();
    }
}
