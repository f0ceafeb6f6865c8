using Platform;

/// <summary>
/// A hit box of the player (fist or foot: a trigger collider on a child of the rig). When a collider tagged
/// "Enemy" enters it while the player's window is open, the street fighter on that object is hit: its hit
/// reaction and sounds, 3 hit points off, and <see cref="PunchParticle"/> at the hit box. One entry is one
/// hit: a hit box that stays inside an enemy does not hit again. Objects tagged "Enemy" without a street
/// fighter (template-based enemies take the fight rig's own attacks) are left alone.
///
/// The hit box's trigger collider is switched on only while its window is open. A fist at rest already
/// reaches into an enemy standing at fighting distance, so a box that stayed on would never enter it
/// again; switched on with the window, every punch or kick enters whatever it touches once, which is one
/// hit per blow, and between blows the fist and foot do not use up rings, markers or pickups.
/// </summary>
public abstract class PlayerHitBox : Component, ITriggerHandler
{
    public const int Damage = 3;

    /// <summary>Particle-system template spawned at the hit box's position and rotation on a hit.</summary>
    public GameObject? PunchParticle;

    /// <summary>Whether the player's punch or kick window lets this hit box hit now.</summary>
    protected abstract bool WindowOpen { get; }

    Collider? box;

    protected override void Start()
    {
        box = GetComponent<Collider>();
        SyncBox();
    }

    /// <summary>Before each physics step: the trigger is on exactly while the window is open.</summary>
    protected override void FixedUpdate() => SyncBox();

    void SyncBox()
    {
        if (box == null) return;
        bool open = WindowOpen;
        if (box.Enabled != open) box.Enabled = open;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Enemy") || !WindowOpen) return;
        var enemy = other.GameObject.GetComponent<StreetEnemyBase>();
        if (enemy == null) return;
        enemy.gotHit();
        enemy.HitSoundPlay();
        enemy.Health -= Damage;
        if (PunchParticle != null)
        {
            var fx = Instantiate(PunchParticle, Transform.Position, Transform.Rotation);
            if (!fx.ActiveSelf) fx.SetActive(true);
            Destroy(fx, 2f);
        }
    }
}

/// <summary>The fist: hits while the punch or the kick window is open.</summary>
public sealed class Enemyfight : PlayerHitBox
{
    protected override bool WindowOpen => MoveBehaviour.IsFight || MoveBehaviour.IsFightKick;
}

/// <summary>The foot: hits while the kick window is open.</summary>
public sealed class PlayerKickP : PlayerHitBox
{
    protected override bool WindowOpen => MoveBehaviour.IsFightKick;
}
