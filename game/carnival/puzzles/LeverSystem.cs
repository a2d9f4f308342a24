using Engine;

/// <summary>
/// A lever worked through the on-screen use button: a container lever pulls (its "LeverAnim"
/// clip), starts the container's animation and puts the button away; a lever of any other kind
/// does nothing and keeps its button.
/// </summary>
public class LeverSystem : Component
{
    public LeverType leverType = LeverType.Container;
    public SceneObject? Lever;
    public AnimSpeed? ContainerAnim;
    public SceneObject? UIUseButton;
    public bool hasAudio;
    public AudioSource? audioSource;
    public AudioClip? ContainerFX;

    public const string LeverClip = "LeverAnim";

    public void ActivateLever()
    {
        if (leverType != LeverType.Container) return;
        if (ContainerAnim.IsLive()) ContainerAnim!.Enabled = true;
        if (UIUseButton.IsLive()) UIUseButton!.SetActive(false);
        var anim = Lever.IsLive() ? Lever!.GetComponent<LegacyAnimation>() : null;
        anim?.Play(LeverClip);
        if (hasAudio && audioSource.IsLive())
        {
            audioSource!.Loop = false;
            audioSource.Clip = ContainerFX;
            audioSource.Play();
        }
    }
}
