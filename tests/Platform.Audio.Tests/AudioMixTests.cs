/*
 * Checks mixer parameters and snapshots, and the stereo samples that the audio system renders,
 * without sound hardware. Make installs audio on an Engine with a ManualDevice, and Play starts a
 * source on a new object. Tests then call Render for the blocks they want, while snapshot
 * transitions move on through Engine.Frame or Mixer.Update. Clips hold one constant value, so a
 * change within a buffer comes from gain, pan or mixing and not from the sound. Buffers interleave
 * left and right, so they hold two floats per frame.
 */
using System.Numerics;
using Platform;

/// <summary>The mixer (parameters, snapshots) and the rendered mix.</summary>
public class AudioMixTests
{
    /// <summary>A device the test pulls samples from by hand.</summary>
    sealed class ManualDevice : IAudioDevice
    {
        public bool IsAvailable => true;
        public int SampleRate => 44100;
        /// <summary>
        /// Empty because the tests call Render themselves; pulling samples here too would move
        /// sources on by blocks that no test sees.
        /// </summary>
        public void Update(AudioSystem system, float unscaledDelta) { }
        public void Dispose() { }
    }

    /// <summary>
    /// A flat mono clip makes expected output simple arithmetic: sample value times gain.
    /// </summary>
    static AudioClip Constant(float value, float seconds = 1f) { var d = new float[(int)(44100 * seconds)]; Array.Fill(d, value); return AudioClip.Create("dc", d, 1, 44100); }

    static (Engine, AudioSystem) Make() { var e = new Engine(1); return (e, AudioModule.Install(e, new ManualDevice())); }

    static AudioSource Play(Engine e, AudioClip clip, Vector3 at = default, AudioMixerGroup? group = null)
    {
        var go = new GameObject(e, "s"); go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip; s.OutputAudioMixerGroup = group;
        s.Play();
        return s;
    }

    [Fact]
    public void ExposedVolumeParametersAreDecibels()
    {
        var m = AudioMixer.CreateDefault();
        var music = m.FindGroup("Music")!;
        Assert.True(m.SetFloat("MusicVolume", -6f));
        Assert.True(m.GetFloat("MusicVolume", out float v));
        Assert.Equal(-6f, v);
        // Gain is 10^(dB / 20), so -6 dB gives 0.501.
        Assert.Equal(0.501f, music.Gain, 3);
        Assert.True(m.SetFloat("MasterVolume", -80f));
        // The comparison is exact: -80 dB must count as full silence, not as the 0.0001 that the
        // formula would give.
        Assert.Equal(0f, music.Gain);                       // the parent silences the child
        Assert.True(m.SetFloat("MasterVolume", 500f));      // clamped to +20 dB
        Assert.True(m.GetFloat("MasterVolume", out v));
        Assert.Equal(20f, v);
        Assert.False(m.SetFloat("NoSuchVolume", 0f));
        Assert.False(m.GetFloat("NoSuchVolume", out _));
    }

    [Fact]
    public void SnapshotTransitionRunsLinearlyInDecibelsOverRealTime()
    {
        var (e, sys) = Make();
        var m = sys.Mixer;
        m.FindSnapshot("Paused")!.TransitionTo(1f);
        Assert.True(m.InTransition);
        e.Time.TimeScale = 0f;                              // transitions use unscaled time
        // 30 frames of 1/60 s are half of the 1 s transition, so Music is halfway from 0 to -10
        // dB.
        for (int i = 0; i < 30; i++) e.Frame(1 / 60f);
        Assert.True(m.GetFloat("MusicVolume", out float half));
        Assert.Equal(-5f, half, 1);
        // One frame more than the remaining half second, so that rounding in the summed frame
        // times cannot leave the transition unfinished.
        for (int i = 0; i < 31; i++) e.Frame(1 / 60f);
        m.GetFloat("MusicVolume", out float end);
        m.GetFloat("SFXVolume", out float sfx);
        Assert.Equal(-10f, end, 3);
        Assert.Equal(-80f, sfx, 3);
        Assert.False(m.InTransition);
        Assert.Equal("Paused", m.CurrentSnapshot.Name);
    }

