using Platform;

/// <summary>How a video-ads placement ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// The video-ads SDK, as a local stand-in: placements by name ("video" is the default, "rewardedVideo"
/// cannot be skipped), readiness, and showing with a result. Ready when initialised, enabled in the
/// settings and nothing else is on screen.
/// </summary>
public static class VideoAds
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public static void Initialize(Engine engine, string gameId, bool testMode)
    {
        var n = AdNetwork.For(engine);
        n.VideoInitialised = true;
        n.VideoGameId = gameId;
    }

    public static bool IsReady(Engine engine, string placement = DefaultPlacement)
    {
        var n = AdNetwork.For(engine);
        return n.VideoInitialised && n.Settings.videoReady && (n.Showing is null || n.Showing.IsDestroyed) && IsKnown(placement);
    }

    static bool IsKnown(string placement) => placement == DefaultPlacement || placement == RewardedPlacement;

    /// <summary>Shows a placement; <paramref name="result"/> hears finished, skipped (closed early) or failed (not ready).</summary>
    public static void Show(Engine engine, string placement = DefaultPlacement, Action<ShowResult>? result = null)
    {
        var n = AdNetwork.For(engine);
        if (!IsReady(engine, placement)) { result?.Invoke(ShowResult.Failed); return; }
        bool skippable = placement != RewardedPlacement;
        n.Show(skippable ? "A NEW MISSION AWAITS" : "WATCH TO THE END FOR A REWARD", n.Settings.videoDuration, skippable,
            watched => result?.Invoke(watched ? ShowResult.Finished : ShowResult.Skipped));
    }
}
