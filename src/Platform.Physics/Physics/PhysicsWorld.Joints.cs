/*
 * Keeps each registered CharacterJoint matched by three solver constraints: a ball socket, a swing
 * cone and a twist limit. AddJoint only registers; PrepareJoints does the building, and repeats it
 * when either body has been replaced. DestroyConstraints undoes a full or partial build, so
 * removal, rebuilding and failure all go through it.
 */
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>Joints: built when both bodies exist, rebuilt when a body was replaced, removed on disable.</summary>
public sealed partial class PhysicsWorld
{
    readonly HashSet<long> jointPairs = new();

    internal void AddJoint(CharacterJoint j)
    {
        if (j.world != null) return;
        j.world = this;
        joints.Add(j);
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (j.world != this) return;
        DestroyConstraints(j);
        joints.Remove(j);
        j.world = null;
    }

    void DestroyConstraints(CharacterJoint j)
    {
        if (j.ball != null && j.ball.IsValid) world.Remove(j.ball);
        if (j.cone != null && j.cone.IsValid) world.Remove(j.cone);
        if (j.twist != null && j.twist.IsValid) world.Remove(j.twist);
        // Needs both bodies, so it must come before they are cleared below.
        if (j.body1 != null && j.body2 != null) jointPairs.Remove(BodyKey(j.body1.RigidBodyId, j.body2.RigidBodyId));
        j.ball = null; j.cone = null; j.twist = null; j.body1 = j.body2 = null;
    }

    /// <summary>
    /// Gives the same key in either order: (7, 3) and (3, 7) both become 3 * 2^32 + 7.
    /// </summary>
    internal static long BodyKey(ulong a, ulong b) { if (a > b) (a, b) = (b, a); return (long)((a << 32) ^ b); }

    void PrepareJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var rb = j.GetComponent<Rigidbody>();
            var b1 = rb?.body;
            var b2 = j.ConnectedBody is { } cb && cb ? cb.body : null;
            // A connected body that is set but has no solver body suspends the joint; one that was
            // never set ties it to the world through NullBody.
            if (b1 == null || (j.ConnectedBody is not null && b2 == null)) { if (j.ball != null) DestroyConstraints(j); continue; }
            b2 ??= world.NullBody;
            // Anchor, axis and limits are read only while building, so changing them has no effect
            // on a joint that passes this check.
            if (j.ball != null && j.ball.IsValid && ReferenceEquals(j.body1, b1) && ReferenceEquals(j.body2, b2)) continue;
            DestroyConstraints(j);
            try
            {
                var anchor = Jx.J(j.Transform.TransformPoint(j.Anchor));
                var axisW = j.Transform.TransformDirection(j.Axis);
                var axis = Jx.J(axisW.LengthSquared() > 1e-10f ? System.Numerics.Vector3.Normalize(axisW) : System.Numerics.Vector3.UnitX);
                j.ball = world.CreateConstraint<BallSocket>(b1, b2);
                j.ball.Initialize(anchor);
                j.cone = world.CreateConstraint<ConeLimit>(b1, b2);
                // The cone is round, so the larger swing limit wins: 20 and 35 give 0 to 35
                // degrees.
                j.cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(1e-3f, MathF.Max(j.Swing1Limit, j.Swing2Limit))));
                j.twist = world.CreateConstraint<TwistAngle>(b1, b2);
                j.twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(j.LowTwistLimit, j.HighTwistLimit), MathF.Max(j.LowTwistLimit, j.HighTwistLimit)));
                j.body1 = b1; j.body2 = b2;
                if (!j.EnableCollision) jointPairs.Add(BodyKey(b1.RigidBodyId, b2.RigidBodyId));
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"building the joint on '{SafePath(j.GameObject)}'");
                // Clears the partial build, leaving ball null so that the next call tries again.
                DestroyConstraints(j);
            }
        }
    }
}
