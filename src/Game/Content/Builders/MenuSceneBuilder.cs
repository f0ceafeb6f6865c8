/*
 * Assembles the menu scene: Build creates the camera, one manager object carrying the scene's
 * controller components, and a canvas, then lets one method per panel add its part. Each panel
 * method returns its root object, which Build stores on MenuManager, and wires its buttons to the
 * controllers by component and method name. SettingsPanel also fills in VolumeControl's sliders,
 * and LevelPanel fills in LevelSelection and SliderMenu. Only the main panel starts active. The
 * click target has to be set on the kit before any panel is built, since buttons pick it up on
 * creation.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// Builds the menu scene "Menu" (build index 0): the main panel (play, settings, heroes, a rewarded
/// advertisement for coins, rate, more games, share, privacy, a cross-promoted app, exit), the settings
/// panel with the two volume sliders, the loading screen, the exit confirmation and level selection —
/// a strip of twenty painted mission thumbnails with locks, next/previous buttons, a scroll bar and one
/// description picture per level.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Used both to size the thumbnails and scroll view and to fill the strip's Element_ fields, so
    /// the built layout and the numbers SliderMenu receives cannot drift apart. One slot is 400 + 2
    /// * 40 = 480 wide.
    /// </summary>
    public const float ThumbWidth = 400f, ThumbHeight = 260f, ThumbMargin = 40f;

    /// <summary>
    /// Works on the engine passed in and leaves the result in its active scene, which MenuJson then
    /// serialises; the returned MenuManager is a convenience for callers that want the live object.
    /// </summary>
    public static MenuManager Build(Engine engine)
    {
        var kit = new FlowUiKit(engine);
        var camera = kit.Root("Main Camera");
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = new Vector4(0.04f, 0.05f, 0.1f, 1f);
        camera.AddComponent<AudioListener>();

        // All controllers share this one object, and the panel methods receive references to them.
        // They are created before the canvas because buttons need an existing component as their
        // target.
        var managerObj = kit.Root("MenuManager");
        var menu = managerObj.AddComponent<MenuManager>();
        var selection = managerObj.AddComponent<LevelSelection>();
        var strip = managerObj.AddComponent<SliderMenu>();
        var volume = managerObj.AddComponent<VolumeControl>();
        var ads = managerObj.AddComponent<AdsPlugin>();
        volume.audioSource = kit.Audio(managerObj.Transform, "MenuMusic", kit.Sound("music"), loop: true, playOnAwake: true);
        volume.Soundaudiosource = kit.Audio(managerObj.Transform, "MenuSounds", null, loop: false, playOnAwake: false);
        volume.ButtonSoundAudio = kit.Sound("click");
        // Set before the panels: kit.Button adds the click call only when a target is already
        // present, and LevelPanel reads the same two fields for its handmade thumbnail buttons.
        kit.ClickTarget = volume; kit.ClickMethod = nameof(VolumeControl.ButtonSound);

        var canvas = kit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        // A zero size is passed here and for the dimming panel because Stretch then fits the
        // rectangle to the parent.
        var back = kit.Picture(root, "Backdrop", Vector2.Zero, Vector2.Zero, FlowPicture.PictureKind.Backdrop, 0);
        back.RectTransform.Stretch();
        UIFactory.CreatePanel(root, "Dim", Vector2.Zero, Vector2.Zero, new Vector4(0, 0, 0.05f, 0.35f), 0f).RectTransform.Stretch();

        // The strip is still empty at this point. That is fine, as the play button only records
        // the component and the method name; LevelPanel fills in the strip's fields two calls
        // later.
        menu.MenuPnl = MainPanel(kit, root, menu, strip, ads);
        menu.settingPnl = SettingsPanel(kit, root, menu, volume);
        menu.LevelPnl = LevelPanel(kit, root, menu, selection, strip);
        menu.EscapePnl = ExitPanel(kit, root, menu);
        // This loading screen belongs to MenuManager and sits directly under the canvas, so it can
        // show whichever panel is active. LevelPanel makes another one for LevelSelection.
        var loading = kit.Screen(root, "LoadingPnl", new Vector4(0.03f, 0.04f, 0.08f, 1f), active: false);
        kit.Title(loading.Transform, "LOADING...", Vector2.Zero, 72);
        menu.LoadingPnl = loading;
        kit.EventSystem();
        return menu;
    }

    /// <summary>
    /// Gives a full-size grouping object without an image, unlike kit.Screen, which paints a colour
    /// over the whole area. Switching the container on or off shows or hides everything built
    /// beneath it.
    /// </summary>
    static GameObject Container(FlowUiKit kit, Transform root, string name, bool active)
    {
        var go = kit.Child(root, name, active: active);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// The one panel built active, so it is what the scene opens with. PLAY goes to the strip and
    /// the advertisement button to AdsPlugin; the other buttons call MenuManager.
    /// </summary>
    static GameObject MainPanel(FlowUiKit kit, Transform root, MenuManager menu, SliderMenu strip, AdsPlugin ads)
    {
        var p = Container(kit, root, "MenuPnl", true).Transform;
        var title = kit.Title(p, "VANTOR HERO", new Vector2(0, 340), 120);
        // kit.Title makes every title 1100 by 90, too low for this font size of 120, so the
        // rectangle is enlarged afterwards.
        title.RectTransform.SizeDelta = new Vector2(1400, 160);
        kit.Label(p, "Subtitle", "Twenty missions. One city. Be its hero.", new Vector2(0, 240), new Vector2(1200, 60), 40);
        kit.Button(p, "Play", "PLAY", new Vector2(0, 110), new Vector2(480, 115), strip, nameof(SliderMenu.play), FlowUiKit.Accent, fontSize: 52);
        kit.Button(p, "Settings", "SETTINGS", new Vector2(0, -20), new Vector2(480, 100), menu, nameof(MenuManager.setting), FlowUiKit.Blue);
        kit.Button(p, "Heroes", "HEROES", new Vector2(0, -140), new Vector2(480, 100), menu, nameof(MenuManager.BuyPlayer), FlowUiKit.Blue);
        kit.Button(p, "WatchAd", "Watch an ad: +250 coins", new Vector2(0, -270), new Vector2(600, 100), ads, nameof(AdsPlugin.ShowRewardedAd), FlowUiKit.Green, fontSize: 34);
        kit.Button(p, "Rate", "RATE", new Vector2(-480, -440), new Vector2(280, 86), menu, nameof(MenuManager.rate), FlowUiKit.Grey, fontSize: 32);
        kit.Button(p, "More", "MORE GAMES", new Vector2(-160, -440), new Vector2(280, 86), menu, nameof(MenuManager.more), FlowUiKit.Grey, fontSize: 32);
        kit.Button(p, "Share", "SHARE", new Vector2(160, -440), new Vector2(280, 86), menu, nameof(MenuManager.shareCode), FlowUiKit.Grey, fontSize: 32);
        kit.Button(p, "Privacy", "PRIVACY", new Vector2(480, -440), new Vector2(280, 86), menu, nameof(MenuManager.Privacy), FlowUiKit.Grey, fontSize: 32);
        kit.Button(p, "Exit", "EXIT", new Vector2(830, 470), new Vector2(200, 86), menu, nameof(MenuManager.Exit), FlowUiKit.Red, fontSize: 32);

        var wallet = kit.Card(p, "Wallet", new Vector2(-760, 470), new Vector2(340, 110), FlowUiKit.CardColor);
        var coins = kit.Label(wallet.Transform, "Coins", "COINS 0", new Vector2(0, 22), new Vector2(320, 50), 34, FlowUiKit.Gold, bold: true);
        // The component sits on the card while its Label points to the child text. The cash
        // counterpart gets an object of its own, so each object carries a single StoredValueLabel.
        var coinsLabel = wallet.GameObject.AddComponent<StoredValueLabel>();
        coinsLabel.Label = coins; coinsLabel.Key = ProgressKeys.Coins; coinsLabel.Prefix = "COINS ";
        var cashObj = kit.Child(wallet.Transform, "CashLabel");
        var cash = kit.Label(wallet.Transform, "Cash", "CASH 0", new Vector2(0, -24), new Vector2(320, 46), 30);
        var cashLabel = cashObj.AddComponent<StoredValueLabel>();
        cashLabel.Label = cash; cashLabel.Key = ProgressKeys.TotalCash; cashLabel.Prefix = "CASH ";

        var promo = kit.Card(p, "CrossPromo", new Vector2(720, -150), new Vector2(340, 300), FlowUiKit.CardColor);
        kit.Picture(promo.Transform, "Poster", new Vector2(0, 40), new Vector2(300, 170), FlowPicture.PictureKind.Poster, 7, 12f);
        kit.Button(promo.Transform, "OpenAD", "TRY VANTOR RACER", new Vector2(0, -95), new Vector2(300, 70), menu, nameof(MenuManager.OpenAD), FlowUiKit.Accent, fontSize: 26);
        return p.GameObject;
    }

    /// <summary>
    /// Built inactive. Besides the layout it hands both sliders to VolumeControl; they are created
    /// with range 0 to 1 and value 1.
    /// </summary>
    static GameObject SettingsPanel(FlowUiKit kit, Transform root, MenuManager menu, VolumeControl volume)
    {
        var p = Container(kit, root, "settingPnl", false).Transform;
        var card = kit.Card(p, "Card", Vector2.Zero, new Vector2(1100, 620));
        kit.Title(card.Transform, "SETTINGS", new Vector2(0, 220));
        volume.MusicSlider = kit.VolumeSlider(card.Transform, "MusicSlider", "MUSIC", new Vector2(0, 60));
        volume.soundSlider = kit.VolumeSlider(card.Transform, "SoundSlider", "SOUND", new Vector2(0, -70));
        kit.Button(card.Transform, "Back", "BACK", new Vector2(0, -220), new Vector2(360, 100), menu, nameof(MenuManager.Back), FlowUiKit.Grey);
        return p.GameObject;
    }

    /// <summary>
    /// Uses kit.Screen with its default shade instead of Container, so a translucent dark layer
    /// covers the canvas behind the question card. Starts inactive.
    /// </summary>
    static GameObject ExitPanel(FlowUiKit kit, Transform root, MenuManager menu)
    {
        var p = kit.Screen(root, "EscapePnl", active: false);
        var card = kit.Card(p.Transform, "Card", Vector2.Zero, new Vector2(900, 440));
        kit.Title(card.Transform, "LEAVING SO SOON?", new Vector2(0, 130), 60);
        kit.Label(card.Transform, "Question", "Do you really want to quit the game?", new Vector2(0, 20), new Vector2(800, 70), 38);
        kit.Button(card.Transform, "Yes", "YES", new Vector2(-180, -120), new Vector2(300, 100), menu, nameof(MenuManager.yes), FlowUiKit.Red);
        kit.Button(card.Transform, "No", "NO", new Vector2(180, -120), new Vector2(300, 100), menu, nameof(MenuManager.No), FlowUiKit.Green);
        return p;
    }

    /// <summary>
    /// Builds the strip, then the description cards, then the shared buttons, and distributes the
    /// results: SliderMenu gets the scrolling parts, LevelSelection the thumbnails, locks, badges
    /// and cards. The count of twenty is repeated in array sizes, loops, content width and field
    /// names, so changing it means changing them all.
    /// </summary>
    static GameObject LevelPanel(FlowUiKit kit, Transform root, MenuManager menu, LevelSelection selection, SliderMenu strip)
    {
        var p = Container(kit, root, "LevelPnl", false).Transform;
        kit.Title(p, "SELECT MISSION", new Vector2(0, 460), 72);

        // With slot = 480 the view is 3 * 480 + 16 = 1456 wide, and the viewport below gives the
        // 16 back, leaving exactly three slots visible. The content is 22 slots, two more than the
        // thumbnails need, so it can travel 22 - 3 = 19 slots: one step between each pair of
        // neighbouring levels.
        float slot = ThumbWidth + 2 * ThumbMargin;
        var view = UIFactory.CreateHorizontalScrollView(p, "LevelStrip", new Vector2(0, 150), new Vector2(3 * slot + 16, 420), 22 * slot);
        view.GetComponent<Image>()!.Color = new Vector4(0, 0, 0, 0);
        view.Inertia = false; view.MovementType = MovementType.Clamped;
        var vp = view.Viewport!;
        vp.SizeDelta = new Vector2(-16, -40); vp.AnchoredPosition = new Vector2(0, 12);
        var bar = view.HorizontalScrollbar!;
        bar.RectTransform.SizeDelta = new Vector2(-200, 18);
        bar.Size = 0.12f;
        var drag = view.GameObject.AddComponent<DragEvents>();
        FlowUiKit.Call(drag.OnDrag, strip, nameof(SliderMenu.ContentDrag));
        var content = view.Content!;

        // Locks and badges exist only for levels 2 to 20, hence 19 entries at index level - 2:
        // level 2 is at 0, level 20 at 18. Thumbnails use level - 1.
        var thumbs = new GameObject[20];
        var locks = new GameObject[19];
        var badges = new Button[19];
        for (int i = 0; i < 20; i++)
        {
            int level = i + 1;
            var img = kit.Picture(content.Transform, "Level" + level, Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), FlowPicture.PictureKind.Thumbnail, level, 18f);
            // kit.Picture switches raycasts off, but this image is the button's surface and has to
            // receive clicks.
            img.RaycastTarget = true;
            img.BorderWidth = 4f; img.BorderColor = FlowUiKit.Gold;
            // Anchored to the middle of the content's left edge with a centred pivot, so x is the
            // distance from that edge to the thumbnail's centre. This loop gives them all the same
            // position; the spacing values go to the strip further down.
            var rt = img.RectTransform; rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f); rt.Pivot = new Vector2(0.5f, 0.5f);
            // The painted picture itself becomes the button, so kit.Button cannot be used and the
            // click sound call is added by hand.
            var button = img.GameObject.AddComponent<Button>();
            button.TargetGraphic = img;
            FlowUiKit.Call(button.OnClick, selection, nameof(LevelSelection.PlayLevel));
            if (kit.ClickTarget != null) FlowUiKit.Call(button.OnClick, kit.ClickTarget, kit.ClickMethod);
            var band = UIFactory.CreatePanel(img.Transform, "Band", new Vector2(0, -100), new Vector2(ThumbWidth, 60), new Vector4(0, 0, 0, 0.55f), 0f);
            // The band, like the lock shade below, ignores raycasts so that it does not take
            // clicks meant for the thumbnail under it.
            band.RaycastTarget = false;
            kit.Label(img.Transform, "Name", "MISSION " + level, new Vector2(0, -100), new Vector2(ThumbWidth, 60), 34, bold: true);
            thumbs[i] = img.GameObject;
            // Level 1 has no lock, and its badge is a plain panel. Later levels are written in the
            // locked state: lock shade active, badge button not interactable. Both are stored in
            // arrays for LevelSelection.
            if (level >= 2)
            {
                var badge = kit.Button(img.Transform, "Badge", level.ToString(), new Vector2(-150, 90), new Vector2(80, 80), selection, nameof(LevelSelection.PlayLevel), FlowUiKit.Accent, fontSize: 34);
                badge.GetComponent<Image>()!.CornerRadius = 40f;
                badge.Interactable = false;
                badges[i - 1] = badge;
                var lockShade = UIFactory.CreatePanel(img.Transform, "Lock", Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), new Vector4(0, 0, 0, 0.55f), 18f);
                lockShade.RaycastTarget = false;
                kit.Picture(lockShade.Transform, "Padlock", new Vector2(0, 15), new Vector2(120, 120), FlowPicture.PictureKind.Padlock, 0);
                locks[i - 1] = lockShade.GameObject;
            }
            else
            {
                var badge = UIFactory.CreatePanel(img.Transform, "Badge", new Vector2(-150, 90), new Vector2(80, 80), FlowUiKit.Accent, 40f);
                badge.RaycastTarget = false;
                kit.Label(badge.Transform, "Number", "1", Vector2.Zero, new Vector2(80, 80), 34, bold: true);
            }
        }
        // ToList copies the array, but the strip and LevelSelection.LevelImages still refer to the
        // same twenty objects.
        strip.LevelThumbnails = thumbs.ToList();
        strip.ScrollContent = content.GameObject;
        strip.HorizontalScrollBar = bar;
        strip.Enable_Show_ScrollBar = true;
        strip.Element_Width = ThumbWidth; strip.Element_Height = ThumbHeight; strip.Element_Margin = ThumbMargin;
        strip.Element_Scale = 1.3f; strip.Transition_In = 0.2f; strip.Transition_Out = 0.2f;
        strip.MenuManagerScript = menu;
        strip.YourCanvas = root.GameObject;

        kit.Button(p, "Previous", "<", new Vector2(-830, 150), new Vector2(110, 150), strip, nameof(SliderMenu.PreviousButton), FlowUiKit.Blue, fontSize: 64);
        kit.Button(p, "Next", ">", new Vector2(830, 150), new Vector2(110, 150), strip, nameof(SliderMenu.NextButton), FlowUiKit.Blue, fontSize: 64);

        // description pictures
        var pics = new GameObject[20];
        for (int i = 0; i < 20; i++)
        {
            // LevelTable is asked by level number, starting at 1. A missing row for any of the
            // twenty would make the build fail with a null reference.
            var row = LevelTable.For(i + 1)!;
            var card = kit.Card(p, "Image" + (i + 1), new Vector2(0, -250), new Vector2(1200, 270), FlowUiKit.PanelColor);
            kit.Label(card.Transform, "Heading", "MISSION " + (i + 1), new Vector2(-380, 90), new Vector2(400, 60), 44, FlowUiKit.Gold, TextAnchor.MiddleLeft, bold: true);
            // The cast applies before the division, so fractions of a second are dropped: 125.9
            // becomes 125, shown as 2:05.
            kit.Label(card.Transform, "Goal", $"TARGET {row.TargetScore}   TIME {(int)row.TimeLimit / 60}:{(int)row.TimeLimit % 60:00}", new Vector2(300, 90), new Vector2(520, 60), 34, align: TextAnchor.MiddleRight);
            kit.Label(card.Transform, "Briefing", row.Briefing.Trim(), new Vector2(0, -30), new Vector2(1120, 150), 34);
            // The cards all occupy the same place, so just the first is left active.
            if (i > 0) card.GameObject.SetActive(false);
            pics[i] = card.GameObject;
        }
        var f = typeof(LevelSelection);
        // LevelSelection keeps the cards in separate fields Image1 to Image20, set here by
        // reflection. GetField with only a name finds public fields, so renaming one or making it
        // private still compiles but breaks this line at run time.
        for (int i = 0; i < 20; i++) f.GetField("Image" + (i + 1))!.SetValue(selection, pics[i]);
        selection.LevelImages = thumbs;
        selection.Lock = locks;
        selection.Level = badges;
        selection.MenumanagerScript = menu;

        kit.Button(p, "Back", "BACK", new Vector2(-800, -250), new Vector2(220, 100), menu, nameof(MenuManager.Back), FlowUiKit.Grey);
        // Calls the same PlayLevel as the thumbnails and badges, with no argument, so the call
        // itself does not say which level is meant.
        kit.Button(p, "PlayLevel", "PLAY", new Vector2(800, -250), new Vector2(220, 120), selection, nameof(LevelSelection.PlayLevel), FlowUiKit.Green, fontSize: 46);

        // Child of the level panel, created active, so it stays hidden as long as that panel is
        // inactive.
        var loading = kit.Screen(p, "LoadingScreen", new Vector4(0.03f, 0.04f, 0.08f, 1f));
        kit.Title(loading.Transform, "LOADING...", Vector2.Zero, 72);
        selection.LoadingScreen = loading;
        return p.GameObject;
    }
}
