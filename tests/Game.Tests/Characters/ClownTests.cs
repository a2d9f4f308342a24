using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests.Characters;

public class ClownTests
{
    private sealed class Setup
    {
        public NpcWorld W = null!;
        public ClownNPCController Clown = null!;
        public ClownTrigger Zone = null!;
        public SceneObject Target = null!;
        public AudioClip Start = null!, GiveUp = null!;
        /// <summary>
        /// Looked up through Clown on every read, so these three work only once Open has assigned
        /// it.
        /// </summary>
        public NavAgent Agent => Clown.GetComponent<NavAgent>()!;
        public AudioSource Voice => Clown.GetComponent<AudioSource>()!;
        public Animator Anim => Clown.GetComponent<Animator>()!;
    }

    /// <summary>
    /// A clown at x facing +x. Without a real player, a stand-in tagged "Player" (no capsule) is
    /// what the clown follows; with one, the zone at x = 2 starts it.
    /// </summary>
    private static Setup Open(float x, ClownNPCController.FollowType mode, float[]? route = null, bool withPlayer = false, Vector3? target = null)
    {
        var s = new Setup();
        s.W = NpcWorld.Open(() =>
        {
            if (!withPlayer)
            {
                s.Target = new SceneObject("Stand-in") { Tag = "Player" };
                s.Target.Transform.Position = target ?? new Vector3(-4, 0, 0);
            }
            var rig = NpcWorld.Walker("Clown", new Vector3(x, 0, 0));
            s.Clown = rig.AddComponent<ClownNPCController>();
            s.Clown.followType = mode;
            // With no route the container stays unset, which is the case the test without
            // waypoints relies on.
            if (route != null) s.Clown.waypointContainer = Carnival.Content.Characters.Route("Route", route.Select(r => new Vector3(r, 0, 0)).ToArray());
            s.Clown.animator = rig.GetComponent<Animator>();
            s.Clown.audioSource = rig.GetComponent<AudioSource>();
            s.Start = NpcWorld.Long("start");
            s.GiveUp = NpcWorld.Long("give up");
            s.Clown.startVoiceClips = new List<AudioClip> { s.Start };
            s.Clown.giveUpVoiceClips = new List<AudioClip> { s.GiveUp };
            if (withPlayer) s.Zone = Carnival.Content.Characters.ClownZone("Zone", 2f, 0f, s.Clown, 1f);
        }, withPlayer);
        s.W.Host.Frame();
        // The real player can be read only after the world has opened, so Target is filled in here
        // rather than in the callback.
        if (withPlayer) s.Target = s.W.Player!.Object;
        return s;
    }

    /// <summary>
    /// Compares the clip as well as the playing state, so that the start line is not taken for the
    /// give-up line.
    /// </summary>
    private static bool Saying(Setup s, AudioClip line) => s.Voice.IsPlaying && s.Voice.Clip == line;

    [Fact]
    public void It_stands_until_triggered_and_a_second_entry_into_its_trigger_does_nothing()
    {
        var s = Open(8f, ClownNPCController.FollowType.FollowPlayer, withPlayer: true);
        Assert.True(s.Agent.IsStopped);
        Assert.Equal(0f, s.Anim.GetFloat("Speed"));
        Assert.Same(s.W.Player!.Transform, s.Clown.player);
        s.W.Host.RunSeconds(1f);
        Assert.Equal(8f, s.Clown.Transform.Position.X, 2);

        s.W.PutPlayerAt(2f);
        Assert.True(s.Zone.once && s.Clown.hasBeenTriggered && s.Clown.hasPlayedStartVoice);
        Assert.True(Saying(s, s.Start));
        // Silences the start line, so that a voice heard later could only be a line started anew.
        s.Voice.Stop();
        s.W.PutPlayerAt(NpcWorld.AwayX);
        s.W.PutPlayerAt(2f);
        // The zone's own once flag may stop the second entry before it reaches the clown; this
        // direct call tests the clown's guard as well.
        s.Clown.TriggerMovement();
        Assert.False(s.Voice.IsPlaying); // the start line at most once
        s.W.PutPlayerAt(NpcWorld.AwayX, frames: 60);
        Assert.True(s.Clown.Transform.Position.X < 7f, "it follows the player");
    }

