using System.Collections;
using System.Numerics;
using Platform;

/// <summary>
/// The enemy base of the beat-'em-up combat template: a fighter that walks over the navigation mesh to keep
/// a distance from its <see cref="target"/>, attacks with a telegraphed punch or kick, flinches or is knocked
/// down when hit (<see cref="IDamagable"/>, hit points in the <see cref="HealthSystem"/> on the same object)
/// and lies on the ground when it dies. Subclasses (<see cref="EnemyAIN"/>) decide what to do each frame with
/// the operations here:
/// <list type="bullet">
/// <item><see cref="OnStart"/> — start-up: finds the target (tag "Player") and the parts of the unit;</item>
/// <item><see cref="OnFixedUpdate"/> — physics update: vector and distance to the target, cliff check, walk animation;</item>
/// <item><see cref="Ready"/> — stand idle facing the target; <see cref="WalkTo"/> — walk to keep a distance
///       (in x, beside the target, in the depth lane <see cref="ZSpread"/>) within a margin;</item>
/// <item><see cref="ATTACK"/> — wind-up, then a punch or kick whose clip opens the attack zones (<see cref="FncAttack"/>);</item>
/// <item><see cref="Move"/> — move in a direction at a speed (a zero vector stops);</item>
/// <item><see cref="DestroyUnit"/>, <see cref="GroundHit"/> (the ground-hit task), <see cref="SetRandomValues"/>.</item>
/// </list>
/// Distances are world units; x and z of the vector to the target are world axes (the template's screen and depth axes).
/// </summary>
public abstract class EnemyBase : Component, IDamagable, IEnemyAttacker
{
    // ---- target and state ----------------------------------------------------------------------------
    public GameObject? target;
    public UnitState enemyState = UnitState.IDLE;
    public RANGE range = RANGE.FARRANGE;
    public ENEMYTACTIC enemyTactic = ENEMYTACTIC.ENGAGE;

    // ---- distances (world units) and timing ---------------------------------------------------------------
    public float attackRangeDistance = 1.3f;
    public float closeRangeDistance = 2.5f;
    public float midRangeDistance = 4f;
    public float farRangeDistance = 7f;
    public float RangeMarging = 1f;
    public float sightDistance = 12f;
    /// <summary>Seconds between the starts of two attacks.</summary>
    public float attackInterval = 1.8f;
    public float lastAttackTime = -100f;
    /// <summary>Half the depth (|z|) within which the target counts as in the attack range.</summary>
    public float hitZRange = 1.6f;
    public bool targetSpotted, cliffSpotted, isDead;

    // ---- depth lanes --------------------------------------------------------------------------------------
    public float zSpreadMultiplier = 1f;
    /// <summary>This enemy's depth offset from the target's z (set by <c>SetZSpread</c>).</summary>
    public float ZSpread;
    public bool randomizeValues;

    // ---- feel -----------------------------------------------------------------------------------------------
    public float walkSpeed = 1.8f, runSpeed = 4.5f;
    /// <summary>Seconds the enemy stands still facing the target before an attack clip starts (its telegraph).</summary>
    public float attackWindUp = 0.45f;
    public int attackDamage = 8;
    /// <summary>Seconds of the hit reaction before the enemy acts again.</summary>
    public float hitRecoveryTime = 0.45f;
    public float knockDownTime = 1.6f;

    // ---- parts (found at start-up when empty) -----------------------------------------------------------------
    public CapsuleCollider? capsule;
    public NavMeshAgent? agent;
    public UnitAnimator? animator;
    public HealthSystem? health;
    /// <summary>The fist and foot attack zones (scene objects shown while an attack clip's window is open).</summary>
    public GameObject[] AttackCollider = Array.Empty<GameObject>();

    // ---- run-time state ---------------------------------------------------------------------------------------
    [NonSerialized] public Vector3 distanceToTargetVector;
    [NonSerialized] public float distanceToTarget = float.PositiveInfinity;
    [NonSerialized] protected FrameTask? actionTask;
    [NonSerialized] int attackCount;
    [NonSerialized] bool windowOpen, windowHit;
    [NonSerialized] float side = 1f;
    [NonSerialized] bool warnedNoHealth;

    public const int CliffMask = ~((1 << 2) | (1 << 9) | (1 << 10) | (1 << 11));

    /// <summary>Start-up of the base: parts, target, idle state.</summary>
    protected void OnStart()
    {
        capsule ??= GetComponent<CapsuleCollider>();
        agent ??= GetComponent<NavMeshAgent>();
        animator ??= GetComponent<UnitAnimator>();
        health ??= GetComponent<HealthSystem>();
        if (target == null) target = GameObject.FindWithTag("Player");
        if (agent != null) { agent.Speed = 0f; agent.UpdateRotation = false; }
        enemyState = UnitState.IDLE;
        FncAttack(false);
        UpdateTargetVector();
    }

