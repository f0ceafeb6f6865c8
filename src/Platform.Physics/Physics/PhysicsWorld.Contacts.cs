/*
 * Turns the step's trigger overlaps and solid contacts into handler callbacks, using a shared pair
 * table, step stamp and event list. DetectTriggers starts a new stamp and marks overlapping pairs,
 * CollectCollisions marks contacts under the same stamp, and FinishPairs then queues an exit for
 * each pair left with an older one, so the three must run in that order. Dispatch afterwards sends
 * the queued events through Deliver to both colliders. SendExitsFor is the side path for one
 * collider's pairs: it queues their exits while a step runs and otherwise delivers them directly.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Trigger overlaps and contacts become enter/stay/exit callbacks. Every touching pair of colliders is kept
/// with the step it was last seen in: a new pair enters, a known one stays, a pair not seen in a step exits.
/// A pair therefore enters once per entry however long it lasts. Removing a collider (disable, deactivate,
/// destroy) sends the exits of its pairs at once. Events are collected during the step and delivered after
/// it, so callbacks may destroy, move or add anything.
/// </summary>
public sealed partial class PhysicsWorld
{
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public int Stamp;
    }

    /// <summary>
    /// Holds copies of the colliders, not the Pair, because a Pair may go back to the pool and be
    /// reused before its event is delivered.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public long Key;
        public Collider A, B;
        /// <summary>
        /// Seen from A; delivery to B negates the normal and the relative velocity. Trigger events
        /// and exits leave these at zero.
        /// </summary>
        public Vector3 Point, NormalForA, RelativeVelocityForA;
        public float Separation;
        public int Contacts;
    }

    readonly Dictionary<long, Pair> pairs = new();
    readonly Stack<Pair> pairPool = new();
    readonly List<PendingEvent> events = new();
    /// <summary>
    /// Shared by FinishPairs and SendExitsFor, so its content must not be relied on across a
    /// callback.
    /// </summary>
    readonly List<long> staleKeys = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Used as a stack: each delivery appends its handlers and removes only its own range, so a
    /// delivery nested inside a callback leaves the outer one's entries intact.
    /// </summary>
    readonly List<Component> deliverScratch = new();
    /// <summary>
    /// One instance per nesting level, so an exit delivered from inside a callback does not
    /// overwrite the Collision the outer handler is still reading.
    /// </summary>
    readonly Collision[] collisionPool = new Collision[8];
    int collisionDepth;
    int stamp;

    public int TouchingPairCount => pairs.Count;

    /// <summary>
    /// A character controller counts as moving even without a rigid body, so it can still set off
    /// static triggers.
    /// </summary>
    internal static bool IsStaticCollider(Collider c) => c.attachedRigidbody is null && c is not CharacterController;

    /// <summary>Records that the pair touches in this step: 0 = already seen this step, 1 = new (its enter is queued), 2 = known (the caller queues the stay).</summary>
    int Mark(Collider x, Collider y, bool trigger, out long key)
    {
        key = PairKey(x, y);
        if (pairs.TryGetValue(key, out var p))
        {
            if (p.Stamp == stamp) return 0;
            p.Stamp = stamp;
            // The kind is refreshed on each touch, so the eventual exit matches the way the pair
            // was last seen.
            p.Trigger = trigger;
            return 2;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        // A is the collider with the lower InstanceId whichever way round the caller passed them,
        // which gives the "for A" values of an event a fixed meaning.
        if (x.InstanceId < y.InstanceId) { p.A = x; p.B = y; } else { p.A = y; p.B = x; }
        p.Trigger = trigger;
        p.Stamp = stamp;
        pairs.Add(key, p);
        events.Add(new PendingEvent { Kind = trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, Key = key, A = p.A, B = p.B });
        return 1;
    }

    bool SeenThisStep(Collider x, Collider y) => pairs.TryGetValue(PairKey(x, y), out var p) && p.Stamp == stamp;

    void DetectTriggers()
    {
        stamp++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            bool tStatic = IsStaticCollider(t);
            for (int si = 0; si < t.shapes.Count; si++)
            {
                var s = t.shapes[si];
                candidates.Clear();
                var box = s.WorldBoundingBox;
                // The tree only compares bounding boxes; the exact shape test follows below, after
                // the cheaper rejections.
                tree.Query(candidates, ref box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape os || !owners.TryGetValue(os.ShapeId, out var o)) continue;
                    if (ReferenceEquals(o, t)) continue;
                    // Colliders of one and the same rigid body do not trigger each other.
                    if (o.attachedRigidbody is not null && ReferenceEquals(o.attachedRigidbody, t.attachedRigidbody)) continue;
                    if (tStatic && IsStaticCollider(o)) continue;
                    // The seen check keeps the pair to one event per step when several shapes
                    // overlap, or when both colliders are triggers and find each other.
                    if (SeenThisStep(t, o) || Ignored(t, o)) continue;
                    var sb = s.RigidBody; var ob = os.RigidBody;
                    var so = sb.Orientation; var sp = sb.Position; var oo = ob.Orientation; var op = ob.Position;
                    if (!NarrowPhase.Overlap(ref s, ref os, ref so, ref oo, ref sp, ref op)) continue;
                    if (Mark(t, o, true, out long key) == 2)
                    {
                        var pr = pairs[key];
                        events.Add(new PendingEvent { Kind = EventKind.TriggerStay, Key = key, A = pr.A, B = pr.B });
                    }
                }
            }
        }
        candidates.Clear();
    }

    void CollectCollisions()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body!;
            // A contact between two listed bodies turns up under both of them; the seen check
            // below drops the second visit.
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // The low four bits tell which contact slots are in use: a mask of 0101 means
                // Contact0 and Contact2, giving a count of 2.
                uint mask = cd.UsageMask & ContactData.MaskContactAll;
                if (mask == 0) continue;
                if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1.IsTrigger || c2.IsTrigger) continue;
                // make c1 the collider on Body1
                if (!ReferenceEquals(c1.body, arb.Body1)) (c1, c2) = (c2, c1);
                // The first usable manifold of a pair supplies its event; further ones in the same
                // step, from other shapes of the same colliders, add nothing.
                if (SeenThisStep(c1, c2)) continue;
                // deepest contact
                int count = 0; float best = float.MaxValue; Vector3 point = default, normal = default;
                for (int k = 0; k < 4; k++)
                {
                    if ((mask & (1u << k)) == 0) continue;
                    var cc = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                    count++;
                    var p1 = arb.Body1.Position + cc.RelativePosition1;
                    var p2 = arb.Body2.Position + cc.RelativePosition2;
                    // Separation is measured along the normal and is negative when the bodies
                    // overlap: with normal (0,1,0), p1 at height 1.02 and p2 at 1.00 it is -0.02,
                    // which beats 0.01 as the deeper contact.
                    float sep = JVector.Dot(p2 - p1, cc.Normal);
                    // The reported point lies midway between the two surface points.
                    if (sep < best) { best = sep; point = Jx.V(p1 + p2) * 0.5f; normal = Jx.V(cc.Normal); }
                }
                // the normal points from Body1 to Body2: for c2 it points away from c1
                int mark = Mark(c1, c2, false, out long key);
                if (mark == 0) continue;
                bool newPair = mark == 1;
                var pair = pairs[key];
                // Body order and A/B order are independent, so the normal and velocity are flipped
                // to suit A. If c1 is A, the normal must point from c2 towards c1, the reverse of
                // the solver's.
                bool c1IsA = ReferenceEquals(pair.A, c1);
                var rel = Jx.V(arb.Body2.Velocity - arb.Body1.Velocity); // velocity of c2 relative to c1
                var ev = new PendingEvent
                {
                    Kind = newPair ? EventKind.CollisionEnter : EventKind.CollisionStay,
                    Key = key, A = pair.A, B = pair.B, Point = point,
                    NormalForA = c1IsA ? -normal : normal,
                    RelativeVelocityForA = c1IsA ? rel : -rel,
                    Separation = best, Contacts = count,
                };
                // Mark has just queued a bare enter as the last event; it is replaced by the one
                // with contact data, so nothing may be queued in between.
                if (newPair) events[^1] = ev; else events.Add(ev);
            }
        }
    }

    void FinishPairs()
    {
        staleKeys.Clear();
        foreach (var kv in pairs) if (kv.Value.Stamp != stamp) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++)
        {
            var p = pairs[staleKeys[i]];
            pairs.Remove(staleKeys[i]);
            events.Add(new PendingEvent { Kind = p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, Key = staleKeys[i], A = p.A, B = p.B });
            pairPool.Push(p);
        }
        staleKeys.Clear();
    }

    void SendExitsFor(Collider c)
    {
        if (pairs.Count == 0) return;
        staleKeys.Clear();
        foreach (var kv in pairs) if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) staleKeys.Add(kv.Key);
        if (staleKeys.Count == 0) return;
        // A callback may re-enter this method and refill staleKeys, hence the private copy.
        var keys = staleKeys.ToArray(); // exits may remove further colliders
        staleKeys.Clear();
        foreach (var key in keys)
        {
            // A nested call may already have removed this pair and sent its exit; skipping it
            // keeps the exit from arriving twice.
            if (!pairs.Remove(key, out var p)) continue;
            var ev = new PendingEvent { Kind = p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, Key = key, A = p.A, B = p.B };
            pairPool.Push(p);
            if (stepping) events.Add(ev); else Deliver(in ev);
        }
    }

    void Dispatch()
    {
        // Count is read again on each pass, so events added by a callback are still delivered
        // before the list is cleared.
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            // an exit delivered in between (the object was destroyed by an earlier callback) cancels stays and enters
            if (ev.Kind is not (EventKind.TriggerExit or EventKind.CollisionExit) && !pairs.ContainsKey(ev.Key)) continue;
            Deliver(in ev);
        }
        events.Clear();
    }

    void Deliver(in PendingEvent ev)
    {
        var a = ev.A; var b = ev.B;
        switch (ev.Kind)
        {
            case EventKind.TriggerEnter: case EventKind.TriggerStay: case EventKind.TriggerExit:
                DeliverTrigger(a, b, ev.Kind);
                DeliverTrigger(b, a, ev.Kind);
                break;
            default:
                DeliverCollision(a, b, in ev, true);
                DeliverCollision(b, a, in ev, false);
                break;
        }
    }

    void DeliverTrigger(Collider self, Collider other, EventKind kind)
    {
        // Only the receiving side is checked, so a handler can be given an other collider that is
        // already destroyed.
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        DeliverTriggerTo(go, other, kind);
        var rb = self.attachedRigidbody;
        // The body's object is told as well, unless it is the collider's own object, which would
        // then get the callback twice.
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) DeliverTriggerTo(rb.GameObject, other, kind);
    }

    void DeliverTriggerTo(GameObject go, Collider other, EventKind kind)
    {
        if (go.IsDestroyed) return;
        int start = deliverScratch.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ITriggerHandler) deliverScratch.Add(comps[i]);
        for (int i = start; i < deliverScratch.Count; i++)
        {
            var c = deliverScratch[i];
            // Checked just before the call, because an earlier handler may have disabled or
            // destroyed this component.
            if (!c.IsActiveAndEnabled) continue;
            var h = (ITriggerHandler)c;
            // A throwing handler is logged and the loop goes on, so the remaining handlers run and
            // the scratch range is still removed.
            try
            {
                if (kind == EventKind.TriggerEnter) h.OnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) h.OnTriggerStay(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e) { engine.Log.Exception(e, $"{kind} of {c.GetType().Name} on '{SafePath(go)}'"); }
        }
        deliverScratch.RemoveRange(start, deliverScratch.Count - start);
    }

    void DeliverCollision(Collider self, Collider other, in PendingEvent ev, bool selfIsA)
    {
        if (self.IsDestroyed) return;
        // With eight pooled instances, a ninth nested delivery is logged and dropped.
        if (collisionDepth >= collisionPool.Length) { engine.Log.Write(LogLevel.Warning, "collision callbacks nested too deeply; one skipped"); return; }
        var col = collisionPool[collisionDepth++];
        try
        {
            col.Collider = other;
            // With a count of zero on exit, GetContact throws for any index.
            col.contactCount = ev.Kind == EventKind.CollisionExit ? 0 : ev.Contacts;
            col.contact = new ContactPoint { Point = ev.Point, Normal = selfIsA ? ev.NormalForA : -ev.NormalForA, Separation = ev.Separation, ThisCollider = self, OtherCollider = other };
            col.RelativeVelocity = selfIsA ? ev.RelativeVelocityForA : -ev.RelativeVelocityForA;
            var go = self.GameObject;
            DeliverCollisionTo(go, col, ev.Kind);
            var rb = self.attachedRigidbody;
            // Both objects receive the same Collision instance, with ThisCollider still naming the
            // collider that touched.
            if (rb is not null && !ReferenceEquals(rb.GameObject, go)) DeliverCollisionTo(rb.GameObject, col, ev.Kind);
        }
        finally { collisionDepth--; }
    }

    void DeliverCollisionTo(GameObject go, Collision col, EventKind kind)
    {
        if (go.IsDestroyed) return;
        int start = deliverScratch.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ICollisionHandler) deliverScratch.Add(comps[i]);
        for (int i = start; i < deliverScratch.Count; i++)
        {
            var c = deliverScratch[i];
            if (!c.IsActiveAndEnabled) continue;
            var h = (ICollisionHandler)c;
            try
            {
                if (kind == EventKind.CollisionEnter) h.OnCollisionEnter(col);
                else if (kind == EventKind.CollisionStay) h.OnCollisionStay(col);
                else h.OnCollisionExit(col);
            }
            catch (Exception e) { engine.Log.Exception(e, $"{kind} of {c.GetType().Name} on '{SafePath(go)}'"); }
        }
        deliverScratch.RemoveRange(start, deliverScratch.Count - start);
    }

    /// <summary>
    /// Used while logging a handler's exception, where a second exception from a destroyed object
    /// would escape the catch block.
    /// </summary>
    static string SafePath(GameObject go) { try { return go.Transform.Path; } catch { return "?"; } }
}
