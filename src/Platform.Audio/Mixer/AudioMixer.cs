namespace Platform;

/// <summary>
/// A tree of mixer groups under "Master", each with a volume in decibels driven by an exposed float
/// parameter ("MasterVolume", "MusicVolume", "SFXVolume", ...), plus named snapshots of parameter values.
///
/// Parameter values come from the current snapshot, moved toward a new one by <see cref="TransitionTo"/>
/// (linear in decibels over the given unscaled seconds), unless code set them with <see cref="SetFloat"/>:
/// such a value stays until <see cref="ClearFloat"/> hands the parameter back to the snapshots.
/// Volumes are clamped to [−80, 20] dB; −80 dB is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f, MaxDecibels = 20f;

    sealed class Parameter(string name, float value)
    {
        public readonly string Name = name;
        public float Value = value, From = value, Target = value;
        public bool Overridden;
    }

    readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    readonly List<Parameter> parameterList = new();
    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    float transitionTime, transitionElapsed;

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;
    /// <summary>The snapshot last transitioned to (the first snapshot at the start).</summary>
    public AudioMixerSnapshot CurrentSnapshot { get; private set; }

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = AddGroupCore("Master", null, "MasterVolume");
        CurrentSnapshot = AddSnapshot("Snapshot");
    }

    /// <summary>
    /// The usual game mixer: Master with Music, SFX, Voice and UI groups; snapshots "Normal" (all 0 dB),
    /// "Paused" (music −10 dB, effects and voices silent) and "Muted" (master silent).
    /// </summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("Main");
        m.AddGroup("Music"); m.AddGroup("SFX"); m.AddGroup("Voice"); m.AddGroup("UI");
        var normal = m.snapshots[0];
        normal.Name = "Normal";
        m.AddSnapshot("Paused").Set("MusicVolume", -10f).Set("SFXVolume", MinDecibels).Set("VoiceVolume", MinDecibels);
        m.AddSnapshot("Muted").Set("MasterVolume", MinDecibels);
        return m;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (Master by default) whose volume is exposed as
    /// <paramref name="volumeParameter"/> (default: the name followed by "Volume").</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? volumeParameter = null)
    {
        if (FindGroup(name) != null) throw new ArgumentException($"mixer \"{Name}\" already has a group \"{name}\"", nameof(name));
        return AddGroupCore(name, parent ?? Master, volumeParameter ?? name + "Volume");
    }

    AudioMixerGroup AddGroupCore(string name, AudioMixerGroup? parent, string parameter)
    {
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent, parameter);
        groups.Add(g);
        ExposeParameter(parameter, 0f);
        RefreshGains();
        return g;
    }

    /// <summary>Adds an exposed float parameter that no group uses (scripts may set and read it).</summary>
    public void ExposeParameter(string name, float defaultValue)
    {
        if (parameters.ContainsKey(name)) return;
        var p = new Parameter(name, defaultValue);
        parameters[name] = p;
        parameterList.Add(p);
        foreach (var s in snapshots) s.values.TryAdd(name, defaultValue);
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Adds a snapshot holding the current snapshot-controlled values of every parameter.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = new AudioMixerSnapshot(this, name);
        foreach (var p in parameterList) s.values[p.Name] = p.Target;
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Sets an exposed parameter (decibels for volumes). Returns false when no such parameter is exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var p) || !float.IsFinite(value)) return false;
        p.Value = IsVolume(name) ? Math.Clamp(value, MinDecibels, MaxDecibels) : value;
        p.Overridden = true;
        RefreshGains();
        return true;
    }

    /// <summary>Reads an exposed parameter; false when none has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (parameters.TryGetValue(name, out var p)) { value = p.Value; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Hands a parameter set by <see cref="SetFloat"/> back to the snapshots (it takes the current snapshot's value).</summary>
    public bool ClearFloat(string name)
    {
        if (!parameters.TryGetValue(name, out var p)) return false;
        p.Overridden = false;
        p.Value = p.Target;
        RefreshGains();
        return true;
    }

    /// <summary>Moves every snapshot-controlled parameter to the snapshot's values over <paramref name="seconds"/> (0: at once).</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(snapshot));
        CurrentSnapshot = snapshot;
        foreach (var p in parameterList)
        {
            if (!p.Overridden) p.From = p.Value;
            else p.From = p.Target;
            p.Target = snapshot.values.GetValueOrDefault(p.Name, p.Target);
        }
        transitionTime = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        transitionElapsed = 0f;
        Update(0f);
    }

    /// <summary>Advances a running transition by <paramref name="dt"/> unscaled seconds (the audio system calls this every frame).</summary>
    public void Update(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        transitionElapsed += dt;
        float t = transitionTime <= 0f ? 1f : Math.Clamp(transitionElapsed / transitionTime, 0f, 1f);
        bool changed = false;
        for (int i = 0; i < parameterList.Count; i++)
        {
            var p = parameterList[i];
            if (p.Overridden) continue;
            float v = p.From + (p.Target - p.From) * t;
            if (v != p.Value) { p.Value = v; changed = true; }
        }
        if (changed) RefreshGains();
    }

    /// <summary>True while a snapshot transition is running.</summary>
    public bool InTransition => transitionTime > 0f && transitionElapsed < transitionTime;

    internal bool IsVolume(string parameter)
    {
        foreach (var g in groups) if (g.VolumeParameter == parameter) return true;
        return false;
    }

    void RefreshGains()
    {
        // groups are added after their parents, so one pass in order suffices
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            float db = parameters[g.VolumeParameter].Value;
            g.VolumeDecibels = db;
            float own = DecibelsToGain(db);
            g.Gain = g.Parent == null ? own : own * g.Parent.Gain;
        }
    }

    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? MinDecibels : Math.Clamp(20f * MathF.Log10(gain), MinDecibels, MaxDecibels);
}

/// <summary>A bus of a mixer; sources route to it through <see cref="AudioSource.OutputAudioMixerGroup"/>.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string volumeParameter)
    {
        Mixer = mixer; Name = name; Parent = parent; VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The exposed parameter that holds this group's volume in decibels.</summary>
    public string VolumeParameter { get; }
    public float VolumeDecibels { get; internal set; }
    /// <summary>Linear gain of this group including its parents.</summary>
    public float Gain { get; internal set; } = 1f;
    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>Stored values of a mixer's parameters; <see cref="TransitionTo"/> blends the mixer to them.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public AudioMixer Mixer { get; }
    public string Name { get; internal set; }

    /// <summary>Sets the value this snapshot holds for a parameter (decibels for volumes).</summary>
    public AudioMixerSnapshot Set(string parameter, float value)
    {
        if (!values.ContainsKey(parameter)) throw new ArgumentException($"mixer \"{Mixer.Name}\" has no parameter \"{parameter}\"", nameof(parameter));
        values[parameter] = Mixer.IsVolume(parameter) ? Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels) : value;
        return this;
    }

    public float Get(string parameter) => values.GetValueOrDefault(parameter);

    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
    public override string ToString() => $"{Mixer.Name}/{Name}";
}
