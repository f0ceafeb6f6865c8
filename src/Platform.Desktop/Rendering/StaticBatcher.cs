using System.Numerics;

namespace Platform.Desktop.Rendering;

/// <summary>One merged mesh of static geometry: renderers of one surface kind in one spatial cell.</summary>
sealed class StaticChunk
{
    public Platform.Mesh Mesh = new();
    public Bounds Bounds;
    /// <summary>The surface shared by the chunk (colour is baked into the vertices, so it is white here).</summary>
    public Material Material = new();
    public int LayerMask;
    /// <summary>Made of small parts only (lamps, trees, roof units, road paint): drawn only up to <see cref="StaticBatcher.DetailDistance"/>.</summary>
    public bool Detail;
    /// <summary>Members (for per-renderer visibility) and their world bounds.</summary>
    public readonly List<MeshRenderer> Members = new();
    public readonly List<Bounds> MemberBounds = new();

    /// <summary>
    /// The chunk's triangles are ordered by facing: axis-aligned faces looking +X, -X, +Y, -Y, +Z, -Z,
    /// then all others. For each facing group: its index range and the range of its faces' plane
    /// coordinate along the axis. When the camera is behind every face of a group (for +X: camera x at
    /// or below the smallest plane x), the whole group is back-facing and is not submitted at all,
    /// which saves its vertex work (culling would only drop it after the vertex shader).
    /// </summary>
    public readonly int[] GroupStart = new int[Groups], GroupCount = new int[Groups];
    public readonly float[] GroupMin = new float[Groups], GroupMax = new float[Groups];
    public const int Groups = 7;

    /// <summary>Whether any face of facing group <paramref name="g"/> can face a camera at <paramref name="cam"/>.</summary>
    public bool GroupFaces(int g, Vector3 cam)
    {
        if (GroupCount[g] == 0) return false;
        if (g == 6 || Material.DoubleSided) return true;
        float c = (g >> 1) switch { 0 => cam.X, 1 => cam.Y, _ => cam.Z };
        return (g & 1) == 0 ? c > GroupMin[g] : c < GroupMax[g];
    }
}

/// <summary>
/// Merges static mesh renderers into chunk meshes: grouped by surface (texture, lit or unlit,
/// emission, smoothness, layer) and by a square cell of <see cref="CellSize"/> world units, split below
/// 65,535 vertices (renderers wider than a cell are grouped apart). Vertex colours carry each renderer's mesh colour times its material colour, UVs
/// carry the texture scale and offset, so one draw call covers a whole chunk. Rebuilt when the set of
/// static renderers changes or one of them moves or changes its mesh. Transparent static renderers
/// are left to the dynamic path (they must be sorted).
/// </summary>
sealed class StaticBatcher
{
    /// <summary>Cell edge: 128 m measured faster than 64 m on the mission city (a third of the chunks and draw calls; culling per chunk is coarser but the per-draw cost of software GL dominates).</summary>
    public const float CellSize = 128f;
    const int MaxVertices = 65000;
    public readonly List<StaticChunk> Chunks = new();
    public readonly List<MeshRenderer> Unbatched = new();
    int builtVersion = -1;
    int[] transformVersions = Array.Empty<int>(), meshVersions = Array.Empty<int>();
    public int Rebuilds { get; private set; }

    /// <summary>Renderers no wider than this (and no taller than <see cref="DetailHeight"/>) are small details, batched apart from the rest.</summary>
    public const float DetailSize = 4f, DetailHeight = 12f;
    /// <summary>Detail chunks whose nearest point is farther than this from the camera are not drawn (the fog starts about here).</summary>
    public const float DetailDistance = 160f;

    readonly record struct Key(Texture? Texture, bool Unlit, Vector3 Emission, int Smooth, bool DoubleSided, int Layer, int CellX, int CellZ, bool Detail);

    public void Update(RenderRegistry reg, GpuResources gpu)
    {
        var list = reg.StaticRenderers;
        bool dirty = reg.StaticVersion != builtVersion || transformVersions.Length != list.Count;
        if (!dirty)
            for (int i = 0; i < list.Count; i++)
                if (list[i].Transform.Version != transformVersions[i] || (list[i].Mesh?.Version ?? -1) != meshVersions[i]) { dirty = true; break; }
        if (dirty) Rebuild(reg, gpu);
    }

