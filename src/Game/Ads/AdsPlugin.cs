using Platform;

/// <summary>
/// The game's advertising component (one in the menu scene, one in the mission scene). At start it
/// loads one interstitial and one rewarded advertisement of the mobile ads SDK and initialises the
/// video-ads SDK; <see cref="ShowInterstitial"/> and <see cref="ShowRewardedAd"/> show them with the
/// video-ads placements as fallback; every earned reward adds 250 to the stored "coins"; unavailability
/// is reported with a toast (skipped silently without a window). The rewarded advertisement is loaded
/// once per component life and not reloaded after it was shown.
/// </summary>
public sealed class AdsPlugin : Component
{
    /// <summary>Unit identifiers and game identifier; empty fields take the values of "Settings/ads.json".</summary>
    public string RewardedUnitId = "", InterstitialUnitId = "", VideoGameId = "";

    [NonSerialized] public InterstitialAd? interstitial;
    [NonSerialized] public RewardedAd? rewardedAd;
    /// <summary>Banner slots; nothing fills them.</summary>
    [NonSerialized] public object? bannerViewTopLeft, bannerViewBottom;
    /// <summary>Settable, not read.</summary>
    public static string outputMessage = "";

    public const int CoinsPerReward = 250;
    public const string NoVideoToast = "No video avalible";
    public const string RewardToast = "Reward has been added";

    [NonSerialized] Engine? engine;
    Engine Eng => engine ??= Engine;

    protected override void Start()
    {
        engine = Engine;
        var settings = AdNetwork.For(engine).Settings;
        if (RewardedUnitId.Length == 0) RewardedUnitId = settings.rewardedUnitId;
        if (InterstitialUnitId.Length == 0) InterstitialUnitId = settings.interstitialUnitId;
        if (VideoGameId.Length == 0) VideoGameId = settings.videoGameId;
        MobileAds.SetiOSAppPauseOnBackground(engine, true);
        MobileAds.Initialize(engine, _ => { });
        CreateAndLoadRewardedAd();
        RequestInterstitial();
        VideoAds.Initialize(engine, VideoGameId, false);
    }

    // ---- showing -------------------------------------------------------------------------------
    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) { interstitial.Show(); return; }
        if (VideoAds.IsReady(Eng)) VideoAds.Show(Eng);
        RequestInterstitial();
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else if (VideoAds.IsReady(Eng, VideoAds.RewardedPlacement)) ShowAd(VideoAds.RewardedPlacement);
        else Toast(NoVideoToast);
    }

    public void ShowAd(string zone)
    {
        if (VideoAds.IsReady(Eng, zone)) VideoAds.Show(Eng, zone, AdCallbackhanler);
    }

    public void AdCallbackhanler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Eng.Log.Write(LogLevel.Info, "Ad failed"); break;
            case ShowResult.Skipped: Eng.Log.Write(LogLevel.Info, "Ad Skipped"); break;
            case ShowResult.Finished: Toast(RewardToast); break;
        }
    }

    /// <summary>
    /// Shows an interstitial when a mission is left through the complete or fail panel, on every
    /// second such exit (the count is kept by the ad network across scene loads).
    /// </summary>
    public void ShowInterstitialBetweenMissions()
    {
        var n = AdNetwork.For(Eng);
        n.MissionsSinceInterstitial++;
        if (n.MissionsSinceInterstitial < Math.Max(1, n.Settings.missionsPerInterstitial)) return;
        n.MissionsSinceInterstitial = 0;
        ShowInterstitial();
    }

    // ---- loading ---------------------------------------------------------------------------------
    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = new InterstitialAd(Eng, InterstitialUnitId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = new RewardedAd(Eng, RewardedUnitId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>A fresh ad request for every load.</summary>
    public static AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- interstitial events ---------------------------------------------------------------------
    void Info(string line) => Eng.Log.Write(LogLevel.Info, line);
    public void HandleOnAdLoaded(object? sender, EventArgs args) => Info("HandleInterstitialLoaded event received");
    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args) => Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleOnAdOpened(object? sender, EventArgs args) => Info("HandleInterstitialOpened event received");
    public void HandleOnAdClosed(object? sender, EventArgs args) => Info("HandleInterstitialClosed event received");
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Info("HandleInterstitialLeftApplication event received");

    // ---- rewarded events -----------------------------------------------------------------------------
    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Info("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Info("HandleRewardedAdOpening event received");
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Info("HandleRewardedAdClosed event received");

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Info("HandleRewardedAdRewarded event received for " + args.Amount + " " + args.Type);
        var prefs = Eng.Prefs;
        prefs.SetInt(ProgressKeys.Coins, prefs.GetInt(ProgressKeys.Coins) + CoinsPerReward);
        prefs.Save();
    }

    // ---- toasts ------------------------------------------------------------------------------------------
    /// <summary>A short on-screen notice; without a window (no current activity) it is skipped silently.</summary>
    public void Toast(string text)
    {
        var services = Eng.Services;
        if (services == null || !services.HasWindow) return;
        services.ShowToast(text);
    }
}
