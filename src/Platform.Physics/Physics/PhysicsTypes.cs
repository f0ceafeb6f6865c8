using System.Numerics;

namespace Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector. Integer values are stored in scenes.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) applied over the next physics step; mass matters.</summary>
    Force = 0,
    /// <summary>An instant impulse (newton-seconds); mass matters.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration over the next physics step; mass is ignored.</summary>
    Acceleration = 5,
}

/// <summary>Axes a rigid body may not move or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>How a rigid body's object is drawn between physics steps. Integer values are stored in scenes.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The object shows the pose of the last physics step (moves in steps of the fixed rate).</summary>
    None = 0,
    /// <summary>The object shows the pose between the previous and the last physics step at <see cref="Time.FixedStepAlpha"/> (one step behind, smooth at any frame rate).</summary>
    Interpolate = 1,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Which parts of a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One hit of a ray cast, shape cast or sweep.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

/// <summary>A contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A collision reported to <see cref="ICollisionHandler"/>. The instance is reused between callbacks:
/// read it inside the callback, copy what you need, do not keep it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint contact;
    internal int contactCount;
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public string Tag => Collider.GameObject.Tag;
    public int Layer => Collider.GameObject.Layer;
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount => contactCount;
    /// <summary>The deepest contact point (exits carry no contact).</summary>
    public ContactPoint GetContact(int index) => index == 0 && contactCount > 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index));
    public ContactPoint Contact => contact;
}

/// <summary>A hit of a <see cref="CharacterController"/> during <see cref="CharacterController.Move"/>. Reused between callbacks.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController Controller { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 MoveDirection { get; internal set; }
    public float MoveLength { get; internal set; }
}

/// <summary>Trigger-volume callbacks, called on every enabled component of both objects (and of the attached body's object).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Collision callbacks, called on every enabled component of both objects, in the physics step.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Pointer callbacks for colliders under the main camera's screen ray.</summary>
public interface IMouseHandler
{
    void OnMouseEnter() { }
    void OnMouseOver() { }
    void OnMouseExit() { }
    void OnMouseDown() { }
    void OnMouseDrag() { }
    void OnMouseUp() { }
    /// <summary>Released over the same collider it was pressed on.</summary>
    void OnMouseUpAsButton() { }
}

/// <summary>Called on the components of a character controller's object for each hit during a move.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
