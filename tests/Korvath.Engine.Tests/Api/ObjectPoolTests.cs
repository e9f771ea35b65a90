/*
 * Checks that a copy taken from an ObjectPool cannot be told from one that Instantiate makes,
 * whether it was prepared ahead or has already lived and been destroyed. Puff builds the template
 * tree, Ember records its moments in the shared Journal, and TreeDescription turns whole trees
 * into something comparable. A copy goes from Take through Component.Destroy back to its pool, and
 * only a step of the host completes the return. Other tests cover leftovers of an earlier life,
 * copies that cannot be kept, the pool's tie to its scene, and allocation.
 */
using System.Collections;
using System.Numerics;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Routines;
using Korvath.Engine.Tests.Support;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Api;

public sealed class ObjectPoolTests : IDisposable
{
    // Places in the engine's lists (moment lists, renderers, audio voices): they say when a copy joined them, not what it is.
    private static readonly string[] Places =
    [
        "Component._slotFixed", "Component._slotUpdate", "Component._slotLate", "Component._slotGui", "Renderer._slot", "AudioSource._voice",
        // A burst's storage and the mesh it draws, made ahead for a pooled copy and when first needed for a new one:
        // compared by its pieces.
        "ParticleBurst._particles", "ParticleBurst._random",
        // Where a transform keeps its less used world-pose pieces: made ahead for a pooled copy, at first read for a new one.
        "Transform._pose", "ParticleBurst._mesh", "ParticleBurst._meshShape", "ParticleBurst._ownsMesh",
        // How often a transform's local values were written: a count of its past, not a value.
        "Transform._localWrites",
    ];

    private readonly TestHost _t = new();

    /// <summary>
    /// The journal is static and outlives a test instance, so entries of an earlier test are
    /// dropped before each one.
    /// </summary>
    public ObjectPoolTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>A part that records its moments and can be made new again.</summary>
    private sealed class Ember : Recorder, IReusable
    {
        public float _heat = 1f;
        public List<int> _marks = [];
        public string _note = "";

        /// <summary>
        /// Instantiate does not carry this field over, so Renew has to set it back to 0 to match a
        /// new copy.
        /// </summary>
        [NonSerialized]
        public int _hits;

        /// <summary>
        /// Brings the part back to the state a new copy would have, reading from its counterpart in
        /// the template. A field added to this class must be handled here too, or a value from the
        /// last life would survive.
        /// </summary>
        public void Renew(Component original)
        {
            var o = (Ember)original;
            OnUpdateFrame = o.OnUpdateFrame;
            // Cleared and not copied, so a callback set in one life does not run in the next.
            OnUpdateAction = null;
            _heat = o._heat;
            // Refilled in place: taking over the original's list would make both parts share it.
            _marks.Clear();
            _marks.AddRange(o._marks);
            _note = o._note;
            _hits = 0;
        }

        /// <summary>
        /// Called by name through Invoke, so the name must match the string used there.
        /// </summary>
        private void Flare() => Journal.Add($"{Label}:Flare");

        public IEnumerator Smoulder()
        {
            yield return new WaitForSeconds(0.5f);
            Journal.Add($"{Label}:Smoulder");
        }
    }

    /// <summary>A puff of sparks with a sound and a recording part, its fields off their defaults; made in code, outside every scene.</summary>
    private static GameObject Puff(GameEngine engine)
    {
        var puff = GameObject.CreateTemplate(engine, "Puff");
        puff.Tag = "Effect";
        puff.Layer = 4;
        puff.Transform.LocalScale = new Vector3(2, 2, 2);
        var burst = puff.AddComponent<ParticleBurst>();
        (burst.Count, burst.Seed, burst.Speed, burst.Lifetime, burst.Spread) = (12, 5, 3f, 0.5f, 2f);
        var sound = puff.AddComponent<AudioSource>();
        (sound.Volume, sound.Pitch, sound.MaxDistance) = (0.4f, 1.5f, 20f);
        var ember = GameObject.CreateTemplate(engine, "Ember");
        ember.Transform.SetParent(puff.Transform);
        ember.Transform.LocalPosition = new Vector3(0, 1, 0);
        var e = ember.AddComponent<Ember>();
        (e._heat, e._marks, e._note) = (2f, [1, 2], "warm");
        // Both disabled and inactive, so this part adds no moments when a copy is made and the
        // expected journal names only Ember.
        var spare = GameObject.CreateTemplate(engine, "Spare");
        spare.Transform.SetParent(puff.Transform);
        spare.AddComponent<Ember>().Enabled = false;
        spare.SetActive(false);
        return puff;
    }

