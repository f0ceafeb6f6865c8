using System.Numerics;
using Platform;

/// <summary>
/// Plays a named sound effect once at a world position (a temporary 3D source that removes itself).
/// Effect names of the combat rigs map onto the synthesised sound bank: "EnemyDeath", "EnemyHit",
/// "PlayerHit", "Punch", "Kick"; a bank name ("hit", "death" ...) may be used directly.
/// </summary>
public static class GlobalAudioPlayer
{
    static readonly Dictionary<string, string> effects = new(StringComparer.Ordinal)
    {
        ["EnemyDeath"] = "death",
        ["EnemyHit"] = "hit",
        ["PlayerHit"] = "hit",
        ["Punch"] = "punch",
        ["Kick"] = "kick",
    };

    /// <summary>Plays <paramref name="effect"/> at <paramref name="position"/>; an unknown name is logged and skipped.</summary>
    public static AudioSource? PlaySFXAtPosition(string effect, Vector3 position, float volume = 1f)
    {
        string bank = effects.TryGetValue(effect, out var b) ? b : effect;
        if (!SoundBank.Names.Contains(bank, StringComparer.OrdinalIgnoreCase))
        {
            Log.Warning($"sound effect \"{effect}\" is unknown; nothing played");
            return null;
        }
        return AudioSource.PlayClipAtPoint(SoundBank.Get(bank), position, volume);
    }
}
