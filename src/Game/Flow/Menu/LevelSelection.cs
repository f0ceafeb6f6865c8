using Platform;
using Platform.UI;

/// <summary>
/// Level selection on the menu's level panel: hides the locks of, and enables the buttons of, the
/// unlocked levels (entry i of <see cref="Level"/> and <see cref="Lock"/> belongs to level i + 2); every
/// frame finds the thumbnail the strip has enlarged (squared scale length above 3) and shows that level's
/// description picture; <see cref="PlayLevel"/> starts the selected level when it is unlocked.
/// </summary>
public sealed class LevelSelection : Component
{
    public Button[] Level = Array.Empty<Button>();
    public GameObject[] Lock = Array.Empty<GameObject>();
    /// <summary>The thumbnails of levels 1 to 20 in order (the strip's thumbnails).</summary>
    public GameObject[] LevelImages = Array.Empty<GameObject>();
    public GameObject? Image1, Image2, Image3, Image4, Image5, Image6, Image7, Image8, Image9, Image10;
    public GameObject? Image11, Image12, Image13, Image14, Image15, Image16, Image17, Image18, Image19, Image20;
    /// <summary>Index (0-based) of the selected level.</summary>
    public int temp;
    public GameObject? LoadingScreen;
    public MenuManager? MenumanagerScript;

    /// <summary>The squared scale length a thumbnail must exceed to count as selected.</summary>
    public const float SelectedScaleSquared = 3f;

    int Unlocked => Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels);

    protected override void Start()
    {
        if (LoadingScreen is not null) LoadingScreen.SetActive(false);
        MenumanagerScript ??= Engine.Scenes.FindObjectOfType<MenuManager>();
        int u = Unlocked;
        for (int i = 0; i + 1 < u && i < Lock.Length; i++) if (Lock[i] is not null) Lock[i].SetActive(false);
        for (int i = 0; i + 1 < u && i < Level.Length; i++) if (Level[i] is not null) Level[i].Interactable = true;
    }

    protected override void Update()
    {
        for (int i = 0; i < 20 && i < LevelImages.Length; i++)
        {
            var img = LevelImages[i];
            if (img is not null && !img.IsDestroyed && img.Transform.LocalScale.LengthSquared() > SelectedScaleSquared) temp = i;
        }
        if (temp < 0 || temp > 19) return;
        for (int i = 0; i < 20; i++)
        {
            var pic = Picture(i + 1);
            if (pic is not null && !pic.IsDestroyed && pic.ActiveSelf != (i == temp)) pic.SetActive(i == temp);
        }
    }

    /// <summary>The description picture of level <paramref name="number"/> (1..20).</summary>
    public GameObject? Picture(int number) => number switch
    {
        1 => Image1, 2 => Image2, 3 => Image3, 4 => Image4, 5 => Image5, 6 => Image6, 7 => Image7, 8 => Image8, 9 => Image9, 10 => Image10,
        11 => Image11, 12 => Image12, 13 => Image13, 14 => Image14, 15 => Image15, 16 => Image16, 17 => Image17, 18 => Image18, 19 => Image19, 20 => Image20,
        _ => null,
    };

    /// <summary>Starts the selected level when it is unlocked; a locked level does nothing.</summary>
    public void PlayLevel()
    {
        if (Unlocked < temp + 1) return;
        if (LoadingScreen is not null) LoadingScreen.SetActive(true);
        Engine.Prefs.SetInt(ProgressKeys.LevelNumber, temp + 1);
        Engine.Scenes.LoadScene(2);
    }
}
