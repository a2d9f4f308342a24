using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// Keeps the main menu hidden until the connectivity gate reports a connection, then reveals it:
/// the menu's opening animation, the walking-child layout, and after <see cref="waitTime"/> the
/// menu buttons.
/// </summary>
public class MenuStarter : Component
{
    public SceneObject? WalkMenu;
    public SceneObject? MenuItems;
    public bool WalkingKid;
    public float waitTime;
    public AnimSpeed? Starter;

    [NonSerialized] private CheckConnection? subscribedTo;

    /// <summary>Times the menu was revealed.</summary>
    public int ShownCount { get; private set; }

    [NonSerialized] private IEnumerator? enableMenus;

    // what the reveal switches on, and its sequence, are made with the menu
    public override void OnCreate()
    {
        if (WalkMenu.IsLive()) WalkMenu!.Prepare();
        if (MenuItems.IsLive()) MenuItems!.Prepare();
        enableMenus = EnableMenus();
    }

    public override void OnFirstFrame()
    {
        var gate = CheckConnection.Instance;
        if (gate == null)
        {
            Log.Warning("MenuStarter: there is no connection check, so the menu stays hidden.");
            return;
        }
        if (!gate.HasCheckedInitially)
        {
            Subscribe(gate);
            gate.StartBackgroundCheckLoop();
        }
        else if (gate.isConnected) ShowMenu();
        else Subscribe(gate);
    }

    private void Subscribe(CheckConnection gate)
    {
        gate.OnConnectionEstablished += ShowMenu;
        subscribedTo = gate;
    }

    public override void OnDestroy()
    {
        if (subscribedTo.IsLive()) subscribedTo!.OnConnectionEstablished -= ShowMenu;
        subscribedTo = null;
    }

    public void ShowMenu()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowBanner();
        ShownCount++;
        if (Starter.IsLive()) Starter!.Enabled = true;
        if (WalkMenu.IsLive()) WalkMenu!.SetActive(WalkingKid);
        if (IsActiveAndEnabled) Run(Routines.Take(ref enableMenus) ?? EnableMenus());
    }

    private IEnumerator EnableMenus()
    {
        yield return Wait.Seconds(waitTime);
        if (MenuItems.IsLive()) MenuItems!.SetActive(WalkingKid);
    }
}
