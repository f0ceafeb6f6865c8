using System.Numerics;

namespace Platform;

public enum LineTextureMode { Stretch = 0, Tile = 1 }

/// <summary>
/// A polyline drawn as a camera-facing ribbon (ropes, grapple lines, zip lines). Points are in world
/// space unless <see cref="UseWorldSpace"/> is false (then in the object's local space). Width
/// and colour run from start to end; the texture stretches once over the whole line or repeats
/// <see cref="TileScale"/> times per world unit of length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count;
    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Vector4 StartColor = Vector4.One, EndColor = Vector4.One;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    public float TileScale = 1f;
    /// <summary>Bumped when points change (draw caches compare it).</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => count;
        set { value = Math.Max(0, value); if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2)); count = value; Version++; }
    }

    public float Width { set { StartWidth = EndWidth = value; } get => StartWidth; }

    public void SetPosition(int index, Vector3 p) { if ((uint)index >= (uint)count) return; points[index] = p; Version++; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : default;
    public void SetPositions(ReadOnlySpan<Vector3> ps) { PositionCount = ps.Length; ps.CopyTo(points); Version++; }

    /// <summary>The i-th point in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);

    public float Length { get { float l = 0; for (int i = 1; i < count; i++) l += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i)); return l; } }

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(WorldPoint(i));
            float w = MathF.Max(StartWidth, EndWidth);
            b.Extents += new Vector3(w);
            return b;
        }
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;
    public Vector4 ColorAt(float t) => Vector4.Lerp(StartColor, EndColor, t);
}
