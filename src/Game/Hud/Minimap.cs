using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// The HUD's minimap, on the GamePlay scene's "Map" object: a top-down view of <see cref="Range"/> metres
/// around the hero that turns with the camera (the camera's heading points up), the hero as an arrow in the
/// middle, and an icon for every shown <see cref="MinimapItem"/> (red dots for enemies, hospitals, injured
/// people, cash, rings, markers, health). Icons beyond the range sit on the map's rim. The icons are a pool of
/// UI images made once and reused: drawing costs no allocation per frame.
/// </summary>
public sealed partial class Minimap : Component
{
    [NonSerialized] readonly List<MinimapItem> items = new(64);

    /// <summary>The items currently registered (enabled, on active objects).</summary>
    public IReadOnlyList<MinimapItem> Items => items;

    internal void Register(MinimapItem item)
    {
        if (item.slot >= 0 && item.slot < items.Count && ReferenceEquals(items[item.slot], item)) return;
        item.map = this;
        item.slot = items.Count;
        items.Add(item);
    }

    internal void Unregister(MinimapItem item)
    {
        int i = item.slot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        int last = items.Count - 1;
        if (i != last) { items[i] = items[last]; items[i].slot = i; }
        items.RemoveAt(last);
        item.slot = -1;
    }
}
