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
    /// <summary>Members (for per-renderer visibility) and their world bounds.</summary>
    public readonly List<MeshRenderer> Members = new();
    public readonly List<Bounds> MemberBounds = new();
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
    public const float CellSize = 64f;
    const int MaxVertices = 65000;
    public readonly List<StaticChunk> Chunks = new();
    public readonly List<MeshRenderer> Unbatched = new();
    int builtVersion = -1;
    int[] transformVersions = Array.Empty<int>(), meshVersions = Array.Empty<int>();
    public int Rebuilds { get; private set; }

    readonly record struct Key(Texture? Texture, bool Unlit, Vector3 Emission, int Smooth, bool DoubleSided, int Layer, int CellX, int CellZ);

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
            var key = new Key(mat?.Texture, mat?.Unlit ?? false, mat?.Emission ?? Vector3.Zero, (int)MathF.Round((mat?.Smoothness ?? 0.2f) * 10), mat?.DoubleSided ?? false,
                r.GameObject.Layer, large ? int.MaxValue : (int)MathF.Floor(b.Center.X / CellSize), large ? int.MaxValue : (int)MathF.Floor(b.Center.Z / CellSize));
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
                    chunk = new StaticChunk { LayerMask = 1 << Math.Clamp(key.Layer, 0, 31) };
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
        m.Vertices = v.ToArray(); m.Normals = n.ToArray(); m.UVs = uv.ToArray(); m.Colors = c.ToArray(); m.Indices = idx.ToArray();
        m.IsStatic = true;
        m.MarkChanged();
        Chunks.Add(chunk);
        v.Clear(); n.Clear(); uv.Clear(); c.Clear(); idx.Clear();
    }
}