    void Rebuild(RenderRegistry reg, GpuResources gpu)
    {
        Rebuilds++;
        foreach (var c in Chunks) gpu.Free(c.Mesh);
        Chunks.Clear(); Unbatched.Clear();
        var list = reg.StaticRenderers;
        builtVersion = reg.StaticVersion;
        transformVersions = new int[list.Count]; meshVersions = new int[list.Count];
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            transformVersions[i] = r.Transform.Version;
            meshVersions[i] = r.Mesh?.Version ?? -1;
            var mat = r.Material;
            if (r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            if (mat != null && mat.Blend != BlendMode.Opaque) { Unbatched.Add(r); continue; }
            var b = r.WorldBounds;
            // renderers wider than a cell (ground planes) get chunks of their own, so cell chunks keep tight bounds for culling
            bool large = b.Size.X > CellSize || b.Size.Z > CellSize;
            bool detail = !large && b.Size.X <= DetailSize && b.Size.Z <= DetailSize && b.Size.Y <= DetailHeight;
            var key = new Key(mat?.Texture, mat?.Unlit ?? false, mat?.Emission ?? Vector3.Zero, (int)MathF.Round((mat?.Smoothness ?? 0.2f) * 10), mat?.DoubleSided ?? false,
                r.GameObject.Layer, large ? int.MaxValue : (int)MathF.Floor(b.Center.X / CellSize), large ? int.MaxValue : (int)MathF.Floor(b.Center.Z / CellSize), detail);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new List<MeshRenderer>();
            g.Add(r);
        }
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var cols = new List<Vector4>(); var idx = new List<int>();
        foreach (var (key, members) in groups)
        {
            StaticChunk? chunk = null;
            foreach (var r in members)
            {
                var m = r.Mesh!;
                if (m.VertexCount > MaxVertices) { Unbatched.Add(r); continue; }
                if (chunk != null && verts.Count + m.VertexCount > MaxVertices) { Finish(chunk, verts, norms, uvs, cols, idx); chunk = null; }
                if (chunk == null)
                {
                    chunk = new StaticChunk { LayerMask = 1 << Math.Clamp(key.Layer, 0, 31), Detail = key.Detail };
                    var src = r.Material;
                    chunk.Material = new Material { Name = "static chunk", Texture = key.Texture, Unlit = key.Unlit, Emission = key.Emission, Smoothness = key.Smooth / 10f, DoubleSided = key.DoubleSided };
                    verts.Clear(); norms.Clear(); uvs.Clear(); cols.Clear(); idx.Clear();
                    chunk.Bounds = r.WorldBounds;
                }
                var mat = r.Material;
                var color = mat?.Color ?? Vector4.One;
                var uvScale = mat?.TextureScale ?? Vector2.One; var uvOff = mat?.TextureOffset ?? Vector2.Zero;
                var world = r.Transform.LocalToWorld;
                Matrix4x4.Invert(world, out var inv);
                var normalM = Matrix4x4.Transpose(inv);
                int baseIndex = verts.Count;
                bool mirrored = world.GetDeterminant() < 0;
                for (int i = 0; i < m.VertexCount; i++)
                {
                    verts.Add(Vector3.Transform(m.Vertices[i], world));
                    var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
                    var tn = Vector3.TransformNormal(n, normalM);
                    norms.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
                    var uv = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
                    uvs.Add(uv * uvScale + uvOff);
                    cols.Add(m.Colors.Length == m.VertexCount ? m.Colors[i] * color : color);
                }
                for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                {
                    int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
                    if (mirrored) (b, c) = (c, b);
                    idx.Add(baseIndex + a); idx.Add(baseIndex + b); idx.Add(baseIndex + c);
                }
                chunk.Bounds.Encapsulate(r.WorldBounds);
                chunk.Members.Add(r);
                chunk.MemberBounds.Add(r.WorldBounds);
            }
            if (chunk != null) Finish(chunk, verts, norms, uvs, cols, idx);
        }
    }

    void Finish(StaticChunk chunk, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<Vector4> c, List<int> idx)
    {
        var m = chunk.Mesh;
        m.Name = "static chunk";
        m.Vertices = v.ToArray(); m.Normals = n.ToArray(); m.UVs = uv.ToArray(); m.Colors = c.ToArray(); m.Indices = SortByFacing(chunk, v, idx);
        m.IsStatic = true;
        m.MarkChanged();
        Chunks.Add(chunk);
        v.Clear(); n.Clear(); uv.Clear(); c.Clear(); idx.Clear();
    }

    /// <summary>Orders the triangles by facing group (see <see cref="StaticChunk.GroupStart"/>); the outward normal of a triangle (a, b, c) is Cross(b - a, c - a).</summary>
    static int[] SortByFacing(StaticChunk chunk, List<Vector3> v, List<int> idx)
    {
        int tris = idx.Count / 3;
        var group = new byte[tris];
        var count = new int[StaticChunk.Groups];
        for (int g = 0; g < StaticChunk.Groups; g++) { chunk.GroupMin[g] = float.MaxValue; chunk.GroupMax[g] = float.MinValue; }
        for (int t = 0; t < tris; t++)
        {
            var a = v[idx[t * 3]];
            var nn = Vector3.Cross(v[idx[t * 3 + 1]] - a, v[idx[t * 3 + 2]] - a);
            float len = nn.Length();
            int g = 6;
            if (len > 1e-12f)
            {
                nn /= len;
                const float axis = 0.9999f;
                if (nn.X > axis) g = 0; else if (nn.X < -axis) g = 1;
                else if (nn.Y > axis) g = 2; else if (nn.Y < -axis) g = 3;
                else if (nn.Z > axis) g = 4; else if (nn.Z < -axis) g = 5;
            }
            if (g < 6)
            {
                // the plane coordinate: the smallest and largest of the three corners (faces are not exactly flat in float)
                int ax = g >> 1;
                for (int k = 0; k < 3; k++)
                {
                    var p = v[idx[t * 3 + k]];
                    float q = ax == 0 ? p.X : ax == 1 ? p.Y : p.Z;
                    if (q < chunk.GroupMin[g]) chunk.GroupMin[g] = q;
                    if (q > chunk.GroupMax[g]) chunk.GroupMax[g] = q;
                }
            }
            group[t] = (byte)g;
            count[g]++;
        }
        int start = 0;
        for (int g = 0; g < StaticChunk.Groups; g++) { chunk.GroupStart[g] = start * 3; chunk.GroupCount[g] = count[g] * 3; start += count[g]; }
        var fill = new int[StaticChunk.Groups];
        for (int g = 0; g < StaticChunk.Groups; g++) fill[g] = chunk.GroupStart[g];
        var result = new int[idx.Count];
        for (int t = 0; t < tris; t++)
        {
            int at = fill[group[t]];
            result[at] = idx[t * 3]; result[at + 1] = idx[t * 3 + 1]; result[at + 2] = idx[t * 3 + 2];
            fill[group[t]] = at + 3;
        }
        return result;
    }
}
