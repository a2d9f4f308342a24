/*
 * Drives falling boards and elevators through their delays, movement, sound and return to the
 * start. Board and Elevator configure the objects inside the build callback of
 * MechanismWorld.Open, which runs one frame before it returns. A test then triggers the mechanism,
 * by direct call or through the player, and advances it with Steps. A step is 0.02 s, so the 0.5 s
 * delay used by both helpers is 25 steps, and the step counts are chosen to land just before or
 * after such limits.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Mechanisms;

public class FallingAndElevatorTests
{
    /// <summary>
    /// Starts kinematic, so the board hangs in place until its fall turns that off. The clip lasts
    /// 30 s, longer than any of these board tests run, so IsPlaying tells whether the sound was
    /// started and not whether it has already ended.
    /// </summary>
    private static FallingPlatformOnStand Board(string name, Vector3 at, bool respawn = false)
    {
        var o = LevelKit.Block(name, at, new Vector3(1.5f, 0.3f, 2), LevelKit.Boards);
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.Constraints = BodyConstraints.PlaneXY;
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = MechanismWorld.Blip(name);
        var f = o.AddComponent<FallingPlatformOnStand>();
        f.delay = 0.5f;
        f.respawn = respawn;
        f.respawnAfterTime = 1f;
        return f;
    }

    [Fact]
    public void The_player_standing_on_a_board_drops_it_after_the_delay_and_a_fallen_board_ignores_later_stand_ons()
    {
        FallingPlatformOnStand board = null!;
        // The board is 0.3 thick and centred at y = 3, so 3.15 is its top. Nothing calls
        // OnPlayerStandOn before the fall: the player's contact has to start it.
        var w = MechanismWorld.Open(() => board = Board("Board", new Vector3(0, 3f, 0)), withPlayer: true, playerAt: new Vector3(0, 3.15f, 0));
        w.Steps(10);
        Assert.True(w.Player.isGrounded);
        Assert.True(board.IsWorking);
        var body = board.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsKinematic);
        // About 10 steps of the 25-step delay have gone by; 20 more carry it past the limit.
        w.Steps(20);
        Assert.False(body.IsKinematic);
        Assert.True(board.GetComponent<AudioSource>()!.IsPlaying, "the falling sound");
        w.Steps(60);
        Assert.True(board.Transform.Position.Y < 1f, "it fell");
        Assert.True(w.Player.Transform.Position.Y < 2f, "and the player with it");
        // for good: standing on it again starts nothing, it is never put back
        board.OnPlayerStandOn();
        board.OnPlayerStandOn();
        // 300 steps are 6 s, well beyond the 1 s respawn time, which has no effect while respawn
        // is false.
        w.Steps(300);
        Assert.True(board.IsWorking && board.IsFalling);
        Assert.False(body.IsKinematic);
        Assert.Equal(0, Engine.World.UnhandledExceptions);
    }

    [Fact]
    public void A_respawning_board_comes_back_kinematic_where_it_was_and_can_fall_again()
    {
        FallingPlatformOnStand board = null!;
        var w = MechanismWorld.Open(() => board = Board("Board", new Vector3(2, 4f, 0), respawn: true));
        board.OnPlayerStandOn();
        board.OnPlayerStandOn(); // ignored: a cycle is under way
        // 25 steps of delay, then 30 steps (0.6 s) of falling, still short of the 50 steps after
        // which the board returns.
        w.Steps(25 + 30);
        Assert.True(board.Transform.Position.Y < 3.5f);
        // Delay and respawn time add up to 75 steps; 85 have passed by now, so the board is back
        // and ready for another cycle.
        w.Steps(30);
        Assert.Equal(new Vector3(2, 4f, 0), board.Transform.Position);
        Assert.True(board.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(board.IsWorking);
        w.Steps(20);
        Assert.Equal(new Vector3(2, 4f, 0), board.Transform.Position); // it rests there
        board.OnPlayerStandOn();
        // 25 steps of delay leave 15 for the fall, enough to drop more than 0.1.
        w.Steps(40);
        Assert.True(board.Transform.Position.Y < 3.9f, "a second fall");
    }

    [Fact]
    public void Of_a_group_that_informs_the_others_only_the_first_to_fall_is_heard()
    {
        var boards = new FallingPlatformOnStand[3];
        var w = MechanismWorld.Open(() =>
        {
            for (int i = 0; i < 3; i++) boards[i] = Board("Board " + i, new Vector3(i * 2f, 4f, 0));
            // The three boards share one array, so each board also finds itself among its Others.
            foreach (var b in boards) { b.InformOthers = true; b.Others = boards; }
        });
        boards[1].OnPlayerStandOn();
        // The head start decides who is heard: board 1 falls after 25 steps, the other two after
        // 30, and all are down by step 45.
        w.Steps(5);
        boards[0].OnPlayerStandOn();
        boards[2].OnPlayerStandOn();
        w.Steps(40);
        Assert.All(boards, b => Assert.True(b.IsFalling));
        Assert.True(boards[1].GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(boards[0].GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(boards[2].GetComponent<AudioSource>()!.IsPlaying);
        // The flag ends up false even on the board that is still sounding.
        Assert.All(boards, b => Assert.False(b.hasAudio));
    }

    /// <summary>
    /// The target is an offset from where the cage stands, so StopB lies 4 above StopA. At speed 2
    /// the trip takes 2 s, or 100 steps, after the 25-step delay.
    /// </summary>
    private static SimpleElevator Elevator(Vector3 at)
    {
        var cage = LevelKit.Block("Lift", at, new Vector3(2.4f, 0.3f, 2), LevelKit.Boards, GameLayers.Platform);
        var lamp = new SceneObject("Lamp", cage.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 3, 0);
        lamp.AddComponent<MeshRenderer>().Material = new Material("Lamp", Color.Black);
        var e = cage.AddComponent<SimpleElevator>();
        e.localTargetPos = new Vector2(0, 4);
        e.moveSpeed = 2f;
        e.delay = 0.5f;
        e.elevatorOperateSound = MechanismWorld.Blip("motor");
        e.colorIdle = new Color(0.3f, 0, 0, 1);
        e.colorActive = new Color(0, 1, 0, 1);
        return e;
    }

    [Fact]
    public void A_call_waits_its_delay_then_carries_the_held_player_to_the_other_stop_with_the_motor_and_lamp_on()
    {
        SimpleElevator lift = null!;
        // Half the cage's 0.3 thickness is taken off, which puts its top at y = 1, right under the
        // player's feet.
        var w = MechanismWorld.Open(() => lift = Elevator(new Vector3(5, -0.15f + 1f, 0)), withPlayer: true, playerAt: new Vector3(5, 1f, 0));
        w.Steps(10);
        var lamp = lift.Transform.Find("Lamp")!.Object.GetComponent<MeshRenderer>()!;
        Assert.Equal(lift.colorIdle, lamp.Material.Emission);
        var player = w.Player;
        lift.Active();
        // The hold and the parenting happen inside the call itself, before any step runs and while
        // the cage still waits.
        Assert.True(player.forcePlayerStanding);
        Assert.Same(lift.Transform, player.Transform.Parent);
        // 20 steps stay inside the 25-step delay; the 6 that follow cross it.
        w.Steps(20);
        Assert.False(lift.isMoving);
        w.Steps(6);
        Assert.True(lift.isMoving);
        Assert.True(lift.Motor!.IsPlaying);
        w.Steps(1); // the volume and the lamp follow in the next step
        Assert.Equal(0.5f, lift.Motor.Volume);
        Assert.Equal(lift.colorActive, lamp.Material.Emission);
        lift.Active(); // ignored while moving
        float offset = player.Transform.Position.Y - lift.Transform.Position.Y;
        // The trip needs about 100 steps; the limit of 130 ends the loop if the lift never stops,
        // and the assertion after it then fails.
        for (int i = 0; i < 130 && lift.isMoving; i++)
        {
            w.Steps(1);
            Assert.InRange(player.Transform.Position.Y - lift.Transform.Position.Y, offset - 0.01f, offset + 0.01f);
        }
        Assert.False(lift.isMoving);
        // Compared exactly: the lift must finish on the stop itself, not merely near it.
        Assert.Equal(lift.StopB, lift.Transform.Position);
        Assert.False(lift.Motor.IsPlaying);
        w.Steps(1);
        Assert.Equal(0f, lift.Motor.Volume);
        Assert.Equal(lift.colorIdle, lamp.Material.Emission);
        Assert.False(player.forcePlayerStanding);
        Assert.True(player.isGrounded);
        Assert.Equal(lift.StopB.Y + 0.15f, player.Transform.Position.Y, 1);
        // the next call takes it back down
        lift.Active();
        // 30 steps cover the delay and 110 cover the 100-step trip down.
        w.Steps(30 + 110);
        Assert.Equal(lift.StopA, lift.Transform.Position);
    }

    [Fact]
    public void Two_calls_within_the_delay_start_twice_so_it_heads_for_the_stop_it_is_at_and_stops_at_once()
    {
        SimpleElevator lift = null!;
        var w = MechanismWorld.Open(() => { lift = Elevator(new Vector3(0, 2, 0)); lift.forcePlayerStandWhenMoving = false; });
        w.Steps(2);
        // isMoving is still false during the delay, so neither call is ignored. The two starts
        // turn MovingA2B from false to true and back to false, which leaves StopA, where the cage
        // already stands, as the destination.
        lift.Active();
        lift.Active();
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            w.Steps(1);
            // Collects over all 60 steps, so even a brief departure from StopA is caught.
            moved |= lift.Transform.Position != lift.StopA;
        }
        Assert.False(moved);
        Assert.False(lift.isMoving);
        Assert.False(lift.MovingA2B);
        Assert.False(lift.Motor!.IsPlaying);
    }

    [Fact]
    public void Back_at_a_checkpoint_it_returns_to_its_first_stop_from_anywhere()
    {
        SimpleElevator lift = null!;
        var w = MechanismWorld.Open(() => { lift = Elevator(new Vector3(0, 2, 0)); lift.forcePlayerStandWhenMoving = false; });
        lift.Active();
        // 25 steps of delay and about 25 of travel put the lift roughly 1 unit up, well between
        // its stops.
        w.Steps(50);
        Assert.True(lift.isMoving);
        ((IPlayerSpawnCheckpoint)lift).OnPlayerRespawnCheckpoint();
        Assert.Equal(lift.StopA, lift.Transform.Position);
        Assert.False(lift.isMoving || lift.MovingA2B || lift.Motor!.IsPlaying);
        // Shows that no leftover movement carries on after the reset.
        w.Steps(20);
        Assert.Equal(lift.StopA, lift.Transform.Position);
        lift.Active();
        // Long enough for the 25-step delay; MovingA2B being true shows that the direction was
        // reset along with the position.
        w.Steps(30);
        Assert.True(lift.isMoving && lift.MovingA2B, "the next call goes up again");
    }

    [Fact]
    public void The_kit_cage_is_called_by_stepping_in_once_and_is_back_at_its_first_stop_after_a_continue()
    {
        SimpleElevator lift = null!;
        var w = MechanismWorld.Open(() => lift = LevelKit.ElevatorCage("Cage", 3f, 0f, 4f), withPlayer: true);
        w.Steps(2);
        Assert.False(lift.isMoving || lift.IsScheduled(nameof(SimpleElevator.ActiveCo)));
        InputState.BeginFrame();
        InputState.SetKey(Key.D, true);
        // Walks right from the origin towards the cage at x = 3 and stops at the first step where
        // ActiveCo is pending, so the trigger is the player's entry and not a direct call.
        for (int i = 0; i < 60 && !lift.IsScheduled(nameof(SimpleElevator.ActiveCo)); i++) { w.Player.MoveRight(); w.Steps(1); }
        Assert.True(lift.IsScheduled(nameof(SimpleElevator.ActiveCo)), "stepping in called it");
        Assert.True(w.Player.forcePlayerStanding);
        w.Steps(40 + 60);
        // ActiveCo covers only the wait before the trip: it is finished while the lift still
        // moves. The player standing inside has not scheduled another call.
        Assert.False(lift.IsScheduled(nameof(SimpleElevator.ActiveCo)));
        Assert.True(lift.isMoving);
        Assert.True(lift.Transform.Position.Y > lift.StopA.Y + 1f);
        // the player dies and is brought back: the lift waits at its first stop again
        w.Player.Die(false);
        w.Manager.Continue();
        // The lift is back as soon as Continue returns, with no step in between.
        Assert.Equal(lift.StopA, lift.Transform.Position);
        Assert.False(lift.isMoving);
        w.Steps(20);
        Assert.Equal(GameState.Playing, w.Manager.gameState);
        Assert.Equal(lift.StopA, lift.Transform.Position);
    }
}
