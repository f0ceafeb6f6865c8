using System.Globalization;
using System.Numerics;

namespace Plotforge.Variables;

/// <summary>A named tag with a colour index into <see cref="COLOR_NAMES"/> / <see cref="COLOR_HEXS"/>.</summary>
public sealed class Tag
{
    public static readonly string[] COLOR_NAMES =
    {
        "Red", "Pink", "Grape", "Violet", "Indigo", "Blue", "Cyan", "Teal", "Green", "Lime", "Yellow", "Orange",
    };

    public static readonly string[] COLOR_HEXS =
    {
        "#f03e3e", "#d6336c", "#ae3ec9", "#7048e8", "#4263eb", "#1c7ed6", "#1098ad", "#0ca678", "#37b24d", "#74b816", "#f59f00", "#f76707",
    };

    public string name = "";
    public int color;

    /// <summary>The colour of the table entry at <see cref="color"/> (opaque white for an index outside the table).</summary>
    public Vector4 GetColor()
        => color >= 0 && color < COLOR_HEXS.Length && HexColor.TryParse(COLOR_HEXS[color], out var c) ? c : Vector4.One;
}

/// <summary>The 32 tag slots of the project.</summary>
public sealed class GlobalTags
{
    public Tag[] tags = CreateSlots();

    static Tag[] CreateSlots()
    {
        var t = new Tag[32];
        for (int i = 0; i < t.Length; i++) t[i] = new Tag();
        return t;
    }
}

/// <summary>An HTML colour text parsed once on first use.</summary>
public sealed class HexColor
{
    public string hex = "#ffffff";
    public bool init;
    public Vector4 color = Vector4.One;

    public Vector4 GetColor()
    {
        if (init) return color;
        init = true;
        if (TryParse(hex, out var c)) color = c;
        return color;
    }

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the "#" is optional).</summary>
    public static bool TryParse(string? text, out Vector4 color)
    {
        color = Vector4.One;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        if (s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            Span<char> full = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryParse6(full, 255, out color);
        }
        if (s.Length == 6) return TryParse6(s, 255, out color);
        if (s.Length == 8 && int.TryParse(s[6..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int a))
            return TryParse6(s[..6], a, out color);
        return false;
    }

    static bool TryParse6(ReadOnlySpan<char> s, int alpha, out Vector4 color)
    {
        color = Vector4.One;
        if (!int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb)) return false;
        color = new Vector4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha / 255f);
        return true;
    }
}
