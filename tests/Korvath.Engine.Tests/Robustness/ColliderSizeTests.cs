/*
 * Drives collider dimensions to extremes, from scene files and from code, and watches whether the
 * collider stays registered with physics. An unusable size must unregister the collider and log
 * one error, while frames, raycasts and other bodies carry on. Zero or negative sizes and odd
 * masses must still give a registered collider and no error. The code-driven test also restores
 * good values and expects the same collider to return.
 */
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>A collider size Jitter2 cannot take costs that collider only: one error naming the file and object.</summary>
public sealed class ColliderSizeTests
{
    /// <summary>
    /// 3e38 is still a finite float (the maximum is about 3.4e38), so it parses as a number, but
    /// doubling it overflows to infinity. Each row gives the components, an optional transform
    /// field and the part of the message that names the bad value.
    /// </summary>
    [Theory]
    [InlineData("{ \"SphereCollider\": { \"radius\": 3e38 } }", "", "radius 3E+38")]
    [InlineData("{ \"CapsuleCollider\": {} }", "\"scale\": [3e38, 3e38, 3e38], ", "scale <3E+38, 3E+38, 3E+38> is out of range")]
    [InlineData("{ \"CapsuleCollider\": { \"height\": 3e38 } }", "", "height 3E+38")]
    [InlineData("{ \"BoxCollider\": { \"size\": [1, 3e38, 1] } }", "", "size <1, 3E+38, 1>")]
    [InlineData("{ \"BoxCollider\": {} }", "\"scale\": [1, 1, 1e30], ", "scale <1, 1, 1E+30> is out of range")]
    [InlineData("{ \"SphereCollider\": { \"center\": [0, 3e38, 0] } }", "", "centre <0, 3E+38, 0>")]
    [InlineData("{ \"Rigidbody\": {}, \"SphereCollider\": { \"radius\": -3e38 } }", "", "radius -3E+38")]
    public void AnOversizedCollider_IsLeftOut_WithOneError_AndTheFrameGoesOn(string components, string transform, string problem)
    {
        // The transform text is spliced in front of "components", so a non-empty one brings its
        // own trailing comma. 'Bad' is nested under 'Stage' to make the error show a path, not a
        // bare name.
        using var content = new HostileContent().Scene("Hostile", $$"""
            { "objects": [
              { "name": "Stage", "children": [ { "name": "Bad", {{transform}}"components": {{components}} } ] },
              { "name": "Good", "position": [0, 0, -3], "components": { "BoxCollider": { "size": [4, 2, 0.5] } } }
            ] }
            """);
        using var t = content.Host();
        t.Host.LoadScene("Hostile");
        t.Step(10);

        var error = LoggedErrors.ExpectSingle(t.Log.Errors);
        Assert.StartsWith("content: ", error);
        Assert.Contains("on 'Stage/Bad' (scenes/Hostile.json) is left out of physics", error);
        Assert.Contains(problem, error);
        var frames = t.Host.FramesRun;
        t.Step(10);
        Assert.Equal(frames + 10, t.Host.FramesRun);
        var bad = t.Engine.Scenes.ActiveScene.RootObjects[0].Transform.GetChild(0).GameObject.GetComponent<Collider>()!;
        Assert.False(bad.IsRegistered);
        // The ray starts at z = 5 and runs down -Z to 'Good', centred at z = -3. Hitting it shows
        // that the world still answers queries after the bad collider was dropped.
        Assert.True(t.Engine.Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Good", hit.Collider!.GameObject.Name);
        // 'Good' accounts for one body. A Rigidbody on 'Bad' keeps its own body even without a
        // collider, so the last row expects 2.
        Assert.Equal(1 + (components.Contains("Rigidbody") ? 1 : 0), t.Engine.Physics.BodyCount);
    }

    /// <summary>
    /// NaN and the infinities have no JSON literal, so these values are set through properties.
    /// </summary>
    public static TheoryData<string, float> CodeValues => new()
    {
        { "radius", float.NaN }, { "radius", float.PositiveInfinity }, { "radius", 3e38f },
        { "scale", float.NaN }, { "scale", float.NegativeInfinity }, { "center", float.NaN },
    };

    [Theory]
    [MemberData(nameof(CodeValues))]
    public void ABadSizeSetInCode_TakesTheColliderOut_AndAGoodSizeBringsItBack(string what, float value)
    {
        using var content = new HostileContent().Scene("Empty", "{ \"objects\": [] }");
        using var t = content.Host();
        t.Host.LoadScene("Empty");
        var go = new Objects.GameObject(t.Engine, "Ball");
        var sphere = go.AddComponent<SphereCollider>();
        t.Step();
        // Registration is confirmed first; otherwise the later False could pass for a collider
        // that never got in.
        Assert.True(sphere.IsRegistered);

        switch (what)
        {
            case "radius":
                sphere.Radius = value;
                break;
            case "scale":
                // One bad axis is enough: x and z stay at 1.
                go.Transform.LocalScale = new Vector3(1, value, 1);
                break;
            default:
                sphere.Center = new Vector3(value, 0, 0);
                break;
        }

        t.Step(3);
        Assert.False(sphere.IsRegistered);
        Assert.Equal(0, t.Engine.Physics.BodyCount);
        // Three frames ran with the bad value, yet a single error is expected, so the report must
        // not repeat per frame. The object was made in code but is still attributed to the active
        // scene's file.
        var error = LoggedErrors.ExpectSingle(t.Log.Errors);
        Assert.Contains("SphereCollider on 'Ball' (scenes/Empty.json) is left out of physics", error);

        // A usable size set on the collider brings it back at once.
        go.Transform.LocalScale = Vector3.One;
        // The scale, radius and centre are all reset because the case may have spoiled any of
        // them. Registration is checked before the next Step, so it has to follow from the setters
        // alone.
        sphere.Radius = 0.5f;
        sphere.Center = Vector3.Zero;
        Assert.True(sphere.IsRegistered);
        t.Step(3);
        Assert.True(sphere.IsRegistered);
        Assert.True(t.Engine.Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out _, 100f));
        // Still the one error from before: coming back into physics logs nothing further.
        LoggedErrors.ExpectSingle(t.Log.Errors);
    }

