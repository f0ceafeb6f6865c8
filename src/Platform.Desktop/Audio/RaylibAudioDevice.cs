using Platform;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Sends the engine's software mix to the sound card through one Raylib <see cref="AudioStream"/>
/// (stereo 32-bit float, 44.1 kHz, two blocks of 2048 frames: about 46 ms each). Every frame it refills
/// the blocks Raylib has finished with; all sources, 3D panning, pitch, mixer groups and music are mixed
/// by <see cref="AudioSystem.Render"/>, so a window run and a headless run play the same way.
///
/// When no sound device exists (<c>IsAudioDeviceReady()</c> is false after <c>InitAudioDevice</c>, as under
/// Xvfb here) it logs one information line and runs silent: sources still report play state and time.
/// Install it in the window host: <c>AudioModule.Install(engine, new RaylibAudioDevice())</c>.
/// It does not need a window.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int BlockFrames = 2048;

    readonly float[] block = new float[BlockFrames * 2];
    readonly SilentAudioDevice silent;
    AudioStream stream;
    bool open, ownsDevice, disposed;

    public RaylibAudioDevice(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        silent = new SilentAudioDevice(sampleRate);
        try
        {
            if (!Raylib.IsAudioDeviceReady()) { Raylib.InitAudioDevice(); ownsDevice = true; }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("no sound device found: audio runs silent");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("the sound device refused an audio stream: audio runs silent");
                return;
            }
            Raylib.PlayAudioStream(stream);
            open = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"native audio is unavailable ({e.Message}): audio runs silent");
        }
    }

    public bool IsAvailable => open;
    public int SampleRate { get; }

    public void Update(AudioSystem system, float unscaledDelta)
    {
        if (!open) { silent.Update(system, unscaledDelta); return; }
        // at most both blocks per frame; the stream plays silence if the game stalls longer than that
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            system.Render(block, BlockFrames);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (open)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            open = false;
        }
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