    [Fact]
    public void ScriptSetParameterIgnoresSnapshotsUntilCleared()
    {
        var m = AudioMixer.CreateDefault();
        m.SetFloat("MusicVolume", -20f);
        m.FindSnapshot("Paused")!.TransitionTo(0f);
        m.GetFloat("MusicVolume", out float v);
        Assert.Equal(-20f, v);
        // Clearing hands the parameter back to the current snapshot. Paused was applied while the
        // override hid it, so its -10 dB shows up now.
        m.ClearFloat("MusicVolume");
        m.GetFloat("MusicVolume", out v);
        Assert.Equal(-10f, v);
        m.FindSnapshot("Normal")!.TransitionTo(0f);
        m.GetFloat("MusicVolume", out v);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void RenderAppliesVolumeGroupAndPan()
    {
        var (e, sys) = Make();
        var s = Play(e, Constant(0.5f));
        s.Volume = 0.5f;
        var buf = new float[2 * 512];
        sys.Render(buf, 512);
        // 0.5 sample times 0.5 volume. Indices 100 and 101 are the left and right of frame 50.
        Assert.Equal(0.25f, buf[100], 4);
        Assert.Equal(0.25f, buf[101], 4);

        s.OutputAudioMixerGroup = sys.Mixer.FindGroup("SFX");
        // 10^(-6.0206 / 20) is 0.5, which takes the output from 0.25 to 0.125.
        sys.Mixer.SetFloat("SFXVolume", -6.0206f);          // half
        sys.Render(buf, 512); sys.Render(buf, 512);          // the first block ramps to the new gain
        Assert.Equal(0.125f, buf[100], 3);

        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(0.5f, 0, 0);      // inside min distance, to the right
        sys.Render(buf, 512); sys.Render(buf, 512);
        // Indices 200 and 201 are the left and right of frame 100, in the second block, after the
        // pan has settled.
        Assert.True(buf[201] > buf[200] * 4, $"L {buf[200]} R {buf[201]}");
    }

    [Fact]
    public void GainChangesRampWithoutAJump()
    {
        var (e, sys) = Make();
        var s = Play(e, Constant(0.5f));
        var buf = new float[2 * 256];
        sys.Render(buf, 256);
        s.Volume = 0f;
        sys.Render(buf, 256);
        float maxStep = 0f;
        // Steps by two to compare left samples with left samples. Fading 0.5 to 0 over 256 frames
        // moves about 0.002 a frame, while a sudden cut would show as a step near 0.5.
        for (int i = 2; i < buf.Length; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(buf[i] - buf[i - 2]));
        Assert.True(maxStep < 0.01f, $"step {maxStep}");
        Assert.Equal(0f, buf[^2], 3);
    }

    [Fact]
    public void LoudMixStaysWithinFullScale()
    {
        var (e, sys) = Make();
        // Six voices at 0.9 add up to 5.4, far beyond full scale. The last check makes sure that
        // the mix is held at the top of the range and not just turned down.
        for (int i = 0; i < 6; i++) Play(e, Constant(0.9f));
        var buf = new float[2 * 256];
        sys.Render(buf, 256);
        Assert.All(buf, x => Assert.InRange(x, -1f, 1f));
        Assert.True(buf[10] > 0.95f);
    }

    [Fact]
    public void RenderingMovesTimeByTheFramesMixed()
    {
        var (e, sys) = Make();
        var s = Play(e, Constant(0.1f, 2f));
        var buf = new float[2 * 4410];
        // 5 blocks of 4410 frames are 22050 frames, or 0.5 s at 44100 Hz.
        for (int i = 0; i < 5; i++) sys.Render(buf, 4410);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
    }

    [Fact]
    public void SteadyMixingAllocatesNothing()
    {
        var (e, sys) = Make();
        var looped = Play(e, Constant(0.1f, 0.5f), new Vector3(3, 0, 4), sys.Mixer.FindGroup("Music"));
        looped.Loop = true; looped.SpatialBlend = 1f; looped.Pitch = 1.3f;
        var fx = Play(e, Constant(0.1f, 0.05f));
        var shot = Constant(0.2f, 0.02f);
        var buf = new float[2 * 735];
        // Warms up before measuring, so that one-time allocations fall outside the count. A 0.02 s
        // shot starts with each 1/60 s block (735 frames), so shots overlap here more than in the
        // measured loop, which starts one in ten blocks.
        for (int i = 0; i < 20; i++) { fx.PlayOneShot(shot); sys.Render(buf, 735); }
        // Started before the measurement so that the loop, over 3 s long, covers both the running
        // transition and the settled mix.
        sys.Mixer.FindSnapshot("Paused")!.TransitionTo(1f);
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                if (i % 10 == 0) fx.PlayOneShot(shot);
                sys.Mixer.Update(1 / 60f);
                sys.Render(buf, 735);
            }
        });
        // Guards against a pass for the wrong reason: a silent mix would allocate nothing either.
        Assert.True(looped.IsPlaying && buf[0] != 0f, "the mix really ran");
        Assert.Equal(0, allocated);
    }
}
