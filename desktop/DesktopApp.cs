using Engine;

namespace Desktop;

public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public string Title { get; set; } = "Carnival";
    /// <summary>Write a PNG of frame <see cref="ScreenshotFrame"/> here and exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrame { get; set; } = 60;
    /// <summary>Stop after this many frames (smoke tests).</summary>
    public int? MaxFrames { get; set; }
}

/// <summary>Runs a host in a real window. Returns the process exit code.</summary>
public static class DesktopApp
{
    public static int Run(GameHost host, DesktopOptions options)
    {
        Console.Error.WriteLine("The desktop window is not built yet; run with --headless.");
        return 2;
    }
}
