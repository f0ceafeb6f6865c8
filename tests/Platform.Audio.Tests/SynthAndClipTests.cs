/*
 * Checks the generated clips of SoundBank, the WAV encoder and decoder, and how installed audio
 * finds clips by name. SoundBank.Get hands out cached instances, so several tests compare
 * references and not samples. OneFrameWav writes WAV bytes by hand, which tests the decoder on
 * formats and chunks that do not come from the project's own encoder. A missing sound gives null
 * and a log entry, read through a MemorySink, while malformed WAV data throws.
 */
using Platform;

/// <summary>The synthesised sound bank and WAV files.</summary>
public class SynthAndClipTests
{
    /// <summary>
    /// Turns the bank's own list into theory cases, so a newly listed sound is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Names() { var d = new TheoryData<string>(); foreach (var n in SoundBank.Names) d.Add(n); return d; }

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySoundIsFiniteAudibleAndWithinFullScale(string name)
    {
        var c = SoundBank.Get(name)!;
        float peak = 0f;
        foreach (var x in c.Data) { Assert.True(float.IsFinite(x)); peak = MathF.Max(peak, MathF.Abs(x)); }
        // The lower bound rejects sounds that are nearly silent, and the upper one keeps some room
        // below full scale.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.Equal(SoundBank.SampleRate, c.Frequency);
        // Music is left out because it runs for at least 8 s and loops, so the length limit and
        // the silent ends for effects do not suit it.
        if (name != "music")
        {
            Assert.InRange(c.Length, 0.04f, 3f);
            Assert.True(MathF.Abs(c.Data[0]) < 0.01f && MathF.Abs(c.Data[^1]) < 0.01f, "effects start and end silent (no clicks)");
            double mean = c.Data.Average(x => (double)x);
            Assert.True(Math.Abs(mean) < 0.01, $"DC offset {mean}");
        }
    }

    [Fact]
    public void MusicIsAStereoLoopOfSeveralSeconds()
    {
        var m = SoundBank.Get("music")!;
        Assert.Equal(2, m.Channels);
        Assert.InRange(m.Length, 8f, 30f);
        Assert.Same(m, SoundBank.Get("MUSIC"));                  // cached, case-insensitive
        // the two channels differ (the lead's echo is panned)
        double diff = 0; for (int i = 0; i < m.Data.Length; i += 2) diff += Math.Abs(m.Data[i] - m.Data[i + 1]);
        // Dividing by the frame count gives the mean difference between left and right. Identical
        // channels would give 0.
        Assert.True(diff / m.Frames > 0.005);
    }

    [Fact]
    public void SoundsAreDistinct()
    {
        var clips = SoundBank.Names.Select(n => SoundBank.Get(n)!).ToList();
        // The inner loop starts at i + 1, so a pair is compared once and no clip with itself.
        // Samples are compared just when the frame counts match.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Frames == clips[j].Frames && clips[i].Data.AsSpan().SequenceEqual(clips[j].Data), $"{clips[i].Name} = {clips[j].Name}");
    }

    [Fact]
    public void InstalledAudioNamesTheSoundsAsProceduralAssets()
    {
        var e = new Engine(1);
        AudioModule.Install(e);
        // The asset name is "sound:" plus the bank name, and it must lead to the cached instance
        // itself, not to a copy.
        Assert.Same(SoundBank.Get("jump"), e.Assets.Get<AudioClip>("sound:jump"));
        Assert.True(e.Assets.Contains("sound:music"));
    }

    [Fact]
    public void UnknownSoundIsNullWithAnError()
    {
        var e = new Engine(1);
        var sink = new MemorySink(); e.Log.AddSink(sink);
        // SoundBank is static, yet its error must reach the log of the engine made above, which is
        // where the sink listens.
        Assert.Null(SoundBank.Get("trumpet"));
        Assert.True(sink.Contains("trumpet"));
    }

