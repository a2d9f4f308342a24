using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// What the desktop adds around every scene, kept across loads: a pad unplugged during play pauses
/// the game (the level's pause menu when it has one) and says so until any key or button is
/// pressed; the window minimised (or left) pauses the game and its audio until it comes back.
/// A pad plugged in needs nothing: the bindings read whichever pad is connected.
/// </summary>
public sealed class DesktopShell : Component
{
    public const string DisconnectedText = "Controller disconnected — press any key or button to go on";

    public static DesktopShell? Instance;

    [NonSerialized] private SceneObject? message;
    [NonSerialized] private int shownFrame = -1;
    [NonSerialized] private bool pausedTime, awayPaused;
    [NonSerialized] private float scaleBeforeAway = 1f;

    public bool MessageShown => message.IsLive() && message!.ActiveSelf;

    /// <summary>Makes sure the shell exists (once per world).</summary>
    public static DesktopShell Ensure()
    {
        if (Instance.IsLive()) return Instance!;
        var o = new SceneObject("Desktop Shell");
        SceneObject.KeepAcrossLoads(o);
        return o.AddComponent<DesktopShell>();
    }

    public override void OnCreate()
    {
        Instance = this;
        var canvas = Ui.Canvas("Controller Message", sortOrder: 95);
        canvas.Transform.SetParent(Transform, false);
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.01f, 0.04f, 0.8f);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(1300, 260), LevelUi.PanelColor);
        panel.OutlineColor = LevelUi.Gold;
        panel.OutlineWidth = 3f;
        Ui.Label(panel, "Text", DisconnectedText, Ui.Center, Vector2.Zero, new Vector2(1240, 200), 46f, TextAlign.MiddleCenter, LevelUi.Gold);
        // Its own menu, so the press that dismisses it reaches no button below.
        canvas.Object.AddComponent<FocusScope>();
        message = canvas.Object;
        message.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [NonSerialized] private bool offered;
    /// <summary>Whether the first start offers the photosensitive-safe mode once the main menu shows (a player's run).</summary>
    [NonSerialized] public bool OfferSafeMode;

    public override void OnFrame()
    {
        OfferSafeModeOnce();
        if (MessageShown)
        {
            if (Time.FrameCount > shownFrame && InputDevices.AnyPressThisFrame) GoOn();
            return;
        }
        if (InputDevices.GamepadLostThisFrame && InPlay()) PadLost();
    }

    // On the first start, once the main menu shows: the photosensitive-safe mode, on or not.
    private void OfferSafeModeOnce()
    {
        if (!OfferSafeMode || offered || !GameSettings.FirstStart || GameSettings.Current.PhotosensitiveAsked) return;
        var menu = SceneObject.FindFirstOfType<MenuManager>();
        if (!menu.IsLive() || !menu!.Menu.IsLive() || !menu.Menu!.ActiveInHierarchy) return;
        offered = true;
        SettingsScreen.OfferSafeMode();
    }

    private static bool InPlay() =>
        GameManager.Instance.IsLive() && GameManager.Instance!.gameState == GameState.Playing && Time.Scale > 0f;

    private void PadLost()
    {
        var pause = SceneObject.FindFirstOfType<PauseManager>();
        pausedTime = false;
        if (pause.IsLive() && pause!.PauseButton.IsLive()) pause.PauseGame();
        else
        {
            Time.Scale = 0f;
            AudioListener.Pause = true;
            pausedTime = true;
        }
        message!.SetActive(true);
        shownFrame = Time.FrameCount;
        Log.Info("The controller was disconnected: the game is paused.");
    }

    /// <summary>Takes the message away; a game paused here (without a pause menu) runs again, else the pause menu stays open.</summary>
    private void GoOn()
    {
        message!.SetActive(false);
        if (!pausedTime) return;
        pausedTime = false;
        Time.Scale = 1f;
        AudioListener.Pause = false;
    }

    public override void OnAppPause(bool paused)
    {
        if (paused)
        {
            if (awayPaused) return;
            awayPaused = true;
            scaleBeforeAway = Time.Scale;
            Time.Scale = 0f;
            AudioListener.Pause = true;
        }
        else if (awayPaused)
        {
            awayPaused = false;
            // A pause menu or the controller message keeps the game paused after the return.
            bool held = MessageShown || (SceneObject.FindFirstOfType<PauseManager>() is { } pm && pm.IsLive() && pm.IsPaused);
            Time.Scale = held ? 0f : scaleBeforeAway;
            AudioListener.Pause = held;
        }
    }
}
