using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Carries the game's app-level requests (<see cref="AppServices"/>) to the window each frame, and
/// tells the game when the window goes to the background and comes back (<see cref="BackgroundWatch"/>).
/// </summary>
internal sealed class AppRequests
{
    private bool pointerLocked;
    private readonly BackgroundWatch background = new();
    private readonly ScreenSaverInhibitor screenSaver = new();

    public void Apply(GameHost host)
    {
        bool lockWanted = AppServices.PointerLocked;
        if (lockWanted != pointerLocked)
        {
            if (lockWanted) Raylib.DisableCursor(); else Raylib.EnableCursor();
            pointerLocked = lockWanted;
        }

        if (AppServices.KeepScreenAwake) screenSaver.Hold(Raylib.GetTime());

        if (background.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowHidden(), Raylib.IsWindowFocused()) is bool away)
            host.AppPause(away);
    }

    /// <summary>Gives the pointer and the screen saver back when the window closes.</summary>
    public void Release()
    {
        if (pointerLocked) Raylib.EnableCursor();
        pointerLocked = false;
        screenSaver.Dispose();
    }
}

/// <summary>
/// When the desktop app is in the background: its window minimised or hidden. Focus alone does not
/// count: a player who switches to another window and back (or clicks a second screen) has not
/// left the game, and a return from the background shows an advertisement. Only changes are told,
/// and a return only after a departure: the state of the first frame is the baseline, so a window
/// that opens minimised neither starts the game paused nor tells it of a return later.
/// </summary>
public sealed class BackgroundWatch
{
    private bool? was;
    private bool toldAway;

    /// <summary>This frame's window state; the change to tell the game, if any (true: gone, false: back).</summary>
    public bool? Update(bool minimized, bool hidden, bool focused)
    {
        _ = focused; // deliberately not part of the rule
        bool away = minimized || hidden;
        bool? change = null;
        if (was is bool w && w != away && away != toldAway)
        {
            toldAway = away;
            change = away;
        }
        was = away;
        return change;
    }
}

/// <summary>
/// Keeps the screen from blanking while the game runs. The window library has no switch for it
/// (it holds the screen saver off only for exclusive fullscreen windows), so this asks the system
/// itself: on Windows the thread's execution state requires the display; on X11 the server's
/// screen-saver timer is reset every 30 s through a connection of our own, which also keeps DPMS
/// from powering the screen down. A Wayland compositor only sees it through XWayland if it counts
/// X activity as user activity; macOS gets no request (the display may sleep there).
/// </summary>
internal sealed unsafe class ScreenSaverInhibitor : IDisposable
{
    private const double ResetInterval = 30.0;
    private bool started, failed;
    private double lastReset = double.NegativeInfinity;
    private IntPtr x11Lib, display;
    private delegate* unmanaged<IntPtr, int> xReset, xFlush;
    private delegate* unmanaged<IntPtr, int> xClose;

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);
    private const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    public void Hold(double now)
    {
        if (failed) return;
        if (!started)
        {
            started = true;
            if (OperatingSystem.IsWindows())
            {
                if (SetThreadExecutionState(EsContinuous | EsDisplayRequired) == 0) Fail("the system refused the request");
                return;
            }
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) OpenX11();
            else Fail("this platform offers the window no way to do it");
        }
        if (display == IntPtr.Zero || now - lastReset < ResetInterval) return;
        lastReset = now;
        xReset(display);
        xFlush(display);
    }

    private void OpenX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11Lib)) { Fail("libX11.so.6 is not installed"); return; }
        if (!NativeLibrary.TryGetExport(x11Lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11Lib, "XResetScreenSaver", out var reset) ||
            !NativeLibrary.TryGetExport(x11Lib, "XFlush", out var flush) ||
            !NativeLibrary.TryGetExport(x11Lib, "XCloseDisplay", out var close))
        {
            Fail("libX11.so.6 lacks the screen-saver calls");
            return;
        }
        xReset = (delegate* unmanaged<IntPtr, int>)reset;
        xFlush = (delegate* unmanaged<IntPtr, int>)flush;
        xClose = (delegate* unmanaged<IntPtr, int>)close;
        display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero) Fail("the X display does not answer");
    }

    private void Fail(string why)
    {
        failed = true;
        Log.Warning($"The screen may dim or sleep while the game runs: {why}.");
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) xClose(display);
        display = IntPtr.Zero;
        if (x11Lib != IntPtr.Zero) NativeLibrary.Free(x11Lib);
        x11Lib = IntPtr.Zero;
        if (started && !failed && OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
        started = false;
    }
}
