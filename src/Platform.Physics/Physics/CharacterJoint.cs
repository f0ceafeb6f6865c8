using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// A ball joint with twist and swing limits between this object's <see cref="Rigidbody"/> and
/// <see cref="ConnectedBody"/> (or the world when none), as used by ragdoll limbs. <see cref="Axis"/> is the
/// twist axis, limited to [<see cref="LowTwistLimit"/>, <see cref="HighTwistLimit"/>] degrees; the swing away
/// from it is limited to the larger of the two swing limits. The joint is built at the next physics step
/// after it is enabled (so both bodies exist) and rebuilt when a body is replaced.
/// </summary>
public sealed class CharacterJoint : Component
{
    public Rigidbody? ConnectedBody;
    /// <summary>Joint position in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis = Vector3.UnitX;
    public float LowTwistLimit = -20f, HighTwistLimit = 70f;
    public float Swing1Limit = 40f, Swing2Limit = 40f;
    /// <summary>Whether the two connected bodies collide with each other.</summary>
    public bool EnableCollision;

    internal PhysicsWorld? world;
    internal BallSocket? ball;
    internal ConeLimit? cone;
    internal TwistAngle? twist;
    internal JBody? body1, body2;

    public bool IsBuilt => ball != null && ball.IsValid;

    protected override void OnEnable() => PhysicsWorld.Of(Engine).AddJoint(this);
    protected override void OnDisable() => world?.RemoveJoint(this);
}
