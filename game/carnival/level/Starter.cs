using System.Collections;
using Carnival.App;
using Engine;
using Tavrosk;

/// <summary>
/// Plays the level's intro and then hands the screen to the player: the controls and the top bar
/// appear, the crows are on their spots, and an optional tooltip and intro popup show.
/// </summary>
public class Starter : Component
{
    /// <summary>Plays the intro by itself when the level opens; only its clip's length is read here.</summary>
    public LegacyAnimation? StarterAnim;
    public string StartAnimName = "";
    /// <summary>The in-game controls.</summary>
    public UiGroup? MenuUI;
    public SceneObject? TopBar;
    public bool HasStartTooltip;
    public SceneObject? ToolTipUI;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public TextLabel? PopupUIText;
    public string PopupText = "";
    /// <summary>Seconds before the popup's continue button shows.</summary>
    public float PopupTime;
    public SceneObject? ContinueButton;
    public bool hasCrows;
    public LandingSpotController? _flockController;

    [NonSerialized] private IEnumerator? toolTip, popup;

    // What the intro's end switches on, and the sequences that show it, are made with the level, not in play.
    public override void OnCreate()
    {
        if (HasStartTooltip) toolTip = ShowToolTip();
        if (HasPopup) popup = ShowPopup();
        if (HasPopup && PopupUIText.IsLive()) PopupUIText!.Text = PopupText;
        if (MenuUI.IsLive()) MenuUI!.Object.Prepare();
        if (TopBar.IsLive()) TopBar!.Prepare();
        if (ToolTipUI.IsLive()) ToolTipUI!.Prepare();
        if (PopupUI.IsLive()) PopupUI!.Prepare();
    }

    public override void OnFirstFrame() => Run(StartGame());

    /// <summary>The intro's length, then the level is the player's.</summary>
    public virtual IEnumerator StartGame()
    {
        yield return Wait.Seconds(IntroLength());
        if (MenuUI.IsLive())
        {
            MenuUI!.Object.SetActive(true);
            MenuUI.Alpha = 1f;
        }
        if (TopBar.IsLive()) TopBar!.SetActive(true);
        if (hasCrows && _flockController.IsLive()) _flockController!.LandAllInstantly(0.01f);
        if (HasStartTooltip) Run(Routines.Take(ref toolTip) ?? ShowToolTip());
        if (HasPopup) Run(Routines.Take(ref popup) ?? ShowPopup()); // its text was put in with the level
    }

    /// <summary>Length of the intro clip; a missing animation or clip gives no intro (warned).</summary>
    public float IntroLength()
    {
        if (!StarterAnim.IsLive())
        {
            Log.Warning("Starter: no intro animation; the level starts at once.");
            return 0f;
        }
        return StarterAnim![StartAnimName]?.Length ?? 0f;
    }

    public IEnumerator ShowPopup()
    {
        yield return Wait.Seconds(0.5f);
        if (MenuUI.IsLive()) MenuUI!.Object.SetActive(false);
        if (TopBar.IsLive()) TopBar!.SetActive(false);
        if (PopupUI.IsLive()) PopupUI!.SetActive(true);
        yield return Wait.Seconds(PopupTime);
        if (ContinueButton.IsLive()) ContinueButton!.SetActive(true);
    }

    public IEnumerator ShowToolTip()
    {
        yield return Wait.Seconds(0.5f);
        if (ToolTipUI.IsLive()) ToolTipUI!.SetActive(true);
        yield return Wait.Seconds(2.5f);
        if (ToolTipUI.IsLive()) ToolTipUI!.SetActive(false);
    }
}
