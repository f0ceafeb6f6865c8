using Platform;

/// <summary>
/// How enemies reach the mission: the HUD (minimap icon, off-screen indicators, through <see cref="HudLinks"/>),
/// the controller's enemy counter and the mission score. Every call does nothing when the scene has no such
/// part (tests and demo scenes).
/// </summary>
public static class EnemyLinks
{
    public static void HideMinimapIcon(GameObject enemy) => HudLinks.HideIcon(enemy);
    public static void AddIndicator(Transform target) => HudLinks.AddIndicator(target);
    public static void RemoveIndicator(Transform target) => HudLinks.RemoveIndicator(target);

    /// <summary>One enemy fewer on the mission controller's enemy counter (its "DecreaseEnemyCount", when it has one).</summary>
    public static void DecreaseEnemyCounter(GamePlay? controller)
    {
        if (controller is null || controller.IsDestroyed) return;
        controller.GameObject.SendMessage("DecreaseEnemyCount");
    }

    /// <summary>Adds one scoring event (30) to the mission score.</summary>
    public static void AddScore() => GamePlay.Score += 30;
}
