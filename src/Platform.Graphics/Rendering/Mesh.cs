using System.Numerics;

namespace Platform;

/// <summary>
/// Triangle mesh data on the CPU. The renderer uploads it on first use and again whenever
/// <see cref="Version"/> changes. Front faces: for a triangle (a, b, c) the outward normal is
/// <c>Vector3.Cross(b - a, c - a)</c>, which in the engine's left-handed world means the corners run
/// clockwise seen from outside (the physics' triangle meshes use the same rule).
/// Optional skinning data: up to four bones per vertex.
/// </summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (RGBA 0..1), multiplied with the material colour; empty means white.</summary>
    public Vector4[] Colors = Array.Empty<Vector4>();
    public int[] Indices = Array.Empty<int>();
    /// <summary>Skinning: four bone indices and weights per vertex (empty for rigid meshes).</summary>
    public int[] BoneIndices = Array.Empty<int>();
    public float[] BoneWeights = Array.Empty<float>();
    public Bounds Bounds;
    public int Version { get; private set; }
    /// <summary>True for meshes that never change after creation (static city geometry).</summary>
    public bool IsStatic;
    /// <summary>Back-end handle (GPU buffers); owned by the renderer.</summary>
    public object? DeviceHandle;
    public int DeviceVersion = -1;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Call after editing the arrays: recomputes bounds and asks for a re-upload.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(Min, p); var mx = Vector3.Max(Max, p); this = FromMinMax(mn, mx); }
    public void Encapsulate(Bounds b) { var mn = Vector3.Min(Min, b.Min); var mx = Vector3.Max(Max, b.Max); this = FromMinMax(mn, mx); }
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public readonly bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The bounds of this box after transforming it by a row-vector matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var ex = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = ex };
    }
}
