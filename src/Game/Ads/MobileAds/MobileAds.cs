/*
 * Keeps the state of full-screen advertisements and passes the loading and showing on to the
 * engine's AdNetwork, which each ad object fetches once in its constructor. LoadAd hands the
 * network a callback that stores the outcome and raises the loaded or failed event. Show works
 * only after a successful load, so callers wait for OnAdLoaded or check IsLoaded first. When the
 * network accepts the show, the ad is spent, and closing comes back later through the callback
 * given to Show.
 */
using Platform;

/// <summary>
/// The mobile ads SDK, as a local stand-in: initialisation, ad requests, and interstitial and rewarded
/// advertisements loaded ahead of time for a unit identifier. Loads complete asynchronously on the
/// engine's main thread (<see cref="AdNetwork"/>); every life-cycle step raises the matching event.
/// </summary>
public static class MobileAds
{
    public static void SetiOSAppPauseOnBackground(Engine engine, bool pause) => AdNetwork.For(engine).PauseAppWhileShowing = pause;

    /// <summary>
    /// The callback runs before Initialize returns, and Ready is true in each case. The flag is set
    /// first, so code in the callback already finds the network initialised.
    /// </summary>
    public static void Initialize(Engine engine, Action<InitializationStatus> completed)
    {
        var network = AdNetwork.For(engine);
        network.Initialised = true;
        completed(new InitializationStatus(true));
    }
}

public readonly record struct InitializationStatus(bool Ready);

public enum Gender { Unknown = 0, Male = 1, Female = 2 }

/// <summary>What an ad load asks for; built with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    /// <summary>
    /// The private init setters leave filling a request to the nested Builder, so other code cannot
    /// change these properties once it is built.
    /// </summary>
    public IReadOnlyList<string> TestDevices { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> Keywords { get; private init; } = Array.Empty<string>();
    public Gender Gender { get; private init; }
    public DateTime? Birthday { get; private init; }
    /// <summary>
    /// Null means the builder was never told, which differs from an explicit false.
    /// </summary>
    public bool? TagForChildDirectedTreatment { get; private init; }
    public IReadOnlyDictionary<string, string> Extras { get; private init; } = new Dictionary<string, string>();

    public sealed class Builder
    {
        readonly List<string> devices = new(), keywords = new();
        readonly Dictionary<string, string> extras = new();
        Gender gender; DateTime? birthday; bool? childDirected;
        public Builder AddTestDevice(string id) { devices.Add(id); return this; }
        public Builder AddKeyword(string keyword) { keywords.Add(keyword); return this; }
        public Builder SetGender(Gender g) { gender = g; return this; }
        public Builder SetBirthday(DateTime d) { birthday = d; return this; }
        public Builder TagForChildDirectedTreatment(bool on) { childDirected = on; return this; }
        /// <summary>
        /// The indexer overwrites: adding "a" as "1" and then as "2" keeps "2", whereas
        /// Dictionary.Add would throw. Devices and keywords keep duplicates.
        /// </summary>
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        /// <summary>
        /// The collections are copied, so a builder can be used further without altering requests
        /// it has already produced.
        /// </summary>
        public AdRequest Build() => new()
        {
            TestDevices = devices.ToArray(), Keywords = keywords.ToArray(), Gender = gender, Birthday = birthday,
            TagForChildDirectedTreatment = childDirected, Extras = new Dictionary<string, string>(extras),
        };
    }
}

/// <summary>A failure message of a load or a show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

/// <summary>A granted reward.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}

/// <summary>A full-screen advertisement shown between screens. Load it, then show it once.</summary>
public sealed class InterstitialAd
{
    readonly AdNetwork network;
    /// <summary>
    /// Nothing resets shown or destroyed. After a successful show, a new load can still raise
    /// OnAdLoaded, but IsLoaded stays false, so each showing needs a new object.
    /// </summary>
    bool loaded, destroyed, shown;
    public string UnitId { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public InterstitialAd(Engine engine, string unitId) { network = AdNetwork.For(engine); UnitId = unitId; }

    public bool IsLoaded() => loaded && !destroyed && !shown;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        network.RequestLoad((ok, message) =>
        {
            // Destroy may have been called while the load was under way; without this second check
            // its handlers would still hear the result.
            if (destroyed) return;
            loaded = ok;
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { Message = message });
        });
    }

    public void Show()
    {
        if (!IsLoaded()) return;
        // A refused show returns before shown is set, so the ad stays loaded and Show can be tried
        // again.
        if (!network.Show("PLAY VANTOR HERO NOW", network.Settings.interstitialCloseDelay, false,
            _ => OnAdClosed?.Invoke(this, EventArgs.Empty),
            () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty))) return;
        // Set before the event, so a handler that calls Show again is turned away by IsLoaded.
        shown = true;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy() { destroyed = true; loaded = false; }
}

/// <summary>An advertisement that grants a reward when watched to the end.</summary>
public sealed class RewardedAd
{
    readonly AdNetwork network;
    bool loaded, shown;
    public string UnitId { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public RewardedAd(Engine engine, string unitId) { network = AdNetwork.For(engine); UnitId = unitId; }

    public bool IsLoaded() => loaded && !shown;

    public void LoadAd(AdRequest request)
    {
        network.RequestLoad((ok, message) =>
        {
            loaded = ok;
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { Message = message });
        });
    }

    public void Show()
    {
        // An ad that is not loaded or already shown returns silently; OnAdFailedToShow is raised
        // only when the network refuses.
        if (!IsLoaded()) return;
        var s = network.Settings;
        bool ok = network.Show("WATCH TO EARN " + s.rewardAmount + " COINS", s.rewardedDuration, false, watched =>
        {
            // The reward comes before OnAdClosed, so a close handler can already tell whether it
            // was earned. Closing early raises OnAdClosed alone.
            if (watched) OnUserEarnedReward?.Invoke(this, new Reward { Type = s.rewardType, Amount = s.rewardAmount });
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
        if (!ok) { OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = "another advertisement is on screen" }); return; }
        shown = true;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }
}
