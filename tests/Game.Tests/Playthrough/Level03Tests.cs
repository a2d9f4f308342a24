/*
 * Plays the service yard level headless, from the start point to the gate, and checks what
 * happened on the way. The constructor builds a game host and a pilot and loads the pilot with the
 * course, a list of x stretches that say where to jump, crouch, wait or use a lever. Each test
 * starts the level and then calls RunUntil, whose condition runs before every step and so also
 * serves as the place to record passing events. Two tests have the player die by altering the
 * course or the stopping point, then follow the respawn. The probes CraneClear, JustOut and
 * BridgeDown read the live scene and tell the pilot when it may go on.
 */
using Carnival.Scenes;
using Carnival.Scenes.Levels;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>The service yard, played headless by the autopilot from the start point through the yard gate.</summary>
public class Level03Tests
{
    private readonly GameHost host;
    private readonly CourseAutopilot pilot;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own host, pilot and
    /// course. The store and log are static, so they are reset here to keep one test's saved level
    /// or log lines out of the next.
    /// </summary>
    public Level03Tests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        host = new GameHost(SceneList.Create());
        pilot = new CourseAutopilot(host);
        Course(pilot);
    }

    /// <summary>Where the yard asks for what.</summary>
    internal static void Course(CourseAutopilot a)
    {
        // The last argument is a minimum height: the jump fires only for a player standing about
        // on top of the container, not for one at the same x lower down.
        a.Jumps.Add(new CourseAutopilot.Jump(Level03.DitchX0 - 1.2f, Level03.DitchX0 - 0.3f, true, Level03.ContainerTop - 0.5f));
        a.Crouch.Add((Level03.PipesX0 - 1.5f, Level03.PipesX1 + 0.3f));
        // The pilot does not jump while pushing, so it must let go first. From 3 units before the
        // dock it releases D whenever it is pushing, and the jump that follows can then start
        // between 2.2 and 0.5 units before the dock.
        a.LetGo.Add((Level03.DockX - 3f, Level03.DockX));
        a.Jumps.Add(new CourseAutopilot.Jump(Level03.DockX - 2.2f, Level03.DockX - 0.5f, false));
        a.Jumps.Add(new CourseAutopilot.Jump(Level03.BankX0 - 2f, Level03.BankX0 - 1f, true, Level03.DockTop - 0.5f));
        // Walking off the roof's edge would miss the ladder, so the pilot brakes short of RoofX1,
        // presses down to drop onto the ladder and holds down to the foot.
        a.LadderDown.Add((Level03.RoofX1, Level03.RoofTop));
        // the fire jets: stop short of each until it has just gone out, then run past
        a.WaitFor.Add((Level03.FireJet1X - 3f, Level03.FireJet1X - 1.2f, JustOut("Fire Jet 1")));
        a.WaitFor.Add((Level03.FireJet2X - 3f, Level03.FireJet2X - 1.2f, JustOut("Fire Jet 2")));
        a.Jumps.Add(new CourseAutopilot.Jump(Level03.TrenchX0 - 1.2f, Level03.TrenchX0 - 0.3f, true));
        for (int i = 0; i < 4; i++)
        {
            // Each pass gives one jump, with its own edge and height. For i = 0 it starts before
            // StairsX0 from YardTop; for i = 3 it starts before StairsX0 + 3 * StepWidth, from
            // three rises up. The 0.3 allowance lets a player standing slightly below the nominal
            // height still jump.
            float edge = Level03.StairsX0 + i * Level03.StepWidth;
            a.Jumps.Add(new CourseAutopilot.Jump(edge - 2.5f, edge - 0.1f, false, Level03.YardTop + i * Level03.StepRise - 0.3f));
        }
        // the crane lane: wait at each safe spot until the container ahead is lifting; the lever lowers the bridge
        // (the stops begin early: a running player takes a couple of units to come to a halt)
        a.WaitFor.Add((Level03.AlcoveAX0 - 1f, Level03.AlcoveAX1, () => CraneClear("Crane A Container")));
        a.WaitFor.Add((Level03.AlcoveBX0 - 0.9f, Level03.AlcoveBX1, () => CraneClear("Crane B Container")));
        // Inside this stretch the pilot stands still and taps the use key on alternate frames, so
        // each tap is a new press, until BridgeDown turns true and it walks on.
        a.Use.Add((Level03.LeverX - 1.4f, Level03.LeverX + 1f, BridgeDown));
        // the stacking yard's three cranes, the same way
        a.WaitFor.Add((Level03.AlcoveCX0 - 0.2f, Level03.AlcoveCX1, () => CraneClear("Crane C Container")));
        a.WaitFor.Add((Level03.AlcoveDX0 - 0.2f, Level03.AlcoveDX1, () => CraneClear("Crane D Container")));
        a.WaitFor.Add((Level03.AlcoveEX0 - 0.2f, Level03.AlcoveEX1, () => CraneClear("Crane E Container")));
    }

    /// <summary>
    /// The container is on its way up and past its lower part: the lane under it stays clear for the
    /// rest of the rise and the whole pause at the top.
    /// </summary>
    internal static bool CraneClear(string container)
    {
        // A container that cannot be found counts as clear, so the pilot does not wait for it
        // until the frame limit runs out.
        var c = SceneObject.Find(container)?.GetComponent<ContainerController>();
        if (c == null) return true;
        var clip = c.ContainerAnim![c.Anim]!;
        // Negative speed means the clip runs backwards, its normalized time falling from 1 towards
        // 0. At 0.8 on the way up the answer is still no; at 0.5 it is yes. A clip that is
        // dropping or not playing also gives no, so a late arrival waits for the next lift.
        return clip.Speed < 0f && clip.IsPlaying && clip.NormalizedTime < 0.6f;
    }

    /// <summary>
    /// True from the moment the jet is seen going out until it burns again: a player arriving while
    /// it is out waits for the next flare, not knowing how long it has been out.
    /// </summary>
    internal static Func<bool> JustOut(string jet)
    {
        // These two variables live on between calls, and each call of JustOut makes its own pair,
        // so the jets do not share state and a rebuilt course starts afresh. The pilot asks only
        // while the player is inside the waiting stretch, so flames seen from further away are not
        // remembered.
        bool wasBurning = false, go = false;
        return () =>
        {
            var fire = SceneObject.Find(jet)?.GetComponent<FireTrap>();
            if (fire == null) return true;
            bool burning = fire.IsBurning;
            // The comparison needs the previous call's value, so wasBurning is updated last. A
            // sequence of burning, burning, out, out gives false, false, true, true; arriving with
            // the jet already out gives false until it has burned and gone out once.
            if (wasBurning && !burning) go = true;
            if (burning) go = false;
            wasBurning = burning;
            return go;
        };
    }

    internal static bool BridgeDown()
    {
        var bridge = SceneObject.Find("Bridge Container");
        // A missing bridge counts as not lowered, the opposite of the missing crane above, so a
        // check on it fails instead of passing unnoticed.
        return bridge != null && bridge.Transform.Position.Y < Level03.GantryTop;
    }

    private static GameManager Gm => GameManager.Instance!;
    private static bool Ended => LevelEnd.End.UIBars!.ActiveInHierarchy;

    /// <summary>
    /// Runs the whole course once. The flags are set with |= on every frame because each feat is
    /// true only for a moment, and they are checked after the run has ended.
    /// </summary>
    [Fact]
    public void TheAutopilotPlaysFromTheStartPointThroughTheYardGate_AndTheContinueOpensLevel04()
    {
        Assert.True(host.Start(Level03.Name));
        host.Frame();
        Assert.Equal(Level03.Start.X, Gm.Player!.Transform.Position.X, 2);
        var crate = SceneObject.Find("Crate")!;
        float crateX = crate.Transform.Position.X;
        bool crouched = false, slidDownTheChute = false, onTheRoof = false, onTheGantry = false, downTheLadder = false;
        // Minus one means not yet recorded. Each value is taken once, on the first frame past its
        // x, so the pair brackets the two fire jets.
        int healthAtTheFire = -1, healthPastTheFire = -1;
        Assert.True(pilot.RunUntil(() =>
        {
            var p = Gm.playerController;
            if (p.IsLive())
            {
                var pos = p!.Transform.Position;
                crouched |= p.isCrouching && pos.X > Level03.PipesX0 && pos.X < Level03.PipesX1;
                slidDownTheChute |= p.IsStandOnSlope && p.isGrounded && pos.X > Level03.ChuteX0 && pos.X < Level03.ChuteX1;
                onTheRoof |= p.isGrounded && pos.X > Level03.BankX1 && pos.Y > Level03.RoofTop - 0.1f;
                onTheGantry |= p.isGrounded && pos.X > Level03.GantryGapX1 && pos.Y > Level03.GantryTop - 0.1f;
                // Being in the ladder zone is not enough: the player must be moving down and
                // already more than 2 units below the roof, which rules out merely touching the
                // ladder's top.
                downTheLadder |= p.IsInLadderZone && pos.X > Level03.RoofX1 && pos.Y < Level03.RoofTop - 2f && p.velocity.Y < 0f;
                if (pos.X > Level03.FirePageX && healthAtTheFire < 0) healthAtTheFire = p.healthRemains;
                if (pos.X > Level03.FireJet2X + 1.5f && healthPastTheFire < 0) healthPastTheFire = p.healthRemains;
            }
            // Fails on the very frame of a death, instead of stepping on to the limit of 10800
            // frames, which is 180 seconds at 60 frames a second.
            Assert.NotEqual(GameState.GameOver, Gm.gameState);
            return Ended;
        }, 60 * 180), $"the run reaches the gate (stuck at {Gm.playerController?.Transform.Position})");
        // Saved before the checks below, so the recorded input is there to replay even when one of
        // them fails.
        pilot.SaveIfAsked("Level03");
        Console.WriteLine($"Level03 scripted run: {host.FramesRun} frames, {host.FramesRun / 60f:0.0} s from the start to the gate");

        Assert.True(crouched, "crawled under the steam pipes");
        // The test for more than zero matters: if neither value had been recorded, both would be
        // -1 and would compare equal.
        Assert.True(healthAtTheFire > 0 && healthPastTheFire == healthAtTheFire, $"ran past the fire jets in their rhythm, unburnt ({healthAtTheFire} → {healthPastTheFire})");
        Assert.True(slidDownTheChute, "slid down the coal chute");
        Assert.True(onTheRoof, "got over the bank onto the pump house roof");
        Assert.True(onTheGantry, "crossed the gantry's gap");
        Assert.True(downTheLadder, "climbed down the ladder off the pump house roof");
        Assert.True(crate.Transform.Position.X > crateX + 3f, "pushed the crate towards the dock");
        Assert.True(crate.GetComponent<PhysicsBody>()!.IsKinematic, "the crate stays put on its mark by the dock");
        foreach (var crane in new[] { "Crane A Container", "Crane B Container", "Crane C Container", "Crane D Container", "Crane E Container" })
            Assert.True(SceneObject.Find(crane)!.GetComponent<ContainerController>()!.Randomize, crane + " dropped, rose and keeps dropping");
        Assert.True(BridgeDown(), "the lever lowered the bridge over the gantry's gap");
        Assert.False(SceneObject.Find("Bridge Lever")!.GetComponent<LeverSystem>()!.UIUseButton!.ActiveSelf, "a pulled lever puts its button away");
        var scare = SceneObject.Find("Yard Clown")!.GetComponent<NPCWaypointNavigator>()!;
        Assert.Equal(NPCWaypointNavigator.State.Idle, scare.currentState);
        Assert.InRange(scare.Transform.Position.X, 125.8f, 126.5f); // the yard clown ran off to the trench
        var runner = SceneObject.Find("Generator Clown")!.GetComponent<NPCWaypointNavigator>()!;
        Assert.Equal(NPCWaypointNavigator.State.Idle, runner.currentState);
        Assert.InRange(runner.Transform.Position.X, Level03Cast.RunEndX - 0.5f, Level03Cast.RunEndX + 0.3f); // bolted after the player to the crates
        foreach (var page in new[] { "Fire Page", "Crane Page", "Lever Page" })
        {
            var t = SceneObject.Find(page)!.GetComponent<PopupTrigger>()!;
            Assert.True(t.once, page + " was shown");
            Assert.False(t.PopupUI!.ActiveInHierarchy, page + " was closed");
        }
        Assert.Equal(Level03.CheckpointStackX, Gm.checkPoint.X, 1);
        Assert.InRange(Gm.Player!.Transform.Position.X, Level03.GateX - 1f, Level03.GateX + 1f);
        // Must come last, because it presses continue and leaves the yard for the loading scene,
        // while the checks above look up objects in the yard.
        LevelEnd.AssertPortalEndAndContinue(host, 3, "Level04");
    }

    /// <summary>The views taking the screen now (the follow camera, or a wide view over a stretch).</summary>
    private static bool ViewIs(string name)
    {
        // A camera counts as showing if the search returns it; its active state is not tested
        // here, so the answer depends on which cameras FindAllOfType lists.
        foreach (var cam in SceneObject.FindAllOfType<VirtualCamera>())
            if (cam.Object.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Kills the player under the first crane, takes the rewarded continue, then finishes the level
    /// with the same pilot, checking the camera, the clown and the teaching page across the
    /// respawn.
    /// </summary>
    [Fact]
    public void CrushedUnderTheFirstCrane_TheRewardedContinueRespawnsOnTheTopStep_InTheFollowView_AndTheRunGoesOnToTheGate()
    {
        Assert.True(host.Start(Level03.Name));
        // a careless player walks into the crane lane and stands under the first drop
        pilot.WaitFor.Clear();
        // With the waits cleared, nothing holds the pilot back before the lane, and it stops
        // pressing D once it reaches CraneAX, which leaves it standing there. The fire jets' waits
        // are cleared too, so the player passes them without timing.
        pilot.MaxX = Level03.CraneAX;
        // Kept now because Gm.Player refers to a different object after the respawn; the place of
        // death and the NotSame check both need this one.
        var first = Gm.Player!;
        bool wideInTheLane = false;
        Assert.True(pilot.RunUntil(() =>
        {
            wideInTheLane |= Gm.playerController.IsLive() && Gm.playerController!.Transform.Position.X > Level03.GantryX0 && ViewIs("Gantry Camera");
            return Gm.gameState == GameState.GameOver;
        }, 60 * 180), $"the crane gets the player (at {Gm.playerController?.Transform.Position})");
        Assert.True(wideInTheLane, $"the crane lane is seen wide (died at {first.Transform.Position})");
        Assert.True(first.Transform.Position.X > Level03.AlcoveAX1 && first.Transform.Position.X < Level03.CraneBX, $"crushed at {first.Transform.Position}, checkpoint {Gm.checkPoint}");
        Assert.Equal(Level03.CheckpointStepsX, Gm.checkPoint.X, 1);
        var runner = SceneObject.Find("Generator Clown")!.GetComponent<NPCWaypointNavigator>()!;
        Assert.Equal(NPCWaypointNavigator.State.Idle, runner.currentState); // the chase was run before the checkpoint

        // the death screen, and the reward of the continue advertisement
        var death = SceneObject.FindFirstOfType<DeathManager>()!;
        Assert.True(pilot.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        death.OnRewardReceived();
        Assert.False(death.DeathScreen!.ActiveInHierarchy);
        Autopilot.ReleaseAll();
        // The host runs these frames, not the pilot. The pilot would hold D again at once, and the
        // new player would have left the checkpoint before its position is checked.
        host.RunSeconds(0.5f);
        Assert.Equal(GameState.Playing, Gm.gameState);
        var second = Gm.Player!;
        Assert.NotSame(first, second);
        Assert.Equal(Level03.CheckpointStepsX, second.Transform.Position.X, 1);
        Assert.True(second.Transform.Position.Y > Level03.YardTop + 3 * Level03.StepRise - 0.3f, "back on the top crate step");
        Assert.False(ViewIs("Gantry Camera"), "the respawn before the lane gives the view back to the follow camera");
        Assert.True(ViewIs("FollowCam"));
        // every respawn hides the generator clown again behind the generator, here behind the player
        Assert.False(runner.IsLive(), "the clown that ran is gone from the foot of the crates");
        Assert.Null(SceneObject.Find("Generator Clown"));

        // the same player now waits at the safe spots, and goes on to the gate
        pilot.Reset();
        // Reset empties the course lists but leaves MaxX alone, so without this line the pilot
        // would stop under the first crane again.
        pilot.MaxX = float.PositiveInfinity;
        Course(pilot);
        bool wideAgain = false, pageAgain = false, controlsBack = false;
        var cranePage = SceneObject.Find("Crane Page")!.GetComponent<PopupTrigger>()!;
        var controls = SceneObject.FindFirstOfType<Starter>()!.MenuUI!.Object;
        Assert.True(cranePage.once && !cranePage.PopupUI!.ActiveInHierarchy, "the crane lane's page was read before the death");
        Assert.True(controls.ActiveInHierarchy, "its continue gave the controls back");
        Assert.True(pilot.RunUntil(() =>
        {
            wideAgain |= ViewIs("Gantry Camera");
            pageAgain |= cranePage.PopupUI!.ActiveInHierarchy;
            // With no live player x falls back to 0, which is meant to lie outside the stretch
            // tested next, so such a frame proves nothing about the controls.
            var x = Gm.playerController.IsLive() ? Gm.playerController!.Transform.Position.X : 0f;
            if (x > Level03.CranePageX + 1f && x < Level03.LeverPageX - 1f) controlsBack |= controls.ActiveInHierarchy;
            Assert.NotEqual(GameState.GameOver, Gm.gameState);
            return Ended;
        }, 60 * 120), $"the run after the continue reaches the gate (stuck at {Gm.playerController?.Transform.Position})");
        Assert.True(wideAgain, "walking back into the lane widens the view again");
        Assert.False(pageAgain, "the page is not shown a second time");
        Assert.True(controlsBack, "the controls stay on through the lane");
        Assert.True(BridgeDown());
        Assert.Equal(0, World.UnhandledExceptions);
    }

    /// <summary>
    /// Stops the player where the clown's run begins so that it is caught, then checks that the
    /// continue replaces the clown and that the new one can run its whole route.
    /// </summary>
    [Fact]
    public void CaughtOnTheSpillByTheGeneratorClown_TheContinuePutsItBackBehindTheGenerator_AndItRunsAgain()
    {
        Assert.True(host.Start(Level03.Name));
        // a player who stops on the spill to look round
        pilot.MaxX = Level03Cast.RunZoneX + 0.8f;
        var first = Gm.Player!;
        Assert.True(pilot.RunUntil(() => Gm.gameState == GameState.GameOver, 60 * 150), $"the clown gets the player (at {Gm.playerController?.Transform.Position})");
        Assert.True(first.Transform.Position.X > Level03.Checkpoint3X && first.Transform.Position.X < Level03.StairsX0, $"caught at {first.Transform.Position}, checkpoint {Gm.checkPoint}");
        Assert.Equal(Level03.Checkpoint3X, Gm.checkPoint.X, 1);
        var spent = SceneObject.Find("Generator Clown")!;
        // Following shows that the player was caught in mid-chase; a clown that had finished its
        // route would be Idle, as in the other tests.
        Assert.Equal(NPCWaypointNavigator.State.Following, spent.GetComponent<NPCWaypointNavigator>()!.currentState);

        var death = SceneObject.FindFirstOfType<DeathManager>()!;
        Assert.True(pilot.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        death.OnRewardReceived();
        Autopilot.ReleaseAll();
        host.RunSeconds(0.5f);
        Assert.Equal(GameState.Playing, Gm.gameState);
        Assert.Equal(Level03.Checkpoint3X, Gm.Player!.Transform.Position.X, 1);
        Assert.False(spent.IsLive(), "the clown that ran is gone");
        Assert.Null(SceneObject.Find("Generator Clown")); // the fresh one is hidden until the player walks on

        // walking on past the checkpoint brings a fresh clown out, and it runs again; this time the player runs up the crates
        pilot.MaxX = float.PositiveInfinity;
        NPCWaypointNavigator? again = null;
        Assert.True(pilot.RunUntil(() =>
        {
            // The fresh clown cannot be found at first, so the search is repeated each frame until
            // it succeeds; ??= then keeps that clown for the checks after the run.
            again ??= SceneObject.Find("Generator Clown")?.GetComponent<NPCWaypointNavigator>();
            Assert.NotEqual(GameState.GameOver, Gm.gameState);
            return Gm.checkPoint.X > Level03.CheckpointStepsX - 1f;
        }, 60 * 30), "up the crates to the next checkpoint");
        Assert.NotNull(again);
        // Reaching the checkpoint may come before the clown stops, so it gets up to 300 more
        // frames to become Idle before its end position is checked.
        Assert.True(pilot.RunUntil(() => again!.currentState == NPCWaypointNavigator.State.Idle, 60 * 5), "the fresh clown ran its route");
        Assert.InRange(again!.Transform.Position.X, Level03Cast.RunEndX - 0.5f, Level03Cast.RunEndX + 0.3f);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    /// <summary>
    /// Shows that the bank needs a jump: the player walks against it and must neither pass it nor
    /// gain the roof's height, and must stay alive.
    /// </summary>
    [Fact]
    public void SlidingBackDownTheBank_ThePlayerCannotWalkUpIt()
    {
        Assert.True(host.Start(Level03.Name));
        // The jump onto the dock starts at DockX - 2.2, so it stays and the dock can still be
        // reached; the jumps that start beyond DockX, the bank's among them, are removed.
        pilot.Jumps.RemoveAll(j => j.X0 > Level03.DockX);
        Assert.True(pilot.RunUntil(() => Gm.checkPoint.X > Level03.Checkpoint2X - 1f, 60 * 90), "reaches the dock");
        // MaxX is still infinite, so the pilot holds D against the bank for these six seconds,
        // long enough to tell a slow climb from none.
        pilot.RunSeconds(6f);
        var p = Gm.playerController!;
        Assert.True(p.Transform.Position.X < Level03.BankX1, "walking into the bank does not get the player up it");
        Assert.True(p.Transform.Position.Y < Level03.RoofTop - 1f);
        Assert.Equal(GameState.Playing, Gm.gameState);
    }
}
