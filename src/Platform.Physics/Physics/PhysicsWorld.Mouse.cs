using System.Numerics;

namespace Platform;

/// <summary>
/// Mouse-over callbacks: each frame (at frame start, after input is sampled) a ray from the main camera
/// through the pointer finds the collider under it; its object's <see cref="IMouseHandler"/> components get
/// enter/over/exit, down/drag/up and up-as-button. The pass runs only once some collider's object carries a
/// mouse handler (or <see cref="MouseEventsEnabled"/> is set), so scenes without any cost nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    Collider? hovered, pressed;
    /// <summary>Switches the per-frame pointer ray on; set automatically when a collider with a mouse handler registers.</summary>
    public bool MouseEventsEnabled { get; set; }
    public Collider? HoveredCollider => hovered;

    readonly List<Collider> recentColliders = new();
    int mouseScanFrame;

    /// <summary>Switches mouse events on once any collider's object carries a mouse handler: colliders registered
    /// since the last frame are checked at once, all of them every 60 frames (handlers added later).</summary>
    void ScanForMouseHandlers()
    {
        bool full = ++mouseScanFrame % 60 == 0;
        var list = full ? colliders : recentColliders;
        for (int i = 0; i < list.Count && !MouseEventsEnabled; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || c.world != this) continue;
            var comps = c.GameObject.Components;
            for (int k = 0; k < comps.Count; k++) if (comps[k] is IMouseHandler) { MouseEventsEnabled = true; break; }
        }
        recentColliders.Clear();
    }

    public void BeginFrame(Engine e)
    {
        BeginFrameInterpolation();
        if (!MouseEventsEnabled) ScanForMouseHandlers();
        if (!MouseEventsEnabled) return;
        var input = e.Input;
        Collider? over = null;
        var cam = Camera.Main;
        if (cam != null && Raycast(cam.ScreenPointToRay(input.MousePosition), out var hit, cam.FarClip, cam.CullingMask & DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal))
            over = hit.Collider;
        if (!ReferenceEquals(over, hovered))
        {
            if (hovered != null) Mouse(hovered, 2);
            hovered = over;
            if (over != null) Mouse(over, 0);
        }
        if (over != null) Mouse(over, 1);
        if (input.GetMouseButtonDown(0) && over != null) { pressed = over; Mouse(over, 3); }
        else if (input.GetMouseButton(0) && pressed != null) Mouse(pressed, 4);
        if (input.GetMouseButtonUp(0) && pressed != null)
        {
            var p = pressed; pressed = null;
            Mouse(p, 5);
            if (ReferenceEquals(p, over)) Mouse(p, 6);
        }
    }

    void Mouse(Collider c, int what)
    {
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        int start = deliverScratch.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IMouseHandler) deliverScratch.Add(comps[i]);
        for (int i = start; i < deliverScratch.Count; i++)
        {
            var comp = deliverScratch[i];
            if (!comp.IsActiveAndEnabled) continue;
            var h = (IMouseHandler)comp;
            try
            {
                switch (what)
                {
                    case 0: h.OnMouseEnter(); break;
                    case 1: h.OnMouseOver(); break;
                    case 2: h.OnMouseExit(); break;
                    case 3: h.OnMouseDown(); break;
                    case 4: h.OnMouseDrag(); break;
                    case 5: h.OnMouseUp(); break;
                    default: h.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception ex) { engine.Log.Exception(ex, $"mouse callback of {comp.GetType().Name} on '{SafePath(go)}'"); }
        }
        deliverScratch.RemoveRange(start, deliverScratch.Count - start);
    }
}
