namespace Engine;

/// <summary>
/// The window the game asks for (fullscreen or a window of a size, vertical sync, a frame-rate
/// cap) and the window the backend has. The game sets a request; the backend applies it between
/// frames and reports what it got every frame, so the game can remember the size and mode the
/// player left the window in. Headless runs ignore the request.
/// </summary>
public static class DisplaySettings
{
    public static bool Fullscreen { get; private set; }
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static bool VSync { get; private set; } = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public static int FrameCap { get; private set; }
    /// <summary>Grows with every request, so the backend applies each one once.</summary>
    public static int Version { get; private set; }

    /// <summary>The window as the backend last reported it (0 × 0 before any report).</summary>
    public static int WindowWidth { get; private set; }
    public static int WindowHeight { get; private set; }
    public static bool WindowFullscreen { get; private set; }

    public static void Request(bool fullscreen, int width, int height, bool vsync, int frameCap)
    {
        Fullscreen = fullscreen;
        Width = Math.Clamp(width, 320, 16384);
        Height = Math.Clamp(height, 240, 16384);
        VSync = vsync;
        FrameCap = Math.Max(0, frameCap);
        Version++;
    }

    /// <summary>The backend's report of the window it has (its size when windowed).</summary>
    public static void Report(int width, int height, bool fullscreen)
    {
        if (!fullscreen) { WindowWidth = width; WindowHeight = height; }
        WindowFullscreen = fullscreen;
    }

    public static void Reset()
    {
        Fullscreen = false; Width = 1280; Height = 720; VSync = true; FrameCap = 0; Version = 0;
        WindowWidth = WindowHeight = 0; WindowFullscreen = false;
    }
}
