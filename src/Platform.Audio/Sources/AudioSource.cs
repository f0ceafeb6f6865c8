using System.Numerics;

namespace Platform;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1 }

/// <summary>
/// Plays an <see cref="AudioClip"/> from a scene object: 2D (<see cref="SpatialBlend"/> 0) or 3D (1) with
/// distance attenuation and left-right panning relative to the <see cref="AudioListener"/>, or a blend.
/// One main voice (<see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>, <see cref="Loop"/>) plus up to
/// <see cref="MaxOneShots"/> overlapping one-shots (<see cref="PlayOneShot"/>; the oldest is cut when full).
///
/// Output gain = <see cref="Volume"/> × one-shot scale × distance attenuation (blended) × the output group's gain
/// × the listener volume (unless <see cref="IgnoreListenerVolume"/>). Without a sound device everything runs the
/// same silently: <see cref="IsPlaying"/> and <see cref="PlaybackTime"/> advance with real (unscaled) time.
/// Disabling the source stops it; enabling it plays the clip when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed partial class AudioSource : Component
{
    public const int MaxOneShots = 8;

    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    AudioClip? clip;
    internal Voice main;
    internal readonly Voice[] shots = new Voice[MaxOneShots];
    internal bool paused;
    AudioSystem? system;

    /// <summary>The clip of the main voice. Changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set { if (ReferenceEquals(clip, value)) return; clip = value; main.Active = false; paused = false; }
    }
    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    /// <summary>Playback speed and pitch factor, 0 to 3 (1 is normal).</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0: 2D (no attenuation, centred); 1: fully 3D.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend; }
    /// <summary>Within this distance the 3D sound is at full volume.</summary>
    public float MinDistance { get => minDistance; set { if (float.IsFinite(value) && value > 0f) { minDistance = value; if (maxDistance < value) maxDistance = value; } } }
    /// <summary>Logarithmic: attenuation stops falling here; linear: silent from here on.</summary>
    public float MaxDistance { get => maxDistance; set { if (float.IsFinite(value) && value > 0f) maxDistance = MathF.Max(value, minDistance); } }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Play at full level whatever the listener's overall volume is (menu music, UI).</summary>
    public bool IgnoreListenerVolume { get; set; }
    /// <summary>Keep playing while the listener is paused.</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>The mixer group this source plays through; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while the main voice or a one-shot plays (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            if (main.Active) return true;
            for (int i = 0; i < shots.Length; i++) if (shots[i].Active) return true;
            return false;
        }
    }

    public bool IsPaused => paused;

    /// <summary>Position of the main voice in seconds; setting it seeks (clamped to the clip).</summary>
    public float PlaybackTime
    {
        get => clip == null ? 0f : (float)(main.Position / clip.Frequency);
        set { if (clip != null && float.IsFinite(value)) main.Position = Math.Clamp(value * (double)clip.Frequency, 0, Math.Max(0, clip.Frames - 1)); }
    }

    /// <summary>Position of the main voice in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)main.Position;
        set { if (clip != null) main.Position = Math.Clamp(value, 0, Math.Max(0, clip.Frames - 1)); }
    }

    /// <summary>Starts the clip from the beginning (restarts it when it already plays).</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled) { Log.Warning($"audio source '{Name}' is disabled and cannot play"); return; }
        Attach();
        main = new Voice { Clip = clip, Active = true, Scale = 1f, Fresh = true };
        paused = false;
    }

    public void Pause() { if (IsPlaying) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Stops the main voice and every one-shot and rewinds.</summary>
    public void Stop()
    {
        main.Active = false; main.Position = 0;
        for (int i = 0; i < shots.Length; i++) shots[i].Active = false;
        paused = false;
    }

    /// <summary>Plays a clip once over whatever else this source plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { Log.Warning($"PlayOneShot on '{Name}' was called without a clip"); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"audio source '{Name}' is disabled and cannot play"); return; }
        Attach();
        int slot = 0;
        double oldest = -1;
        for (int i = 0; i < shots.Length; i++)
        {
            if (!shots[i].Active) { slot = i; oldest = double.MaxValue; break; }
            if (shots[i].Position > oldest) { oldest = shots[i].Position; slot = i; }
        }
        shots[slot] = new Voice { Clip = oneShot, Active = true, Scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f, Fresh = true };
        paused = false;
    }

    /// <summary>Plays a clip once at a world position on a temporary 3D source that removes itself afterwards.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject(Engine.Current, "One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Clip = clip;
        s.Volume = volume;
        s.Play();
        Destroy(go, clip.Length + 0.1f);
        return s;
    }

    /// <summary>
    /// The gain and pan (−1 left … 1 right) this source would play with now for a listener at the
    /// audio system's listener pose; <paramref name="volumeScale"/> is a one-shot's scale.
    /// </summary>
    public (float Gain, float Pan) ComputeOutput(float volumeScale = 1f)
    {
        var sys = system ?? AudioSystem.Of(Engine);
        float g = Mute ? 0f : volume * volumeScale;
        if (OutputAudioMixerGroup != null) g *= OutputAudioMixerGroup.Gain;
        if (!IgnoreListenerVolume) g *= sys.ListenerVolume;
        float pan = 0f;
        if (spatialBlend > 0f)
        {
            var rel = Transform.Position - sys.ListenerPosition;
            float d = rel.Length();
            float att = Attenuation(d);
            g *= 1f + (att - 1f) * spatialBlend;
            if (d > 1e-4f) pan = Vector3.Dot(rel / d, sys.ListenerRight) * 0.8f * spatialBlend;
        }
        return (g, pan);
    }

    /// <summary>Distance attenuation of the 3D part: 1 inside <see cref="MinDistance"/>.</summary>
    public float Attenuation(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float d = Math.Clamp(distance, minDistance, maxDistance);
        return RolloffMode == AudioRolloffMode.Linear
            ? (maxDistance > minDistance ? 1f - (d - minDistance) / (maxDistance - minDistance) : 1f)
            : minDistance / d;
    }

    void Attach()
    {
        if (system != null) return;
        system = AudioSystem.Of(Engine);
        system.Register(this);
    }

    protected override void OnEnable()
    {
        Attach();
        if (PlayOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }
}
