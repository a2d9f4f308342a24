/*
 * Checks how the player climbs ladders, swings on ropes, hangs from or travels through pipes, and
 * comes back clean after dying in the middle of such a move. Tests build a small level in a
 * PlayerWorld, put the player in place, then step frames with an input set for each one and read
 * the player's state. Sixty frames make a second, so frame counts stand for times. Loops that wait
 * for a state have a frame limit and simply stop at it, which leaves the assertion after them to
 * report the failure.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

public class LadderTests
{
    /// <summary>A wall from x = 3 to 6 up to y = 5, a ladder on its left face (x = 3).</summary>
    private static PlayerWorld LadderWorld(bool dropOn = false)
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Ledge("Wall", 3, 6, 5, 0, layer: GameLayers.Wall);
            // The last argument is the side the ladder faces: -1 puts it on a left face, 1 on a
            // right face.
            LevelKit.Ladder("Ladder", 3, 0, 5, -1);
            if (dropOn) LevelKit.Ladder("Right Ladder", 6, 0, 5, 1, dropOnFromTop: true);
        });
        return w;
    }

    /// <summary>
    /// Gives up silently after 200 frames, so callers check the outcome themselves. The input stays
    /// at right when it returns.
    /// </summary>
    private static void Walk(PlayerWorld w, float toX)
    {
        var p = w.Current;
        int n = 0;
        while (p.Transform.Position.X < toX && n++ < 200) w.Run(1, () => p.input.X = 1f);
    }

    [Fact]
    public void StandingByALadderIsNotClimbingItAndUpAloneDoesNotStart()
    {
        var w = LadderWorld();
        var p = w.Current;
        Walk(w, 2.5f);
        w.Run(20, () => p.input.X = 1f); // pressed against it on the ground: climbs at once
        Assert.True(p.IsInLadderZone);
        w.Run(60, () => p.input = Vector2.Zero);
        Assert.True(p.IsInLadderZone); // held in the air
        Assert.Equal(0f, p.velocity.Y, 3);

        // The second half starts in a new world: three frames to get on the ladder, down until the
        // feet are on the ground and the ladder is let go, then up alone for half a second, which
        // must not take hold again.
        var w2 = LadderWorld();
        var q = w2.Current;
        Walk(w2, 2.5f);
        w2.Run(3, () => q.input.X = 1f);
        while (q.Transform.Position.Y > 0.01f || !q.isGrounded) w2.Run(1, () => q.input = new Vector2(0, -1)); // back down
        w2.Run(10, () => q.input = Vector2.Zero);
        Assert.False(q.IsInLadderZone);
        w2.Run(30, () => q.input = new Vector2(0, 1));
        Assert.False(q.IsInLadderZone);
        Assert.True(q.Transform.Position.Y < 0.05f);
    }

    [Fact]
    public void UpAndPressingTowardsTheLadderBothClimbAndTheTopLedgeIsClimbedOnto()
    {
        var w = LadderWorld();
        var p = w.Current;
        Walk(w, 2.5f);
        w.Run(10, () => p.input.X = 1f);
        Assert.True(p.IsInLadderZone);
        // Only right is pressed here, towards the ladder, and that alone climbs at full ladder
        // speed while sideways motion is zero.
        Assert.Equal(p.LadderZone!.ladderMoveSpeed, p.velocity.Y, 2);
        Assert.Equal(0f, p.velocity.X, 3);
        float y = p.Transform.Position.Y;
        w.Run(30, () => p.input = new Vector2(0, 1));
        // Thirty frames are half a second, so a rise of 1 means climbing at 2 units a second.
        Assert.Equal(y + 1f, p.Transform.Position.Y, 1);
        // The ledge climb begins and ends within the run, so it is noted as it happens; looking
        // only afterwards would miss it.
        bool climbed = false;
        w.Run(200, () => { p.input = new Vector2(0, 1); climbed |= p.IsLedgeClimbing; });
        Assert.True(climbed);
        Assert.False(p.IsInLadderZone);
        Assert.False(p.IsLedgeClimbing);
        Assert.InRange(p.Transform.Position.Y, 4.95f, 5.1f);
        // The wall's face is at x = 3, so beyond 3.1 the player is over the top and not still
        // hanging at the edge.
        Assert.True(p.Transform.Position.X > 3.1f);
    }

    [Theory]
    [InlineData(8f)]    // a ladder that stops halfway up a taller wall: no climbing the bare wall
    [InlineData(0f)]    // a free-standing ladder with nothing above it: no climbing into the sky
    public void ClimbingPastALaddersTopLetsGoInsteadOfClimbingOnUpTheAir(float wallTop)
    {
        var w = PlayerWorld.Create(x =>
        {
            // The second row passes 0, which leaves the wall out and the ladder standing alone.
            if (wallTop > 0f) LevelKit.Ledge("Wall", 3, 6, wallTop, 0, layer: GameLayers.Wall);
            LevelKit.Ladder("Ladder", 3, 0, 3, -1);
        });
        var p = w.Current;
        Walk(w, 2.5f);
        w.Run(10, () => p.input.X = 1f);
        Assert.True(p.IsInLadderZone);
        // The peak is tracked because the player may drop again after letting go. The lower bound
        // of 1.5 proves it climbed at all; the ladder itself ends at 3.
        float highest = 0f;
        w.Run(400, () => { p.input = new Vector2(0, 1); highest = MathF.Max(highest, p.Transform.Position.Y); });
        // the feet never rise much above the ladder's top rung
        Assert.InRange(highest, 1.5f, 3.2f);
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(false, -1f, true)]
    [InlineData(false, 1f, false)]
    [InlineData(true, 0f, true)]   // no input counts as pointing right, away from a ladder on the left
    [InlineData(true, 1f, true)]
    public void AJumpOffALadderGoesOnlyAwayFromIt(bool ladderOnLeft, float inputX, bool jumps)
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Ledge("Wall", 3, 6, 8, 0, layer: GameLayers.Wall);
            LevelKit.Ladder("Ladder", ladderOnLeft ? 6 : 3, 0, 8, ladderOnLeft ? 1 : -1);
        });
        var p = w.Current;
        if (ladderOnLeft)
        {
            // Turned to face left, as the ladder is then on the wall's right face at x = 6 and is
            // reached by walking left from 6.6.
            p.character_Mesh!.LocalRotation = MathX.Euler(0, -90, 0);
            p.SetPosition(new Vector2(6.6f, 0.02f));
            w.Run(20, () => p.input.X = -1f);
        }
        else
        {
            p.SetPosition(new Vector2(2.4f, 0.02f));
            w.Run(20, () => p.input.X = 1f);
        }
        Assert.True(p.IsInLadderZone);
        // No frame runs between setting the input and jumping, so Jump decides on exactly this
        // value. With the ladder on the right, 0 counts as right and therefore towards it: no
        // jump.
        p.input = new Vector2(inputX, 0);
        float vy = p.velocity.Y;
        p.Jump(-1f);
        Assert.Equal(jumps, !p.IsInLadderZone);
        // The launch speed that reaches height h under gravity g is the root of -2gh, g being
        // negative; with g = -20 and h = 0.9 it would be 6. It is added to the climbing speed the
        // player already had.
        if (jumps) Assert.Equal(vy + MathF.Sqrt(-2f * p.gravity * p.minJumpHeight), p.velocity.Y, 3);
        else Assert.Equal(vy, p.velocity.Y);
    }

    [Fact]
    public void PressingDownAtTheTopEdgeDropsOntoTheLadderBelow()
    {
        var w = LadderWorld(dropOn: true);
        var p = w.Current;
        // On top of the wall, 0.4 short of its right edge at x = 6, where the drop-on ladder
        // hangs.
        p.SetPosition(new Vector2(5.6f, 5.02f));
        w.Run(10);
        Assert.True(p.isGrounded);
        p.MoveDown();
        Assert.True(p.IsDroppingToLadder);
        Assert.True(p.anim!.GetBool("isDropToLadder"));
        w.Run(5, () => p.input.X = 1f); // steering is ignored during the drop
        Assert.True(p.IsWaitingToGrabLadder);
        int n = 0;
        while (p.IsDroppingToLadder && n++ < 120) w.Run(1, () => p.input = Vector2.Zero);
        Assert.False(p.IsDroppingToLadder);
        // The capsule can be off during the drop, so the end of the drop has to leave it on.
        Assert.True(p.Capsule!.Enabled);
        Assert.True(p.IsInLadderZone);
        Assert.False(p.isFacingRight); // turned round to the ladder
        // Resting against the ladder: wall face, plus the ladder's thickness, plus the capsule's
        // radius.
        Assert.Equal(6f + LevelKit.LadderThickness + PlayerTemplate.Radius, p.Transform.Position.X, 2);
        Assert.True(p.Transform.Position.Y < 4.2f);
        float y = p.Transform.Position.Y;
        w.Run(30, () => p.input = new Vector2(0, -1));
        Assert.True(p.Transform.Position.Y < y - 0.8f); // climbs down
        Assert.True(p.IsInLadderZone);
    }

    [Fact]
    public void StuckFallingWithALadderBehindNudgesThePlayerForward()
    {
        // a crate that is not ground holds the player up: it falls faster and faster without moving
        var w = PlayerWorld.Create(x =>
        {
            // Centred at y = 0.5 and 1 high, the crate has its top at y = 1, so the player starts
            // just above it. The ladder at x = 3.4 is behind a player at x = 4 facing right.
            LevelKit.Block("Crate", new Vector3(5, 0.5f, 0), new Vector3(4, 1, 3), LevelKit.Crate, Layers.Default);
            LevelKit.Ladder("Ladder", 3.4f, 0, 4, 1);
        });
        var p = w.Current;
        p.SetPosition(new Vector2(4f, 1.02f));
        // A quarter of a second in, the fall speed has not reached 10 and the player has not
        // moved; half a second more brings the nudge, to beyond x = 4.5.
        w.Run(15, () => p.input = Vector2.Zero);
        Assert.False(p.isGrounded);
        Assert.True(p.velocity.Y > -10f);
        Assert.Equal(4f, p.Transform.Position.X, 2);
        w.Run(30, () => p.input = Vector2.Zero);
        Assert.True(p.Transform.Position.X > 4.5f);
    }
}

public class RopeTests
{
    /// <summary>
    /// Filled by RopeWorld with the rope of the latest world, so a test must call that before
    /// reading it. xUnit runs the tests of one class one after another, so they do not overwrite
    /// each other's rope.
    /// </summary>
    private static SceneObject? rope;

    /// <summary>A rope of eight segments hanging from (4, 8): its lowest end at y = 4.</summary>
    private static PlayerWorld RopeWorld(int segments = 8, Action<PlayerWorld>? extra = null)
    {
        var w = PlayerWorld.Create(x =>
        {
            // Eight segments cover the 4 units from y = 8 to y = 4, half a unit each, which is why
            // 16 segments reach the floor at y = 0.
            rope = LevelKit.Rope("Rope", new Vector3(4, 8, 0), segments);
            extra?.Invoke(x);
        });
        return w;
    }

    /// <summary>
    /// Starts 0.8 to the left of the rope, settles on the ground for five frames, then jumps
    /// straight up and waits up to a second for the catch. Callers assert IsHoldingRope where the
    /// catch matters.
    /// </summary>
    private static void JumpInto(PlayerWorld w)
    {
        var p = w.Current;
        p.SetPosition(new Vector2(3.2f, 0.02f));
        w.Run(5, () => p.input = Vector2.Zero);
        p.Jump(-1f);
        int n = 0;
        while (!p.IsHoldingRope && n++ < 60) w.Run(1);
    }

    private static SphereCollider Sphere(SceneObject segment) => segment.GetComponent<SphereCollider>()!;

    [Fact]
    public void ARopeReachedInTheAirIsCaughtAndItsSegmentTurnsSolidWhileHeld()
    {
        var w = RopeWorld();
        var p = w.Current;
        var segments = rope!.GetComponentsInChildren<SphereCollider>();
        Assert.All(segments, s => Assert.True(s.IsTrigger));
        JumpInto(w);
        Assert.True(p.IsHoldingRope);
        var d = p.RopeDetecter!;
        Assert.False(Sphere(d.currentRope!).IsTrigger);
        Assert.Equal("Catch Knot", d.catchKnot!.Name);
        // The grip is a child of the held segment, so it moves with the rope and the player
        // hanging from it follows.
        Assert.Same(d.currentRope!.Transform, d.catchKnot.Transform.Parent);
        Assert.Same(rope, d.ropeRootParent);
        w.Run(10);
        // hangs below the grip, upright
        var grip = d.catchKnot.Transform.Position;
        Assert.Equal(grip.Y - d.offsetPlayer.Y, p.Transform.Position.Y, 1);
        Assert.True(p.Transform.Up.Y > 0.9f);
        Assert.True(p.anim!.GetBool("isHoldingRope"));
        // Only the held segment is solid; the other seven stay triggers.
        Assert.Equal(1, segments.Count(s => !s.IsTrigger));
    }

    [Fact]
    public void AfterJumpingOutTheSameRopeIsNotCaughtAgainUntilLanding()
    {
        var w = RopeWorld();
        var p = w.Current;
        JumpInto(w);
        Assert.True(p.IsHoldingRope);
        p.input.X = 0f;
        p.Jump(-1f);
        Assert.False(p.IsHoldingRope);
        Assert.True(p.ignoreInputControl);
        // Leaving a rope sets the upward speed to the number in minJumpHeight itself, unlike the
        // ladder jump, which adds a speed worked out from that height.
        Assert.Equal(p.minJumpHeight, p.velocity.Y, 3);
        Assert.All(rope!.GetComponentsInChildren<SphereCollider>(), s => Assert.True(s.IsTrigger));
        bool caught = false;
        int n = 0;
        // Both signs are gathered on each frame of the fall, so even a catch or detection lasting
        // a single frame fails the test.
        while (!p.isGrounded && n++ < 120) { w.Run(1); caught |= p.IsHoldingRope || p.RopeDetecter!.isDetectedRope; }
        Assert.False(caught);
        Assert.False(p.ignoreInputControl); // given back after half a second
        w.Run(3);
        // The detecter remembers the rope it left, and that memory is what keeps it from being
        // caught again in the same fall.
        Assert.Null(p.RopeDetecter!.ropeRootParent); // landing frees it again
        JumpInto(w);
        Assert.True(p.IsHoldingRope);
    }

    [Fact]
    public void AGroundedPlayerInReachOfARopeStopsUntilItPressesUp()
    {
        var w = RopeWorld(segments: 16); // down to the floor
        var p = w.Current;
        p.SetPosition(new Vector2(2f, 0.02f));
        w.Run(60, () => p.input.X = 1f);
        Assert.True(p.RopeDetecter!.isDetectedRope);
        Assert.False(p.IsHoldingRope);
        // The first second of walking ends at the rope; another half second of pressing right must
        // not shift the player at all.
        float x = p.Transform.Position.X;
        w.Run(30, () => p.input.X = 1f);
        Assert.Equal(x, p.Transform.Position.X, 3);
        w.Run(2, () => p.input = new Vector2(0, 1));
        Assert.True(p.IsHoldingRope);
    }

    [Fact]
    public void AJumpByARopeOnTheGroundCatchesItTheFrameAfter()
    {
        var w = RopeWorld(segments: 16);
        var p = w.Current;
        p.SetPosition(new Vector2(2f, 0.02f));
        w.Run(60, () => p.input.X = 1f);
        Assert.True(p.RopeDetecter!.isDetectedRope);
        p.Jump(-1f);
        Assert.False(p.IsHoldingRope);
        w.Run(1);
        Assert.True(p.IsHoldingRope);
    }

    [Fact]
    public void EachNewSwingDirectionPushesForThreeQuartersOfASecond()
    {
        var w = RopeWorld();
        var d = w.Current.RopeDetecter!;
        // A lone body stands in as the held segment, so the push timers are tested without a
        // player on a rope.
        var body = new SceneObject("Probe").AddComponent<PhysicsBody>();
        d.currentRope = body.Object;
        d.AddForceToRope(Vector3.UnitX, 1);
        Assert.Equal(1, d.swingingDirection);
        Assert.Equal(0.75f, d.cooldownRightCounter, 3);
        w.Run(30);
        // Half a second of the 0.75 has run off, leaving 0.25.
        Assert.Equal(0.25f, d.cooldownRightCounter, 2);
        d.AddForceToRope(Vector3.UnitX, 1); // the same direction keeps its running time
        Assert.Equal(0.25f, d.cooldownRightCounter, 2);
        d.AddForceToRope(-Vector3.UnitX, -1);
        Assert.Equal(0.75f, d.cooldownLeftCounter, 3);
        // Each direction has its own timer, and a change of direction refills it: the right one
        // goes back to 0.75 although it had not run out.
        d.AddForceToRope(Vector3.UnitX, 1); // back: a full push again
        Assert.Equal(0.75f, d.cooldownRightCounter, 3);
        d.AddForceToRope(Vector3.Zero, 0);
        Assert.Equal(0, d.swingingDirection);
    }

    [Fact]
    public void HoldingOneDirectionSwingsTheRopeOnceThenStopsPushing()
    {
        var w = RopeWorld();
        var p = w.Current;
        JumpInto(w);
        float maxX = 0f;
        // Fifty frames are 0.83 seconds, just longer than the 0.75 second push, so the timer must
        // have run out. The farthest x is kept because the rope, which hangs at x = 4, swings
        // back.
        w.Run(50, () => { p.input.X = 1f; maxX = MathF.Max(maxX, p.Transform.Position.X); });
        Assert.True(maxX > 4.4f); // swung out to the right
        Assert.True(p.RopeDetecter!.cooldownRightCounter <= 0f);
        Assert.Equal(1, p.anim!.GetInteger("swingDirection"));
    }

    [Fact]
    public void ClimbingToTheTopSegmentSetsTheUpperLimitAndPastTheBottomDropsFromRest()
    {
        var w = RopeWorld();
        var p = w.Current;
        JumpInto(w);
        var d = p.RopeDetecter!;
        int n = 0;
        while (!d.reachLimitUp && n++ < 600) w.Run(1, () => p.input = new Vector2(0, 1));
        Assert.True(d.reachLimitUp);
        // Segments are numbered from the top: 0 is the highest and 7 the lowest of eight.
        Assert.Equal("Rope Segment 0", d.currentRope!.Name);
        w.Run(1, () => p.input = new Vector2(0, 1));
        // At the limit the climbing animation rests even though up is still pressed.
        Assert.Equal(0, p.anim!.GetInteger("climbingRopeDirection"));
        n = 0;
        while (p.IsHoldingRope && n++ < 900) w.Run(1, () => p.input = new Vector2(0, -1));
        Assert.False(p.IsHoldingRope);
        // The last segment held is still remembered after the drop, which shows the player went
        // off the lower end.
        Assert.Equal("Rope Segment 7", d.currentRope!.Name);
        Assert.True(MathF.Abs(p.velocity.X) < 0.01f);
        Assert.True(p.velocity.Y <= 0f && p.velocity.Y > -1f); // fell from rest
        Assert.All(rope!.GetComponentsInChildren<SphereCollider>(), s => Assert.True(s.IsTrigger));
    }
}

public class PipeTests
{
    [Fact]
    public void RisingIntoATopPipeHangsFromItMovesAlongAndDropsAtItsEnd()
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Floor("Ceiling", -2, 10, 5f, thickness: 0.4f);
            LevelKit.TopPipe("Pipe", 0, 6, 3.8f, 4.6f);
        });
        var p = w.Current;
        p.SetPosition(new Vector2(1f, 0.02f));
        w.Run(5);
        p.Jump(-1f);
        int n = 0;
        while (!p.IsHangingTopPipe && n++ < 60) w.Run(1);
        Assert.True(p.IsHangingTopPipe);
        w.Run(5);
        Assert.Equal(0f, p.velocity.Y);
        float y = p.Transform.Position.Y;
        Assert.Equal(3.8f - 0.12f + p.hangingOffset.Y, y, 1);
        Assert.True(p.anim!.GetBool("isHangingTopPipe"));
        float x = p.Transform.Position.X;
        w.Run(30, () => p.input.X = 1f);
        // Thirty frames cover exactly half of a second's travel, so the full speed applies from
        // the first frame and stops are not eased either.
        Assert.Equal(x + p.hangingMoveSpeed * 0.5f, p.Transform.Position.X, 1); // no smoothing
        Assert.Equal(y, p.Transform.Position.Y, 3);
        w.Run(120, () => p.input.X = 1f);
        Assert.False(p.IsHangingTopPipe); // past the end
        Assert.True(p.Transform.Position.X > 6f);
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("down")]
    [InlineData("die")]
    public void AJumpADownPressOrDeathLetsGoOfTheTopPipe(string how)
    {
        var w = PlayerWorld.Create(x => LevelKit.TopPipe("Pipe", -4, 6, 3.8f, 4.6f));
        var p = w.Current;
        // The pipe runs from x = -4 to 6 over the starting point, so the player can jump without
        // being placed first.
        p.Jump(-1f);
        int n = 0;
        while (!p.IsHangingTopPipe && n++ < 60) w.Run(1);
        Assert.True(p.IsHangingTopPipe);
        float vy = p.velocity.Y;
        switch (how)
        {
            // A jump here only lets go: the vertical speed stays as it was, with no push upwards.
            case "jump": p.Jump(-1f); Assert.Equal(vy, p.velocity.Y); break;
            case "down": p.MoveDown(); break;
            case "die": p.Die(false); break;
        }
        Assert.False(p.IsHangingTopPipe);
    }

    /// <summary>
    /// Each row is the direction given, then the offset where the travel ends. Sideways moves go 1
    /// unit and vertical ones 2, so (0, -1) from (0, 3) ends at (0, 1); no direction stays put.
    /// </summary>
    public static TheoryData<float, float, float, float> Directions => new()
    {
        { 0, -1, 0, -2 }, { 1, 0, 1, 0 }, { -1, 0, -1, 0 }, { 0, 1, 0, 2 }, { 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void InsideAPipeThePlayerTravelsToItsTargetAndLeavesFallingAtTen(float dx, float dy, float tx, float ty)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        p.SetPosition(new Vector2(0, 3f));
        p.SetInThePipe(true, new Vector2(dx, dy));
        Assert.True(p.IsMovingInPipe);
        w.Run(20);
        var mid = p.Transform.Position;
        // At 1.5 units a second, 21 steps of a sixtieth come to 0.525. The longest trip, 2 units,
        // takes 80 frames, so the 120 that follow are enough to finish it.
        Assert.InRange(Vector2.Distance(new Vector2(mid.X, mid.Y), new Vector2(0, 3f)), 0f, 1.5f * 21f / 60f + 0.01f); // a step as it starts, then one a frame
        w.Run(120, () => p.input.X = 1f); // no input acts inside
        Assert.Equal(tx, p.Transform.Position.X, 3);
        Assert.Equal(3f + ty, p.Transform.Position.Y, 3);
        // The travel stops at its target but the player stays in the pipe state until this call,
        // which hands it back to falling with a fixed speed of -10.
        p.SetInThePipe(false, Vector2.Zero);
        Assert.False(p.IsMovingInPipe);
        Assert.Equal(-10f, p.velocity.Y);
        w.Run(1);
        Assert.True(p.Transform.Position.Y < 3f + ty);
    }

    [Fact]
    public void TheTravelPipePieceTakesThePlayerThroughTheBlockAndOut()
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Floor("Upper", -2, 4.5f, 3f, thickness: 3f);
            LevelKit.TravelPipe("Pipe", 4f, 3f);
        }, start: new Vector3(2, 3, 0));
        var p = w.Current;
        bool inside = false;
        int n = 0;
        // Runs until the player has been inside and come out again; being outside is also true
        // before entering, so inside has to be remembered.
        while (n++ < 400 && !(inside && !p.IsMovingInPipe)) { w.Run(1, () => p.input.X = 1f); inside |= p.IsMovingInPipe; }
        Assert.True(inside);
        Assert.False(p.IsMovingInPipe);
        // The upper floor ends at x = 4.5, so the player has come out beyond the block, and then
        // lands at ground level, 3 below its start.
        Assert.True(p.Transform.Position.X > 4.7f);
        w.Run(60, () => p.input.X = 0f);
        Assert.True(p.isGrounded);
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.1f);
    }
}

public class ClimbRespawnTests
{
    [Theory]
    [InlineData("ledge climb")]
    [InlineData("rope")]
    [InlineData("ladder drop")]
    public void DyingMidClimbOrSwingLeavesNothingHeldAfterTheRespawn(string situation)
    {
        SceneObject? rope = null;
        var w = PlayerWorld.Create(x =>
        {
            // The ledge, the rope and the drop wall stand far apart in one level, so each case
            // reaches only its own piece.
            LevelKit.Ledge("Ledge", 2, 5, 4, 0);
            rope = LevelKit.Rope("Rope", new Vector3(-6, 8, 0), 8);
            LevelKit.Ledge("Drop Wall", 10, 14, 5, 0, layer: GameLayers.Wall);
            LevelKit.Ladder("Drop Ladder", 14, 0, 5, 1, dropOnFromTop: true);
        });
        var p = w.Current;
        switch (situation)
        {
            case "ledge climb":
                p.SetPosition(new Vector2(2f - 0.32f, 2.8f));
                // Already falling beside the ledge, since the grab is wanted on the way down; the
                // jump that follows turns the hang into a ledge climb.
                p.velocity = new Vector2(0, -1);
                w.Run(30);
                Assert.True(p.isGrabingLedge);
                p.Jump(-1f);
                w.Run(10);
                Assert.True(p.IsLedgeClimbing);
                break;
            case "rope":
                p.character_Mesh!.LocalRotation = MathX.Euler(0, 90, 0);
                p.SetPosition(new Vector2(-6.8f, 0.02f));
                w.Run(5);
                p.Jump(-1f);
                w.Run(30);
                Assert.True(p.IsHoldingRope);
                break;
            case "ladder drop":
                p.SetPosition(new Vector2(13.6f, 5.02f));
                w.Run(10);
                p.MoveDown();
                // Ten frames leave the drop unfinished, so death comes in the middle of it.
                w.Run(10);
                Assert.True(p.IsDroppingToLadder);
                break;
        }
        p.Die(false);
        // Checked before any frame runs, so Die itself has to let go, including turning the rope's
        // held segment back into a trigger.
        Assert.False(p.isGrabingLedge || p.IsLedgeClimbing || p.IsHoldingRope);
        // Death in a ladder drop may leave the old player's capsule off; the respawned player's
        // must be on, as checked below.
        Assert.True(p.Capsule!.Enabled || situation == "ladder drop");
        Assert.All(rope!.GetComponentsInChildren<SphereCollider>(), s => Assert.True(s.IsTrigger));
        w.Manager.Continue();
        w.Run(30);
        var fresh = w.Current;
        // Continue brings in a new player object, so state is read from the world again and not
        // through p.
        Assert.NotSame(p, fresh);
        Assert.False(fresh.isGrabingLedge || fresh.IsLedgeClimbing || fresh.IsHoldingRope || fresh.IsDroppingToLadder || fresh.IsInLadderZone);
        Assert.True(fresh.Capsule!.Enabled);
        Assert.Equal(GameState.Playing, w.Manager.gameState);
        // The grip object must not be left hanging on the rope, which outlives the player that
        // held it.
        Assert.Null(SceneObject.Find("Catch Knot"));
    }
}
