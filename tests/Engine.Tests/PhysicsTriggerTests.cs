/*
 * Runs small scenes frame by frame and checks which enter and exit events overlapping triggers
 * produce, on which side and in what order. Most tests call Build for a floor, a trigger box and a
 * player capsule, then change something, Step the host, Collect, and compare Log. Recorder
 * components keep events as text in the form "receiver enter other". Collect moves that text into
 * Log and empties the recorders, so an assertion covers only what happened since the last Collect.
 * Tests that need bodies or an extra system build their own scene and read recorders or World
 * directly.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class PhysicsTriggerTests
{
    private sealed class Course
    {
        /// <summary>
        /// The null! fields are filled before Build returns: Host at construction, Player and Zone
        /// inside the scene callback.
        /// </summary>
        public GameHost Host = null!;
        public CharacterCapsule Player = null!;
        public SceneObject Zone = null!;
        public List<string> Log = new();

        public void Step(int frames = 1) => Host.RunFrames(frames);
        /// <summary>
        /// The player's events are listed first whatever the order of delivery, so an expected list
        /// fixes the order within one side but says nothing about which side was told first.
        /// </summary>
        public void Collect()
        {
            Log.Clear();
            Log.AddRange(Player.GetComponent<Recorder>()!.Events);
            Log.AddRange(Zone.GetComponent<Recorder>()!.Events);
            Player.GetComponent<Recorder>()!.Events.Clear();
            Zone.GetComponent<Recorder>()!.Events.Clear();
        }
    }

    /// <summary>
    /// The floor's top is at y = 0 (centre -0.5, height 1), so feet at y = 0 rest on it. The
    /// trigger spans x 4 to 6 and y 0 to 2.
    /// </summary>
    private static Course Build(Vector3 playerFeet)
    {
        var k = new Course { Host = Host() };
        World.OpenScene("Test", _ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4), Ground);
            // The bare Zone is the layer imported from PhysicsFixture; k.Zone is the scene object.
            k.Zone = Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), Zone, trigger: true);
            k.Zone.AddComponent<Recorder>();
            k.Player = Capsule("Player", playerFeet);
            k.Player.Object.AddComponent<Recorder>();
        });
        // A player built inside the zone may have its enter recorded by this frame already. It
        // isn't lost, since recorders keep their events until the first Collect.
        k.Step();
        return k;
    }

    [Fact]
    public void Walking_in_and_out_reports_enter_and_exit_to_both_sides()
    {
        var k = Build(new Vector3(0, 0, 0));
        k.Player.Move(new Vector3(5, 0, 0));
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);
        // From x = 5 to 5.3, still within 4 to 6: three frames of staying inside must not repeat
        // the enter.
        k.Player.Move(new Vector3(0.3f, 0, 0));
        k.Step(3); k.Collect();
        Assert.Empty(k.Log);
        k.Player.Move(new Vector3(5, 0, 0));
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player exit Zone", "Zone exit Player" }, k.Log);
    }

    [Fact]
    public void Leaving_the_world_inside_ends_the_pair_and_coming_back_enters_again()
    {
        var k = Build(new Vector3(5, 0, 0));
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);

        k.Player.Object.SetActive(false);
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Zone exit Player" }, k.Log); // the inactive side hears nothing
        k.Player.Object.SetActive(true);
        // The enter may come in either of these two frames; only one per side is accepted.
        k.Step(2); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);

        // deactivated and reactivated within one frame: each side hears the exit, then a fresh enter
        k.Player.Object.SetActive(false);
        k.Player.Object.SetActive(true);
        k.Step(); k.Collect();
        // Unlike the plain deactivation above, the player hears its own exit, because it is active
        // again before the frame runs.
        Assert.Equal(new[] { "Player exit Zone", "Player enter Zone", "Zone exit Player", "Zone enter Player" }, k.Log);

        // the trigger's own collider switched off and on (a fire jet)
        k.Zone.GetComponent<BoxCollider>()!.Enabled = false;
        k.Step(); k.Collect();
        // Only the collider went off. Both objects stay active, so both sides hear the exit.
        Assert.Equal(new[] { "Player exit Zone", "Zone exit Player" }, k.Log);
        k.Zone.GetComponent<BoxCollider>()!.Enabled = true;
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);

        // capsule disabled: out of the world
        k.Player.Enabled = false;
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player exit Zone", "Zone exit Player" }, k.Log);
        k.Player.Enabled = true;
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);

        // destroyed inside
        SceneObject.Destroy(k.Player.Object);
        k.Step(2);
        // Read straight from the zone, because Collect would go through the destroyed player.
        Assert.Equal(new[] { "Zone exit Player" }, k.Zone.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void A_teleport_is_an_ordinary_move()
    {
        var k = Build(new Vector3(0, 0, 0));
        // Writes the position directly instead of calling Move, so the pair has to follow from
        // where the capsule stands when the frame runs.
        k.Player.Transform.Position = new Vector3(5, 0, 0);
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);
        k.Player.Transform.Position = new Vector3(5.5f, 0, 0); // still inside
        k.Step(); k.Collect();
        Assert.Empty(k.Log);
        k.Player.Transform.Position = new Vector3(-5, 0, 0);
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player exit Zone", "Zone exit Player" }, k.Log);
    }

    [Fact]
    public void A_moving_trigger_passing_a_resting_capsule_enters_and_exits()
    {
        var k = Build(new Vector3(0, 0, 0));
        // 40 steps of 0.25 carry the zone's centre from x = 5 to -5. Its left edge reaches the
        // player's axis at x = 0 after step 16 and its right edge passes it after step 24.
        for (int i = 0; i < 40; i++)
        {
            k.Zone.Transform.Position += new Vector3(-0.25f, 0, 0);
            k.Step();
        }
        k.Collect();
        // Collected once after the whole pass, so the events come grouped by side and not by time.
        Assert.Equal(new[] { "Player enter Zone", "Player exit Zone", "Zone enter Player", "Zone exit Player" }, k.Log);
    }

    [Fact]
    public void A_disabled_component_misses_the_events_and_gets_no_late_enter()
    {
        var k = Build(new Vector3(0, 0, 0));
        var rec = k.Zone.GetComponent<Recorder>()!;
        rec.Enabled = false;
        k.Player.Move(new Vector3(5, 0, 0));
        k.Step();
        // Switched on only after the frame that delivered the enter. The three frames that follow
        // would show a late one, while the player's recorder was on throughout.
        rec.Enabled = true;
        k.Step(3); k.Collect();
        Assert.Equal(new[] { "Player enter Zone" }, k.Log);
    }

    [Fact]
    public void The_layer_matrix_can_keep_a_layer_out_of_a_trigger()
    {
        var k = Build(new Vector3(0, 0, 0));
        Physics.IgnoreLayerCollision(0, Zone);
        k.Player.Move(new Vector3(5, 0, 0));
        k.Step(2); k.Collect();
        Assert.Empty(k.Log);
        // The player is already standing in the zone, so allowing the layers again must produce
        // the enter without a further move.
        Physics.IgnoreLayerCollision(0, Zone, false);
        k.Step(); k.Collect();
        Assert.Equal(new[] { "Player enter Zone", "Zone enter Player" }, k.Log);
    }

    [Fact]
    public void Static_pairs_never_count_and_bodies_reach_their_owner_through_child_colliders()
    {
        var host = Host();
        SceneObject? plank = null, zone2 = null, crate = null;
        World.OpenScene("Test", _ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4), Ground);
            // a kinematic plank whose side zones are child triggers
            plank = new SceneObject("Plank");
            plank.AddComponent<Recorder>();
            Body(plank).IsKinematic = true;
            var left = Box("LeftZone", new Vector3(-2, 1, 0), new Vector3(2, 2, 2), Zone, trigger: true, parent: plank.Transform);
            left.AddComponent<Recorder>();
            zone2 = Box("StaticZone", new Vector3(-2, 1, 0), new Vector3(1, 1, 1), Zone, trigger: true);
            zone2.AddComponent<Recorder>();
            crate = Box("Crate", new Vector3(8, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
            crate.Tag = "CanBePush";
            Body(crate, 3f);
            crate.AddComponent<Recorder>();
        });
        host.RunFrames(2);
        // the plank's zone belongs to a body, so it pairs with the static zone it overlaps
        Assert.Contains("StaticZone enter LeftZone", zone2!.GetComponent<Recorder>()!.Events);
        // The plank has no collider of its own; it hears this through its child LeftZone.
        Assert.Contains("Plank enter StaticZone", plank!.GetComponent<Recorder>()!.Events);
        // a dynamic body dropped into the plank's zone
        crate!.Transform.Position = new Vector3(-2, 3, 0);
        host.RunFrames(60);
        Assert.Contains("LeftZone enter Crate", SceneObject.Find("LeftZone")!.GetComponent<Recorder>()!.Events);
        Assert.Contains("Plank enter Crate", plank.GetComponent<Recorder>()!.Events);
        Assert.Contains("Crate enter LeftZone", crate.GetComponent<Recorder>()!.Events);
        // The child's collider names the plank's body as its own, which is the link that carries
        // the child's events up to the plank.
        Assert.Same(plank.GetComponent<PhysicsBody>(), SceneObject.Find("LeftZone")!.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void Two_static_triggers_do_not_pair()
    {
        var host = Host();
        World.OpenScene("Test", _ =>
        {
            Box("A", new Vector3(0, 0, 0), Vector3.One, trigger: true).AddComponent<Recorder>();
            // The unit boxes overlap by half along x. Neither has a body, so the overlap must stay
            // silent, unlike the plank's zone in the test above.
            Box("B", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true).AddComponent<Recorder>();
        });
        host.RunFrames(3);
        Assert.Empty(SceneObject.Find("A")!.GetComponent<Recorder>()!.Events);
        Assert.Empty(SceneObject.Find("B")!.GetComponent<Recorder>()!.Events);
    }

    /// <summary>A system nobody had asked for until a trigger's enter (a first sound, say).</summary>
    private sealed class LateSystem : EngineSystem
    {
        public int Inputs;
        public override void Input() => Inputs++;
    }

    private sealed class AsksForASystem : Component
    {
        /// <summary>
        /// The result is dropped: the request itself is what brings the system into being, in the
        /// middle of a frame.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => World.GetSystem<LateSystem>();
    }

    [Fact]
    public void ASystemFirstAskedForInsideATriggerEnter_JoinsTheFrameWithoutBreakingIt()
    {
        var host = Host();
        SceneObject? zone = null;
        World.OpenScene("Test", _ =>
        {
            zone = Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), Zone, trigger: true);
            zone.AddComponent<AsksForASystem>();
            var ball = Sphere("Ball", new Vector3(0, 5, 0), 0.3f);
            // Without gravity the ball stays at y = 5, clear of the zone that ends at y = 1, so
            // the first frame passes without an enter.
            Body(ball).UseGravity = false;
        });
        host.Frame();
        SceneObject.Find("Ball")!.Transform.Position = Vector3.Zero;
        host.Frame();
        // The enter adds a system while the frame is under way; an exception from that would be
        // counted here.
        Assert.Equal(0, World.UnhandledExceptions);
        var late = World.FindSystem<LateSystem>();
        Assert.NotNull(late);
        Assert.Equal(1, late!.Inputs); // from the frame's next phase on
        host.Frame();
        Assert.Equal(2, late.Inputs);
    }
}
