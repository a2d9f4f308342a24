/*
 * Builds a physics version of the player's figure and hands it to a player controller. Equip takes
 * the shared Template, which calls Build when there is no live one; Build makes the rig through
 * Rigs.Humanoid, then walks a table of limbs and gives each listed bone a collider, a body and,
 * below the hips, a hinge to an earlier body. The table finds bones by the paths in Bones and
 * repeats the rig's proportions, so a change to the rig's shape needs a matching change here.
 */
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The player's rig as a ragdoll: the main bones carry bodies with colliders, linked to their parent
/// bone's body by limited hinges that turn in the character's side plane. The small bones (spine,
/// neck, hands, feet) ride on their parent's body. The body removes itself after a while.
/// </summary>
public static class PlayerRagdoll
{
    public const float LifeTime = 10f;

    /// <summary>
    /// Starts null and is replaced whenever IsLive() says no, so a reference kept past its object's
    /// life is rebuilt rather than handed out.
    /// </summary>
    private static SceneObject? template;

    /// <summary>The player's ragdoll template (built once).</summary>
    public static SceneObject Template => template.IsLive() ? template! : template = Build(HumanoidLook.Player);

    /// <summary>Gives a player from <see cref="PlayerTemplate"/> its blink and, optionally, its ragdoll death.</summary>
    public static void Equip(PlayerController player, bool withRagdoll = true)
    {
        // The check keeps a second Equip from stacking another blink; passing withRagdoll as false
        // leaves ragdollObj as it was.
        if (player.GetComponent<BlinkingEffect>() == null) player.Object.AddComponent<BlinkingEffect>();
        if (withRagdoll) player.ragdollObj = Template;
    }

    /// <summary>
    /// ParentPath names the nearest bone that has a body, not the direct parent: the head links to
    /// the chest, past the neck. Center and Size are in the bone's own axes and already scaled.
    /// Limit is one side of a symmetric range, so 25 means -25 to 25.
    /// </summary>
    private readonly record struct Limb(string Path, string? ParentPath, float Mass, PrimitiveShape Shape, Vector3 Center, Vector3 Size, float Limit);

    public static SceneObject Build(HumanoidLook look)
    {
        float k = look.Height / 1.8f, g = look.Girth;
        // Equals both legLen and shinLen in Rigs.Humanoid; the leg colliders drift off the shapes
        // if only one side changes.
        float leg = 0.44f * k;
        // Parents must come before their children, because the loop looks up the parent's body
        // while it handles the child.
        Limb[] limbs =
        {
            new(Bones.Hips, null, 10f, PrimitiveShape.Box, new Vector3(0, 0.1f, 0) * k, new Vector3(0.36f * g, 0.34f, 0.22f * g) * k, 0f),
            new(Bones.Chest, Bones.Hips, 10f, PrimitiveShape.Box, new Vector3(0, 0.13f, 0) * k, new Vector3(0.42f * g, 0.27f, 0.24f * g) * k, 25f),
            new(Bones.Head, Bones.Chest, 4f, PrimitiveShape.Sphere, new Vector3(0, 0.13f, 0) * k, Vector3.One * 0.28f * k, 40f),
            new(Bones.LeftUpperArm, Bones.Chest, 2f, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0) * k, new Vector3(0.1f * g, 0.32f, 0.1f * g) * k, 100f),
            new(Bones.RightUpperArm, Bones.Chest, 2f, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0) * k, new Vector3(0.1f * g, 0.32f, 0.1f * g) * k, 100f),
            new(Bones.LeftLowerArm, Bones.LeftUpperArm, 1.5f, PrimitiveShape.Capsule, new Vector3(0, -0.15f, 0) * k, new Vector3(0.09f, 0.36f, 0.09f) * k, 80f),
            new(Bones.RightLowerArm, Bones.RightUpperArm, 1.5f, PrimitiveShape.Capsule, new Vector3(0, -0.15f, 0) * k, new Vector3(0.09f, 0.36f, 0.09f) * k, 80f),
            new(Bones.LeftUpperLeg, Bones.Hips, 6f, PrimitiveShape.Capsule, new Vector3(0, -leg / 2f, 0), new Vector3(0.14f * g * k, leg + 0.06f * k, 0.14f * g * k), 70f),
            new(Bones.RightUpperLeg, Bones.Hips, 6f, PrimitiveShape.Capsule, new Vector3(0, -leg / 2f, 0), new Vector3(0.14f * g * k, leg + 0.06f * k, 0.14f * g * k), 70f),
            new(Bones.LeftLowerLeg, Bones.LeftUpperLeg, 3.5f, PrimitiveShape.Capsule, new Vector3(0, -leg / 2f, 0), new Vector3(0.12f * k, leg + 0.08f * k, 0.12f * k), 80f),
            new(Bones.RightLowerLeg, Bones.RightUpperLeg, 3.5f, PrimitiveShape.Capsule, new Vector3(0, -leg / 2f, 0), new Vector3(0.12f * k, leg + 0.08f * k, 0.12f * k), 80f),
        };

        var root = SceneObject.CreateTemplate("Player Ragdoll");
        var ragdoll = root.AddComponent<RagdollCharacter>();
        var expire = root.AddComponent<AutoDestroy>();
        expire.destroyAfterTime = LifeTime;
        var rig = Rigs.Humanoid("Model", look, root.Transform);

        var bodies = new Dictionary<string, PhysicsBody>();
        foreach (var limb in limbs)
        {
            // Paths start below the rig's root, so the search runs from the rig and not from the
            // template's root; a path that matches no bone fails on the next line.
            var bone = rig.Transform.Find(limb.Path)!;
            AddCollider(bone.Object, limb);
            var body = bone.Object.AddComponent<PhysicsBody>();
            body.Mass = limb.Mass;
            body.LinearDamping = 0.1f;
            body.AngularDamping = 0.6f;
            body.Friction = 0.8f;
            bodies[limb.Path] = body;
            // The hips end here: they hang from nothing, so their limit of 0 is never read.
            if (limb.ParentPath == null) continue;
            var hinge = bone.Object.AddComponent<HingeJoint>();
            hinge.ConnectedBody = bodies[limb.ParentPath];
            hinge.Anchor = Vector3.Zero;            // the bone's own pivot
            hinge.Axis = Vector3.UnitX;             // the rig faces +z: limbs swing forward and back
            hinge.UseLimits = true;
            hinge.MinAngle = -limb.Limit;
            hinge.MaxAngle = limb.Limit;
        }
        ragdoll.appleForceBone = bodies[Bones.Chest];
        return root;
    }

    private static void AddCollider(SceneObject bone, Limb limb)
    {
        switch (limb.Shape)
        {
            case PrimitiveShape.Sphere:
                var s = bone.AddComponent<SphereCollider>();
                s.Center = limb.Center;
                // Sizes are full widths, as in the rig's shapes: the head's 0.28 gives a radius of
                // 0.14 at k = 1.
                s.Radius = limb.Size.X * 0.5f;
                break;
            case PrimitiveShape.Capsule:
                var c = bone.AddComponent<CapsuleCollider>();
                c.Center = limb.Center;
                // A capsule has one radius, so the thicker of the two sides wins.
                c.Radius = MathF.Max(limb.Size.X, limb.Size.Z) * 0.5f;
                c.Height = limb.Size.Y;
                break;
            default:
                var b = bone.AddComponent<BoxCollider>();
                b.Center = limb.Center;
                b.Size = limb.Size;
                break;
        }
    }
}
