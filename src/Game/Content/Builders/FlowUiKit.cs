using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// Building blocks for the flow scenes' builders: root objects whose life cycle is held back while the
/// scene is put together (so the written file holds the laid-out state, not a running one), canvases,
/// the menus' colours, panels, labels and buttons wired to operations by persistent calls, each button
/// also playing the click sound through <c>clickTarget.clickMethod</c>.
/// </summary>
public sealed class FlowUiKit
{
    public static readonly Vector4 PanelColor = new(0.07f, 0.09f, 0.17f, 0.94f);
    public static readonly Vector4 CardColor = new(0.12f, 0.15f, 0.27f, 1f);
    public static readonly Vector4 Accent = new(0.97f, 0.56f, 0.12f, 1f);
    public static readonly Vector4 Blue = new(0.18f, 0.45f, 0.86f, 1f);
    public static readonly Vector4 Green = new(0.16f, 0.66f, 0.36f, 1f);
    public static readonly Vector4 Red = new(0.84f, 0.20f, 0.26f, 1f);
    public static readonly Vector4 Grey = new(0.32f, 0.35f, 0.44f, 1f);
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Gold = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Vector4 Shade = new(0f, 0f, 0f, 0.6f);

    public readonly Engine Engine;
    public Component? ClickTarget;
    public string ClickMethod = "";

    public FlowUiKit(Engine engine) { Engine = engine; }

    /// <summary>A root object held in the building state until the scene is written.</summary>
    public GameObject Root(string name)
    {
        var go = new GameObject(Engine, name);
        Engine.Scenes.BeginBuild(go);
        return go;
    }

    public GameObject Child(Transform parent, string name, Vector3? position = null, bool active = true)
    {
        var go = new GameObject(Engine, name);
        go.Transform.SetParent(parent, false);
        if (position.HasValue) go.Transform.LocalPosition = position.Value;
        if (!active) go.SetActive(false);
        return go;
    }

    public Canvas Canvas(string name, int order = 0)
    {
        var go = Root(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public void EventSystem()
    {
        var go = Root("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
    }

    /// <summary>A full-screen panel (dark shade by default) for a screen of its own.</summary>
    public GameObject Screen(Transform parent, string name, Vector4? color = null, bool active = true)
    {
        var img = UIFactory.CreatePanel(parent, name, Vector2.Zero, Vector2.Zero, color ?? Shade, 0f);
        img.RectTransform.Stretch();
        if (!active) img.GameObject.SetActive(false);
        return img.GameObject;
    }

    public Image Card(Transform parent, string name, Vector2 position, Vector2 size, Vector4? color = null)
    {
        var img = UIFactory.CreatePanel(parent, name, position, size, color ?? PanelColor, 28f);
        img.BorderWidth = 4f; img.BorderColor = new Vector4(Accent.X, Accent.Y, Accent.Z, 0.85f);
        return img;
    }

    public Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, int fontSize = 36, Vector4? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, value, position, size, fontSize, align, color ?? White);
        t.Shadow = true; t.ShadowColor = new Vector4(0, 0, 0, 0.55f);
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    public Text Title(Transform parent, string value, Vector2 position, int fontSize = 64)
    {
        var t = Label(parent, "Title", value, position, new Vector2(1100, 90), fontSize, Gold, bold: true);
        t.Outline = true; t.OutlineColor = new Vector4(0.3f, 0.1f, 0f, 0.9f);
        return t;
    }

    /// <summary>A button calling <paramref name="method"/> on <paramref name="target"/> (with a fixed argument when given) and the click sound.</summary>
    public Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Component? target, string method, Vector4? color = null, object? argument = null, int fontSize = 36)
    {
        var b = UIFactory.CreateButton(parent, name, label, position, size, color ?? Accent);
        var text = b.GameObject.GetComponentInChildren<Text>(true); // also under panels built inactive
        if (text != null) { text.FontSize = fontSize; text.FontStyle = FontStyle.Bold; }
        if (target != null) Call(b.OnClick, target, method, argument);
        if (ClickTarget != null && ClickMethod.Length > 0) Call(b.OnClick, ClickTarget, ClickMethod);
        return b;
    }

    public static void Call(EditorEventBase e, Component target, string method, object? argument = null)
        => e.Calls.Add(new PersistentCall { Target = target, Method = method, Mode = argument == null ? CallArgument.None : CallArgument.Fixed, Argument = argument });

    /// <summary>A labelled volume slider 0..1.</summary>
    public Slider VolumeSlider(Transform parent, string name, string label, Vector2 position)
    {
        Label(parent, name + "Label", label, position + new Vector2(-330, 0), new Vector2(260, 60), 38, align: TextAnchor.MiddleRight);
        var s = UIFactory.CreateSlider(parent, name, position + new Vector2(150, 0), new Vector2(560, 48), 0f, 1f, 1f);
        foreach (var img in s.GameObject.GetComponentsInChildren<Image>(true))
            if (img.GameObject.Name == "Fill") img.Color = Accent;
        return s;
    }

    /// <summary>An Image painted by <see cref="FlowPicture"/> when the scene loads.</summary>
    public Image Picture(Transform parent, string name, Vector2 position, Vector2 size, FlowPicture.PictureKind kind, int number, float corner = 0f)
    {
        var img = UIFactory.CreatePanel(parent, name, position, size, White, corner);
        img.RaycastTarget = false;
        var p = img.GameObject.AddComponent<FlowPicture>();
        p.Kind = kind; p.Number = number;
        return img;
    }

    /// <summary>A solid of <see cref="FlowShape"/> under <paramref name="parent"/>.</summary>
    public GameObject Shape(Transform parent, string name, FlowShape.ShapeKind kind, Vector3 position, Vector3 size, Vector4 color, bool isStatic = false)
    {
        var go = Child(parent, name, position);
        var s = go.AddComponent<FlowShape>();
        s.Kind = kind; s.Size = size; s.Color = color; s.Static = isStatic;
        return go;
    }

    public AudioSource Audio(Transform parent, string name, AudioClip? clip, bool loop, bool playOnAwake)
    {
        var go = Child(parent, name);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip; a.Loop = loop; a.PlayOnAwake = playOnAwake;
        return a;
    }

    /// <summary>A synthesised sound registered for scene files (see <see cref="GameFlowModule.RegisterSounds"/>).</summary>
    public AudioClip? Sound(string name)
    {
        GameFlowModule.RegisterSounds(Engine);
        return Engine.Assets.Get<AudioClip>("sound:" + name);
    }

    /// <summary>Writes every root of the active scene to <paramref name="path"/>.</summary>
    public void Write(string path) => SceneFileWriter.Write(Engine.Scenes.ActiveScene, path);
}
