using System.Diagnostics;
using System.Numerics;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The UI fonts: a TrueType sans-serif found at run time through fontconfig (<c>fc-match</c>,
/// started without a shell), else DejaVu Sans at its usual place, else Raylib's built-in font.
/// Each face is loaded at three sizes (the draw picks the smallest atlas at least as large as the
/// text, so text stays sharp from 18 to 48 px and beyond). Layout and drawing share one advance table,
/// so what the UI measures is what is drawn. Glyphs are drawn one by one from the string's
/// characters: no string marshalling per frame.
/// </summary>
sealed class FontLibrary : IFontMetrics
{
    static readonly int[] AtlasSizes = { 24, 48, 96 };
    readonly Font[] regular = new Font[AtlasSizes.Length], bold = new Font[AtlasSizes.Length];
    readonly float[] advance = new float[65536 >> 6]; // direct table for codepoints < 1024
    readonly Dictionary<int, float> advanceFar = new();
    float advanceBase = 96f, defaultAdvance = 0.55f;
    public bool IsTrueType { get; private set; }
    public string Source { get; private set; } = "built-in";
    int version;
    public int Version => version;

    static int[] Codepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 384; c++) l.Add(c);
        l.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        return l.Distinct().ToArray();
    }

    public void Load(Log log)
    {
        string? reg = FindFont(log, "DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        string? bld = FindFont(log, "DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? reg;
        var cps = Codepoints();
        if (reg != null)
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                regular[i] = Raylib.LoadFontEx(reg, AtlasSizes[i], cps, cps.Length);
                bold[i] = bld != null ? Raylib.LoadFontEx(bld, AtlasSizes[i], cps, cps.Length) : regular[i];
                Raylib.SetTextureFilter(regular[i].Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(bold[i].Texture, TextureFilter.Bilinear);
            }
            IsTrueType = regular[0].Texture.Id != 0 && regular[0].GlyphCount > 0;
        }
        if (!IsTrueType)
        {
            var f = Raylib.GetFontDefault();
            for (int i = 0; i < AtlasSizes.Length; i++) regular[i] = bold[i] = f;
            log.Write(LogLevel.Warning, "no TrueType font found (fontconfig, DejaVu Sans): using the built-in font");
            Source = "built-in";
        }
        else { Source = reg!; log.Write(LogLevel.Info, $"UI font: {reg}"); }
        BuildAdvances(regular[^1]);
        version++;
    }

    static string? FindFont(Log log, string pattern, string fallback)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { log.Write(LogLevel.Info, $"fontconfig not available ({e.Message})"); }
        return File.Exists(fallback) ? fallback : null;
    }

    unsafe void BuildAdvances(Font f)
    {
        advanceBase = MathF.Max(1, f.BaseSize);
        Array.Clear(advance);
        advanceFar.Clear();
        float sum = 0; int n = 0;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float a = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width + g.OffsetX;
            if (g.Value >= 0 && g.Value < advance.Length) advance[g.Value] = a; else advanceFar[g.Value] = a;
            if (g.Value is >= 'a' and <= 'z') { sum += a; n++; }
        }
        defaultAdvance = n > 0 ? sum / n / advanceBase : 0.55f;
    }

    float Advance(char c)
    {
        float a = c < advance.Length ? advance[c] : advanceFar.GetValueOrDefault(c);
        return a > 0 ? a / advanceBase : defaultAdvance;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c);
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public Font Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (int i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    /// <summary>Draws a run of characters with its top-left corner at <paramref name="pos"/> (pixels, y down).</summary>
    public void DrawRun(string text, int start, int length, Vector2 pos, float pixelSize, bool isBold, Color color)
    {
        if (pixelSize < 1f || color.A == 0) return;
        var font = Pick(pixelSize, isBold);
        float x = pos.X;
        // centre the glyphs vertically in the 1.2 line
        float y = pos.Y + pixelSize * 0.1f;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c != ' ' && c != '\t' && !char.IsSurrogate(c)) Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), pixelSize, color);
            x += Advance(c) * pixelSize;
        }
    }

    public void Unload()
    {
        if (!IsTrueType) return;
        var seen = new HashSet<uint>();
        foreach (var f in regular.Concat(bold)) if (f.Texture.Id != 0 && seen.Add(f.Texture.Id)) Raylib.UnloadFont(f);
    }
}
