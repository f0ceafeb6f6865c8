using Platform;

/// <summary>
/// Collecting cash: on the player. Every object tagged "Money" the player touches adds 30 (no once-flag: each
/// cash object scores, but only once — one already collected this frame is skipped), spawns the collect effect
/// <see cref="PS"/> 2 m above the player (removed after <see cref="EffectLifetime"/> s), leaves the minimap and
/// is destroyed; the cash sound plays. Cash comes from the scene and from defeated police officers.
/// </summary>
public sealed class Money : Component, ITriggerHandler
{
    /// <summary>The collect effect (a template object with a particle system).</summary>
    public GameObject? PS;
    public MoveBehaviour? MoveBehaviourScript;
    /// <summary>Seconds before a spawned effect is removed.</summary>
    public float EffectLifetime = 3f;

    protected override void Start()
    {
        if (MoveBehaviourScript == null) MoveBehaviourScript = PickupRules.FindMoveBehaviour(this);
    }

    public void OnTriggerEnter(Collider other)
    {
        var cash = other.GameObject;
        if (cash.Tag != PickupRules.MoneyTag || cash.IsPendingDestroy) return;
        PickupRules.AddScore();
        if (PS != null)
        {
            var fx = Instantiate(PS, Transform.Position + new System.Numerics.Vector3(0f, 2f, 0f), Transform.Rotation);
            if (!fx.ActiveSelf) fx.SetActive(true);
            Destroy(fx, EffectLifetime);
        }
        HudLinks.HideIcon(cash);
        Destroy(cash);
        MoveBehaviourScript?.MoneySoundE();
    }
}
