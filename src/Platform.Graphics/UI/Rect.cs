using System.Numerics;

namespace Platform.UI;

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner. In canvas space Y points up.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public readonly bool Overlaps(Rect o) => X <= o.XMax && XMax >= o.X && Y <= o.YMax && YMax >= o.Y;
    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Where text sits inside its rectangle. The integer values are stored in scene files.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Colour helpers for RGBA vectors (0..1).</summary>
public static class UIColor
{
    public static Vector4 Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);
    /// <summary>From a hex text such as "#3A7BD5" or "3A7BD5CC"; white when malformed.</summary>
    public static Vector4 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return Vector4.One;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}
