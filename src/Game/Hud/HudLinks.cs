using Platform;

/// <summary>
/// How actors reach the mission HUD: the minimap icon on their own object and the off-screen indicators on
/// the mission controller's object (<see cref="GamePlay.manager"/>). Every call does nothing when the scene
/// has no minimap item, no controller or no indicator component (tests and demo scenes).
/// </summary>
public static class HudLinks
{
    /// <summary>Hides the minimap icon of <paramref name="go"/> (its <see cref="MinimapItem"/>s).</summary>
    public static void HideIcon(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var item = go.GetComponent<MinimapItem>();
        item?.HideIcon();
    }

    /// <summary>The indicator component on the running mission controller's object, or null.</summary>
    public static OffScreenIndicator? Indicators
    {
        get
        {
            var gp = GamePlay.manager;
            if (gp is null || gp.IsDestroyed) return null;
            return gp.GetComponent<OffScreenIndicator>();
        }
    }

    /// <summary>Adds an off-screen indicator (style 0) for <paramref name="target"/>.</summary>
    public static void AddIndicator(Transform? target)
    {
        if (target is null) return;
        Indicators?.AddTarget(target, 0);
    }

    /// <summary>Removes the off-screen indicator of <paramref name="target"/>.</summary>
    public static void RemoveIndicator(Transform? target)
    {
        if (target is null) return;
        Indicators?.RemoveTarget(target);
    }
}
