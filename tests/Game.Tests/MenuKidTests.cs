/*
 * Drives the menu's walking child through whole frames and checks its walking, idling, seated
 * variant and rock kicking. Kid builds a fresh host and a small scene, then hands back the child;
 * the tests advance the shared host and read the child's public state, its animator parameters and
 * the log. Timed checks read the clock when waiting begins and again when it ends. The rock tests
 * call the same operations that the animation clips fire as events, and the last test checks that
 * the clips really name them.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public sealed class MenuKidTests
{
    /// <summary>
    /// Replaced by each call to Kid, so a test must call Kid before it touches the host. Sharing it
    /// is workable because xUnit runs the tests of one class one after another.
    /// </summary>
    private static GameHost host = null!;

    /// <summary>A boardwalk with the menu child on it, walking between points at the given x.</summary>
    private static MenuKid Kid(float[] walkXs, bool live = true, bool withBody = true, Action<MenuKid>? more = null)
    {
        host = new GameHost(new SceneRegistry(), seed: 3);
        Log.EchoToStderr = false;
        Log.Clear();
        MenuKid kid = null!;
        World.OpenScene("KidTest", _ =>
        {
            var floor = LevelKit.Floor("Walk", -10f, 10f, 0f);
            floor.AddComponent<NavSurface>();
            var rig = Rigs.Humanoid("MenuKid", HumanoidLook.Child);
            // The starting place matters to the tests: a walk point at x = -2 is reached at once,
            // while one at x = 2 means a walk to the right.
            rig.Transform.Position = new Vector3(-2f, 0f, 0f);
            rig.Transform.Rotation = MathX.Euler(0, 90, 0);
            rig.AddComponent<Animator>().Controller = MenuKidAnimation.Controller;
            var agent = rig.AddComponent<NavAgent>();
            agent.Speed = 1.5f;
            agent.StoppingDistance = 0.1f;
            agent.UpdateRotation = false;
            kid = rig.AddComponent<MenuKid>();
            var pts = new Transform?[walkXs.Length];
            for (int i = 0; i < walkXs.Length; i++)
            {
                var p = new SceneObject("P" + i);
                p.Transform.Position = new Vector3(walkXs[i], 0f, 0f);
                pts[i] = p.Transform;
            }
            kid.walkPoints = pts;
            kid.isLiveLoopEnabled = live;
            var sit = new SceneObject("Sit");
            sit.Transform.Position = new Vector3(3f, 0f, 1f);
            // The mirrored z scale lets the seated test tell that the child takes over the scale
            // of the point as well as its position.
            sit.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            kid.sittingIdlePoint = sit.Transform;
            kid.WalkCam = new SceneObject("WalkCam");
            kid.WalkCam.AddComponent<VirtualCamera>();
            kid.SitCam = new SceneObject("SitCam");
            kid.SitCam.AddComponent<VirtualCamera>();
            kid.RockModel = new SceneObject("Held Rock", rig.Transform);
            // Hidden at the start, so that the RockPicked event has something to reveal.
            kid.RockModel.SetActive(false);
            var foot = new SceneObject("Foot", rig.Transform);
            foot.Transform.LocalPosition = new Vector3(0, 0.3f, 0.4f);
            kid.kickSpawnPoint = foot.Transform;
            // A template and not a scene object: the kick test expects Single to find just the
            // kicked copy among the bodies.
            var rock = SceneObject.CreateTemplate("Rock");
            rock.AddComponent<SphereCollider>();
            rock.Transform.LocalScale = Vector3.One * 0.2f;
            // The body starts kinematic and the kick has to release it. Leaving it out gives the
            // case where a rock cannot be kicked.
            if (withBody) { var b = rock.AddComponent<PhysicsBody>(); b.IsKinematic = true; b.Mass = 0.3f; }
            kid.rockTemplate = rock;
            // Runs last, so a test can override anything set above, such as the animator's
            // controller, before the first frame.
            more?.Invoke(kid);
        });
        return kid;
    }

    private static Animator Anim(MenuKid k) => k.GetComponent<Animator>()!;

    [Fact]
    public void Without_walk_points_the_child_never_walks()
    {
        var kid = Kid(Array.Empty<float>());
        var start = kid.Transform.Position;
        bool walked = false;
        // Collects the flag on every frame, so a walk that starts and ends within the run is
        // caught too.
        for (int i = 0; i < 60 * 20; i++) { host.Frame(); walked |= Anim(kid).GetBool("IsWalking"); }

        Assert.False(walked);
        Assert.True(Vector3.Distance(start, kid.Transform.Position) < 0.01f);
        Assert.True(kid.IdleCount >= 2, "it idles again and again");
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void With_one_walk_point_it_walks_there_then_idles_there_again_and_again()
    {
        var kid = Kid(new[] { 2f });
        host.RunSeconds(0.5f);
        Assert.True(Anim(kid).GetBool("IsWalking"));
        Assert.True(kid.FacesRight);

        // With a single point the target index has nowhere to go but 0, so the repeated idles must
        // all happen around x = 2. The range of 0.2 either side leaves room for the agent's
        // stopping distance of 0.1.
        Assert.True(host.RunUntil(() => kid.IdleCount >= 3, 60 * 40));
        Assert.InRange(kid.Transform.Position.X, 1.8f, 2.2f);
        Assert.Equal(0, kid.currentTargetIndex);
    }

    [Fact]
    public void It_walks_its_points_in_order_and_mirrors_to_face_its_way()
    {
        var kid = Kid(new[] { 3f, -4f });
        // From x = -2 the first point, 3, lies to the right and the second, -4, to the left, so
        // one run shows both facings.
        Assert.True(host.RunUntil(() => kid.waiting, 60 * 20));
        Assert.InRange(kid.Transform.Position.X, 2.8f, 3.2f);
        Assert.True(kid.FacesRight);

        // Both conditions are needed: the end of the idle alone does not show that the next walk
        // has begun.
        Assert.True(host.RunUntil(() => !kid.waiting && Anim(kid).GetBool("IsWalking"), 60 * 20));
        Assert.Equal(1, kid.currentTargetIndex);
        host.RunSeconds(0.5f);
        Assert.False(kid.FacesRight);
        // Facing left is done by a negative z scale, not by turning the rig.
        Assert.Equal(new Vector3(1f, 1f, -1f), kid.Transform.LocalScale);
    }

    [Fact]
    public void An_idle_waits_for_its_state_then_for_its_clip()
    {
        // The point is where the child already stands, so the idle begins within the first 60
        // frames and no walking time gets into the measurement.
        var kid = Kid(new[] { -2f });
        Assert.True(host.RunUntil(() => kid.waiting, 60));
        float start = Time.Clock;
        string expected = MenuKid.IdleStateNames[kid.LastIdleType];
        Assert.Equal(kid.LastIdleType, Anim(kid).GetInteger("IdleType"));

        Assert.True(host.RunUntil(() => !kid.waiting, 60 * 20));
        float length = Anim(kid).FindClip(expected)!.Length;
        Assert.InRange(Time.Clock - start, length, length + 0.6f);   // the cross-fade into the state, then the clip
    }

    [Fact]
    public void A_missing_idle_clip_is_warned_and_waits_two_seconds()
    {
        var c = new AnimatorController("Bare").Bool("IsWalking").Int("IdleType");
        var l = c.Layer("Base");
        // The states carry the expected names but their clips do not, so the state is entered
        // while the search for a clip by that name fails.
        foreach (var n in MenuKid.IdleStateNames) l.State(n, new AnimationClip("other " + n, 1f));
        // With a zero fade the state is entered at once, so the two seconds measured below are not
        // lengthened by a cross-fade.
        l.FromAny("Idle", 0f).Equal("IdleType", 0);
        l.FromAny("Sad Idle", 0f).Equal("IdleType", 1);
        l.FromAny("Lifting", 0f).Equal("IdleType", 2);
        var kid = Kid(new[] { -2f }, more: k => k.GetComponent<Animator>()!.Controller = c);
        Assert.True(host.RunUntil(() => kid.waiting, 60));
        float start = Time.Clock;

        Assert.True(host.RunUntil(() => !kid.waiting, 60 * 5));
        // Every clip here lasts one second, so a wait of two or more can't come from the clip's
        // length.
        Assert.InRange(Time.Clock - start, 2f, 2.2f);
        Assert.True(Log.ContainsPart(LogLevel.Warning, "Could not find clip: " + MenuKid.IdleStateNames[kid.LastIdleType]));
    }

    [Fact]
    public void The_seated_variant_takes_the_point_and_the_sitting_state_with_its_camera()
    {
        var kid = Kid(new[] { 2f }, live: false);
        host.RunFrames(30);

        Assert.Equal(new Vector3(3f, 0f, 1f), kid.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, -1f), kid.Transform.LocalScale);
        // The agent has to be off, or it could go on steering a child that should keep to its
        // seat.
        Assert.False(kid.GetComponent<NavAgent>()!.Enabled);
        // The value -1 matches none of the idle types 0 to 2, so no idle is asked for while the
        // child sits.
        Assert.Equal(-1, Anim(kid).GetInteger("IdleType"));
        Assert.True(Anim(kid).GetCurrentStateInfo(0).IsName("SittingIdle"));
        Assert.True(kid.SitCam!.ActiveSelf);
        Assert.False(kid.WalkCam!.ActiveSelf);
    }

    [Fact]
    public void The_rock_events_show_and_hide_the_held_rock_and_kick_a_copy_away()
    {
        var kid = Kid(Array.Empty<float>());
        host.Frame();

        // Sent by name, the way an animation event reaches the child.
        kid.Object.SendMessage("RockPicked");
        Assert.True(kid.RockModel!.ActiveSelf);
        kid.Object.SendMessage("HideRock");
        Assert.False(kid.RockModel.ActiveSelf);

        kid.KickRock();
        // Single also checks that one kick makes exactly one body.
        var rock = SceneObject.FindAllOfType<PhysicsBody>().Single().Object;
        var body = rock.GetComponent<PhysicsBody>()!;
        Assert.False(body.IsKinematic);
        host.RunSeconds(0.1f);
        Assert.True(rock.Transform.Position.X > kid.kickSpawnPoint!.Position.X, "kicked the way the child faces");
        host.RunSeconds(5f);
        // The rock is switched off instead of destroyed, so the reference remains usable in the
        // comparison below.
        Assert.False(rock.ActiveSelf); // gone; the copy waits for a later kick
        // (the idle clip kicks too:) a new kick flies from the foot
        kid.KickRock();
        // Looked at without running a frame, so the new copy must still be exactly at the foot.
        // The first rock is excluded, so it takes a second one to pass.
        Assert.Contains(SceneObject.FindAllOfType<PhysicsBody>(), b => b.Object != rock && b.Transform.Position == kid.kickSpawnPoint!.Position);
    }

    [Fact]
    public void A_rock_without_a_body_is_warned_and_left_where_it_spawned()
    {
        var kid = Kid(Array.Empty<float>(), withBody: false);
        host.Frame();

        // The colliders present before the kick are subtracted, which leaves the new copy even
        // though it has no body to search for.
        var before = SceneObject.FindAllOfType<SphereCollider>();
        kid.KickRock();
        var copy = SceneObject.FindAllOfType<SphereCollider>().Except(before).Single().Object;
        // Runs past the five seconds after which the kick test finds its rock gone, so a rock
        // removed by the same rule would show here.
        host.RunSeconds(6f);

        Assert.True(Log.ContainsPart(LogLevel.Warning, "no physics body"));
        Assert.True(copy.IsLive, "a rock that cannot be kicked is not destroyed either");
        Assert.Equal(kid.kickSpawnPoint!.Position, copy.Transform.Position);
    }

    [Fact]
    public void The_idle_clips_call_the_rock_events()
    {
        var clips = MenuKidAnimation.Controller.Clips();
        // Flattens the clips into pairs of clip name and operation, so an event on the wrong clip
        // fails as well as a missing one.
        var events = clips.SelectMany(c => c.Events.Select(e => (c.Name, e.Operation))).ToList();
        Assert.Contains(("Lifting", "RockPicked"), events);
        Assert.Contains(("Lifting", "HideRock"), events);
        Assert.Contains(("Idle", "KickRock"), events);
    }
}
