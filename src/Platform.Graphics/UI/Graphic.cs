using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Base of everything drawn on a canvas. The drawn colour is <see cref="Color"/> times the tint a
/// <see cref="Selectable"/> applies times the canvas groups' alpha. Only graphics with
/// <see cref="RaycastTarget"/> take pointer hits. Needs a <see cref="RectTransform"/> (added when missing).
/// </summary>
public abstract class Graphic : Component
{
    public Vector4 Color = Vector4.One;
    public bool RaycastTarget = true;
    /// <summary>Set by selectables (state colours); multiplies <see cref="Color"/>.</summary>
    public Vector4 Tint = Vector4.One;

    RectTransform? rect;
    public RectTransform RectTransform
    {
        get
        {
            if (rect is not null && !rect.IsDestroyed) return rect;
            rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    public Canvas? Canvas => RectTransform.Canvas;
    public Vector4 DrawColor => Color * Tint;

    /// <summary>Fine hit test inside the rectangle (e.g. images with a fill); true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 canvasPoint, Rect canvasRect) => true;

    protected override void Awake() { _ = RectTransform; }

    /// <summary>Fades the tint toward <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled).</summary>
    public void CrossFadeTint(Vector4 target, float duration)
    {
        if (duration <= 0f || Engine.CurrentOrNull == null) { Tint = target; fadeTime = 0; return; }
        fadeFrom = Tint; fadeTo = target; fadeDuration = duration; fadeTime = 0.0001f;
    }
    Vector4 fadeFrom, fadeTo; float fadeDuration, fadeTime;
    internal void StepFade(float dt)
    {
        if (fadeTime <= 0f) return;
        fadeTime += dt;
        float k = Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
        Tint = Vector4.Lerp(fadeFrom, fadeTo, k);
        if (k >= 1f) fadeTime = 0f;
    }
    internal bool IsFading => fadeTime > 0f;
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// A label. Sizes are canvas units (reference pixels on a scaled screen canvas). Lines are laid out
/// with the UI system's font metrics and cached until the text, size or rectangle change, so a label
/// that does not change costs no layout and no allocation per frame.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string text = "";
    public int FontSize = 28;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow;
    public float LineSpacing = 1f;
    /// <summary>Shrink (or grow) the size between the limits so the text fits its rectangle.</summary>
    public bool BestFit;
    public int BestFitMinSize = 10, BestFitMaxSize = 40;
    public bool Shadow;
    public Vector4 ShadowColor = new(0, 0, 0, 0.5f);
    public Vector2 ShadowOffset = new(2f, -2f);
    public bool Outline;
    public Vector4 OutlineColor = new(0, 0, 0, 0.8f);
    public float OutlineWidth = 2f;

    public Text() { RaycastTarget = false; Color = new Vector4(0.1f, 0.1f, 0.12f, 1f); }

    /// <summary>The string shown. Setting an equal string does nothing.</summary>
    public string Value
    {
        get => text;
        set { value ??= ""; if (!string.Equals(text, value, StringComparison.Ordinal)) { text = value; TextVersion++; } }
    }
    /// <summary>Bumped whenever <see cref="Value"/> changes (draw caches compare it).</summary>
    public int TextVersion { get; private set; }

    // ---- layout cache ------------------------------------------------------------------------
    readonly List<TextLine> lines = new();
    int cachedVersion = -1, cachedFontVersion = -1, cachedSize = -1, cachedMin, cachedMax;
    float cachedWidth = -1, cachedHeight = -1, cachedSpacing;
    bool cachedWrap, cachedBestFit;
    IFontMetrics? cachedFont;
    /// <summary>Bumped when the lines change.</summary>
    public int LayoutVersion { get; private set; }
    public int ResolvedFontSize { get; private set; }

    /// <summary>Lays the text out for a rectangle size (canvas units) and returns the lines.</summary>
    public IReadOnlyList<TextLine> GetLines(float width, float height)
    {
        var font = Engine.CurrentOrNull != null ? UISystem.For(GameObject.Engine).Fonts : HeadlessFontMetrics.Instance;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (cachedVersion == TextVersion && ReferenceEquals(font, cachedFont) && cachedFontVersion == font.Version && cachedSize == FontSize
            && cachedWidth == width && cachedHeight == height && cachedWrap == wrap && cachedBestFit == BestFit
            && cachedMin == BestFitMinSize && cachedMax == BestFitMaxSize && cachedSpacing == LineSpacing)
            return lines;
        cachedVersion = TextVersion; cachedFont = font; cachedFontVersion = font.Version; cachedSize = FontSize; cachedWidth = width; cachedHeight = height;
        cachedWrap = wrap; cachedBestFit = BestFit; cachedMin = BestFitMinSize; cachedMax = BestFitMaxSize; cachedSpacing = LineSpacing;
        int size = FontSize;
        if (BestFit)
        {
            int lo = Math.Max(1, Math.Min(BestFitMinSize, BestFitMaxSize)), hi = Math.Max(lo, BestFitMaxSize);
            size = lo;
            for (int s = hi; s >= lo; s--)
            {
                TextLayout.Layout(text, s, width, wrap, font, lines);
                if (Fits(font, s, width, height)) { size = s; break; }
            }
        }
        TextLayout.Layout(text, size, width, wrap, font, lines);
        ResolvedFontSize = size;
        LayoutVersion++;
        return lines;
    }

    bool Fits(IFontMetrics font, int size, float width, float height)
    {
        if (lines.Count * font.LineHeight(size) * LineSpacing > height + 0.01f) return false;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Width > width + 0.01f) return false;
        return true;
    }

    /// <summary>Height of one line at the resolved size.</summary>
    public float LineHeight
    {
        get
        {
            var font = Engine.CurrentOrNull != null ? UISystem.For(GameObject.Engine).Fonts : HeadlessFontMetrics.Instance;
            return font.LineHeight(ResolvedFontSize > 0 ? ResolvedFontSize : FontSize) * LineSpacing;
        }
    }

    /// <summary>Preferred size of the text on one line per paragraph (for fitting buttons to labels).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var l = GetLines(float.MaxValue, float.MaxValue);
            float w = 0; for (int i = 0; i < l.Count; i++) w = MathF.Max(w, l[i].Width);
            return new Vector2(w, l.Count * LineHeight);
        }
    }

    /// <summary>Top-left position (canvas space, Y up) of a line given the rectangle, per the alignment.</summary>
    public Vector2 LinePosition(Rect rect, int lineIndex, float lineWidth, int lineCount)
    {
        float lh = LineHeight, block = lh * lineCount;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lineWidth) * 0.5f, _ => rect.XMax - lineWidth };
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + block) * 0.5f, _ => rect.Y + block };
        return new Vector2(x, top - lineIndex * lh);
    }
}

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>
/// A coloured or textured rectangle. Filled images show only <see cref="FillAmount"/> of themselves
/// (horizontal or vertical from <see cref="FillOrigin"/> 0 = left/bottom, 1 = right/top; radial around
/// the centre); <see cref="PreserveAspect"/> fits the texture inside the rectangle; <see cref="CornerRadius"/>
/// rounds the corners (canvas units).
/// </summary>
public sealed class Image : Graphic
{
    public Texture? Texture;
    /// <summary>Part of the texture shown (0..1 UV, origin top-left of the picture).</summary>
    public Rect UVRect = new(0, 0, 1, 1);
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    float fillAmount = 1f;
    public bool PreserveAspect;
    public float CornerRadius;
    /// <summary>Optional border drawn inside the edge (canvas units; 0 = none).</summary>
    public float BorderWidth;
    public Vector4 BorderColor = new(0, 0, 0, 0.35f);

    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The rectangle actually covered (after preserve-aspect and a linear fill).</summary>
    public Rect DrawnRect(Rect rect)
    {
        if (PreserveAspect && Texture != null && Texture.Width > 0 && Texture.Height > 0)
        {
            float ta = Texture.Width * UVRect.Width / (Texture.Height * UVRect.Height), ra = rect.Width / MathF.Max(1e-6f, rect.Height);
            if (ta > ra) { float h = rect.Width / ta; rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h); }
            else { float w = rect.Height * ta; rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height); }
        }
        if (Type == ImageType.Filled)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = rect.Width * fillAmount;
                return FillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            }
            if (FillMethod == FillMethod.Vertical)
            {
                float h = rect.Height * fillAmount;
                return FillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
            }
        }
        return rect;
    }

    public override bool IsRaycastLocationValid(Vector2 p, Rect rect)
        => Type != ImageType.Filled || FillMethod > FillMethod.Vertical || DrawnRect(rect).Contains(p);
}