    /// <summary>
    /// Runs twice: with a copy prepared ahead, and with one that was changed, destroyed and handed
    /// back. Both must equal a new copy in moments, in fields and in how they behave afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATakenCopy_IsTheCopyInstantiateMakes_WhetherMadeAheadOrReused(bool reused)
    {
        var template = Puff(_t.Engine);
        var parent = new GameObject(_t.Engine, "Holder").Transform;
        parent.Position = new Vector3(5, 0, 0);
        var pool = ObjectPool.For(template);
        Assert.True(pool.Reuses);
        GameObject? first = null;
        if (reused)
        {
            // A life that changes everything it can, then ends.
            first = pool.Take(new Vector3(-3, 0, 9), Quaternion.CreateFromYawPitchRoll(1, 0, 0));
            _t.Step(10);
            first.Name = "Used";
            first.Layer = 7;
            first.Transform.LocalScale = Vector3.One;
            first.Transform.Find("Ember")!.GameObject.SetActive(false);
            first.Transform.Find("Spare")!.GameObject.SetActive(true);
            var e = first.GetComponentInChildren<Ember>(includeInactive: true)!;
            (e._heat, e._note, e._hits, e.OnUpdateFrame) = (9f, "cold", 4, 3);
            e._marks.Add(3);
            var sound = first.GetComponent<AudioSource>()!;
            sound.Volume = 1f;
            sound.Clip = new AudioClip("blip", new float[4410], 44100);
            sound.Play();
            first.GetComponent<ParticleBurst>()!.Count = 40;
            Component.Destroy(first);
            // The destroyed copy is back in the pool only after this step, which is why Ready is
            // read below it.
            _t.Step();
            Assert.False(first.IsAlive());
            Assert.Equal(1, pool.Ready);
        }
        else
        {
            pool.Prepare(1);
            Assert.Equal(1, pool.Ready);
        }

        // Drops what was recorded while the copy was prepared or lived before, so only the moments
        // of Take remain.
        Recorder.Journal.Clear();
        var taken = pool.Take(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), parent);
        var takenMoments = Recorder.Journal.ToArray();
        Recorder.Journal.Clear();
        // Same template, pose and parent as the taken copy, so any difference in the descriptions
        // comes from the pool.
        var fresh = Component.Instantiate(template, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), parent);
        var freshMoments = Recorder.Journal.ToArray();

        if (reused)
        {
            Assert.Same(first, taken);
        }

        Assert.Equal(0, pool.Ready);
        Assert.Equal(["Ember:Awake", "Ember:OnEnable"], freshMoments);
        Assert.Equal(freshMoments, takenMoments);
        Assert.Equal(TreeDescription.Of(fresh, Places), TreeDescription.Of(taken, Places));

        // They live on alike: the start moment before their first frame, the same burst from the same seed.
        Recorder.Journal.Clear();
        _t.Step();
        // One Start from each of the two copies; a reused part must start again in its new life.
        Assert.Equal(2, Recorder.Journal.Count(j => j == "Ember:Start"));
        _t.Step(9);
        Assert.Equal(TreeDescription.Of(fresh, Places), TreeDescription.Of(taken, Places));
        var a = fresh.GetComponent<ParticleBurst>()!;
        var b = taken.GetComponent<ParticleBurst>()!;
        // Back to the template's 12, although the earlier life had set the count to 40.
        Assert.Equal(12, b.Particles.Length);
        Assert.True(a.Particles.SequenceEqual(b.Particles), "the reused burst's pieces differ from a new copy's");
    }

    [Fact]
    public void ADestroyedCopy_TakesNothingOfItsOldLifeIntoTheNext()
    {
        var pool = ObjectPool.For(Puff(_t.Engine));
        var first = pool.Take(Vector3.Zero, Quaternion.Identity);
        var ember = first.GetComponentInChildren<Ember>()!;
        // Three things are left pending from the first life: this call at 0.3 s, the routine at
        // 0.5 s and a delayed destroy at 0.4 s. None of them may touch the copy once it is taken
        // again.
        ember.Invoke("Flare", 0.3f);
        ember.StartRoutine(ember.Smoulder());
        Component.Destroy(first, 0.4f); // still due when the copy lives again
        Component.Destroy(first);
        _t.Step();
        Assert.False(first.IsAlive());

        var again = pool.Take(Vector3.Zero, Quaternion.Identity);
        // The same object has to come back, or the checks below would prove nothing about
        // leftovers.
        Assert.Same(first, again);
        Recorder.Journal.Clear();
        _t.Step(60);
        Assert.True(again.IsAlive());
        Assert.DoesNotContain(Recorder.Journal, j => j.Contains("Flare", StringComparison.Ordinal) || j.Contains("Smoulder", StringComparison.Ordinal));
        // The old call must have been removed from the queue, not merely kept from running.
        Assert.Equal(0, _t.Engine.Invokes.PendingCount);
    }

    [Fact]
    public void APoolReusesOnlyCopiesItCanMakeNew_OfTheirOwnShape()
    {
        // A component that cannot be made new again: its copies are made, and destroyed for good.
        var plain = GameObject.CreateTemplate(_t.Engine, "Plain");
        plain.AddComponent<Recorder>();
        var once = ObjectPool.For(plain);
        Assert.False(once.Reuses);
        var a = once.Take(Vector3.Zero, Quaternion.Identity);
        Component.Destroy(a);
        _t.Step();
        Assert.NotSame(a, once.Take(Vector3.Zero, Quaternion.Identity));
        // Nothing was kept, so the two takes made two copies.
        Assert.Equal((0, 2), (once.Ready, once.Made));

        // A copy whose tree was changed in its life is not kept.
        var pool = ObjectPool.For(Puff(_t.Engine));
        var changed = pool.Take(Vector3.Zero, Quaternion.Identity);
        // One component more than the template has, so this copy no longer fits the pool's shape.
        changed.AddComponent<Ember>();
        var kept = pool.Take(Vector3.Zero, Quaternion.Identity);
        Component.Destroy(changed);
        Component.Destroy(kept);
        _t.Step();
        // Two copies were destroyed, but only the unchanged one came back.
        Assert.Equal(1, pool.Ready);
        Assert.Same(kept, pool.Take(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AScenesPools_GoWithTheScene()
    {
        var template = Puff(_t.Engine);
        var pool = ObjectPool.For(template);
        pool.Prepare(3);
        var live = pool.Take(Vector3.Zero, Quaternion.Identity);
        // While the scene lives, asking again for the same template gives the same pool.
        Assert.Same(pool, ObjectPool.For(template));

        // Ends the copy in use as well as the two still waiting in the pool.
        _t.Host.LoadScene("Empty");

        Assert.False(live.IsAlive());
        Assert.Equal(0, pool.Ready);
        // The template stands outside the scenes and is still usable, so a new pool can be made
        // for it in the scene now active.
        var next = ObjectPool.For(template);
        Assert.NotSame(pool, next);
        Assert.Same(_t.Engine.Scenes.ActiveScene, next.Scene);
        Assert.NotSame(live, next.Take(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void EffectsTakenAndEndedOverAndOver_AllocateNothingOnceTheirPoolHasItsCopies()
    {
        var puff = GameObject.CreateTemplate(_t.Engine, "Dust");
        var burst = puff.AddComponent<ParticleBurst>();
        (burst.Count, burst.Lifetime, burst.DestroyWhenDone) = (30, 0.1f, true);
        var sound = GameObject.CreateTemplate(_t.Engine, "Thud");
        sound.AddComponent<AudioSource>();
        var clip = new AudioClip("blip", new float[4410], 44100);
        var dust = ObjectPool.For(puff);
        var thuds = ObjectPool.For(sound);
        dust.Prepare(3);
        thuds.Prepare(3);

        // One full use of each effect: take it, let it play and end, and step on so that it can
        // return before the next round.
        void Round(int i)
        {
            dust.Take(new Vector3(i, 0, 0), Quaternion.Identity);
            var thud = thuds.Take(new Vector3(0, 0, i), Quaternion.Identity).GetComponent<AudioSource>()!;
            thud.Clip = clip;
            thud.Play();
            Component.Destroy(thud.GameObject, 0.1f);
            _t.Step(12);
        }

        // Warm-up rounds let one-time costs, such as compiling methods and growing lists, fall
        // outside the measurement.
        for (var i = 0; i < 5; i++)
        {
            Round(i);
        }

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Round(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still the three prepared copies of each, so every round was served by reuse.
        Assert.Equal((3, 3), (dust.Made, thuds.Made));
    }
}
