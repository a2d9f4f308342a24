/*
 * Steps the player through ground and air movement and reads the outcome from its public state:
 * jumps, tilt speeds, crouching, sprint stamina, slopes, pushing, death and override zones. Each
 * test builds a fresh world with PlayerWorld.Create and takes the player from w.Current. It then
 * steers by calling control methods such as Jump, or by writing p.input in the callback that Run
 * invokes ahead of each frame. Frame counts stand for time at 60 frames per second, so the ranges
 * and waits depend on that step.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

public class LocomotionTests
{
    [Fact]
    public void AGroundJumpStartsAtRootTwoTenAndAnEarlyReleaseCapsAtRootSeventy()
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        Assert.True(p.isGrounded);
        float before = p.velocity.Y; // 0 or one frame of gravity, as the grounded frames alternate
        p.Jump(-1f);
        // Comparing the gain with the earlier speed shows that a ground jump adds to what is
        // there, whereas an air jump replaces it.
        Assert.Equal(MathF.Sqrt(210f), p.velocity.Y - before, 3);
        p.JumpOff();
        // Height grows with the square of launch speed, so root 70 reaches a third of what root
        // 210 does: about 1 unit of the full 3. No frame runs before the release, so the cap is
        // read without any gravity in it.
        Assert.Equal(MathF.Sqrt(70f), p.velocity.Y, 3);
        w.Run(120);
        Assert.True(p.isGrounded);
        Assert.InRange(p.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void AirJumpsRestoreFullHeightAndStopAtTheAllowance()
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        p.numberOfAirJump = 2;
        p.Jump(-1f);
        // A launch at root 210 that rises 3 units peaks after 2 × 3 / 14.49, about 0.41 s or 25
        // frames, and lands after about 50. Frame 40 is therefore on the way down but still in the
        // air.
        w.Run(40); // falling by now
        Assert.True(p.velocity.Y < 0f);
        p.Jump(-1f);
        Assert.Equal(MathF.Sqrt(210f), p.velocity.Y, 3); // replaced, not added
        Assert.Equal(1, p.numberAirJumpCounter);
        Assert.True(p.anim!.IsTriggerSet("doubleJump"));
        w.Run(10);
        p.Jump(-1f);
        Assert.Equal(2, p.numberAirJumpCounter);
        Assert.True(p.anim.IsTriggerSet("tripleJump"));
        w.Run(6);
        Assert.Equal("TripleJump", p.anim.GetCurrentStateInfo().Name); // the trigger started the flip
        // Both air jumps are spent, so the next press must change nothing. No frame runs between
        // the two readings, which allows an exact comparison.
        float vy = p.velocity.Y;
        p.Jump(-1f);
        Assert.Equal(vy, p.velocity.Y);
        w.Run(150);
        Assert.True(p.isGrounded);
        Assert.Equal(0, p.numberAirJumpCounter);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AJumpIntoACeilingStopsRisingInTheFrameItMeetsIt_WithOrWithoutARun(float run)
    {
        // the player is 1.8 tall; a full jump rises 3, the ceiling leaves 0.8
        var w = PlayerWorld.Create(extra: _ => LevelKit.Block("Ceiling", new Vector3(0, 3.1f, 0), new Vector3(30, 1, 4), LevelKit.Boards));
        var p = w.Current;
        p.Jump(-1f);
        // The loop ends at the first frame whose capsule flags report contact above, so the speed
        // is read in that same frame and a stop that came one frame late would fail.
        bool bumped = false;
        for (int i = 0; i < 60 && !bumped; i++)
        {
            if (run > 0f) p.MoveRight(); else if (run < 0f) p.MoveLeft();
            w.Host.Frame();
            bumped = (p.Capsule!.Flags & CollisionFlags.Above) != 0;
        }
        Assert.True(bumped, "the jump reaches the ceiling");
        Assert.True(p.velocity.Y <= 0f, $"still rising at {p.velocity.Y} after meeting the ceiling");
    }

    [Theory]
    [InlineData("running", true)]
    [InlineData("walking", true)]
    [InlineData("standing", false)]
    [InlineData("crouching", false)]
    [InlineData("in the air", false)]
    public void DustRisesFromTheFeetOnlyWhileRunningOnTheGround(string how, bool dust)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        Assert.NotNull(p.smokeFX);
        Assert.False(p.smokeFX!.EmissionEnabled);
        // Two frames get the player off the ground and 20 more follow. The total of 22 stays well
        // inside a flight of about 50 frames; the 60 used by the other cases would end after
        // landing.
        if (how == "in the air") { p.Jump(-1f); w.Run(2); }
        w.Run(how == "in the air" ? 20 : 60, () =>
        {
            if (how == "standing") return;
            if (how == "walking") { p.input.X = 0.4f; return; }
            p.MoveRight();
            if (how == "crouching") p.MoveDown();
        });
        Assert.Equal(dust, p.smokeFX.EmissionEnabled);
        if (dust) Assert.True(p.smokeFX.ParticleCount > 0);
        // Releases both ways of steering used above: StopMove for the Move methods, and a zeroed
        // input for the walking case that wrote it directly.
        p.StopMove(1);
        p.StopMove(0);
        p.input = Vector2.Zero;
        w.Run(60);
        Assert.False(p.smokeFX.EmissionEnabled); // stopping puts it out
    }

    /// <summary>
    /// Each string needs a matching case in the switch below. One without a case would leave the
    /// player free to jump, and the test would fail.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "crouching", "pushing", "in water" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void JumpIsIgnored(string situation)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        switch (situation)
        {
            case "crouching": p.isCrouching = true; break;
            case "pushing": p.isPushingAnObject = true; break;
            case "in water": p.playerState = PlayerState.Water; break;
        }
        p.Jump(-1f);
        // Clamping at zero accepts a player at rest or with a frame of downward gravity; upward
        // speed alone fails.
        Assert.Equal(0f, MathF.Max(0f, p.velocity.Y));
    }

    /// <summary>
    /// Pairs of tilt and expected unsigned speed. Exactly 0.5 still walks and 0.51 runs, and
    /// negative tilts follow the same limit by size.
    /// </summary>
    public static TheoryData<float, float> Tilts => new()
    {
        { 0.5f, 2f }, { 0.51f, 6f }, { 1f, 6f }, { -0.4f, 2f }, { -0.9f, 6f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void AHalfTiltWalksAndMoreRuns(float tilt, float speed)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        w.Run(120, () => p.input.X = tilt);
        Assert.Equal(speed, p.moveSpeed);
        // moveSpeed carries no sign, so the direction comes from the tilt: -0.9 gives a moveSpeed
        // of 6 and a velocity of -6.
        Assert.Equal(speed * MathF.Sign(tilt), p.velocity.X, 1);
    }

    /// <summary>
    /// The limit itself counts as moving: 0.19 gives no speed, while 0.2 already gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(0.2f, 2.5f)]
    public void CrouchedATiltBelowOneFifthDoesNotMove(float tilt, float expected)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        w.Run(120, () => { p.input.X = tilt; p.input.Y = -1f; });
        Assert.True(p.isCrouching);
        Assert.Equal(expected, MathF.Abs(p.velocity.X), 1);
        Assert.Equal(p.slidingCapsultHeight, p.Capsule!.Height);
    }

    [Fact]
    public void CrouchingHoldsWhileThereIsNoHeadRoom()
    {
        // The block spans heights 1.2 to 1.6, too low for the 1.8 tall player to stand, so letting
        // go of down must not restore the full capsule.
        var w = PlayerWorld.Create(x => LevelKit.Block("Ceiling", new Vector3(0, 1.4f, 0), new Vector3(3, 0.4f, 3), LevelKit.Stone));
        var p = w.Current;
        w.Run(10, () => p.input.Y = -1f);
        Assert.True(p.isCrouching);
        w.Run(10, () => p.input.Y = 0f);
        Assert.True(p.isCrouching); // still under the ceiling
        Assert.Equal(p.slidingCapsultHeight, p.Capsule!.Height);
    }

    [Fact]
    public void SprintEmptiesStaminaInAFifthThenRefillsASecondLaterInAThird()
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        p.playerActionState!.SetState(Player_Action_State.Sprinting);
        int frames = 0;
        w.Run(1, () => p.input.X = 1f);
        // The bound of 100 frames turns a stamina that never empties into a failed range check
        // instead of an endless loop.
        while (!p.isFillingStaminaFromZero && frames < 100) { w.Run(1, () => p.input.X = 1f); frames++; }
        // The added 1 is the frame run before the loop. 0.2 s is 12 frames, with one frame of
        // slack on either side.
        Assert.InRange(frames + 1, 11, 13); // 0.2 s at 60 frames per second
        w.Run(1, () => p.input.X = 1f);
        Assert.Equal(p.runSpeed, p.moveSpeed, 3); // runs, still in the sprint state
        Assert.Equal(Player_Action_State.Sprinting, p.playerActionState.player_Action_State);
        // With the frame above this makes 56 frames since stamina ran out, just short of the 60 in
        // the pause.
        w.Run(55, () => p.input.X = 1f);    // inside the one-second pause
        Assert.True(p.staminaRemain <= 0f);
        int refill = 0;
        while (p.isFillingStaminaFromZero && refill < 200) { w.Run(1, () => p.input.X = 1f); refill++; }
        // About 4 frames of the pause remain and a third of a second is 20 more, so roughly 24 is
        // expected within the range of 21 to 29.
        Assert.InRange(refill, 3 + 18, 8 + 21); // the rest of the pause, then about 1/3 s
        Assert.Equal(1f, p.staminaRemain);
    }

    public static TheoryData<float, bool, bool> Slopes => new()
    {
        // slope angle in degrees, facing up the slope?, counts as a slide slope
        { 0f, true, false }, { 29f, true, false }, { 31f, true, true }, { 44f, false, false }, { 46f, false, true },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void SlideSlopesUpAboveThirtyDownFromFortyFive(float angle, bool facingUp, bool slides)
    {
        var w = PlayerWorld.Create(x =>
        {
            // The player faces right in both cases, so the sign of the ramp's angle decides
            // whether it looks up or down the slope.
            LevelKit.Block("Ramp", new Vector3(10, 3f, 0), new Vector3(8, 0.6f, 3), LevelKit.Stone, GameLayers.Ground, facingUp ? angle : -angle);
        });
        var p = w.Current;
        var slope = p.GetComponent<PlayerCheckSlopeAngle>()!;
        // The level case uses the world's floor and not the ramp. It also pins the scale of
        // currentAngle, which reads 90 on flat ground, not 0.
        if (angle == 0f)
        {
            w.Run(2);
            Assert.Equal(90f, slope.currentAngle, 1);
            Assert.False(slope.isStandOnTheSlope);
            return;
        }
        // put the player on the ramp's middle facing right (up the slope when the ramp rises to the right)
        p.SetPosition(new Vector2(10, 3.6f));
        // Waits at most 60 frames for the landing, then runs one more so that the slope check has
        // a frame with the player on the ramp.
        int n = 0;
        while (!p.isGrounded && n++ < 60) w.Run(1);
        w.Run(1);
        // Being above 2 proves the player is still on the ramp; on the floor at height 0 the slope
        // result would mean nothing.
        Assert.True(p.Transform.Position.Y > 2f);
        Assert.Equal(slides, slope.isStandOnTheSlope);
    }

    [Fact]
    public void AStillPlayerOnTheLipOfALedgeSlidesOffForward()
    {
        var w = PlayerWorld.Create(x => LevelKit.Floor("Ledge", 5, 8, 2f, thickness: 2f));
        var p = w.Current;
        p.SetPosition(new Vector2(8.1f, 2.02f)); // facing right, its centre just past the edge at x = 8
        w.Run(90);
        // Both conditions are needed: the player has to move forward past the edge and also drop
        // below the ledge's top at 2, all without input.
        Assert.True(p.Transform.Position.X > 8.2f);
        Assert.True(p.Transform.Position.Y < 1f);
    }

    [Fact]
    public void ADeadzoneTriggerAndADeadzoneFloorInTheSameFrameDieOnce()
    {
        var w = PlayerWorld.Create(x =>
        {
            var floor = LevelKit.Floor("Bad Floor", 4, 8, 0.01f);
            floor.Tag = "Deadzone";
            // The trigger is centred at 6 and 4 wide, so it begins at x = 4 exactly where the bad
            // floor does. Walking right therefore meets both dangers together.
            LevelKit.Trigger("Bad Air", new Vector3(6, 1, 0), new Vector3(4, 2, 3), "Deadzone");
        });
        var p = w.Current;
        w.Run(90, () => p.input.X = 1f);
        Assert.True(p.isDead);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        // Create clears the log, so the count covers this world alone, and a second death would
        // show as a second entry.
        Assert.Equal(1, Log.Entries.Count(e => e.Text == "PlayerDead"));
    }

    [Fact]
    public void PushingACrateMovesItAndHoldsTheDragSoundOnce()
    {
        SceneObject? crate = null;
        var w = PlayerWorld.Create(x =>
        {
            x.Host.GetType();
            LevelKit.Block("Stop", new Vector3(-5, 1, 0), new Vector3(1, 2, 3), LevelKit.Stone);
            crate = LevelKit.PushBox("Crate", new Vector3(2, 0.6f, 0), 1.2f);
            LevelKit.SoundManagerFor(Sounds.GameMusic);
        });
        var p = w.Current;
        float x0 = crate!.Transform.Position.X;
        w.Run(120, () => p.input.X = 1f);
        Assert.True(crate.Transform.Position.X > x0 + 1f);
        Assert.True(p.isPushingAnObject);
        var drag = SceneObject.Find("DragSound")!.GetComponent<AudioSource>()!;
        Assert.True(drag.IsPlaying);
        // Five frames without input are enough to end both the push and its sound.
        w.Run(5, () => p.input.X = 0f);
        Assert.False(p.isPushingAnObject);
        Assert.False(drag.IsPlaying);
    }

    [Fact]
    public void FacingFollowsTheMoveAndTheModelKeepsOnlyItsYaw()
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        Assert.True(p.isFacingRight);
        w.Run(60, () => p.input.X = -1f);
        Assert.False(p.isFacingRight);
        var e = p.character_Mesh!.LocalEulerAngles;
        // An Euler angle slightly below zero can read as almost 360, so the smaller of e and 360 -
        // e is compared: 359.99 counts as 0.01.
        Assert.Equal(0f, MathF.Min(e.X, 360 - e.X), 2);
        Assert.Equal(0f, MathF.Min(e.Z, 360 - e.Z), 2);
        Assert.Equal(0f, p.Transform.Position.Z);
    }

    [Fact]
    public void OverrideZonesSwapParametersAndAddAPush()
    {
        var w = PlayerWorld.Create(x =>
        {
            // The zone reaches from x = -2 to 2 and the player starts at 0, so it is inside from
            // the first frame.
            var o = LevelKit.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 3), "Untagged", GameLayers.Zone);
            var z = o.AddComponent<OverrideParameterZone>();
            z.isOverridParameter = true;
            z.overrideParameter = new PlayerParameter { runSpeed = 1.5f, walkSpeed = 1f };
            z.isUseAddForce = true;
            z.forceMoveSpeed = 3f;
        });
        var p = w.Current;
        w.Run(2);
        Assert.Equal(1.5f, p.runSpeed);
        Assert.Equal(3f, p.extraForceSpeed);
        // x = 10 is far outside the zone. Leaving has to restore the run speed of 6 and clear the
        // push as well as the current zone.
        p.SetPosition(new Vector2(10, 0.02f));
        w.Run(3);
        Assert.Equal(6f, p.runSpeed);
        Assert.Equal(0f, p.extraForceSpeed);
        Assert.Null(p.GetComponent<PlayerOverrideParametersChecker>()!.currentZone);
    }
}
