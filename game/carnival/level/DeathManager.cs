using Engine;
using Tavrosk;

/// <summary>
/// The carnival death screen: the top bar goes and a death cue plays at the moment of death,
/// a random tagline and the screen appear when the game manager asks; restart reloads the level
/// through the loading scene, continue brings the player back at the last checkpoint.
/// </summary>
public class DeathManager : Component
{
    public SceneObject? DeathScreen;
    public TextLabel? tagline;
    public string[] Taglines = Array.Empty<string>();
    public SceneObject? TopBar;
    public AudioManager? audioManager;

    public void HideTopBar()
    {
        TopBar?.SetActive(false);
        audioManager?.Play("Death");
    }

    public void PlayerDied()
    {
        if (Taglines.Length > 0 && tagline != null) tagline.Text = Taglines[GameRandom.Range(0, Taglines.Length)];
        DeathScreen?.SetActive(true);
    }

    /// <summary>The reward of a continue advertisement arrived.</summary>
    public void OnRewardReceived()
    {
        DeathScreen?.SetActive(false);
        if (GameManager.Instance.IsLive()) GameManager.Instance!.Continue();
        Schedule(nameof(ShowTopBar), 3f);
    }

    public void ShowTopBar() => TopBar?.SetActive(true);

    public void RestartLevel()
    {
        Loading.Level = SceneManager.ActiveSceneName;
        SceneManager.LoadScene("Loading");
    }
}
