namespace Platform;

/// <summary>
/// Where mixed sound goes. Once per frame the audio system calls <see cref="Update"/>; the device then
/// pulls as many stereo frames as it needs with <see cref="AudioSystem.Render"/> (a sound card), or only
/// moves time on with <see cref="AudioSystem.Advance"/> (no sound card: silent, but sources still play).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAvailable { get; }
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }
    /// <param name="unscaledDelta">Real seconds since the last frame.</param>
    void Update(AudioSystem system, float unscaledDelta);
}

/// <summary>No output: advances the sources by real time so play state and time behave as with a sound card.</summary>
public sealed class SilentAudioDevice(int sampleRate = 44100) : IAudioDevice
{
    double pending;
    public bool IsAvailable => false;
    public int SampleRate { get; } = sampleRate;

    public void Update(AudioSystem system, float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta <= 0f) return;
        pending += unscaledDelta * (double)SampleRate;
        int frames = (int)pending;
        pending -= frames;
        if (frames > 0) system.Advance(frames);
    }

    public void Dispose() { }
}
