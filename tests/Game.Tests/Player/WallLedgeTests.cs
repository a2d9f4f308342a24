/*
 * Checks how the player behaves at walls and ledges: sliding, sticking, wall jumps, hanging,
 * climbing and stepping onto low blocks. WallWorld and LedgeWorld build on PlayerWorld and set
 * allowWallSliding, which must be in place before frames run. FallPast then puts the player beside
 * a ledge's corner, while the low-obstacle tests walk in from the floor. Input is rewritten ahead
 * of each frame, and flags that may be brief are gathered with |= so that a slide or grab that has
 * ended still counts.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

public class WallLedgeTests
{
    /// <summary>A wall face at x = 2 from the floor up to <paramref name="height"/>.</summary>
    private static PlayerWorld WallWorld(float height, bool slide = true, float startY = 4f)
    {
        var w = PlayerWorld.Create(x => LevelKit.Block("Wall", new Vector3(3, height * 0.5f, 0), new Vector3(2, height, 3), LevelKit.Stone, GameLayers.Wall));
        var p = w.Current;
        p.allowWallSliding = slide;
        // Leaves a gap of 0.01 to the wall's face, close enough for the wall check to find it
        // without the capsule starting inside the block.
        p.SetPosition(new Vector2(2f - PlayerTemplate.Radius - 0.01f, startY));
        return w;
    }

    [Fact]
    public void FallingAgainstATallWallSlidesAtHalfAUnitASecond()
    {
        var w = WallWorld(8f);
        var p = w.Current;
        bool slid = false;
        // The callback runs before its frame, so it records the flag as the previous frame left
        // it. The result of the last frame is seen only by the direct check below.
        w.Run(40, () => { p.input.X = 1f; slid |= p.isWallSliding; });
        Assert.True(slid);
        Assert.True(p.isWallSliding);
        Assert.Equal(-p.wallSlidingSpeed, p.velocity.Y, 3);
        // 1 means the wall is to the right; the wall jumps negate their sideways part because of
        // it.
        Assert.Equal(1, p.wallDirX);
        Assert.True(p.anim!.GetBool("isWallSliding"));
    }

    [Theory]
    [InlineData(8f, true)]
    // the sphere at mid-height finds this wall, the ray at head height does not
    [InlineData(5.6f, false)]
    public void AWallBelowTheHeadDoesNotHold(float height, bool holds)
    {
        // With the feet at 4.5, the 5.6 wall ends 1.1 above them: over the middle of the 1.8 tall
        // body at 0.9, but under its head.
        var w = WallWorld(height, startY: 4.5f);
        var p = w.Current;
        bool slid = false;
        // Kept to four frames because a longer fall would bring the head below the top of the
        // lower wall, and the wall would then hold.
        w.Run(4, () => { p.input.X = 1f; slid |= p.isWallSliding; });
        Assert.Equal(holds, slid);
        Assert.Equal(0f, p.velocity.X); // the wall ahead still stops the player's steering
    }

    [Fact]
    public void WithoutInputThePlayerSticksThenDropsStraightDown()
    {
        var w = WallWorld(8f);
        var p = w.Current;
        w.Run(3, () => p.input.X = 1f);
        Assert.True(p.isWallSliding);
        // Half of 0.25 s is 7.5 frames at 60 per second, hence the range of 6 to 9. The bound of
        // 60 keeps a player that never lets go from hanging the test.
        int frames = 0;
        while (p.isWallSliding && frames < 60) { w.Run(1, () => p.input.X = 0f); frames++; }
        // about half of the quarter second
        Assert.InRange(frames, 6, 9);
        Assert.True(p.isFallingFromWall);
        float x = p.Transform.Position.X;
        w.Run(20, () => p.input.X = -1f); // no steering while falling from the wall
        Assert.Equal(x, p.Transform.Position.X, 3);
        w.Run(200);
        Assert.True(p.isGrounded);
        // Landing has to clear the flag, since steering is ignored while it is set.
        Assert.False(p.isFallingFromWall);
    }

    /// <summary>
    /// The wall is on the right, so positive input pushes into it. 0.8 points at the wall yet still
    /// leaps, because anything short of a full push counts with the inputs that point away.
    /// </summary>
    public static TheoryData<float, string> WallJumpInputs => new()
    {
        { 1f, "climb" }, { 0.8f, "leap" }, { -1f, "leap" }, { -0.3f, "leap" }, { 0f, "off" },
    };

    [Theory]
    [MemberData(nameof(WallJumpInputs))]
    public void OnlyAFullPushIntoTheWallGivesTheClimbJump(float inputX, string kind)
    {
        var w = WallWorld(8f);
        var p = w.Current;
        w.Run(3, () => p.input.X = 1f);
        Assert.True(p.isWallSliding);
        p.input.X = inputX;
        p.Jump(-1f);
        var expected = kind switch { "climb" => p.wallJumpClimb, "leap" => p.wallLeap, _ => p.wallJumpOff };
        // No frame has run since the jump, so the speed is exact. All three kinds push away from
        // the wall, which is why X is negated.
        Assert.Equal(new Vector2(-expected.X, expected.Y), p.velocity);
        Assert.False(p.allowCheckWall);
        Assert.False(p.isWallSliding);
        // 30 frames are 0.5 s, past the 0.35 s (21 frames) for which the wall check may stay off.
        w.Run(30, () => p.input.X = inputX);
        Assert.True(p.allowCheckWall); // checked again after at most 0.35 s
    }

    /// <summary>A ledge: a block from x = 2 to 5 whose top is at <paramref name="top"/>.</summary>
    private static PlayerWorld LedgeWorld(float top, Action<PlayerWorld>? extra = null, bool slide = false)
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Ledge("Ledge", 2, 5, top, 0);
            extra?.Invoke(x);
        });
        w.Current.allowWallSliding = slide;
        return w;
    }

    /// <summary>
    /// Places the player 0.02 clear of the ledge's side and already falling. The feet are 1.2 below
    /// the top, so the head of the 1.8 tall body is 0.6 above the edge. With faceLeft it uses the
    /// far side at x = 5 and turns the model, which makes the player face left. Call it before
    /// running frames.
    /// </summary>
    private static void FallPast(PlayerWorld w, float top, float inputX = 0f, bool faceLeft = false)
    {
        var p = w.Current;
        if (faceLeft) p.character_Mesh!.LocalRotation = MathX.Euler(0, -90, 0);
        float x = faceLeft ? 5f + PlayerTemplate.Radius + 0.02f : 2f - PlayerTemplate.Radius - 0.02f;
        p.SetPosition(new Vector2(x, top - 1.2f));
        p.velocity = new Vector2(0, -1f);
    }

    [Fact]
    public void FallingPastALedgeHangsOnItAndAJumpClimbsOnTop()
    {
        var w = LedgeWorld(4f);
        var p = w.Current;
        FallPast(w, 4f);
        w.Run(30);
        Assert.True(p.isGrabingLedge);
        Assert.Equal(new Vector3(2f, 4f, 0f), p.ledgePoint);
        var hang = p.CalculatePositionOnLedge(p.climbOffsetPos);
        Assert.Equal(hang.X, p.Transform.Position.X, 2);
        Assert.Equal(hang.Y, p.Transform.Position.Y, 2);
        Assert.True(p.anim!.GetBool("isGrabingLedge"));

        // Without input the jump climbs; holding away from the ledge first would turn it into a
        // leap, as the next test shows.
        p.Jump(-1f);
        Assert.False(p.isGrabingLedge);
        Assert.True(p.IsLedgeClimbing);
        w.Run(3);
        Assert.False(p.Capsule!.Enabled); // through the corner
        // Long enough for the climb to finish, which must give back what it took: the capsule on,
        // root motion off and the ledge target cleared.
        w.Run(120);
        Assert.False(p.IsLedgeClimbing);
        Assert.True(p.Capsule.Enabled);
        Assert.False(p.anim.ApplyRootMotion);
        Assert.Null(p.ledgeTarget);
        w.Run(20);
        Assert.True(p.isGrounded);
        Assert.InRange(p.Transform.Position.Y, 3.95f, 4.1f);
        Assert.InRange(p.Transform.Position.X, 2.2f, 2.4f);
    }

    [Fact]
    public void ALeapOffALedgeWithoutWallSlidingHasNoSideSpeed()
    {
        // wallDirX is only set by the wall check, which never ran: it is still 0
        var w = LedgeWorld(4f);
        var p = w.Current;
        FallPast(w, 4f);
        w.Run(30);
        Assert.True(p.isGrabingLedge);
        // Two frames of input away from the ledge set prepareWallJump, and that makes the
        // following jump a leap instead of a climb.
        w.Run(2, () => p.input.X = -1f);
        Assert.True(p.prepareWallJump);
        p.Jump(-1f);
        Assert.Equal(0, p.wallDirX);
        Assert.Equal(new Vector2(0f, p.wallLeap.Y), p.velocity);
        Assert.False(p.isGrabingLedge);
        Assert.False(p.IsLedgeClimbing);
    }

    [Fact]
    public void ALeapOffALedgeAfterAWallCheckGoesAway()
    {
        // Sliding allowed is the one difference in setup from the test above. The wall check now
        // runs and sets wallDirX, so the leap gets its sideways speed.
        var w = LedgeWorld(4f, slide: true);
        var p = w.Current;
        FallPast(w, 4f);
        w.Run(30);
        Assert.True(p.isGrabingLedge);
        w.Run(2, () => p.input.X = -1f);
        p.Jump(-1f);
        Assert.Equal(new Vector2(-p.wallLeap.X, p.wallLeap.Y), p.velocity);
    }

    /// <summary>
    /// Input has to agree with the facing. Zero is read as right, so it grabs when facing right and
    /// fails when facing left, where -1 is needed.
    /// </summary>
    public static TheoryData<bool, float, bool> Facings => new()
    {
        // facing left?, input, grabs
        { false, 0f, true }, { false, 1f, true }, { false, -1f, false }, { true, 0f, false }, { true, -1f, true },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void NoInputCountsAsPressingRightForTheLedgeCheck(bool faceLeft, float inputX, bool grabs)
    {
        var w = LedgeWorld(4f);
        var p = w.Current;
        FallPast(w, 4f, inputX, faceLeft);
        bool grabbed = false;
        w.Run(30, () => { p.input.X = inputX; grabbed |= p.isGrabingLedge; });
        Assert.Equal(grabs, grabbed);
    }

    [Theory]
    [InlineData(0.45f, false)]  // within 0.1 of the point half a unit above and inside the edge
    [InlineData(1.2f, true)]    // farther in: room enough
    public void AnObstacleJustInsideTheEdgeStopsTheGrab(float inside, bool grabs)
    {
        // The barrel's near face lies at 2 + inside. At 0.45 it covers the checked point (2.5,
        // 4.5), while at 1.2 it begins at 3.2, 0.7 beyond it.
        var w = LedgeWorld(4f, x => LevelKit.Block("Barrel", new Vector3(2f + inside + 0.1f, 4.4f, 0), new Vector3(0.2f, 0.8f, 3), LevelKit.Crate, GameLayers.Wall));
        var p = w.Current;
        FallPast(w, 4f);
        bool grabbed = false;
        w.Run(30, () => grabbed |= p.isGrabingLedge);
        Assert.Equal(grabs, grabbed);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.9f, true)]
    [InlineData(2f, false)]
    [InlineData(0.25f, false)] // a step the capsule walks up
    public void ALowObstacleUnderTwoUnitsIsClimbedOnto(float height, bool climbs)
    {
        var w = PlayerWorld.Create(x => LevelKit.Block("Step", new Vector3(4, height * 0.5f, 0), new Vector3(2, height, 3), LevelKit.Crate, GameLayers.Wall));
        var p = w.Current;
        bool climbed = false;
        // Input is let go once a climb has been seen, so that the player is not walked onward over
        // the block after it ends.
        w.Run(150, () => { p.input.X = climbed ? 0f : 1f; climbed |= p.IsLedgeClimbing; });
        Assert.Equal(climbs, climbed);
        // Without a climb the player either stops at the block's face at x = 3 or, for the step of
        // 0.25, simply walks over it.
        if (climbs)
        {
            Assert.False(p.IsLedgeClimbing);
            Assert.True(p.Transform.Position.X > 3.2f);
            Assert.InRange(p.Transform.Position.Y, height - 0.05f, height + 0.1f);
            Assert.True(p.Capsule!.Enabled);
        }
        else Assert.True(p.Transform.Position.X < 3.1f || height < 0.3f);
    }

    [Fact]
    public void ACrateOnTheGroundLayerIsNotClimbed()
    {
        // At 1.5 this block has a height that is climbed in the test above; there it was put on
        // the Wall layer, here no layer is given.
        var w = PlayerWorld.Create(x => LevelKit.Block("Crate", new Vector3(4, 0.75f, 0), new Vector3(2, 1.5f, 3), LevelKit.Crate));
        var p = w.Current;
        bool climbed = false;
        w.Run(90, () => { p.input.X = 1f; climbed |= p.IsLedgeClimbing; });
        Assert.False(climbed);
        Assert.True(p.Transform.Position.X < 3.1f);
    }

    [Fact]
    public void AClimbThatEndsUnderALowCeilingLeavesThePlayerCrouching()
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Block("Step", new Vector3(4, 0.75f, 0), new Vector3(2, 1.5f, 3), LevelKit.Crate, GameLayers.Wall);
            // low over the top, clear of the room the climb needs at the edge
            LevelKit.Block("Ceiling", new Vector3(4.125f, 3.05f, 0), new Vector3(1.75f, 0.3f, 3), LevelKit.Stone);
        });
        var p = w.Current;
        // Both waits are bounded, so a climb that never starts or never ends fails or runs out
        // instead of looping for ever.
        int n = 0;
        while (!p.IsLedgeClimbing && n++ < 120) w.Run(1, () => p.input.X = 1f);
        Assert.True(p.IsLedgeClimbing);
        n = 0;
        while (p.IsLedgeClimbing && n++ < 200) w.Run(1, () => p.input.X = 0f);
        // The ceiling's underside is at 2.9 and the step's top at 1.5, leaving 1.4 for a player
        // who needs 1.8 to stand.
        Assert.True(p.isCrouching);
        // Down is not pressed in these frames, so it is the missing head room that keeps the
        // player crouched.
        w.Run(5, () => p.input.X = 0f);
        Assert.True(p.isCrouching);
        Assert.Equal(p.slidingCapsultHeight, p.Capsule!.Height);
    }
}
