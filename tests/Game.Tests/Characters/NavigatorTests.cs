/*
 * Tests a walking character that loops a patrol route until TriggerFollowPath, called directly or
 * by a trigger zone, sends it along a follow route that ends in an idle state. Open builds the
 * character with both routes and its sounds, applies the test's changes and runs one frame, so the
 * waypoint lists have been read when a test begins. The tests follow currentState,
 * currentWaypointIndex and the agent's destination. Sounds are checked by counting one-shots,
 * where the scream and the spoken lines share one counter.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests.Characters;

public class NavigatorTests
{
    private sealed class Setup
    {
        public NpcWorld W = null!;
        public NPCWaypointNavigator Npc = null!;
        public NavAgent Agent => Npc.GetComponent<NavAgent>()!;
        public AudioSource Voice => Npc.GetComponent<AudioSource>()!;
        /// <summary>
        /// Stays null unless Open is called with a player.
        /// </summary>
        public NPCTriggerZone Zone = null!;
    }

    /// <summary>A navigator at x with the given patrol and follow waypoints (x along the floor).</summary>
    private static Setup Open(float x, float[] patrol, float[] follow, bool withPlayer = false, Action<NPCWaypointNavigator>? tune = null)
    {
        var s = new Setup();
        s.W = NpcWorld.Open(() =>
        {
            var rig = NpcWorld.Walker("Walker", new Vector3(x, 0, 0));
            s.Npc = rig.AddComponent<NPCWaypointNavigator>();
            s.Npc.patrolPathContainer = Carnival.Content.Characters.Route("Patrol", Points(patrol));
            s.Npc.followPathContainer = Carnival.Content.Characters.Route("Follow", Points(follow));
            s.Npc.animator = rig.GetComponent<Animator>();
            s.Npc.audioSource = rig.GetComponent<AudioSource>();
            s.Npc.screamClip = NpcWorld.Long("scream");
            s.Npc.voiceClips = new List<AudioClip> { NpcWorld.Long("line") };
            // Runs once the route containers exist but before the first frame, so a test can still
            // rename waypoints or add children to them.
            tune?.Invoke(s.Npc);
            if (withPlayer)
            {
                s.Zone = LevelKit.Trigger("Zone", new Vector3(2f, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged").AddComponent<NPCTriggerZone>();
                // The zone spans x = 1.5 to 2.5, so putting the player at x = 2 sets off the
                // chase.
                s.Zone.npc = s.Npc;
            }
        }, withPlayer);
        s.W.Host.Frame();
        return s;
    }

    private static Vector3[] Points(float[] xs) => xs.Select(x => new Vector3(x, 0, 0)).ToArray();

    [Fact]
    public void The_patrol_loops_its_waypoints_in_child_order_not_by_name_and_takes_no_grandchildren()
    {
        var s = Open(0f, new[] { 2f, 6f, 4f }, Array.Empty<float>(), tune: npc =>
        {
            // names that sort the other way round, and a grandchild that is no waypoint
            var c = npc.patrolPathContainer!;
            c.GetChild(0).Object.Name = "C";
            c.GetChild(1).Object.Name = "A";
            c.GetChild(2).Object.Name = "B";
            new SceneObject("Marker", c.GetChild(0)).Transform.Position = new Vector3(-10, 0, 0);
        });
        Assert.Equal(3, s.Npc.patrolWaypoints.Count);
        Assert.Equal(0.05f, s.Agent.StoppingDistance);
        Assert.Equal(1.5f, s.Agent.Speed);
        // Records a destination when it changes, beginning with the one chosen during Open.
        var visited = new List<float> { s.Agent.Destination.X };
        // Seven entries need 2 + 4 + 2 + 2 + 4 + 2 = 16 units of walking, about 11 s at a speed of
        // 1.5. The limit of 20 s ends the loop if the character gets stuck.
        for (int f = 0; f < 60 * 20 && visited.Count < 7; f++)
        {
            s.W.Host.Frame();
            if (MathF.Abs(s.Agent.Destination.X - visited[^1]) > 0.01f) visited.Add(s.Agent.Destination.X);
        }
        // Two full rounds and the return to the start. Sorted by name the round would be 6, 4, 2,
        // and the marker taken as a waypoint would add a -10.
        Assert.Equal(new[] { 2f, 6f, 4f, 2f, 6f, 4f, 2f }, visited.Select(v => MathF.Round(v, 1)).ToArray());
        Assert.Equal(NPCWaypointNavigator.State.Patrolling, s.Npc.currentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chase_starts_once_a_second_entry_or_call_changes_nothing(bool byZone)
    {
        var s = Open(10f, new[] { 8f, 12f }, new[] { 0f, -6f, -12f }, withPlayer: true);
        if (byZone) s.W.PutPlayerAt(2f); else s.Npc.TriggerFollowPath();
        Assert.Equal(NPCWaypointNavigator.State.Following, s.Npc.currentState);
        Assert.Equal(3f, s.Agent.Speed);
        Assert.Equal(2f, s.Npc.animator!.Speed);
        Assert.Equal(0f, s.Agent.Destination.X, 2);
        Assert.Equal(1, s.Voice.OneShotCount); // the scream
        // Waits until the first follow waypoint is behind it, since a restart would go unnoticed
        // while the index is still 0.
        Assert.True(s.W.Host.RunUntil(() => s.Npc.currentWaypointIndex == 1, 60 * 10));
        var destination = s.Agent.Destination;

        if (byZone)
        {
            // This branch leaves the zone and enters it again; the other calls the navigator
            // directly, where no zone can filter the repeat.
            Assert.True(s.Zone.once);
            s.W.PutPlayerAt(NpcWorld.AwayX);
            s.W.PutPlayerAt(2f);
        }
        else s.Npc.TriggerFollowPath();
        Assert.Equal(1, s.Npc.currentWaypointIndex);
        Assert.Equal(destination, s.Agent.Destination);
        Assert.Equal(NPCWaypointNavigator.State.Following, s.Npc.currentState);
        Assert.Equal(1, s.Voice.OneShotCount);
    }

    [Fact]
    public void A_one_waypoint_follow_route_ends_idle_on_arrival_and_no_line_plays_after_it()
    {
        // the first line at 0.5 s, the next 3 to 6 s later: the arrival (about 2 s) falls in that wait
        var s = Open(0f, new[] { 0.5f }, new[] { -6f }, tune: npc => { npc.enableRandomVoiceLoop = true; npc.randomVoiceDelay = 0.5f; });
        s.W.Host.RunFrames(30);
        // After 0.5 s of patrol some 6 to 6.5 units remain to x = -6, about 2.2 s at the follow
        // speed of 3. The arrival comes near 2.7 s, before a second line is due at 3.5 s or later.
        s.Npc.TriggerFollowPath();
        Assert.True(s.Npc.VoiceLoopRunning);
        Assert.True(s.W.Host.RunUntil(() => s.Npc.currentState == NPCWaypointNavigator.State.Idle, 60 * 5));
        Assert.InRange(s.Npc.Transform.Position.X, -6.2f, -5.8f);
        Assert.True(s.Agent.IsStopped);
        Assert.False(s.Npc.VoiceLoopRunning);
        Assert.Equal(2, s.Voice.OneShotCount); // the scream and one line
        var at = s.Npc.Transform.Position;
        // Longer than the longest wait of 6 s between lines, so a voice loop still alive would
        // have raised the count.
        s.W.Host.RunSeconds(10f);
        Assert.Equal(2, s.Voice.OneShotCount);
        Assert.Equal(NPCWaypointNavigator.State.Idle, s.Npc.currentState);
        Assert.True(Vector3.Distance(at, s.Npc.Transform.Position) < 0.05f, "idle for good");
        // a trigger after the end changes nothing either
        s.Npc.TriggerFollowPath();
        Assert.Equal(NPCWaypointNavigator.State.Idle, s.Npc.currentState);
    }

    [Fact]
    public void An_empty_follow_route_switches_to_following_at_the_follow_pace_and_the_character_stays_where_its_leg_ends()
    {
        var s = Open(0f, new[] { 4f, 8f }, Array.Empty<float>());
        s.Npc.TriggerFollowPath();
        Assert.Equal(NPCWaypointNavigator.State.Following, s.Npc.currentState);
        Assert.Equal(3f, s.Agent.Speed);
        // Five seconds at speed 3 would be enough to reach 8. Stopping near 4 shows that the
        // current leg is finished but no new patrol leg is chosen.
        s.W.Host.RunSeconds(5f);
        Assert.Equal(NPCWaypointNavigator.State.Following, s.Npc.currentState);
        Assert.InRange(s.Npc.Transform.Position.X, 3.7f, 4.3f);
    }

    /// <summary>
    /// Facing, with the character standing (its agent stopped) at x = 0 facing +x: off, it keeps its
    /// facing; on, it turns to its waypoint unless it stands on it, has none, or its route has ended.
    /// </summary>
    [Theory]
    [InlineData("off, waypoint behind", false)]
    [InlineData("on, waypoint behind", true)]
    [InlineData("on, standing on the waypoint", false)]
    [InlineData("on, no waypoint", false)]
    [InlineData("on, route ended", false)]
    public void Facing_while_standing(string situation, bool turns)
    {
        // The situation texts double as keys for this test and the switch below, so rewording one
        // means changing it here too.
        bool lookAt = situation.StartsWith("on");
        float[] patrol = situation switch
        {
            "on, standing on the waypoint" => new[] { 0f },
            "on, no waypoint" => Array.Empty<float>(),
            "on, route ended" => Array.Empty<float>(),
            _ => new[] { -5f },
        };
        // Only 0.1 away, so the route ends almost at once and the character still stands near x =
        // 0.
        float[] follow = situation == "on, route ended" ? new[] { 0.1f } : Array.Empty<float>();
        var s = Open(0f, patrol, follow, tune: npc => npc.lookAtWaypoint = lookAt);
        if (situation == "on, route ended")
        {
            s.Npc.TriggerFollowPath();
            Assert.True(s.W.Host.RunUntil(() => s.Npc.currentState == NPCWaypointNavigator.State.Idle, 120));
            // The index now equals the number of waypoints, so the facing code must not use it to
            // look one up.
            Assert.Equal(1, s.Npc.currentWaypointIndex);
        }
        s.Agent.IsStopped = true;
        // Restores the facing toward +x, because the frames run so far may have turned the
        // character.
        s.Npc.Transform.Rotation = MathX.Euler(0, 90, 0);
        s.W.Host.RunSeconds(2f);
        float yaw = NpcWorld.Yaw(s.Npc.Transform);
        // Yaw 270 looks at the waypoint at x = -5; staying near 90 means that no turn happened.
        if (turns) Assert.InRange(yaw, 265f, 275f);
        else Assert.InRange(yaw, 89f, 91f);
    }

    [Fact]
    public void Walking_it_turns_along_its_velocity_to_a_yaw_only_rotation()
    {
        var s = Open(0f, new[] { -8f }, Array.Empty<float>());
        s.Agent.UpdateRotation = false; // the facing alone turns it
        s.W.Host.RunSeconds(1.5f);
        var e = MathX.ToEuler(s.Npc.Transform.Rotation);
        Assert.InRange(NpcWorld.Yaw(s.Npc.Transform), 265f, 275f);
        // Pitch and roll together stay within half a degree, so the turn is about the vertical
        // axis alone.
        Assert.InRange(MathF.Abs(e.X) + MathF.Abs(e.Z), 0f, 0.5f);
        // The direction has length 1 whatever distance is left, so its X is -1 here and -1 * 8 =
        // -8. Scaling by 8 makes the one-decimal comparison eight times stricter.
        Assert.Equal(-8f, s.Npc.GetCurrentWaypointDirection().X * 8f, 1);
    }
}
