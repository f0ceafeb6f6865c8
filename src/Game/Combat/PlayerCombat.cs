using System.Numerics;
using Platform;

/// <summary>
/// The hero's fight rig: camera-relative walking and running, a jump, and punch and kick attacks bound to
/// the "Punch" and "Kick" buttons. An attack starts its clip (animator triggers "Punch", "Kick"); the clip's
/// events open and close the attack window (<see cref="PunchPlayer"/>, <see cref="PunchPlayerfalse"/>,
/// <see cref="KickPlayer"/>, <see cref="KickPlayerfalse"/>) — the same events the climb rig's clips send, so the
/// fight rig's windows also open the hero's hit boxes (<see cref="MoveBehaviour.IsFight"/>,
/// <see cref="MoveBehaviour.IsFightKick"/>) for street enemies. While a window is open every
/// <see cref="IDamagable"/> near the fist (punch) or foot (kick) is hit once per window.
///
/// <see cref="grounded"/> is the flag the mission controller reads (<see cref="IPlayerGrounded"/>). The rig's
/// <see cref="HealthSystem"/> takes the damage of <see cref="Hit"/> and sends "Death" when it runs out.
/// </summary>
public sealed class PlayerCombat : Component, IPlayerGrounded, IDamagable
{
    /// <summary>On the ground (a ray down against the "Environment" layer).</summary>
    public bool grounded = true;
    public float walkSpeed = 2.2f, runSpeed = 6.5f;
    public float turnSmoothing = 12f, speedDampTime = 0.1f;
    /// <summary>Upward velocity change of a jump (m/s).</summary>
    public float jumpVelocity = 6.5f;
    /// <summary>Horizontal speed (m/s) at which the rig slides off a fighter it landed on (see <see cref="SlideOffFighters"/>).</summary>
    public float slideOffSpeed = 3f;
    public int punchDamage = 10, kickDamage = 15;
    /// <summary>Reach of an attack around the fist or foot hit box.</summary>
    public float attackRadius = 0.55f;
    /// <summary>Seconds after a hit during which further hits are ignored.</summary>
    public float hitRecovery = 0.6f;
    /// <summary>Hit boxes at the fist and the foot (their positions are where attacks land).</summary>
    public Transform? punchHitBox, kickHitBox;
    /// <summary>The camera movement is relative to (the main camera when empty).</summary>
    public Transform? playerCamera;
    public AudioSource? PlayerSource;
    public AudioClip? PunchSound, KickSound, HitSound, DeathSound, JumpSound;

    [NonSerialized] Animator? anim;
    [NonSerialized] Rigidbody? rbody;
    [NonSerialized] CapsuleCollider? capsule;
    [NonSerialized] HealthSystem? health;
    [NonSerialized] float h, v, animSpeed, animSpeedVelocity, lastHitTime = -100f;
    [NonSerialized] bool run, jumpRequested, dead, punchWindow, kickWindow;
    [NonSerialized] Vector3 moveDirection;
    [NonSerialized] readonly Collider[] overlap = new Collider[16];
    [NonSerialized] readonly List<IDamagable> hitThisWindow = new();
    [NonSerialized] int speedFloat, jumpBool, groundedBool, punchTrigger, kickTrigger, hitTrigger, deathTrigger, environmentMask, fighterMask;

