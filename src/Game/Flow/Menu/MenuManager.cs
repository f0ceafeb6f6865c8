using Platform;

/// <summary>
/// The main menu's controller: the first-run initialisation, one panel-state string <see cref="pnl"/>
/// ("MenuPnl", "settingPnl", "LoadingPnl", "EscapePnl", "LevelPnl"; other values change nothing)
/// applied every frame, and the menu's button operations — panels, quitting, starting a level, the
/// player choice, store and web links and sharing. It opens on level selection after a mission was
/// left with Next. Escape on the main panel opens the exit confirmation (and backs out of the others).
/// </summary>
public sealed class MenuManager : Component
{
    public GameObject? MenuPnl, settingPnl, LoadingPnl, EscapePnl, LevelPnl;
    public string pnl = "";

    protected override void Start()
    {
        ProgressKeys.InitialiseFirstRun(Engine.Prefs);
        pnl = GamePlay.NextButtonClicked ? "LevelPnl" : "MenuPnl";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Escape();
        switch (pnl)
        {
            case "MenuPnl": Show(MenuPnl, settingPnl, LoadingPnl, EscapePnl, LevelPnl); break;
            case "settingPnl": Show(settingPnl, MenuPnl, LoadingPnl, EscapePnl, LevelPnl); break;
            case "LoadingPnl": Show(LoadingPnl, MenuPnl, settingPnl, EscapePnl, LevelPnl); break;
            case "EscapePnl": Show(EscapePnl, MenuPnl, settingPnl, LoadingPnl, LevelPnl); break;
            case "LevelPnl": Show(LevelPnl, MenuPnl, settingPnl, LoadingPnl, EscapePnl); break;
        }
    }

    void Escape()
    {
        switch (pnl)
        {
            case "MenuPnl": Exit(); break;
            case "settingPnl" or "LevelPnl": Back(); break;
            case "EscapePnl": No(); break;
        }
    }

    static void Show(GameObject? shown, GameObject? a, GameObject? b, GameObject? c, GameObject? d)
    {
        Set(shown, true); Set(a, false); Set(b, false); Set(c, false); Set(d, false);
        static void Set(GameObject? g, bool on) { if (g is not null && !g.IsDestroyed && g.ActiveSelf != on) g.SetActive(on); }
    }

    // ---- panels ------------------------------------------------------------------------------
    public void setting() => pnl = "settingPnl";
    public void play() => pnl = "LevelPnl";
    public void PlayButtonEvent() => pnl = "LevelPnl";
    public void Exit() => pnl = "EscapePnl";
    public void Back() => pnl = "MenuPnl";
    public void No() => pnl = "MenuPnl";

    /// <summary>Quits the application (the host runs the quit callbacks and flushes the preferences).</summary>
    public void yes() => Engine.Quit();

    // ---- scenes ------------------------------------------------------------------------------
    public void playlevel(int a)
    {
        pnl = "LoadingPnl";
        Engine.Prefs.SetInt(ProgressKeys.LevelNumber, a);
        Engine.Scenes.LoadScene("GamePlay");
    }

    /// <summary>Opens the player choice (build index 3).</summary>
    public void BuyPlayer() => Engine.Scenes.LoadScene(3);

    public void SETpLAYER(int pLAYERuNDEX) => Engine.Prefs.SetInt(ProgressKeys.PlayerIndex, pLAYERuNDEX);

    // ---- links and sharing ---------------------------------------------------------------------
    public void rate() => StoreLinks.Open(Engine, StoreLinks.Load(Engine).StorePage());
    public void more() => StoreLinks.Open(Engine, StoreLinks.Load(Engine).developerPage);
    public void Privacy() => StoreLinks.Open(Engine, StoreLinks.Load(Engine).privacyPage);
    public void OpenAD() => StoreLinks.Open(Engine, StoreLinks.Load(Engine).crossPromotedApp);

    /// <summary>Shares the store link: on the desktop it goes to the clipboard with the toast "Link copied".</summary>
    public void shareCode()
    {
        var services = Engine.Services;
        if (services == null) { Log.Info("no platform services: share skipped"); return; }
        services.SetClipboard(StoreLinks.Load(Engine).ShareText());
        services.ShowToast(StoreLinks.CopiedToast);
    }

    /// <summary>The second share button: the same as <see cref="shareCode"/>.</summary>
    public void shareCode2() => shareCode();
}
