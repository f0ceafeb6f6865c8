using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// Base of every collision shape on a scene object. A collider without a <see cref="Rigidbody"/> on its
/// object or a parent is static: it follows its transform (moving it moves the body) but is never pushed.
/// A collider under a rigid body becomes part of that body (compound bodies).
/// Trigger colliders are not solid: they report <see cref="ITriggerHandler"/> enter/stay/exit instead.
/// Pairs where neither side has a rigid body or character controller report nothing (static against static).
/// Shape parameters may change at run time; the shape is rebuilt at once.
/// </summary>
public abstract class Collider : Component
{
    // [SerializeField] here and on the shape sizes below: scene files store them (the writer stores fields)
    [SerializeField] bool isTrigger;
    [SerializeField] Vector3 center;
    public float Friction = 0.5f;
    public float Bounciness;

    // owned by PhysicsWorld
    internal PhysicsWorld? world;
    internal JBody? body;          // the body our shapes live on (own static/kinematic body or the rigid body's)
    internal JBody? ownBody;       // our own body when not under a rigid body
    internal Rigidbody? attachedRigidbody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int syncedVersion = int.MinValue;
    internal Vector3 syncedScale;
    internal Vector3 relPos;              // pose relative to the attached rigid body
    internal Quaternion relRot = Quaternion.Identity;
    internal Vector3 chainPos;            // the same pose composed from the local poses between us and the body
    internal Quaternion chainRot = Quaternion.Identity;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Changed(); } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite collider centre refused on '{SafePath}'"); return; } center = value; Changed(); } }
    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attachedRigidbody;
    public bool IsRegistered => world != null;

    /// <summary>World-space bounds of the collider's shapes (empty bounds at the object when not registered).</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0) return new Bounds(GameObject.Transform.Position, Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            var min = Jx.V(b.Min); var max = Jx.V(b.Max);
            for (int i = 1; i < shapes.Count; i++) { var o = shapes[i].WorldBoundingBox; min = Vector3.Min(min, Jx.V(o.Min)); max = Vector3.Max(max, Jx.V(o.Max)); }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal string SafePath { get { try { return Transform.Path; } catch { return "?"; } } }

    protected void Changed() { if (world != null) world.RebuildShapes(this); }

    protected override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);
    protected override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Creates the shapes in the collider's own frame: <paramref name="pose"/> maps collider space
    /// (unscaled, the object's rotation removed) into the body's space; <paramref name="scale"/> is the object's lossy scale.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 posePosition, Quaternion poseRotation, bool forRigidbody);

    /// <summary>Wraps a core shape centred at the origin into the body frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape core, Vector3 offset, Quaternion rotation)
    {
        bool rot = MathF.Abs(rotation.W) < 0.999999f;
        if (!rot && offset.LengthSquared() < 1e-12f) return core;
        var m = JMatrix.CreateFromQuaternion(Jx.J(rotation));
        return new TransformedShape(core, Jx.J(offset), m);
    }

    internal static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (world == null) return false;
        return world.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position) => world == null ? position : world.ClosestPoint(this, position);
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite box size refused on '{SafePath}'"); return; } size = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 s, Vector3 p, Quaternion r, bool forRb)
    {
        var core = new BoxShape(Abs(size.X * s.X), Abs(size.Y * s.Y), Abs(size.Z * s.Z));
        into.Add(Place(core, p + Vector3.Transform(Center * s, r), r));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] float radius = 0.5f;
    public float Radius { get => radius; set { if (!float.IsFinite(value) || value < 0) { Log.Error($"sphere radius {value} refused on '{SafePath}'"); return; } radius = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 s, Vector3 p, Quaternion r, bool forRb)
    {
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        into.Add(Place(new SphereShape(Abs(radius * k)), p + Vector3.Transform(Center * s, r), r));
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> end to end (including the caps), <see cref="Radius"/>, lying along
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z) of the object. All three may change at run time
/// (a character lying down at death turns its capsule to the z axis).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] float radius = 0.5f, height = 2f;
    [SerializeField] int direction = 1;
    public float Radius { get => radius; set { if (!float.IsFinite(value) || value < 0) { Log.Error($"capsule radius {value} refused on '{SafePath}'"); return; } radius = value; Changed(); } }
    public float Height { get => height; set { if (!float.IsFinite(value) || value < 0) { Log.Error($"capsule height {value} refused on '{SafePath}'"); return; } height = value; Changed(); } }
    /// <summary>0 = x, 1 = y, 2 = z axis of the object.</summary>
    public int Direction { get => direction; set { if (value is < 0 or > 2) { Log.Error($"capsule direction {value} refused on '{SafePath}' (0, 1 or 2)"); return; } direction = value; Changed(); } }

    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 s, Vector3 p, Quaternion r, bool forRb)
    {
        float along = direction switch { 0 => MathF.Abs(s.X), 2 => MathF.Abs(s.Z), _ => MathF.Abs(s.Y) };
        float across = direction switch { 0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)), 2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) };
        float rr = Abs(radius * across);
        float len = MathF.Max(0f, height * along - 2f * rr);
        RigidBodyShape core = len > 1e-4f ? new CapsuleShape(rr, len) : new SphereShape(rr);
        into.Add(Place(core, p + Vector3.Transform(Center * s, r), r * AxisRotation(direction)));
    }
}

/// <summary>
/// A collider made from a <see cref="Mesh"/>. Concave meshes are static only (a rigid body above one is
/// ignored for it, with a warning); <see cref="Convex"/> uses the mesh's points as a convex hull and may
/// belong to a rigid body. Triangles are solid from their counter-clockwise front side.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    bool convex;
    public Mesh? Mesh { get => mesh; set { mesh = value; Changed(); } }
    public bool Convex { get => convex; set { convex = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 s, Vector3 p, Quaternion r, bool forRb)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return;
        var verts = mesh.Vertices;
        if (convex)
        {
            var pts = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) pts[i] = Jx.J(p + Vector3.Transform(verts[i] * s, r));
            try { into.Add(new PointCloudShape(pts)); }
            catch (Exception e) { Log.Error($"convex mesh collider '{SafePath}' could not be built: {e.Message}"); }
            return;
        }
        if (forRb) Log.Warning($"mesh collider '{SafePath}' is concave and stays static; set Convex to move it with its rigid body");
        int tris = mesh.Indices.Length / 3;
        if (tris == 0) return;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = Jx.J(p + Vector3.Transform(verts[i] * s, r));
        try
        {
            // Jitter's solid side is the one (b - a) x (c - a) points to, the side the mesh's normals are
            // computed for; when the mesh carries normals, each triangle is turned to agree with them
            var idx = new int[tris * 3];
            var nrm = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
            for (int t = 0; t < tris; t++)
            {
                int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
                if (nrm != null && Vector3.Dot(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]), nrm[a] + nrm[b] + nrm[c]) < 0) (b, c) = (c, b);
                idx[t * 3] = a; idx[t * 3 + 1] = b; idx[t * 3 + 2] = c;
            }
            var tm = new TriangleMesh(jv, idx, true);
            foreach (var shape in TriangleShape.CreateAllShapes(tm)) into.Add(shape);
        }
        catch (Exception e) { Log.Error($"mesh collider '{SafePath}' could not be built: {e.Message}"); }
    }
}
