using Platform;

/// <summary>
/// Integer hit points of a fighter (the player's fight rig and template-based enemies). When the current hit
/// points reach 0 or less it sends the named message "Death" to its object, once; hit points may rise above
/// <see cref="MaxHealth"/> (health pickups add without a maximum). The mission controller reads the player's
/// through <see cref="IPlayerHealth"/>.
/// </summary>
public sealed class HealthSystem : Component, IPlayerHealth
{
    public int MaxHealth = 100;
    public int CurrentHealth = 100;
    /// <summary>Fill <see cref="CurrentHealth"/> from <see cref="MaxHealth"/> when the component starts.</summary>
    public bool StartAtMax = true;

    [NonSerialized] bool deathSent;

    public int CurrentHitPoints => CurrentHealth;
    public bool IsDead => CurrentHealth <= 0;
    /// <summary>Current hit points as a fraction of the maximum (for health bars).</summary>
    public float Fraction => MaxHealth > 0 ? Math.Clamp(CurrentHealth / (float)MaxHealth, 0f, 1f) : 0f;

    protected override void Awake()
    {
        if (StartAtMax) CurrentHealth = MaxHealth;
    }

    /// <summary>Takes hit points away (negative amounts are ignored); at or below 0 the object gets "Death" once.</summary>
    public void SubstractHealth(int amount)
    {
        if (amount <= 0 || deathSent) return;
        CurrentHealth -= amount;
        if (CurrentHealth <= 0) SendDeath();
    }

    /// <summary>Adds hit points (no maximum; negative amounts are ignored).</summary>
    public void AddHealth(int amount)
    {
        if (amount <= 0 || deathSent) return;
        CurrentHealth += amount;
    }

    void SendDeath()
    {
        deathSent = true;
        SendMessage("Death");
    }
}