    [Fact]
    public void A_clown_in_player_mode_close_to_the_player_stands_and_turns_toward_it_with_the_pace_written_last()
    {
        // 1.5 units away (closer than the follow distance of 2), facing away from the player
        var s = Open(1.5f, ClownNPCController.FollowType.FollowPlayer, target: new Vector3(0, 0, 0));
        s.Clown.TriggerMovement();
        // Plants a stale pace. Reading 0 one frame later shows that the clown writes the pace
        // while standing too, not just while it walks.
        s.Anim.SetFloat("Speed", 0.7f);
        s.W.Host.Frame();
        Assert.True(s.Agent.IsStopped);
        Assert.Equal(0f, s.Anim.GetFloat("Speed"));
        s.W.Host.RunSeconds(2f);
        Assert.Equal(1.5f, s.Clown.Transform.Position.X, 2);
        // Yaw 270 faces -x, where the player is; the clown began at 90, so it has made a half turn
        // on the spot.
        Assert.InRange(NpcWorld.Yaw(s.Clown.Transform), 265f, 275f);

        // the player steps away: it walks after it, and the pace is its velocity over its speed
        s.Target.Transform.Position = new Vector3(-6, 0, 0);
        s.W.Host.RunSeconds(1f);
        Assert.False(s.Agent.IsStopped);
        Assert.Equal(s.Agent.Velocity.Length() / s.Agent.Speed, s.Anim.GetFloat("Speed"), 3);
        Assert.InRange(s.Anim.GetFloat("Speed"), 0.9f, 1.01f);
        Assert.True(s.W.Host.RunUntil(() => s.Agent.IsStopped, 60 * 5));
        // The clown comes from the +x side and halts near its follow distance of 2; the lower
        // bound of 1.5 leaves room for it to roll on a little.
        Assert.InRange(s.Clown.Transform.Position.X - (-6f), 1.5f, 2.1f);
    }

    [Fact]
    public void Out_of_reach_it_stares_and_gives_up_after_five_failed_checks_once_per_SetPlayer()
    {
        // high above the floor: no point of the mesh within 2 units
        var s = Open(3f, ClownNPCController.FollowType.FollowPlayer, target: new Vector3(-3, 5, 0));
        s.Clown.TriggerMovement();
        s.Voice.Stop();
        // Checks fall at 0, 1, 2, 3 and 4 s. At 3.9 s four have failed and the clown is silent; at
        // 3.9 + 0.3 = 4.2 s the fifth has failed too.
        s.W.Host.RunSeconds(3.9f);
        Assert.True(s.Agent.IsStopped);
        Assert.Equal(3f, s.Clown.Transform.Position.X, 2);
        Assert.False(Saying(s, s.GiveUp));
        s.W.Host.RunSeconds(0.3f);
        Assert.True(Saying(s, s.GiveUp), "the fifth failed check gives up");
        Assert.True(s.Clown.hasPlayedGiveUpVoice);
        s.Voice.Stop();
        s.W.Host.RunSeconds(6f);
        Assert.False(s.Voice.IsPlaying, "once");

        // SetPlayer clears the played flag but not the count: the line returns within 1.1 s,
        // whereas five fresh checks would need about 4 s.
        s.Clown.SetPlayer(s.Target.Transform);
        Assert.False(s.Clown.hasPlayedGiveUpVoice);
        s.W.Host.RunSeconds(1.1f);
        Assert.True(Saying(s, s.GiveUp), "again after SetPlayer");
    }

    /// <summary>Four failed checks (at 0, 1, 2 and 3 s), then the player comes within reach for a moment: the count starts again.</summary>
    [Theory]
    [InlineData("a step toward the player", 2)]
    [InlineData("a complete path while close", 70)]
    public void A_reachable_moment_resets_the_count(string moment, int frames)
    {
        var s = Open(3f, ClownNPCController.FollowType.FollowPlayer, target: new Vector3(-3, 5, 0));
        s.Clown.TriggerMovement();
        s.Voice.Stop();
        s.W.Host.RunSeconds(3.5f);
        // Despite its name the field counts failed checks, not seconds: it reads 4 after 3.5 s.
        Assert.Equal(4f, s.Clown.unreachableTimer, 1);
        // within reach on the floor: far (it walks toward it) or close (it stands, but the path is complete)
        var clown = s.Clown.Transform.Position;
        // The close case is 1.5 units off, inside the follow distance, so no step can reset the
        // count and the next check has to. That is why it gets 70 frames, just over a second,
        // while a step toward the far target needs 2.
        s.Target.Transform.Position = moment.Contains("close") ? clown + new Vector3(-1.5f, 0, 0) : new Vector3(-3, 0, 0);
        s.W.Host.RunFrames(frames);
        Assert.Equal(0f, s.Clown.unreachableTimer);
        s.Target.Transform.Position = new Vector3(-3, 5, 0);
        // Four new failures fit into this time. Had the count gone on from 4, the first of them
        // would have made the clown give up.
        s.W.Host.RunSeconds(3.5f);
        Assert.False(Saying(s, s.GiveUp), moment);
        Assert.True(s.W.Host.RunUntil(() => Saying(s, s.GiveUp), 60 * 3), moment);
    }

