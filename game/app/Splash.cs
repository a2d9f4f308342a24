using System.Collections;
using Engine;

/// <summary>
/// The first scene of the build: keeps the screen awake, shows the logo group, lets it leave with
/// its exit animation and a sound, offers an app-open advertisement, then goes to the menu through
/// the loading scene — 9 s after its first frame.
/// </summary>
public class Splash : Component
{
    public AudioSource? OutClip;
    /// <summary>The logo group, inactive in the scene; carries the exit animation.</summary>
    public SceneObject? KnockOff;

    public override void OnCreate() => AppServices.RequestKeepScreenAwake();

    public override void OnFirstFrame() => Run(Show());

    public virtual IEnumerator Show()
    {
        yield return Wait.Seconds(0.5f);
        if (KnockOff.IsLive()) KnockOff!.SetActive(true);
        yield return Wait.Seconds(4.5f);
        var exit = KnockOff.IsLive() ? KnockOff!.GetComponent<UiExitAnimation>() : null;
        if (exit != null) exit.PlayOut();
        if (OutClip.IsLive()) OutClip!.Play();
        yield return Wait.Seconds(3f);
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowAppOpenAdIfReady();
        yield return Wait.Seconds(1f);
        LoadMenu();
    }

    public virtual void LoadMenu()
    {
        Loading.Level = "Menu";
        SceneManager.LoadScene("Loading");
    }
}
