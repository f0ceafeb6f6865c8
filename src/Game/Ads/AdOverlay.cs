using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// A full-screen house advertisement on an opaque backdrop: a poster of a mission with the title and a
/// tagline, a PLAY NOW button, the seconds left in a disc at the top right and, once the advertisement
/// has played for its duration (or, when skippable, after a short while), a round close button there. It lives on a
/// canvas of its own above everything, kept across scene loads, and destroys itself when closed.
/// </summary>
public sealed class AdOverlay : Component
{
    public float Duration = 5f;
    public bool Skippable;
    public Text? Countdown;
    /// <summary>The disc behind <see cref="Countdown"/>, shown until the advertisement can be closed.</summary>
    public GameObject? CountdownBadge;
    public GameObject? CloseButton;
    [NonSerialized] float shownAt;
    [NonSerialized] Action<bool>? closed;
    [NonSerialized] int shownSeconds = -1;
    [NonSerialized] bool done;

    /// <summary>Seconds before a skippable advertisement can be closed.</summary>
    public const float SkipAfter = 2f;

    /// <summary>The line under the poster's title.</summary>
    public const string Tagline = "Fight, fly and save the city in 20 missions";

    static void StyleLabel(Button button, int fontSize)
    {
        var label = button.GameObject.GetComponentInChildren<Text>(true);
        if (label == null) return;
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
    }

    public bool WatchedToEnd => Time.UnscaledTime - shownAt >= Duration;

    internal static AdOverlay Create(Engine engine, string title, float duration, bool skippable, Action<bool> closed, Action? clickedThrough)
    {
        var canvas = UIFactory.CreateCanvas(engine, "AdOverlay", 5000);
        engine.Scenes.MarkKept(canvas.GameObject);
        var root = canvas.Transform;
        // opaque: nothing of the screen underneath shows through
        var shade = UIFactory.CreatePanel(root, "Shade", Vector2.Zero, Vector2.Zero, new Vector4(0.04f, 0.05f, 0.11f, 1f), 0f);
        shade.RectTransform.Stretch();
        var tag = UIFactory.CreateText(root, "Sponsored", "ADVERTISEMENT", new Vector2(0, 490), new Vector2(800, 50), 26, TextAnchor.MiddleCenter, new Vector4(1, 1, 1, 0.6f));
        tag.FontStyle = FontStyle.Bold;

        var frame = UIFactory.CreatePanel(root, "Frame", new Vector2(0, 50), new Vector2(1296, 736), FlowUiKit.Accent, 12f);
        frame.RaycastTarget = false;
        var poster = UIFactory.CreatePanel(root, "Poster", new Vector2(0, 50), new Vector2(1280, 720), Vector4.One, 0f);
        poster.Texture = FlowPicture.Shared(engine, FlowPicture.PictureKind.Poster, engine.Random.Next(1, 21));
        var head = UIFactory.CreateText(poster.Transform, "Title", title, new Vector2(0, 250), new Vector2(1200, 110), 72, TextAnchor.MiddleCenter, FlowUiKit.Gold);
        head.FontStyle = FontStyle.Bold;
        head.Outline = true; head.OutlineColor = new Vector4(0.3f, 0.1f, 0f, 0.95f); head.OutlineWidth = 3f;
        var line = UIFactory.CreateText(poster.Transform, "Tagline", Tagline, new Vector2(0, 165), new Vector2(1200, 60), 38, TextAnchor.MiddleCenter, Vector4.One);
        line.Outline = true; line.OutlineColor = new Vector4(0, 0, 0, 0.85f);

        var play = UIFactory.CreateButton(root, "PlayNow", "PLAY NOW", new Vector2(0, -410), new Vector2(440, 100), FlowUiKit.Accent);
        StyleLabel(play, 42);

        // top right: the seconds left, then the close button in the same place
        var badge = UIFactory.CreatePanel(root, "CountdownBadge", new Vector2(870, 465), new Vector2(100, 100), new Vector4(0, 0, 0, 0.55f), 50f);
        badge.BorderWidth = 3f; badge.BorderColor = new Vector4(1, 1, 1, 0.7f);
        badge.RaycastTarget = false;
        var count = UIFactory.CreateText(badge.Transform, "Countdown", "", Vector2.Zero, new Vector2(100, 100), 44, TextAnchor.MiddleCenter, Vector4.One);
        count.FontStyle = FontStyle.Bold;
        var close = UIFactory.CreateButton(root, "Close", "X", new Vector2(870, 465), new Vector2(100, 100), FlowUiKit.Red);
        var closeImage = close.GameObject.GetComponent<Image>()!;
        closeImage.CornerRadius = 50f; closeImage.BorderWidth = 4f; closeImage.BorderColor = Vector4.One;
        StyleLabel(close, 48);
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay.Duration = duration; overlay.Skippable = skippable;
        overlay.Countdown = count; overlay.CountdownBadge = badge.GameObject; overlay.CloseButton = close.GameObject;
        overlay.closed = closed;
        overlay.shownAt = engine.Time.UnscaledTime;
        close.OnClick.AddListener(overlay.Close);
        play.OnClick.AddListener(() => { clickedThrough?.Invoke(); overlay.Close(); });
        close.GameObject.SetActive(false);
        return overlay;
    }

    protected override void Update()
    {
        float t = Time.UnscaledTime - shownAt;
        bool canClose = t >= Duration || (Skippable && t >= SkipAfter);
        if (CloseButton is not null && CloseButton.ActiveSelf != canClose) CloseButton.SetActive(canClose);
        if (CountdownBadge is not null && CountdownBadge.ActiveSelf == canClose) CountdownBadge.SetActive(!canClose);
        int left = Math.Max(0, (int)MathF.Ceiling(Duration - t));
        if (Countdown != null && left != shownSeconds) { shownSeconds = left; Countdown.Value = left > 0 && !canClose ? left.ToString() : ""; }
        if (Input.GetKeyDown(KeyCode.Escape) && canClose) Close();
    }

    /// <summary>Closes the advertisement (the close button; tests call it directly).</summary>
    public void Close()
    {
        if (done) return;
        done = true;
        bool watched = WatchedToEnd;
        Destroy(GameObject);
        try { closed?.Invoke(watched); }
        catch (Exception e) { Engine.Log.Exception(e, "ad closed callback"); }
    }
}
