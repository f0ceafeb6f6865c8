/*
 * Checks how audio sources keep play state and time, and what gain and pan they compute, without
 * rendering a sample. Source puts a clip on a new object, Tone makes the clip, and Run moves the
 * engine on in fixed 1/60 s frames, which is what advances playback here. Attenuation, volume and
 * pan are read directly from ComputeOutput. Listener pause and volume are set through static
 * members of AudioListener and act on the engine the test has just made.
 */
using System.Numerics;
using Platform;

/// <summary>Sources without a sound device: play state, time, pause, one-shots, 3D attenuation, listener.</summary>
public class AudioSourceTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// The array holds samples, not frames, so its length is multiplied by the channel count.
    /// </summary>
    static AudioClip Tone(float seconds, float value = 0.5f, int channels = 1)
    {
        var d = new float[(int)(seconds * 44100) * channels];
        Array.Fill(d, value);
        return AudioClip.Create("tone", d, channels, 44100);
    }

    /// <summary>
    /// The object is already active when the component is added and the clip comes afterwards, so
    /// play-on-awake finds nothing to start. Tests have to call Play themselves.
    /// </summary>
    static AudioSource Source(Engine e, AudioClip clip, Vector3 at = default)
    {
        var go = new GameObject(e, "speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Rounds to whole frames, since truncating a quotient such as 29.9999 would lose a frame. 0.25
    /// s becomes 15 frames.
    /// </summary>
    static void Run(Engine e, float seconds) { for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) e.Frame(Dt); }

    [Fact]
    public void PlayAdvancesTimeInRealSecondsAndStopsAtTheEnd()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(1f));
        s.Play();
        Run(e, 0.5f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.PlaybackTime, 0.49f, 0.51f);
        e.Time.TimeScale = 0f;                  // a paused game does not freeze sound
        Run(e, 0.25f);
        Assert.InRange(s.PlaybackTime, 0.74f, 0.76f);
        // The total is now 1.05 s, past the end of the 1 s clip, so the source has stopped and its
        // time is back at 0.
        Run(e, 0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
    }

    [Fact]
    public void LoopWrapsAndPauseHoldsTimeAndStopRewinds()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(0.4f));
        s.Loop = true;
        s.Play();
        Run(e, 1f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.PlaybackTime, 0.19f, 0.21f);   // 1.0 s into a 0.4 s loop
        s.Pause();
        // A paused source reports that it is not playing but keeps its position; Stop, further
        // down, also clears the position.
        Assert.False(s.IsPlaying);
        Run(e, 0.5f);
        Assert.InRange(s.PlaybackTime, 0.19f, 0.21f);
        s.UnPause();
        // Resumes from the held 0.2 s and so reaches 0.3 s.
        Run(e, 0.1f);
        Assert.InRange(s.PlaybackTime, 0.29f, 0.31f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
    }

    [Fact]
    public void PitchScalesPlaybackSpeed()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(2f));
        s.Pitch = 2f;
        s.Play();
        // 0.5 s at double pitch covers 1 s of clip. The clip lasts 2 s so that it cannot end and
        // reset the time first.
        Run(e, 0.5f);
        Assert.InRange(s.PlaybackTime, 0.98f, 1.02f);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheObjectActivates()
    {
        var e = new Engine(1);
        var go = new GameObject(e, "inactive");
        // Deactivated before the component is added, so the clip can be assigned before the source
        // wakes. Activation then starts it without a call to Play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Tone(1f);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);                   // disabling stops it
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndCountAsPlaying()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(1f));
        s.PlayOneShot(Tone(0.2f), 0.5f);
        s.PlayOneShot(Tone(0.4f));
        Assert.True(s.IsPlaying);
        Run(e, 0.3f);
        Assert.True(s.IsPlaying);              // the 0.4 s shot still plays
        // 0.45 s in total, past the end of both shots, so nothing is left to count as playing.
        Run(e, 0.15f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);      // the main voice never started
    }

    [Fact]
    public void ListenerPauseHoldsAllButExemptSources()
    {
        var e = new Engine(1);
        var a = Source(e, Tone(1f)); var b = Source(e, Tone(1f));
        b.IgnoreListenerPause = true;
        a.Play(); b.Play();
        AudioListener.Pause = true;
        Run(e, 0.5f);
        Assert.Equal(0f, a.PlaybackTime, 3);
        Assert.InRange(b.PlaybackTime, 0.49f, 0.51f);
    }

    /// <summary>
    /// Logarithmic gain is MinDistance / distance: 1/2 = 0.5 and 1/10 = 0.1, full volume inside
    /// MinDistance, and 1/20 = 0.05 from MaxDistance outwards. Linear gain falls from 1 at
    /// MinDistance to 0 at MaxDistance: at 10.5 it is 1 - 9.5/19 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.05f)]   // held at max distance (20)
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    public void ThreeDAttenuationFollowsDistance(AudioRolloffMode mode, float distance, float expected)
    {
        var e = new Engine(1);
        // No listener is created, so the distance is measured from the origin.
        var s = Source(e, Tone(1f), new Vector3(0, 0, distance));
        s.SpatialBlend = 1f; s.RolloffMode = mode; s.MinDistance = 1f; s.MaxDistance = 20f;
        Assert.Equal(expected, s.ComputeOutput().Gain, 3);
    }

    [Fact]
    public void SpatialBlendMixesTwoDAndThreeD()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(1f), new Vector3(0, 0, 10));
        // The rolloff settings stay at their defaults, which give 0.1 at distance 10. Half 2D and
        // half 3D is then 0.5 * 1 + 0.5 * 0.1.
        s.SpatialBlend = 0.5f;
        Assert.Equal(0.55f, s.ComputeOutput().Gain, 3);   // halfway between 1 and 0.1
        s.SpatialBlend = 0f;
        Assert.Equal(1f, s.ComputeOutput().Gain, 3);
    }

    [Fact]
    public void ListenerFollowsItsObjectForPanAndDistance()
    {
        var e = new Engine(1);
        var s = Source(e, Tone(1f), Vector3.Zero);
        s.SpatialBlend = 1f;
        var ears = new GameObject(e, "camera");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(10, 0, 0);
        ears.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);   // facing −Z: its right is −X, where the source is
        // A frame runs between moving the listener and reading the output, here and after the
        // second turn, so the source is judged against the new pose.
        e.Frame(Dt);
        var (gain, pan) = s.ComputeOutput();
        Assert.Equal(0.1f, gain, 3);
        Assert.True(pan > 0.7f, $"pan {pan}");
        // With no rotation the listener's right is +X. The source at the origin lies towards -X,
        // so the pan changes sign while the distance stays 10.
        ears.Transform.Rotation = Quaternion.Identity;
        e.Frame(Dt);
        Assert.True(s.ComputeOutput().Pan < -0.7f);
    }

    [Fact]
    public void ListenerVolumeScalesAllButSourcesThatIgnoreIt()
    {
        var e = new Engine(1);
        var a = Source(e, Tone(1f)); var b = Source(e, Tone(1f));
        a.Volume = 0.8f;
        b.IgnoreListenerVolume = true;
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.5f, e.GetSystem<AudioSystem>()!.ListenerVolume);
        // 0.8 source volume times 0.5 listener volume. The other source ignores the listener
        // volume and keeps 1.
        Assert.Equal(0.4f, a.ComputeOutput().Gain, 4);
        Assert.Equal(1f, b.ComputeOutput().Gain, 4);
    }

    [Fact]
    public void PlayOneShotWithoutAClipWarns()
    {
        var e = new Engine(1);
        var sink = new MemorySink(); e.Log.AddSink(sink);
        // A null clip is reported through the log and not by an exception, so the sink has to be
        // attached before the call.
        Source(e, Tone(1f)).PlayOneShot(null);
        Assert.True(sink.Contains("without a clip"));
    }
}
