using System.Numerics;
using Platform;

/// <summary>
/// Walking, running, sprinting and jumping of the climb/run rig — the default behaviour of its
/// <see cref="BasicBehaviour"/> manager — plus the hero's fight windows, hazard reaction, death pose and sounds.
///
/// Speeds: <see cref="walkSpeed"/>, <see cref="runSpeed"/> and <see cref="sprintSpeed"/> are values of the
/// animator float "Speed" (0.15, 1, 2: the walk, run and sprint clips). The body's ground speed follows the same
/// damped value through <see cref="WorldSpeedFor"/>: 0.15 → <see cref="walkWorldSpeed"/> (2.2 m/s),
/// 1 → <see cref="runWorldSpeed"/> (6.5 m/s), 2 → <see cref="sprintWorldSpeed"/> (11 m/s), linear in between, so
/// feet and ground agree. Movement is camera-relative; the body turns toward it at the manager's turn rate.
///
/// Windows: <see cref="IsFight"/> (punch) and <see cref="IsFightKick"/> (kick) are opened and closed only by
/// animation events of the punch and kick clips (<see cref="PunchPlayer"/> ... <see cref="KickPlayerfalse"/>);
/// the player's hit boxes read them. A hazard hit (<see cref="PlayerHit"/>) closes both and is ignored for 2 s.
/// The "Punch" and "Kick" buttons start those clips (animator triggers "Punch" and "Kick") on the ground.
/// </summary>
public sealed class MoveBehaviour : GenericBehaviour
{
    public float walkSpeed = 0.15f;
    public float runSpeed = 1.0f;
    public float sprintSpeed = 2.0f;
    public float speedDampTime = 0.1f;
    /// <summary>The jump's upward impulse is this × the body's mass (a velocity change of this many m/s).</summary>
    public float jumpHeight = 1.0f;
    /// <summary>Ground speeds (m/s) that go with the animator speeds 0.15, 1 and 2.</summary>
    public float walkWorldSpeed = 2.2f, runWorldSpeed = 6.5f, sprintWorldSpeed = 11f;
    /// <summary>How fast the horizontal velocity follows the wanted one in the air (m/s²).</summary>
    public float airControl = 14f;
    /// <summary>Horizontal speed (m/s) at which the rig slides off a fighter it landed on (see <see cref="SlideOffFighters"/>).</summary>
    public float slideOffSpeed = 3f;
    /// <summary>Capsule set at death (lying on its side).</summary>
    public Vector3 deathColliderCenter = new(0f, 2.16f, 0f);
    public float deathColliderHeight = 0.8f;

    public float speed;
    public int jumpBool, groundedBool;
    public bool run, jump;
    /// <summary>The navigation agent of the rig (looked up, not used).</summary>
    public Component? agent;

    public AudioSource? PlayerSource;
    public AudioClip? PunchSound, KickSound, DeathSound, HitSound, JumpSound, MoneySound, triggerSound;

    /// <summary>The punch window is open (set and cleared by animation events).</summary>
    public static bool IsFight;
    /// <summary>The kick window is open (set and cleared by animation events).</summary>
    public static bool IsFightKick;
    /// <summary>The player may react to a hazard; false for 2 s after a reaction.</summary>
    public static bool PlayerHitb = true;

    [NonSerialized] float smoothedSpeed, smoothedSpeedVelocity;
    [NonSerialized] Vector3 moveDirection;
    [NonSerialized] bool dead;
    [NonSerialized] int punchTrigger, kickTrigger, hitTrigger, deathTrigger;
    [NonSerialized] int fighterMask;

