using System.Globalization;
using System.Numerics;
using Platform;

namespace Plotforge.Variables;

/// <summary>What an <see cref="AnyValue"/> holds.</summary>
public enum AnyKind
{
    Empty = 0,
    String = 1,
    Number = 2,
    Bool = 3,
    Color = 4,
    Vector2 = 5,
    Vector3 = 6,
    Texture2D = 7,
    Sprite = 8,
    SceneObject = 9,
    /// <summary>Some other object, kept as it is (never accepted by a variable).</summary>
    Other = 10,
}

/// <summary>
/// The dynamically typed value that crosses the variables interfaces: empty, a string, a 32-bit
/// float, a bool, a colour (RGBA in a <see cref="System.Numerics.Vector4"/>), a 2-vector, a 3-vector,
/// or a reference to a texture, sprite or scene object. A struct, so numbers and vectors travel
/// without boxing: reading and writing a number variable allocates nothing.
/// Other integer and floating kinds given through <see cref="From"/> or the implicit conversions
/// become numbers at once.
/// </summary>
public readonly struct AnyValue : IEquatable<AnyValue>
{
    readonly Vector4 vec;
    readonly object? obj;
    public readonly AnyKind Kind;

    AnyValue(AnyKind kind, Vector4 vec, object? obj) { Kind = kind; this.vec = vec; this.obj = obj; }

    public static readonly AnyValue Empty = default;

    public bool IsEmpty => Kind == AnyKind.Empty;

    // ---- construction -------------------------------------------------------------
    public static AnyValue Number(float v) => new(AnyKind.Number, new Vector4(v, 0, 0, 0), null);
    public static AnyValue Bool(bool v) => new(AnyKind.Bool, new Vector4(v ? 1 : 0, 0, 0, 0), null);
    public static AnyValue String(string? v) => v is null ? Empty : new(AnyKind.String, default, v);
    public static AnyValue Color(Vector4 rgba) => new(AnyKind.Color, rgba, null);
    public static AnyValue Vec2(Vector2 v) => new(AnyKind.Vector2, new Vector4(v.X, v.Y, 0, 0), null);
    public static AnyValue Vec3(Vector3 v) => new(AnyKind.Vector3, new Vector4(v, 0), null);
    public static AnyValue Texture(Texture? t) => t is null ? Empty : new(AnyKind.Texture2D, default, t);
    public static AnyValue Sprite(SpriteAsset? s) => s is null ? Empty : new(AnyKind.Sprite, default, s);
    /// <summary>A scene object; a destroyed one reads as empty.</summary>
    public static AnyValue SceneObject(GameObject? g) => g is null || g.IsDestroyed ? Empty : new(AnyKind.SceneObject, default, g);

    /// <summary>Wraps any object: numbers of every kind become <see cref="AnyKind.Number"/>,
    /// a component stands for its scene object's reference only when it is a scene object itself.</summary>
    public static AnyValue From(object? value) => value switch
    {
        null => Empty,
        AnyValue a => a,
        string s => String(s),
        float f => Number(f),
        double d => Number((float)d),
        int i => Number(i),
        long l => Number(l),
        short s => Number(s),
        byte b => Number(b),
        uint u => Number(u),
        ulong u => Number(u),
        decimal m => Number((float)m),
        bool b => Bool(b),
        Vector4 c => Color(c),
        Vector2 v => Vec2(v),
        Vector3 v => Vec3(v),
        Texture t => Texture(t),
        SpriteAsset s => Sprite(s),
        GameObject g => SceneObject(g),
        _ => new(AnyKind.Other, default, value),
    };

    public static implicit operator AnyValue(float v) => Number(v);
    public static implicit operator AnyValue(int v) => Number(v);
    public static implicit operator AnyValue(double v) => Number((float)v);
    public static implicit operator AnyValue(bool v) => Bool(v);
    public static implicit operator AnyValue(string? v) => String(v);
    public static implicit operator AnyValue(Vector2 v) => Vec2(v);
    public static implicit operator AnyValue(Vector3 v) => Vec3(v);
    public static implicit operator AnyValue(Vector4 v) => Color(v);
    public static implicit operator AnyValue(GameObject? v) => SceneObject(v);
    public static implicit operator AnyValue(Texture? v) => Texture(v);
    public static implicit operator AnyValue(SpriteAsset? v) => Sprite(v);

    // ---- reading ------------------------------------------------------------------
    public float AsNumber => Kind == AnyKind.Number || Kind == AnyKind.Bool ? vec.X : 0f;
    public bool AsBool => Kind == AnyKind.Bool && vec.X != 0f;
    public string? AsString => Kind == AnyKind.String ? (string?)obj : null;
    public Vector4 AsColor => Kind == AnyKind.Color ? vec : default;
    public Vector2 AsVector2 => Kind == AnyKind.Vector2 || Kind == AnyKind.Vector3 ? new Vector2(vec.X, vec.Y) : default;
    /// <summary>A 3-vector; a 2-vector reads with Z = 0.</summary>
    public Vector3 AsVector3 => Kind == AnyKind.Vector3 || Kind == AnyKind.Vector2 ? new Vector3(vec.X, vec.Y, vec.Z) : default;
    public Texture? AsTexture => obj as Texture;
    public SpriteAsset? AsSprite => obj as SpriteAsset;
    /// <summary>The scene object held, or none (also when it was destroyed since).</summary>
    public GameObject? AsSceneObject => obj is GameObject g && !g.IsDestroyed ? g : null;

    /// <summary>The value as a plain object (boxes numbers, bools and vectors).</summary>
    public object? ToObject() => Kind switch
    {
        AnyKind.Empty => null,
        AnyKind.Number => vec.X,
        AnyKind.Bool => vec.X != 0f,
        AnyKind.Color => vec,
        AnyKind.Vector2 => new Vector2(vec.X, vec.Y),
        AnyKind.Vector3 => new Vector3(vec.X, vec.Y, vec.Z),
        _ => obj,
    };

    /// <summary>Numbers, bools, colours and vectors never count as the same object; strings and
    /// references do when they are the same instance (the rule save loading uses).</summary>
    public bool IsIdenticalObject(AnyValue other) => Kind switch
    {
        AnyKind.Empty => other.Kind == AnyKind.Empty,
        AnyKind.Number or AnyKind.Bool or AnyKind.Color or AnyKind.Vector2 or AnyKind.Vector3 => false,
        _ => other.Kind == Kind && ReferenceEquals(obj, other.obj),
    };

    public bool Equals(AnyValue other) => Kind == other.Kind && vec == other.vec && ReferenceEquals(obj, other.obj)
        || Kind == AnyKind.String && other.Kind == AnyKind.String && string.Equals((string?)obj, (string?)other.obj, StringComparison.Ordinal);
    public override bool Equals(object? o) => o is AnyValue a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(Kind, vec, obj);
    public static bool operator ==(AnyValue a, AnyValue b) => a.Equals(b);
    public static bool operator !=(AnyValue a, AnyValue b) => !a.Equals(b);

    /// <summary>Display text (invariant culture); "" for empty.</summary>
    public override string ToString() => Kind switch
    {
        AnyKind.Empty => "",
        AnyKind.Number => vec.X.ToString(CultureInfo.InvariantCulture),
        AnyKind.Bool => vec.X != 0f ? "True" : "False",
        AnyKind.Color => FormatVector(vec.X, vec.Y, vec.Z, vec.W, 4),
        AnyKind.Vector2 => FormatVector(vec.X, vec.Y, 0, 0, 2),
        AnyKind.Vector3 => FormatVector(vec.X, vec.Y, vec.Z, 0, 3),
        AnyKind.SceneObject => AsSceneObject?.Name ?? "",
        AnyKind.Texture2D => ((Texture)obj!).Name,
        _ => obj?.ToString() ?? "",
    };

    internal static string FormatVector(float x, float y, float z, float w, int n)
    {
        var c = CultureInfo.InvariantCulture;
        return n switch
        {
            2 => $"({x.ToString("0.00", c)}, {y.ToString("0.00", c)})",
            3 => $"({x.ToString("0.00", c)}, {y.ToString("0.00", c)}, {z.ToString("0.00", c)})",
            _ => $"RGBA({x.ToString("0.000", c)}, {y.ToString("0.000", c)}, {z.ToString("0.000", c)}, {w.ToString("0.000", c)})",
        };
    }
}
