using Platform;

/// <summary>
/// What the mission controller reads from the player's combat rig: the health component's
/// current hit points (at or below 0 means defeat). The real fight rig implements it on a component
/// of the player object; <see cref="StandInPlayerRig"/> does until then.
/// </summary>
public interface IPlayerHealth
{
    int CurrentHitPoints { get; }
}

/// <summary>What the mission controller reads from the player's combat component: is the player on the ground.</summary>
public interface IPlayerGrounded
{
    bool Grounded { get; }
}

/// <summary>
/// A stand-in for the combat rig: fixed hit points that tests and scripts can change, always grounded
/// unless told otherwise. <see cref="Damage"/> lowers the hit points (not below 0).
/// </summary>
public sealed class StandInPlayerRig : Component, IPlayerHealth, IPlayerGrounded
{
    public int HitPoints = 100;
    public bool IsGrounded = true;

    public int CurrentHitPoints => HitPoints;
    public bool Grounded => IsGrounded;

    public void Damage(int amount) { if (amount > 0) HitPoints = Math.Max(0, HitPoints - amount); }
}
