using System.Numerics;

namespace Platform;

/// <summary>
/// The engine's audio: keeps the playing sources, the listener pose, the overall listener volume and pause
/// flag, the mixers, and a device that receives the mix. After LateUpdate each frame it reads the listener,
/// advances mixer snapshot transitions and lets the device pull the mix (<see cref="Render"/>) or just move
/// time on (<see cref="Advance"/>). All of it runs on the main thread; the mixing path allocates nothing.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<AudioSource> sources = new();
    readonly List<AudioMixer> mixers = new();
    readonly Dictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);
    AudioListener? listener;
    float listenerVolume = 1f;
    IAudioDevice device;

    public AudioSystem(Engine engine, IAudioDevice device)
    {
        this.engine = engine;
        this.device = device;
        Mixer = AudioMixer.CreateDefault();
        mixers.Add(Mixer);
    }

    /// <summary>The audio system of <paramref name="engine"/>, installed (silent) on first use.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? AudioModule.Install(engine);

    public int Order => 900;

    public IAudioDevice Device
    {
        get => device;
        set { if (!ReferenceEquals(device, value)) { device.Dispose(); device = value; } }
    }
    public int SampleRate => device.SampleRate;

    /// <summary>The game's mixer: Master, Music, SFX, Voice and UI groups; snapshots Normal, Paused and Muted.</summary>
    public AudioMixer Mixer { get; }
    public IReadOnlyList<AudioMixer> Mixers => mixers;
    /// <summary>Adds a mixer whose snapshot transitions this system advances.</summary>
    public void AddMixer(AudioMixer mixer) { if (!mixers.Contains(mixer)) mixers.Add(mixer); }

    /// <summary>Overall volume 0 to 1 applied to every source that does not ignore it.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume;
    }
    /// <summary>While set, sources that do not ignore the pause are silent and do not advance.</summary>
    public bool Paused { get; set; }

    public AudioListener? Listener => listener;
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;
    public Vector3 ListenerRight { get; private set; } = Vector3.UnitX;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void SetListener(AudioListener l)
    {
        if (listener != null && listener != l && listener.IsActiveAndEnabled)
            engine.Log.Write(LogLevel.Warning, $"more than one audio listener is enabled; '{l.Name}' is used");
        listener = l;
        UpdateListenerPose();
    }
    internal void ClearListener(AudioListener l) { if (listener == l) listener = null; }

    /// <summary>Loads a WAV clip from the content folder once (later calls return the same clip); null and an error line when it cannot be read.</summary>
    public AudioClip? LoadClip(string relativePath)
    {
        if (loaded.TryGetValue(relativePath, out var c)) return c;
        string path = Path.Combine(engine.ContentRoot, relativePath);
        try { c = WavFile.Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            engine.Log.Write(LogLevel.Error, $"audio clip '{path}' could not be loaded: {e.Message}");
            c = null;
        }
        loaded[relativePath] = c;
        return c;
    }

    void UpdateListenerPose()
    {
        if (listener == null || listener.IsDestroyed) { listener = null; return; }
        ListenerPosition = listener.EarPosition;
        ListenerRotation = listener.EarRotation;
        ListenerRight = Vector3.Transform(Vector3.UnitX, ListenerRotation);
    }

    public void AfterLateUpdate(Engine e)
    {
        UpdateListenerPose();
        float dt = e.Time.UnscaledDeltaTime;
        for (int i = 0; i < mixers.Count; i++) mixers[i].Update(dt);
        device.Update(this, dt);
    }

    /// <summary>Mixes the next <paramref name="frames"/> stereo frames into <paramref name="stereo"/> (interleaved,
    /// at <see cref="SampleRate"/>), advancing every source. The result is limited to [−1, 1] with a soft knee.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        var buf = stereo[..(frames * 2)];
        buf.Clear();
        int rate = SampleRate;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.IsDestroyed) { sources.RemoveAt(i); continue; }
            s.Process(buf, frames, rate, Paused);
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = SoftLimit(buf[i]);
    }

    /// <summary>Moves every source on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        int rate = SampleRate;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.IsDestroyed) { sources.RemoveAt(i); continue; }
            s.Process(Span<float>.Empty, frames, rate, Paused);
        }
    }

    /// <summary>Identity up to 0.9, then bends smoothly toward ±1 so that loud mixes never wrap or clip hard.</summary>
    public static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.9f) return x;
        if (!float.IsFinite(a)) return 0f;
        return MathF.CopySign(0.9f + 0.1f * MathF.Tanh((a - 0.9f) / 0.1f), x);
    }

    public void SceneUnloading(Engine e, Scene scene) { }

    public void Shutdown(Engine e)
    {
        foreach (var s in sources.ToArray()) s.Stop();
        device.Dispose();
    }
}
