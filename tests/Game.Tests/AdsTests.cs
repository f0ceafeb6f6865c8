/*
 * Drives the advertising component through simulated frames and checks what the player and the log
 * would see: coins, toasts, the overlay on screen and the event lines. Most tests build a fixture,
 * wait 1.5 s for the first loads to finish or fail, call a show method, let the overlay run and
 * close it. The rewarded and interstitial paths are both tested with their video fallback, and the
 * last tests check that game time and audio stop while an overlay is up. Timing comes from the
 * frames the tests run, so the order of waits and calls matters.
 */
using Platform;

/// <summary>The advertising component on the local stand-in networks.</summary>
public class AdsTests
{
    /// <summary>
    /// Owns a separate engine for one test, with fake services that collect toasts and a memory
    /// sink that collects log lines.
    /// </summary>
    sealed class AdsFixture
    {
        public readonly Engine Engine = new(5);
        public readonly FakeServices Services = new();
        public readonly MemorySink Log = new();
        public readonly AdsPlugin Ads;
        public AdNetwork Network => AdNetwork.For(Engine);

        public AdsFixture(Action<AdSettings>? configure = null)
        {
            Engine.Services = Services;
            Engine.Log.AddSink(Log);
            // Settings must be changed before the component is added, so that its first loads
            // already see them; the single frame afterwards lets the component start.
            configure?.Invoke(Network.Settings);
            Ads = new GameObject(Engine, "Ads").AddComponent<AdsPlugin>();
            Frame();
        }