    /// <summary>
    /// These values are small or have the wrong sign, or are a huge mass, but none is an unusable
    /// size, so the collider must register and survive 30 steps.
    /// </summary>
    [Theory]
    [InlineData("{ \"SphereCollider\": { \"radius\": 0 } }")]
    [InlineData("{ \"SphereCollider\": { \"radius\": -2 } }")]
    [InlineData("{ \"CapsuleCollider\": { \"radius\": 0, \"height\": 0 } }")]
    [InlineData("{ \"BoxCollider\": { \"size\": [0, -1, 0] } }")]
    [InlineData("{ \"Rigidbody\": { \"mass\": 0 }, \"SphereCollider\": {} }")]
    [InlineData("{ \"Rigidbody\": { \"mass\": -3, \"drag\": -1 }, \"CapsuleCollider\": {} }")]
    [InlineData("{ \"Rigidbody\": { \"mass\": 3e38 }, \"BoxCollider\": {} }")]
    public void ZeroAndNegativeSizesAndMasses_StillMakeABody_WithoutErrors(string components)
    {
        using var content = new HostileContent().Scene("Odd", $$"""{ "objects": [ { "name": "Odd", "components": {{components}} } ] }""");
        using var t = content.Host();
        t.Host.LoadScene("Odd");
        t.Step(30);
        Assert.Empty(t.Log.Errors);
        var c = t.Engine.Scenes.ActiveScene.RootObjects[0].GetComponent<Collider>()!;
        Assert.True(c.IsRegistered);
    }
}
