using Engine;
using Tavrosk;

/// <summary>
/// The carnival death screen: the top bar goes and a death cue plays at the moment of death,
/// a random tagline and the screen appear when the game manager asks; restart reloads the level
/// through the loading scene after an interstitial, continue asks for a rewarded advertisement
/// whose reward brings the player back at the last checkpoint.
/// </summary>
public class DeathManager : Component
{
    public SceneObject? DeathScreen;
    public TextLabel? tagline;
    public string[] Taglines = Array.Empty<string>();
    public SceneObject? TopBar;
    public AudioManager? audioManager;
    /// <summary>The level has characters that follow the player: they are handed the new one after a continue.</summary>
    public bool HasBunny;
    public ClownNPCController?[] BunnyAndClown = Array.Empty<ClownNPCController?>();

    public override void OnFirstFrame()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowBanner();
    }

    /// <summary>The moment of death.</summary>
    public void HideTopBar()
    {
        if (TopBar.IsLive()) TopBar!.SetActive(false);
        if (audioManager.IsLive()) audioManager!.Play("Death");
    }

    /// <summary>Shows the death screen with a tagline drawn at random.</summary>
    public void PlayerDied()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.HideBanner();
        if (Taglines.Length > 0)
        {
            var line = Taglines[GameRandom.Range(0, Taglines.Length)];
            if (tagline.IsLive()) tagline!.Text = line;
        }
        if (DeathScreen.IsLive()) DeathScreen!.SetActive(true);
    }

    /// <summary>The continue button: a rewarded advertisement, if one is ready; otherwise the screen stays.</summary>
    public void OnContinue()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowCheckpointRewardedAd(Object);
    }

    /// <summary>The reward of a continue advertisement arrived.</summary>
    public void OnRewardReceived()
    {
        if (DeathScreen.IsLive()) DeathScreen!.SetActive(false);
        if (GameManager.Instance.IsLive()) GameManager.Instance!.Continue();
        // after the respawn (0.1 s), so the characters get the new player object
        if (HasBunny) Schedule(nameof(SetPlayerToBunny), 0.5f);
        Schedule(nameof(ShowTopBar), 3f);
    }

    /// <summary>Re-targets the level's following characters at the respawned player.</summary>
    public void SetPlayerToBunny()
    {
        var gm = GameManager.Instance;
        if (!gm.IsLive() || !gm!.playerController.IsLive()) return;
        var player = gm.playerController!.Transform;
        foreach (var clown in BunnyAndClown)
            if (clown.IsLive()) clown!.SetPlayer(player);
    }

    public void ShowTopBar()
    {
        if (TopBar.IsLive()) TopBar!.SetActive(true);
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowBanner();
    }

    /// <summary>The restart button: the level starts again from its beginning; nothing is saved.</summary>
    public void RestartLevel()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowInterstitial();
        LevelFlow.LoadThroughLoading(SceneManager.ActiveSceneName);
    }
}