        public void Frame(float dt = 0.1f) => Engine.Frame(dt);
        /// <summary>
        /// Runs whole frames of 0.1 s: Wait(1.5f) is 15 frames. The small tolerance stops rounding
        /// in the summed t from adding a 16th.
        /// </summary>
        public void Wait(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.1f) Frame(); }
        public int Coins => Engine.Prefs.GetInt("coins");
        /// <summary>
        /// Matches the whole message exactly, so a test can prove that an event was logged once and
        /// not repeated.
        /// </summary>
        public int Count(string line) => Log.Lines.Count(l => l.Message == line);
    }

    /// <summary>
    /// Starts from 40 coins so that the expected 290 proves the reward is added to the balance and
    /// does not replace it.
    /// </summary>
    [Fact]
    public void A_reward_watched_through_the_mobile_ads_sdk_adds_exactly_250_coins()
    {
        var f = new AdsFixture();
        f.Engine.Prefs.SetInt("coins", 40);
        f.Wait(1.5f);
        Assert.Equal(1, f.Count("HandleRewardedAdLoaded event received"));
        Assert.Equal(1, f.Count("HandleInterstitialLoaded event received"));
        f.Ads.ShowRewardedAd();
        Assert.Equal(1, f.Count("HandleRewardedAdOpening event received"));
        var overlay = f.Network.Showing!;
        f.Frame();
        Assert.False(overlay.CloseButton!.ActiveSelf); // still playing
        // Long enough for the close button to appear, which the check one frame after opening
        // showed to be inactive.
        f.Wait(5.2f);
        Assert.True(overlay.CloseButton.ActiveSelf);
        overlay.Close();
        Assert.Equal(290, f.Coins);
        Assert.Equal(1, f.Count("HandleRewardedAdRewarded event received for 250 coins"));
        Assert.Equal(1, f.Count("HandleRewardedAdClosed event received"));
        Assert.Empty(f.Services.Toasts);
    }

    [Fact]
    public void The_rewarded_ad_is_not_reloaded_and_the_video_fallback_only_shows_a_toast()
    {
        var f = new AdsFixture();
        f.Wait(1.5f);
        f.Ads.ShowRewardedAd();
        f.Wait(5.2f);
        f.Network.Showing!.Close();
        Assert.Equal(250, f.Coins);
        // Leaves twice the time the first load was given; a load count still at 1 then shows that
        // closing the ad requested no new one.
        f.Wait(3f);
        Assert.False(f.Ads.rewardedAd!.IsLoaded());
        Assert.Equal(1, f.Count("HandleRewardedAdLoaded event received"));
        f.Ads.ShowRewardedAd(); // falls back to the "rewardedVideo" placement
        Assert.NotNull(f.Network.Showing);
        f.Wait(5.2f);
        f.Network.Showing!.Close();
        Assert.Equal(new[] { "Reward has been added" }, f.Services.Toasts);
        Assert.Equal(250, f.Coins); // no coins on this path
    }

    /// <summary>
    /// Closes the video after 2.5 s, well before the 5.2 s other tests allow, so the result is a
    /// skip and not a finished view.
    /// </summary>
    [Fact]
    public void Skipping_the_default_video_placement_logs_it()
    {
        var f = new AdsFixture();
        f.Ads.ShowAd("video");
        f.Wait(2.5f);
        f.Network.Showing!.Close();
        Assert.Equal(1, f.Count("Ad Skipped"));
    }

    [Fact]
    public void Neither_ad_nor_video_available_gives_the_no_video_toast_and_load_failures_are_only_logged()
    {
        // Both sources have to be off: with failed loads alone, ShowRewardedAd would fall back to
        // the video and show an overlay.
        var f = new AdsFixture(s => { s.failLoads = true; s.videoReady = false; });
        f.Wait(1.5f);
        Assert.Equal(1, f.Count("HandleRewardedAdFailedToLoad event received with message: Network error"));
        Assert.Equal(1, f.Count("HandleInterstitialFailedToLoad event received with message: Network error"));
        Assert.Equal(0, f.Network.PendingLoads); // no retries
        f.Ads.ShowRewardedAd();
        Assert.Equal(new[] { "No video avalible" }, f.Services.Toasts);
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void A_no_fill_is_reported_with_its_message()
    {
        // A fill rate of 0 makes the request fail for want of an ad, which must be logged with a
        // different message from the network error.
        var f = new AdsFixture(s => s.fillRate = 0f);
        f.Wait(1.5f);
        Assert.Equal(1, f.Count("HandleRewardedAdFailedToLoad event received with message: No fill"));
    }

    [Fact]
    public void Toasts_are_skipped_without_a_window()
    {
        var f = new AdsFixture(s => { s.failLoads = true; s.videoReady = false; });
        f.Services.Window = false;
        f.Wait(1.5f);
        f.Ads.ShowRewardedAd();
        // No video can play with these settings, so the finished result is handed to the callback
        // directly to reach its toast as well.
        f.Ads.AdCallbackhanler(ShowResult.Finished);
        Assert.Empty(f.Services.Toasts);
        f.Engine.Services = null;
        f.Ads.ShowRewardedAd(); // no platform at all: still nothing thrown
    }

    /// <summary>
    /// Follows one interstitial through its life: loaded, shown, closed, then replaced on the next
    /// request to show.
    /// </summary>
    [Fact]
    public void Interstitial_shows_when_loaded_then_falls_back_to_video_and_requests_a_fresh_one()
    {
        var f = new AdsFixture();
        f.Wait(1.5f);
        var first = f.Ads.interstitial!;
        f.Ads.ShowInterstitial();
        Assert.Equal(1, f.Count("HandleInterstitialOpened event received"));
        Assert.Same(first, f.Ads.interstitial); // shown, not replaced
        f.Wait(3.2f);
        f.Network.Showing!.Close();
        Assert.Equal(1, f.Count("HandleInterstitialClosed event received"));

        // One call does two things here: it puts the fallback video on screen and swaps in a new
        // interstitial, whose load brings the count to 2 further down.
        f.Ads.ShowInterstitial(); // the shown one is no longer loaded
        Assert.NotNull(f.Network.Showing); // the default video placement
        Assert.NotSame(first, f.Ads.interstitial);
        Assert.False(first.IsLoaded());
        f.Wait(5.2f);
        f.Network.Showing!.Close();
        f.Wait(1.5f);
        Assert.True(f.Ads.interstitial!.IsLoaded());
        Assert.Equal(2, f.Count("HandleInterstitialLoaded event received"));
    }

    [Fact]
    public void Interstitial_without_video_only_requests_a_new_one()
    {
        var f = new AdsFixture(s => s.videoReady = false);
        // Taken after the fixture's single frame, when the first interstitial exists but its load
        // is still pending.
        var first = f.Ads.interstitial!;
        f.Ads.ShowInterstitial(); // before the first load completed
        Assert.Null(f.Network.Showing);
        Assert.NotSame(first, f.Ads.interstitial);
        f.Wait(1.5f);
        // Two loads were started, so a count of 2 would mean the discarded interstitial still
        // raised its event.
        Assert.Equal(1, f.Count("HandleInterstitialLoaded event received")); // the destroyed one never reports
    }

    /// <summary>
    /// The first call must show nothing even though an interstitial has had time to load; the
    /// second one shows it.
    /// </summary>
    [Fact]
    public void Interstitials_between_missions_come_every_second_mission()
    {
        var f = new AdsFixture();
        f.Wait(1.5f);
        f.Ads.ShowInterstitialBetweenMissions();
        Assert.Null(f.Network.Showing);
        f.Ads.ShowInterstitialBetweenMissions();
        Assert.NotNull(f.Network.Showing);
    }

    /// <summary>
    /// Calls the static factory directly, so no engine is needed; two calls must give separate
    /// objects.
    /// </summary>
    [Fact]
    public void Every_load_uses_a_fresh_request_with_the_fixed_contents()
    {
        var a = AdsPlugin.CreateAdRequest();
        var b = AdsPlugin.CreateAdRequest();
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, a.TestDevices);
        Assert.Equal(new[] { "game" }, a.Keywords);
        Assert.Equal(Gender.Male, a.Gender);
        Assert.Equal(new DateTime(1985, 1, 1), a.Birthday);
        Assert.False(a.TagForChildDirectedTreatment);
        Assert.Equal("9B30FF", a.Extras["color_bg"]);
    }

    /// <summary>
    /// Reads the settings from the content folder, so changing the reward amount or the unit id
    /// there breaks this test.
    /// </summary>
    [Fact]
    public void The_ads_settings_file_is_read()
    {
        var e = new Engine(1) { ContentRoot = ContentPaths.Root };
        var s = AdSettings.Load(e);
        Assert.Equal("vantor-rewarded-0001", s.rewardedUnitId);
        Assert.Equal(250, s.rewardAmount);
    }

    /// <summary>
    /// Sums the time step seen by Update and by FixedUpdate separately, so a hold that stops only
    /// one of the two loops is noticed.
    /// </summary>
    sealed class Clock : Component
    {
        public float Scaled, Fixed;
        protected override void Update() => Scaled += Time.DeltaTime;
        protected override void FixedUpdate() => Fixed += Time.DeltaTime;
    }

    [Fact]
    public void The_game_is_held_while_an_advertisement_is_on_screen()
    {
        var f = new AdsFixture();
        var clock = new GameObject(f.Engine, "Clock").AddComponent<Clock>();
        f.Wait(1.5f);
        f.Ads.ShowInterstitial();
        var overlay = f.Network.Showing!;
        // Snapshots are taken once the overlay is up; the later comparisons can be exact because a
        // held game adds nothing to them.
        float scaled = clock.Scaled, fixedTime = clock.Fixed, game = f.Engine.Time.GameTime;
        // Runs 4 s of frames, enough for the close button to appear.
        for (int i = 0; i < 40; i++) { f.Engine.Time.TimeScale = 1f; f.Frame(); } // game code setting the scale each frame does not undo the hold
        Assert.Equal(scaled, clock.Scaled);
        Assert.Equal(fixedTime, clock.Fixed);
        Assert.Equal(game, f.Engine.Time.GameTime);
        Assert.True(AudioListener.Pause);
        Assert.True(overlay.CloseButton!.ActiveSelf); // the advertisement itself ran on unscaled time
        overlay.Close();
        // The game needs a frame after closing before the clocks can move again.
        f.Frame();
        Assert.False(AudioListener.Pause);
        Assert.True(clock.Scaled > scaled && clock.Fixed > fixedTime);
    }

    /// <summary>
    /// Destroying the overlay's object bypasses Close(), so the hold has to be released by the
    /// removal itself; otherwise game time would stay suspended with nothing left to close.
    /// </summary>
    [Fact]
    public void An_advertisement_destroyed_without_closing_does_not_leave_the_game_held()
    {
        var f = new AdsFixture();
        f.Wait(1.5f);
        f.Ads.ShowInterstitial();
        Assert.True(f.Engine.Time.Suspended);
        Component.Destroy(f.Network.Showing!.GameObject);
        // Two frames give the destruction and the release of the hold time to take effect before
        // the checks.
        f.Frame(); f.Frame();
        Assert.False(f.Engine.Time.Suspended);
        Assert.False(AudioListener.Pause);
        Assert.Null(f.Network.Showing);
    }
}
