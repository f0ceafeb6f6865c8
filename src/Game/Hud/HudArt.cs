using System.Numerics;
using Platform;

/// <summary>
/// Procedural pictures of the HUD: minimap icons (<see cref="Icon"/>) and arrows in <see cref="ArrowDirections"/>
/// directions (<see cref="Arrow"/>; the UI draws rectangles without rotation, so a turned arrow is a separate
/// picture). Each call paints a new texture; callers make their set once and keep it. Shapes are sampled 4×
/// per pixel for smooth edges.
/// </summary>
public static class HudArt
{
    public const int IconSize = 32, ArrowSize = 48, ArrowDirections = 16;

    public static readonly Vector4 EnemyRed = new(0.92f, 0.12f, 0.12f, 1f);
    public static readonly Vector4 HospitalRed = new(0.85f, 0.1f, 0.15f, 1f);
    public static readonly Vector4 InjuredOrange = new(1f, 0.55f, 0.1f, 1f);
    public static readonly Vector4 CashGreen = new(0.2f, 0.75f, 0.3f, 1f);
    public static readonly Vector4 RingGold = new(1f, 0.82f, 0.15f, 1f);
    public static readonly Vector4 MarkerCyan = new(0.15f, 0.85f, 0.95f, 1f);
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    static readonly Vector4 Rim = new(0.05f, 0.05f, 0.08f, 0.9f);

    /// <summary>Index (0..15) of the arrow picture nearest to <paramref name="degreesClockwiseFromUp"/>.</summary>
    public static int ArrowIndex(float degreesClockwiseFromUp)
    {
        if (!float.IsFinite(degreesClockwiseFromUp)) return 0;
        float step = 360f / ArrowDirections;
        int i = (int)MathF.Round(degreesClockwiseFromUp / step);
        return ((i % ArrowDirections) + ArrowDirections) % ArrowDirections;
    }

    /// <summary>The 16 arrows, index i pointing i × 22.5° clockwise from up.</summary>
    public static Texture[] ArrowSet(Vector4 fill, string name)
    {
        var set = new Texture[ArrowDirections];
        for (int i = 0; i < ArrowDirections; i++) set[i] = Arrow(i * 360f / ArrowDirections, fill, name + i);
        return set;
    }

    /// <summary>An arrow head pointing <paramref name="degreesClockwiseFromUp"/>, with a dark rim.</summary>
    public static Texture Arrow(float degreesClockwiseFromUp, Vector4 fill, string name)
    {
        float a = degreesClockwiseFromUp * MathF.PI / 180f;
        // direction in picture space (x right, y down)
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var n = new Vector2(-d.Y, d.X);
        Vector2 tip = d * 0.46f, left = -d * 0.36f + n * 0.36f, right = -d * 0.36f - n * 0.36f, notch = -d * 0.12f;
        return Paint(ArrowSize, name, p =>
        {
            bool inside = InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right);
            if (!inside) return default;
            // rim: close to an outer edge
            float e = MathF.Min(EdgeDistance(p, tip, left), EdgeDistance(p, right, tip));
            return e < 0.06f ? Rim : fill;
        });
    }

    /// <summary>The minimap picture of an icon kind.</summary>
    public static Texture Icon(MinimapIcon kind) => kind switch
    {
        MinimapIcon.Enemy => Paint(IconSize, "map-enemy", p => Disc(p, 0.4f, EnemyRed)),
        MinimapIcon.Hospital => Paint(IconSize, "map-hospital", p =>
        {
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > 0.46f) return default;
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > 0.40f) return HospitalRed;
            return Cross(p, 0.3f, 0.09f) ? HospitalRed : White;
        }),
        MinimapIcon.Injured => Paint(IconSize, "map-injured", p =>
        {
            var c = Disc(p, 0.42f, InjuredOrange);
            return c.W > 0 && Cross(p, 0.26f, 0.08f) ? White : c;
        }),
        MinimapIcon.Cash => Paint(IconSize, "map-cash", p =>
        {
            if (MathF.Abs(p.X) > 0.46f || MathF.Abs(p.Y) > 0.3f) return default;
            if (MathF.Abs(p.X) > 0.40f || MathF.Abs(p.Y) > 0.24f) return new Vector4(0.08f, 0.35f, 0.12f, 1f);
            return p.Length() < 0.14f ? new Vector4(0.75f, 1f, 0.75f, 1f) : CashGreen;
        }),
        MinimapIcon.Ring => Paint(IconSize, "map-ring", p =>
        {
            float r = p.Length();
            return r > 0.44f ? default : r > 0.40f ? Rim : r > 0.26f ? RingGold : default;
        }),
        MinimapIcon.Marker => Paint(IconSize, "map-marker", p =>
        {
            float m = MathF.Abs(p.X) + MathF.Abs(p.Y);
            return m > 0.48f ? default : m > 0.42f ? Rim : m < 0.16f ? White : MarkerCyan;
        }),
        MinimapIcon.Health => Paint(IconSize, "map-health", p =>
        {
            var c = Disc(p, 0.44f, White);
            return c.W > 0 && Cross(p, 0.3f, 0.1f) ? CashGreen : c;
        }),
        _ => Paint(IconSize, "map-other", p => Disc(p, 0.36f, new Vector4(0.8f, 0.8f, 0.85f, 1f))),
    };

    /// <summary>Colour of a disc of radius <paramref name="r"/> with a dark rim, transparent outside.</summary>
    static Vector4 Disc(Vector2 p, float r, Vector4 fill)
    {
        float d = p.Length();
        return d > r ? default : d > r - 0.07f ? Rim : fill;
    }

    static bool Cross(Vector2 p, float arm, float half)
        => (MathF.Abs(p.X) < half && MathF.Abs(p.Y) < arm) || (MathF.Abs(p.Y) < half && MathF.Abs(p.X) < arm);

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Paints a square picture; <paramref name="shade"/> gets points in −0.5..0.5 (y down).</summary>
    static Texture Paint(int size, string name, Func<Vector2, Vector4> shade)
    {
        var tex = new Texture(size, size) { Name = name, Repeat = false, Filter = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = default;
                for (int s = 0; s < 4; s++)
                {
                    float sx = (x + 0.25f + 0.5f * (s & 1)) / size - 0.5f, sy = (y + 0.25f + 0.5f * (s >> 1)) / size - 0.5f;
                    var c = shade(new Vector2(sx, sy));
                    sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
                float a = sum.W / 4f;
                var col = a > 0 ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, a) : default;
                tex.SetPixel(x, y, col);
            }
        tex.MarkChanged();
        return tex;
    }
}
