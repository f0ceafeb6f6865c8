/*
 * Lets code query and configure physics without holding a world reference. Each call looks up the
 * world of the current engine again and passes its arguments on, so no state lives here and
 * results are whatever that world returns. The members fall into settings, casts along a direction
 * or segment, and tests of a fixed volume. What the forwarding adds is the default arguments, and
 * these differ between the groups: casts and checks start from DefaultRaycastLayers, overlaps from
 * AllLayers.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Static access to the physics world of the engine running on this thread (<see cref="Engine.Current"/>):
/// gravity, the layer collision matrix and every query. Each call forwards to <see cref="PhysicsWorld"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with bit 2 set (value 4), not the layer index 2. Combine it with other masks by bit
    /// operations: ~IgnoreRaycastLayer selects every bit except this one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Being constants, these two are copied into calling assemblies at compile time, also where
    /// they serve as default arguments. After changing them in PhysicsWorld, rebuild the callers
    /// too.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;

    /// <summary>
    /// Resolved on each access and never cached, so a change of Engine.Current takes effect with
    /// the next call. Keep the returned world in a local when several calls must reach the same
    /// one.
    /// </summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Engine.Current);

    /// <summary>
    /// Setting this changes only the current engine's world. CharacterController.SimpleMove reads
    /// the Y component at each call, so a registered controller falls at the new rate from its next
    /// SimpleMove.
    /// </summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>
    /// One setting per world, not per call. The q argument of a query is the per-call choice, and
    /// it defaults to UseGlobal.
    /// </summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>
    /// With ignore left out the call turns ignoring on; pass false to let the two layers collide
    /// again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
    /// <summary>
    /// Works on one pair of colliders, where IgnoreLayerCollision works on whole layers. Here too,
    /// leaving out the last argument means ignore.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// The third positional argument is the distance, and an int converts to float silently:
    /// Raycast(o, d, 4) means a length of 4, not layer mask 4. Name layerMask when leaving out
    /// maxDistance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, q);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, q);
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, q);
    /// <summary>
    /// The ray is unpacked here because the world's method takes origin and direction separately.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, q);
    /// <summary>
    /// The caller supplies and owns the results array, so one buffer can serve many calls, where
    /// RaycastAll returns an array. The world's int result is passed back unchanged.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, q);
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, q);
    /// <summary>
    /// The second argument is an end point, not a direction, and it also bounds the length. There
    /// is no maxDistance, so the mask directly follows hit.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Linecast(start, end, out hit, layerMask, q);
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Linecast(start, end, out _, layerMask, q);

    /// <summary>
    /// The radius stands before the direction, and a float after hit is the distance. Swapping the
    /// two still compiles.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, q);
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.SphereCast(ray, radius, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, q);
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, q);
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, q);
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, q);
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CapsuleCastNonAlloc(point1, point2, radius, direction, results, maxDistance, layerMask, q);
    /// <summary>
    /// The orientation is required and stands before maxDistance: Quaternion.Identity is not a
    /// compile-time constant, so it cannot be a default argument, and default(Quaternion) is all
    /// zeros, which is no rotation.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, q);

    /// <summary>
    /// Starts from AllLayers, unlike CheckSphere, so the two can disagree about the same sphere
    /// when the mask is left out. Pass the same layerMask to both when their answers must match.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(position, radius, layerMask, q);
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphereNonAlloc(position, radius, results, layerMask, q);
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapCapsule(point0, point1, radius, layerMask, q);
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapCapsuleNonAlloc(point0, point1, radius, results, layerMask, q);
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapBox(center, halfExtents, orientation, layerMask, q);
    /// <summary>
    /// Shorthand for an axis-aligned box. It fills in the identity rotation and leaves mask and
    /// trigger handling at the world's own defaults, not at those declared in this class.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => World.OverlapBox(center, halfExtents, Quaternion.Identity);
    /// <summary>
    /// The results array comes before the orientation here, while OverlapBox takes the orientation
    /// third.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, q);
    /// <summary>
    /// Answers only yes or no; use OverlapSphere when the colliders themselves are needed.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CheckSphere(position, radius, layerMask, q);
    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CheckCapsule(point0, point1, radius, layerMask, q);
    /// <summary>
    /// Has no overload without orientation, so pass Quaternion.Identity for an unrotated box.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.CheckBox(center, halfExtents, orientation, layerMask, q);
}
