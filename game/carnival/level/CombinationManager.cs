using System.Collections;
using System.Numerics;
using Engine;
using Tavrosk;

/// <summary>
/// The poster lock at a gate: the tap button puts the player into combination mode (the player
/// hidden, the close-up camera on the posters), each tap on a poster turns it to its next picture,
/// and the submit button checks the posters against <see cref="correctCombination"/>. A wrong
/// answer lights the lamp and shows its popup; from <see cref="failsBeforeHint"/> failures on the
/// try-again offers the hint, a rewarded advertisement whose reward shows the hint objects of the
/// level. The right answer fires the confetti and shows its popup, whose continue opens the gate
/// and walks the player out of the level.
///
/// A tap is the first touch's beginning (the left mouse button on the desktop), cast from the main
/// camera onto <see cref="posterLayer"/>. The posters' own focus buttons turn them by keyboard or pad
/// through <see cref="TapPoster"/>, under the same rules.
/// </summary>
public class CombinationManager : Component
{
    private static CombinationManager? instance;

    /// <summary>The level's lock, or none.</summary>
    public static CombinationManager? Instance => instance.IsLive() ? instance : null;

    public PosterController[] posters = Array.Empty<PosterController>();
    public int[] correctCombination = { 0, 1, 2 };
    public SceneObject? hintButton;
    public int failsBeforeHint = 2;
    public int failCount;
    public SceneObject? HintMenu;
    public SceneObject[] HintsInGame = Array.Empty<SceneObject>();
    public AudioManager? audioManager;
    public Camera? mainCamera;
    public VirtualCamera? TentCam, SpecialCam, FollowCam;
    public SceneObject? ExitButton;
    public SceneObject? SubmitButton;
    public SceneObject? TapButton;
    public LayerMask posterLayer;
    public SceneObject? MenuUI, TopBar;
    public SceneObject? WrongCombinationPopup;
    public float PopupTime;
    public SceneObject? TryAgainButton;
    public SceneObject? CorrectCombinationPopup;
    public SceneObject? ContinueButton;
    public bool EnableCombinations;
    public ParticleSystem[] CofettiparticleSystems = Array.Empty<ParticleSystem>();
    public SceneObject? CombinationWrongLight;
    public float EndCamWaitTime;
    public EndManager? endManager;
    public PlayerController? Player;
    public SceneObject? EndCam;
    public AnimSpeed? GateAnim;

    [NonSerialized] private bool solved;
    // the first run of each of the lock's sequences, made with the level
    [NonSerialized] private IEnumerator? exitButton, wrongPopup, correctPopup, openGate, walkOut;

    /// <summary>The right combination was submitted: the lock is done with.</summary>
    public bool Solved => solved;

    /// <summary>The time between entering combination mode and the first tap that counts.</summary>
    public const float EnterDelay = 1.5f;
    public const float TapDistance = 100f;

