/*
 * Builds platforms that slide, rise, follow a path, turn or swing, sets the player on top, and
 * checks that the player is parented to the platform while standing and released on leaving. Each
 * test opens a MechanismWorld with a platform-building callback, lets a few frames or steps pass
 * so the player is attached, then drives the world and compares positions. Riding is measured in
 * the platform's local space, so the platform's own motion cancels out and what remains is the
 * rider's drift. The last two tests cover letting go, by a jump and by walking over the edge.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Mechanisms;

/// <summary>The player on what moves under it: carried as the platform's child, exactly, whatever the platform does.</summary>
public class RidingTests
{
    public enum Mover { Shuttle, Lift, Path, Turntable, Swing }

    /// <summary>
    /// The box is 0.4 high, so its top lies 0.2 above the given position: a plank at y = 1.8 has
    /// its top at y = 2, just under a player placed at 2.01.
    /// </summary>
    private static SceneObject Plank(Vector3 at, float width = 3f)
    {
        var o = new SceneObject("Plank") { Layer = GameLayers.Platform };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 0.4f, 2f);
        return o;
    }

    /// <summary>A platform of the given kind whose top is at y = 2 under x = 0 at the start.</summary>
    private static Transform Build(Mover kind)
    {
        switch (kind)
        {
            case Mover.Shuttle:
            {
                var o = Plank(new Vector3(0, 1.8f, 0));
                var p = o.AddComponent<SimpleMovingPlatformer>();
                p.lastPosition = new Vector3(4, 0, 0);
                p.speed = 3f;
                p.wait = 0.3f;
                p.pingpong = true;
                return o.Transform;
            }
            case Mover.Lift:
            {
                var o = Plank(new Vector3(0, 1.8f, 0));
                var p = o.AddComponent<SimpleMovingPlatformer>();
                p.lastPosition = new Vector3(0, 4, 0);
                p.speed = 2.5f;
                p.pingpong = true;
                return o.Transform;
            }
            case Mover.Path:
            {
                var o = Plank(new Vector3(0, 1.8f, 0));
                var p = o.AddComponent<SimplePathedMoving>();
                p.localWaypoints = new[] { Vector3.Zero, new Vector3(3, 2, 0), new Vector3(6, 0, 0) };
                p.speed = 3f;
                p.easeAmount = 2f;
                p.waitTime = 0.2f;
                p.loop = true;
                return o.Transform;
            }
            case Mover.Turntable:
            {
                // a turntable turning about the vertical axis through the player's feet: the player
                // keeps to the x–y plane, so it rides a turning support on its axis
                var o = Plank(new Vector3(0, 1.8f, 0), 2f);
                o.AddComponent<RotatorHelper>().rotateVector = Vector3.UnitY;
                o.GetComponent<RotatorHelper>()!.rotateSpeed = 40f;
                return o.Transform;
            }
            // Takes Swing, the one kind without a label of its own. The plank is returned rather
            // than the pivot, because the plank is what the player becomes a child of.
            default:
            {
                // a plank hanging from a pivot two units above, swinging a little
                var pivot = new SceneObject("Pivot");
                pivot.Transform.Position = new Vector3(0, 4f, 0);
                var swing = pivot.AddComponent<SmartRotationObject>();
                swing.angle = 12f;
                swing.speed = 12f;
                swing.easeAmount = 1f;
                var o = Plank(new Vector3(0, 1.8f, 0));
                // Parented after both positions are set, since the pivot's rotation is what has to
                // carry the plank.
                o.Transform.SetParent(pivot.Transform);
                return o.Transform;
            }
        }
    }

    [Theory]
    [InlineData(Mover.Shuttle)]
    [InlineData(Mover.Lift)]
    [InlineData(Mover.Path)]
    [InlineData(Mover.Turntable)]
    [InlineData(Mover.Swing)]
    public void A_rider_stays_on_its_spot_of_the_platform_through_600_physics_steps(Mover kind)
    {
        Transform platform = null!;
        // The turntable needs the player exactly on its axis; the other kinds take a spot 0.2 off
        // centre, so the check is not limited to the middle of the plank.
        float x = kind == Mover.Turntable ? 0f : 0.2f;
        var w = MechanismWorld.Open(() => platform = Build(kind), withPlayer: true, playerAt: new Vector3(x, 2.01f, 0));
        var player = w.Player;
        w.Host.FixedFrameTime = 1f / 60f; // frames and physics steps do not line up
        // The reference spot below is taken only once the player has settled and been attached;
        // taken earlier, the landing itself would count as drift.
        w.Host.RunFrames(3);
        Assert.Same(platform, player.Transform.Parent);
        var spot = platform.InverseTransformPoint(player.Transform.Position);
        var physics = Engine.World.GetSystem<PhysicsWorld>();
        long start = physics.StepCount;
        float worst = 0f;
        float travelled = 0f;
        var last = platform.Position;
        // Counts physics steps, not frames, because one frame need not hold exactly one step. The
        // assertions still run once per frame, so even a brief loss of the ground or the parent
        // fails.
        while (physics.StepCount - start < 600)
        {
            w.Host.Frame();
            var now = platform.InverseTransformPoint(player.Transform.Position);
            worst = MathF.Max(worst, Vector3.Distance(now, spot));
            // Sums the path frame by frame instead of comparing end points, as a platform that
            // goes back and forth may finish close to where it began.
            travelled += Vector3.Distance(platform.Position, last);
            last = platform.Position;
            Assert.True(player.isGrounded, $"grounded at step {physics.StepCount - start}");
            Assert.Same(platform, player.Transform.Parent);
        }
        Assert.True(worst <= 0.01f, $"drifted {worst:0.0000} from its spot on the {kind}");
        // The turntable turns in place and the swing covers little ground, so neither can be held
        // to a distance. For the rest this proves that the rider was really tested on a moving
        // platform.
        if (kind != Mover.Turntable && kind != Mover.Swing) Assert.True(travelled > 5f, "the platform went places");
        Assert.Equal(0, Engine.World.UnhandledExceptions);
    }

    [Fact]
    public void Jumping_off_lets_go_of_the_platform_and_takes_none_of_its_speed_along()
    {
        Transform platform = null!;
        var w = MechanismWorld.Open(() => platform = Build(Mover.Shuttle), withPlayer: true, playerAt: new Vector3(0.2f, 2.01f, 0));
        var player = w.Player;
        w.Steps(20);
        Assert.Same(platform, player.Transform.Parent);
        Assert.True(platform.Position.X > 0.5f, "moving along");
        player.Jump(-1f);
        w.Steps(1);
        Assert.Null(player.Transform.Parent);
        // Read after the step that detached the player, so any later change in x could only be
        // speed carried over from the shuttle. It must hold to three decimals over 15 steps in the
        // air.
        float x = player.Transform.Position.X;
        w.Steps(15);
        Assert.False(player.isGrounded);
        Assert.Equal(x, player.Transform.Position.X, 3);
    }

    [Fact]
    public void Stepping_off_onto_the_ground_lets_go()
    {
        Transform platform = null!;
        var w = MechanismWorld.Open(() =>
        {
            // The top comes out at y = 0.001, a millimetre above zero, so the player can walk off
            // without a real drop. With a width of 3 the edge is at x = 1.5, which is why the test
            // later asks for x above 2.
            var o = Plank(new Vector3(0, -0.2f + 0.001f, 0));
            var p = o.AddComponent<SimpleMovingPlatformer>();
            // Keeps the plank still, so that only the player's walking can end the contact.
            p.isWorking = false;
            platform = o.Transform;
        }, withPlayer: true, playerAt: new Vector3(0.2f, 0.01f, 0));
        var player = w.Player;
        w.Steps(5);
        Assert.Same(platform, player.Transform.Parent);
        InputState.BeginFrame();
        InputState.SetKey(Key.D, true);
        player.MoveRight();
        // The move is asked for again before every step, for 60 steps.
        for (int i = 0; i < 60; i++) { player.MoveRight(); w.Steps(1); }
        Assert.True(player.Transform.Position.X > 2f);
        Assert.Null(player.Transform.Parent);
        Assert.False(player.GetComponent<CheckingMovingPlatformer>()!.isStandingOnTheMovingPlatformer);
    }
}
