using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// The HUD's minimap, on the GamePlay scene's "Map" object (a UI rectangle): a top-down view of
/// <see cref="Range"/> metres around the hero that turns with the camera (the camera's heading points up), the
/// hero as an arrow in the middle, and an icon for every shown <see cref="MinimapItem"/> — red dots for enemies,
/// icons for hospitals, injured people, cash, rings, markers and health. Icons beyond the range sit on the map's
/// rim. The icons are a pool of UI images made at start and reused (the pool only grows when more items are
/// shown than ever before), so a frame costs no allocation.
///
/// The hero is <see cref="Hero"/> or else the active object tagged "Player" (looked up again when the rigs
/// switch); the camera is <see cref="ViewCamera"/> or else the main camera.
/// </summary>
public sealed partial class Minimap : Component
{
    /// <summary>Metres from the hero to the map's edge.</summary>
    public float Range = 70f;
    /// <summary>Icon and hero-arrow size in canvas units.</summary>
    public float IconSize = 22f, HeroSize = 30f;
    /// <summary>Gap between the rim and an icon clamped to it.</summary>
    public float RimInset = 10f;
    public Transform? Hero;
    public Camera? ViewCamera;

    [NonSerialized] readonly List<MinimapItem> items = new(64);
    [NonSerialized] readonly List<Image> pool = new(64);
    [NonSerialized] RectTransform? layer;
    [NonSerialized] Image? heroArrow;
    [NonSerialized] Texture?[] icons = Array.Empty<Texture?>();
    [NonSerialized] Texture[] arrows = Array.Empty<Texture>();
    [NonSerialized] HudFocus focus;
    [NonSerialized] int shown;

    /// <summary>The items currently registered (enabled, on active objects).</summary>
    public IReadOnlyList<MinimapItem> Items => items;
    /// <summary>Icons drawn in the last update.</summary>
    public int ShownIcons => shown;
    /// <summary>The image showing the i-th drawn icon of the last update (tests, tools).</summary>
    public Image Icon(int i) => pool[i];
    /// <summary>The hero's arrow in the middle of the map.</summary>
    public Image? HeroArrow => heroArrow;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        var go = new GameObject(Engine, "MinimapIcons");
        go.Transform.SetParent(Transform, false);
        layer = go.AddComponent<RectTransform>();
        layer.Stretch();
        go.AddComponent<RectMask2D>();
        icons = new Texture?[(int)MinimapIcon.Other + 1];
        arrows = HudArt.ArrowSet(new Vector4(0.25f, 0.6f, 1f, 1f), "map-hero");
        for (int i = 0; i < 24; i++) AddPoolImage();
        heroArrow = NewImage("Hero", HeroSize);
        heroArrow.Texture = arrows[0];
    }

    protected override void OnEnable()
    {
        // items enabled before the map was there
        foreach (var item in GameObject.FindObjectsOfType<MinimapItem>())
            if (item.IsActiveAndEnabled) Register(item);
    }

    internal void Register(MinimapItem item)
    {
        if (item.slot >= 0 && item.slot < items.Count && ReferenceEquals(items[item.slot], item)) return;
        item.map = this;
        item.slot = items.Count;
        items.Add(item);
    }

    internal void Unregister(MinimapItem item)
    {
        int i = item.slot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        int last = items.Count - 1;
        if (i != last) { items[i] = items[last]; items[i].slot = i; }
        items.RemoveAt(last);
        item.slot = -1;
    }

    protected override void LateUpdate()
    {
        if (layer == null || heroArrow == null) return;
        var hero = CurrentHero();
        var cam = CurrentCamera();
        if (hero == null) { HideFrom(0); SetShown(heroArrow, false); return; }

        var center = hero.Position;
        var fwd3 = cam != null ? cam.Transform.Forward : hero.Forward;
        var fwd = Flat(fwd3);
        if (fwd.LengthSquared() < 1e-8f) fwd = Flat(cam != null ? cam.Transform.Up : Vector3.UnitZ);
        if (fwd.LengthSquared() < 1e-8f) fwd = new Vector2(0f, 1f);
        fwd = Vector2.Normalize(fwd);
        var right = new Vector2(fwd.Y, -fwd.X);

        var size = layer.Rect;
        float half = MathF.Min(size.Width, size.Height) * 0.5f;
        float scale = Range > 0 ? half / Range : 1f;
        float rim = MathF.Max(0f, half - RimInset);

        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Visible || item.IsDestroyed || item.GameObject.IsPendingDestroy) continue;
            var d = Flat(item.Transform.Position - center);
            var p = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, fwd)) * scale;
            float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            if (m > rim && m > 0) p *= rim / m;
            if (n == pool.Count) AddPoolImage();
            var img = pool[n++];
            var tex = IconTexture(item.Icon);
            if (!ReferenceEquals(img.Texture, tex)) img.Texture = tex;
            img.RectTransform.AnchoredPosition = p;
            SetShown(img, true);
        }
        HideFrom(n);
        shown = n;

        // the hero's heading relative to the camera's
        var hf = Flat(hero.Forward);
        float angle = hf.LengthSquared() > 1e-8f ? MathF.Atan2(Vector2.Dot(hf, right), Vector2.Dot(hf, fwd)) * 180f / MathF.PI : 0f;
        var arrow = arrows[HudArt.ArrowIndex(angle)];
        if (!ReferenceEquals(heroArrow.Texture, arrow)) heroArrow.Texture = arrow;
        heroArrow.Transform.SetAsLastSibling();
        SetShown(heroArrow, true);
    }

    /// <summary>Where an item at <paramref name="world"/> is drawn, in map units from the centre, for a hero at
    /// <paramref name="hero"/> and a camera looking along <paramref name="cameraForward"/> (before rim clamping).</summary>
    public Vector2 MapPoint(Vector3 world, Vector3 hero, Vector3 cameraForward)
    {
        var fwd = Flat(cameraForward);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector2.Normalize(fwd) : new Vector2(0f, 1f);
        var right = new Vector2(fwd.Y, -fwd.X);
        var rect = layer?.Rect ?? new Rect(0, 0, 100, 100);
        float scale = Range > 0 ? MathF.Min(rect.Width, rect.Height) * 0.5f / Range : 1f;
        var d = Flat(world - hero);
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, fwd)) * scale;
    }

    Transform? CurrentHero() => focus.Hero(Hero);

    Camera? CurrentCamera() => focus.Camera(ViewCamera);

    Texture IconTexture(MinimapIcon kind)
    {
        int k = (int)kind;
        if ((uint)k >= (uint)icons.Length) k = (int)MinimapIcon.Other;
        return icons[k] ??= HudArt.Icon((MinimapIcon)k);
    }

    void AddPoolImage()
    {
        var img = NewImage("Icon" + pool.Count, IconSize);
        img.GameObject.SetActive(false);
        pool.Add(img);
    }

    Image NewImage(string name, float size)
    {
        var go = new GameObject(Engine, name);
        go.Transform.SetParent(layer!.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }

    void HideFrom(int first)
    {
        for (int i = first; i < pool.Count; i++) SetShown(pool[i], false);
    }

    static void SetShown(Image img, bool on)
    {
        if (img.GameObject.ActiveSelf != on) img.GameObject.SetActive(on);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
