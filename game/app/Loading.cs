using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// The loading scene every scene change goes through: a progress bar filled over
/// <see cref="FakeDelay"/> seconds, a short rest at full, then the scene named by
/// <see cref="Level"/> loaded asynchronously. A name that is not in the build is said on screen
/// and in the log, and the player is taken back to the menu instead of being left stuck.
/// </summary>
public partial class Loading : Component
{
    public static string Level = "Level01";

    /// <summary>Seconds to go back to the menu after a name that is not in the build.</summary>
    public const float MissingSceneReturnDelay = 3f;

    public float FakeDelay = 3f;
    public Image? loadingBar;
    /// <summary>Where a load that cannot happen is explained; may be absent.</summary>
    public TextLabel? message;

    [NonSerialized] public SceneLoadOperation? async;
    // the load's sequence is made with the scene, not as the bar fills
    [NonSerialized] private IEnumerator? load;

    public override void OnCreate() => load = LoadScene();

    public override void OnFirstFrame()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.HideBanner();
        Run(FakeLoadProgress());
    }

    public IEnumerator FakeLoadProgress()
    {
        float elapsed = 0f;
        while (elapsed < FakeDelay)
        {
            elapsed += Time.FrameTime;
            if (loadingBar.IsLive()) loadingBar!.FillAmount = FakeDelay > 0f ? MathX.Clamp01(elapsed / FakeDelay) : 1f;
            yield return null;
        }
        if (loadingBar.IsLive()) loadingBar!.FillAmount = 1f;
        yield return Wait.Seconds(0.2f);
        Run(Routines.Take(ref load) ?? LoadScene());
    }

    public IEnumerator LoadScene()
    {
        string target = Level;
        if (SceneManager.Registry.IndexOf(target) < 0)
        {
            string text = $"\"{target}\" is not part of this build yet.";
            Log.Warning($"Loading: {text}");
            if (message.IsLive()) message!.Text = text;
            if (target == "Menu" || SceneManager.Registry.IndexOf("Menu") < 0) yield break;
            yield return Wait.Seconds(MissingSceneReturnDelay);
            Level = "Menu";
            SceneManager.LoadScene("Loading");
            yield break;
        }
        async = SceneManager.LoadSceneAsync(target);
        if (async == null) yield break;
        async.AllowActivation = true;
        yield return async;
    }
}
