/*
 * Checks how scene and template files become live objects: field values, references, overrides,
 * copies of templates, background loading and errors. Most tests open a TestHost over the fixture
 * folder, load a scene by name, make sure no error was logged and then look objects up by root
 * name or path. One test generates a large file instead, to check references at scale and across
 * two loads. References are compared by identity, because a reference into the wrong copy of a
 * template would still look right by name and values.
 */
using System.Numerics;
using Korvath.Engine.Content;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Content;

public sealed class SceneFileTests
{
    private const string Content = "TestContent/scenefiles";

    /// <summary>
    /// Single throws unless exactly one root has the name, so a missing or doubled root fails here.
    /// </summary>
    private static GameObject Root(Scene scene, string name) =>
        scene.RootObjects.Single(r => r.Name == name);

    /// <summary>
    /// Throws with the path in the message, so a missing object is reported as such and not as a
    /// null reference further on.
    /// </summary>
    private static GameObject At(Scene scene, string path) =>
        scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    /// <summary>Steps frames until a background load ends; frames take no real time, the worker thread does.</summary>
    internal static bool StepUntilDone(TestHost t, LoadOperation op) =>
        SpinWait.SpinUntil(() =>
        {
            // Each poll runs one frame before it looks, so the parts of a load that need the main
            // thread can move on. After 30 seconds SpinUntil gives up and returns false, so
            // callers must check the result.
            t.Step();
            return op.IsDone;
        }, TimeSpan.FromSeconds(30));

