/*
 * Keeps GPU copies of meshes and textures in step with their CPU data. Each source object carries
 * its GPU record in DeviceHandle, and both Get methods compare the record's version with the
 * source's, so an upload happens only on first use or after a change. The two lists hold the same
 * records, which lets Dispose free them without reaching the source objects. Calls need a live
 * graphics context, from the constructor through to Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>A mesh on the GPU (and, on demand, a second copy for instanced drawing).</summary>
sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public Raylib_cs.Mesh Instanced;
    public bool HasInstanced;
    public int Version = -1;
    /// <summary>
    /// False after a refused upload too. The version is recorded regardless, so Get returns null
    /// without retrying until the source version changes.
    /// </summary>
    public bool Valid;
}

sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version = -1;
}

/// <summary>
/// Uploads engine meshes and textures to the GPU on first use and again when their version changes,
/// and frees everything at shutdown. Meshes over 65,535 vertices (16-bit indices) are refused with one
/// log line each; the static batcher splits its chunks below that.
/// </summary>
sealed unsafe class GpuResources
{
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly HashSet<Platform.Mesh> reported = new();
    readonly Engine engine;
    public Texture2D White;

    public GpuResources(Engine engine)
    {
        this.engine = engine;
        // Wraps the default texture that rlgl owns. It is not in the textures list, so Dispose
        // leaves it alone.
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public GpuMesh? Get(Platform.Mesh m, bool instanced = false)
    {
        var g = m.DeviceHandle as GpuMesh;
        if (g == null) { g = new GpuMesh(); m.DeviceHandle = g; meshes.Add(g); }
        if (g.Version != m.Version)
        {
            // Drops the instanced copy as well, so stale geometry cannot survive there; it is
            // uploaded again below when next asked for.
            Release(g);
            g.Version = m.Version;
            g.Valid = Upload(m, out g.Mesh);
        }
        if (!g.Valid) return null;
        if (instanced && !g.HasInstanced) g.HasInstanced = Upload(m, out g.Instanced);
        return g;
    }

    bool Upload(Platform.Mesh m, out Raylib_cs.Mesh rm)
    {
        rm = default;
        int n = m.Vertices.Length;
        if (n == 0 || m.Indices.Length < 3) return false;
        if (n > 65535)
        {
            if (reported.Add(m)) engine.Log.Write(LogLevel.Error, $"mesh '{m.Name}' has {n} vertices; at most 65535 can be drawn");
            return false;
        }
        rm.VertexCount = n;
        // Integer division drops an incomplete last triangle: 8 indices give 2 triangles, and 6
        // indices are copied.
        rm.TriangleCount = m.Indices.Length / 3;
        // These arrays must come from raylib's allocator, because UnloadMesh frees them along with
        // the GPU buffers.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = m.Vertices[i];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            var no = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            rm.Normals[i * 3] = no.X; rm.Normals[i * 3 + 1] = no.Y; rm.Normals[i * 3 + 2] = no.Z;
            var uv = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Colours are all or nothing: unless there is one per vertex, the pointer stays null and
        // raylib supplies white.
        if (m.Colors.Length == n)
        {
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = m.Colors[i];
                rm.Colors[i * 4] = ToByte(c.X); rm.Colors[i * 4 + 1] = ToByte(c.Y); rm.Colors[i * 4 + 2] = ToByte(c.Z); rm.Colors[i * 4 + 3] = ToByte(c.W);
            }
        }
        int ic = rm.TriangleCount * 3;
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        for (int i = 0; i < ic; i++)
        {
            int idx = m.Indices[i];
            // The unsigned comparison catches negative and too large indices in one test; with 100
            // vertices, both -1 and 100 become 0.
            rm.Indices[i] = (ushort)((uint)idx < (uint)n ? idx : 0);
        }
        Raylib.UploadMesh(ref rm, false);
        return true;
    }

    /// <summary>
    /// Adding a half rounds to nearest: 0.5 gives 128, and 1 gives 255.5, which truncates to 255.
    /// </summary>
    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    static void Release(GpuMesh g)
    {
        if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        if (g.HasInstanced) Raylib.UnloadMesh(g.Instanced);
        // Clearing the flags makes a repeated call do nothing.
        g.Valid = g.HasInstanced = false;
    }

    /// <summary>Frees a mesh's GPU copy now (chunks that are rebuilt).</summary>
    public void Free(Platform.Mesh m)
    {
        // Clearing the handle makes a later Get start a new record, listed again for Dispose.
        if (m.DeviceHandle is GpuMesh g) { Release(g); meshes.Remove(g); m.DeviceHandle = null; }
    }

    public Texture2D Get(Platform.Texture? t)
    {
        // Pixels need four bytes each; a shorter array would be read past its end during upload.
        if (t == null || t.Width <= 0 || t.Height <= 0 || t.Pixels.Length < t.Width * t.Height * 4) return White;
        var g = t.DeviceHandle as GpuTexture;
        if (g == null) { g = new GpuTexture(); t.DeviceHandle = g; textures.Add(g); }
        if (g.Version != t.Version)
        {
            // Equal dimensions let the pixels be overwritten in place under the same id; another
            // size needs new storage.
            if (g.Texture.Id != 0 && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                uint id;
                fixed (byte* p = t.Pixels) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (t.Filter) { Raylib.GenTextureMipmaps(ref g.Texture); Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear); } // bilinear, nearest mip level: half the texel fetches of trilinear, same look at city distances
                else Raylib.SetTextureFilter(g.Texture, TextureFilter.Point);
                Raylib.SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            }
            g.Version = t.Version;
        }
        return g.Texture;
    }

    public void Dispose()
    {
        foreach (var g in meshes) Release(g);
        meshes.Clear();
        foreach (var t in textures) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
    }
}
