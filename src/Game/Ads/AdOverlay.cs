using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// A full-screen house advertisement: a poster of a mission, a line of text and, once the advertisement
/// has played for its duration (or, when skippable, after a short while), a close button. It lives on a
/// canvas of its own above everything, kept across scene loads, and destroys itself when closed.
/// </summary>
public sealed class AdOverlay : Component
{
    public float Duration = 5f;
    public bool Skippable;
    public Text? Countdown;
    public GameObject? CloseButton;
    [NonSerialized] float shownAt;
    [NonSerialized] Action<bool>? closed;
    [NonSerialized] int shownSeconds = -1;
    [NonSerialized] bool done;

    /// <summary>Seconds before a skippable advertisement can be closed.</summary>
    public const float SkipAfter = 2f;

    public bool WatchedToEnd => Time.UnscaledTime - shownAt >= Duration;

    internal static AdOverlay Create(Engine engine, string title, float duration, bool skippable, Action<bool> closed, Action? clickedThrough)
    {
        var canvas = UIFactory.CreateCanvas(engine, "AdOverlay", 5000);
        engine.Scenes.MarkKept(canvas.GameObject);
        var root = canvas.Transform;
        var shade = UIFactory.CreatePanel(root, "Shade", Vector2.Zero, Vector2.Zero, new Vector4(0.02f, 0.02f, 0.05f, 0.96f), 0f);
        shade.RectTransform.Stretch();
        var poster = UIFactory.CreatePanel(root, "Poster", new Vector2(0, 60), new Vector2(1280, 720), Vector4.One, 24f);
        poster.Texture = FlowPicture.Shared(engine, FlowPicture.PictureKind.Poster, engine.Random.Next(1, 21));
        var tag = UIFactory.CreateText(root, "Sponsored", "ADVERTISEMENT", new Vector2(0, 470), new Vector2(800, 50), 30, TextAnchor.MiddleCenter, new Vector4(1, 1, 1, 0.7f));
        _ = tag;
        var head = UIFactory.CreateText(poster.Transform, "Title", title, new Vector2(0, 250), new Vector2(1200, 120), 64, TextAnchor.MiddleCenter, Vector4.One);
        head.Outline = true;
        var play = UIFactory.CreateButton(root, "PlayNow", "PLAY NOW", new Vector2(0, -380), new Vector2(360, 90), new Vector4(0.95f, 0.55f, 0.1f, 1f));
        var count = UIFactory.CreateText(root, "Countdown", "", new Vector2(840, 470), new Vector2(200, 60), 34, TextAnchor.MiddleCenter, Vector4.One);
        var close = UIFactory.CreateButton(root, "Close", "X", new Vector2(880, 470), new Vector2(90, 90), new Vector4(0.85f, 0.15f, 0.2f, 1f));
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay.Duration = duration; overlay.Skippable = skippable;
        overlay.Countdown = count; overlay.CloseButton = close.GameObject;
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
