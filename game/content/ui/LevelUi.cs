using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The carnival level's interface pieces, built with the toolkit: the top bar with its pause
/// button, the death screen, the pause menu and its confirmation popups, the cinematic bars, the
/// end cut-scene's continue button, the start tooltip and the intro popup. Menus take the keyboard
/// and pad (arrows / d-pad move, Enter / Space / south press, Escape / east go back).
///
/// Every button ignores presses while a full-screen advertisement is up, and in the frame its
/// closing press happened: the player is pressing the advertisement, not the level.
/// </summary>
public static class LevelUi
{
    public static readonly Color PanelColor = new(0.10f, 0.05f, 0.16f, 0.94f);
    public static readonly Color ButtonColor = new(0.50f, 0.17f, 0.46f);
    public static readonly Color GoodButton = new(0.16f, 0.48f, 0.30f);
    public static readonly Color Gold = new(1f, 0.84f, 0.45f);
    public static readonly Color Soft = new(0.86f, 0.82f, 0.95f);
    public static readonly Color Shade = new(0.02f, 0.01f, 0.04f, 0.72f);

    /// <summary>The action, skipped while an advertisement takes the input.</summary>
    public static Action Guarded(Action action) => () =>
    {
        if (!Ads.BlocksGameInput) action();
    };

    internal static Button GuardedButton(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 44f) =>
        Ui.Button(parent, name, caption, anchor, position, size, Guarded(onClick), color ?? ButtonColor, fontSize);

    /// <summary>A full-screen shade that also stops pointer presses reaching what lies below.</summary>
    private static void ShadeBehind(Component canvas)
    {
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = Shade;
    }

    // ---- top bar ----

    public sealed record TopBarUi(SceneObject Root, Button PauseButton, TextLabel Title);

    /// <summary>
    /// The strip along the top: the level's title on the left and the pause button on the right (the
    /// middle stays free for the banner). It starts hidden: the level's intro reveals it.
    /// </summary>
    public static TopBarUi TopBar(string title, Action onPause)
    {
        var canvas = Ui.Canvas("Top Bar", sortOrder: 15);
        var strip = Ui.Element(canvas, "Strip", Ui.Top, Vector2.Zero, new Vector2(1920, 120));
        strip.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        strip.SizeDelta = new Vector2(0, 120);
        var band = strip.AddComponent<Image>();
        band.Color = new Color(0.06f, 0.03f, 0.10f, 0.55f);
        band.RaycastTarget = false;
        var label = Ui.Label(strip, "Title", title, Ui.Left, new Vector2(40, 0), new Vector2(560, 90), 44f, TextAlign.MiddleLeft, Gold);
        label.RaycastTarget = false;
        var pause = GuardedButton(strip, "Pause Button", "II", Ui.Right, new Vector2(-30, 0), new Vector2(100, 96), onPause,
            new Color(0.22f, 0.10f, 0.32f, 0.92f), 48f);
        canvas.Object.SetActive(false);
        return new TopBarUi(canvas.Object, pause, label);
    }

    // ---- death screen ----

    public sealed record DeathScreenUi(SceneObject Root, TextLabel Tagline, Button Restart, Button Continue);

