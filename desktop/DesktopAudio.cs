using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Streams the engine's mix to the sound device through a Raylib audio stream. The window loop
/// calls <see cref="Open"/> after the window opens, <see cref="Update"/> once a frame and
/// <see cref="Close"/> at exit. Samples are pulled on the main thread: every frame, each stream
/// buffer the device has finished is refilled from <see cref="AudioSystem.Mix"/>, so the mixer
/// never runs concurrently with game code. Without a device the game runs on in silence after
/// one warning (the mixer then keeps advancing positions by frame time, as headless).
/// </summary>
public static class DesktopAudio
{
    /// <summary>Frames per stream buffer: ~46 ms at 44.1 kHz; two of them are queued, which holds at frame rates down to ~25 fps.</summary>
    private const int BufferFrames = 2048;

    private static AudioStream stream;
    private static bool open;
    private static bool warned;
    private static readonly float[] buffer = new float[BufferFrames * 2];

    public static bool IsOpen => open;

    public static void Open()
    {
        if (open) return;
        try
        {
            // the device probing's own complaints would bury the one warning below
            AlsaQuiet.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                Warn("no audio device is available");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Warn("the audio stream could not be created");
                return;
            }
            Raylib.PlayAudioStream(stream);
            open = true;
            AudioSystem.DeviceDriven = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Warn($"the audio library could not be loaded ({e.Message})");
        }
    }

    public static unsafe void Update()
    {
        if (!open) return;
        var mixer = World.GetSystem<AudioSystem>();
        // At most both queued buffers per frame: never spin if the device stalls.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (!open) return;
        open = false;
        AudioSystem.DeviceDriven = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private static void Warn(string why)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"Audio: {why}; the game continues without sound.");
    }
}
