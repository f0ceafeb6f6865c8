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

    public void Begin() { stamp++; active.Clear(); Objects = Vertices = 0; }

    /// <summary>Meshes and vertices merged this frame.</summary>
    public int Objects { get; private set; }
    public int Vertices { get; private set; }

    public static bool Fits(Platform.Mesh m) => m.VertexCount <= MaxMeshVertices && m.Indices.Length >= 3 && m.Indices.Length <= MaxMeshVertices * 6 && m.Vertices.Length == m.VertexCount;

    /// <summary>Appends the renderer's mesh in world space to its material's buffer.</summary>
    public void Add(Platform.Mesh mesh, PMaterial mat, in Matrix4x4 world)
    {
        if (!groups.TryGetValue(mat, out var g)) { g = new Group { Material = mat }; groups[mat] = g; }
        if (g.Stamp != stamp) { g.Stamp = stamp; g.Used = 0; active.Add(g); }
        int n = mesh.VertexCount, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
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
        bool hasN = mesh.Normals.Length == n, hasUv = mesh.UVs.Length == n, hasC = mesh.Colors.Length == n;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], world);
            int k = (b + i) * 3;
            m.Vertices[k] = p.X; m.Vertices[k + 1] = p.Y; m.Vertices[k + 2] = p.Z;
            var no = hasN ? Vector3.TransformNormal(mesh.Normals[i], normalM) : Vector3.UnitY;
            float l2 = no.LengthSquared();
            no = l2 > 1e-12f ? no / MathF.Sqrt(l2) : Vector3.UnitY;
            m.Normals[k] = no.X; m.Normals[k + 1] = no.Y; m.Normals[k + 2] = no.Z;
            var uv = hasUv ? mesh.UVs[i] : Vector2.Zero;
            m.TexCoords[(b + i) * 2] = uv.X; m.TexCoords[(b + i) * 2 + 1] = uv.Y;
            var c = hasC ? mesh.Colors[i] : Vector4.One;
            int ci = (b + i) * 4;
            m.Colors[ci] = ToByte(c.X); m.Colors[ci + 1] = ToByte(c.Y); m.Colors[ci + 2] = ToByte(c.Z); m.Colors[ci + 3] = ToByte(c.W);
        }
        bool mirrored = world.GetDeterminant() < 0;
        var src = mesh.Indices;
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

    /// <summary>The filled buffers of this frame: call <paramref name="draw"/> for each (material, mesh).</summary>
    public int Count(int group) => active[group].Used;
    public PMaterial MaterialOf(int group) => active[group].Material;
    public MergedMesh MeshOf(int group, int i) => active[group].Meshes[i];

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var g in groups.Values) foreach (var m in g.Meshes) m.Unload();
        groups.Clear(); active.Clear();
    }
}
