/*
 * Plays scripted set pieces from the player's entry into a trigger volume to their last effect,
 * and checks what is shown, heard or moved on the way. Each test wires the components' public
 * fields inside the callback of PopupWorld.Open, then moves the player to a trigger's position
 * with PutPlayerAt or Visit and steps the host's clock. Time checks tend to sit just before or
 * just after the expected moment, so the steps within a test add up and changing one shifts those
 * after it. The dog tests share one Open helper that builds the dog, its sound and its trigger,
 * and lets a test adjust the trigger.
 */
using System.Numerics;
using Carnival.App;
using Carnival.Content;
using Engine;

namespace Game.Tests;

/// <summary>The joker box, the clown tent's approach, the crows and the spike corridor.</summary>
public class SetPieceTests
{
    [Fact]
    public void SpikesWithThreeBurstsAndTwoSpikesMoveOnStepsZeroAndOneOnlyBurstOnTwoThenStartAgain()
    {
        SpikesSystem spikes = null!;
        var bursts = new ParticleSystem[3];
        var spike = new SceneObject[2];
        var w = PopupWorld.Open(_ =>
        {
            spikes = new SceneObject("Spikes").AddComponent<SpikesSystem>();
            for (int i = 0; i < 3; i++)
            {
                bursts[i] = new SceneObject("Burst " + i).AddComponent<ParticleSystem>();
                bursts[i].Looping = false;
                bursts[i].EmissionRate = 0f;
            }
            // One spike fewer than there are bursts, which leaves the last step with a burst and
            // nothing to move.
            for (int i = 0; i < 2; i++)
            {
                spike[i] = new SceneObject("Spike " + i);
                // The spikes start 3 below the floor. Forward is (0, -1, 0) after the rotation, so
                // moving -3 along it adds 3 to the height and brings the spike to 0.
                spike[i].Transform.Position = new Vector3(i * 2f, -3f, 0);
                spike[i].Transform.Rotation = MathX.Euler(90, 0, 0); // forward points down: -3 along it is up
                spike[i].SetActive(false);
            }
            spikes.particleSystems = bursts;
            spikes.movingObjects = spike;
            var trigger = PopupWorld.Trigger<SpikesTrigger>("Spikes Trigger", 10f);
            trigger.spikesSystem = spikes;
        }, withPlayer: true);
        // -1 is the step before anything has started; running steps count from 0.
        Assert.Equal(-1, spikes.Step);
        w.PutPlayerAt(10f);
        Assert.Equal(0, spikes.Step);
        Assert.True(bursts[0].IsPlaying);
        Assert.True(spike[0].ActiveSelf);
        // Each step lasts 1 s, and the extra 0.05 s carries the check past the change. The running
        // total is 1.05 s at step 1, 2.05 s at step 2, 3.05 s back at step 0, and 5.15 s when
        // spike 0 has finished its 5 s of out, stay and back.
        w.Host.RunSeconds(1.05f);                     // out in 1 s
        Assert.Equal(0f, spike[0].Transform.Position.Y, 1);
        Assert.Equal(1, spikes.Step);
        Assert.True(spike[1].ActiveSelf);
        w.Host.RunSeconds(1f);
        Assert.Equal(2, spikes.Step);                 // a burst without a spike
        Assert.True(bursts[2].IsPlaying);
        w.Host.RunSeconds(1f);
        Assert.Equal(0, spikes.Step);                 // round again
        w.Host.RunSeconds(2.1f);                      // spike 0: out 1 s, stays 3 s, back in 1 s
        Assert.Equal(-3f, spike[0].Transform.Position.Y, 1);
        w.Visit(10f);                                 // a second entry does not start a second cycle
        Assert.InRange(spikes.Step, 0, 2);
    }

