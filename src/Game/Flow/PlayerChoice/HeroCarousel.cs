using Platform;
using Platform.UI;

/// <summary>
/// The player-choice scene's carousel: one of <see cref="Models"/> (the hero's colour schemes) is shown
/// at a time; <see cref="Right"/> and <see cref="Left"/> step through them (wrapping), <see cref="Choose"/>
/// stores the shown index through <see cref="MenuManager.SETpLAYER"/> and goes back to the menu.
/// </summary>
public sealed class HeroCarousel : Component
{
    public GameObject[] Models = Array.Empty<GameObject>();
    public int Index;
    public Text? NameText;
    public string[] Names = Array.Empty<string>();
    public MenuManager? Menu;

    protected override void Start()
    {
        Menu ??= Engine.Scenes.FindObjectOfType<MenuManager>();
        Index = Models.Length == 0 ? 0 : Math.Clamp(Engine.Prefs.GetInt(ProgressKeys.PlayerIndex), 0, Models.Length - 1);
        Refresh();
    }

    public void Right() { if (Models.Length > 0) { Index = (Index + 1) % Models.Length; Refresh(); } }
    public void Left() { if (Models.Length > 0) { Index = (Index + Models.Length - 1) % Models.Length; Refresh(); } }

    /// <summary>Stores the chosen model's index and loads the menu.</summary>
    public void Choose()
    {
        Menu?.SETpLAYER(Index);
        Engine.Scenes.LoadScene("Menu");
    }

    /// <summary>Back to the menu without choosing.</summary>
    public void Back() => Engine.Scenes.LoadScene("Menu");

    void Refresh()
    {
        for (int i = 0; i < Models.Length; i++)
            if (Models[i] is not null && Models[i].ActiveSelf != (i == Index)) Models[i].SetActive(i == Index);
        if (NameText != null && Index < Names.Length) NameText.Value = Names[Index];
    }
}

/// <summary>Turns its object about the world up axis at <see cref="DegreesPerSecond"/> (unscaled time, so it spins on frozen menus too).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;
    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * Time.UnscaledDeltaTime, 0f), worldSpace: true);
}
