using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The engine-wide UI registry: enabled canvases (sorted for drawing), selectables for navigation,
/// world raycasters (3D hits behind the UI), the font metrics used for text layout, and the pointer
/// raycast shared by the event system and back ends. Created on first use by <see cref="For"/>.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    bool sortDirty = true;
    internal readonly List<Selectable> selectables = new();
    internal readonly List<EventSystem> eventSystems = new();
    readonly List<IWorldRaycaster> worldRaycasters = new();

    /// <summary>Metrics for text layout; the desktop back end replaces the headless approximation.</summary>
    public IFontMetrics Fonts { get; set; } = HeadlessFontMetrics.Instance;
    public int Order => 900;

    /// <summary>The UI system of an engine, added on first use.</summary>
    public static UISystem For(Engine engine) => engine.GetSystem<UISystem>() ?? engine.AddSystem(new UISystem());

    internal void Register(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); sortDirty = true; } }
    internal void Unregister(Canvas c) { if (canvases.Remove(c)) sortDirty = true; }
    internal void Register(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Unregister(Selectable s) => selectables.Remove(s);

    public void AddWorldRaycaster(IWorldRaycaster r) { if (!worldRaycasters.Contains(r)) worldRaycasters.Add(r); }
    public void RemoveWorldRaycaster(IWorldRaycaster r) => worldRaycasters.Remove(r);

    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>Enabled root canvases in draw order (ascending sorting order, then registration order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // sorting order may change at any time: check cheaply and re-sort when out of order
            if (!sortDirty)
                for (int i = 1; i < sorted.Count; i++) if (sorted[i - 1].SortingOrder > sorted[i].SortingOrder) { sortDirty = true; break; }
            if (sortDirty)
            {
                sorted.Clear();
                for (int i = 0; i < canvases.Count; i++) if (canvases[i].IsRootCanvas) sorted.Add(canvases[i]);
                // insertion sort: stable and allocation free
                for (int i = 1; i < sorted.Count; i++)
                {
                    var c = sorted[i]; int j = i - 1;
                    while (j >= 0 && sorted[j].SortingOrder > c.SortingOrder) { sorted[j + 1] = sorted[j]; j--; }
                    sorted[j + 1] = c;
                }
                sortDirty = false;
            }
            return sorted;
        }
    }

    /// <summary>The canvases changed their nesting (a canvas moved under another): re-sort on next use.</summary>
    public void MarkCanvasesChanged() => sortDirty = true;

    readonly List<RaycastResult> worldHits = new();

    /// <summary>
    /// Every UI graphic under a screen point, front first, then world hits (nearest first) from the
    /// registered world raycasters: UI always comes before the world. Fills <paramref name="results"/>.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var list = Canvases;
        // screen canvases, highest sorting order first (they draw over the world)
        for (int ci = list.Count - 1; ci >= 0; ci--)
        {
            var canvas = list[ci];
            if (!canvas.IsScreenSpace || !RaycastsEnabled(canvas)) continue;
            RaycastCanvas(canvas, screen, results);
        }
        // world canvases and world objects by distance
        int firstWorld = results.Count;
        for (int ci = list.Count - 1; ci >= 0; ci--)
        {
            var canvas = list[ci];
            if (canvas.IsScreenSpace || !RaycastsEnabled(canvas)) continue;
            RaycastCanvas(canvas, screen, results);
        }
        SortByDistance(results, firstWorld);
        worldHits.Clear();
        for (int i = 0; i < worldRaycasters.Count; i++)
        {
            try { worldRaycasters[i].Raycast(screen, worldHits); }
            catch (Exception e) { Engine.CurrentOrNull?.Log.Exception(e, "world raycaster"); }
        }
        SortByDistance(worldHits, 0);
        results.AddRange(worldHits);
    }

    static void SortByDistance(List<RaycastResult> r, int from)
    {
        for (int i = from + 1; i < r.Count; i++)
        {
            var c = r[i]; int j = i - 1;
            while (j >= from && r[j].Distance > c.Distance) { r[j + 1] = r[j]; j--; }
            r[j + 1] = c;
        }
    }

    static bool RaycastsEnabled(Canvas c)
    {
        var gr = c.GetComponent<GraphicRaycaster>();
        return gr == null || gr.Enabled;
    }

    static void RaycastCanvas(Canvas canvas, Vector2 screen, List<RaycastResult> results)
    {
        if (!canvas.ScreenToCanvas(screen, null, out var p, out float dist)) return;
        var items = canvas.GetDrawList();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.Graphic;
            if (!it.BlocksRaycasts || !g.RaycastTarget || g.IsDestroyed) continue;
            if (it.Clipped && !it.Clip.Contains(p)) continue;
            if (!it.Rect.Contains(p)) continue;
            if (!g.IsRaycastLocationValid(p, it.Rect)) continue;
            results.Add(new RaycastResult(g.GameObject, g, canvas, dist, screen, canvas.CanvasToWorld(p), canvas.SortingOrder, items.Count - 1 - i));
        }
    }
}

/// <summary>A hit of a pointer ray: a UI graphic or a world object.</summary>
public readonly struct RaycastResult
{
    public readonly GameObject? GameObject;
    /// <summary>The graphic hit (null for world hits).</summary>
    public readonly Graphic? Graphic;
    public readonly Canvas? Canvas;
    /// <summary>Distance from the camera (0 for screen canvases).</summary>
    public readonly float Distance;
    public readonly Vector2 ScreenPosition;
    public readonly Vector3 WorldPosition;
    public readonly int SortingOrder;
    /// <summary>0 for the front-most graphic of a canvas, rising toward the back.</summary>
    public readonly int Depth;
    public RaycastResult(GameObject? go, Graphic? graphic, Canvas? canvas, float distance, Vector2 screen, Vector3 world, int sortingOrder, int depth)
    { GameObject = go; Graphic = graphic; Canvas = canvas; Distance = distance; ScreenPosition = screen; WorldPosition = world; SortingOrder = sortingOrder; Depth = depth; }
    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
    public bool IsUI => Graphic is not null;
}

/// <summary>
/// Finds world objects under a screen point for the event system (physics colliders, say), so
/// pointer events reach 3D objects when no UI element is hit. Register with <see cref="UISystem.AddWorldRaycaster"/>.
/// </summary>
public interface IWorldRaycaster
{
    /// <summary>Adds hits (any order) to <paramref name="results"/>.</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}
