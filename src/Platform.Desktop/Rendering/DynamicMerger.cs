using System.Numerics;
using Raylib_cs;
using PMaterial = Platform.Material;

namespace Platform.Desktop.Rendering;

/// <summary>One GPU mesh that is refilled every frame with world-space copies of small dynamic meshes sharing a material.</summary>
sealed unsafe class MergedMesh
{
    public const int Capacity = 16384;
    public Raylib_cs.Mesh Mesh;
    public int VertexCount, IndexCount;

    public MergedMesh()
    {
        var m = new Raylib_cs.Mesh { VertexCount = Capacity, TriangleCount = Capacity };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        Mesh = m;
    }

    /// <summary>Sends the filled part to the GPU (no vertex array may be bound: the index buffer is rebound).</summary>
    public void Upload()
    {
        var m = Mesh;
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexVertices], m.Vertices, VertexCount * 12, 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexTexCoords], m.TexCoords, VertexCount * 8, 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexNormals], m.Normals, VertexCount * 12, 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexColors], m.Colors, VertexCount * 4, 0);
        Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, IndexCount * 2, 0);
    }

    public void Unload() => Raylib.UnloadMesh(Mesh);
}

/// <summary>
/// Dynamic batching: small moving meshes that could not be instanced (each character limb is its own
/// mesh) are transformed to world space on the CPU and merged per material into a few buffers that
/// are refilled every frame, so hundreds of renderers cost a few draw calls instead of one each.
/// Buffers are created once and reused; nothing is allocated per frame in steady state.
/// </summary>
sealed unsafe class DynamicMerger
{
    /// <summary>Meshes above this vertex count are drawn on their own (the copy would cost more than the call).</summary>
    public const int MaxMeshVertices = 1024;

    sealed class Group
    {
        public PMaterial Material = null!;
        public readonly List<MergedMesh> Meshes = new();
        public int Used, Stamp = -1;
    }

    readonly Dictionary<PMaterial, Group> groups = new();
    readonly List<Group> active = new();
    int stamp;

    public int ActiveGroups => active.Count;

    public void Begin() { stamp++; active.Clear(); Objects = Vertices = Proxies = 0; }

    /// <summary>Meshes and vertices merged this frame.</summary>
    public int Objects { get; private set; }
    public int Vertices { get; private set; }

    public static bool Fits(Platform.Mesh m) => m.VertexCount <= MaxMeshVertices && m.Indices.Length >= 3 && m.Indices.Length <= MaxMeshVertices * 6 && m.Vertices.Length == m.VertexCount;

    /// <summary>Appends the renderer's mesh in world space to its material's buffer.</summary>
    public void Add(Platform.Mesh mesh, PMaterial mat, in Matrix4x4 world)
    {
        int n = mesh.VertexCount;
        Append(mat, world, mesh.Vertices, mesh.Normals.Length == n ? mesh.Normals : null, mesh.Colors.Length == n ? mesh.Colors : null, Vector4.One,
            mesh.Indices, n, mesh.Indices.Length - mesh.Indices.Length % 3, mesh.UVs.Length == n ? mesh.UVs : null);
    }

