/*
 * Checks that state the engine keeps inside its components stays with the instance that owns it.
 * Two tests clone a live object with Component.Instantiate and then run frames, to see that clone
 * and source act independently. Another puts internal field names into a scene file and expects
 * the load to be refused, and the last asks DataFields by reflection what engine components
 * expose. The hosted tests load an empty scene first, so there is an active scene to build in or
 * fall back on.
 */
using System.Numerics;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Physics;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>The engine's own state in a component (ids, voices, slots, pending moves) is neither copied nor set from data.</summary>
public sealed class BookkeepingTests
{
    [Fact]
    public void ACopiedWall_HasItsOwnContacts()
    {
        using var content = new HostileContent().Scene("Empty", "{ \"objects\": [] }");
        using var t = content.Host();
        t.Host.LoadScene("Empty");
        var wall = PhysicsScene.Wall(t.Engine, new Vector3(-3, 0, 0), new Vector3(0.5f, 2, 4));
        // The wall goes through a frame before it is cloned, so Instantiate meets a collider that
        // is already in use, not a fresh one.
        t.Step();
        var copy = Component.Instantiate(wall, new Vector3(3, 0, 0), Quaternion.Identity);
        copy.Name = "Copy";
        var left = PhysicsScene.Ball(t.Engine, new Vector3(-1, 0, 0), name: "Left");
        var right = PhysicsScene.Ball(t.Engine, new Vector3(1, 0, 0), name: "Right");
        var leftReports = left.GameObject.AddComponent<ReportRecorder>();
        var rightReports = right.GameObject.AddComponent<ReportRecorder>();
        left.Velocity = new Vector3(-5, 0, 0);
        right.Velocity = new Vector3(5, 0, 0);
        t.Step(30);

        Assert.NotEqual(wall.GetComponent<Collider>()!._id, copy.GetComponent<Collider>()!._id);
        Assert.Equal(1, leftReports.Count("enter"));
        // The reported name shows which collider the contact was credited to. With a shared id,
        // the right ball's hit could not be told from one on 'Wall'.
        Assert.Equal("enter Wall", leftReports.Lines[0]);
        Assert.Equal(1, rightReports.Count("enter"));
        Assert.Equal("enter Copy", rightReports.Lines[0]);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void ACopyOfAPlayingSource_IsSilent_AndDestroyingItLeavesTheOriginalPlaying()
    {
        using var content = new HostileContent().Scene("Empty", "{ \"objects\": [] }");
        using var t = content.Host();
        t.Host.LoadScene("Empty");
        var source = new GameObject(t.Engine, "Speaker").AddComponent<AudioSource>();
        // The clip must still be sounding three steps later, when the source and its one-shot are
        // checked.
        source.Clip = new AudioClip("tone", new float[10_000], 1000);
        source.Play();
        source.PlayOneShot(source.Clip);
        t.Step();

        var copy = Component.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        Assert.Same(source.Clip, copy.Clip);
        Assert.False(copy.IsPlaying);
        Assert.Empty(copy._oneShots);
        // Destroy takes effect at the end of a frame, so the steps below must run before the
        // original is checked.
        Component.Destroy(copy.GameObject);
        t.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Single(source._oneShots);

        copy = Component.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        copy.Play();
        Assert.NotEqual(source._voice, copy._voice);
        Assert.Empty(t.Log.Errors);
    }

    [Theory]
    [InlineData("SphereCollider", "_id", "3")]
    [InlineData("BoxCollider", "_builtScale", "[1, 1, 1]")]
    [InlineData("Rigidbody", "_moveTarget", "[0, 1, 0]")]
    [InlineData("Rigidbody", "_preStepVelocity", "[0, 1, 0]")]
    [InlineData("AudioSource", "_voice", "7")]
    [InlineData("AudioSource", "_playing", "true")]
    [InlineData("AudioSource", "_delay", "0")]
    [InlineData("MeshRenderer", "_slot", "0")]
    [InlineData("Transform", "_localScale", "[2, 2, 2]")]
    public void EngineBookkeeping_InASceneFile_IsAnUnknownField(string component, string field, string value)
    {
        // 'Start' is loaded first so that the refused load has a scene to leave active.
        using var content = new HostileContent()
            .Scene("Start", "{ \"objects\": [] }")
            .Scene("Bad", $$"""{ "objects": [ { "name": "Thing", "components": { "{{component}}": { "{{field}}": {{value}} } } } ] }""");
        using var t = content.Host();
        t.Host.LoadScene("Start");
        t.Host.LoadScene("Bad");

        var error = LoggedErrors.ExpectSingle(t.Log.Errors);
        Assert.StartsWith($"Scene 'Bad' couldn't be loaded: scenes/Bad.json: object 'Thing', field '", error);
        // The Transform row requires just the component's name in the message; the other rows
        // require the full phrase with the field.
        Assert.Contains(component == "Transform" ? "Transform" : $"{component} has no data field '{field}'", error);
        Assert.Equal("Start", t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void NoEngineComponent_OffersAnInternalOrUnderscoreField_AsData()
    {
        // IsAssembly matches internal fields and IsFamilyOrAssembly protected internal ones.
        // Offenders are collected as 'Type.Field', so a failing Assert.Empty prints their names.
        var leaks = typeof(Component).Assembly.GetTypes()
            .Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform))
            .SelectMany(type => DataFields.For(type).Select(f => (type, f)))
            .Where(p => p.f.Name.StartsWith('_') || p.f.IsAssembly || p.f.IsFamilyOrAssembly)
            .Select(p => $"{p.type.Name}.{p.f.Name}")
            .ToList();
        Assert.Empty(leaks);
    }
}
