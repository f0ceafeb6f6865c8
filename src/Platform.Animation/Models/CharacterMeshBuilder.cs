using System.Numerics;

namespace Platform;

/// <summary>
/// Builds flat-shaded low-poly meshes with vertex colours from a few primitives (boxes, tapered prisms,
/// ellipsoids, rings). Every triangle is wound so that cross(b − a, c − a) points out of its primitive,
/// the engine's mesh convention. Each primitive may be placed with a row-vector matrix.
/// </summary>
public sealed class CharacterMeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector4> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => verts.Count;
    public bool IsEmpty => verts.Count == 0;

    void Tri(Vector3 a, Vector3 b, Vector3 c, Vector4 color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color, Vector3 center)
    {
        var mid = (a + b + c + d) * 0.25f;
        Tri(a, b, c, color, mid - center);
        Tri(a, c, d, color, mid - center);
    }

    static Vector3 P(Vector3 v, in Matrix4x4? m) => m.HasValue ? Vector3.Transform(v, m.Value) : v;

    /// <summary>An axis-aligned box (before <paramref name="m"/>).</summary>
    public CharacterMeshBuilder Box(Vector3 center, Vector3 size, Vector4 color, Matrix4x4? m = null)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = P(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        var ctr = P(center, m);
        Quad(c[0], c[1], c[3], c[2], color, ctr); // back  (−z)
        Quad(c[4], c[5], c[7], c[6], color, ctr); // front (+z)
        Quad(c[0], c[1], c[5], c[4], color, ctr); // bottom
        Quad(c[2], c[3], c[7], c[6], color, ctr); // top
        Quad(c[0], c[2], c[6], c[4], color, ctr); // left
        Quad(c[1], c[3], c[7], c[5], color, ctr); // right
        return this;
    }

    /// <summary>
    /// A tapered prism between two elliptical rings (radii x and z) centred at <paramref name="a"/> and <paramref name="b"/>
    /// (the rings lie in horizontal planes before <paramref name="m"/>). Few segments give the faceted look.
    /// </summary>
    public CharacterMeshBuilder Prism(Vector3 a, Vector2 ra, Vector3 b, Vector2 rb, Vector4 color, int segments = 6,
        bool capA = true, bool capB = true, Matrix4x4? m = null, float phase = 0.5f)
    {
        segments = Math.Max(3, segments);
        var ringA = new Vector3[segments]; var ringB = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = (i + phase) / segments * MathF.Tau;
            float cs = MathF.Cos(t), sn = MathF.Sin(t);
            ringA[i] = P(a + new Vector3(ra.X * cs, 0, ra.Y * sn), m);
            ringB[i] = P(b + new Vector3(rb.X * cs, 0, rb.Y * sn), m);
        }
        var pa = P(a, m); var pb = P(b, m);
        var axis = pb - pa;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var mid = (ringA[i] + ringA[j] + ringB[i] + ringB[j]) * 0.25f;
            var onAxis = pa + axis * (axis.LengthSquared() > 1e-12f ? Vector3.Dot(mid - pa, axis) / axis.LengthSquared() : 0.5f);
            var outDir = mid - onAxis;
            Tri(ringA[i], ringA[j], ringB[j], color, outDir);
            Tri(ringA[i], ringB[j], ringB[i], color, outDir);
            if (capA) Tri(pa, ringA[i], ringA[j], color, -axis);
            if (capB) Tri(pb, ringB[i], ringB[j], color, axis);
        }
        return this;
    }

    /// <summary>A faceted ellipsoid.</summary>
    public CharacterMeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Vector4 color, int around = 8, int rings = 6, Matrix4x4? m = null)
    {
        var ctr = P(center, m);
        Vector3 At(int u, int v)
        {
            float th = u / (float)around * MathF.Tau, ph = v / (float)rings * MathF.PI;
            var d = new Vector3(MathF.Sin(ph) * MathF.Cos(th), MathF.Cos(ph), MathF.Sin(ph) * MathF.Sin(th));
            return P(center + d * radii, m);
        }
        for (int v = 0; v < rings; v++)
            for (int u = 0; u < around; u++)
            {
                var p00 = At(u, v); var p10 = At(u + 1, v); var p01 = At(u, v + 1); var p11 = At(u + 1, v + 1);
                var mid = (p00 + p10 + p01 + p11) * 0.25f;
                if (v > 0) Tri(p00, p10, p11, color, mid - ctr);
                if (v < rings - 1) Tri(p00, p11, p01, color, mid - ctr);
            }
        return this;
    }

    /// <summary>A ring (torus with square-ish section) in the XY plane, facing ±Z.</summary>
    public CharacterMeshBuilder Ring(Vector3 center, float radius, float thickness, Vector4 color, int segments = 16, Matrix4x4? m = null)
    {
        int sides = 4;
        Vector3 At(int i, int k)
        {
            float t = i / (float)segments * MathF.Tau, s = (k + 0.5f) / sides * MathF.Tau;
            float r = radius + thickness * MathF.Cos(s);
            return P(center + new Vector3(r * MathF.Cos(t), r * MathF.Sin(t), thickness * MathF.Sin(s)), m);
        }
        Vector3 Core(int i) { float t = i / (float)segments * MathF.Tau; return P(center + new Vector3(radius * MathF.Cos(t), radius * MathF.Sin(t), 0), m); }
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < sides; k++)
            {
                var a = At(i, k); var b = At(i + 1, k); var c = At(i + 1, k + 1); var d = At(i, k + 1);
                var core = (Core(i) + Core(i + 1)) * 0.5f;
                var mid = (a + b + c + d) * 0.25f;
                Tri(a, b, c, color, mid - core); Tri(a, c, d, color, mid - core);
            }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name, Vertices = verts.ToArray(), Normals = normals.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray(),
            UVs = new Vector2[verts.Count],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Rotation about X, Y or Z (degrees) followed by a translation, as a placement matrix.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 eulerDegrees)
        => Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);
}