    public bool Grounded => grounded;
    public bool PunchWindowOpen => punchWindow;
    public bool KickWindowOpen => kickWindow;
    public bool IsDead => dead;
    public HealthSystem? Health => health;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        rbody = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        health = GetComponent<HealthSystem>();
        if (PlayerSource == null) PlayerSource = GetComponent<AudioSource>();
        speedFloat = Animator.StringToHash("Speed");
        jumpBool = Animator.StringToHash("Jump");
        groundedBool = Animator.StringToHash("Grounded");
        punchTrigger = Animator.StringToHash("Punch");
        kickTrigger = Animator.StringToHash("Kick");
        hitTrigger = Animator.StringToHash("Hit");
        deathTrigger = Animator.StringToHash("Death");
        int env = Engine.Layers.NameToLayer("Environment");
        environmentMask = env >= 0 ? 1 << env : 0;
        fighterMask = SlideOffFighters.Mask(Engine);
    }

    protected override void OnDisable()
    {
        // a hidden rig must not leave the hero's hit boxes open
        if (punchWindow) MoveBehaviour.IsFight = false;
        if (kickWindow) MoveBehaviour.IsFightKick = false;
        punchWindow = kickWindow = false;
    }

    protected override void Update()
    {
        if (playerCamera == null) playerCamera = Camera.Main?.Transform;
        if (dead) { h = v = 0f; return; }
        h = Input.GetAxis("Horizontal");
        v = Input.GetAxis("Vertical");
        run = Input.GetButton("Run");
        if (Input.GetButtonDown("Jump")) jumpRequested = true;
        if (anim != null && grounded)
        {
            if (Input.GetButtonDown("Punch")) anim.SetTrigger(punchTrigger);
            if (Input.GetButtonDown("Kick")) anim.SetTrigger(kickTrigger);
        }
    }

    protected override void FixedUpdate()
    {
        grounded = TestGround();
        anim?.SetBool(groundedBool, grounded);
        if (rbody == null) return;
        float dt = Time.DeltaTime;

        // camera-relative direction
        var forward = playerCamera != null ? playerCamera.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        forward = MathUtil.NormalizeSafe(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * v + right * h;
        bool moving = !dead && (MathF.Abs(h) > 0.1f || MathF.Abs(v) > 0.1f);
        bool attacking = punchWindow || kickWindow;
        if (moving && target.LengthSquared() > 1e-8f)
        {
            moveDirection = Vector3.Normalize(target);
            rbody.Rotation = Quaternion.Slerp(rbody.Rotation, MathUtil.LookRotation(moveDirection), MathUtil.Clamp01(turnSmoothing * dt));
        }
        float wantedAnim = !moving || attacking ? 0f : run ? 1f : 0.15f;
        anim?.SetFloat(speedFloat, wantedAnim, speedDampTime, dt);
        animSpeed = MathUtil.SmoothDamp(animSpeed, wantedAnim, ref animSpeedVelocity, speedDampTime, dt);
        float worldSpeed = animSpeed <= 0.15f ? walkSpeed * animSpeed / 0.15f : walkSpeed + (runSpeed - walkSpeed) * (animSpeed - 0.15f) / 0.85f;
        var vel = rbody.Velocity;
        var flat = moveDirection * MathF.Max(0f, worldSpeed);
        if (!grounded)
        {
            if (SlideOffFighters.Under(Transform, capsule, HalfHeight(), fighterMask, out var away)) flat = SlideOffFighters.Velocity(flat, away, slideOffSpeed);
            else flat = MathUtil.MoveTowards(new Vector3(vel.X, 0, vel.Z), flat, 14f * dt);
        }
        rbody.Velocity = new Vector3(flat.X, vel.Y, flat.Z);

        // jump
        if (anim != null && anim.GetBool(jumpBool) && vel.Y < 0f) anim.SetBool(jumpBool, false);
        if (jumpRequested)
        {
            jumpRequested = false;
            if (grounded && !dead && !attacking)
            {
                anim?.SetBool(jumpBool, true);
                rbody.AddForce(Vector3.UnitY * jumpVelocity, ForceMode.VelocityChange);
                Play(JumpSound);
            }
        }

        if (punchWindow) ApplyDamage(punchHitBox, punchDamage, "punch");
        if (kickWindow) ApplyDamage(kickHitBox, kickDamage, "kick");
    }

    /// <summary>Half the capsule's height in world units (0.9 without a capsule).</summary>
    float HalfHeight() => capsule != null ? capsule.Height * 0.5f * MathF.Abs(Transform.LossyScale.Y) : 0.9f;

    bool TestGround()
    {
        if (environmentMask == 0) return false;
        float half = HalfHeight();
        var c = capsule != null ? capsule.Center : new Vector3(0, half, 0);
        return Physics.Raycast(Transform.Position + c * 0.5f, -Vector3.UnitY, half + 0.1f, environmentMask, QueryTriggerInteraction.Ignore);
    }

    void ApplyDamage(Transform? box, int damage, string type)
    {
        var at = box != null ? box.Position : Transform.Position + Transform.Forward * 0.8f + Vector3.UnitY;
        int n = Physics.OverlapSphereNonAlloc(at, attackRadius, overlap, ~((1 << 2) | (1 << 9)), QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var col = overlap[i];
            overlap[i] = null!;
            if (col == null || col.Transform.IsChildOf(Transform)) continue;
            var target = col.GameObject.GetComponentInParent<IDamagable>();
            if (target == null || hitThisWindow.Contains(target)) continue;
            hitThisWindow.Add(target);
            target.Hit(new DamageObject(damage, GameObject, type));
        }
    }

    // ---- attack windows (animation events) -----------------------------------------------------------

    public void PunchPlayer() { punchWindow = true; MoveBehaviour.IsFight = true; hitThisWindow.Clear(); }
    public void PunchPlayerfalse() { punchWindow = false; MoveBehaviour.IsFight = false; }
    public void KickPlayer() { kickWindow = true; MoveBehaviour.IsFightKick = true; hitThisWindow.Clear(); }
    public void KickPlayerfalse() { kickWindow = false; MoveBehaviour.IsFightKick = false; }
    public void PlayerPunch() => Play(PunchSound);
    public void kickSound() => Play(KickSound);

    // ---- being hit --------------------------------------------------------------------------------------

    /// <summary>An enemy's attack: hit points off, hit reaction and sound; ignored while dead or recovering.</summary>
    public void Hit(DamageObject damage)
    {
        if (dead || damage == null) return;
        float now = Time.GameTime;
        if (now - lastHitTime < hitRecovery) return;
        lastHitTime = now;
        PunchPlayerfalse();
        KickPlayerfalse();
        anim?.SetTrigger(hitTrigger);
        Play(HitSound);
        health?.SubstractHealth(damage.damage);
    }

    /// <summary>Sent by the <see cref="HealthSystem"/> when the hit points run out.</summary>
    public void Death()
    {
        if (dead) return;
        dead = true;
        PunchPlayerfalse();
        KickPlayerfalse();
        anim?.SetTrigger(deathTrigger);
        Play(DeathSound);
    }

    void Play(AudioClip? clip)
    {
        if (PlayerSource == null || clip == null) return;
        PlayerSource.PlayOneShot(clip);
    }
}
