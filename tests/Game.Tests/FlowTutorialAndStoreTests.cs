/*
 * Checks the tutorial timetable, the first-run preferences, the volume settings and the store
 * links, each on its own small setup without loading a scene file. Tutorial tests drive a
 * MissionFixture for a number of seconds, while the others build an engine or a recording
 * preference store directly. Recorded writes and opened pages let the tests check order and
 * absence as well as final values. ContentPaths, at the end, finds the source content folder and
 * also serves the scene tests.
 */
using Platform;

/// <summary>The level-1 tutorial script, the first-run values, the volume settings and the store links.</summary>
public class FlowTutorialAndStoreTests
{
    /// <summary>
    /// Each row starts a fresh mission and runs it to the given second, so a row checks the sum of
    /// the steps up to then. At 24 s the last text is still set although its panel is hidden, and
    /// Run, Punch and Kick are shown together.
    /// </summary>
    [Theory]
    // seconds since load, text, objects expected shown (others of the list hidden)
    [InlineData(0.5f, "", "Map")]
    [InlineData(2f, GamePlay.TutorialText1, "TutorialPnl,Map,ArrowMap")]
    [InlineData(5f, GamePlay.TutorialText2, "TutorialPnl,Map,ArrowWalk")]
    [InlineData(9f, GamePlay.TutorialText3, "TutorialPnl,Map,Run,ArrowRun")]
    [InlineData(13f, GamePlay.TutorialText4, "TutorialPnl,Map,Punch,ArrowPunch")]
    [InlineData(17f, GamePlay.TutorialText5, "TutorialPnl,Map,Kick,ArrowKick")]
    [InlineData(21f, GamePlay.TutorialText6, "TutorialPnl,Map,TutorialButton")]
    [InlineData(24f, GamePlay.TutorialText6, "Map,TutorialButton,Run,Punch,Kick")]
    public void Tutorial_rows_apply_top_to_bottom(float seconds, string text, string shown)
    {
        var m = new MissionFixture().Start(1, tutorialDone: false);
        var g = m.Game;
        m.RunFor(seconds);
        var expected = shown.Split(',').ToHashSet();
        var all = new (string, GameObject?)[]
        {
            ("TutorialPnl", g.TutorialPnl), ("Map", g.Map), ("Run", g.Run), ("Punch", g.Punch), ("Kick", g.Kick), ("Fly", g.Fly),
            ("TutorialButton", g.TutorialButton), ("ArrowMap", g.ArrowMap), ("ArrowWalk", g.ArrowWalk), ("ArrowRun", g.ArrowRun),
            ("ArrowPunch", g.ArrowPunch), ("ArrowKick", g.ArrowKick), ("ArrowFly", g.ArrowFly),
        };
        if (seconds < 0.7f) expected.Add("TutorialPnl"); // shown by the call scheduled for the first frame
        // Compares both ways: an object missing from the row must be hidden. At 9 s, for example,
        // Run must be shown while Punch, Kick and Fly must not.
        foreach (var (name, go) in all) Assert.True(expected.Contains(name) == go!.ActiveSelf, $"{name} at {seconds} s");
        Assert.Equal(text, m.TutorialText.Value);
        // Completion is stored only when the script ends: still 0 in the 21 s row, 1 in the 24 s
        // row.
        Assert.Equal(seconds > 23f ? 1 : 0, m.Prefs.GetInt(ProgressKeys.Tutorial));
    }

    [Fact]
    public void Tutorial_does_not_run_on_other_levels()
    {
        var m = new MissionFixture().Start(2, tutorialDone: false);
        // On level 1 the second tutorial text is up at 5 s, so an empty text here shows that the
        // script did not run.
        m.RunFor(5f);
        Assert.Equal("", m.TutorialText.Value);
        Assert.True(m.Game.TutorialPnl!.ActiveSelf); // the panel itself is still offered on the first run
        Assert.Equal(0, m.Prefs.GetInt(ProgressKeys.Tutorial));
    }

    [Fact]
    public void First_run_writes_six_values_in_order_once()
    {
        var prefs = new RecordingPreferences();
        Assert.True(ProgressKeys.InitialiseFirstRun(prefs));
        // The comparison covers order as well as values, so reordering the writes fails the test.
        Assert.Equal(new (string, object)[]
        {
            ("TotalCoins", 0), ("First", 1), ("TotalCash", 0), ("LevelNumber", 1), ("ToatalUnlockLevels", 1), ("RateUs", 0),
        }, prefs.Writes);
        // The result tells whether anything was written. The second call returns false and the
        // count stays at six.
        Assert.False(ProgressKeys.InitialiseFirstRun(prefs));
        Assert.Equal(6, prefs.Writes.Count);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]  // absent: the menu starts at full volume
    [InlineData(true, 0f, 0f)]   // a stored 0.0 is not absent
    [InlineData(true, 0.35f, 0.35f)]
    public void Volume_sliders_start_from_the_stored_value(bool stored, float value, float expected)
    {
        var e = new Engine(1);
        AudioModule.Install(e);
        if (stored) { e.Prefs.SetFloat("CurVol", value); e.Prefs.SetFloat("Sound", value); }
        // Kept inactive until the sliders and sources are assigned, because VolumeControl reads
        // them on activation. The checks after SetActive(true) run before any frame.
        var go = new GameObject(e, "Settings"); go.SetActive(false);
        var vc = go.AddComponent<VolumeControl>();
        vc.MusicSlider = new GameObject(e, "Music").AddComponent<Platform.UI.Slider>();
        vc.soundSlider = new GameObject(e, "Sound").AddComponent<Platform.UI.Slider>();
        vc.audioSource = new GameObject(e, "MusicSource").AddComponent<AudioSource>();
        vc.Soundaudiosource = new GameObject(e, "SoundSource").AddComponent<AudioSource>();
        go.SetActive(true);
        Assert.Equal(expected, vc.MusicSlider.Value);
        Assert.Equal(expected, vc.soundSlider.Value);
        Assert.Equal(expected, vc.audioSource.Volume);
        Assert.Equal(expected, vc.Soundaudiosource.Volume);
        vc.MusicSlider.Value = 0.25f;
        // Zero is the telling case: it must be stored as a real value. Reading back with a default
        // of -1 separates a stored 0 from a missing key.
        vc.soundSlider.Value = 0f;
        // Slider changes reach the preferences and the audio source by the end of one frame.
        e.Frame(0.016f);
        Assert.Equal(0.25f, e.Prefs.GetFloat("CurVol", -1f));
        Assert.Equal(0f, e.Prefs.GetFloat("Sound", -1f));
        Assert.True(e.Prefs.HasKey("Sound"));
        Assert.Equal(0.25f, vc.audioSource.Volume);
    }

