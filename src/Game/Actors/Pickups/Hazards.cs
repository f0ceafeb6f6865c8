using Platform;

/// <summary>
/// A health pickup. When the player enters, the visible part <see cref="HealthC"/> is hidden and 10 hit points are
/// added to <see cref="HS"/> without a maximum. <see cref="HS"/> is found at start: the first health component on an
/// object tagged "Player" (the hero), else the first one in the scene. A pickup whose visible part is already
/// hidden gives nothing.
/// </summary>
public sealed class Health : Component, ITriggerHandler
{
    public const int HitPoints = 10;

    public GameObject? HealthC;
    public HealthSystem? HS;

    protected override void Start()
    {
        if (HS == null) HS = FindPlayerHealth();
        if (HS == null) Log.Warning($"Health on '{Transform.Path}': no health component in the scene; the pickup heals nothing");
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!PickupRules.IsPlayer(other)) return;
        if (HealthC != null && !HealthC.ActiveSelf) return;
        PickupRules.SetActive(HealthC, false);
        HS?.AddHealth(HitPoints);
    }

    static HealthSystem? FindPlayerHealth()
    {
        var all = GameObject.FindObjectsOfType<HealthSystem>(true);
        foreach (var h in all) if (h.GameObject.Tag == PickupRules.PlayerTag) return h;
        return all.Length > 0 ? all[0] : null;
    }
}

/// <summary>A hazard: the player entering gets the hit reaction of <see cref="MoveBehaviour.PlayerHit"/> (with its 2-s guard).</summary>
public sealed class TriggerEnter : Component, ITriggerHandler
{
    public MoveBehaviour? MoveBehaviourScript;

    protected override void Start()
    {
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (PickupRules.IsPlayer(other)) MoveBehaviourScript?.PlayerHit();
    }
}

/// <summary>Registers its object for an off-screen indicator (style 0) when it starts, and takes it off when destroyed.</summary>
public sealed class IndicatorScript : Component
{
    protected override void Start() => HudLinks.AddIndicator(Transform);
    protected override void OnDestroy() => HudLinks.RemoveIndicator(Transform);
}