    [Fact]
    public void SpikesWithoutBurstsNeverStart()
    {
        SpikesSystem spikes = null!;
        var w = PopupWorld.Open(_ => spikes = new SceneObject("Spikes").AddComponent<SpikesSystem>());
        // Called directly and without a trigger, so the refusal to start has to come from the
        // spikes system itself.
        spikes.ActivateSpikes();
        w.Host.RunSeconds(2f);
        Assert.Equal(-1, spikes.Step);
    }

    [Fact]
    public void ACrowTriggerThatScaresPlaysItsCawOnceAndScaresTheBirdsEveryTime()
    {
        LandingSpotController spots = null!;
        FlockController flock = null!;
        AudioSource caw = null!;
        var w = PopupWorld.Open(_ =>
        {
            var f = new SceneObject("Crows");
            flock = f.AddComponent<FlockController>();
            flock.birdCount = 3;
            var roof = new SceneObject("Roof Spots");
            spots = roof.AddComponent<LandingSpotController>();
            spots.flock = flock;
            // As many spots as birds, so a landed count of 3 means that the whole flock is down.
            for (int i = 0; i < 3; i++)
            {
                var s = new SceneObject("Spot " + i, roof.Transform);
                s.Transform.Position = new Vector3(i, 4f, 3f);
                s.AddComponent<FlockLandingSpot>();
            }
            caw = new SceneObject("Caw").AddComponent<AudioSource>();
            // 48000 mono samples at 48000 a second make a caw of 1 s.
            caw.Clip = new AudioClip("caw", new float[48000], 1, 48000);
            var trigger = PopupWorld.Trigger<CrowTrigger>("Crow Trigger", 10f);
            trigger._flockController = spots;
            trigger.LandOnStart = true;
            trigger.CrowSound = caw;
        });
        Assert.Equal(3, spots.LandedCount);           // landed on the first frame
        w.Visit(10f);
        Assert.True(caw.IsPlaying);
        // Leaving takes time: the birds are given 1.1 s to clear their spots before the count is
        // read.
        w.Host.RunSeconds(1.1f);
        Assert.Equal(0, spots.LandedCount);
        // Silenced by hand so that a playing caw after the second visit could only have been
        // started by that visit.
        caw.Stop();
        // Puts the birds back without the trigger, so the second visit has something to scare.
        spots.LandAllInstantly(0f);
        Assert.Equal(3, spots.LandedCount);
        w.Visit(10f);
        Assert.False(caw.IsPlaying);                  // the caw played the first time only
        w.Host.RunSeconds(1.1f);
        Assert.Equal(0, spots.LandedCount);           // scared again
    }

    [Fact]
    public void ACrowTriggerThatBringsCrowsInSwitchesTheFlocksOnAndLandsThem()
    {
        SceneObject roof = null!;
        LandingSpotController spots = null!;
        var w = PopupWorld.Open(_ =>
        {
            var flock = new SceneObject("Crows").AddComponent<FlockController>();
            flock.birdCount = 2;
            roof = new SceneObject("Roof Spots");
            spots = roof.AddComponent<LandingSpotController>();
            spots.flock = flock;
            for (int i = 0; i < 2; i++)
                new SceneObject("Spot " + i, roof.Transform).AddComponent<FlockLandingSpot>();
            // Switched off after its spots and flock are wired, so nothing can land until the
            // trigger switches it on. The flock's own object stays active throughout.
            roof.SetActive(false);
            var trigger = PopupWorld.Trigger<CrowTrigger>("Crow Trigger", 10f);
            trigger.EnableCrows = true;
            trigger.CrowSystem = [roof];
        });
        w.PutPlayerAt(10f);
        Assert.True(roof.ActiveSelf);
        // The roof becomes active on entry, but the landing is only checked after a further two
        // frames.
        w.Host.RunFrames(2);
        Assert.Equal(2, spots.LandedCount);
    }