    [Fact]
    public void Volume_control_without_a_music_slider_says_so_and_stores_volumes_at_quit()
    {
        var e = new Engine(1);
        AudioModule.Install(e);
        var log = new MemorySink(); e.Log.AddSink(log);
        // Swapped in before the control is activated, so its writes and saves land in the
        // recorder.
        var prefs = new RecordingPreferences(); e.Prefs = prefs;
        var go = new GameObject(e, "Settings"); go.SetActive(false);
        var vc = go.AddComponent<VolumeControl>();
        vc.audioSource = new GameObject(e, "MusicSource").AddComponent<AudioSource>();
        vc.Soundaudiosource = new GameObject(e, "SoundSource").AddComponent<AudioSource>();
        // With no sliders, the volumes stored at shutdown are those of the audio sources, so they
        // get two different values to show that the keys are not mixed up.
        vc.audioSource.Volume = 0.6f; vc.Soundaudiosource.Volume = 0.3f;
        go.SetActive(true);
        Assert.True(log.Contains("No Slider Dectected"));
        e.Shutdown();
        Assert.Equal(0.6f, prefs.GetFloat("CurVol"));
        Assert.Equal(0.3f, prefs.GetFloat("Sound"));
        // A lower bound: further saves do not fail the test.
        Assert.True(prefs.Saves >= 3);
    }

    /// <summary>
    /// A null last value means the page must be refused. The address is the prefix followed by the
    /// id. Both http and https pass, as does an id with letters, digits, dots and underscores; an
    /// ampersand or a space in the id, another scheme or no scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("https://apps.vantor.example/store/details?id=", "com.vantorgames.vantorhero", "https://apps.vantor.example/store/details?id=com.vantorgames.vantorhero")]
    [InlineData("http://store.example/app?id=", "a_b.c9", "http://store.example/app?id=a_b.c9")]
    [InlineData("https://store.example/?id=", "com.x&evil=1", null)]
    [InlineData("https://store.example/?id=", "com x", null)]
    [InlineData("file:///etc/passwd?id=", "com.x", null)]
    [InlineData("javascript:alert(1)//", "com.x", null)]
    [InlineData("calc.exe ", "com.x", null)]
    public void Store_page_is_opened_only_as_a_web_address_from_the_settings(string prefix, string id, string? opened)
    {
        var e = new Engine(1);
        var services = new FakeServices(); e.Services = services;
        var links = new StoreLinks { storePagePrefix = prefix, packageId = id };
        bool ok = StoreLinks.Open(e, links.StorePage());
        Assert.Equal(opened != null, ok);
        // A refusal must also leave the service uncalled, so the list of opened pages has to be
        // empty.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, services.Opened);
    }

    [Fact]
    public void Links_file_in_the_content_folder_is_read()
    {
        var e = new Engine(1) { ContentRoot = ContentPaths.Root };
        var links = StoreLinks.Load(e);
        Assert.Equal("com.vantorgames.vantorhero", links.packageId);
        Assert.True(StoreLinks.IsWebAddress(links.developerPage));
        Assert.True(StoreLinks.IsWebAddress(links.privacyPage));
        Assert.True(StoreLinks.IsWebAddress(links.crossPromotedApp));
        // The store page is joined from prefix and id, so it is checked as a whole besides the
        // links stored complete.
        Assert.True(StoreLinks.IsWebAddress(links.StorePage()));
    }
}

static class ContentPaths
{
    /// <summary>The source content folder of the game (src/VantorHero/Content), found from the test's folder.</summary>
    public static string Root
    {
        get
        {
            // Climbs from the folder of the test binaries to the drive root and takes the nearest
            // match, so the build output depth does not matter. The search runs again on each read
            // of Root.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "src", "VantorHero", "Content");
                if (Directory.Exists(c)) return c;
            }
            // Reached when the tests run from outside the source tree; the message names the
            // starting folder.
            throw new DirectoryNotFoundException("src/VantorHero/Content not found above " + AppContext.BaseDirectory);
        }
    }
}
