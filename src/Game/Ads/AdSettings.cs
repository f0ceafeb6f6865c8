using System.Text.Json;
using Platform;

/// <summary>
/// Advertising settings from "Settings/ads.json": the ad unit identifiers, the video-ads game identifier
/// and how the local stand-in networks behave — fill rates (0..1), forced load failures, load delay and
/// how long an advertisement plays before it can be closed (seconds of real time).
/// </summary>
public sealed class AdSettings
{
    public string rewardedUnitId { get; set; } = "vantor-rewarded-0001";
    public string interstitialUnitId { get; set; } = "vantor-interstitial-0001";
    public string videoGameId { get; set; } = "vantor-video-0001";
    public float fillRate { get; set; } = 1f;
    public bool failLoads { get; set; }
    public float loadDelay { get; set; } = 1f;
    public float interstitialCloseDelay { get; set; } = 3f;
    public float rewardedDuration { get; set; } = 5f;
    public string rewardType { get; set; } = "coins";
    public int rewardAmount { get; set; } = 250;
    public bool videoReady { get; set; } = true;
    public float videoDuration { get; set; } = 5f;
    /// <summary>Missions left through the complete or fail panel between two interstitials.</summary>
    public int missionsPerInterstitial { get; set; } = 2;

    public const string FileName = "Settings/ads.json";

    public static AdSettings Load(Engine engine)
    {
        var path = Path.Combine(engine.ContentRoot, FileName);
        if (engine.ContentRoot.Length == 0 || !File.Exists(path)) return new AdSettings();
        try { return JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(path)) ?? new AdSettings(); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Write(LogLevel.Error, $"{FileName} ignored: {e.Message}");
            return new AdSettings();
        }
    }
}
