namespace Platform;

/// <summary>Installs audio into an engine: <c>AudioModule.Install(engine)</c> (silent) or
/// <c>AudioModule.Install(engine, new RaylibAudioDevice())</c> in the window host. The synthesised sounds
/// are registered as procedural assets "sound:punch", "sound:music", ... so scene files can name them
/// (<c>{"sound":"punch"}</c>).</summary>
public static class AudioModule
{
    /// <summary>Adds the audio system with <paramref name="device"/> (silent when null), or returns the one already installed.</summary>
    public static AudioSystem Install(Engine engine, IAudioDevice? device = null)
    {
        var existing = engine.GetSystem<AudioSystem>();
        if (existing != null)
        {
            if (device != null) existing.Device = device;
            return existing;
        }
        foreach (var name in SoundBank.Names)
        {
            string key = "sound:" + name;
            if (!engine.Assets.Contains(key)) engine.Assets.Register(key, () => SoundBank.Get(name)!);
        }
        return engine.AddSystem(new AudioSystem(engine, device ?? new SilentAudioDevice()));
    }
}
