using Platform;

/// <summary>
/// An enemy's fist or foot zone (a trigger collider on a child of the enemy, shown by the attack clips through
/// <c>FncAttack</c>). When the player's collider enters it and the owner allows a hit now
/// (<see cref="IEnemyAttacker.TryLandHit"/>: once per opened window, after the wind-up, never when dead), the
/// player's combat rig is hit (<see cref="IDamagable"/> — its health takes the damage); a rig without one
/// (the climb rig) gets the hazard reaction <see cref="MoveBehaviour.PlayerHit"/>.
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
        else climber!.PlayerHit();
    }
}
