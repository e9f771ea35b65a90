using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Korvath.Engine.Physics;

/// <summary>
/// Friction in a ragdoll joint, as one Jitter2 constraint solved with the joint's others: it resists the two parts'
/// turning against each other about every axis, with an angular impulse of at most <see cref="MaximumTorque"/> × step
/// about each world axis in a step. It works on the parts' relative angular velocity in world space, so it needs no
/// axes of its own that would have to follow the parts as the joint bends.
/// </summary>
internal sealed unsafe class JointFriction : Constraint<JointFriction.FrictionData>
{
    /// <summary>The constraint's data in Jitter2's unmanaged memory; the first five fields are the layout Jitter2 requires.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FrictionData
    {
        internal int _internal;
        internal uint DispatchId;
        internal ulong ConstraintId;

        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;

        public float MaxTorque;
        public float MaxImpulse;
        public JSymmetricMatrix EffectiveMass;
        public JVector AccumulatedImpulse;
    }

    private static readonly uint SmallDispatch = RegisterSmallConstraint(&PrepareSmall, &IterateSmall);
    private static readonly uint FullDispatch = RegisterFullConstraint(&PrepareFull, &IterateFull);

    /// <summary>The most torque (newton metres) about each world axis with which the joint resists turning.</summary>
    public float MaximumTorque
    {
        get => Data.MaxTorque;
        set => Data.MaxTorque = MathF.Max(0f, value);
    }

    protected override void Create()
    {
        DispatchId = IsSmallConstraint ? SmallDispatch : FullDispatch;
        base.Create();
    }

    public override void ResetWarmStart() => Data.AccumulatedImpulse = JVector.Zero;

    private static void PrepareSmall(ref SmallConstraintData constraint, in TimeStep step) =>
        Prepare(ref Unsafe.As<SmallConstraintData, FrictionData>(ref constraint), step.SubstepDt);

    // Jitter2 passes every constraint the step's times; the iteration needs none of them.
#pragma warning disable IDE0060
    private static void IterateSmall(ref SmallConstraintData constraint, in TimeStep step) =>
        Iterate(ref Unsafe.As<SmallConstraintData, FrictionData>(ref constraint));

    private static void PrepareFull(ref ConstraintData constraint, in TimeStep step) =>
        Prepare(ref Unsafe.As<ConstraintData, FrictionData>(ref constraint), step.SubstepDt);

    private static void IterateFull(ref ConstraintData constraint, in TimeStep step) =>
        Iterate(ref Unsafe.As<ConstraintData, FrictionData>(ref constraint));
#pragma warning restore IDE0060

    private static void Prepare(ref FrictionData data, float dt)
    {
        ref var body1 = ref data.Body1.Data;
        ref var body2 = ref data.Body2.Data;

        // The inverse of the pair's combined inverse inertia turns a relative angular velocity into the impulse that
        // stops it.
        var k = Add(body1.InverseInertiaWorld, body2.InverseInertiaWorld);
        data.EffectiveMass = k.Determinant() > 1e-20f ? Inverse(k) : default;
        data.MaxImpulse = data.MaxTorque * dt;
        data.AccumulatedImpulse = Clamp(data.AccumulatedImpulse, data.MaxImpulse);

        // Warm start: what held last step is applied at once.
        body1.AngularVelocity -= JVector.Transform(data.AccumulatedImpulse, body1.InverseInertiaWorld);
        body2.AngularVelocity += JVector.Transform(data.AccumulatedImpulse, body2.InverseInertiaWorld);
    }

    private static void Iterate(ref FrictionData data)
    {
        ref var body1 = ref data.Body1.Data;
        ref var body2 = ref data.Body2.Data;

        var turning = body2.AngularVelocity - body1.AngularVelocity;
        var before = data.AccumulatedImpulse;
        data.AccumulatedImpulse = Clamp(before - JVector.Transform(turning, data.EffectiveMass), data.MaxImpulse);
        var impulse = data.AccumulatedImpulse - before;

        body1.AngularVelocity -= JVector.Transform(impulse, body1.InverseInertiaWorld);
        body2.AngularVelocity += JVector.Transform(impulse, body2.InverseInertiaWorld);
    }

    private static JVector Clamp(JVector v, float most) =>
        new(Math.Clamp(v.X, -most, most), Math.Clamp(v.Y, -most, most), Math.Clamp(v.Z, -most, most));

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Inverse(in JSymmetricMatrix m)
    {
        JSymmetricMatrix.Inverse(m, out var inverse);
        return inverse;
    }
}
