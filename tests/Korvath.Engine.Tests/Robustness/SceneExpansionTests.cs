/*
 * Writes scenes and templates that grow too wide, too numerous or too deeply nested, and checks
 * that the loader stops at SceneParser's limits. Two tests cross MaxObjectsPerFile, one through
 * templates that multiply and one through a flat list. The theory walks a chain of templates built
 * by Nested, at MaxTemplateDepth and beyond it. Start is loaded first in each test, so that a
 * scene is already active when the second load is refused.
 */
using System.Text;
using Korvath.Engine.Content;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>Template expansion is bounded: a file that would grow past the limits is refused with one error naming it.</summary>
public sealed class SceneExpansionTests
{
    [Fact]
    public void TemplatesThatEachCopyTheNextTenTimes_AreRefused_BeforeTheyFillTheMemory()
    {
        using var content = new HostileContent().Scene("Start", "{ \"objects\": [] }").Scene("Boom", "{ \"objects\": [ { \"template\": \"boom/T0\" } ] }");
        // T11 has no children and counts 1, T10 counts 11, T9 counts 111, and so on. Expanded in
        // full, T0 would hold 111,111,111,111 objects, so the refusal has to come from counting
        // and not from building them.
        for (var i = 0; i < 12; i++)
        {
            var children = i < 11 ? string.Join(", ", Enumerable.Repeat($"{{ \"template\": \"boom/T{i + 1}\" }}", 10)) : "";
            content.Write($"templates/boom/T{i}.json", $"{{ \"object\": {{ \"name\": \"T{i}\", \"children\": [{children}] }} }}");
        }

        using var t = content.Host();
        t.Host.LoadScene("Start");
        t.Host.LoadScene("Boom");

        // T6 holds ten copies of T7 (11,111 objects each): the first file past the bound.
        Assert.Equal("Scene 'Boom' couldn't be loaded: templates/boom/T6.json: object 'T6/[boom/T7]', field 'template': "
            + $"the file would hold more than {SceneParser.MaxObjectsPerFile} objects and components (template copies counted whole)", LoggedErrors.ExpectSingle(t.Log.Errors));
        // The refused load must not have replaced the active scene.
        Assert.Equal("Start", t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ASceneOfTooManyObjects_IsRefused()
    {
        // One object more than the limit. The objects are empty, so the error names the offending
        // one by the default name GameObject.
        var objects = string.Join(", ", Enumerable.Range(0, SceneParser.MaxObjectsPerFile + 1).Select(_ => "{}"));
        using var content = new HostileContent().Scene("Start", "{ \"objects\": [] }").Scene("Crowd", $"{{ \"objects\": [{objects}] }}");
        using var t = content.Host();
        t.Host.LoadScene("Start");
        t.Host.LoadScene("Crowd");
        Assert.Equal($"Scene 'Crowd' couldn't be loaded: scenes/Crowd.json: object 'GameObject': the file would hold more than "
            + $"{SceneParser.MaxObjectsPerFile} objects and components (template copies counted whole)", LoggedErrors.ExpectSingle(t.Log.Errors));
    }

    /// <summary>
    /// A chain of length n has the files C0 to C(n-1). At MaxTemplateDepth the last file has no
    /// reference and the chain loads; one more file makes C(MaxTemplateDepth - 1) point one level
    /// too deep, which is why the error names that file. A length of 200 must fail at the same
    /// link.
    /// </summary>
    [Theory]
    [InlineData(SceneParser.MaxTemplateDepth + 1, false)]
    [InlineData(200, false)]
    [InlineData(SceneParser.MaxTemplateDepth, true)]
    public void AChainOfTemplates_LoadsUpToTheBound_AndBeyondItIsOneError(int length, bool loads)
    {
        // Every link of the chain is nested as deep as a file's JSON allows, the worst case for the reader's stack.
        using var content = new HostileContent().Scene("Start", "{ \"objects\": [] }").Scene("Chain", "{ \"objects\": [ { \"template\": \"chain/C0\" } ] }");
        for (var i = 0; i < length; i++)
        {
            content.Write($"templates/chain/C{i}.json", Nested($"C{i}", 30, i + 1 < length ? $"chain/C{i + 1}" : null));
        }

        using var t = content.Host();
        t.Host.LoadScene("Start");
        var op = t.Engine.Scenes.LoadSceneAsync("Chain");
        // The load is asynchronous, so frames must run before the log and the active scene mean
        // anything. A refused load must reach IsDone too.
        Assert.True(t.Host.RunUntil(() => op.IsDone, 600));

        if (loads)
        {
            Assert.Empty(t.Log.Errors);
            Assert.Equal("Chain", t.Engine.Scenes.ActiveScene.Name);
            var depth = 0;
            // Follows the only child down from the root and counts the steps. A template reference
            // is replaced by the root of its copy and adds no object of its own, so n files of 30
            // objects form one line of 30n objects with 30n - 1 steps: 59 for two files.
            for (var tr = t.Engine.Scenes.ActiveScene.RootObjects[0].Transform; tr.ChildCount > 0; tr = tr.GetChild(0))
            {
                depth++;
            }

            Assert.Equal(length * 30 - 1, depth);
        }
        else
        {
            var error = LoggedErrors.ExpectSingle(t.Log.Errors);
            Assert.StartsWith($"Scene 'Chain' couldn't be loaded: templates/chain/C{SceneParser.MaxTemplateDepth - 1}.json: ", error);
            Assert.Contains($"field 'template': templates are nested more than {SceneParser.MaxTemplateDepth} deep: chain/C0 -> chain/C1 -> ", error);
            Assert.Equal("Start", t.Engine.Scenes.ActiveScene.Name);
        }
    }

    /// <summary>A template whose object holds a line of <paramref name="levels"/> objects, the last one a copy of <paramref name="next"/>.</summary>
    private static string Nested(string name, int levels, string? next)
    {
        // Built as text from the outside in. Each level except the last leaves its object and
        // children array open; the last closes itself, with or without a template reference
        // inside.
        var text = new StringBuilder();
        for (var level = 0; level < levels; level++)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}-{level}\"");
            if (level + 1 < levels)
            {
                text.Append(", \"children\": [ ");
            }
            else if (next is not null)
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $", \"children\": [ {{ \"template\": \"{next}\" }} ] }}");
            }
            else
            {
                text.Append(" }");
            }
        }

        // Closes the levels left open above, one fewer than levels because the innermost is
        // already closed.
        for (var level = 0; level + 1 < levels; level++)
        {
            text.Append(" ] }");
        }

        return $"{{ \"object\": {text} }}";
    }
}
