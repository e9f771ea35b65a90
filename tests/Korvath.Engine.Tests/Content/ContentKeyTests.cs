/*
 * Checks which fields and class names a content file can reach through the ContentField and
 * ContentName marks. The first theory writes a scene with one object, loads it, and compares
 * either the single logged error or the resulting field values. The other tests check that copying
 * doesn't depend on the marks and that ContentKeys.FieldKeys rejects a class whose marks
 * contradict it. The component classes at the end are the fixtures, and their default values
 * matter, because they tell an untouched field from one the file set.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Robustness;
using Xunit;

namespace Korvath.Engine.Tests.Content;

#pragma warning disable CS0649 // filled by the scene reader

/// <summary>Files set only the fields a class marks, by the keys it gives them, and name classes by their content names.</summary>
public sealed class ContentKeyTests
{
    /// <summary>
    /// A null error means the scene must load cleanly. Keys are case-sensitive: "FieldOfView" is
    /// refused with a hint, while "focus" is a real but unmarked field and is refused without one.
    /// </summary>
    [Theory]
    [InlineData("""{ "KeyedLens": { "fieldOfView": 35 } }""", null)]
    [InlineData("""{ "KeyedLens": { "FieldOfView": 35 } }""", "field 'KeyedLens.FieldOfView': KeyedLens has no data field 'FieldOfView' (did you mean 'fieldOfView'?)")]
    [InlineData("""{ "KeyedLens": { "focus": 2 } }""", "field 'KeyedLens.focus': KeyedLens has no data field 'focus'")]
    [InlineData("""{ "KeyedLens": { "filter": { "tint": 0.5 } } }""", null)]
    [InlineData("""{ "KeyedLens": { "filter": { "Tint": 0.5 } } }""", "field 'KeyedLens.filter.Tint': LensFilter has no field 'Tint'")]
    [InlineData("""{ "KeyedLens": { "filter": { "grain": 1 } } }""", "field 'KeyedLens.filter.grain': LensFilter has no field 'grain'")]
    [InlineData("""{ "OldLensName": { "count": 3 } }""", null)]
    [InlineData("""{ "RenamedLens": { "count": 3 } }""", "field 'components.RenamedLens': unknown component type 'RenamedLens'")]
    public void Key_ReachesOnlyMarkedFields_UnderTheirKeys(string components, string? error)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay
        // literal JSON.
        using var content = new HostileContent().Scene("Lens", $$"""{ "objects": [ { "name": "Lens", "components": {{components}} } ] }""");
        using var t = content.Host();
        t.Host.LoadScene("Lens");

        if (error is not null)
        {
            var expected = $"Scene 'Lens' couldn't be loaded: scenes/Lens.json: object 'Lens', {error}";
            Assert.Equal(expected, Assert.Single(t.Log.Errors));
            t.ExpectError(expected);
            return;
        }

        Assert.Empty(t.Log.Errors);
        var lens = t.Engine.Scenes.ActiveScene.RootObjects.Single();
        // Each case names one component, so an object without a KeyedLens must be the
        // "OldLensName" case.
        if (lens.GetComponent<KeyedLens>() is { } keyed)
        {
            // A key missing from the file must leave the default: the "tint" case expects a
            // FieldOfView of 60 and a Tint of 0.5.
            Assert.Equal(components.Contains("fieldOfView") ? 35f : 60f, keyed.FieldOfView);
            Assert.Equal(components.Contains("tint") ? 0.5f : 1f, keyed.Filter.Tint);
        }
        else
        {
            Assert.Equal(3, lens.GetComponent<RenamedLens>()!.Count);
        }
    }

    [Fact]
    public void UnmarkedField_IsStillCopied()
    {
        using var content = new HostileContent().Scene("Lens", """{ "objects": [ { "name": "Lens", "components": { "KeyedLens": {} } } ] }""");
        using var t = content.Host();
        t.Host.LoadScene("Lens");
        var lens = t.Engine.Scenes.ActiveScene.RootObjects.Single().GetComponent<KeyedLens>()!;
        // Neither focus nor Grain is marked, so they are set from code, and the copy must carry
        // both at each level.
        lens.focus = 7;
        lens.Filter.Grain = 0.25f;

        var copy = Component.Instantiate(lens.GameObject).GetComponent<KeyedLens>()!;

        Assert.Equal(7, copy.focus);
        Assert.Equal(0.25f, copy.Filter.Grain);
    }

    [Theory]
    [InlineData(typeof(MarkedBookkeeping), "is marked [ContentField] but is not a data field")]
    [InlineData(typeof(TwoUnderOneKey), "has two fields under the content key 'speed'")]
    public void BadMark_IsRefusedByTheClass(Type type, string message)
    {
        // The class is refused as soon as its keys are asked for, so no scene or host is needed.
        var e = Assert.Throws<InvalidOperationException>(() => ContentKeys.FieldKeys(type));
        Assert.Contains(message, e.Message);
    }
}

public sealed class KeyedLens : Component
{
    [ContentField("fieldOfView")]
    public float FieldOfView = 60;

    /// <summary>A data field no file may set: copies still carry it.</summary>
    public int focus;

    [ContentField("filter")]
    public LensFilter Filter = new();
}

/// <summary>
/// Files reach into this class through its owner's key, as in "filter" then "tint", and its own
/// marks decide what they may set there.
/// </summary>
[Serializable]
public sealed class LensFilter
{
    [ContentField("tint")]
    public float Tint = 1;

    public float Grain;
}

/// <summary>
/// Files must write "OldLensName"; the C# name is refused as an unknown component type.
/// </summary>
[ContentName("OldLensName")]
public sealed class RenamedLens : Component
{
    [ContentField("count")]
    public int Count;
}

/// <summary>
/// NonSerialized keeps the field from being a data field, so the mark contradicts it and FieldKeys
/// throws.
/// </summary>
public sealed class MarkedBookkeeping : Component
{
    [ContentField]
    [NonSerialized]
    public float cache;
}

/// <summary>
/// One key in a file could not say which of the two fields it means, so FieldKeys throws.
/// </summary>
public sealed class TwoUnderOneKey : Component
{
    [ContentField("speed")]
    public float Speed;

    [ContentField("speed")]
    public float Pace;
}
