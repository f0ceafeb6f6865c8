using System.Numerics;
using Platform;

/// <summary>
/// The police officer: a street fighter with shorter bands (attack d² ≤ 0.6, chase below d² 50, heights
/// (9, 14), (29, 32), (35, 38)) that keeps fighting where it stands when the player is far away, plays its hit
/// sound again 2 s after a hit, scores nothing and drops its <see cref="StreetEnemyBase.Money"/> (a cash pickup) when defeated.
/// </summary>
public sealed class PoliceMan : StreetEnemyBase
{
    protected override float AttackD2 => 0.6f;
    protected override float ChaseD2 => 50f;
    protected override bool InHeightBand(float y) => (y > 9f && y < 14f) || (y > 29f && y < 32f) || (y > 35f && y < 38f);
    protected override bool FarKickPunch => true;

    public override void gotHit()
    {
        if (Health <= 0) return;
        base.gotHit();
        Invoke(nameof(HitSoundPlay), 2f);
    }

    protected override void LieDown(CapsuleCollider capsule)
    {
        capsule.Direction = 0;
        capsule.Center = new Vector3(0f, 1.38f, 0f);
        capsule.Height = 0.8f;
    }

    protected override void OnDefeated()
    {
        if (Money != null) Instantiate(Money, Transform.Position + new Vector3(2f, 1f, 0f), Transform.Rotation);
        else Log.Warning($"police officer '{Name}' has no cash template to drop");
    }
}
