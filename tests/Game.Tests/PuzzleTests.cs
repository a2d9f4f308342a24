/*
 * Builds each puzzle in a small scene, moves a body or the player into its trigger, steps the host
 * and checks what changed. Open resets the static log and store and loads the scene; OpenSeesaw,
 * OpenShutter and OpenLever wrap it and return a holder with the objects a test has to reach. The
 * crane test uses PopupWorld instead, because its trigger is entered by the player. Bodies are
 * moved by setting their position, so a trigger notices them only in a later physics step, and the
 * tests run a few frames before they look at the result.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>The physical puzzles in scenes of their own: the weight seesaw, the box target, the shutter, the crane and the levers.</summary>
public class PuzzleTests
{
    /// <summary>
    /// Frame length in seconds. Open fixes the host to it, so that the change in a single frame can
    /// be worked out exactly.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Clears the log and installs an in-memory store first, because both are static and would
    /// carry over from the test before. Layers are defined ahead of build, so the objects it
    /// creates can rely on them. One frame has already run when the host is returned.
    /// </summary>
    private static GameHost Open(Action build)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = Dt };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            build();
        });
        host.Frame();
        return host;
    }

    // ---- the weight seesaw ----

    private sealed class Seesaw
    {
        /// <summary>
        /// These fields are null only until OpenSeesaw has filled them; it sets all of them before
        /// it returns.
        /// </summary>
        public GameHost Host = null!;
        public SeesawWeightBased S = null!;
        public Transform Left = null!, Right = null!;
    }

    /// <summary>
    /// Makes a plank at height 1 with a trigger zone on each side as its child, so the zones tilt
    /// with it. The plank is kinematic: gravity and contacts do not turn it, and its tilt comes
    /// from SeesawWeightBased.
    /// </summary>
    private static Seesaw OpenSeesaw()
    {
        var w = new Seesaw();
        w.Host = Open(() =>
        {
            var plank = new SceneObject("Plank");
            plank.Transform.Position = new Vector3(0, 1f, 0);
            plank.AddComponent<PhysicsBody>().IsKinematic = true;
            w.S = plank.AddComponent<SeesawWeightBased>();
            w.Left = Zone(plank.Transform, "Left Zone", -2f);
            w.Right = Zone(plank.Transform, "Right Zone", 2f);
            w.S.leftZone = w.Left;
            w.S.rightZone = w.Right;
        });
        return w;
    }

    /// <summary>
    /// With a centre at 2 or -2 and a length of 3.5, the zones cover x from 0.25 to 3.75 and from
    /// -3.75 to -0.25. The gap between them keeps a weight at the middle of one zone from touching
    /// the other.
    /// </summary>
    private static Transform Zone(Transform plank, string name, float x)
    {
        var z = new SceneObject(name, plank);
        z.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
        var c = z.AddComponent<BoxCollider>();
        c.Size = new Vector3(3.5f, 1f, 2f);
        c.IsTrigger = true;
        return z.Transform;
    }

    /// <summary>A body of <paramref name="mass"/> sitting below a zone (held still, so only its weight matters).</summary>
    private static PhysicsBody Weight(Transform zone, float mass, string name = "Weight", int colliders = 1)
    {
        // Being a child of the zone is what makes the body count; one at the same place outside
        // the hierarchy is ignored, as a later test shows.
        var o = new SceneObject(name, zone);
        o.Transform.LocalPosition = Vector3.Zero;
        var b = o.AddComponent<PhysicsBody>();
        b.Mass = mass;
        b.IsKinematic = true;
        for (int i = 0; i < colliders; i++)
        {
            // A single collider goes on the body's own object. With more, each gets a child
            // object, so several colliders enter the zone on behalf of one body.
            var part = colliders == 1 ? o : new SceneObject(name + " Part " + i, o.Transform);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        }
        return b;
    }

    /// <summary>
    /// A negative tilt means the right side is heavier. The limits differ by side: 15 more on the
    /// right gives -30 and 25 more gives no further tilt, while 12 more on the left gives only 15.
    /// A surplus of 5 on the right gives -15, and equal weights give 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 8f, -15f)]
    [InlineData(0f, 15f, -30f)]
    [InlineData(12f, 0f, 15f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(0f, 25f, -30f)]  // heavier than the full-tilt difference: no further
    public void TheSeesawTiltsByTheWeightDifference(float left, float right, float expected)
    {
        var w = OpenSeesaw();
        // A zero puts no body in the zone at all, so these rows cover an empty side and not a body
        // without mass.
        if (left > 0) Weight(w.Left, left);
        if (right > 0) Weight(w.Right, right);
        // The tilt is eased towards its goal, so it needs time to settle before it is compared.
        w.Host.RunSeconds(5f);
        Assert.Equal(left, w.S.leftWeight, 3);
        Assert.Equal(right, w.S.rightWeight, 3);
        Assert.Equal(expected, w.S.currentTilt, 1);
        // The angle can be read back as 330 where the tilt is -30, so 360 is taken off anything
        // above 180 before the comparison.
        var x = w.S.Transform.LocalEulerAngles.X;
        Assert.Equal(expected, x > 180f ? x - 360f : x, 1);
    }

    [Fact]
    public void EqualWeights_EaseThePlankBackToLevel_AtTheSameRate()
    {
        var w = OpenSeesaw();
        Weight(w.Right, 15f);
        w.Host.RunSeconds(5f);
        Assert.Equal(-30f, w.S.currentTilt, 1);
        Weight(w.Left, 15f);
        w.Host.RunFrames(2); // the physics step that finds it
        float before = w.S.currentTilt;
        w.Host.Frame();
        // With a goal of 0, one frame keeps the share 1 - Dt * tiltSpeed of the tilt. If tiltSpeed
        // were 2, for example, -30 would become -30 * (1 - 2/60) = -29.
        Assert.Equal(before * (1f - Dt * w.S.tiltSpeed), w.S.currentTilt, 3);
        w.Host.RunSeconds(5f);
        Assert.Equal(0f, w.S.currentTilt, 1);
    }

    [Fact]
    public void ABodyCountsOnceWhateverEnters_LeavingTakesItOff_AndADestroyedOneDrops()
    {
        var w = OpenSeesaw();
        var twoParts = Weight(w.Right, 4f, "Two Parts", colliders: 2);
        var other = Weight(w.Right, 3f, "Other");
        w.Host.RunFrames(3);
        Assert.Equal(1, w.S.rightBodies.Count(b => b == twoParts)); // two colliders entered, one body
        Assert.Equal(2, w.S.rightBodies.Count);
        Assert.Equal(7f, w.S.rightWeight, 3);

        // out of the zone: off both sides
        twoParts.Transform.Position = new Vector3(0, 20f, 0);
        w.Host.RunFrames(3);
        Assert.DoesNotContain(twoParts, w.S.rightBodies);
        Assert.DoesNotContain(twoParts, w.S.leftBodies);
        Assert.Equal(3f, w.S.rightWeight, 3);

        // This body is destroyed while it is still inside the zone, so its weight has to go
        // without the body ever being moved out.
        SceneObject.Destroy(other.Object);
        w.Host.RunFrames(2);
        Assert.Equal(0f, w.S.rightWeight);
        Assert.Empty(w.S.rightBodies);
    }

    /// <summary>
    /// The body stands at the centre of the left zone and has a collider and a mass, so its place
    /// in the hierarchy is the one thing that can keep it from counting.
    /// </summary>
    [Fact]
    public void ABodyOutsideBothZonesHierarchies_IsIgnored()
    {
        var w = OpenSeesaw();
        var loose = new SceneObject("Loose");
        loose.Transform.Position = w.Left.Position;
        var b = loose.AddComponent<PhysicsBody>();
        b.IsKinematic = true;
        b.Mass = 9f;
        loose.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        w.Host.RunSeconds(1f);
        Assert.Empty(w.S.leftBodies);
        Assert.Equal(0f, w.S.currentTilt);
    }

    // ---- the animated seesaw ----

    [Fact]
    public void TheAnimatedSeesaw_StartsLeft_AndLeansToTheSideEntered_WithItsCreak()
    {
        // These are assigned inside the scene callback and used after it, which is why they are
        // nullable locals and not variables of the lambda.
        SeesawController? c = null;
        SeesawTrigger? right = null, left = null;
        SceneObject? mover = null;
        var host = Open(() =>
        {
            var plank = new SceneObject("Seesaw");
            var anim = plank.AddComponent<LegacyAnimation>();
            anim.AddClip(new ClipBuilder(SeesawController.TiltLeft, 0.5f).At(0).R("", 0, 0, 0).At(0.5f).R("", 0, 0, 10).Build());
            anim.AddClip(new ClipBuilder(SeesawController.TiltRight, 0.5f).At(0).R("", 0, 0, 0).At(0.5f).R("", 0, 0, -10).Build());
            c = plank.AddComponent<SeesawController>();
            c.Anim = anim;
            // TriggerSide is left at its default here, and the onRight check below depends on that
            // default meaning the right side. The other trigger sets its side explicitly.
            right = LevelKit.Trigger("Right", new Vector3(3, 1, 0), new Vector3(2, 2, 2), "Untagged").AddComponent<SeesawTrigger>();
            right.seesawController = c;
            right.HasAudio = true;
            right.audioSource = right.AddComponent<AudioSource>();
            right.audioSource.Clip = Sounds.Click;
            left = LevelKit.Trigger("Left", new Vector3(-3, 1, 0), new Vector3(2, 2, 2), "Untagged").AddComponent<SeesawTrigger>();
            left.seesawController = c;
            left.TriggerSide = RightOrLeft.Left;
            mover = new SceneObject("Mover");
            // Height 10 is well above both triggers, which reach up to 2, so neither is entered
            // before the test moves this body.
            mover.Transform.Position = new Vector3(0, 10, 0);
            mover.AddComponent<PhysicsBody>().IsKinematic = true;
            mover.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        host.Frame();
        var anim = c!.Anim!;
        // Nothing has entered a trigger yet, so the controller must have started this clip by
        // itself.
        Assert.True(anim.IsPlayingClip(SeesawController.TiltLeft));
        mover!.Transform.Position = new Vector3(3, 1, 0);
        host.RunFrames(3);
        Assert.True(c.onRight);
        Assert.True(anim.IsPlayingClip(SeesawController.TiltRight));
        Assert.True(right!.audioSource!.IsPlaying);
        mover.Transform.Position = new Vector3(-3, 1, 0);
        host.RunFrames(3);
        Assert.False(c.onRight);
        Assert.True(anim.IsPlayingClip(SeesawController.TiltLeft));
    }

    // ---- the box target ----

    [Fact]
    public void TheFirstPushableBoxAtTheTarget_Freezes_AndTheSecondStaysPushable()
    {
        BoxTrigger? target = null;
        PhysicsBody? a = null, b = null, plain = null;
        var host = Open(() =>
        {
            LevelKit.Floor("Floor", -10, 10, 0);
            target = LevelKit.Trigger("Target", new Vector3(5, 1, 0), new Vector3(1.5f, 2, 2), "Untagged").AddComponent<BoxTrigger>();
            plain = LevelKit.Block("Plain Box", new Vector3(-6, 0.5f, 0), Vector3.One, LevelKit.Crate).AddComponent<PhysicsBody>();
            a = LevelKit.PushBox("Crate A", new Vector3(-3, 0.5f, 0), 1f).GetComponent<PhysicsBody>();
            b = LevelKit.PushBox("Crate B", new Vector3(0, 0.5f, 0), 1f).GetComponent<PhysicsBody>();
        });
        host.RunFrames(10);
        // This box has a body and a collider like the crates but was not made by PushBox. Its
        // presence in the target must leave once unset, or the real crate could no longer claim
        // it.
        plain!.Transform.Position = new Vector3(5, 0.5f, 0);
        host.RunFrames(5);
        Assert.False(target!.once, "a box that cannot be pushed does not count");
        Assert.False(plain.IsKinematic);
        // Taken out again so that crate A does not land on top of it in the same spot.
        plain.Transform.Position = new Vector3(-6, 0.5f, 0);
        a!.Transform.Position = new Vector3(5, 0.5f, 0);
        host.RunFrames(5);
        Assert.True(target.once);
        Assert.True(a.IsKinematic, "the first box stops for good");
        var at = a.Transform.Position;
        // Height 1.6 puts the second crate above the frozen one at 0.5 and not inside it, while
        // the target still reaches up to 2 and so is entered.
        b!.Transform.Position = new Vector3(5, 1.6f, 0);
        host.RunFrames(5);
        Assert.False(b.IsKinematic, "the second box stays pushable");
        // VelocityChange sets the speed regardless of mass. If nothing slowed it, 8 units a second
        // over ten frames would be about 1.33 units, from 5 to 3.67; the check asks only for less
        // than 4.5, which leaves room for friction.
        b.AddForce(new Vector3(-8f, 0, 0), ForceMode.VelocityChange);
        host.RunFrames(10);
        Assert.True(b.Transform.Position.X < 4.5f, "and moves when pushed");
        Assert.Equal(at, a.Transform.Position);
    }

    // ---- the shutter ----

    private sealed class Shutter
    {
        public GameHost Host = null!;
        public ShutterTrigger T = null!;
        public Transform Door = null!;
        public SceneObject Blocker = null!;
        public PhysicsBody Box = null!;
    }

    /// <summary>
    /// The door starts unrotated, and target is the rotation it has to reach. The crate waits far
    /// from the trigger and is kinematic, so it stays there until a test moves it. With withShutter
    /// false the trigger gets no shutter, but the door still exists and is returned in Door.
    /// </summary>
    private static Shutter OpenShutter(Vector3 target, bool withShutter = true)
    {
        var s = new Shutter();
        s.Host = Open(() =>
        {
            var door = new SceneObject("Shutter");
            door.Transform.Position = new Vector3(0, 4, 0);
            s.Door = door.Transform;
            s.Blocker = LevelKit.Block("Blocker", new Vector3(8, 1, 0), Vector3.One, LevelKit.Stone);
            s.T = LevelKit.Trigger("Shutter Trigger", new Vector3(3, 1, 0), new Vector3(1, 2, 2), "Untagged").AddComponent<ShutterTrigger>();
            s.T.shutter = withShutter ? door.Transform : null;
            s.T.targetLocalEulerAngles = target;
            s.T.BlockerBox = s.Blocker;
            s.Box = LevelKit.PushBox("Crate", new Vector3(-5, 10, 0), 1f).GetComponent<PhysicsBody>()!;
            s.Box.IsKinematic = true;
        });
        return s;
    }

    /// <summary>
    /// Sets the crate at the centre of the trigger and runs two frames, so that a physics step can
    /// report the entry. Setting the position alone changes nothing yet.
    /// </summary>
    private static void PushIn(Shutter s)
    {
        s.Box.Transform.Position = new Vector3(3, 1, 0);
        s.Host.RunFrames(2);
    }

    /// <summary>
    /// The target equals the door's starting rotation, so there is no angle left to ease through.
    /// </summary>
    [Fact]
    public void AShutterAlreadyAtItsTarget_SnapsAndLogsOnTheFirstStep()
    {
        var s = OpenShutter(Vector3.Zero);
        Log.Clear();
        s.Box.Transform.Position = new Vector3(3, 1, 0);
        // RunUntil stops as soon as isRotating is set, so the log check that follows shows the
        // message came in that same frame. PushIn runs two frames regardless and could not show
        // this.
        Assert.True(s.Host.RunUntil(() => s.T.isRotating, 4));
        Assert.True(Log.Contains(LogLevel.Info, "Shutter is down"), "in the same frame as the box came in");
        Assert.False(s.Blocker.ActiveSelf);
    }

    [Fact]
    public void TheShutterEasesDownOnce_FastAtFirst_AndEndsExactlyOnItsTarget()
    {
        var s = OpenShutter(new Vector3(90f, 0, 0));
        PushIn(s);
        Assert.True(s.T.isRotating);
        Assert.False(s.Blocker.ActiveSelf);
        var target = MathX.Euler(90f, 0, 0);
        // The angle still to go is sampled three times, ten frames apart, so the two differences
        // cover equal spans of time.
        float a0 = ShutterTrigger.AngleBetween(s.Door.LocalRotation, target);
        s.Host.RunFrames(10);
        float a1 = ShutterTrigger.AngleBetween(s.Door.LocalRotation, target);
        s.Host.RunFrames(10);
        float a2 = ShutterTrigger.AngleBetween(s.Door.LocalRotation, target);
        Assert.True(a0 > a1 && a1 > a2, $"{a0} {a1} {a2}");
        // An ease covers less in each equal span. Angles left of 90, 60 and 40 would give steps of
        // 30 and then 20, whereas a constant speed would give equal steps and fail here.
        Assert.True(a0 - a1 > a1 - a2, "it slows down near the target");
        // The message marks the end of the turn. The wait is capped at 1200 frames, which is 20
        // seconds at this frame length.
        Assert.True(s.Host.RunUntil(() => Log.Contains(LogLevel.Info, "Shutter is down"), 60 * 20));
        Assert.True(ShutterTrigger.AngleBetween(target, s.Door.LocalRotation) < 0.01f, "exactly on its target");
        // a second box does not move it again
        s.Door.LocalRotation = Quaternion.Identity;
        // The same crate serves as the second box: it is taken out, given three frames for the
        // exit to register and pushed in again. The door was turned back by hand just before, so
        // any new easing would show as a rotation other than identity.
        s.Box.Transform.Position = new Vector3(-5, 10, 0);
        s.Host.RunFrames(3);
        PushIn(s);
        s.Host.RunFrames(10);
        Assert.Equal(Quaternion.Identity, s.Door.LocalRotation);
    }

    [Fact]
    public void AShutterTriggerWithoutItsShutter_SaysSo_AndDoesNothing()
    {
        var s = OpenShutter(new Vector3(90f, 0, 0), withShutter: false);
        // The missing reference is reported while the scene opens, before any box arrives. The
        // entry that follows must then leave the blocker in place and raise no exception.
        Assert.True(Log.Contains(LogLevel.Error, "Shutter reference is missing!"));
        PushIn(s);
        Assert.False(s.T.isRotating);
        Assert.True(s.Blocker.ActiveSelf);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    // ---- the crane ----

    [Fact]
    public void TheCrane_DropsOnTheFirstEntry_ThenRisesAndDropsAgainAtARandomSpeed_ForEver()
    {
        ContainerController? crane = null;
        ContainerTrigger? trigger = null;
        var w = PopupWorld.Open(_ =>
        {
            var box = new SceneObject("Container");
            var anim = box.AddComponent<LegacyAnimation>();
            anim.AddClip(new ClipBuilder("Drop", 1f).At(0).P("", 0, 6, 0).At(1f).P("", 0, 1, 0).Build());
            crane = box.AddComponent<ContainerController>();
            crane.Anim = "Drop";
            crane.ContainerAnim = anim;
            // At speed 2 the one-second clip takes half a second to drop, and the waits further
            // down are built on that.
            crane.Speed = 2f;
            crane.myDelay = 1f;
            crane.HasAudio = true;
            crane.ContainerAudio = box.AddComponent<AudioSource>();
            crane.CraneSound = Sounds.Get("crane-motor-loop");
            crane.ContainerDrop = Sounds.Get("container-drop");
            crane.partcles = box.AddComponent<ParticleSystem>();
            // The dust is off to begin with, so if it is seen later the controller must have
            // turned it on.
            crane.partcles.PlayOnEnable = false;
            crane.partcles.EmissionEnabled = false;
            trigger = PopupWorld.Trigger<ContainerTrigger>("Crane Trigger", 4f);
            trigger.containerController = crane;
        });
        // This is the playing state of the clip; its Speed tells the phases apart, positive while
        // the container drops and negative while it rises.
        var clip = crane!.ContainerAnim!["Drop"]!;
        Assert.False(clip.IsPlaying);
        w.PutPlayerAt(4f, frames: 2);
        Assert.True(trigger!.once);
        Assert.True(clip.IsPlaying && clip.Speed == 2f, "the first drop at the set speed");
        Assert.Same(crane.CraneSound, crane.ContainerAudio!.Clip);
        Assert.True(crane.ContainerAudio.IsPlaying);

        // Half a second brings the drop to its end, and the extra 0.05 keeps the check off the
        // exact frame of the impact.
        w.Host.RunSeconds(0.5f + 0.05f);
        Assert.True(crane.partcles!.IsPlaying && crane.partcles.EmissionEnabled, "dust at the impact");
        Assert.Same(crane.ContainerDrop, crane.ContainerAudio.Clip);
        Assert.False(crane.Randomize);
        w.Host.RunSeconds(0.5f);
        // A negative speed plays the clip backwards, and here it is 1 whatever the speed of the
        // drop was.
        Assert.Equal(-1f, clip.Speed);
        Assert.True(clip.IsPlaying, "it rises");
        w.Host.RunSeconds(0.5f);
        Assert.True(crane.Randomize);
        Assert.InRange(crane.Speed, ContainerController.MinSpeed, ContainerController.MaxSpeed);

        // the pause, then the next drop at the new speed; a second entry changes nothing
        w.Visit(4f);
        Assert.Equal(-1f, clip.Speed);
        // The random speed is drawn before the pause is over, so it can be read now and compared
        // with the clip once the next drop begins.
        float next = crane.Speed;
        Assert.True(w.Host.RunUntil(() => clip.Speed > 0f, 120));
        Assert.Equal(next, clip.Speed);
        Assert.Same(crane.CraneSound, crane.ContainerAudio.Clip);
        // Each pass waits for one rise and one drop. Nobody enters the trigger in between, so the
        // cycle has to carry itself.
        for (int cycle = 0; cycle < 3; cycle++)
            Assert.True(w.Host.RunUntil(() => clip.Speed < 0f, 300) && w.Host.RunUntil(() => clip.Speed > 0f, 300), "it keeps going");
    }

    // ---- the levers ----

    private sealed class Levers
    {
        public GameHost Host = null!;
        public LeverSystem Lever = null!;
        public AnimSpeed Container = null!;
        public SceneObject Button = null!;
        public LegacyAnimation Handle = null!;
        public AudioSource Audio = null!;
    }

    /// <summary>
    /// Builds the same scene for each lever type, so that only leverType can account for a
    /// difference between the tests.
    /// </summary>
    private static Levers OpenLever(LeverType type)
    {
        var l = new Levers();
        l.Host = Open(() =>
        {
            var handle = new SceneObject("Lever");
            l.Handle = handle.AddComponent<LegacyAnimation>();
            l.Handle.AddClip(new ClipBuilder(LeverSystem.LeverClip, 0.5f).At(0).R("", 0, 0, 40).At(0.5f).R("", 0, 0, -40).Build());
            var box = new SceneObject("Container");
            box.AddComponent<LegacyAnimation>().AddClip(new ClipBuilder("Lower", 1f).At(0).P("", 0, 5, 0).At(1f).P("", 0, 0, 0).Build());
            l.Container = box.AddComponent<AnimSpeed>();
            l.Container.Anim = "Lower";
            l.Container.Speed = 1f;
            // Starts disabled, because enabling this component is how the lever sets the container
            // moving.
            l.Container.Enabled = false;
            l.Button = new SceneObject("Use Button");
            l.Lever = new SceneObject("Lever System").AddComponent<LeverSystem>();
            l.Lever.leverType = type;
            l.Lever.Lever = handle;
            l.Lever.ContainerAnim = l.Container;
            l.Lever.UIUseButton = l.Button;
            l.Lever.hasAudio = true;
            l.Audio = l.Lever.AddComponent<AudioSource>();
            // Looping is on at first so that the test can see the lever switch it off for its
            // one-time sound.
            l.Audio.Loop = true;
            l.Lever.audioSource = l.Audio;
            l.Lever.ContainerFX = Sounds.Get("container-drop");
        });
        return l;
    }

    [Fact]
    public void AContainerLever_LowersTheContainer_PullsItsHandle_AndPutsTheButtonAway()
    {
        var l = OpenLever(LeverType.Container);
        // No frame runs between this call and the next checks, so the lever has to do all of this
        // within the call.
        l.Lever.ActivateLever();
        Assert.True(l.Container.Enabled);
        Assert.False(l.Button.ActiveSelf);
        Assert.True(l.Handle.IsPlayingClip(LeverSystem.LeverClip));
        Assert.True(l.Audio.IsPlaying && !l.Audio.Loop);
        Assert.Same(l.Lever.ContainerFX, l.Audio.Clip);
        // The clip lasts one second at speed 1; the extra 0.1 lets it reach its last position.
        l.Host.RunSeconds(1.1f);
        Assert.Equal(0f, l.Container.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The scene has the same handle, container, button and sound as for the container lever, so
    /// nothing is missing that could explain why they stay as they were.
    /// </summary>
    [Fact]
    public void AnOtherLever_DoesNothing_AndKeepsItsButton()
    {
        var l = OpenLever(LeverType.Other);
        l.Lever.ActivateLever();
        Assert.False(l.Container.Enabled);
        Assert.True(l.Button.ActiveSelf);
        Assert.False(l.Handle.IsPlaying);
        Assert.False(l.Audio.IsPlaying);
    }
}
