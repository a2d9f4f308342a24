using System.Collections;
using Engine;
using Tavrosk;

public enum StartOrStop { Start = 0, Stop = 1 }

/// <summary>
/// The exit walk of a level. The start variant takes the controls away, cuts to the end camera
/// and, after <see cref="EndCamWaitTime"/>, walks the player to the right by itself (optionally
/// after a popup whose continue button calls <see cref="DisablePopup"/>). The stop variant, further
/// on, stops the walk and ends the level through its end manager.
/// </summary>
public class PlayerAutoWalkTrigger : Component
{
    public StartOrStop startOrStop = StartOrStop.Start;
    public PlayerController? Player;
    public SceneObject? MenuUI, TopBar;
    public SceneObject? EndCam;
    public float EndCamWaitTime;
    public bool once;
    public EndManager? endManager;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public float PopupTime;
    public SceneObject? ContinueButton;

    private bool walkStarted;
    [NonSerialized] private IEnumerator? popup, walk;

    // the end view, the popup and the sequences of the walk's start are made with the level, not when the player walks in
    public override void OnCreate()
    {
        if (EndCam.IsLive()) EndCam!.Prepare();
        if (PopupUI.IsLive()) PopupUI!.Prepare();
        if (startOrStop != StartOrStop.Start) return;
        if (HasPopup) popup = ShowPopup();
        walk = WaitAndWalk();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        if (!Player.IsLive()) Player = other.Object.GetComponent<PlayerController>() ?? other.Object.GetComponentInParent<PlayerController>();
        if (!Player.IsLive())
        {
            Log.Warning($"PlayerAutoWalkTrigger \"{Name}\": what entered is tagged \"Player\" but has no player controller; no walk.");
            return;
        }

        if (startOrStop == StartOrStop.Stop)
        {
            Player!.StopAutoWalk();
            if (endManager.IsLive()) endManager!.EndGame();
            else Log.Warning($"PlayerAutoWalkTrigger \"{Name}\": no end manager to end the level.");
            return;
        }

        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(EndCam);
        if (HasPopup) Run(Routines.Take(ref popup) ?? ShowPopup());
        else StartWalk();
    }

    private IEnumerator ShowPopup()
    {
        yield return Wait.Seconds(0.5f);
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    /// <summary>
    /// The popup's continue button: the popup goes and the walk begins. The controls stay hidden;
    /// the walk has them until the level ends.
    /// </summary>
    public void DisablePopup()
    {
        if (!once || startOrStop != StartOrStop.Start) return;
        PopupSwitch.Hide(PopupUI);
        StartWalk();
    }

    private void StartWalk()
    {
        // A second press of the continue button must not start a second walk.
        if (walkStarted) return;
        walkStarted = true;
        Run(Routines.Take(ref walk) ?? WaitAndWalk());
    }

    private IEnumerator WaitAndWalk()
    {
        yield return Wait.Seconds(EndCamWaitTime);
        if (Player.IsLive()) Player!.StartAutoWalk(1f);
    }
}
