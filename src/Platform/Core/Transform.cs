using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// Conventions: Y is up, +Z is forward, +X is right (left-handed, angles in degrees);
/// a positive rotation about X pitches the forward axis down, about Y turns it to the right.
/// Euler angles apply Z, then X, then Y.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // cached world pose; recomputed lazily when this or an ancestor changed
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;
    /// <summary>
    /// Bumped whenever the world pose changes; renderers and colliders compare it to skip work. Reading it brings the
    /// cached world pose up to date (this transform and its parents), so the next change of this transform or of any
    /// parent bumps it again: what a reader compares never depends on who else read a pose in between.
    /// </summary>
    public int Version { get { Refresh(); return version; } }
    int version;

    internal Transform(GameObject go) { Attach(go); }
    /// <summary>Transforms are created with their object; this constructor exists for reflection only.</summary>
    public Transform() { }

    public Transform? Parent { get => parent; set => SetParent(value, true); }
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this || ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under its own child");
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        var oldScene = GameObject.Scene;
        parent?.children.Remove(this);
        if (parent == null) Engine.Scenes.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Engine.Scenes.AddRoot(GameObject, oldScene);
        if (worldPositionStays)
        {
            MarkDirty();
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Lifecycle.OnHierarchyActiveChanged(GameObject, nowActive);
    }

    /// <summary>First parenting of a freshly made transform (no previous parent, no pose to keep, no life-cycle change: building only).</summary>
    internal void AttachUnder(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : Engine.Scenes.RootIndex(GameObject);
    public void SetSiblingIndex(int index)
    {
        if (parent == null) { Engine.Scenes.SetRootIndex(GameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].GameObject.Name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.parent) if (t == other) return true; return false; }

    /// <summary>"Root/Child/Leaf" path used in error messages and scene files.</summary>
    public string Path => parent == null ? GameObject.Name : parent.Path + "/" + GameObject.Name;

    // ---- local pose -------------------------------------------------------------
    public Vector3 LocalPosition { get => localPosition; set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite position refused on '{Path}'"); return; } localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); if (!MathUtil.IsFinite(localRotation)) localRotation = Quaternion.Identity; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    // ---- world pose -------------------------------------------------------------
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Row-vector matrix (System.Numerics convention): v_world = v_local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var m); return m; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up) { var d = worldPoint - Position; if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, up); }
    public void LookAt(Transform target) => LookAt(target.Position);
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        LocalRotation = worldSpace ? (parent == null ? q * localRotation : Quaternion.Inverse(parent.Rotation) * q * Rotation) : localRotation * q;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    void MarkDirty()
    {
        // an already dirty transform has dirty children (they were marked when it became dirty, and a child is only
        // cleaned together with its parents), so only its own number moves
        if (dirty) { version++; return; }
        dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null) { localToWorld = local; worldRotation = localRotation; }
        else { localToWorld = local * parent.LocalToWorld; worldRotation = Quaternion.Normalize(parent.Rotation * localRotation); }
        worldPosition = localToWorld.Translation;
        dirty = false;
    }
}