    [Fact]
    public void Level_FieldsReferencesTemplatesAndOverrides_Resolve()
    {
        using var t = new TestHost(Content);
        t.Host.LoadScene("Level");
        // Checked first, so a failed load shows its own message and not a confusing missing object
        // later.
        Assert.Empty(t.Log.Errors);
        var scene = t.Engine.Scenes.ActiveScene;
        Assert.Equal("Level", scene.Name);
        Assert.Equal(["Waypoints", "Stage", "Grunt A", "Grunt B", "Boss"], scene.RootObjects.Select(r => r.Name));

        var a1 = At(scene, "Waypoints/A1").Transform;
        var a2 = At(scene, "Waypoints/A2").Transform;
        var stage = Root(scene, "Stage");
        Assert.Equal(8, stage.Layer);
        Assert.Equal(new Vector3(2), stage.Transform.LocalScale);
        // Rotations are compared by the angle between them, since turning degrees into a
        // quaternion leaves rounding that exact equality would trip over.
        Assert.True(Euler.Angle(Euler.FromDegrees(0, 90, 0), stage.Transform.Rotation) < 0.01f);
        var stageMover = stage.GetComponent<Mover>()!;
        Assert.Equal(4.5f, stageMover.Speed);
        Assert.Same(a1, stageMover.Target);
        // Fields are in place before the first moment runs.
        Assert.Equal(1, stageMover.AwakeCount);
        Assert.Same(a1, stageMover.TargetAtAwake);

        // Relative paths, two components of one type, a component disabled by the file, an inactive object.
        var child = At(scene, "Stage/Child");
        var movers = child.GetComponents<Mover>();
        Assert.False(child.ActiveSelf);
        Assert.Equal(2, movers.Length);
        Assert.Same(At(scene, "Stage/Sibling").Transform, movers[0].Target);
        Assert.Same(child.Transform, movers[1].Target);
        Assert.True(movers[0].Enabled);
        Assert.False(movers[1].Enabled);
        // The mover is enabled but its object is inactive, so Awake has not run, although its
        // fields are already filled in.
        Assert.Equal(0, movers[0].AwakeCount);

        var gruntA = Root(scene, "Grunt A");
        var gruntB = Root(scene, "Grunt B");
        var enemyA = gruntA.GetComponent<Enemy>()!;
        var enemyB = gruntB.GetComponent<Enemy>()!;
        Assert.Equal("Enemy", gruntA.Tag);
        Assert.Equal(9, gruntA.Layer);
        Assert.Equal(new Vector3(2, 0, 3), gruntA.Transform.Position);
        Assert.True(Euler.Angle(Euler.FromDegrees(0, 180, 0), gruntA.Transform.Rotation) < 0.01f);
        Assert.Equal(2, enemyA.Health);
        Assert.True(enemyA.Movable);
        Assert.Equal([a1, a2], enemyA.MoveTargets);
        // Grunt B keeps the template's health of 5, while Grunt A's override gives 2.
        Assert.Equal(5, enemyB.Health);
        Assert.False(enemyB.Movable);
        Assert.Empty(enemyB.MoveTargets);
        // Equal but shared lists would pass the checks above, yet adding a target to one grunt
        // would then change the other.
        Assert.NotSame(enemyA.MoveTargets, enemyB.MoveTargets);
        // This reference crosses from one copy of the template to another, so it must not be
        // turned into a reference within Grunt B.
        Assert.Same(enemyA, enemyB.Buddy);

        // The template's references into its own tree point into each copy.
        Assert.Same(At(scene, "Grunt A/Body/Hand").Transform, enemyA.Hand);
        Assert.Same(At(scene, "Grunt B/Body/Hand").Transform, enemyB.Hand);
        Assert.Same(gruntA, enemyA.Self);
        Assert.Same(gruntB, enemyB.Self);
        var bodyMoverA = At(scene, "Grunt A/Body").GetComponent<Mover>()!;
        var bodyMoverB = At(scene, "Grunt B/Body").GetComponent<Mover>()!;
        Assert.Same(At(scene, "Grunt A/Body/Hand").Transform, bodyMoverA.Target);
        Assert.Same(At(scene, "Grunt B/Body/Hand").Transform, bodyMoverB.Target);

        // Overrides of descendants, an appended child and an added component touch only that copy.
        Assert.Equal(9f, bodyMoverA.Speed);
        Assert.Equal(1f, bodyMoverB.Speed);
        Assert.False(At(scene, "Grunt A/Body/Hand").ActiveSelf);
        Assert.True(At(scene, "Grunt B/Body/Hand").ActiveSelf);
        Assert.Equal(["Body", "Hat"], gruntA.Transform.Children.Select(c => c.Name));
        Assert.Equal(["Body"], gruntB.Transform.Children.Select(c => c.Name));
        // Hat exists only in this scene's copy, and its mover must still find the hand that came
        // from the template.
        Assert.Same(At(scene, "Grunt A/Body/Hand").Transform, At(scene, "Grunt A/Hat").GetComponent<Mover>()!.Target);
        Assert.Null(gruntB.GetComponent<Spawner>());

        // A template of a template keeps the inner template's parts and references.
        var boss = Root(scene, "Boss");
        Assert.Equal(20, boss.GetComponent<Enemy>()!.Health);
        Assert.Equal(new Vector3(3), boss.Transform.LocalScale);
        Assert.Same(At(scene, "Boss/Body/Hand").Transform, boss.GetComponent<Enemy>()!.Hand);

        // "template:" gives the live template: outside every scene, never woken, unchanged by the copies.
        var spawner = gruntA.GetComponent<Spawner>()!;
        var template = t.Engine.Templates.Get("enemies/Grunt");
        Assert.Same(template, spawner.Template);
        Assert.Same(template.GetComponent<Enemy>(), spawner.EnemyTemplate);
        Assert.True(template.IsOutsideScenes);
        Assert.Equal(0, template.GetComponent<Enemy>()!.AwakeCount);
        Assert.Equal(5, template.GetComponent<Enemy>()!.Health);
        Assert.Same(template.Transform.Find("Body/Hand"), template.GetComponent<Enemy>()!.Hand);
        Assert.True(template.Transform.Find("Body/Hand")!.GameObject.ActiveSelf);
        // The copy woke once while its template stayed at zero, so waking a copy doesn't reach
        // back to the template.
        Assert.Equal(1, enemyA.AwakeCount);
    }

