using System.Numerics;
using Platform;

/// <summary>
/// The common base of the climb/run rig's behaviours (<see cref="MoveBehaviour"/>, <see cref="FlyBehaviour"/>):
/// looks up the rig's animator, rigid body, behaviour manager and orbit camera when created, computes the
/// behaviour code that identifies the behaviour to the <see cref="BasicBehaviour"/> manager, and offers the
/// ground test. The manager calls <see cref="LocalFixedUpdate"/> and <see cref="LocalLateUpdate"/> while the
/// behaviour is the current one.
/// </summary>
public abstract class GenericBehaviour : Component
{
    public Animator? anim;
    public Rigidbody? rbody;
    public BasicBehaviour? behaviourManager;
    public ThirdPersonOrbitCam? camScript;
    /// <summary>Hash of the animator float "Speed".</summary>
    public int speedFloat;
    /// <summary>Identifies the concrete behaviour (a hash of its type's name, the same in every run).</summary>
    public int behaviourCode;
    public bool canSprint = true;
    /// <summary>The layer named "Environment"; the ground test looks at it only.</summary>
    public int EnvironmentLayer;
    /// <summary>Half the collider's height (its bounds extent in y).</summary>
    public float distToGround;

    [NonSerialized] protected CapsuleCollider? capsule;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        rbody = GetComponent<Rigidbody>();
        behaviourManager = GetComponent<BasicBehaviour>();
        camScript = behaviourManager?.GetCamScript;
        capsule = GetComponent<CapsuleCollider>();
        speedFloat = Animator.StringToHash("Speed");
        canSprint = true;
        behaviourCode = Animator.StringToHash(GetType().FullName ?? GetType().Name);
        EnvironmentLayer = Engine.Layers.NameToLayer("Environment");
        distToGround = ColliderExtentY();
        if (anim == null) Log.Warning($"{GetType().Name} on '{Transform.Path}' has no animator");
        if (rbody == null) Log.Warning($"{GetType().Name} on '{Transform.Path}' has no rigid body");
        if (behaviourManager == null) Log.Warning($"{GetType().Name} on '{Transform.Path}' has no behaviour manager");
    }

    /// <summary>The orbit camera, looked up again once the manager has found its camera.</summary>
    protected ThirdPersonOrbitCam? Cam => camScript ??= behaviourManager?.GetCamScript;

    /// <summary>Half the capsule's height in world units (its bounds extent in y while upright).</summary>
    protected float ColliderExtentY()
    {
        if (capsule == null) return 0f;
        if (capsule.IsRegistered) return capsule.Bounds.Extents.Y;
        return capsule.Height * 0.5f * MathF.Abs(Transform.LossyScale.Y);
    }

    /// <summary>Run by the manager each physics step while this behaviour is current.</summary>
    public virtual void LocalFixedUpdate() { }
    /// <summary>Run by the manager each late update while this behaviour is current.</summary>
    public virtual void LocalLateUpdate() { }

    public int GetBehaviourCode() => behaviourCode;
    public bool AllowSprint() => canSprint;

    /// <summary>
    /// Ground test: a ray from the rig's position + half the capsule's centre straight down, as long as the
    /// capsule's bounds extent in y + 0.1, against the "Environment" layer only.
    /// </summary>
    public bool IsGrounded()
    {
        if (EnvironmentLayer < 0) return false;
        Vector3 c = capsule != null ? capsule.Center : Vector3.Zero;
        float e = ColliderExtentY();
        var origin = Transform.Position + c * 0.5f;
        return Physics.Raycast(origin, -Vector3.UnitY, e + 0.1f, 1 << EnvironmentLayer, QueryTriggerInteraction.Ignore);
    }
}
