/*
 * Builds meshes by collecting vertices and triangle indices in a Builder, whose Build copies them
 * into a Mesh and has its bounds computed. Vertices must be added before the triangles that name
 * them, since Tri and TriAuto read positions, and TriAuto also normals, to choose the corner
 * order. Sphere and Capsule lay out rings that Grid joins; Cylinder and Cone share Frustum, which
 * closes its ends with Cap. Custom and Tinted bypass the Builder and reuse arrays they are given.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Procedural meshes (plain arrays, usable without a window). All are centred on the origin with
/// outward normals, UVs and front faces as <see cref="Mesh"/> describes. Sizes are full extents.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box with separate faces (24 vertices) so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        // Six faces of 4 vertices and 6 indices; these numbers only pre-size the lists.
        var b = new Builder(24, 36);
        // each face: normal, and two axes u, v with u x v = normal (so corners run the right way)
        Face(b, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        Face(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>
    /// The axes are unit vectors, so multiplying by h picks the matching half size. For size (2, 4,
    /// 6) and n = (1, 0, 0), h is (1, 2, 3), c is (1, 0, 0), and u = (0, 0, -1) gives du = (0, 0,
    /// -3).
    /// </summary>
    static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        // the corners p = n*h + (±u)*h + (±v)*h, ordered so Cross(b-a, c-a) = n
        var c = n * h; var du = u * h; var dv = v * h;
        // Taken before the corners are added, so it is the index of the first one.
        int i = b.V;
        b.Add(c - du - dv, n, new Vector2(0, 1));
        b.Add(c + du - dv, n, new Vector2(1, 1));
        b.Add(c + du + dv, n, new Vector2(1, 0));
        b.Add(c - du + dv, n, new Vector2(0, 0));
        b.Tri(i, i + 1, i + 2, n); b.Tri(i, i + 2, i + 3, n);
    }

    /// <summary>A flat rectangle in the XZ plane facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, string name = "Plane")
    {
        int n = Math.Max(1, subdivisions);
        var b = new Builder((n + 1) * (n + 1), n * n * 6);
        // One more vertex than cells per side. UVs advance by 1 per 10 units, so a width of 25
        // ends at U = 2.5 whatever the subdivision.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.Add(new Vector3((x / (float)n - 0.5f) * width, 0, (z / (float)n - 0.5f) * depth), Vector3.UnitY, new Vector2(x / (float)n * width / 10f * n / n, z / (float)n * depth / 10f));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // The next row starts n + 1 vertices later. With n = 2, the cell at z = 1, x = 0
                // has corners 3, 4, 6 and 7.
                int i = z * (n + 1) + x;
                b.Tri(i, i + n + 1, i + 1, Vector3.UnitY); b.Tri(i + 1, i + n + 1, i + n + 2, Vector3.UnitY);
            }
        return b.Build(name);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        // Each ring holds segments + 1 vertices: the last repeats the first one's position but
        // needs U = 1 instead of 0, or the texture would run backwards across the seam.
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                // This unit direction serves as the normal and, scaled by the radius, as the
                // position. At the poles a whole ring collapses to one point, which leaves
                // zero-area triangles for TriAuto to handle.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build(name);
    }

    /// <summary>Quads between consecutive rings of a lathe (rings from top to bottom), oriented outward.</summary>
    static void Grid(Builder b, int start, int segments, int rings)
    {
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Expects rings + 1 rings of segments + 1 vertices each, stored from start. Vertex
                // c lies directly below a: with 24 segments, a = 0 pairs with c = 25.
                int a = start + r * (segments + 1) + s, c = a + segments + 1;
                b.TriAuto(a, a + 1, c); b.TriAuto(a + 1, c + 1, c);
            }
    }

    /// <summary>A capsule along Y: total height includes both hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments); capRings = Math.Max(2, capRings);
        // Half the length of the straight wall. A height below twice the radius gives 0, so the
        // shape becomes a sphere and ends up taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            // rings 0..capRings: top cap; capRings+1..: bottom cap
            bool top = r <= capRings;
            // The equator occurs twice, and the strip between the two copies is the straight wall.
            // With capRings = 8, ring 8 is at 90 degrees on +half, ring 9 at 90 degrees on -half,
            // and ring 17 reaches 180 degrees.
            float phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius + new Vector3(0, yOff, 0), n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build(name);
    }

    /// <summary>A cylinder along Y with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
        => Frustum(radius, radius, height, segments, name);

    /// <summary>A cone along Y, tip up.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone")
        => Frustum(radius, 0.0001f, height, segments, name);

    /// <summary>
    /// r0 is the bottom radius and r1 the top one. Cone passes a top radius of 0.0001, which is
    /// under Cap's limit, so its tip gets no cap.
    /// </summary>
    static Mesh Frustum(float r0, float r1, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2 + 2, segments * 12);
        // Upward tilt that makes the normals perpendicular to the wall: 0 for a cylinder, 0.5 for
        // a cone of radius 0.5 and height 1. The lower limit avoids dividing by zero height.
        float slope = (r0 - r1) / MathF.Max(1e-6f, height);
        int side = b.V;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            b.Add(d * r1 + new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 0));
            b.Add(d * r0 + new Vector3(0, -h, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices alternate top and bottom, so a and a + 1 form one edge of the quad, a
            // + 2 and a + 3 the next.
            int a = side + s * 2;
            b.TriAuto(a, a + 2, a + 1); b.TriAuto(a + 2, a + 3, a + 1);
        }
        // Caps add their own rim vertices with flat normals; sharing the wall's would shade the
        // edge as if it were round.
        Cap(b, r1, h, Vector3.UnitY, segments);
        Cap(b, r0, -h, -Vector3.UnitY, segments);
        return b.Build(name);
    }

    static void Cap(Builder b, float r, float y, Vector3 n, int segments)
    {
        if (r < 0.001f) return;
        int center = b.V;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        // A fan round the centre. The rim's last vertex repeats its first, so the final triangle
        // needs no wrap-around.
        for (int s = 0; s < segments; s++) b.Tri(center, center + 1 + s, center + 2 + s, n);
    }

    /// <summary>A mesh from arrays (normals computed when missing). Indices refer to the vertices.</summary>
    public static Mesh Custom(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Vector4[]? colors = null, string name = "Custom")
    {
        // The unsigned comparison also catches negative indices. This check must precede
        // RecalculateNormals, which reads vertices through them.
        foreach (var i in indices) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} out of range of {vertices.Length} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        // The mesh keeps the caller's arrays rather than copies, so later edits to them show in
        // the mesh and need MarkChanged.
        var m = new Mesh { Name = name, Vertices = vertices, Indices = indices, UVs = uvs ?? new Vector2[vertices.Length], Colors = colors ?? Array.Empty<Vector4>() };
        if (normals != null && normals.Length == vertices.Length) m.Normals = normals; else m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }

    /// <summary>Copies a mesh with every vertex coloured (for batching many colours into one draw).</summary>
    public static Mesh Tinted(Mesh source, Vector4 color)
    {
        // Geometry arrays are shared with the source, so editing them in place affects both
        // meshes; only the colours are new.
        var m = new Mesh { Name = source.Name, Vertices = source.Vertices, Normals = source.Normals, UVs = source.UVs, Indices = source.Indices, Colors = new Vector4[source.VertexCount] };
        // Existing colours are multiplied by the tint only when there is one per vertex; otherwise
        // the tint is used alone.
        for (int i = 0; i < m.Colors.Length; i++) m.Colors[i] = source.Colors.Length == m.Colors.Length ? source.Colors[i] * color : color;
        m.MarkChanged();
        return m;
    }

    sealed class Builder
    {
        /// <summary>
        /// The three vertex lists grow together in Add, so one index addresses position, normal and
        /// UV.
        /// </summary>
        readonly List<Vector3> v, n; readonly List<Vector2> uv; readonly List<int> idx;
        public Builder(int vc, int ic) { v = new(vc); n = new(vc); uv = new(vc); idx = new(ic); }
        public int V => v.Count;
        public void Add(Vector3 p, Vector3 normal, Vector2 t) { v.Add(p); n.Add(normal); uv.Add(t); }
        /// <summary>Adds a triangle, swapping two corners when needed so its face normal agrees with <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // Exchanging b and c reverses the face normal. A dot product of exactly 0 keeps the
            // given order.
            if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        /// <summary>Orients by the vertex normals (smooth surfaces).</summary>
        public void TriAuto(int a, int b, int c)
        {
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // A triangle this thin has no dependable normal to compare, so it is added in the
            // given order; this happens at sphere and capsule poles.
            if (fn.LengthSquared() < 1e-14f) { idx.Add(a); idx.Add(b); idx.Add(c); return; }
            Tri(a, b, c, n[a] + n[b] + n[c]);
        }
        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
            m.MarkChanged();
            return m;
        }
    }
}
