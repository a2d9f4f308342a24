namespace Engine;

/// <summary>
/// App-level requests the game makes of the platform: keep the screen awake, quit, lock the
/// pointer. They are flags the backend reads every frame; headless runs honour only the quit
/// (the host stops running frames).
///
/// Going to and returning from the background is not requested by the game but told to it: the
/// backend calls <see cref="World.AppPause"/> with true when the window is minimised (or hidden) and
/// with false when it comes back, and every running component with an OnAppPause hook hears it. A
/// change of focus alone is not the background.
/// </summary>
public static class AppServices
{
    /// <summary>
    /// The screen must not dim or sleep while the app runs. Set once at start-up; nothing in the game
    /// turns it off again, so the flag has no "off" request on purpose.
    /// </summary>
    public static bool KeepScreenAwake { get; private set; }

    /// <summary>The game asked to quit; the host runs no further frames and the backend closes.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The pointer is hidden and held in the window (the desktop grabs the mouse).</summary>
    public static bool PointerLocked { get; private set; }

    public static void RequestKeepScreenAwake() => KeepScreenAwake = true;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested.");
    }

    public static void LockPointer() => PointerLocked = true;
    public static void UnlockPointer() => PointerLocked = false;

    /// <summary>A new host starts with no requests and with the platform's real network.</summary>
    internal static void Reset()
    {
        KeepScreenAwake = false;
        QuitRequested = false;
        PointerLocked = false;
        Network.Reset();
        HttpProbe.ResetHandler();
        ConnectivityProbes.Reset();
    }
}
