using Platform;

/// <summary>
/// An enemy's fist or foot zone (a trigger collider on a child of the enemy, shown by the attack clips through
/// <c>FncAttack</c>). When the player's collider enters it and the owner allows a hit now
/// (<see cref="IEnemyAttacker.TryLandHit"/>: once per opened window, after the wind-up, never when dead), the
/// player's combat rig is hit (<see cref="IDamagable"/> — its health takes the damage). A rig without one (the
/// climb rig) gets the hazard reaction <see cref="MoveBehaviour.PlayerHit"/>, and when it reacts (not within its
/// 2-s guard) the mission's health loses the damage too — its own <see cref="HealthSystem"/>, else the one the
/// mission controller shows — so that enemies can defeat the hero on either rig; at 0 it gets "Death".
/// </summary>
public sealed class EnemyAttackZone : Component, ITriggerHandler
{
    [NonSerialized] IEnemyAttacker? owner;

    public void OnTriggerEnter(Collider other) => TryHit(other);

    // the zone may open around a player who is already inside it
    public void OnTriggerStay(Collider other) => TryHit(other);

    void TryHit(Collider other)
    {
        if (other == null) return;
        var body = other.AttachedRigidbody != null ? other.AttachedRigidbody.GameObject : other.GameObject;
        if (!body.CompareTag("Player") || body.Transform == Transform.Root) return;
        owner ??= GetComponentInParent<IEnemyAttacker>(true);
        if (owner == null) return;
        var victim = body.GetComponent<IDamagable>();
        var climber = victim == null ? body.GetComponent<MoveBehaviour>() : null;
        if (victim == null && climber == null) return;
        if (!owner.TryLandHit(body, out int damage)) return;
        if (victim != null) victim.Hit(new DamageObject(damage, ((Component)owner).GameObject, "enemy"));
        else HitClimber(climber!, damage);
    }

    static void HitClimber(MoveBehaviour climber, int damage)
    {
        bool reacts = MoveBehaviour.PlayerHitb && !climber.IsDead;
        climber.PlayerHit();
        if (!reacts) return;
        var health = climber.GetComponent<HealthSystem>() ?? MissionHealth();
        if (health == null || health.IsDead) return;
        health.SubstractHealth(damage);
        if (health.IsDead && health.GameObject != climber.GameObject) climber.GameObject.SendMessage("Death");
    }

    static HealthSystem? MissionHealth()
    {
        var gp = GamePlay.manager;
        if (gp == null) return null;
        if (gp.PlayerHealth is HealthSystem hs && hs != null) return hs;
        return gp.Player != null ? gp.Player.GetComponentInChildren<HealthSystem>(true) : null;
    }
}