    /// <summary>
    /// A file of many objects, each referring to the one before it, and a parent of many children referring to
    /// their siblings: every reference lands on its own object, and a second load of the file on the new copy.
    /// </summary>
    [Fact]
    public void AFileOfManyObjects_ResolvesEveryReference_InEachLoad()
    {
        const int roots = 1_300;
        // O0 refers to Hub/C19, which stands at the very end of the file, so references can't be
        // resolved until the later objects exist. The others point back by one: O5 has speed 5 and
        // target "O4".
        var objects = Enumerable.Range(0, roots).Select(i =>
            $"{{ \"name\": \"O{i}\", \"position\": [{i}, 0, 0], \"components\": {{ \"Mover\": {{ \"_speed\": {i}, \"_target\": \"{(i == 0 ? "Hub/C19" : $"O{i - 1}")}\" }} }} }}");
        // C0 refers to itself with ".", and the others climb to the parent and down again: C7 has
        // the target "../C6". Components are written here as a list with a "type", where the roots
        // use a map by class name, so both forms are covered.
        var children = Enumerable.Range(0, 20).Select(j =>
            $"{{ \"name\": \"C{j}\", \"components\": [ {{ \"type\": \"Mover\", \"_target\": \"{(j == 0 ? "." : $"../C{j - 1}")}\" }} ] }}");
        using var content = new Robustness.HostileContent().Scene("Many",
            $"{{ \"objects\": [ {string.Join(", ", objects)}, {{ \"name\": \"Hub\", \"children\": [ {string.Join(", ", children)} ] }} ] }}");
        using var t = content.Host();

        GameObject[]? first = null;
        for (var load = 0; load < 2; load++)
        {
            t.Host.LoadScene("Many");
            Assert.Empty(t.Log.Errors);
            var scene = t.Engine.Scenes.ActiveScene;
            var all = scene.RootObjects.ToArray();
            // Roots must keep the file's order, which the checks below rely on: the hub is at
            // index 1300 and O5 at index 5.
            Assert.Equal([.. Enumerable.Range(0, roots).Select(i => $"O{i}"), "Hub"], all.Select(r => r.Name));
            var hub = all[roots].Transform;
            Assert.Same(hub.GetChild(19), all[0].GetComponent<Mover>()!.Target);
            for (var i = 1; i < roots; i++)
            {
                var mover = all[i].GetComponent<Mover>()!;
                // The speed equals the index, so fields handed to the wrong object show up as well
                // as wrong targets.
                Assert.Equal(i, mover.Speed);
                Assert.Same(all[i - 1].Transform, mover.Target);
            }

            for (var j = 0; j < 20; j++)
            {
                // Child 0 targets itself, and child 7 targets child 6.
                Assert.Same(hub.GetChild(j == 0 ? 0 : j - 1), hub.GetChild(j).GetComponent<Mover>()!.Target);
            }

            if (first is not null)
            {
                // The second load must have destroyed the first load's objects, so a reference
                // kept from the earlier load would point at a dead object.
                Assert.All(first, o => Assert.False(o.IsAlive()));
            }

            first = all;
        }
    }

    [Fact]
    public void Fields_EveryValueForm_Converts()
    {
        using var t = new TestHost(Content);
        t.Host.LoadScene("Fields");
        Assert.Empty(t.Log.Errors);
        var scene = t.Engine.Scenes.ActiveScene;
        var go = Root(scene, "Probe");
        var p = go.GetComponent<Probe>()!;
        var target = Root(scene, "Target");
        var leaf = At(scene, "Target/Leaf").Transform;

        Assert.Equal(("Enemy", 9, new Vector3(1, 2, 3)), (go.Tag, go.Layer, go.Transform.LocalPosition));
        Assert.True(p.flag);
        Assert.Equal(255, p.small);
        // This is -(2^53 + 1), which a double can't hold: reading it through one would give ...992
        // instead of ...993.
        Assert.Equal(-9007199254740993L, p.big);
        Assert.Equal(0.25f, p.f);
        // Far below what a float can hold, so a detour through float would turn it into 0.
        Assert.Equal(1e-300, p.d);
        Assert.Equal("hello", p.text);
        Assert.Equal('k', p.letter);
        Assert.Equal(Mood.Angry, p.mood);
        Assert.Equal(Mood.Calm, p.moodByNumber);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        Assert.True(Euler.Angle(Euler.FromDegrees(90, 0, 0), p.q) < 0.01f);
        Assert.Equal(Quaternion.Identity, p.q4);
        Assert.Equal(new Color(1, 0.5f, 0), p.c);
        // The alpha is one byte out of 255, so 128 gives about 0.502 and not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.hex);
        Assert.Equal(LayerSet.Of(8, 9), p.mask);
        Assert.Equal(LayerSet.Of(8, 0), p.maskNames);
        Assert.Equal([1, 2, 3], p.numbers!);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal(7, p.maybe);
        Assert.NotNull(p.stats);
        Assert.Equal((4, 1.5f, leaf), (p.stats.hp, p.stats.speed, p.stats.anchor));
        Assert.Equal(["x"], p.stats.tags);
        Assert.Equal((-1f, 1f), (p.range.min, p.range.max));
        Assert.Same(go, p.self);
        Assert.Same(target.GetComponent<Mover>(), p.mover);
        Assert.Same(leaf, p.leaf);
        // The same component appears twice, so the list must keep repeated entries.
        Assert.Equal([target.GetComponent<Mover>()!, target.GetComponent<Mover>()!], p.movers);
        Assert.Null(p.other);
    }

