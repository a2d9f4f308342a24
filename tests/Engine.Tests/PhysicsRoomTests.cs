using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>What the physics world makes as it is built, so that play makes nothing.</summary>
public class PhysicsRoomTests
{
    private sealed class Listener : Component
    {
        public int Contacts;
        public Contact Last;
        public override void OnContact(Contact contact) { Contacts++; Last = contact; }
    }

    private static GameHost Open(Action build)
    {
        var host = Host();
        World.OpenScene("Test", _ => build());
        return host;
    }

    [Fact]
    public void A_pile_landing_in_a_freshly_built_world_allocates_nothing_and_its_contacts_are_heard()
    {
        // the first world warms the code up; the second is measured from its first step on
        for (int run = 0; run < 2; run++)
        {
            var boxes = new List<SceneObject>();
            Listener listener = null!;
            var host = Open(() =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), Ground);
                for (int i = 0; i < 24; i++)
                {
                    var b = Box("Box" + i, new Vector3(-3 + 1.1f * (i % 6), 0.6f + 1.1f * (i / 6), 0.05f * (i % 3)), new Vector3(0.8f, 0.8f, 0.8f));
                    Body(b);
                    boxes.Add(b);
                }
                listener = boxes[0].AddComponent<Listener>();
            });
            host.Frame(); // the load: the world is built
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(150);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // every box came to rest on the floor or on a box, touching something for the first time on the way
            foreach (var b in boxes) Assert.InRange(b.Transform.Position.Y, 0.3f, 4.2f);
            Assert.True(listener.Contacts > 0);
            Assert.Same(boxes[0].GetComponent<BoxCollider>(), listener.Last.Collider);
            Assert.NotNull(listener.Last.Other);
            if (run == 1) Assert.Equal(0, allocated);
            host.Shutdown();
        }
        Assert.True(JitterRoom.Available, "the simulation's collections could not be reached");
    }

    [Theory]
    [InlineData(true)]   // kept off with the scene and prepared
    [InlineData(false)]  // switched off in its first frame, before the simulation had it
    public void Pieces_made_off_get_their_simulation_bodies_with_the_load_and_switched_on_make_nothing(bool prepared)
    {
        for (int run = 0; run < 2; run++)
        {
            SceneObject crate = null!, step = null!;
            var host = Open(() =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4), Ground);
                crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
                Body(crate, 2f);
                step = Box("Step", new Vector3(3, 0.5f, 0), Vector3.One);
                if (prepared) { crate.SetActive(false); step.SetActive(false); }
            });
            if (prepared) { crate.Prepare(); step.Prepare(); }
            else { crate.SetActive(false); step.SetActive(false); }
            host.Frame(); // the load
            var physics = World.GetSystem<PhysicsWorld>();
            int simulated = physics.J.RigidBodies.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            crate.SetActive(true);
            step.SetActive(true);
            host.RunFrames(120);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // nothing new in the simulation: the bodies made with the load are the ones in play
            Assert.Equal(simulated, physics.J.RigidBodies.Count);
            Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
            Assert.True(Physics.Raycast(new Vector3(1.5f, 0.5f, 0), Vector3.UnitX, out var hit, 5f));
            Assert.Same(step, hit.Object);
            if (run == 1) Assert.Equal(0, allocated);
            host.Shutdown();
        }
    }
}