    public override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
        // what the lock shows, kept off until its moment, is made with the level
        Prepare(ExitButton);
        Prepare(SubmitButton);
        Prepare(TapButton);
        Prepare(hintButton);
        Prepare(HintMenu);
        foreach (var h in HintsInGame) Prepare(h);
        Prepare(WrongCombinationPopup);
        Prepare(TryAgainButton);
        Prepare(CombinationWrongLight);
        Prepare(CorrectCombinationPopup);
        Prepare(ContinueButton);
        Prepare(EndCam);
        if (SpecialCam.IsLive()) Prepare(SpecialCam!.Object);
        exitButton = ShowExitButton();
        wrongPopup = ShowWrongCombinationPopup();
        correctPopup = ShowCorrectCombinationPopup();
        openGate = OpenGate();
        walkOut = WaitAndWalk();
    }

    private static void Prepare(SceneObject? o)
    {
        if (o.IsLive()) o!.Prepare();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnFirstFrame()
    {
        mainCamera = Camera.Main;
        if (hintButton.IsLive()) hintButton!.SetActive(false);
        FindPlayer(); // with the level, not by a search at the tap button's press
    }

    public override void OnFrame()
    {
        if (ClassicInput.TouchCount < 1) return;
        var touch = ClassicInput.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (!EnableCombinations) return;
        // the press that closes an advertisement is not a tap on the lock
        if (Ads.BlocksGameInput) return;
        // nor is a press on a button of the lock's own interface
        if (World.FindSystem<UiSystem>()?.Raycast(touch.Position) != null) return;
        if (!mainCamera.IsLive()) mainCamera = Camera.Main;
        if (mainCamera == null) return;
        var (origin, direction) = mainCamera.ScreenPointToRay(touch.Position);
        if (!Physics.Raycast(origin, direction, out var hit, TapDistance, posterLayer)) return;
        var poster = hit.Object?.GetComponent<PosterController>();
        if (poster == null) return;
        PlayCue("Click");
        poster.OnTapped();
    }

    /// <summary>Turns <paramref name="poster"/> as a tap would: only while entering, with the click.</summary>
    public void TapPoster(PosterController? poster)
    {
        if (!EnableCombinations || !poster.IsLive()) return;
        PlayCue("Click");
        poster!.OnTapped();
    }

    private void FindPlayer()
    {
        if (Player.IsLive()) return;
        Player = SceneObject.FindWithTag("Player")?.GetComponent<PlayerController>();
        // the hidden player is not found by its tag; the game manager still knows it
        if (!Player.IsLive() && GameManager.Instance.IsLive()) Player = GameManager.Instance!.playerController;
    }

    private void PlayCue(string cue)
    {
        if (audioManager.IsLive()) audioManager!.Play(cue);
    }

    private static void Show(SceneObject? o) { if (o.IsLive()) o!.SetActive(true); }
    private static void Hide(SceneObject? o) { if (o.IsLive()) o!.SetActive(false); }
    private static void Show(Component? c) { if (c.IsLive()) c!.Object.SetActive(true); }
    private static void Hide(Component? c) { if (c.IsLive()) c!.Object.SetActive(false); }

    // ---- entering and leaving ----

    public void ActivateCombinationMode()
    {
        FindPlayer();
        if (Player.IsLive()) Player!.Object.SetActive(false);
        Hide(TentCam);
        Hide(FollowCam);
        Show(SpecialCam);
        Hide(MenuUI);
        Hide(TopBar);
        Hide(TapButton);
        Run(Routines.Take(ref exitButton) ?? ShowExitButton());
    }

    private IEnumerator ShowExitButton()
    {
        yield return Wait.Seconds(EnterDelay);
        Show(ExitButton);
        Show(SubmitButton);
        EnableCombinations = true;
    }

    public void DeactivateCombinationMode()
    {
        FindPlayer();
        if (Player.IsLive()) Player!.Object.SetActive(true);
        EnableCombinations = false;
        Hide(ExitButton);
        Hide(hintButton);
        Hide(TentCam);
        Show(FollowCam);
        Hide(SpecialCam);
        Hide(SubmitButton);
        Show(MenuUI);
        Show(TopBar);
        Show(TapButton);
    }

    // ---- checking ----

    public void CheckCombination()
    {
        for (int i = 0; i < posters.Length; i++)
        {
            // a combination shorter than the posters is a set-up fault: the missing entries never match
            int wanted = i < correctCombination.Length ? correctCombination[i] : -1;
            if (posters[i].CurrentIndex != wanted)
            {
                failCount++;
                Log.Info("Combination incorrect.");
                EnableCombinations = false;
                Run(Routines.Take(ref wrongPopup) ?? ShowWrongCombinationPopup());
                return;
            }
        }
        OnCorrectCombination();
    }

    private IEnumerator ShowWrongCombinationPopup()
    {
        Hide(ExitButton);
        Hide(SubmitButton);
        Hide(hintButton);
        PlayCue("WrongCombination");
        Show(CombinationWrongLight);
        Show(WrongCombinationPopup);
        yield return Wait.Seconds(PopupTime);
        Show(TryAgainButton);
    }

    public void TryAgain()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowInterstitial();
        if (failCount >= failsBeforeHint && hintButton.IsLive()) hintButton!.SetActive(true);
        Hide(TryAgainButton);
        Hide(WrongCombinationPopup);
        EnableCombinations = true;
        Show(ExitButton);
        Show(SubmitButton);
    }

    // ---- the hint ----

    public void OnHintUsed()
    {
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowCombinationRewardedAd(Object);
    }

    public void OnHintRewarded()
    {
        Hide(hintButton);
        failCount = 0;
        Show(HintMenu);
        Hide(SubmitButton);
        foreach (var h in HintsInGame) Show(h);
    }

    /// <summary>The hint menu's close: the menu goes and the submit button comes back, so the lock can be worked again.</summary>
    public void CloseHintMenu()
    {
        Hide(HintMenu);
        if (EnableCombinations) Show(SubmitButton);
    }

    // ---- success ----

    private void OnCorrectCombination()
    {
        solved = true;
        FindPlayer();
        if (Player.IsLive()) Player!.Object.SetActive(true);
        foreach (var ps in CofettiparticleSystems)
        {
            if (!ps.IsLive()) continue;
            ps.EmissionEnabled = true;
            ps.Play();
        }
        PlayCue("CorrectCombination");
        Hide(ExitButton);
        Hide(hintButton);
        Log.Info("🎉 Correct combination reached! Puzzle solved.");
        Run(Routines.Take(ref correctPopup) ?? ShowCorrectCombinationPopup());
    }

    private IEnumerator ShowCorrectCombinationPopup()
    {
        Hide(SubmitButton);
        Show(CorrectCombinationPopup);
        yield return Wait.Seconds(PopupTime);
        Show(ContinueButton);
    }

    // ---- the gate ----

    public void GateOpen() => Run(Routines.Take(ref openGate) ?? OpenGate());

    private IEnumerator OpenGate()
    {
        Show(EndCam);
        yield return Wait.Seconds(1.5f);
        PlayCue("GateOpen");
        if (GateAnim.IsLive()) GateAnim!.Enabled = true;
        Run(Routines.Take(ref walkOut) ?? WaitAndWalk());
    }

    private IEnumerator WaitAndWalk()
    {
        FindPlayer();
        yield return Wait.Seconds(EndCamWaitTime);
        FindPlayer();
        if (Player.IsLive()) Player!.StartAutoWalk(1f);
    }

    public void StopAndEnd()
    {
        FindPlayer();
        if (Player.IsLive()) Player!.StopAutoWalk();
        if (endManager.IsLive()) endManager!.EndGame();
        else Log.Warning("CombinationManager: no end manager to end the level.");
    }
}