    void Append(PMaterial mat, in Matrix4x4 world, Vector3[] vertices, Vector3[]? normals, Vector4[]? colors, Vector4 color, int[] src, int n, int ni, Vector2[]? uvs = null)
    {
        if (!groups.TryGetValue(mat, out var g)) { g = new Group { Material = mat }; groups[mat] = g; }
        if (g.Stamp != stamp) { g.Stamp = stamp; g.Used = 0; active.Add(g); }
        Objects++; Vertices += n;
        var cur = g.Used > 0 ? g.Meshes[g.Used - 1] : null;
        if (cur == null || cur.VertexCount + n > MergedMesh.Capacity || cur.IndexCount + ni > MergedMesh.Capacity * 3)
        {
            if (g.Used == g.Meshes.Count) g.Meshes.Add(new MergedMesh());
            cur = g.Meshes[g.Used++];
            cur.VertexCount = cur.IndexCount = 0;
        }
        var m = cur.Mesh;
        int b = cur.VertexCount;
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        byte cr = ToByte(color.X), cg = ToByte(color.Y), cb = ToByte(color.Z), ca = ToByte(color.W);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(vertices[i], world);
            int k = (b + i) * 3;
            m.Vertices[k] = p.X; m.Vertices[k + 1] = p.Y; m.Vertices[k + 2] = p.Z;
            var no = normals != null ? Vector3.TransformNormal(normals[i], normalM) : Vector3.UnitY;
            float l2 = no.LengthSquared();
            no = l2 > 1e-12f ? no / MathF.Sqrt(l2) : Vector3.UnitY;
            m.Normals[k] = no.X; m.Normals[k + 1] = no.Y; m.Normals[k + 2] = no.Z;
            var uv = uvs != null ? uvs[i] : Vector2.Zero;
            m.TexCoords[(b + i) * 2] = uv.X; m.TexCoords[(b + i) * 2 + 1] = uv.Y;
            int ci = (b + i) * 4;
            if (colors != null)
            {
                var c = colors[i];
                m.Colors[ci] = ToByte(c.X); m.Colors[ci + 1] = ToByte(c.Y); m.Colors[ci + 2] = ToByte(c.Z); m.Colors[ci + 3] = ToByte(c.W);
            }
            else { m.Colors[ci] = cr; m.Colors[ci + 1] = cg; m.Colors[ci + 2] = cb; m.Colors[ci + 3] = ca; }
        }
        bool mirrored = world.GetDeterminant() < 0;
        int o = cur.IndexCount;
        for (int i = 0; i < ni; i += 3)
        {
            int a = src[i], bb = src[i + 1], c = src[i + 2];
            if ((uint)a >= (uint)n || (uint)bb >= (uint)n || (uint)c >= (uint)n) continue;
            if (mirrored) (bb, c) = (c, bb);
            m.Indices[o] = (ushort)(b + a); m.Indices[o + 1] = (ushort)(b + bb); m.Indices[o + 2] = (ushort)(b + c);
            o += 3;
        }
        cur.VertexCount = b + n;
        cur.IndexCount = o;
    }

    /// <summary>
    /// A stand-in for a mesh seen from far away: its bounding box in mesh space (24 corners, flat faces),
    /// each face in the colour the mesh shows from that side. Built once per mesh and version.
    /// </summary>
    sealed class Proxy
    {
        public int Version = int.MinValue;
        public readonly Vector3[] Positions = new Vector3[24];
        public readonly Vector3[] Normals = new Vector3[24];
        public readonly Vector4[] Colors = new Vector4[24];
    }

    static readonly int[] ProxyIndices = BuildProxyIndices();
    // weak: a stand-in lives as long as its mesh (meshes of finished missions are not unregistered)
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.Mesh, Proxy> proxies = new();

    static int[] BuildProxyIndices()
    {
        var idx = new int[36];
        for (int f = 0; f < 6; f++) { int b = f * 4, o = f * 6; idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2; idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3; }
        return idx;
    }

    Proxy ProxyOf(Platform.Mesh mesh)
    {
        if (!proxies.TryGetValue(mesh, out var p)) { p = new Proxy(); proxies.AddOrUpdate(mesh, p); }
        if (p.Version == mesh.Version) return p;
        p.Version = mesh.Version;
        var b = mesh.Bounds;
        Vector3 c = b.Center, h = b.Extents;
        int k = 0;
        // each face: outward normal n and axes u, v with Cross(u, v) = n, corners in the mesh factory's order
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            Vector3 fc = c + n * h, du = u * h, dv = v * h;
            p.Positions[k] = fc - du - dv; p.Positions[k + 1] = fc + du - dv; p.Positions[k + 2] = fc + du + dv; p.Positions[k + 3] = fc - du + dv;
            for (int i = 0; i < 4; i++) p.Normals[k + i] = n;
            k += 4;
        }
        Face(new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        // each face takes the colour a viewer sees from its side: the vertex colours of the triangles
        // turned that way, weighted by their area and how squarely they face it (the overall mean if none do)
        Span<Vector4> sum = stackalloc Vector4[7];
        Span<float> weight = stackalloc float[7];
        var vs = mesh.Vertices; var cs = mesh.Colors; var ix = mesh.Indices;
        bool hasC = cs.Length == vs.Length;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            int a = ix[i], bb = ix[i + 1], cc = ix[i + 2];
            if ((uint)a >= (uint)vs.Length || (uint)bb >= (uint)vs.Length || (uint)cc >= (uint)vs.Length) continue;
            var cross = Vector3.Cross(vs[bb] - vs[a], vs[cc] - vs[a]);
            float area = cross.Length();
            if (area < 1e-12f) continue;
            var fn = cross / area;
            var col = hasC ? (cs[a] + cs[bb] + cs[cc]) / 3f : Vector4.One;
            sum[6] += col * area; weight[6] += area;
            for (int f = 0; f < 6; f++)
            {
                float w = Vector3.Dot(fn, p.Normals[f * 4]) * area;
                if (w > 0) { sum[f] += col * w; weight[f] += w; }
            }
        }
        var mean = weight[6] > 0 ? sum[6] / weight[6] : (hasC && cs.Length > 0 ? cs[0] : Vector4.One);
        for (int f = 0; f < 6; f++)
        {
            var fc = weight[f] > 1e-9f ? sum[f] / weight[f] : mean;
            for (int i = 0; i < 4; i++) p.Colors[f * 4 + i] = fc;
        }
        return p;
    }

    /// <summary>Appends the mesh's far stand-in (<see cref="Proxy"/>) in world space to the material's buffer.</summary>
    public void AddProxy(Platform.Mesh mesh, PMaterial mat, in Matrix4x4 world)
    {
        var p = ProxyOf(mesh);
        Append(mat, world, p.Positions, p.Normals, p.Colors, Vector4.One, ProxyIndices, 24, 36);
        Proxies++;
    }

    /// <summary>Stand-ins merged this frame.</summary>
    public int Proxies { get; private set; }

    /// <summary>The filled buffers of this frame: call <paramref name="draw"/> for each (material, mesh).</summary>
    public int Count(int group) => active[group].Used;
    public PMaterial MaterialOf(int group) => active[group].Material;
    public MergedMesh MeshOf(int group, int i) => active[group].Meshes[i];

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var g in groups.Values) foreach (var m in g.Meshes) m.Unload();
        groups.Clear(); active.Clear(); proxies.Clear();
    }
}
