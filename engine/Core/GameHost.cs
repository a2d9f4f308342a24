namespace Engine;

/// <summary>
/// Runs frames of the world for either backend. Headless, it uses a fixed frame time and a
/// scripted input; the desktop backend calls <see cref="Frame"/> with real frame times.
/// </summary>
public sealed class GameHost
{
    /// <summary>Longest frame time passed on: a stall must not explode physics.</summary>
    public const float MaxFrameTime = 0.1f;

    public float FixedFrameTime { get; set; } = 1f / 60f;
    public ScriptedInput? Script { get; set; }
    /// <summary>Records every frame's time and device state (see <see cref="InputRecorder"/>).</summary>
    public InputRecorder? Recorder { get; set; }
    /// <summary>Plays a recording: each frame takes its time and devices from it, and the run ends with it.</summary>
    public InputReplayer? Replay { get; set; }
    /// <summary>Set by a backend that starts each frame's device state itself (the script then only adds to it).</summary>
    public bool DevicesPolledByBackend { get; set; }
    public int FramesRun { get; private set; }
    /// <summary>Raised after every frame (drawing, screenshots, bench probes).</summary>
    public event Action? AfterFrame;
    /// <summary>Raised at the start of every frame's world update, after the frame's input was applied (bench probes).</summary>
    public event Action? BeforeFrame;

    public GameHost(SceneRegistry registry, int seed = 0)
    {
        World.Reset(registry);
        AppServices.Reset();
        InputState.Reset();
        GameRandom.Reseed(seed);
    }

    public SceneRegistry Registry => World.Registry;

    /// <summary>The game asked to quit (<see cref="AppServices.Quit"/>) or a replay played its last frame: the run loops stop, and so must a backend's.</summary>
    public bool QuitRequested => AppServices.QuitRequested || Replay is { Finished: true };

    /// <summary>A backend tells the world that the app went to (true) or came back from the background; recorded, and ignored while a replay plays its own.</summary>
    public void AppPause(bool paused)
    {
        if (Replay != null) return;
        Recorder?.NoteAppPause(paused);
        World.AppPause(paused);
    }

    /// <summary>Opens the named scene (or the first of the build) now.</summary>
    public bool Start(string? sceneName = null)
    {
        int index = 0;
        if (sceneName != null)
        {
            index = World.Registry.IndexOf(sceneName);
            if (index < 0) { Log.EngineError($"Scene '{sceneName}' is not in the build list."); return false; }
        }
        if (World.Registry.Count == 0) { Log.EngineError("The build list is empty."); return false; }
        World.OpenScene(index);
        return true;
    }

    /// <summary>One frame; headless runs pass nothing and get the fixed frame time. A finished replay runs no more frames.</summary>
    public void Frame(float? realDt = null)
    {
        float dt = Math.Clamp(realDt ?? FixedFrameTime, 0f, MaxFrameTime);
        if (Replay != null)
        {
            if (Replay.Finished) return;
            Replay.ApplyAppPauses();
            if (!DevicesPolledByBackend) InputState.BeginFrame();
            dt = Replay.ApplyFrame();
        }
        else if (Script != null || Recorder != null)
        {
            if (!DevicesPolledByBackend) InputState.BeginFrame();
            Script?.Apply(FramesRun + 1);
        }
        Recorder?.Capture(dt);
        BeforeFrame?.Invoke();
        World.Frame(dt);
        FramesRun++;
        AfterFrame?.Invoke();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !QuitRequested; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each), <paramref name="maxFrames"/> ran or the game quit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !QuitRequested; i++)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FixedFrameTime));

    /// <summary>0 after a clean run; 1 after an unhandled exception or an error of the platform layer.</summary>
    public int ExitCode => World.UnhandledExceptions > 0 || Log.EngineErrorCount > 0 ? 1 : 0;

    public void Shutdown() => World.Reset();
}
