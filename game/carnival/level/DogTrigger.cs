using System.Collections;
using Engine;

/// <summary>The friendly dog's volume, or an enemy dog's that only removes itself.</summary>
public enum TriggerType { Ally = 0, Enemy = 1 }

/// <summary>
/// Sets the friendly dog going: a popup first, whose continue wakes the dog (and, with an outro,
/// hands the player what the dog led it to), or the dog woken at once. In its enemy form the volume
/// only removes itself.
/// </summary>
public class DogTrigger : Component
{
    public TriggerType triggerType = TriggerType.Ally;
    public SceneObject? AllyDog;
    public bool once;
    public bool HasOutro;
    public bool isPickable;
    public SceneObject? PickableObject, PickableOnScene, PickableUI;
    public SceneObject? MenuUI, TopBar;
    public float waitTime;
    public bool enableOnly;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public float PopupTime;
    public SceneObject? ContinueButton;
    /// <summary>The dog's sound; the first audio source on the dog when unset (a dog rig also carries its footsteps' source).</summary>
    public AudioSource? dogSound;

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        if (triggerType == TriggerType.Enemy)
        {
            Object.SetActive(false);
            return;
        }
        if (HasPopup) Run(ShowPopup());
        else if (enableOnly) WakeDog();
    }

    public IEnumerator ShowPopup()
    {
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    /// <summary>The popup's continue button.</summary>
    public void DisablePopup()
    {
        PopupSwitch.Show(AllyDog);
        Bark();
        if (!HasOutro) return;
        PopupSwitch.HideControls(MenuUI, TopBar);
        Run(Pickable());
    }

    private IEnumerator Pickable()
    {
        yield return Wait.Seconds(waitTime);
        if (!isPickable) yield break;
        PopupSwitch.Show(PickableObject);
        PopupSwitch.Hide(PickableOnScene);
        PopupSwitch.Show(PickableUI);
    }

    /// <summary>Wakes the dog again (a scene event).</summary>
    public void SendDogback() => WakeDog();

    private void WakeDog()
    {
        if (!AllyDog.IsLive()) return;
        var brain = AllyDog!.GetComponent<AIDogBrain>();
        if (brain != null) brain.Enabled = true;
        Bark();
    }

    private void Bark()
    {
        if (dogSound.IsLive()) dogSound!.Play();
        else if (AllyDog.IsLive()) AllyDog!.GetComponent<AudioSource>()?.Play();
    }
}
