namespace Platform;

/// <summary>
/// A sound held in memory as 32-bit float PCM in [−1, 1], interleaved when it has two channels.
/// Clips come from WAV files (<see cref="WavFile"/>, <see cref="AudioSystem.LoadClip"/>) or are synthesised
/// (<see cref="SoundBank"/>). A clip is immutable once created and may be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; set; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Interleaved samples: <see cref="Frames"/> × <see cref="Channels"/>.</summary>
    public float[] Data { get; }
    public int Frames => Data.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)Frequency;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name; Data = data; Channels = channels; Frequency = frequency;
    }

    /// <summary>Makes a clip of the given samples (kept, not copied). Non-finite samples become 0 and all are limited to [−1, 1].</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips have 1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be 1000 to 192000 Hz");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleaved));
        for (int i = 0; i < interleaved.Length; i++)
        {
            float s = interleaved[i];
            interleaved[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, interleaved, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