    [Fact]
    public void LoadSceneAsync_ReadsTheFileOffTheMainThread()
    {
        using var t = new TestHost(Content);
        // The test's own thread steps the frames, so it is the main thread that the asset must not
        // be made on.
        var mainThread = Environment.CurrentManagedThreadId;
        var readOn = new List<int>();
        t.Engine.Assets.Register(typeof(TestAsset), name =>
        {
            // The maker runs on whichever thread reads the file, so the shared list is guarded.
            lock (readOn)
            {
                readOn.Add(Environment.CurrentManagedThreadId);
            }

            return new TestAsset(name);
        });
        try
        {
            var op = t.Engine.Scenes.LoadSceneAsync("Async");
            Assert.True(StepUntilDone(t, op));
            Assert.Empty(t.Log.Errors);
            // An operation can be done and still have failed, so being done is not enough to go on
            // to its scene.
            Assert.False(op.Failed);
            var probe = Root(op.Scene!, "Probe").GetComponent<Probe>()!;
            // The maker is given the text with its "asset:" prefix still on it.
            Assert.Equal("asset:sounds/hit", probe.asset!.Name);
            // One entry means the asset was made once, and the next line checks that this happened
            // on another thread.
            Assert.Single(readOn);
            Assert.NotEqual(mainThread, readOn[0]);
        }
        finally
        {
            // Runs even when an assertion fails, and before the host is disposed at the end of the
            // method.
            t.Engine.Assets.Unregister(typeof(TestAsset));
        }
    }

    [Fact]
    public void Instantiate_TemplateCopies_EachPointIntoThemselves()
    {
        using var t = new TestHost(Content);
        t.Host.LoadScene("Start");
        var template = t.Engine.Templates.Get("enemies/Grunt");
        // Asking again gives the same live object, so both copies below come from one template.
        Assert.Same(template, t.Engine.Templates.Get("enemies/Grunt"));

        var first = Component.Instantiate(template);
        // The overload that places the copy must redirect references just as the plain one does,
        // hence the shared checks in the loop.
        var second = Component.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        foreach (var copy in new[] { first, second })
        {
            var enemy = copy.GetComponent<Enemy>()!;
            Assert.Same(copy.Transform.Find("Body/Hand"), enemy.Hand);
            Assert.Same(copy, enemy.Self);
            Assert.Equal(1, enemy.AwakeCount);
            Assert.Same(t.Engine.Scenes.ActiveScene, copy.Scene);
        }

        Assert.Equal(0, template.GetComponent<Enemy>()!.AwakeCount);
        // Making copies must leave the template's own references pointing into the template.
        Assert.Same(template.Transform.Find("Body/Hand"), template.GetComponent<Enemy>()!.Hand);
    }

    [Fact]
    public void Templates_UnknownOrBadName_IsAContentError()
    {
        using var t = new TestHost(Content);
        var unknown = Assert.Throws<ContentException>(() => t.Engine.Templates.Get("enemies/Ghost"));
        Assert.Equal("templates/enemies/Ghost.json: unknown template 'enemies/Ghost' (no file templates/enemies/Ghost.json)", unknown.Message);
        // The name climbs out of the templates folder, and it is refused with the same exception
        // type as an unknown one.
        Assert.Throws<ContentException>(() => t.Engine.Templates.Get("../scenes/Start"));
        var broken = Assert.Throws<ContentException>(() => t.Engine.Templates.Get("bad/Broken"));
        // The exception carries the file, object path and field separately, so a caller can point
        // at the faulty entry without parsing the message.
        Assert.Equal(("templates/bad/Broken.json", "Broken", "Mover._nope"), (broken.File, broken.ObjectPath, broken.Field));

        // A template may name itself (a spawner of its own kind) without being a cycle.
        var echo = t.Engine.Templates.Get("props/Echo");
        // The reference must lead to the very object Get returned, so meeting its own name must
        // not start a second load of the template.
        Assert.Same(echo, echo.GetComponent<Spawner>()!.Template);
    }
}
