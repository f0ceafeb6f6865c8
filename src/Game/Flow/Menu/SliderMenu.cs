using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// The horizontally scrolling strip of level thumbnails. It lays the thumbnails out, glides the scroll
/// bar to the nearest thumbnail when nothing holds it, enlarges the thumbnail in the centre window (and
/// brings it to the front, its button interactable) and shrinks the others, and steers toward a target
/// position <see cref="k"/> after Next/Previous/Play or after a mission left with Next (the newest
/// unlocked level, <see cref="StartPosition"/>). Scroll value 0..1 with step s = 1 / (N − 1) between neighbours.
/// </summary>
public sealed class SliderMenu : Component
{
    public List<GameObject> LevelThumbnails = new();
    public GameObject? ScrollContent;
    public Scrollbar? HorizontalScrollBar;
    public bool Enable_Show_ScrollBar;
    /// <summary>Never snap the scroll bar itself.</summary>
    public bool DesktopPlatform;
    public float Element_Width = 400f, Element_Height = 300f, Element_Margin = 40f;
    public float Element_Scale = 1.35f;
    public float Transition_In = 0.15f, Transition_Out = 0.15f;
    public float k;
    public bool ButtonClicked;
    public float n;
    public float ScrollSteps;
    public MenuManager? MenuManagerScript;

    // configuration the behaviour does not read
    public GameObject? YourCanvas;
    public int SlidesInView = 3;
    public bool ShowButtons = true;
    public Texture? ButtonSprite, Background;
    public string SlidesNamePrefix = "Level";
    public Vector4 PreviousSlideColor = Vector4.One, ActiveSlideColor = Vector4.One, NextSlideColor = Vector4.One;
    public GameObject? menumanager;

    /// <summary>Scroll position per unlock count U (2..20) of the 20-thumbnail strip.</summary>
    static readonly float[] startPositions =
    {
        0.0425219f, 0.1089986f, 0.1487974f, 0.1894225f, 0.2460031f, 0.3019182f, 0.3563538f, 0.4088882f, 0.4654433f,
        0.5289623f, 0.5779407f, 0.6307796f, 0.6920034f, 0.7555327f, 0.7984821f, 0.8575435f, 0.9176372f, 0.9486404f, 1.0f,
    };

    /// <summary>The strip's target position for unlock count U, or null for U outside 2..20 (k then stays).</summary>
    public static float? StartPosition(int unlocked) => unlocked >= 2 && unlocked <= 20 ? startPositions[unlocked - 2] : null;

    protected override void Start()
    {
        MenuManagerScript ??= Engine.Scenes.FindObjectOfType<MenuManager>();
        int count = LevelThumbnails.Count;
        for (int i = 0; i < count; i++)
        {
            var rt = Rect(LevelThumbnails[i]);
            if (rt == null) continue;
            rt.SizeDelta = new Vector2(Element_Width, Element_Height);
            rt.AnchoredPosition = new Vector2((2 * i + 3) * (Element_Width / 2f + Element_Margin), 0f);
            var p = rt.Transform.LocalPosition; rt.Transform.LocalPosition = new Vector3(p.X, p.Y, 10f);
        }
        var content = Rect(ScrollContent);
        if (content != null) content.SizeDelta = new Vector2((Element_Width + 2 * Element_Margin) * (count + 2), Element_Height);
        n = count - 1;
        ScrollSteps = count > 1 ? 1f / (count - 1) : 1f;
        if (GamePlay.NextButtonClicked)
        {
            ButtonClicked = true;
            if (StartPosition(Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels)) is float start) k = start;
        }
    }

    static RectTransform? Rect(GameObject? go) => go is null || go.IsDestroyed ? null : go.GetComponent<RectTransform>();

    /// <summary>Window i: (s(i − 1) + s/2, clamp(s·i + s/2, 0, 1)].</summary>
    bool InWindow(float v, int i)
    {
        float s = ScrollSteps;
        return v > s * (i - 1) + s / 2f && v <= Math.Clamp(s * i + s / 2f, 0f, 1f);
    }

    protected override void Update()
    {
        var bar = HorizontalScrollBar;
        if (bar is not null && bar.GameObject.ActiveSelf != Enable_Show_ScrollBar) bar.GameObject.SetActive(Enable_Show_ScrollBar);
        int count = LevelThumbnails.Count;
        float s = ScrollSteps;

        // a held mouse button counts as a finger on the screen, so dragging is never fought
        if (bar is not null && !DesktopPlatform && Input.TouchCount == 0 && !Input.GetMouseButton(0))
        {
            for (int i = 0; i < count; i++)
                if (InWindow(bar.Value, i)) bar.Value = MathUtil.Lerp(bar.Value, s * i, 0.1f);
        }
        for (int i = 0; i < count; i++)
            if (InWindow(k, i)) k = MathUtil.Lerp(k, s * i, 0.1f);

        if (bar is not null)
        {
            for (int i = 0; i < count; i++)
            {
                if (!InWindow(bar.Value, i)) continue;
                for (int j = 0; j < count; j++)
                {
                    var thumb = LevelThumbnails[j];
                    if (thumb is null || thumb.IsDestroyed) continue;
                    var tr = thumb.Transform;
                    var sc = tr.LocalScale;
                    bool selected = j == i;
                    float target = selected ? Element_Scale : 1f;
                    float f = Math.Clamp(selected ? Transition_In : Transition_Out, 0f, 1f);
                    tr.LocalScale = new Vector3(sc.X + (target - sc.X) * f, sc.Y + (target - sc.Y) * f, 0f);
                    if (selected) tr.SetAsLastSibling();
                    var button = thumb.GetComponent<Button>();
                    if (button != null) button.Interactable = selected;
                }
            }
            if (ButtonClicked) bar.Value = MathUtil.Lerp(bar.Value, k, 0.1f);
        }
    }

    public void NextButton() { k = Math.Clamp(k + ScrollSteps, 0f, 1f); ButtonClicked = true; }
    public void PreviousButton() { k = Math.Clamp(k - ScrollSteps, 0f, 1f); ButtonClicked = true; }

    public void ContentDrag()
    {
        ButtonClicked = false;
        if (HorizontalScrollBar != null) k = Math.Clamp(HorizontalScrollBar.Value, 0f, 1f);
    }

    public void play()
    {
        ButtonClicked = true;
        MenuManagerScript?.play();
        if (StartPosition(Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels)) is float start) k = start;
    }
}
