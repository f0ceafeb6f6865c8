using Platform;

/// <summary>
/// The game layer's persistent state: one value per key in the engine's preferences store.
/// Keys are case-sensitive and spelled exactly as stored on players' machines
/// ("ToatalUnlockLevels", "pLAYERuNDEX" included). Absent keys read as 0 unless a reader passes
/// its own default (the volume keys: 1.0 in the menu, 0.0 in a mission).
/// </summary>
public static class ProgressKeys
{
    /// <summary>int: 0 until the first-run initialisation ran, then 1.</summary>
    public const string First = "First";
    /// <summary>int: the level to play or being played, 1 to 20.</summary>
    public const string LevelNumber = "LevelNumber";
    /// <summary>int: levels 1 to this value may be played (reaches 21 after level 20).</summary>
    public const string UnlockedLevels = "ToatalUnlockLevels";
    /// <summary>int: the cash total, the sum of the scores of all finished missions.</summary>
    public const string TotalCash = "TotalCash";
    /// <summary>int: 1 once the level-1 tutorial finished.</summary>
    public const string Tutorial = "Tutorial";
    /// <summary>int: 1 once the player used the rate button.</summary>
    public const string RateUs = "RateUs";
    /// <summary>float: music volume 0..1.</summary>
    public const string MusicVolume = "CurVol";
    /// <summary>float: sound volume 0..1 (the listener's overall volume in a mission).</summary>
    public const string SoundVolume = "Sound";
    /// <summary>int: coin total, zeroed at the first run, not read.</summary>
    public const string TotalCoins = "TotalCoins";
    /// <summary>int: rewarded-ad coins, +250 per earned reward, not read.</summary>
    public const string Coins = "coins";
    /// <summary>int: index of the chosen player model, not read.</summary>
    public const string PlayerIndex = "pLAYERuNDEX";

    /// <summary>
    /// Runs the first-run initialisation when "First" reads 0: "TotalCoins" 0, "First" 1, "TotalCash" 0,
    /// "LevelNumber" 1, "ToatalUnlockLevels" 1, "RateUs" 0, in that order. Returns whether it ran.
    /// </summary>
    public static bool InitialiseFirstRun(IPreferences prefs)
    {
        if (prefs.GetInt(First, 0) != 0) return false;
        prefs.SetInt(TotalCoins, 0);
        prefs.SetInt(First, 1);
        prefs.SetInt(TotalCash, 0);
        prefs.SetInt(LevelNumber, 1);
        prefs.SetInt(UnlockedLevels, 1);
        prefs.SetInt(RateUs, 0);
        return true;
    }

    /// <summary>The unlock rule: level L (1..20) may be started when L ≤ the stored unlock count.</summary>
    public static bool IsUnlocked(IPreferences prefs, int level) => level >= 1 && level <= 20 && level <= prefs.GetInt(UnlockedLevels);
}
