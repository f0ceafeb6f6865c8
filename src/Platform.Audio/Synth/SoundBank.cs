using Platform.Synth;

namespace Platform;

/// <summary>
/// The game's synthesised sounds, made on first request and cached for the process:
/// "punch", "kick", "hit", "death", "jump", "cash", "checkpoint", "click", "level_complete", "level_fail"
/// (mono effects) and "music" (a 15-second stereo action loop; play it with <see cref="AudioSource.Loop"/>).
/// All are 44.1 kHz with peaks of 0.6–0.9 (music 0.7), so they mix without clipping.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Dsp.Rate;

    static readonly Dictionary<string, Func<(float[] Data, int Channels)>> recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["punch"] = () => (SoundEffects.Punch(), 1),
        ["kick"] = () => (SoundEffects.Kick(), 1),
        ["hit"] = () => (SoundEffects.Hit(), 1),
        ["death"] = () => (SoundEffects.Death(), 1),
        ["jump"] = () => (SoundEffects.Jump(), 1),
        ["cash"] = () => (SoundEffects.Cash(), 1),
        ["checkpoint"] = () => (SoundEffects.Checkpoint(), 1),
        ["click"] = () => (SoundEffects.Click(), 1),
        ["level_complete"] = () => (SoundEffects.LevelComplete(), 1),
        ["level_fail"] = () => (SoundEffects.LevelFail(), 1),
        ["music"] = () => (MusicTrack.Render(), 2),
    };

    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.OrdinalIgnoreCase);
    static readonly object gate = new();

    /// <summary>Every sound name the bank can make.</summary>
    public static IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>The named clip (made once, then shared), or null with an error line for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            if (!recipes.TryGetValue(name, out var make))
            {
                Log.Error($"sound bank has no sound \"{name}\" (known: {string.Join(", ", recipes.Keys)})");
                return null;
            }
            var (data, channels) = make();
            c = AudioClip.Create(name.ToLowerInvariant(), data, channels, SampleRate);
            cache[name] = c;
            return c;
        }
    }

    /// <summary>Makes every sound now (for a loading screen), so the first play does not stall.</summary>
    public static void Preload() { foreach (var n in recipes.Keys) Get(n); }
}
