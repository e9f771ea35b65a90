/*
 * Throws shields at wall buttons in a small physics yard and checks what each press sets off: a
 * sliding wall, a logged call or an exploding bomb. A test spawns a button linked to its target,
 * throws a shield from in front of it, and runs frames until the button's collider turns into a
 * trigger, the sign of a press used throughout. Slides are timed by SettledAt, which returns game
 * time and leaves the matching real time in a field for the slow-motion test. The yard is built
 * with the test class and disposed with it.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Props;
using Xunit;

namespace Korvath.Tests.Props;

public sealed class WallButtonTests : IDisposable
{
    private readonly PropsYard _y = new();

    public void Dispose() => _y.Dispose();

    /// <summary>A button on the back wall's face at x, facing the yard (its +Z into the wall).</summary>
    private WallButton Button(float x, InteractableObject? related)
    {
        var button = _y.Spawn("props/WallButton", new Vector3(x, 0.75f, 7.75f)).GetComponent<WallButton>()!;
        button.RelatedObject = related;
        return button;
    }

    /// <summary>
    /// The throw starts four units out on the -Z side at the button's own height, so the shield
    /// flies straight along +Z, and a negative Z velocity later means it bounced.
    /// </summary>
    private Shield ThrowAt(WallButton button) =>
        _y.Throw(button.Transform.Position + new Vector3(0, 0, -4), button.Transform.Position);

    private static bool Pressed(WallButton b) => b.Collider!.IsTrigger;

    /// <summary>
    /// Unscaled time of the same frame whose game time SettledAt returned; it has meaning only
    /// after that call.
    /// </summary>
    private float _settledReal;

    /// <summary>
    /// Runs <paramref name="frames"/> frames and gives the game time of the first frame from which
    /// <paramref name="node"/> stands at <paramref name="target"/> to the end (the slide may pass the target on its way).
    /// </summary>
    private float SettledAt(Transform node, Vector3 target, int frames)
    {
        // NaN means "not at the target now". A node that touches the target on frame 5, overshoots
        // on 6 and returns on 8 for good yields the time of frame 8.
        var at = float.NaN;
        for (var i = 0; i < frames; i++)
        {
            _y.T.Step();
            // The comparison is exact, so a slide must end on the target itself and not merely
            // close to it.
            if (node.Position != target)
            {
                at = float.NaN;
            }
            else if (float.IsNaN(at))
            {
                at = _y.Time;
                _settledReal = _y.Engine.Time.UnscaledTime;
            }
        }

        // Still NaN here means the node was off the target on the last frame, or no frame was run.
        Assert.False(float.IsNaN(at), $"it stands at {node.Position}, not {target}");
        return at;
    }

    [Fact]
    public void TwoButtonsNeeded_TheFirstMovesNothing_TheSecondSlides_AThirdSlidesAgain()
    {
        var go = _y.Spawn("props/SlidingWall", new Vector3(0, 0.75f, 3));
        var wall = go.GetComponent<MovingWall>()!;
        wall.RequiredButtonsNumber = 2;
        wall.MoveDistance = new Vector3(2, 0, 0);
        var start = go.Transform.Position;
        var b1 = Button(-4, wall);
        var b2 = Button(0, wall);
        var b3 = Button(4, wall);

        ThrowAt(b1);
        Assert.True(_y.RunUntil(() => Pressed(b1), 60));
        // The extra steps give a wrongly started slide time to show before the position is
        // compared.
        _y.T.Step(20);
        Assert.Equal(1, wall.CurButtonsPressed);
        Assert.Equal(start, go.Transform.Position);

        ThrowAt(b2);
        // Waits on the wall's count rather than on the button, because the slide is timed from the
        // press that completes the required two.
        Assert.True(_y.RunUntil(() => wall.CurButtonsPressed == 2, 60));
        var slideStart = _y.Time;
        _y.T.Step();
        Assert.NotEqual(start, go.Transform.Position); // the slide goes with the physics steps after the press
        // The slide lasts 0.2 s of game time; one step of slack either way allows for time being
        // read only once a frame.
        Assert.InRange(SettledAt(go.Transform, start + wall.MoveDistance, 30) - slideStart, 0.2f - PropsYard.Step, 0.2f + PropsYard.Step);

        ThrowAt(b3);
        Assert.True(_y.RunUntil(() => wall.CurButtonsPressed == 3, 60));
        _y.T.Step(15);
        // Each slide adds to where the wall stands: two moves of (2, 0, 0) leave it 4 units along
        // X from its start.
        Assert.Equal(start + 2 * wall.MoveDistance, go.Transform.Position);
    }

    [Fact]
    public void PressedButton_SinksAboutItsDepth_AndLetsTheShieldThrough()
    {
        var button = Button(0, null);
        var cap = button.Button!;
        var capStart = cap.Position;
        Assert.Equal(0.7f, button.PressDepth, 4);

        var first = ThrowAt(button);
        Assert.True(_y.RunUntil(() => Pressed(button), 60));
        // It bounced the first shield back, then sank in along its forward axis, into the wall.
        Assert.True(first.Rigidbody!.Velocity.Z < 0f);
        var travel = cap.Position - capStart;
        Assert.InRange(travel.Z, 0.6f, 0.9f);
        Assert.True(MathF.Abs(travel.X) < 1e-4f && MathF.Abs(travel.Y) < 1e-4f);
        // Removed so that the bounced shield can't get in the way of the second throw.
        Component.Destroy(first.GameObject);

        // The next shield flies through the pressed button and meets the wall behind it.
        var contacts = new List<string>();
        var second = _y.Throw(button.Transform.Position + new Vector3(0, 0, -4), button.Transform.Position);
        // Attached before the next step, so the recorder hears the shield's contacts from the
        // start of its flight.
        second.GameObject.AddComponent<ContactNames>().Names = contacts;
        Assert.True(_y.RunUntil(() => second.Rigidbody!.Velocity.Z < 0f, 60));
        // This name must stay equal to the spawned button's object name, or the check would pass
        // without proving anything.
        Assert.DoesNotContain("Wall Button(Clone)", contacts);
        Assert.Contains("Wall Back", contacts);
    }

    [Fact]
    public void ContactFromALayerOutsideTheShieldLayer_PressesNothing()
    {
        var wall = _y.Spawn("props/SlidingWall", new Vector3(0, 0.75f, 3)).GetComponent<MovingWall>()!;
        var button = Button(0, wall);
        // Starts two units in front of the button and heads into it, so only its layer sets it
        // apart from a shield's hit.
        _y.Striker(button.Transform.Position + new Vector3(0, 0, -2), new Vector3(0, 0, 6), "Prop");
        _y.T.Step(40);
        Assert.False(Pressed(button));
        Assert.Equal(0, wall.CurButtonsPressed);
    }

    [Fact]
    public void ButtonWithAPlainInteractable_LogsActivate_AndABombBehindAButtonExplodes()
    {
        // The base class itself serves as the target here; its activation shows only as a log
        // line.
        var plain = new GameObject(_y.Engine, "Lamp").AddComponent<InteractableObject>();
        var button = Button(-3, plain);
        ThrowAt(button);
        Assert.True(_y.RunUntil(() => Pressed(button), 60));
        Assert.Contains("Activate", _y.T.Log.Infos);

        var bomb = _y.Spawn("props/ExplodingBomb", new Vector3(3, 0, 4)).GetComponent<Bomb>()!;
        var trigger = Button(3, bomb);
        ThrowAt(trigger);
        Assert.True(_y.RunUntil(() => PropsYard.Exploded(bomb), 60));
    }

    [Fact]
    public void SlideAndPress_TakeLongerInRealTimeDuringSlowMotion()
    {
        var go = _y.Spawn("props/SlidingWall", new Vector3(0, 0.75f, 3));
        var wall = go.GetComponent<MovingWall>()!;
        wall.MoveDistance = new Vector3(0, -1.6f, 0);
        _y.Engine.Time.TimeScale = 0.25f;
        var realStart = _y.Engine.Time.UnscaledTime;
        var target = go.Transform.Position + wall.MoveDistance;
        // Activated directly, without a button, so the measured time holds the slide alone and no
        // shield flight.
        wall.Activate();
        SettledAt(go.Transform, target, 80);
        // 0.2 s of game time at a scale of 0.25 takes 0.2 / 0.25 = 0.8 s of real time.
        Assert.InRange(_settledReal - realStart, 0.8f - PropsYard.Step, 0.8f + PropsYard.Step);
    }

    private sealed class ContactNames : Component, ICollisionHandler
    {
        /// <summary>
        /// The test puts its own list here, so it can read the names without keeping the component.
        /// </summary>
        public List<string> Names = [];

        public void OnCollisionEnter(Collision collision) => Names.Add(collision.GameObject.Name);

        public void OnCollisionStay(Collision collision)
        {
        }

        public void OnCollisionExit(Collision collision)
        {
        }
    }
}
