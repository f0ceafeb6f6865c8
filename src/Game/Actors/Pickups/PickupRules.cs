using Platform;

/// <summary>
/// What the pickups and zones share: the +30 of every scoring event, who counts as the player (or an enemy)
/// when a collider enters, the player's <see cref="MoveBehaviour"/> (whose sources play the cash and checkpoint
/// sounds) and a null-safe show/hide.
///
/// A collider "is tagged" T when its own object carries T or when it is part of a body (a rigid body's child
/// collider: the hero's fist and foot hit boxes) whose object carries T — otherwise a ring reached by the
/// hero's fist first would be used up without scoring.
/// </summary>
public static class PickupRules
{
    /// <summary>What every scoring event adds to <see cref="GamePlay.Score"/>.</summary>
    public const int EventScore = 30;

    public const string PlayerTag = "Player", EnemyTag = "Enemy", RescueTag = "Rescue", MoneyTag = "Money", ChangeControlTag = "ChangeControl";
    public const string ChangePlayerToFightName = "ChangePlayerToFight";

    public static void AddScore() => GamePlay.Score += EventScore;

    /// <summary>The collider's object, or the object of the body it belongs to, carries <paramref name="tag"/>.</summary>
    public static bool IsTagged(Collider? other, string tag)
    {
        if (other is null || other.IsDestroyed) return false;
        if (other.GameObject.Tag == tag) return true;
        var rb = other.AttachedRigidbody;
        return rb is not null && !rb.IsDestroyed && rb.GameObject.Tag == tag;
    }

    public static bool IsPlayer(Collider? other) => IsTagged(other, PlayerTag);

    /// <summary>The scene's player movement behaviour (on an inactive rig too); logs once per caller when missing.</summary>
    public static MoveBehaviour? FindMoveBehaviour(Component caller)
    {
        var m = GameObject.FindObjectOfType<MoveBehaviour>(true);
        if (m == null) Log.Warning($"{caller.GetType().Name} on '{caller.Transform.Path}': no MoveBehaviour in the scene; its sounds stay silent");
        return m;
    }

    public static void SetActive(GameObject? go, bool on)
    {
        if (go is null || go.IsDestroyed || go.ActiveSelf == on) return;
        go.SetActive(on);
    }

    public static void SetActive(GameObject?[]? list, bool on)
    {
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) SetActive(list[i], on);
    }
}