    [Fact]
    public void TheJokerBoxShowsTheLadderOneSecondAfterItsCameraAndGivesTheControlsBackTwoAndAHalfSecondsLater()
    {
        JokerBoxTrigger gate = null!, box = null!;
        SceneObject jokerBox = null!, ladder = null!, ladderCam = null!, followCam = null!, button = null!, tip = null!;
        LegacyAnimation anim = null!;
        var w = PopupWorld.Open(pw =>
        {
            jokerBox = new SceneObject("Joker Box");
            anim = jokerBox.AddComponent<LegacyAnimation>();
            // The clip is 1 s long and lifts the box by one unit; its empty path addresses the
            // animated object itself. Its length sets when the ladder camera may take over.
            anim.AddClip(new ClipBuilder("JokerBoxAnim", 1f).At(0f).P("", 0, 0, 0).At(1f).P("", 0, 1, 0).Build());
            jokerBox.SetActive(false);
            ladder = new SceneObject("Ladder"); ladder.SetActive(false);
            ladderCam = new SceneObject("Ladder Cam"); ladderCam.SetActive(false);
            followCam = new SceneObject("Follow Cam");
            button = new SceneObject("Activate"); button.SetActive(false);
            tip = new SceneObject("Tooltip"); tip.SetActive(false);
            // Two triggers of the same type work on the same objects. The gate at 10 brings out
            // the box and switches on the second volume at 20, which starts inactive and is the
            // one marked as Box below.
            gate = PopupWorld.Trigger<JokerBoxTrigger>("Box Gate", 10f);
            box = PopupWorld.Trigger<JokerBoxTrigger>("Box Volume", 20f);
            box.Object.SetActive(false);
            foreach (var t in new[] { gate, box })
            {
                t.JokerBox = jokerBox; t.BoxTrigger = box.Object; t.ToolTip = tip; t.ActivateButton = button;
                t.AnimatedBox = anim; t.Ladder = ladder; t.LadderCam = ladderCam; t.FollowCam = followCam;
                t.MenuUI = pw.MenuUI; t.TopBar = pw.TopBar;
            }
            box.triggerType = EndTriggerType.Box;
        });
        w.PutPlayerAt(10f);
        Assert.True(jokerBox.ActiveSelf);
        Assert.True(box.Object.ActiveSelf);
        Assert.True(tip.ActiveSelf);
        w.Host.RunSeconds(2.6f);
        Assert.False(tip.ActiveSelf);                 // the tooltip for 2.5 s
        w.PutPlayerAt(20f);
        Assert.True(w.ControlsHidden);
        Assert.True(button.ActiveSelf);
        // Both activators are called with no frame between them, so the timings that follow must
        // hold even when the box is sprung twice.
        gate.BoxActivator();                          // the button of the box volume springs the same box
        box.BoxActivator();
        Assert.False(button.ActiveSelf);
        w.Host.RunSeconds(1f);                        // the clip's length
        // One more frame after the clip's length lets the end of the clip be noticed before the
        // cameras are checked.
        w.Host.Frame();
        Assert.True(ladderCam.ActiveSelf);
        Assert.False(followCam.ActiveSelf);
        // The ladder is still hidden about 0.95 s after the camera change and visible 0.1 s later,
        // which brackets the 1 s delay from both sides.
        w.Host.RunSeconds(0.95f);
        Assert.False(ladder.ActiveSelf);
        w.Host.RunSeconds(0.1f);
        Assert.True(ladder.ActiveSelf);               // 1 s after the camera
        // About 0.05 s has already passed since the ladder appeared, so this reaches 2.45 s, just
        // short of the 2.5 s delay. The next 0.15 s makes 2.6 s and crosses it.
        w.Host.RunSeconds(2.4f);
        Assert.True(w.ControlsHidden);
        w.Host.RunSeconds(0.15f);
        Assert.True(w.ControlsShown);                 // 2.5 s after the ladder
        Assert.True(followCam.ActiveSelf);
        Assert.False(ladderCam.ActiveSelf);
        Assert.False(jokerBox.ActiveSelf);
    }