    /// <summary>Physics update of the base: target vector and distance, cliff check, locomotion animation.</summary>
    protected void OnFixedUpdate()
    {
        UpdateTargetVector();
        cliffSpotted = !isDead && CheckForCliff();
        if (animator?.Animator is { } anim && !isDead)
        {
            float v = agent != null && agent.IsLive() ? Flat(agent.Velocity).Length() : 0f;
            float p = v < 0.1f ? 0f : v <= walkSpeed ? 0.5f * v / walkSpeed : 0.5f + (v - walkSpeed) / MathF.Max(0.01f, runSpeed - walkSpeed);
            anim.SetFloat("Speed", p, 0.1f, Time.DeltaTime);
        }
    }

    /// <summary>Vector (target − this) and straight distance; no target leaves the distance infinite.</summary>
    public void UpdateTargetVector()
    {
        if (target == null || !target.ActiveInHierarchy) { distanceToTargetVector = Vector3.Zero; distanceToTarget = float.PositiveInfinity; return; }
        distanceToTargetVector = target.Transform.Position - Transform.Position;
        distanceToTarget = distanceToTargetVector.Length();
    }

    /// <summary>No ground within 2.5 units below a point 0.8 ahead (towards the target).</summary>
    bool CheckForCliff()
    {
        var dir = Flat(distanceToTargetVector);
        if (dir.LengthSquared() < 1e-6f) dir = Flat(Transform.Forward);
        if (dir.LengthSquared() < 1e-6f) return false;
        var origin = Transform.Position + Vector3.Normalize(dir) * 0.8f + Vector3.UnitY * 0.5f;
        return !Physics.Raycast(origin, -Vector3.UnitY, 3f, CliffMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Turns (about y only) towards the target.</summary>
    public void LookAtTarget()
    {
        if (target == null) return;
        var d = Flat(target.Transform.Position - Transform.Position);
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>Stands idle facing the target.</summary>
    public void Ready()
    {
        Move(Vector3.Zero, 0f);
        if (enemyState == UnitState.WALK) enemyState = UnitState.IDLE;
        LookAtTarget();
    }

    /// <summary>
    /// Walks to stand <paramref name="proximity"/> beside the target in x (on the side it is on) and in its
    /// depth lane (target z + <see cref="ZSpread"/>); within the margin (a little more inwards) it stands ready.
    /// </summary>
    public void WalkTo(float proximity, float margin)
    {
        if (target == null || agent == null || !agent.Enabled) { Ready(); return; }
        var t = target.Transform.Position;
        var p = Transform.Position;
        float dx = p.X - t.X;
        if (MathF.Abs(dx) > 0.25f) side = MathF.Sign(dx);
        float ax = MathF.Abs(dx), dz = p.Z - (t.Z + ZSpread);
        bool there = ax <= proximity + margin && ax >= proximity - margin - 0.35f && MathF.Abs(dz) <= 0.35f + margin * 0.5f;
        if (there) { Ready(); return; }
        enemyState = UnitState.WALK;
        agent.Speed = distanceToTarget > farRangeDistance * 1.5f ? runSpeed : walkSpeed;
        agent.IsStopped = false;
        // aim a little inside a tight band, so that stopping short of the point still counts as there
        float aim = margin < 0.2f ? MathF.Max(0f, proximity - 0.2f) : proximity;
        agent.SetDestination(new Vector3(t.X + side * aim, p.Y, t.Z + ZSpread));
    }

    /// <summary>Moves in <paramref name="direction"/> at <paramref name="speed"/> this frame; a zero vector stops the unit.</summary>
    public void Move(Vector3 direction, float speed)
    {
        if (agent == null || !agent.IsLive()) return;
        if (direction.LengthSquared() < 1e-8f || speed <= 0f)
        {
            agent.Speed = 0f;
            agent.ResetPath();
            agent.Velocity = Vector3.Zero;
            return;
        }
        agent.Move(Vector3.Normalize(direction) * speed * Time.DeltaTime);
    }

    /// <summary>Starts an attack: the unit stops and faces the target for <see cref="attackWindUp"/> s, then punches or kicks.</summary>
    public void ATTACK()
    {
        if (isDead) return;
        Move(Vector3.Zero, 0f);
        enemyState = UnitState.ATTACK;
        lastAttackTime = Time.GameTime;
        StopAction();
        actionTask = StartTask(AttackSequence());
    }

    IEnumerator AttackSequence()
    {
        yield return new WaitForSeconds(attackWindUp);
        bool kick = attackCount++ % 3 == 2;
        enemyState = kick ? UnitState.KICK : UnitState.PUNCH;
        animator?.SetAnimatorTrigger(kick ? "Kick" : "Attack");
        yield return new WaitForSeconds(kick ? 0.75f : 0.55f);
        FncAttack(false);
        enemyState = UnitState.IDLE;
        actionTask = null;
    }

    /// <summary>Shows or hides the attack zones (animation events of the attack clips).</summary>
    public void FncAttack(bool isOn)
    {
        if (isOn && (isDead || (enemyState != UnitState.PUNCH && enemyState != UnitState.KICK))) return;
        if (isOn && !windowOpen) windowHit = false;
        windowOpen = isOn;
        foreach (var zone in AttackCollider) if (zone != null && zone.ActiveSelf != isOn) zone.SetActive(isOn);
    }

    /// <summary>One hit per opened attack window, never while dead.</summary>
    public bool TryLandHit(GameObject victim, out int damage)
    {
        damage = attackDamage;
        if (isDead || !windowOpen || windowHit) return false;
        windowHit = true;
        return true;
    }

    /// <summary>A player's attack: hit points off; a flinch (or a knock-down) that interrupts any attack.</summary>
    public void Hit(DamageObject damage)
    {
        if (isDead || damage == null) return;
        targetSpotted = true;
        if (health != null) health.SubstractHealth(damage.damage);
        else if (!warnedNoHealth) { warnedNoHealth = true; Log.Warning($"enemy '{Name}' has no HealthSystem and cannot be defeated"); }
        if (isDead) return;
        StopAction();
        FncAttack(false);
        Move(Vector3.Zero, 0f);
        if (damage.inflictor != null)
        {
            var d = Flat(damage.inflictor.Transform.Position - Transform.Position);
            if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        }
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyHit", Transform.Position);
        actionTask = StartTask(damage.knockDown ? KnockDownSequence() : HitSequence());
    }

    IEnumerator HitSequence()
    {
        enemyState = UnitState.HIT;
        animator?.SetAnimatorTrigger("Hit");
        yield return new WaitForSeconds(hitRecoveryTime);
        enemyState = UnitState.IDLE;
        actionTask = null;
    }

    IEnumerator KnockDownSequence()
    {
        enemyState = UnitState.KNOCKDOWN;
        animator?.SetAnimatorTrigger("KnockDown");
        yield return new WaitForSeconds(0.62f);
        enemyState = UnitState.KNOCKDOWNGROUNDED;
        yield return new WaitForSeconds(knockDownTime);
        enemyState = UnitState.STANDUP;
        animator?.SetAnimatorTrigger("StandUp");
        yield return new WaitForSeconds(0.7f);
        enemyState = UnitState.IDLE;
        actionTask = null;
    }

    /// <summary>The ground-hit task: a unit lying on the ground takes the final hit where it lies.</summary>
    public IEnumerator GroundHit()
    {
        enemyState = UnitState.GROUNDHIT;
        animator?.SetAnimatorTrigger("Hit");
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyHit", Transform.Position);
        yield return new WaitForSeconds(0.3f);
    }

    /// <summary>Removes the unit once its death sequence (flicker) is over.</summary>
    public void DestroyUnit(float delay = 2.2f) => Destroy(GameObject, delay);

    /// <summary>Varies the distances and timing by up to ±10 % (the engine's seeded random numbers: the same seed, the same enemies).</summary>
    public void SetRandomValues()
    {
        var rnd = Engine.Random;
        float F() => 0.9f + 0.2f * (float)rnd.NextDouble();
        attackInterval *= F();
        closeRangeDistance *= F();
        midRangeDistance *= F();
        farRangeDistance *= F();
        sightDistance *= F();
        walkSpeed *= F();
    }

    protected void StopAction()
    {
        if (actionTask != null) { StopTask(actionTask); actionTask = null; }
    }

    /// <summary>The range classification of the current target vector (see the class summary).</summary>
    public RANGE GetRangeToTarget() => target == null ? RANGE.FARRANGE : ClassifyRange(distanceToTargetVector, attackRangeDistance, closeRangeDistance, midRangeDistance, farRangeDistance, hitZRange);

    /// <summary>
    /// |x| ≤ attack: ATTACKRANGE when hitZRange &gt; |z|, else CLOSERANGE; else |x| &lt; mid: CLOSERANGE;
    /// else |x| &gt; close and distance &lt; far: MIDRANGE; else FARRANGE.
    /// </summary>
    public static RANGE ClassifyRange(Vector3 toTarget, float attack, float close, float mid, float far, float hitZ)
    {
        float x = MathF.Abs(toTarget.X), z = MathF.Abs(toTarget.Z), dist = toTarget.Length();
        if (x <= attack) return hitZ > z ? RANGE.ATTACKRANGE : RANGE.CLOSERANGE;
        if (x < mid) return RANGE.CLOSERANGE;
        if (x > close && dist < far) return RANGE.MIDRANGE;
        return RANGE.FARRANGE;
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>What an enemy's attack zone asks its owner before it hurts whoever entered it.</summary>
public interface IEnemyAttacker
{
    /// <summary>True (with the damage) at most once per opened attack window, never while the owner is dead.</summary>
    bool TryLandHit(GameObject victim, out int damage);
}

static class ComponentState
{
    public static bool IsLive(this Component c) => c is not null && !c.IsDestroyed && c.IsActiveAndEnabled;
}
