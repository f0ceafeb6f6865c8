using Platform;

/// <summary>
/// The template-based enemy: an <see cref="EnemyBase"/> that spots the player within its sight distance and
/// then, while idle or walking, follows its distance tactic (<see cref="ENEMYTACTIC"/>) and attacks at
/// <see cref="EnemyBase.attackInterval"/> once the player is in its attack range. Its lane in depth is
/// staggered against the other living enemies (<see cref="SetZSpread"/>) so that groups do not stand inside
/// each other. It is hurt through <see cref="IDamagable"/>; its <see cref="HealthSystem"/> sends "Death",
/// which scores 30, runs the mission controller's <see cref="GamePlay.LevelLogic"/> and removes the unit.
/// </summary>
public sealed class EnemyAIN : EnemyBase
{
    public bool enableAI = true;
    public List<UnitState> ActiveAIStates = new() { UnitState.IDLE, UnitState.WALK };

    [NonSerialized] bool scored;

    protected override void Start()
    {
        EnemyLinks.AddIndicator(Transform);
        var list = EnemyManager.Of(Engine);
        list.AddEnemy(GameObject);
        ZSpread = list.Count - 1;
        Invoke(nameof(SetZSpread), 0.1f);
        if (randomizeValues) SetRandomValues();
        OnStart();
    }

    protected override void FixedUpdate() => OnFixedUpdate();

    protected override void Update()
    {
        if (enemyState != UnitState.KNOCKDOWNGROUNDED && !isDead) LookAtTarget();
        if (target == null || !enableAI) { if (!isDead) Ready(); return; }
        UpdateTargetVector();
        range = GetRangeToTarget();
        if (isDead || !enableAI) return;
        if (ActiveAIStates.Contains(enemyState) && targetSpotted) TacticStep();
        else if (distanceToTarget < sightDistance) targetSpotted = true;
    }

    /// <summary>One frame of the tactic: close in or keep the tactic's distance, attack in the attack range.</summary>
    void TacticStep()
    {
        if (range != RANGE.ATTACKRANGE)
        {
            if (enemyTactic == ENEMYTACTIC.ENGAGE) WalkTo(attackRangeDistance, 0f);
            if (enemyTactic == ENEMYTACTIC.KEEPCLOSEDISTANCE) WalkTo(closeRangeDistance, RangeMarging);
        }
        else
        {
            Log.Info("Attack Range");
            if (!cliffSpotted)
            {
                if (Time.GameTime - lastAttackTime > attackInterval) ATTACK();
                else Ready();
                return;
            }
            if (enemyTactic == ENEMYTACTIC.KEEPCLOSEDISTANCE) WalkTo(closeRangeDistance, 1f);
        }
        if (enemyTactic == ENEMYTACTIC.KEEPMEDIUMDISTANCE) WalkTo(midRangeDistance, RangeMarging);
        if (enemyTactic == ENEMYTACTIC.KEEPFARDISTANCE) WalkTo(farRangeDistance, RangeMarging);
        if (enemyTactic == ENEMYTACTIC.STANDSTILL) Ready();
    }

    /// <summary>Scene wiring: sets the tactic (its integer value).</summary>
    public void SetEnemyTactic(int tactic) => enemyTactic = (ENEMYTACTIC)tactic;

    /// <summary>
    /// Staggers this enemy's depth lane: ZSpread := multiplier × 2r × (index − (n − 1) / 2) for n living enemies
    /// and capsule radius r, kept within ±(attack range − 0.1) so every lane can still reach the attack range.
    /// </summary>
    public void SetZSpread()
    {
        int n = EnemyManager.Of(Engine).Count;
        float r = capsule != null ? capsule.Radius : 0.5f;
        ZSpread = zSpreadMultiplier * (2f * r * (ZSpread - 0.5f * (n - 1)));
        float limit = attackRangeDistance - 0.1f;
        if (ZSpread > attackRangeDistance) ZSpread = limit;
        else if (ZSpread < -attackRangeDistance) ZSpread = -limit;
    }

    /// <summary>Sent by the <see cref="HealthSystem"/> when the hit points are used up.</summary>
    public void Death()
    {
        if (isDead) return;
        StopAllTasks();
        CancelInvoke();
        enableAI = false;
        isDead = true;
        FncAttack(false);
        animator?.SetAnimatorBool("isDead", true);
        Move(System.Numerics.Vector3.Zero, 0f);
        EnemyManager.Of(Engine).RemoveEnemy(GameObject);
        GameObject.Layer = 0;
        if (enemyState == UnitState.KNOCKDOWNGROUNDED) StartTask(GroundHit());
        else animator?.SetAnimatorTrigger("Death");
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyDeath", Transform.Position);
        animator?.ShowFlicker(2f);
        enemyState = UnitState.DEATH;
        if (!scored) { scored = true; EnemyLinks.AddScore(); }
        EnemyLinks.RemoveIndicator(Transform);
        EnemyLinks.HideMinimapIcon(GameObject);
        if (agent != null) agent.Enabled = false;
        DestroyUnit();
        var gp = GamePlay.manager;
        if (gp != null) gp.LevelLogic();
    }
}