    [Fact]
    public void TheClownTentCutsToThePostersShowsTheTipAndThenOffersTheTapButton()
    {
        ClownTentTrigger tent = null!;
        VirtualCamera tentCam = null!, special = null!;
        SceneObject tip = null!, tap = null!;
        var w = PopupWorld.Open(pw =>
        {
            tentCam = new SceneObject("Tent Cam").AddComponent<VirtualCamera>();
            special = new SceneObject("Special Cam").AddComponent<VirtualCamera>();
            special.Object.SetActive(false);
            tip = new SceneObject("Tooltip"); tip.SetActive(false);
            tap = new SceneObject("Tap"); tap.SetActive(false);
            tent = PopupWorld.Trigger<ClownTentTrigger>("Tent", 10f);
            tent.TentCam = tentCam; tent.SpecialCam = special; tent.ToolTip = tip; tent.TapButton = tap;
            tent.MenuUI = pw.MenuUI; tent.TopBar = pw.TopBar; tent.DisableControls = true;
        });
        // A single frame is run on entry so that hardly any of the first delay is used up before
        // the clock below starts.
        w.PutPlayerAt(10f, frames: 1);
        Assert.True(w.ControlsHidden);
        // From entry, the checks fall at about 2.55 s for the poster camera, 4.55 s for the tip
        // and 7.05 s for the return of camera and controls.
        w.Host.RunSeconds(2.55f);
        Assert.True(special.Object.ActiveSelf);
        Assert.False(tentCam.Object.ActiveSelf);
        w.Host.RunSeconds(2f);
        Assert.True(tip.ActiveSelf);
        w.Host.RunSeconds(2.5f);
        Assert.False(tip.ActiveSelf);
        Assert.True(tentCam.Object.ActiveSelf);
        Assert.True(w.ControlsShown);
        Assert.False(tap.ActiveSelf);
        // The tap button is still hidden when the controls return at about 7.05 s, and has to be
        // there by 8.6 s.
        w.Host.RunSeconds(1.55f);
        Assert.True(tap.ActiveSelf);
    }
}

/// <summary>The friendly dog's volume and the enemy form that only removes itself.</summary>
public class DogTriggerTests
{
    /// <summary>A dog brain that counts its wake-ups (a real one without its agent switches itself off again).</summary>
    private sealed class CountingBrain : AIDogBrain
    {
        /// <summary>
        /// Tests read this count instead of Enabled, because a brain that woke and then switched
        /// itself off would look as if it had never been started.
        /// </summary>
        public int enables;
        /// <summary>
        /// Counted before the base call, so a wake-up is recorded even if the base method disables
        /// the brain again.
        /// </summary>
        public override void OnEnable() { enables++; base.OnEnable(); }
    }

    /// <summary>
    /// Builds an ally dog with its trigger at 10 and returns the parts that the tests check. With
    /// no callback the trigger keeps its default options, apart from the dog and the two controls
    /// it is given here.
    /// </summary>
    private static (PopupWorld W, DogTrigger T, AIDogBrain Dog, AudioSource Woof) Open(Action<DogTrigger>? set = null, bool dogActive = true)
    {
        DogTrigger t = null!;
        AIDogBrain dog = null!;
        AudioSource woof = null!;
        var w = PopupWorld.Open(pw =>
        {
            var o = new SceneObject("Dog");
            o.Transform.Position = new Vector3(20f, 0, 1f);
            dog = o.AddComponent<CountingBrain>();
            // The brain starts switched off, and the tests rely on its count staying at 0 until
            // the trigger acts.
            dog.Enabled = false;
            woof = o.AddComponent<AudioSource>();
            // 96000 mono samples at 48000 a second last 2 s, long enough to be found still playing
            // after a visit.
            woof.Clip = new AudioClip("woof", new float[96000], 1, 48000);
            t = PopupWorld.Trigger<DogTrigger>("Dog Trigger", 10f);
            t.AllyDog = o;
            t.MenuUI = pw.MenuUI;
            t.TopBar = pw.TopBar;
            // Runs inside the scene callback and after the default wiring, so a test can override
            // any field and create further objects in the same scene.
            set?.Invoke(t);
            if (!dogActive) o.SetActive(false);
        });
        return (w, t, dog, woof);
    }

