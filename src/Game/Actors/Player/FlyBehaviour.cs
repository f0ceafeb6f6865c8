using System.Numerics;
using Platform;

/// <summary>
/// Flight of the climb/run rig, toggled by the "Fly" button. While flying it overrides the manager's default
/// behaviour (<see cref="MoveBehaviour"/>): gravity is off, three extra flight colliders are shown, the body lies
/// horizontal along the camera-relative direction (the camera's full forward, so looking up climbs) and is pushed
/// by an acceleration of <see cref="flySpeed"/> × 100 (× <see cref="sprintFactor"/> while sprinting).
/// <see cref="flyDrag"/> is put on the body for the flight, which gives a top speed of
/// flySpeed × 100 / flyDrag (× sprintFactor) and a settling time of about 1 / flyDrag seconds; with no input the
/// hero hovers. Taking off from the ground lifts the rig by <see cref="PosOffset"/> first.
/// Every frame it also writes the animator's "Grounded" (the ground test) and "Fly" parameters.
/// </summary>
public sealed class FlyBehaviour : GenericBehaviour
{
    public float flySpeed = 4f;
    public float sprintFactor = 2f;
    public float flyMaxVerticalAngle = 60f;
    public int flyBool, groundedBool;
    /// <summary>The toggle.</summary>
    public bool fly;
    /// <summary>The applied state.</summary>
    public bool isFlying;
    public Vector3 PosOffset = new(0f, 1f, 0f);
    public GameObject? flyCollider, flyCollider2, flyCollider3;
    /// <summary>The transform of the object tagged "Player".</summary>
    public Transform? playerFly;
    /// <summary>Linear drag of the body while flying (restored when the flight ends).</summary>
    public float flyDrag = 20f;

    [NonSerialized] int startFlyTrigger;
    [NonSerialized] float groundDrag;
    [NonSerialized] bool dragApplied;

    protected override void Start()
    {
        SetColliders(false);
        playerFly = GameObject.FindWithTag("Player")?.Transform;
        flyBool = Animator.StringToHash("Fly");
        groundedBool = Animator.StringToHash("Grounded");
        startFlyTrigger = Animator.StringToHash("StartFly");
        behaviourManager?.SubscribeBehaviour(this);
    }

    void SetColliders(bool on)
    {
        if (flyCollider != null) flyCollider.SetActive(on);
        if (flyCollider2 != null) flyCollider2.SetActive(on);
        if (flyCollider3 != null) flyCollider3.SetActive(on);
    }

    protected override void Update()
    {
        if (behaviourManager == null) return;
        if (Input.GetButtonDown("Fly") && !IsDead)
        {
            fly = !fly;
            SetColliders(true);
            if (rbody != null) rbody.UseGravity = !fly;
            if (fly)
            {
                if (!behaviourManager.IsCurrentBehaviour(behaviourCode)) behaviourManager.RegisterBehaviour(behaviourCode);
            }
            else
            {
                Cam?.ResetTargetOffsets();
                SetColliders(false);
                if (behaviourManager.IsCurrentBehaviour(behaviourCode)) behaviourManager.UnregisterBehaviour(behaviourCode);
            }
        }
        fly = fly && behaviourManager.IsCurrentBehaviour(behaviourCode);
        if (anim != null)
        {
            anim.SetBool(groundedBool, IsGrounded());
            anim.SetBool(flyBool, fly);
        }
        ApplyFlyingState(fly);
    }

    bool IsDead => GetComponent<MoveBehaviour>()?.IsDead ?? false;

    void ApplyFlyingState(bool state)
    {
        if (state != isFlying)
        {
            // the lift-off step: only when taking off from the ground
            if (state && rbody != null && IsGrounded()) rbody.Position = rbody.Position + PosOffset;
            anim?.SetTrigger(startFlyTrigger);
            SetFlightDrag(state);
        }
        isFlying = state;
    }

    void SetFlightDrag(bool on)
    {
        if (rbody == null) return;
        if (on && !dragApplied) { groundDrag = rbody.Drag; rbody.Drag = flyDrag; dragApplied = true; }
        else if (!on && dragApplied) { rbody.Drag = groundDrag; dragApplied = false; }
    }

    public override void LocalFixedUpdate()
    {
        if (behaviourManager == null) return;
        var cam = Cam;
        if (cam != null)
        {
            cam.SetMaxVerticalAngle(flyMaxVerticalAngle);
            cam.SetYCamOffset(0f);
        }
        FlyManagement(behaviourManager.GetH, behaviourManager.GetV);
    }

    void FlyManagement(float horizontal, float vertical)
    {
        var direction = Rotating(horizontal, vertical);
        if (fly && rbody != null)
            rbody.AddForce(direction * (flySpeed * 100f * (behaviourManager!.IsSprinting() ? sprintFactor : 1f)), ForceMode.Acceleration);
    }

    Vector3 Rotating(float horizontal, float vertical)
    {
        var bm = behaviourManager!;
        var forward = bm.playerCamera != null ? bm.playerCamera.Forward : Vector3.UnitZ;
        forward = MathUtil.NormalizeSafe(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * vertical + right * horizontal;
        if (bm.IsMoving() && target.LengthSquared() > 1e-8f && rbody != null)
        {
            var dir = Vector3.Normalize(target);
            // lie along the flight: the body's up axis points along the direction
            var look = MathUtil.LookRotation(dir) * MathUtil.FromEuler(90f, 0f, 0f);
            rbody.Rotation = Quaternion.Slerp(rbody.Rotation, look, MathUtil.Clamp01(bm.turnSmoothing * Time.DeltaTime));
            bm.SetLastDirection(target);
            return MathUtil.ClampMagnitude(target, 1f);
        }
        if (!(MathF.Abs(horizontal) > 0.2f || MathF.Abs(vertical) > 0.2f)) bm.Repositioning();
        return Vector3.Zero;
    }
}
