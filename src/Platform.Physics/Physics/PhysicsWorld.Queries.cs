/*
 * Answers spatial questions about the physics world by filtering Jitter's dynamic tree and turning
 * what it reports into engine colliders and hits. A cast goes through CheckRay, SetQuery, one tree
 * call and a conversion to RaycastHit; an overlap gathers candidates by bounding box and then
 * tests each one exactly. SetQuery must run before the tree is asked, because the cached filters
 * read the mask, trigger rule and exclusions from fields and not from arguments. The multi-hit
 * casts also bracket the tree call with BeginCollect and EndCollect or EndCollectAll, since their
 * hits arrive through the post filter as a side effect. The query fields, the hit list and the
 * candidate list are shared by the whole world, so one query must finish before the next begins.
 * The last methods serve single colliders and the character controller.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// Ray casts, shape casts and overlaps. Every query takes a layer mask (bit per layer of the collider's
/// object) and a trigger option. The NonAlloc forms fill the caller's buffer and return the count; the
/// array forms allocate their result. Queries run on the main thread and reuse the world's buffers and
/// cached filter delegates, so they allocate nothing themselves. A ray that starts inside a collider does
/// not hit that collider; a shape cast that starts touching reports distance 0.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every bit set except bit 2 (the value -5), so casts and the Check methods skip layer 2
    /// unless the caller passes another mask. The Overlap methods default to AllLayers instead.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    // query state read by the cached filter delegates
    int qMask; bool qTriggers; Collider? qIgnore; JBody? qIgnoreBody;
    /// <summary>
    /// Bound once in the constructor; passing the instance methods directly at each query would
    /// create a new delegate each time. The Pre filters decide whether a shape is tested at all,
    /// the Post filters whether a computed hit counts.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre preFilter;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayCollect;
    readonly DynamicTree.SweepCastFilterPost sweepCollect, sweepPost;
    /// <summary>
    /// Meaningful only between BeginCollect and the matching end call. Hits go to the list when it
    /// is set and otherwise to the buffer, with collectCount as the number of buffer slots in use.
    /// </summary>
    RaycastHit[]? collectBuffer; List<RaycastHit>? collectList; int collectCount; Vector3 collectOrigin, collectDir;
    readonly List<RaycastHit> allHits = new();

    /// <summary>
    /// Loads the state AcceptProxy reads. The exclusions default to null, so a query that names
    /// none also clears those left by an earlier controller sweep. Triggers are reported for
    /// Collide, or for UseGlobal while QueriesHitTriggers is on; other values leave them out.
    /// </summary>
    void SetQuery(int mask, QueryTriggerInteraction q, Collider? ignore = null, JBody? ignoreBody = null)
    {
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        qIgnore = ignore; qIgnoreBody = ignoreBody;
    }

    /// <summary>
    /// Shared gate for rays, sweeps and overlaps. A proxy that is no rigid body shape, or that has
    /// no registered collider, is refused, which is what lets Overlap index owners directly
    /// afterwards.
    /// </summary>
    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !owners.TryGetValue(s.ShapeId, out var c)) return false;
        // The layer is masked to 0..31 before the shift. A collider on layer 3 tests bit 8, so a
        // mask of 8 accepts it and a mask of 4 does not. The comparison is with zero and not
        // "greater than", because bit 31 makes the int negative.
        if ((qMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qIgnore is not null && ReferenceEquals(c, qIgnore)) return false;
        // Excludes by body as well as by collider, so other colliders attached to the same body
        // are skipped too.
        if (qIgnoreBody is not null && ReferenceEquals(s.RigidBody, qIgnoreBody)) return false;
        return true;
    }

    static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    /// <summary>
    /// A result with distance 0 and no normal means the ray began inside the shape. Refusing it
    /// here, and not after the cast, lets the tree go on and report a collider further along.
    /// Distance 0 with a real normal still counts.
    /// </summary>
    static bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda == 0f && IsZero(r.Normal));

    /// <summary>
    /// Stores the hit and then returns false on purpose: the tree treats the hit as refused, so it
    /// does not shorten the ray and carries on to the remaining shapes. Returning true would let a
    /// near hit hide those behind it. The out values of the tree call are therefore discarded by
    /// the callers.
    /// </summary>
    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda == 0f && IsZero(r.Normal)) return false;
        var c = OwnerOf(r.Entity);
        if (c is null) return false;
        // The point is origin plus direction times lambda, which is right only because CheckRay
        // has made the direction unit length.
        var hit = new RaycastHit { Collider = c, Distance = r.Lambda, Normal = Jx.V(r.Normal), Point = collectOrigin + collectDir * r.Lambda };
        AddCollected(hit);
        return false;
    }

    /// <summary>
    /// Accepts every sweep result, including a zero normal at distance 0, so a sweep that starts in
    /// contact is reported where a ray would ignore it.
    /// </summary>
    bool SweepPost(DynamicTree.SweepCastResult r) => true;

    /// <summary>
    /// Same scheme as RayCollect, returning false to keep the sweep going, but without the test for
    /// a start inside: such hits are kept and SweepHit gives them a substitute normal.
    /// </summary>
    bool SweepCollect(DynamicTree.SweepCastResult r)
    {
        var c = OwnerOf(r.Entity);
        if (c is null) return false;
        AddCollected(SweepHit(c, r.PointB, r.Normal, r.Lambda, collectOrigin, collectDir));
        return false;
    }

    /// <summary>
    /// Shapes arrive in tree order, so a later one may be nearer. Three shapes of one mesh at
    /// distances 5, 3 and 4 leave a single entry at 3.
    /// </summary>
    void AddCollected(in RaycastHit hit)
    {
        // one hit per collider (mesh colliders have many shapes): keep the nearest
        if (collectList != null)
        {
            for (int i = 0; i < collectList.Count; i++)
                if (ReferenceEquals(collectList[i].Collider, hit.Collider)) { if (hit.Distance < collectList[i].Distance) collectList[i] = hit; return; }
            collectList.Add(hit);
            return;
        }
        var buf = collectBuffer!;
        for (int i = 0; i < collectCount; i++)
            if (ReferenceEquals(buf[i].Collider, hit.Collider)) { if (hit.Distance < buf[i].Distance) buf[i] = hit; return; }
        // With the buffer full, hits on further colliders are dropped, while a nearer hit on a
        // collider already stored still replaces its entry above.
        if (collectCount < buf.Length) buf[collectCount++] = hit;
    }

    /// <summary>
    /// The sweep's normal is negated so that the reported one points back towards the swept shape,
    /// and scaled to unit length. When it is close to zero (the sweep began in contact) there is no
    /// usable direction or contact point, so the hit gets the reversed cast direction and the cast
    /// origin.
    /// </summary>
    static RaycastHit SweepHit(Collider c, JVector pointB, JVector normal, float lambda, Vector3 origin, Vector3 dir)
    {
        var n = Jx.V(normal);
        float l = n.Length();
        n = l > 1e-6f ? -n / l : -dir;
        return new RaycastHit { Collider = c, Distance = lambda, Normal = n, Point = l > 1e-6f ? Jx.V(pointB) : origin };
    }

    /// <summary>
    /// Normalizes the direction in place, so that lambda from the tree is a distance in world
    /// units: direction (0, 0, 5) becomes (0, 0, 1), and a hit four units away reports 4 and not
    /// 0.8. Non-finite input is logged; a near-zero direction or a negative distance just yields no
    /// hit. An infinite maxDistance is allowed, only NaN is refused.
    /// </summary>
    bool CheckRay(Vector3 origin, ref Vector3 direction, float maxDistance, string what)
    {
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance))
        { engine.Log.Write(LogLevel.Error, $"{what} with non-finite input refused"); return false; }
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Replaces an infinite range by the largest finite float, so that the tree works with a finite
    /// bound.
    /// </summary>
    static float Lambda(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    // ---- rays -----------------------------------------------------------------------------
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance, "ray cast")) return false;
        SetQuery(layerMask, q);
        // The post filter lets the tree settle on the nearest hit that does not start inside a
        // shape, so no list or sort is needed here.
        if (!tree.RayCast(Jx.J(origin), Jx.J(direction), Lambda(maxDistance), preFilter, rayPost, out var proxy, out var normal, out float lambda)) return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = Jx.V(normal), Point = origin + direction * lambda };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, q);

    /// <summary>All hits along the ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // An empty buffer returns before CheckRay, so nothing is logged for it even when the other
        // input is bad.
        if (results == null || results.Length == 0 || !CheckRay(origin, ref direction, maxDistance, "ray cast")) return 0;
        SetQuery(layerMask, q);
        BeginCollect(results, null, origin, direction);
        tree.RayCast(Jx.J(origin), Jx.J(direction), Lambda(maxDistance), preFilter, rayCollect, out _, out _, out _);
        return EndCollect(results);
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, ref direction, maxDistance, "ray cast")) return Array.Empty<RaycastHit>();
        SetQuery(layerMask, q);
        // The world's own list is reused between calls; the caller receives a copy from
        // EndCollectAll, so a later query cannot change it.
        allHits.Clear();
        BeginCollect(null, allHits, origin, direction);
        tree.RayCast(Jx.J(origin), Jx.J(direction), Lambda(maxDistance), preFilter, rayCollect, out _, out _, out _);
        return EndCollectAll();
    }

    /// <summary>
    /// The unnormalized difference serves as direction and its length as range. From (0, 0, 0) to
    /// (0, 0, 4) the ray runs along +Z for 4 units. Equal end points give a zero direction, which
    /// CheckRay turns into no hit.
    /// </summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, (end - start).Length(), layerMask, q);

    /// <summary>
    /// Exactly one of buffer and list is given. The origin and direction must be those of the cast
    /// itself, since the collectors compute hit points and fallback normals from them.
    /// </summary>
    void BeginCollect(RaycastHit[]? buffer, List<RaycastHit>? list, Vector3 origin, Vector3 dir)
    { collectBuffer = buffer; collectList = list; collectCount = 0; collectOrigin = origin; collectDir = dir; }

    /// <summary>
    /// Sorts the filled part of the caller's buffer and returns its length; entries past that count
    /// are left as they were. The strict comparison keeps hits at equal distance in the order they
    /// were found.
    /// </summary>
    int EndCollect(RaycastHit[] results)
    {
        int n = collectCount;
        // insertion sort by distance: buffers are small and this allocates nothing
        for (int i = 1; i < n; i++) { var h = results[i]; int j = i - 1; while (j >= 0 && results[j].Distance > h.Distance) { results[j + 1] = results[j]; j--; } results[j + 1] = h; }
        // Lets go of the caller's array so the world does not keep it alive after the query.
        collectBuffer = null; collectCount = 0;
        return n;
    }

    /// <summary>
    /// Sorts, copies and then empties the shared list, so no colliders stay referenced through it.
    /// Hits at equal distance come in no fixed order, because List.Sort is not stable.
    /// </summary>
    RaycastHit[] EndCollectAll()
    {
        allHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var r = allHits.ToArray();
        allHits.Clear(); collectList = null;
        return r;
    }

    // ---- shape casts ------------------------------------------------------------------------
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused together with zero and
        // negative ones.
        if (!CheckRay(origin, ref direction, maxDistance, "sphere cast") || !(radius > 0f)) return false;
        SetQuery(layerMask, q);
        var p = Jx.J(origin); var d = Jx.J(direction);
        if (!tree.SweepCastSphere(radius, ref p, ref d, Lambda(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out float lambda)) return false;
        var c = OwnerOf(proxy); if (c is null) return false;
        hit = SweepHit(c, pb, n, lambda, origin, direction);
        return true;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, q);

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !CheckRay(origin, ref direction, maxDistance, "sphere cast") || !(radius > 0f)) return 0;
        SetQuery(layerMask, q);
        BeginCollect(results, null, origin, direction);
        var p = Jx.J(origin); var d = Jx.J(direction);
        tree.SweepCastSphere(radius, ref p, ref d, Lambda(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndCollect(results);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, ref direction, maxDistance, "sphere cast") || !(radius > 0f)) return Array.Empty<RaycastHit>();
        SetQuery(layerMask, q);
        allHits.Clear();
        BeginCollect(null, allHits, origin, direction);
        var p = Jx.J(origin); var d = Jx.J(direction);
        tree.SweepCastSphere(radius, ref p, ref d, Lambda(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndCollectAll();
    }

    /// <summary>
    /// Converts two cap centres to the centre, half length and rotation form, in which the capsule
    /// lies along Y. The radius is not part of the half length: (0, 0, 0) and (0, 2, 0) give centre
    /// (0, 1, 0), half length 1 and no rotation. Points closer than 1e-6 have no usable axis, so
    /// the identity is used and the shape is practically a sphere.
    /// </summary>
    static void CapsuleFrame(Vector3 point1, Vector3 point2, out JVector center, out float halfLength, out JQuaternion orientation)
    {
        center = Jx.J((point1 + point2) * 0.5f);
        var axis = point2 - point1;
        float len = axis.Length();
        halfLength = len * 0.5f;
        orientation = len > 1e-6f ? Jx.J(MathUtil.FromToRotation(Vector3.UnitY, axis / len)) : JQuaternion.Identity;
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!MathUtil.IsFinite(point1) || !MathUtil.IsFinite(point2)) { engine.Log.Write(LogLevel.Error, "capsule cast with non-finite input refused"); return false; }
        if (!CheckRay(point1, ref direction, maxDistance, "capsule cast") || !(radius > 0f)) return false;
        SetQuery(layerMask, q);
        return CapsuleSweep(point1, point2, radius, direction, Lambda(maxDistance), out hit);
    }

    /// <summary>
    /// Expects input already checked, a unit direction and SetQuery already called. A sweep that
    /// starts in contact reports the capsule's centre as its point, not point1.
    /// </summary>
    bool CapsuleSweep(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxLambda, out RaycastHit hit)
    {
        hit = default;
        CapsuleFrame(point1, point2, out var c, out float half, out var o);
        var d = Jx.J(direction);
        if (!tree.SweepCastCapsule(radius, half, ref o, ref c, ref d, maxLambda, sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out float lambda)) return false;
        var col = OwnerOf(proxy); if (col is null) return false;
        hit = SweepHit(col, pb, n, lambda, Jx.V(c), direction);
        return true;
    }

    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !MathUtil.IsFinite(point2) || !CheckRay(point1, ref direction, maxDistance, "capsule cast") || !(radius > 0f)) return 0;
        SetQuery(layerMask, q);
        CapsuleFrame(point1, point2, out var c, out float half, out var o);
        // The capsule's centre, not point1, is the origin here, matching the position that is
        // swept.
        BeginCollect(results, null, Jx.V(c), direction);
        var d = Jx.J(direction);
        tree.SweepCastCapsule(radius, half, ref o, ref c, ref d, Lambda(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndCollect(results);
    }

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!MathUtil.IsFinite(point2) || !CheckRay(point1, ref direction, maxDistance, "capsule cast") || !(radius > 0f)) return Array.Empty<RaycastHit>();
        SetQuery(layerMask, q);
        CapsuleFrame(point1, point2, out var c, out float half, out var o);
        allHits.Clear();
        BeginCollect(null, allHits, Jx.V(c), direction);
        var d = Jx.J(direction);
        tree.SweepCastCapsule(radius, half, ref o, ref c, ref d, Lambda(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndCollectAll();
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!MathUtil.IsFinite(halfExtents) || !MathUtil.IsFinite(orientation) || !CheckRay(center, ref direction, maxDistance, "box cast")) return false;
        SetQuery(layerMask, q);
        // The rotation is brought to unit length first, so a caller may pass a scaled quaternion.
        // The locals exist because the sweep takes its arguments by reference.
        var he = Jx.J(halfExtents); var o = Jx.J(Quaternion.Normalize(orientation)); var p = Jx.J(center); var d = Jx.J(direction);
        if (!tree.SweepCastBox(ref he, ref o, ref p, ref d, Lambda(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out float lambda)) return false;
        var c = OwnerOf(proxy); if (c is null) return false;
        hit = SweepHit(c, pb, n, lambda, center, direction);
        return true;
    }

    // ---- overlaps ---------------------------------------------------------------------------
    int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, Collider[]? buffer, List<Collider>? list, int layerMask, QueryTriggerInteraction q)
        where T : struct, ISupportMappable
    {
        SetQuery(layerMask, q);
        candidates.Clear();
        tree.Query(candidates, ref box);
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!AcceptProxy(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            var c = owners[s.ShapeId];
            // A collider already reported is skipped before the costly exact test. A collider
            // whose first shape missed is not in the results yet, so its other shapes still get
            // their turn.
            if (list != null ? list.Contains(c) : Array.IndexOf(buffer!, c, 0, count) >= 0) continue;
            var b = s.RigidBody; var bo = b.Orientation; var bp = b.Position;
            if (!NarrowPhase.Overlap(ref support, ref s, ref orientation, ref bo, ref position, ref bp)) continue;
            if (list != null) list.Add(c);
            else { if (count >= buffer!.Length) break; buffer[count] = c; }
            count++;
        }
        // Emptied after use as well as before, so the shared list does not hold on to proxies that
        // may be removed later.
        candidates.Clear();
        return count;
    }

    static JBoundingBox SphereBox(Vector3 p, float r) => new(Jx.J(p - new Vector3(r)), Jx.J(p + new Vector3(r)));
    static JBoundingBox CapsuleBox(Vector3 a, Vector3 b, float r) => new(Jx.J(Vector3.Min(a, b) - new Vector3(r)), Jx.J(Vector3.Max(a, b) + new Vector3(r)));
    /// <summary>
    /// World-aligned box around a rotated one. Matrix rows hold the box's axes, so each world
    /// extent sums the absolute values of one column times the half extents. Half extents (1, 2, 3)
    /// turned 90 degrees about Z give (2, 1, 3).
    /// </summary>
    static JBoundingBox OrientedBox(Vector3 c, Vector3 he, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        var e = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        return new JBoundingBox(Jx.J(c - e), Jx.J(c + e));
    }

    /// <summary>
    /// Only non-finite input is logged; a negative radius silently finds nothing and zero is
    /// allowed. The box queries pass radius 0 just to check their centre.
    /// </summary>
    bool OverlapInput(Vector3 a, float r, string what)
    {
        if (!MathUtil.IsFinite(a) || !float.IsFinite(r)) { engine.Log.Write(LogLevel.Error, $"{what} with non-finite input refused"); return false; }
        return r >= 0f;
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !OverlapInput(position, radius, "overlap sphere")) return 0;
        // Radius 0 is valid input, so it is raised to a tiny value to give the narrow phase a
        // shape with some size.
        var sup = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        return Overlap(ref sup, JQuaternion.Identity, Jx.J(position), SphereBox(position, radius), results, null, layerMask, q);
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!OverlapInput(position, radius, "overlap sphere")) return Array.Empty<Collider>();
        var list = new List<Collider>();
        var sup = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        Overlap(ref sup, JQuaternion.Identity, Jx.J(position), SphereBox(position, radius), null, list, layerMask, q);
        return list.ToArray();
    }

    /// <summary>
    /// One slot is enough for a yes or no answer, and the scan stops once a second overlapping
    /// collider finds the slot taken.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereNonAlloc(position, radius, oneCollider, layerMask, q) > 0;
    readonly Collider[] oneCollider = new Collider[1];

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !OverlapInput(point0, radius, "overlap capsule") || !OverlapInput(point1, radius, "overlap capsule")) return 0;
        CapsuleFrame(point0, point1, out var c, out float half, out var o);
        var sup = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-5f), half);
        return Overlap(ref sup, o, c, CapsuleBox(point0, point1, radius), results, null, layerMask, q);
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!OverlapInput(point0, radius, "overlap capsule") || !OverlapInput(point1, radius, "overlap capsule")) return Array.Empty<Collider>();
        CapsuleFrame(point0, point1, out var c, out float half, out var o);
        var sup = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-5f), half);
        var list = new List<Collider>();
        Overlap(ref sup, o, c, CapsuleBox(point0, point1, radius), null, list, layerMask, q);
        return list.ToArray();
    }

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsuleNonAlloc(point0, point1, radius, oneCollider, layerMask, q) > 0;

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !MathUtil.IsFinite(halfExtents) || !MathUtil.IsFinite(orientation) || !OverlapInput(center, 0f, "overlap box")) return 0;
        // OrientedBox builds a rotation matrix from this quaternion, and a length other than 1
        // would distort the extents. Negative half extents are made positive for both the shape
        // and its box.
        orientation = Quaternion.Normalize(orientation);
        var sup = SupportPrimitives.CreateBox(Jx.J(Vector3.Abs(halfExtents)));
        return Overlap(ref sup, Jx.J(orientation), Jx.J(center), OrientedBox(center, Vector3.Abs(halfExtents), orientation), results, null, layerMask, q);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!MathUtil.IsFinite(halfExtents) || !MathUtil.IsFinite(orientation) || !OverlapInput(center, 0f, "overlap box")) return Array.Empty<Collider>();
        orientation = Quaternion.Normalize(orientation);
        var sup = SupportPrimitives.CreateBox(Jx.J(Vector3.Abs(halfExtents)));
        var list = new List<Collider>();
        Overlap(ref sup, Jx.J(orientation), Jx.J(center), OrientedBox(center, Vector3.Abs(halfExtents), orientation), null, list, layerMask, q);
        return list.ToArray();
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => OverlapBoxNonAlloc(center, halfExtents, oneCollider, orientation, layerMask, q) > 0;

    // ---- single colliders ---------------------------------------------------------------------
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance, "ray cast")) return false;
        var o = Jx.J(origin); var d = Jx.J(direction);
        float best = maxDistance; bool any = false;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            if (!c.shapes[i].RayCast(ref o, ref d, out var n, out float lambda) || lambda > best || (lambda == 0f && IsZero(n))) continue;
            best = lambda; any = true;
            hit = new RaycastHit { Collider = c, Distance = lambda, Normal = Jx.V(n), Point = origin + direction * lambda };
        }
        return any;
    }

    /// <summary>
    /// Measures from a point to each shape and keeps the nearest surface point. A collider without
    /// shapes returns the position unchanged, as does a position inside any one of them.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var sup = SupportPrimitives.CreatePoint();
        var p = Jx.J(position); var id = JQuaternion.Identity;
        float best = float.MaxValue; var result = position;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i]; var b = s.RigidBody; var bo = b.Orientation; var bp = b.Position;
            if (!NarrowPhase.Distance(ref sup, ref s, ref id, ref bo, ref p, ref bp, out _, out var pb, out _, out float dist)) return position; // inside
            if (dist < best) { best = dist; result = Jx.V(pb); }
        }
        return result;
    }

    /// <summary>Sweeps a character capsule (internal: the controller passes its own body to skip).</summary>
    internal bool SweepController(Vector3 center, float radius, float halfLength, Vector3 direction, float distance, int layerMask, Collider self, out RaycastHit hit)
    {
        // Triggers never block a controller, and both its collider and its body are left out so
        // that it cannot hit itself. There is no CheckRay here: the caller must supply a unit
        // direction for the hit distance to be in world units.
        SetQuery(layerMask, QueryTriggerInteraction.Ignore, self, self.ownBody);
        var c = Jx.J(center); var d = Jx.J(direction); var o = JQuaternion.Identity;
        hit = default;
        if (!tree.SweepCastCapsule(radius, halfLength, ref o, ref c, ref d, distance, sweepPre, sweepPost, out var proxy, out _, out var pb, out var n, out float lambda)) return false;
        var col = OwnerOf(proxy); if (col is null) return false;
        hit = SweepHit(col, pb, n, lambda, center, direction);
        // Undoes the reversed direction SweepHit put in, so a zero normal tells the caller that
        // this was contact at the start and not a surface met on the way.
        if (IsZero(n)) hit.Normal = Vector3.Zero; // started touching: the caller depenetrates
        return true;
    }

    /// <summary>Pushes a capsule out of what it overlaps; returns the total correction.</summary>
    internal Vector3 Depenetrate(Vector3 center, float radius, float halfLength, int layerMask, Collider self, int iterations = 4)
    {
        var total = Vector3.Zero;
        for (int it = 0; it < iterations; it++)
        {
            SetQuery(layerMask, QueryTriggerInteraction.Ignore, self, self.ownBody);
            var sup = SupportPrimitives.CreateCapsule(radius, halfLength);
            var box = CapsuleBox(center - Vector3.UnitY * halfLength, center + Vector3.UnitY * halfLength, radius);
            candidates.Clear();
            tree.Query(candidates, ref box);
            bool moved = false;
            var id = JQuaternion.Identity;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (!AcceptProxy(candidates[i])) continue;
                var s = (RigidBodyShape)candidates[i];
                // The centre is read again for each candidate, so a push made for an earlier one
                // in this pass is taken into account and not applied twice.
                var b = s.RigidBody; var bo = b.Orientation; var bp = b.Position; var cp = Jx.J(center);
                if (!NarrowPhase.MprEpa(ref sup, ref s, ref id, ref bo, ref cp, ref bp, out _, out _, out var n, out float pen, 1e-6f)) continue;
                // Ignores contact too slight to matter and normals that give no direction; the
                // latter would divide by zero below. The negated comparison also drops a NaN
                // depth.
                if (!(pen > 1e-5f) || IsZero(n)) continue;
                // Moves against the normal by the depth plus a 0.001 margin, so the capsule ends
                // slightly clear and not exactly touching. A depth of 0.02 gives a push of 0.021.
                var push = -Jx.V(n) / Jx.V(n).Length() * (pen + 1e-3f);
                center += push; total += push; moved = true;
            }
            candidates.Clear();
            if (!moved) break;
        }
        return total;
    }
}