    [Fact]
    public void In_route_mode_it_walks_its_route_once_and_stops_at_the_end_with_pace_zero()
    {
        var s = Open(0f, ClownNPCController.FollowType.FollowWaypoints, route: new[] { 3f, 6f });
        s.Clown.TriggerMovement();
        Assert.False(s.Agent.IsStopped);
        Assert.True(s.W.Host.RunUntil(() => s.Clown.reachedFinalWaypoint, 60 * 8));
        Assert.True(s.Agent.IsStopped);
        Assert.InRange(s.Clown.Transform.Position.X, 5.8f, 6.1f);
        // The pace is read one frame after the arrival, once the clown has had a chance to write
        // it as standing.
        s.W.Host.Frame();
        Assert.Equal(0f, s.Anim.GetFloat("Speed"));
        // Two more seconds at the same place show that the route does not start over, as a patrol
        // would.
        s.W.Host.RunSeconds(2f);
        Assert.InRange(s.Clown.Transform.Position.X, 5.8f, 6.1f);
    }

    [Fact]
    public void In_route_mode_without_waypoints_it_stays_stopped()
    {
        var s = Open(0f, ClownNPCController.FollowType.FollowWaypoints);
        s.Clown.TriggerMovement();
        s.W.Host.RunSeconds(2f);
        Assert.True(s.Agent.IsStopped);
        Assert.Equal(0f, s.Clown.Transform.Position.X, 3);
        // The missing container must be handled quietly: an exception swallowed by the engine's
        // loop would show up in this count.
        Assert.Equal(0, World.UnhandledExceptions);
    }
}

/// <summary>
/// Checks the handover of clowns to the player created by a continue. With HasBunny set, the clowns
/// in the list get the new player after a delay; without it they keep the old reference and their
/// played flag.
/// </summary>
public class DeathManagerBunnyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_continue_the_listed_clowns_follow_the_new_player_half_a_second_later_only_with_HasBunny(bool hasBunny)
    {
        ClownNPCController clown = null!;
        DeathManager death = null!;
        var w = NpcWorld.Open(() =>
        {
            clown = Carnival.Content.Characters.Clown("Clown", new Vector3(6, 0, 0), ClownNPCController.FollowType.FollowPlayer);
            death = new SceneObject("DeathManager").AddComponent<DeathManager>();
            death.HasBunny = hasBunny;
            // The null entry stands for an empty slot in the list; the final check on exceptions
            // requires the manager to pass over it.
            death.BunnyAndClown = new ClownNPCController?[] { clown, null };
        }, withPlayer: true);
        w.Host.RunFrames(3);
        var first = w.Player!;
        Assert.Same(first.Transform, clown.player);
        // Set by hand to save playing through a give-up. Its return to false shows that the
        // handover resets the clown as SetPlayer does.
        clown.hasPlayedGiveUpVoice = true;
        first.Die(false);
        w.Host.RunSeconds(2.5f);
        death.OnRewardReceived();
        w.Host.RunSeconds(0.3f);
        // Read anew from the manager, because the continue creates another player object and the
        // first one is out of date.
        var second = w.Manager!.Player!;
        Assert.NotSame(first, second);
        Assert.NotSame(second.Transform, clown.player);
        // The checks at 0.3 s and 0.3 + 0.3 = 0.6 s after the reward enclose the delay of half a
        // second.
        w.Host.RunSeconds(0.3f);
        if (hasBunny)
        {
            Assert.Same(second.Transform, clown.player);
            Assert.False(clown.hasPlayedGiveUpVoice);
        }
        else
        {
            Assert.NotSame(second.Transform, clown.player);
            Assert.True(clown.hasPlayedGiveUpVoice);
        }
        Assert.Equal(0, World.UnhandledExceptions);
    }
}
