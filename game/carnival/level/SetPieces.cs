using System.Collections;
using System.Numerics;
using Carnival.App;
using Engine;
using Tavrosk;

/// <summary>Which step of the joker box this volume is.</summary>
public enum EndTriggerType { Gate = 0, Box = 1, ClownTent = 2 }

/// <summary>
/// The joker box, in a chain of volumes: at the gate the box is shown (with a tooltip or a popup)
/// and the box volume armed; at the box the controls give way to the activate button, which springs
/// the box and shows the ladder it hid under a short camera cut.
/// </summary>
public class JokerBoxTrigger : Component
{
    public EndTriggerType triggerType = EndTriggerType.Gate;
    public bool once;
    public SceneObject? JokerBox, BoxTrigger;
    public SceneObject? ToolTip;
    public TextLabel? ToolTipText;
    public string Tiptext = "";
    public SceneObject? ActivateButton;
    public LegacyAnimation? AnimatedBox;
    public string Anim = "JokerBoxAnim";
    public SceneObject? Ladder;
    public SceneObject? LadderCam, FollowCam;
    public SceneObject? MenuUI, TopBar;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public float PopupTime;
    public bool HasAudio;
    public AudioSource? AudioFx;
    public SceneObject? ContinueButton;

    // What the box's moments show, and their sequences, are made with the level.
    [NonSerialized] private IEnumerator? shown, ladder;

    public override void OnCreate()
    {
        Prepare(JokerBox);
        Prepare(BoxTrigger);
        Prepare(ToolTip);
        Prepare(ActivateButton);
        Prepare(Ladder);
        Prepare(LadderCam);
        Prepare(PopupUI);
        Prepare(ContinueButton);
        if (triggerType == EndTriggerType.Box) ladder = ActivateLadder();
        else shown = HasPopup && triggerType == EndTriggerType.Gate ? ShowPopup() : ShowToolTip();
    }

    private static void Prepare(SceneObject? o)
    {
        if (o.IsLive()) o!.Prepare();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        switch (triggerType)
        {
            case EndTriggerType.Gate:
                PopupSwitch.Show(JokerBox);
                if (ToolTipText != null) ToolTipText.Text = Tiptext;
                PopupSwitch.Show(BoxTrigger);
                Run(Routines.Take(ref shown) ?? (HasPopup ? ShowPopup() : ShowToolTip()));
                break;
            case EndTriggerType.Box:
                PopupSwitch.HideControls(MenuUI, TopBar);
                PopupSwitch.Show(ActivateButton);
                break;
            case EndTriggerType.ClownTent:
                if (ToolTipText != null) ToolTipText.Text = Tiptext;
                Run(Routines.Take(ref shown) ?? ShowToolTip());
                break;
        }
    }

    public IEnumerator ShowPopup()
    {
        yield return Wait.Seconds(0.5f);
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    private IEnumerator ShowToolTip()
    {
        PopupSwitch.Show(ToolTip);
        yield return Wait.Seconds(2.5f);
        PopupSwitch.Hide(ToolTip);
    }

    /// <summary>The activate button: springs the box.</summary>
    public void BoxActivator()
    {
        PopupSwitch.Hide(ActivateButton);
        Run(Routines.Take(ref ladder) ?? ActivateLadder());
    }

    private IEnumerator ActivateLadder()
    {
        float length = 0f;
        if (AnimatedBox != null)
        {
            AnimatedBox.Play(Anim);
            length = AnimatedBox[Anim]?.Length ?? 0f;
        }
        if (HasAudio) AudioFx?.Play();
        yield return Wait.Seconds(length);
        PopupSwitch.Show(LadderCam);
        PopupSwitch.Hide(FollowCam);
        yield return Wait.Seconds(1f);
        PopupSwitch.Show(Ladder);
        yield return Wait.Seconds(2.5f);
        PopupSwitch.Hide(LadderCam);
        PopupSwitch.ShowControls(MenuUI, TopBar);
        PopupSwitch.Show(FollowCam);
        PopupSwitch.Hide(JokerBox);
    }
}

/// <summary>
/// The approach to the clown tent: the view cuts to the posters of the lock, a tooltip or a popup says
/// what they are, and the lock's tap button follows.
/// </summary>
public class ClownTentTrigger : Component
{
    public bool once;
    public SceneObject? MenuUI, TopBar;
    public VirtualCamera? TentCam, SpecialCam;
    public bool DisableControls;
    public SceneObject? ToolTip;
    public TextLabel? ToolTipText;
    public string Tiptext = "";
    public SceneObject? TapButton;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public float PopupTime;
    public SceneObject? ContinueButton;
    public AudioSource? AudioToPlay;

