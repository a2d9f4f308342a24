/*
 * Tests two separate dog components, AIDogBrain and AI_DogBrain, which run a route and finish with
 * a sit or an attack. The generic Open builds the same dog for either type, gives it waypoints and
 * a player, lets the test adjust it and runs one frame. The tests then wait for isFinalActionDone
 * and read the animator parameters, the agent and the facing. An enemy AI_DogBrain differs in that
 * it stays eating until TriggerEnemyDog is called.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests.Characters;

public class DogTests
{
    private sealed class Setup
    {
        public NpcWorld W = null!;
        /// <summary>
        /// Typed as the base class because it holds either brain; tests cast it to reach the route
        /// and attack fields.
        /// </summary>
        public Component Brain = null!;
        public SceneObject Target = null!;
        public NavAgent Agent => Brain.GetComponent<NavAgent>()!;
        public Animator Anim => Brain.GetComponent<Animator>()!;
    }

    private static Setup Open<T>(float[] route, Vector3 player, Action<T>? tune = null, bool enabled = true) where T : Component, new()
    {
        var s = new Setup();
        s.W = NpcWorld.Open(() =>
        {
            s.Target = new SceneObject("Player Proxy");
            s.Target.Transform.Position = player;
            var rig = Rigs.Quadruped("Dog", DogLook.Brown);
            rig.Transform.Rotation = MathX.Euler(0, 90, 0);
            rig.AddComponent<NavAgent>().Speed = 3f;
            rig.AddComponent<Animator>().Controller = DogAnimation.Paced(3f);
            var brain = rig.AddComponent<T>();
            var points = Carnival.Content.Characters.Route("Route", route.Select(x => new Vector3(x, 0, 0)).ToArray());
            // The route and player are assigned per type. A brain type without a case here would
            // start with neither.
            switch (brain)
            {
                case AIDogBrain a: a.waypoints = Carnival.Content.Characters.Waypoints(points); a.player = s.Target.Transform; break;
                case AI_DogBrain b: b.waypoints = Carnival.Content.Characters.Waypoints(points); b.player = s.Target.Transform; break;
            }
            // Comes after the defaults and before the first frame, so a test can take the player
            // away again or turn the dog into an enemy in time for its start-up.
            tune?.Invoke(brain);
            brain.Enabled = enabled;
            s.Brain = brain;
        });
        s.W.Host.Frame();
        return s;
    }

    private static float Yaw(Setup s) => NpcWorld.Yaw(s.Brain.Transform);

    [Fact]
    public void An_ally_dog_with_three_waypoints_sits_facing_the_player_once_within_reach_of_the_third()
    {
        var s = Open<AIDogBrain>(new[] { 3f, 6f, 9f }, new Vector3(2, 0, 0));
        var dog = (AIDogBrain)s.Brain;
        float maxPace = 0f;
        Assert.True(s.W.Host.RunUntil(() =>
        {
            // Sampling inside the wait condition catches the highest pace of the whole run, which
            // is gone once the dog has stopped.
            maxPace = MathF.Max(maxPace, s.Anim.GetFloat("Movement_f"));
            return dog.isFinalActionDone;
        }, 60 * 8));
        Assert.Equal(1f, maxPace); // the speed of 3, capped at 1
        // The index is zero-based and stays on the third waypoint instead of running past the end.
        Assert.Equal(2, dog.currentWaypoint);
        // The dog counts as arrived within 1.2 units of the waypoint at 9; the extra 0.1 is
        // tolerance.
        Assert.InRange(9f - dog.Transform.Position.X, 0f, 1.2f + 0.1f);
        Assert.True(s.Agent.IsStopped);
        Assert.True(s.Anim.GetBool("Sit_b"));
        Assert.Equal(0, s.Anim.GetInteger("ActionType_int"));
        Assert.InRange(Yaw(s), 265f, 275f); // facing the player at x = 2
        s.W.Host.RunSeconds(1f);
        Assert.Equal("Sit", s.Anim.GetCurrentStateInfo().Name);
        Assert.Equal(0f, s.Anim.GetFloat("Movement_f"));
    }

    [Theory]
    [InlineData(7.5f, true)]
    [InlineData(2f, false)]
    public void An_enemy_dog_attacks_at_the_end_of_its_route_and_marks_the_attack_when_the_player_is_in_range(float playerX, bool inRange)
    {
        // Measured from the end at 9, a player at 7.5 is 1.5 units away and one at 2 is 7 away.
        // The attack animation plays in both cases; isAttacking alone depends on the range.
        var s = Open<AIDogBrain>(new[] { 4f, 9f }, new Vector3(playerX, 0, 0), d => d.dogType = AIDogType.Enemy);
        var dog = (AIDogBrain)s.Brain;
        Assert.True(s.W.Host.RunUntil(() => dog.isFinalActionDone, 60 * 8));
        Assert.Equal(1, s.Anim.GetInteger("ActionType_int"));
        Assert.False(s.Anim.GetBool("Sit_b"));
        Assert.Equal(inRange, dog.isAttacking);
        Assert.True(s.Agent.IsStopped);
        s.W.Host.RunSeconds(0.5f);
        Assert.Equal("Attack", s.Anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_disabled_ally_dog_waits_and_starts_when_enabled()
    {
        var s = Open<AIDogBrain>(new[] { 5f }, new Vector3(0, 0, 0), enabled: false);
        s.W.Host.RunSeconds(1f);
        Assert.Equal(0f, s.Brain.Transform.Position.X, 3);
        s.Brain.Enabled = true;
        Assert.True(s.W.Host.RunUntil(() => ((AIDogBrain)s.Brain).isFinalActionDone, 60 * 5));
        Assert.True(s.Anim.GetBool("Sit_b"));
    }

    [Fact]
    public void A_dog_with_an_empty_route_runs_its_end_at_once_and_one_without_a_player_reports_and_stops()
    {
        var s = Open<AIDogBrain>(Array.Empty<float>(), new Vector3(-3, 0, 0));
        // Already true when Open returns, so an empty route reaches its final action within the
        // first frame.
        Assert.True(((AIDogBrain)s.Brain).isFinalActionDone);
        Assert.True(s.Anim.GetBool("Sit_b"));

        // Open has assigned a player by then, so the adjustment has to clear it.
        var lost = Open<AI_DogBrain>(new[] { 5f }, Vector3.Zero, d => d.player = null);
        // The brain switches itself off after logging, and so the dog stays at x = 0 in spite of
        // its waypoint at 5.
        Assert.False(lost.Brain.Enabled);
        Assert.Contains(Log.Entries, e => e.Text.Contains("AI_DogBrain on Dog needs a player"));
        lost.W.Host.RunSeconds(1f);
        Assert.Equal(0f, lost.Brain.Transform.Position.X, 3);
    }

    [Fact]
    public void The_eating_guard_dog_waits_until_woken_then_runs_its_route_and_attacks()
    {
        var s = Open<AI_DogBrain>(new[] { 4f, 8f }, new Vector3(9, 0, 0), d => d.dogType = AI_DogType.Enemy);
        var dog = (AI_DogBrain)s.Brain;
        Assert.True(s.Agent.IsStopped);
        // Under this value the controller settles in its "Eat" state, as the check two seconds
        // later shows; waking the dog sets it back to 0.
        Assert.Equal(4, s.Anim.GetInteger("ActionType_int"));
        s.W.Host.RunSeconds(2f);
        Assert.Equal("Eat", s.Anim.GetCurrentStateInfo().Name);
        Assert.Equal(0f, dog.Transform.Position.X, 3);
        Assert.False(dog.isFinalActionDone);

        dog.TriggerEnemyDog();
        Assert.True(dog.isTriggered);
        Assert.False(s.Agent.IsStopped);
        Assert.Equal(0, s.Anim.GetInteger("ActionType_int"));
        Assert.Equal(4f, s.Agent.Destination.X, 2);
        s.W.Host.RunSeconds(0.5f);
        Assert.Equal("Locomotion", s.Anim.GetCurrentStateInfo().Name);
        // Remembered before the second wake, which would restart the route if it were not ignored.
        int leg = dog.currentWaypoint;
        dog.TriggerEnemyDog(); // a second wake changes nothing
        Assert.Equal(leg, dog.currentWaypoint);

        Assert.True(s.W.Host.RunUntil(() => dog.isFinalActionDone, 60 * 6));
        Assert.Equal(1, s.Anim.GetInteger("AttackType_int"));
        Assert.True(dog.isAttacking);                          // the player at 9 is in range of the end at 8
        Assert.Equal(1, s.Anim.GetInteger("ActionType_int"));  // and the in-range check sets this one
        // The player is ahead at 9, so the dog keeps facing +x, yaw 90; the ally dogs have to turn
        // round to 270.
        Assert.InRange(Yaw(s), 85f, 95f);
    }

    [Fact]
    public void An_ally_AI_DogBrain_walks_from_its_first_frame()
    {
        // No wake call and no dogType here: with its default type this brain sets off by itself.
        var s = Open<AI_DogBrain>(new[] { 4f }, new Vector3(0, 0, 0));
        Assert.False(s.Agent.IsStopped);
        Assert.True(s.W.Host.RunUntil(() => ((AI_DogBrain)s.Brain).isFinalActionDone, 60 * 5));
        Assert.True(s.Anim.GetBool("Sit_b"));
        Assert.InRange(Yaw(s), 265f, 275f);
    }
}
