/*
 * Sends DemoPilot over the whole demo course and checks that it reaches the finish having used the
 * obstacles on the way, not merely passed them. Each turn of the loop steers, runs one frame and
 * latches flags with |=, so a move seen in a single frame still counts at the end. A second test
 * drops the player into the pit and waits for the course to restart itself. The camera test uses a
 * bare PlayerWorld instead and measures the view's limits and its trailing speed.
 */
using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>The framework's course, crossed headless with the keyboard from the start point to the finish flag.</summary>
public class DemoCrossingTests
{
    [Fact]
    public void AScriptedRunCrossesTheCourseToTheFinish()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        var crate = SceneObject.Find("Crate")!;
        float crateStart = crate.Transform.Position.X;
        bool crouchedUnderCeiling = false, slowedInMud = false, slidSlope = false;
        bool onIce = false, burned = false, crouchedUnderMallet = false;
        float hz = DemoTraps.X0;
        var pilot = new DemoPilot();
        bool rodeShuttle = false, rodeLift = false, rodeCart = false;
        bool swam = false, divedUnder = false, slidUnder = false, parachuted = false, turned = false;
        float wx = DemoWater.X0;
        // A bound of 15600 frames; a pilot that gets stuck runs it out and fails the Finish check
        // below, whose message gives the place.
        for (int f = 0; f < 60 * 260; f++)
        {
            var p = GameManager.Instance!.Player!;
            // Read before the frame runs, while the player's flags below are read after it, so the
            // position windows lag the flags by one frame.
            var pos = p.Transform.Position;
            float h = pos.X - hz;
            pilot.Steer(p);
            host.Frame();
            // A platform that carries the player becomes the parent of its transform, so riding is
            // read from there. The lift must also be moving, since standing on it at rest is no
            // ride.
            var carrier = p.Transform.Parent;
            rodeShuttle |= carrier == DemoPlatforms.Shuttle!.Transform;
            rodeLift |= carrier == DemoPlatforms.Lift!.Transform && DemoPlatforms.Lift.isMoving;
            rodeCart |= carrier == DemoPlatforms.Cart!.Transform;
            // The position window ties the crouch to the low ceiling; crouching elsewhere does not
            // count.
            if (pos.X > 9f && pos.X < 11f) crouchedUnderCeiling |= p.isCrouching;
            if (pos.X > 83f && pos.X < 85f) slowedInMud |= p.moveSpeed == 2f;
            onIce |= p.isWalkOnIceSurface;
            if (MathF.Abs(h - DemoTraps.Mallet) < 0.5f) crouchedUnderMallet |= p.isCrouching;
            // Set by the first frame that leaves health below the maximum, wherever on the course
            // that happens.
            burned |= p.healthRemains < p.maxHealth;
            slidSlope |= p.IsStandOnSlope && p.isGrounded;
            float wv = pos.X - wx;
            swam |= p.IsInWaterZone && p.anim!.GetBool("swimming");
            if (wv > DemoWater.DividerX0 && wv < DemoWater.DividerX1) divedUnder |= p.IsUnderWater;
            if (wv > DemoWater.BeamX0 && wv < DemoWater.BeamX1) slidUnder |= p.IsSliding;
            // Needs a rise faster than 1 with the parachute open, so gliding down does not count.
            parachuted |= p.isUsingPatachute && p.velocity.Y > 1f;
            // DeltaAngle takes the shorter way round, so a yaw of 270 reads as -90 and counts as a
            // 90 degree turn, while 350 reads as -10 and does not.
            if (MathF.Abs(wv - DemoWater.TurntableX) < 1f) turned |= MathF.Abs(MathX.DeltaAngle(0f, MathX.ToEuler(p.Transform.Rotation).Y)) > 60f;
            if (GameManager.Instance.gameState != GameState.Playing) break;
        }
        var gm = GameManager.Instance!;
        var at = gm.Player!.Transform.Position;
        Assert.True(gm.gameState == GameState.Finish, $"the run ended {gm.gameState} at ({at.X:0.0}, {at.Y:0.0})");
        Assert.True(rodeShuttle && rodeLift && rodeCart, $"rode the shuttle {rodeShuttle}, the lift {rodeLift}, the cart {rodeCart}");
        Assert.True(SceneObject.Find("Hanging Mallet")!.GetComponent<SmartRotationObject>()!.IsWorking, "brushed the hanging mallet into a swing");
        Assert.True(swam && divedUnder, $"swam {swam}, dived under the divider {divedUnder}");
        Assert.True(slidUnder, "slid under the beam");
        Assert.True(parachuted, "rose on the parachute");
        Assert.True(turned, "turned with the turntable");
        Assert.True(crouchedUnderCeiling);
        Assert.True(slidSlope);
        Assert.True(slowedInMud);
        Assert.True(crate.Transform.Position.X > crateStart + 1f);
        Assert.True(onIce);
        Assert.True(SceneObject.Find("Mine").IsLive(), "the player jumped the mine");
        Assert.True(crouchedUnderMallet);
        Assert.True(burned, "the hazards did no damage");
        Assert.False(SceneObject.Find("Breakable Crate").IsLive());     // struck by the pad
        Assert.True(SceneObject.FindFirstOfType<FanController>()!.isWorking);
        // Checkpoints are compared by their x along the course, so being beyond a station's start
        // shows that a later one was taken.
        Assert.True(gm.checkPoint.X > hz, "the hazard station's checkpoint");
        Assert.True(gm.checkPoint.X > DemoPlatforms.Lift!.Transform.Position.X, "the platform station's checkpoint after the lift");
        // Both sides are sorted because a set has no fixed order; equality then demands all eleven
        // moves and no unknown name.
        Assert.Equal(ClimbingCourseScript.Moves.OrderBy(m => m), pilot.Climbing.Seen.OrderBy(m => m));
        Assert.True(gm.checkPoint.X > SceneObject.Find("Rope Checkpoint")!.Transform.Position.X, "the climbing station's checkpoints");
        Assert.True(gm.checkPoint.X > DemoPilot.WeaponsStation, "the weapons station's checkpoint");
        Assert.True(gm.checkPoint.X > DemoInteraction.X0, "the interaction station's checkpoint");
        Assert.False(SceneObject.Find("Locked Door")!.GetComponent<Collider>()!.Enabled); // opened with its key
        Assert.True(gm.checkPoint.X > DemoWater.X0 + 2f, "past the water station's checkpoint");
        // Compared after rounding to one decimal.
        Assert.Equal(DemoPilot.CombatStation + 1.5f, gm.checkPoint.X, 1); // the combat station's, the last one
        // The "or" parts belong to the one "is" pattern, so the active and behind-the-player
        // conditions apply to all three enemy kinds.
        Assert.DoesNotContain(SceneObject.FindAllOfType<EnemyBase>(), e => e.Object.ActiveInHierarchy && e.Transform.Position.X < gm.Player.Transform.Position.X
            && e is MeleeEnemy { IsDead: false } or EnemyController { IsDead: false } or ThrowGrenadeEnemy { isDead: false }); // all defeated on the way
        // A dummy still at depth 0 counts as standing.
        Assert.DoesNotContain(SceneObject.FindAllOfType<DemoWeapons.DamageDummy>(), d => d.Transform.Position.Z == 0f); // struck down on the way
        Assert.True(pilot.Strikes > 0);
        Assert.False(gm.Player!.isPlaying);
        Assert.Equal(0, host.ExitCode);
        // At 60 frames a second this is 2.5 s, enough to get past the panel's delay.
        host.RunFrames(150);
        Assert.True(SceneObject.Find("Finish")!.IsLive());
        Assert.True(Tavrosk.MenuManager.Instance!.finish!.ActiveSelf); // the level-complete panel after 2 s
    }

    [Fact]
    public void FallingIntoThePitEndsTheGameAndTheCourseStartsAgain()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        host.Start(Demo.Name);
        host.RunFrames(3);
        // Placed over the pit directly, so the test needs no pilot; 60 frames cover the fall.
        GameManager.Instance!.Player!.SetPosition(new Vector2(52.75f, 2f)); // beside the loose plank
        host.RunFrames(60);
        Assert.Equal(GameState.GameOver, GameManager.Instance.gameState);
        host.RunFrames(200);
        // Instance is read again instead of being kept in a local, so this sees whichever manager
        // is current after the restart.
        Assert.Equal(GameState.Playing, GameManager.Instance!.gameState);
        Assert.Equal(Demo.Name, SceneManager.ActiveSceneName);
    }
}