    [NonSerialized] private IEnumerator? approach, closePopup;

    // the approach's sequence and the popup's close are made with the level
    public override void OnCreate()
    {
        approach = HasPopup ? ShowPopupAndCombination() : InitiateSpecialCam();
        if (HasPopup) closePopup = DeactivatePopup();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        if (DisableControls) PopupSwitch.HideControls(MenuUI, TopBar);
        if (HasPopup)
        {
            if (AudioToPlay != null) AudioToPlay.Play();
            Run(Routines.Take(ref approach) ?? ShowPopupAndCombination());
        }
        else
        {
            if (ToolTipText != null) ToolTipText.Text = Tiptext;
            Run(Routines.Take(ref approach) ?? InitiateSpecialCam());
        }
    }

    private void ToSpecial()
    {
        if (TentCam != null) PopupSwitch.Hide(TentCam.Object);
        if (SpecialCam != null) PopupSwitch.Show(SpecialCam.Object);
    }

    private void ToTent()
    {
        if (SpecialCam != null) PopupSwitch.Hide(SpecialCam.Object);
        if (TentCam != null) PopupSwitch.Show(TentCam.Object);
    }

    public IEnumerator ShowPopupAndCombination()
    {
        yield return Wait.Seconds(2.5f);
        ToSpecial();
        yield return Wait.Seconds(2f);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    private IEnumerator InitiateSpecialCam()
    {
        yield return Wait.Seconds(2.5f);
        ToSpecial();
        yield return Wait.Seconds(2f);
        PopupSwitch.Show(ToolTip);
        yield return Wait.Seconds(2.5f);
        PopupSwitch.Hide(ToolTip);
        ToTent();
        PopupSwitch.ShowControls(MenuUI, TopBar);
        yield return Wait.Seconds(1.5f);
        PopupSwitch.Show(TapButton);
    }

    /// <summary>The popup's continue button.</summary>
    public void DisablePopup() => Run(Routines.Take(ref closePopup) ?? DeactivatePopup());

    private IEnumerator DeactivatePopup()
    {
        PopupSwitch.Hide(PopupUI);
        ToTent();
        PopupSwitch.ShowControls(MenuUI, TopBar);
        yield return Wait.Seconds(1.5f);
        PopupSwitch.Show(TapButton);
    }
}

/// <summary>Brings crows in to land, or scares the landed ones away (with a caw, the first time).</summary>
public class CrowTrigger : Component
{
    public bool LandOnStart;
    public LandingSpotController? _flockController;
    public bool EnableCrows;
    public SceneObject[] CrowSystem = [];
    public AudioSource? CrowSound;
    public bool soundOnce;

    public override void OnFirstFrame()
    {
        if (LandOnStart) _flockController?.LandAllInstantly(0.01f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (EnableCrows)
        {
            foreach (var flock in CrowSystem)
            {
                if (!flock.IsLive()) continue;
                flock.SetActive(true);
                flock.GetComponent<LandingSpotController>()?.LandAllInstantly(0.01f);
            }
            return;
        }
        if (!soundOnce)
        {
            soundOnce = true;
            CrowSound?.Play();
        }
        _flockController?.ScareAll(0f, 1f);
    }
}

/// <summary>
/// A corridor of spikes: each step fires a warning burst and thrusts its spike out and back, one step
/// after another for ever. Steps without a spike only burst.
/// </summary>
public class SpikesSystem : Component
{
    public ParticleSystem[] particleSystems = [];
    public SceneObject?[] movingObjects = [];
    public float moveDistance = -3f;
    public float moveDuration = 1f;
    public float stayDuration = 3f;
    public float delayBetween = 1f;

    [NonSerialized] private bool running;

    /// <summary>The step the cycle is on (for the tests and the debug view).</summary>
    public int Step { get; private set; } = -1;

    // The cycle, each spike's mover and their waits are made with the level: the cycle's start and
    // each spike's first thrust then only start what is there.
    [NonSerialized] private IEnumerator? cycle;
    [NonSerialized] private readonly WaitTimer cycleWait = new();
    [NonSerialized] private IEnumerator?[] moverRoutines = [];
    [NonSerialized] private WaitTimer[] pauses = [];

