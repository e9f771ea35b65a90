/*
 * Loads scenes whose Mover holds a path in _target and checks which Transform the path resolves
 * to. The Row template has at least 20 children and the first scene 15 roots, so lookups run below
 * crowded parents both in a template copy and at the top level. Duplicate names and an override
 * that renames C5 to Renamed supply the cases where a stale or last-wins index would give a
 * different answer. The second test checks that the old name is refused with one error.
 */
using Korvath.Engine.Tests.Content;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>Paths resolve through a name index below crowded objects the same way as a search would: first of a name, renames seen.</summary>
public sealed class PathIndexTests
{
    [Theory]
    [InlineData("Row/C3", "Row/C3")]
    [InlineData("Row/Twin", "Row/Twin")]
    [InlineData("Row/Renamed", "Row/Renamed")]
    [InlineData("Twin", "Twin")]
    [InlineData("Row/C9/../C11", "Row/C11")]
    public void APathBelowManyChildren_FindsTheFirstOfItsName(string path, string expected)
    {
        // Each child carries its own index as _speed, so a child can still be recognised after it
        // is renamed.
        var children = string.Join(", ", Enumerable.Range(0, 20).Select(i => $"{{ \"name\": \"C{i}\", \"components\": {{ \"Mover\": {{ \"_speed\": {i} }} }} }}"));
        using var content = new HostileContent()
            .Write("templates/Row.json", $$"""{ "object": { "name": "Row", "children": [ {{children}}, { "name": "Twin" }, { "name": "Twin" } ] } }""")
            .Scene("Crowd", $$"""
                { "objects": [
                  { "name": "Holder", "components": { "Mover": { "_target": "{{path}}" } } },
                  { "name": "Row", "template": "Row", "overrides": { "C5": { "name": "Renamed" } } },
                  { "name": "Twin" }, { "name": "Twin" }, { "name": "Twin" },
                  {{string.Join(", ", Enumerable.Range(0, 10).Select(i => $"{{ \"name\": \"Pad{i}\" }}"))}}
                ] }
                """);
        // Host() writes the build list from the scenes added so far, so Scene must be called
        // before it.
        using var t = content.Host();
        t.Host.LoadScene("Crowd");

        Assert.Empty(t.Log.Errors);
        // Roots keep the order of the file: Holder is 0 and Row is 1. Holder comes first, so its
        // path names objects that are declared after it.
        var roots = t.Engine.Scenes.ActiveScene.RootObjects;
        var target = roots[0].GetComponent<Mover>()!.Target!;
        Assert.Equal(expected, target.GameObject.Path);
        // Finds the expected object by a plain scan in child order, independent of path lookup.
        // The slice [4..] drops "Row/", so "Row/C11" is searched as "C11" among Row's children.
        var first = expected.StartsWith("Row/", StringComparison.Ordinal)
            ? Enumerable.Range(0, roots[1].Transform.ChildCount).Select(roots[1].Transform.GetChild).First(c => c.GameObject.Name == expected[4..])
            : roots.First(r => r.Name == expected).Transform;
        // Twins share one path, so the path check above can't tell them apart; only identity shows
        // that the first was chosen.
        Assert.Same(first, target);
        if (expected == "Row/Renamed")
        {
            // Speed 5 proves that Renamed is the former C5 and not a new child.
            Assert.Equal(5f, target.GetComponent<Mover>()!.Speed);
        }
    }

    [Fact]
    public void ARenamedChild_IsNoLongerFoundByItsOldName()
    {
        var children = string.Join(", ", Enumerable.Range(0, 20).Select(i => $"{{ \"name\": \"C{i}\" }}"));
        using var content = new HostileContent()
            .Write("templates/Row.json", $$"""{ "object": { "name": "Row", "children": [ {{children}} ] } }""")
            .Scene("Start", "{ \"objects\": [] }")
            .Scene("Crowd", """
                { "objects": [
                  { "name": "Row", "template": "Row", "overrides": { "C5": { "name": "Renamed" } } },
                  { "name": "Holder", "components": { "Mover": { "_target": "Row/C5" } } }
                ] }
                """);
        // The path is resolved against the names left after overrides: Row has C0 to C19 without
        // C5, so Row/C5 finds nothing and the scene is refused.
        using var t = content.Host();
        t.Host.LoadScene("Start");
        t.Host.LoadScene("Crowd");
        Assert.Equal("Scene 'Crowd' couldn't be loaded: scenes/Crowd.json: object 'Holder', field 'Mover._target': no object at 'Row/C5'",
            LoggedErrors.ExpectSingle(t.Log.Errors));
    }
}