public class CameraFollowTests
{
    [Fact]
    public void TheViewStaysWithinTheLevelLimitsAndTrailsASixthPerFrame()
    {
        var w = PlayerWorld.Create(x => Carnival.Content.LevelKit.FollowCamera(Vector3.Zero, limitBelow: -3f, limitUp: 26f));
        var rig = CameraFollow.Instance!;
        var cam = Camera.Main!;
        // The depth passed is the camera's distance to the plane z = 0, so the result is the
        // view's lower edge where the player moves: a camera at z -10 passes 10.
        float Bottom() => cam.ScreenToWorldPoint(new Vector3(0, 0, -cam.Transform.Position.Z)).Y;
        float Top() => cam.ScreenToWorldPoint(new Vector3(InputState.ScreenWidth, InputState.ScreenHeight, -cam.Transform.Position.Z)).Y;
        w.Run(120);
        Assert.True(Bottom() >= -3.05f);
        w.Current.SetPosition(new Vector2(0, 60));
        // Zeroing the velocity keeps gravity from pulling the player down from 60, so the camera
        // is drawn well past its upper limit of 26 and must stop there.
        w.Run(300, () => w.Current.velocity = System.Numerics.Vector2.Zero);
        Assert.True(Top() <= 26.05f);
        float before = rig.Transform.Position.X;
        // Placed relative to the rig, so the gap to close is known to be 10 before the single
        // frame runs.
        w.Current.SetPosition(new Vector2(before + 10f, 0.02f));
        w.Run(1);
        float moved = rig.Transform.Position.X - before;
        // A sixth of a gap of 10 to 11.5, with 0.2 to spare, gives about 1.47 to 2.12. A camera
        // that jumped straight to the player would move about 10 and fail.
        Assert.InRange(moved, (10f + 1.5f - 1.5f) * (1f / 6f) - 0.2f, (10f + 1.5f) / 6f + 0.2f);
    }
}
