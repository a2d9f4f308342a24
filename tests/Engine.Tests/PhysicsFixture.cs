/*
 * Builds the small scenes the physics tests run on and logs the physics hooks a component
 * receives. A test calls Host first for the game host and the three named layers, then calls the
 * shape builders inside its OpenScene callback. Each builder makes one object, places it and adds
 * one collider or capsule, while Body turns an object already built into a simulated one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Small builders for physics scenes and a component that writes down what it is told.</summary>
internal static class PhysicsFixture
{
    public const int Ground = 8, Wall = 9, Zone = 10;

    public static GameHost Host()
    {
        // The frame time equals the fixed step, so test frames advance by a constant amount
        // instead of by the clock.
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = Time.FixedStep };
        Layers.Define(Ground, "Ground");
        Layers.Define(Wall, "Wall");
        Layers.Define(Zone, "Zone");
        return host;
    }

    /// <summary>
    /// The position is the centre and the size is the full extent: a box at y -0.5 with height 1
    /// has its top at y 0.
    /// </summary>
    public static SceneObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 pos, float radius, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public static CharacterCapsule Capsule(string name, Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.Transform.Position = feet;
        var c = o.AddComponent<CharacterCapsule>();
        c.Radius = radius;
        c.Height = height;
        // Lifting the centre by half the height puts the object's origin at the feet, so the
        // defaults span y 0 to 2 above the given point.
        c.Center = new Vector3(0, height / 2, 0);
        c.StepOffset = 0.4f;
        c.SkinWidth = 0.08f;
        return c;
    }

    public static PhysicsBody Body(SceneObject o, float mass = 1f)
    {
        var b = o.AddComponent<PhysicsBody>();
        b.Mass = mass;
        return b;
    }

    /// <summary>A ramp rising to +x at the given angle, its low edge at x0, top surface through (x0, 0).</summary>
    public static SceneObject Ramp(string name, float x0, float angleDeg, float length, int layer = Ground)
    {
        // Length is the run along x, not the slope: 4 at 30° rises 4 * tan 30° = 2.309.
        float h = length * MathF.Tan(angleDeg * MathF.PI / 180f);
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x0 + length / 2, 0, 0);
        o.AddComponent<ConvexCollider>().Points = ConvexCollider.Wedge(length, h, 4f);
        return o;
    }
}

/// <summary>Writes every trigger, contact and capsule-hit hook it gets into a shared log.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// The lists only grow, so a test that checks one phase has to clear them or count from a known
    /// index.
    /// </summary>
    public List<string> Events = new();
    public List<Contact> Contacts = new();
    public List<(string name, Vector3 dir, Vector3 normal)> Hits = new();

    public override void OnTriggerEnter(Collider other) => Events.Add($"{Name} enter {other.Name}");
    public override void OnTriggerExit(Collider other) => Events.Add($"{Name} exit {other.Name}");
    public override void OnContact(Contact contact) { Events.Add($"{Name} contact {contact.Other!.Name}"); Contacts.Add(contact); }
    public override void OnCapsuleHit(CapsuleHit hit) => Hits.Add((hit.Collider!.Name, hit.MoveDirection, hit.Normal));
}