    [Fact]
    public void WavRoundTripKeepsSamples()
    {
        var clip = SoundBank.Get("cash")!;
        var back = WavFile.Decode(WavFile.Encode(clip), "cash");
        Assert.Equal(clip.Frames, back.Frames);
        Assert.Equal(clip.Frequency, back.Frequency);
        // The allowed error is two steps of a 16-bit sample (2 / 32768), which leaves room for
        // rounding. Checking one sample in 97 keeps the loop short.
        for (int i = 0; i < clip.Data.Length; i += 97) Assert.True(MathF.Abs(clip.Data[i] - back.Data[i]) < 1f / 16384, $"sample {i}");
    }

    /// <summary>A stereo WAV with one frame (left = −0.5, right = +0.25) in the given sample format.</summary>
    static byte[] OneFrameWav(int format, int bits)
    {
        var ms = new MemoryStream(); var w = new BinaryWriter(ms);
        // Size of one frame: two channels of bits / 8 bytes, so 4 for 16 bits. With a single frame
        // this is also the size of the data chunk.
        int bytes = bits / 8 * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // The size field says 3 but four bytes follow, because RIFF pads odd chunks to an even
        // length. A reader that skips just 3 would land on the pad byte and miss the "fmt " chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // an odd-sized chunk to skip
        // The casts to short matter: BinaryWriter picks the field width from the argument type, so
        // an int would take four bytes and shift the fields after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)2); w.Write(22050); w.Write(22050 * bytes); w.Write((short)bytes); w.Write((short)bits);
        w.Write("data"u8); w.Write(bytes);
        foreach (double v in new[] { -0.5, 0.25 })
        {
            switch (bits)
            {
                // 8-bit WAV samples are unsigned with 128 as zero, so -0.5 becomes 64 and 0.25
                // becomes 160. The wider formats are signed.
                case 8: w.Write((byte)(128 + v * 128)); break;
                case 16: w.Write((short)(v * 32768)); break;
                // BinaryWriter has no 24-bit write, so the three low bytes go out one by one,
                // lowest first. -0.5 is -4194304, written as 00 00 C0.
                case 24: int i24 = (int)(v * 8388608); w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16)); break;
                // 32 bits is ambiguous by itself, so the format code decides: 3 is floating point
                // and 1 is integer PCM.
                default: if (format == 3) w.Write((float)v); else w.Write((int)(v * 2147483648.0)); break;
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(1, 24)]
    [InlineData(1, 32)]
    [InlineData(3, 32)]
    public void WavSampleFormatsDecode(int format, int bits)
    {
        var c = WavFile.Decode(OneFrameWav(format, bits), "x");
        Assert.Equal(2, c.Channels);
        Assert.Equal(22050, c.Frequency);
        Assert.Equal(1, c.Frames);
        Assert.Equal(-0.5f, c.Data[0], 2);
        Assert.Equal(0.25f, c.Data[1], 2);
    }

    /// <summary>
    /// The first case is too short for a header. The second is a complete 12-byte RIFF/WAVE header
    /// with no chunks after it, so the decoder gets one stage further before it refuses.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a RIFF WAVE")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no fmt chunk")]
    public void MalformedWavIsRefusedWithTheReason(byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Decode(bytes, "x"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void MissingContentClipLogsAndReturnsNull()
    {
        var e = new Engine(1) { ContentRoot = Path.GetTempPath() };
        var sink = new MemorySink(); e.Log.AddSink(sink);
        var sys = AudioModule.Install(e);
        Assert.Null(sys.LoadClip("no-such-sound.wav"));
        Assert.True(sink.Contains("no-such-sound.wav"));
    }

    [Fact]
    public void ContentClipLoadsOnceFromTheContentFolder()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        // The finally block removes the temporary folder even when an assertion fails.
        try
        {
            WavFile.Save(SoundBank.Get("click")!, Path.Combine(dir, "click.wav"));
            var e = new Engine(1) { ContentRoot = dir };
            var sys = AudioModule.Install(e);
            var c = sys.LoadClip("click.wav");
            Assert.NotNull(c);
            // The second load must return the same object, which shows that the file is not
            // decoded again into a new clip.
            Assert.Same(c, sys.LoadClip("click.wav"));
            Assert.Equal("click", c!.Name);
        }
        finally { Directory.Delete(dir, true); }
    }
}
