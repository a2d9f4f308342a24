namespace Engine;

/// <summary>
/// Frame timing. <see cref="FrameTime"/> is scaled (0 while <see cref="Scale"/> is 0) and equals the
/// physics step inside a physics step. Everything that waits in game time halts at scale 0.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    /// <summary>Scaled duration of the current frame (the step's duration inside a physics step).</summary>
    public static float FrameTime { get; internal set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public static float RealFrameTime { get; internal set; }
    /// <summary>Scaled game clock, monotonic.</summary>
    public static float Clock { get; internal set; }
    /// <summary>Seconds of real time since the host started.</summary>
    public static float RealTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }

    private static float scale = 1f;
    public static float Scale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        FrameTime = RealFrameTime = Clock = RealTime = 0f;
        FrameCount = 0;
        scale = 1f;
        InPhysicsStep = false;
    }
}