    [Fact]
    public void AnEnemyDogTriggerOnlyRemovesItself()
    {
        var (w, t, dog, woof) = Open(x => x.triggerType = TriggerType.Enemy);
        w.PutPlayerAt(10f);
        // The enemy form switches off its own object; the remaining checks show that the dog, its
        // sound and the controls are left alone.
        Assert.False(t.Object.ActiveSelf);
        Assert.Equal(0, ((CountingBrain)dog).enables);
        Assert.False(woof.IsPlaying);
        Assert.True(w.ControlsShown);
    }

    [Fact]
    public void AnAllyDogTriggerWithNeitherPopupNorEnableOnlySpendsItsOnceAndNothingElse()
    {
        var (w, t, dog, woof) = Open();
        w.Visit(10f);
        // The single use is spent even though nothing visible happens, and unlike the enemy form
        // the trigger object stays active.
        Assert.True(t.once);
        Assert.Equal(0, ((CountingBrain)dog).enables);
        Assert.False(woof.IsPlaying);
        Assert.True(w.ControlsShown);
        Assert.True(t.Object.ActiveSelf);
    }

    [Fact]
    public void EnableOnlyWakesTheDogWithItsSoundOnce()
    {
        var (w, _, dog, woof) = Open(x => x.enableOnly = true);
        var brain = (CountingBrain)dog;
        w.Visit(10f);
        Assert.Equal(1, brain.enables);
        Assert.True(woof.IsPlaying);
        // Only the wake count can show that the second visit did nothing, since the first 2 s woof
        // may still be sounding.
        w.Visit(10f);
        Assert.Equal(1, brain.enables);
    }

    [Fact]
    public void ThePopupsContinueBringsTheDogOutAndTheOutroHandsOverThePickable()
    {
        SceneObject popup = null!, cont = null!, held = null!, onScene = null!, prompt = null!;
        var (w, t, dog, woof) = Open(x =>
        {
            (popup, cont) = PopupWorld.BarePopup("Dog Popup");
            held = new SceneObject("Held Ticket"); held.SetActive(false);
            onScene = new SceneObject("Ticket On The Ground");
            prompt = new SceneObject("Pick Prompt"); prompt.SetActive(false);
            // The two delays are checked separately below: 0.5 s until the continue button shows,
            // then 1 s from closing the popup to the hand-over.
            x.HasPopup = true; x.PopupUI = popup; x.ContinueButton = cont; x.PopupTime = 0.5f;
            x.HasOutro = true; x.isPickable = true; x.waitTime = 1f;
            x.PickableObject = held; x.PickableOnScene = onScene; x.PickableUI = prompt;
        }, dogActive: false);
        dog.Enabled = true;   // the brain on the dog starts it once the dog is out
        w.PutPlayerAt(10f);
        Assert.True(popup.ActiveSelf);
        Assert.True(w.ControlsHidden);
        Assert.False(cont.ActiveSelf);
        w.Host.RunSeconds(0.55f);
        Assert.True(cont.ActiveSelf);
        // Closing the popup brings out the dog and its woof with no frame in between, as they are
        // checked straight after this call.
        t.DisablePopup();
        Assert.True(dog.Object.ActiveSelf);
        Assert.True(woof.IsPlaying);
        Assert.True(w.ControlsHidden);              // the outro keeps them away
        // Measured from the closing of the popup: nothing is handed over at 0.9 s, and by 1.1 s
        // the held ticket and its prompt are shown while the one on the ground is gone.
        w.Host.RunSeconds(0.9f);
        Assert.False(held.ActiveSelf);
        w.Host.RunSeconds(0.2f);
        Assert.True(held.ActiveSelf);
        Assert.False(onScene.ActiveSelf);
        Assert.True(prompt.ActiveSelf);
    }
}
