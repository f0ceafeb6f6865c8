using Platform;

/// <summary>What a <see cref="MinimapItem"/> looks like on the minimap (stored in scenes by value).</summary>
public enum MinimapIcon
{
    Enemy = 0,
    Hospital = 1,
    Injured = 2,
    Cash = 3,
    Ring = 4,
    Marker = 5,
    Health = 6,
    Other = 7,
}

/// <summary>
/// Puts its object on the HUD's <see cref="Minimap"/> as an icon of kind <see cref="Icon"/>.
/// <see cref="HideIcon"/> takes the icon off for good (also reachable as the named message "HideIcon", which is
/// how enemies and pickups call it); <see cref="ShowIcon"/> puts it back. An item on an inactive object (an
/// objective group not shown yet) is not drawn; it registers with the minimap whenever it is enabled and
/// leaves it when disabled or destroyed. Without a minimap in the scene the item does nothing.
/// </summary>
public sealed class MinimapItem : Component
{
    public MinimapIcon Icon = MinimapIcon.Other;
    /// <summary>The icon is drawn (false after <see cref="HideIcon"/>).</summary>
    public bool Visible = true;

    [NonSerialized] internal Minimap? map;
    [NonSerialized] internal int slot = -1;

    /// <summary>Hides this object's icon on the minimap.</summary>
    public void HideIcon() => Visible = false;

    /// <summary>Shows this object's icon on the minimap again.</summary>
    public void ShowIcon() => Visible = true;

    protected override void OnEnable()
    {
        if (map == null || map.IsDestroyed) map = GameObject.FindObjectOfType<Minimap>(true);
        map?.Register(this);
    }

    protected override void OnDisable() => map?.Unregister(this);
}