    /// <summary>The damped animator speed this step (the body's ground speed follows it).</summary>
    public float SmoothedSpeed => smoothedSpeed;
    public bool IsDead => dead;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        IsFight = IsFightKick = false;
        PlayerHitb = true;
        jumpBool = Animator.StringToHash("Jump");
        groundedBool = Animator.StringToHash("Grounded");
        fighterMask = SlideOffFighters.Mask(Engine);
        punchTrigger = Animator.StringToHash("Punch");
        kickTrigger = Animator.StringToHash("Kick");
        hitTrigger = Animator.StringToHash("Hit");
        deathTrigger = Animator.StringToHash("Death");
        anim?.SetBool(groundedBool, true);
        if (behaviourManager != null)
        {
            behaviourManager.SubscribeBehaviour(this);
            behaviourManager.RegisterDefaultBehaviour(behaviourCode);
        }
        if (PlayerSource == null) PlayerSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (dead) return;
        run = Input.GetButton("Run");
        if (Input.GetButtonDown("Jump")) jump = true;
        if (behaviourManager != null && behaviourManager.IsCurrentBehaviour(behaviourCode) && anim != null && anim.GetBool(groundedBool))
        {
            if (Input.GetButtonDown("Punch")) anim.SetTrigger(punchTrigger);
            if (Input.GetButtonDown("Kick")) anim.SetTrigger(kickTrigger);
        }
    }

    public override void LocalFixedUpdate()
    {
        if (behaviourManager == null) return;
        float h = dead ? 0f : behaviourManager.GetH, v = dead ? 0f : behaviourManager.GetV;
        MovementManagement(h, v);
        JumpManagement();
    }

    // ---- movement ---------------------------------------------------------------------------------

    void MovementManagement(float horizontal, float vertical)
    {
        if (rbody == null || behaviourManager == null) return;
        if (anim != null && anim.GetBool(groundedBool)) rbody.UseGravity = true;
        var target = Rotating(horizontal, vertical);
        bool moving = !dead && behaviourManager.IsMoving();
        if (!moving) speed = 0f;
        else if (behaviourManager.IsSprinting()) speed = sprintSpeed;
        else if (run) speed = runSpeed;
        else speed = walkSpeed;
        float dt = Time.DeltaTime;
        anim?.SetFloat(speedFloat, speed, speedDampTime, dt);
        smoothedSpeed = speedDampTime > 0f ? MathUtil.SmoothDamp(smoothedSpeed, speed, ref smoothedSpeedVelocity, speedDampTime, dt) : speed;

        if (moving && target.LengthSquared() > 1e-8f) moveDirection = Vector3.Normalize(target);
        var wanted = moveDirection * WorldSpeedFor(smoothedSpeed);
        var vel = rbody.Velocity;
        var flat = new Vector3(vel.X, 0f, vel.Z);
        if (IsGrounded()) flat = wanted;
        else if (SlideOffFighters.Under(Transform, capsule, ColliderExtentY(), fighterMask, out var away)) flat = SlideOffFighters.Velocity(wanted, away, slideOffSpeed);
        else flat = MathUtil.MoveTowards(flat, wanted, airControl * dt);
        rbody.Velocity = new Vector3(flat.X, vel.Y, flat.Z);
    }


    /// <summary>Ground speed (m/s) for an animator speed: piecewise linear through walk, run and sprint.</summary>
    public float WorldSpeedFor(float animSpeed)
    {
        if (animSpeed <= 0f) return 0f;
        if (animSpeed <= walkSpeed) return walkWorldSpeed * animSpeed / MathF.Max(walkSpeed, 1e-4f);
        if (animSpeed <= runSpeed) return walkWorldSpeed + (runWorldSpeed - walkWorldSpeed) * (animSpeed - walkSpeed) / MathF.Max(runSpeed - walkSpeed, 1e-4f);
        return runWorldSpeed + (sprintWorldSpeed - runWorldSpeed) * MathF.Min(1f, (animSpeed - runSpeed) / MathF.Max(sprintSpeed - runSpeed, 1e-4f));
    }

    /// <summary>Turns the body toward the camera-relative input direction; returns that direction (not normalised).</summary>
    Vector3 Rotating(float horizontal, float vertical)
    {
        var bm = behaviourManager!;
        var forward = bm.playerCamera != null ? bm.playerCamera.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        forward = MathUtil.NormalizeSafe(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * vertical + right * horizontal;
        if (bm.IsMoving() && target.LengthSquared() > 1e-8f && rbody != null)
        {
            var look = MathUtil.LookRotation(Vector3.Normalize(target));
            rbody.Rotation = Quaternion.Slerp(rbody.Rotation, look, MathUtil.Clamp01(bm.turnSmoothing * Time.DeltaTime));
            bm.SetLastDirection(target);
        }
        if (!(MathF.Abs(horizontal) > 0.9f || MathF.Abs(vertical) > 0.9f)) bm.Repositioning();
        return target;
    }

    // ---- jumping ----------------------------------------------------------------------------------

    void JumpManagement()
    {
        if (anim == null || rbody == null) return;
        if (anim.GetBool(jumpBool) && rbody.Velocity.Y < 0f)
        {
            jump = false;
            anim.SetBool(jumpBool, false);
        }
        if (jump && !anim.GetBool(jumpBool) && IsGrounded())
        {
            anim.SetBool(jumpBool, true);
            Log.Info(" Set jump vertical impulse when moving.");
            // a jump armed in the air fires just before touch-down (the ground test reaches 0.5 m below the feet):
            // the fall is stopped first so the impulse always gives the same jump
            var vel = rbody.Velocity;
            if (vel.Y < 0f) rbody.Velocity = new Vector3(vel.X, 0f, vel.Z);
            rbody.AddForce(Vector3.UnitY * (jumpHeight * rbody.Mass), ForceMode.Impulse);
        }
    }

    // ---- fight windows (animation events) ------------------------------------------------------------

    public void PunchPlayer() => IsFight = true;
    public void PunchPlayerfalse() => IsFight = false;
    public void KickPlayer() => IsFightKick = true;
    public void KickPlayerfalse() => IsFightKick = false;

    // ---- hazards and death ------------------------------------------------------------------------------

    /// <summary>A hazard touched the hero: hit reaction, then 2 s during which further hazards are ignored.</summary>
    public void PlayerHit()
    {
        if (!PlayerHitb) return;
        IsFightKick = false;
        IsFight = false;
        anim?.SetTrigger(hitTrigger);
        HitSoundP();
        Invoke(nameof(HitCheck), 2f);
        PlayerHitb = false;
    }

    public void HitCheck() => PlayerHitb = true;

    /// <summary>The death pose: the capsule lies down, gravity and drag hold the body, the death sound plays; input stops.</summary>
    public void Death()
    {
        anim?.SetTrigger(deathTrigger);
        if (capsule != null)
        {
            capsule.Direction = 0;
            capsule.Center = deathColliderCenter;
            capsule.Height = deathColliderHeight;
        }
        if (rbody != null) { rbody.UseGravity = true; rbody.Drag = 3f; }
        DeathSoundP();
        dead = true;
        jump = false;
        run = false;
    }

    // ---- sounds -------------------------------------------------------------------------------------------

    void PlayOn(AudioClip? clip)
    {
        if (PlayerSource == null || clip == null) return;
        PlayerSource.Clip = clip;
        PlayerSource.Play();
    }

    /// <summary>Punch sound (animation event); from then on every sound of the rig plays on its first audio source.</summary>
    public void PlayerPunch()
    {
        PlayOn(PunchSound);
        PlayerSource = GetComponent<AudioSource>();
    }

    public void kickSound() => PlayOn(KickSound);
    public void JumpSoundP() => PlayOn(JumpSound);
    public void DeathSoundP() => PlayOn(DeathSound);
    public void HitSoundP() => PlayOn(HitSound);
    public void MoneySoundE() => PlayOn(MoneySound);
    public void triggerSoundT() => PlayOn(triggerSound);
}