    /// <summary>
    /// The death screen (hidden): a title, the tagline, restart and continue (after a rewarded
    /// advertisement). Continue has the focus; the screen has no "back": the player chooses.
    /// </summary>
    public static DeathScreenUi DeathScreen(Action onRestart, Action onContinue)
    {
        var canvas = Ui.Canvas("Death Screen", sortOrder: 40);
        ShadeBehind(canvas);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(1100, 620), PanelColor);
        panel.OutlineColor = new Color(0.95f, 0.35f, 0.35f, 0.8f);
        panel.OutlineWidth = 4f;
        var scope = canvas.Object.AddComponent<FocusScope>();
        Ui.Label(panel, "Title", "The show is over", Ui.Top, new Vector2(0, -60), new Vector2(1000, 110), 84f, TextAlign.MiddleCenter, new Color(1f, 0.45f, 0.4f));
        var tagline = Ui.Label(panel, "Tagline", "", Ui.Top, new Vector2(0, -190), new Vector2(980, 130), 40f, TextAlign.MiddleCenter, Soft);
        var restart = GuardedButton(panel, "Restart", "Restart level", Ui.Bottom, new Vector2(-250, 150), new Vector2(440, 120), onRestart);
        var cont = GuardedButton(panel, "Continue", "Continue", Ui.Bottom, new Vector2(250, 150), new Vector2(440, 120), onContinue, GoodButton);
        Ui.Label(panel, "Continue Note", "watch an ad, then go on from the last checkpoint", Ui.Bottom, new Vector2(250, 48), new Vector2(560, 80),
            UiText.Smallest, TextAlign.MiddleCenter, Soft).RaycastTarget = false;
        Ui.Label(panel, "Restart Note", "from the beginning", Ui.Bottom, new Vector2(-250, 48), new Vector2(440, 80),
            UiText.Smallest, TextAlign.MiddleCenter, Soft).RaycastTarget = false;
        scope.DefaultSelection = cont;
        canvas.Object.SetActive(false);
        return new DeathScreenUi(canvas.Object, tagline, restart, cont);
    }

    // ---- pause menu ----

    public sealed record PauseMenuUi(SceneObject Root, SceneObject Contents, SceneObject MainMenuPopup, SceneObject ExitPopup,
        Button Resume, Button MainMenu, Button Exit);

    /// <summary>
    /// The pause menu (hidden) with its two confirmation popups, wired to <paramref name="pause"/>
    /// (its menu fields are set here). Back closes the open popup, else resumes.
    /// </summary>
    public static PauseMenuUi PauseMenu(PauseManager pause)
    {
        var canvas = Ui.Canvas("Pause Menu", sortOrder: 50);
        ShadeBehind(canvas);
        canvas.Object.AddComponent<FocusScope>().OnBack.AddListener(pause.Back);

        var contents = Ui.Panel(canvas, "Contents", Ui.Center, Vector2.Zero, new Vector2(760, 780), PanelColor);
        Ui.Label(contents, "Title", "Paused", Ui.Top, new Vector2(0, -60), new Vector2(700, 110), 80f, TextAlign.MiddleCenter, Gold);
        var resume = GuardedButton(contents, "Resume", "Resume", Ui.Center, new Vector2(0, 110), new Vector2(460, 110), pause.ResumeGame, GoodButton);
        GuardedButton(contents, "Settings", "Settings", Ui.Center, new Vector2(0, -20), new Vector2(460, 110), () => Carnival.App.SettingsScreen.Show());
        var menu = GuardedButton(contents, "Main Menu", "Main menu", Ui.Center, new Vector2(0, -150), new Vector2(460, 110), pause.ShowMainMenuPopup);
        var exit = GuardedButton(contents, "Exit", "Exit game", Ui.Center, new Vector2(0, -280), new Vector2(460, 110), pause.ShowExitPopup);

        var mainPopup = Confirm(canvas, "Main Menu Popup", "Return to the main menu?", "Progress in this level is lost.",
            pause.LoadMainMenu, pause.MainMenuCancel, pause.Back);
        var exitPopup = Confirm(canvas, "Exit Popup", "Quit the game?", "The carnival will miss you.",
            pause.ExitGame, pause.ExitCancel, pause.Back);

        pause.PauseMenu = canvas.Object;
        pause.PauseMenuContents = contents.Object;
        pause.MainMenuPopup = mainPopup;
        pause.ExitPopup = exitPopup;
        canvas.Object.SetActive(false);
        return new PauseMenuUi(canvas.Object, contents.Object, mainPopup, exitPopup, resume, menu, exit);
    }

    /// <summary>A yes / no popup (hidden); "No" has the focus so a stray press does no harm.</summary>
    private static SceneObject Confirm(Component canvas, string name, string question, string note, Action yes, Action no, Action back)
    {
        var panel = Ui.Panel(canvas, name, Ui.Center, Vector2.Zero, new Vector2(900, 460), PanelColor);
        panel.OutlineColor = Gold;
        panel.OutlineWidth = 3f;
        var scope = panel.AddComponent<FocusScope>();
        scope.OnBack.AddListener(back);
        Ui.Label(panel, "Question", question, Ui.Top, new Vector2(0, -60), new Vector2(840, 100), 56f, TextAlign.MiddleCenter, Gold);
        Ui.Label(panel, "Note", note, Ui.Top, new Vector2(0, -160), new Vector2(840, 60), 32f, TextAlign.MiddleCenter, Soft);
        GuardedButton(panel, "Yes", "Yes", Ui.Bottom, new Vector2(-200, 80), new Vector2(320, 110), yes);
        scope.DefaultSelection = GuardedButton(panel, "No", "No", Ui.Bottom, new Vector2(200, 80), new Vector2(320, 110), no, GoodButton);
        panel.Object.SetActive(false);
        return panel.Object;
    }

    // ---- cut-scene pieces ----

    /// <summary>Black bars along the top and the bottom of the screen (hidden).</summary>
    public static SceneObject CinematicBars(float height = 140f)
    {
        var canvas = Ui.Canvas("Cinematic Bars", sortOrder: 30);
        Bar(canvas, "Top Bar", new Vector2(0, 1), height);
        Bar(canvas, "Bottom Bar", new Vector2(0, 0), height);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    private static void Bar(Component canvas, string name, Vector2 edge, float height)
    {
        var rt = Ui.Element(canvas, name, new Vector2(0.5f, edge.Y), Vector2.Zero, new Vector2(0, height));
        rt.SetAnchors(new Vector2(0, edge.Y), new Vector2(1, edge.Y));
        var img = rt.AddComponent<Image>();
        img.Color = Color.Black;
        img.RaycastTarget = false;
    }

    /// <summary>The end cut-scene's continue button in the bottom-right corner (hidden), focused when shown.</summary>
    public static SceneObject CutSceneContinue(Action onContinue, string caption = "Continue")
    {
        var canvas = Ui.Canvas("Cut-scene Continue", sortOrder: 35);
        var scope = canvas.Object.AddComponent<FocusScope>();
        scope.DefaultSelection = GuardedButton(canvas, "Continue Button", caption, Ui.BottomRight, new Vector2(-60, 170), new Vector2(420, 120), onContinue, GoodButton);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    // ---- intro pieces ----

    /// <summary>A hint that floats above the controls (hidden).</summary>
    public static SceneObject Tooltip(string text)
    {
        var canvas = Ui.Canvas("Start Tooltip", sortOrder: 20);
        var panel = Ui.Panel(canvas, "Panel", Ui.Top, new Vector2(0, -190), new Vector2(1100, 110), new Color(0.10f, 0.05f, 0.16f, 0.85f));
        panel.RaycastTarget = false;
        var label = Ui.Label(panel, "Text", text, Ui.Center, Vector2.Zero, new Vector2(1060, 100), 38f, TextAlign.MiddleCenter, Soft);
        label.RaycastTarget = false;
        label.AddComponent<Carnival.App.PromptText>(); // names the controls of the device in use
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    public sealed record IntroPopupUi(SceneObject Root, TextLabel Text, SceneObject ContinueButton);

    /// <summary>The intro popup (hidden) with its text and a continue button that shows later (hidden too).</summary>
    public static IntroPopupUi IntroPopup(string title, Action onContinue)
    {
        var canvas = Ui.Canvas("Intro Popup", sortOrder: 45);
        ShadeBehind(canvas);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(1100, 560), PanelColor);
        canvas.Object.AddComponent<FocusScope>();
        Ui.Label(panel, "Title", title, Ui.Top, new Vector2(0, -50), new Vector2(1000, 100), 64f, TextAlign.MiddleCenter, Gold);
        var text = Ui.Label(panel, "Text", "", Ui.Center, new Vector2(0, 20), new Vector2(1000, 220), 38f, TextAlign.MiddleCenter, Soft);
        text.AddComponent<Carnival.App.PromptText>();
        var button = GuardedButton(panel, "Continue", "Continue", Ui.Bottom, new Vector2(0, 60), new Vector2(420, 110), onContinue, GoodButton);
        button.Object.SetActive(false);
        canvas.Object.SetActive(false);
        return new IntroPopupUi(canvas.Object, text, button.Object);
    }
}