    public override void OnCreate()
    {
        SizeMovers();
        if (particleSystems.Length > 0) cycle = LoopParticleAndTrigger();
        for (int i = 0; i < movingObjects.Length; i++)
            if (movingObjects[i].IsLive()) moverRoutines[i] = Mover(i, movingObjects[i]!.Transform);
    }

    /// <summary>Starts the cycle (a second call changes nothing).</summary>
    public void ActivateSpikes()
    {
        // without a burst there is no step to take: the cycle does not start
        if (running || particleSystems.Length == 0) return;
        running = true;
        Run(Routines.Take(ref cycle) ?? LoopParticleAndTrigger());
    }

    private IEnumerator LoopParticleAndTrigger()
    {
        int count = particleSystems.Length;
        int i = 0;
        while (true)
        {
            Step = i;
            var burst = particleSystems[i];
            burst?.Play();   // playing also turns its emission on
            if (i < movingObjects.Length && movingObjects[i].IsLive())
            {
                var spike = movingObjects[i]!;
                spike.SetActive(true);
                spike.GetComponent<AudioSource>()?.Play();
                Thrust(i, spike.Transform);
            }
            yield return cycleWait.For(delayBetween);
            i = (i + 1) % count;
        }
    }

    // Each spike has a mover of its own that thrusts it whenever told, so a round starts no new
    // sequence; a spike told again while still on its way gets a second mover for that thrust. A
    // mover runs for as long as the cycle that tells it: they stop together.
    [NonSerialized] private bool[] thrustDue = [], moving = [], moverStarted = [];

    private void SizeMovers()
    {
        if (moverStarted.Length == movingObjects.Length) return;
        thrustDue = new bool[movingObjects.Length];
        moving = new bool[movingObjects.Length];
        moverStarted = new bool[movingObjects.Length];
        moverRoutines = new IEnumerator?[movingObjects.Length];
        pauses = new WaitTimer[movingObjects.Length];
        for (int i = 0; i < pauses.Length; i++) pauses[i] = new WaitTimer();
    }

    private void Thrust(int i, Transform spike)
    {
        SizeMovers();
        if (moving[i])
        {
            Run(MoveOutAndBack(spike, moveDistance, moveDuration, stayDuration));
            return;
        }
        thrustDue[i] = true;
        if (moverStarted[i]) return;
        moverStarted[i] = true;
        Run(Routines.Take(ref moverRoutines[i]) ?? Mover(i, spike));
    }

    private IEnumerator Mover(int i, Transform obj)
    {
        var pause = pauses[i];
        while (true)
        {
            while (!thrustDue[i]) yield return null;
            thrustDue[i] = false;
            moving[i] = true;
            var start = obj.Position;
            var target = start + obj.Forward * moveDistance;
            float duration = moveDuration, stay = stayDuration;
            // as SmoothMove: the frame's time is added before each wait
            float elapsed = 0f;
            while (elapsed < duration)
            {
                obj.Position = start + (target - start) * Smooth(elapsed / duration);
                elapsed += Time.FrameTime;
                yield return null;
            }
            obj.Position = target;
            yield return pause.For(stay);
            elapsed = 0f;
            while (elapsed < duration)
            {
                obj.Position = target + (start - target) * Smooth(elapsed / duration);
                elapsed += Time.FrameTime;
                yield return null;
            }
            obj.Position = start;
            moving[i] = false;
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 3f * t * t - 2f * t * t * t;
    }

    private static IEnumerator MoveOutAndBack(Transform obj, float distance, float duration, float pause)
    {
        var start = obj.Position;
        var target = start + obj.Forward * distance;
        yield return SmoothMove(obj, start, target, duration);
        yield return Wait.Seconds(pause);
        yield return SmoothMove(obj, target, start, duration);
    }

    private static IEnumerator SmoothMove(Transform obj, Vector3 start, Vector3 end, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float s = 3f * t * t - 2f * t * t * t;
            obj.Position = start + (end - start) * s;
            elapsed += Time.FrameTime;
            yield return null;
        }
        obj.Position = end;
    }
}

/// <summary>Starts the spike corridor when the player walks in.</summary>
public class SpikesTrigger : Component
{
    public bool once;
    public SpikesSystem? spikesSystem;

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        spikesSystem?.ActivateSpikes();
    }
}
