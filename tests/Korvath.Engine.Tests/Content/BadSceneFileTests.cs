/*
 * Loads scene files that are broken in one way each and checks the error text and what remains
 * open afterwards. Every test makes its own host on a content folder suited to it. The large
 * theory opens a good scene first, then asks for the bad one and compares both the message and the
 * surviving objects. Further tests cover a missing layers.json, the same failure in a background
 * load, and the full type names that resolve an ambiguous component.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Content;

/// <summary>A bad file is refused as a whole with one error naming where, and the scene that was open stays.</summary>
public sealed class BadSceneFileTests
{
    /// <summary>
    /// Each row gives a scene name and the text its error must begin with: the file, then the
    /// object's path and the field where these apply, then the reason. When the fault lies in a
    /// template, as for BadCycle and BadInTemplate, the file named is the template's and not that
    /// of the scene asked for.
    /// </summary>
    [Theory]
    [InlineData("BadSyntax", "scenes/BadSyntax.json: invalid JSON at line 3, column 20: '\"' is invalid after a value")]
    [InlineData("BadComponent", "scenes/BadComponent.json: object 'Stage/Child', field 'components.Enmy': unknown component type 'Enmy'")]
    [InlineData("BadField", "scenes/BadField.json: object 'Stage/Child', field 'Mover._sped': Mover has no data field '_sped' (did you mean '_speed'?)")]
    [InlineData("BadType", "scenes/BadType.json: object 'Stage', field 'Mover._speed': expected a number, got \"fast\"")]
    [InlineData("BadRange", "scenes/BadRange.json: object 'Stage', field 'Probe.small': expected a whole number from 0 to 255, got 300")]
    [InlineData("BadEnum", "scenes/BadEnum.json: object 'Stage', field 'Probe.mood': 'angry' is not a Mood (one of: Calm, Angry)")]
    [InlineData("BadReference", "scenes/BadReference.json: object 'Stage', field 'Mover._target': no object at 'Waypoints/B9'")]
    [InlineData("BadMissingComponent", "scenes/BadMissingComponent.json: object 'Stage', field 'Probe.mover': object 'Waypoints' has no Mover")]
    [InlineData("BadTemplate", "scenes/BadTemplate.json: object 'Ghost', field 'template': unknown template 'enemies/Ghost' (no file templates/enemies/Ghost.json)")]
    [InlineData("BadCycle", "templates/cycle/B.json: object 'B/[cycle/A]', field 'template': template cycle: cycle/A -> cycle/B -> cycle/A")]
    [InlineData("BadInTemplate", "templates/bad/Broken.json: object 'Broken', field 'Mover._nope': Mover has no data field '_nope'")]
    [InlineData("BadOverride", "scenes/BadOverride.json: object 'Grunt A', field 'overrides.Bodi': the copy of template 'enemies/Grunt' has no object 'Bodi'")]
    [InlineData("BadTag", "scenes/BadTag.json: object 'Stage', field 'tag': unknown tag \"Enemies\" (tags are listed in layers.json)")]
    [InlineData("BadLayer", "scenes/BadLayer.json: object 'Stage', field 'layer': unknown layer \"Walls\" (layers are listed in layers.json)")]
    [InlineData("BadKey", "scenes/BadKey.json: object 'Stage', field 'positon': unknown key 'positon'")]
    [InlineData("BadAmbiguous", "scenes/BadAmbiguous.json: object 'Stage', field 'components.Twin': component type 'Twin' is ambiguous (Korvath.Engine.Tests.Content.Left.Twin, Korvath.Engine.Tests.Content.Right.Twin); write the full name")]
    [InlineData("BadAsset", "scenes/BadAsset.json: object 'Stage', field 'Probe.asset': no asset resolver is registered for TestAsset (asked for 'asset:x')")]
    [InlineData("BadFlag", "scenes/BadFlag.json: object 'Stage', field 'Probe.flag': expected true or false, got 1")]
    [InlineData("BadText", "scenes/BadText.json: object 'Stage', field 'Probe.text': expected a text, got 5")]
    [InlineData("BadLetter", "scenes/BadLetter.json: object 'Stage', field 'Probe.letter': expected a text of one character, got \"ab\"")]
    [InlineData("BadEnumNumber", "scenes/BadEnumNumber.json: object 'Stage', field 'Probe.moodByNumber': expected a Mood name (one of: Calm, Angry), got 7")]
    [InlineData("BadVector", "scenes/BadVector.json: object 'Stage', field 'Probe.v3': expected [x, y, z], got [1, 2]")]
    [InlineData("BadQuaternion", "scenes/BadQuaternion.json: object 'Stage', field 'Probe.q': a quaternion of length 0 is no rotation")]
    [InlineData("BadColour", "scenes/BadColour.json: object 'Stage', field 'Probe.hex': expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"#12\"")]
    [InlineData("BadMask", "scenes/BadMask.json: object 'Stage', field 'Probe.mask': expected a 32-bit layer mask, got 1.5")]
    [InlineData("BadRecordField", "scenes/BadRecordField.json: object 'Stage', field 'Probe.stats.hpp': Stats has no field 'hpp'")]
    [InlineData("BadArray", "scenes/BadArray.json: object 'Stage', field 'Probe.numbers': expected an array, got 5")]
    [InlineData("BadPathAbove", "scenes/BadPathAbove.json: object 'Stage', field 'Probe.self': '../../X' goes above the top of the tree")]
    [InlineData("BadListItem", "scenes/BadListItem.json: object 'Stage', field 'Probe.numbers[1]': expected a whole number from -2147483648 to 2147483647, got \"two\"")]
    public void BadFile_OneErrorNamesFileObjectAndField_PreviousSceneStays(string scene, string expected)
    {
        using var t = new TestHost("TestContent/scenefiles");
        t.Host.LoadScene("Start");
        // Kept by reference, so the checks below can tell the object that stayed from a copy made
        // by loading the scene again.
        var keeper = t.Engine.Scenes.ActiveScene.RootObjects.Single();

        t.Host.LoadScene(scene);

        // Exactly one error: a load that went on past the first fault and reported more would fail
        // here.
        var error = Assert.Single(t.Log.Errors);
        // Compares the beginning only, so a row may leave out the tail of a message. The full
        // error is passed along to be shown when the check fails.
        Assert.True(error.StartsWith($"Scene '{scene}' couldn't be loaded: {expected}", StringComparison.Ordinal), error);
        t.ExpectError($"Scene '{scene}' couldn't be loaded: {expected}");
        var open = Assert.Single(t.Engine.Scenes.LoadedScenes);
        Assert.Equal("Start", open.Name);
        // The open scene must hold the same single root as before, with nothing of the refused
        // scene added to it.
        Assert.Same(keeper, Assert.Single(open.RootObjects));
        Assert.True(keeper.IsAlive());
        // A search by type must also lead to the old object, so no Mover from the refused scene
        // may turn up ahead of it.
        Assert.Same(keeper.GetComponent<Mover>(), t.Engine.Scenes.FindFirstObjectByType<Mover>());
    }

    /// <summary>
    /// The {0} in a row stands for the content folder, whose path is known only at run time, while
    /// attribute arguments must be constants. A null message marks a scene that has to load without
    /// errors.
    /// </summary>
    [Theory]
    [InlineData("Floor", "scenes/Floor.json: object 'Stage', field 'layer': layers.json is missing from the content folder {0}, so layer \"Floor\" is unknown")]
    [InlineData("Enemy", "scenes/Enemy.json: object 'Grunt', field 'tag': layers.json is missing from the content folder {0}, so tag \"Enemy\" is unknown")]
    [InlineData("Water", null)] // built-in layers and tags need no file
    public void WithoutLayersJson_ANameNotBuiltIn_SaysTheFileIsMissing(string scene, string? expected)
    {
        using var t = new TestHost("TestContent/nolayers");

        t.Host.LoadScene(scene);

        // With built-in names the missing file does not matter: the scene loads, becomes the
        // active one and logs nothing.
        if (expected is null)
        {
            Assert.Empty(t.Log.Errors);
            Assert.Equal(scene, t.Engine.Scenes.ActiveScene.Name);
            return;
        }

        var message = $"Scene '{scene}' couldn't be loaded: {string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, t.Engine.Content.Root)}";
        // The whole message is compared here, including the folder filled in above.
        Assert.Equal(message, Assert.Single(t.Log.Errors));
        t.ExpectError(message);
    }

    /// <summary>
    /// A background load reports its failure twice over: the operation is done and marked as
    /// failed, and the log holds the same text as a direct load. The scene opened before stays the
    /// only one loaded.
    /// </summary>
    [Fact]
    public void BadFile_BackgroundLoad_FailsWithTheSameError()
    {
        using var t = new TestHost("TestContent/scenefiles");
        t.Host.LoadScene("Start");
        var op = t.Engine.Scenes.LoadSceneAsync("BadReference");
        // The load needs frames to proceed, so the host is stepped until the operation is done
        // before its outcome is read.
        Assert.True(SceneFileTests.StepUntilDone(t, op));
        Assert.True(op.Failed);
        Assert.Equal("Scene 'BadReference' couldn't be loaded: scenes/BadReference.json: object 'Stage', field 'Mover._target': no object at 'Waypoints/B9'",
            Assert.Single(t.Log.Errors));
        t.ExpectError("Scene 'BadReference' couldn't be loaded");
        Assert.Equal("Start", Assert.Single(t.Engine.Scenes.LoadedScenes).Name);
    }

    /// <summary>
    /// The counterpart of the BadAmbiguous row: two component types share the short name Twin in
    /// different namespaces, and this scene loads both without an error.
    /// </summary>
    [Fact]
    public void QualifiedName_TellsTwinsApart()
    {
        using var t = new TestHost("TestContent/qualified");
        t.Host.LoadScene("Twins");
        Assert.Empty(t.Log.Errors);
        var go = t.Engine.Scenes.ActiveScene.RootObjects.Single();
        // Right comes before Left on the object, and each position is checked for its exact type,
        // so resolving both names to the same Twin would fail.
        Assert.IsType<Right.Twin>(go.Components[1]);
        Assert.IsType<Left.Twin>(go.Components[2]);
    }
}
