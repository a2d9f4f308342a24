/*
 * Names the bones of two kinds of figure and builds those figures from primitive shapes. A look
 * record supplies colours and proportions; Humanoid and Quadruped turn it into a tree of joints
 * made by Bone, with visible shapes hung on them by Part. Bones and DogBones hold the paths by
 * which other code, such as PlayerRagdoll and PlayerTemplate, finds a joint in the finished tree.
 * The builders write the joint names as literals, so a renamed or moved joint must change in both
 * places. HipHeight and BodyHeight likewise repeat sums made inside the builders.
 */
using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>Bone paths of the humanoid rig, below the rig's root (the object that carries the animator).</summary>
public static class Bones
{
    /// <summary>
    /// Each path extends its parent's, so Head comes out as "Hips/Spine/Chest/Neck/Head" and moving
    /// a bone here carries along those below it.
    /// </summary>
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftUpperArm = Chest + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightUpperArm = Chest + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";

    /// <summary>
    /// Parents stand before their children, so a walk in this order meets a joint after the one
    /// that carries it. The array is shared and its elements can be written, so callers should
    /// treat it as read-only.
    /// </summary>
    public static readonly string[] Humanoid =
    {
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };
}

/// <summary>Bone paths of the four-legged rig.</summary>
public static class DogBones
{
    /// <summary>
    /// Some names recur in the humanoid rig under other paths: Neck is "Body/Neck" here but
    /// "Hips/Spine/Chest/Neck" there, so the two sets can't be swapped.
    /// </summary>
    public const string Body = "Body";
    public const string Neck = Body + "/Neck";
    public const string Head = Neck + "/Head";
    public const string Jaw = Head + "/Jaw";
    public const string Tail = Body + "/Tail";
    public const string FrontLeftLeg = Body + "/FrontLeftLeg";
    public const string FrontLeftPaw = FrontLeftLeg + "/FrontLeftPaw";
    public const string FrontRightLeg = Body + "/FrontRightLeg";
    public const string FrontRightPaw = FrontRightLeg + "/FrontRightPaw";
    public const string BackLeftLeg = Body + "/BackLeftLeg";
    public const string BackLeftPaw = BackLeftLeg + "/BackLeftPaw";
    public const string BackRightLeg = Body + "/BackRightLeg";
    public const string BackRightPaw = BackRightLeg + "/BackRightPaw";

    /// <summary>
    /// Parents first, as in Bones.Humanoid; a joint added to Quadruped needs a path above and an
    /// entry here.
    /// </summary>
    public static readonly string[] All =
    {
        Body, Neck, Head, Jaw, Tail, FrontLeftLeg, FrontLeftPaw, FrontRightLeg, FrontRightPaw,
        BackLeftLeg, BackLeftPaw, BackRightLeg, BackRightPaw,
    };
}

/// <summary>Colours and proportions of a humanoid figure.</summary>
public sealed record HumanoidLook(
    Color Skin, Color Shirt, Color Pants, Color Shoes, Color Hair,
    float Height = 1.8f, float HeadSize = 1f, float Girth = 1f,
    Color? Accent = null, bool ClownFace = false, bool Cap = false)
{
    /// <summary>The player: a teal jacket, orange scarf, light jeans and white shoes, every limb lighter than the floors it crosses.</summary>
    public static readonly HumanoidLook Player = new(
        new Color(0.96f, 0.78f, 0.64f), new Color(0.14f, 0.74f, 0.72f), new Color(0.42f, 0.52f, 0.82f),
        new Color(0.88f, 0.86f, 0.8f), new Color(0.42f, 0.26f, 0.14f), Accent: new Color(1f, 0.6f, 0.15f), Cap: true);

    /// <summary>A clown: white face, red nose, a loud striped suit and a pointed hat.</summary>
    public static readonly HumanoidLook Clown = new(
        new Color(0.96f, 0.94f, 0.92f), new Color(0.85f, 0.15f, 0.2f), new Color(0.95f, 0.78f, 0.1f),
        new Color(0.9f, 0.1f, 0.12f), new Color(0.15f, 0.5f, 0.95f), Height: 1.95f, Girth: 1.2f,
        Accent: new Color(0.95f, 0.1f, 0.1f), ClownFace: true);

    /// <summary>The menu's child: small, big-headed, in a yellow raincoat.</summary>
    public static readonly HumanoidLook Child = new(
        new Color(0.95f, 0.78f, 0.66f), new Color(0.98f, 0.8f, 0.15f), new Color(0.25f, 0.35f, 0.7f),
        new Color(0.85f, 0.25f, 0.25f), new Color(0.45f, 0.25f, 0.12f), Height: 1.15f, HeadSize: 1.35f);

    /// <summary>The framework's enemies: drab uniform, dark helmet.</summary>
    public static readonly HumanoidLook Enemy = new(
        new Color(0.7f, 0.55f, 0.45f), new Color(0.35f, 0.38f, 0.2f), new Color(0.25f, 0.26f, 0.16f),
        new Color(0.1f, 0.1f, 0.1f), new Color(0.15f, 0.15f, 0.15f), Height: 1.85f, Girth: 1.1f, Cap: true);
}

/// <summary>Colours and size of a dog.</summary>
public sealed record DogLook(Color Fur, Color Belly, Color Nose, float Size = 1f)
{
    public static readonly DogLook Brown = new(new Color(0.55f, 0.35f, 0.18f), new Color(0.85f, 0.7f, 0.5f), new Color(0.08f, 0.06f, 0.06f));
    /// <summary>
    /// The last argument is Size, which scales the whole dog: 1.15 puts the body joint at 0.575
    /// instead of 0.5.
    /// </summary>
    public static readonly DogLook Black = new(new Color(0.12f, 0.11f, 0.12f), new Color(0.4f, 0.3f, 0.25f), new Color(0.02f, 0.02f, 0.02f), 1.15f);
}

/// <summary>
/// Jointed figures of primitive shapes. Each bone is an empty joint at its pivot with an identity
/// rest rotation; the shapes hang from it as children, so clips only turn joints. Characters face
/// +z in their own axes (turn the root to face along x). Shapes are of unit size (a unit cube, a
/// sphere or capsule of diameter 1) scaled to the limb.
/// </summary>
public static class Rigs
{
    /// <summary>Height of the hip joint above the feet for a look.</summary>
    public static float HipHeight(HumanoidLook look) => 0.95f * look.Height / 1.8f;

    /// <summary>Height of the dog's body joint above its paws.</summary>
    public static float BodyHeight(DogLook look) => 0.5f * look.Size;

    /// <summary>A humanoid rig: a root (add the animator there) standing with its feet at the root's origin.</summary>
    public static SceneObject Humanoid(string name, HumanoidLook look, Transform? parent = null)
    {
        var root = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        // Height scales widths as well as lengths: a Child of 1.15 gets k of about 0.64 in all
        // directions. Girth then widens the torso, upper arms and thighs in x and z, and moves the
        // shoulders and hips apart, without making the figure taller.
        float k = look.Height / 1.8f;   // proportions are laid out for 1.8 units and scaled
        float g = look.Girth;
        // One set of materials is made per call and shared by the parts of this figure, so
        // restyling a shirt here changes its sleeves too but no other figure.
        var skin = new Material("Skin", look.Skin);
        var shirt = new Material("Shirt", look.Shirt);
        var pants = new Material("Pants", look.Pants);
        var shoes = new Material("Shoes", look.Shoes);
        var hair = new Material("Hair", look.Hair);
        // For a clown the shirt pattern also covers the lower arms, which are bare skin on other
        // looks.
        if (look.ClownFace)
        {
            shirt.Texture = TextureKind.Stripes;
            shirt.TextureColor = new Color(0.98f, 0.95f, 0.9f);
            shirt.TextureScale = new Vector2(4, 1);
            pants.Texture = TextureKind.Dots;
            pants.TextureColor = new Color(0.2f, 0.5f, 0.95f);
        }

        float legLen = 0.44f * k, shinLen = 0.44f * k;
        // At k = 1 this is 0.44 + 0.44 + 0.07 = 0.95, the value HipHeight returns. The spare 0.07
        // is what brings the soles to the ground: the leg joint drops 0.04, the two leg lengths
        // take 0.88, and the foot box, centred 0.01 above the ankle and 0.08 high, ends exactly at
        // 0. Change one of these and the feet float or sink.
        var hips = Bone("Hips", root.Transform, new Vector3(0, legLen + shinLen + 0.07f * k, 0));
        Part(hips, PrimitiveShape.Box, new Vector3(0, 0.02f, 0) * k, new Vector3(0.36f * g, 0.16f, 0.22f * g) * k, pants);
        // Joint offsets are relative to the parent, so they add up: at k = 1 the spine stands at
        // 1.05, the chest at 1.29, the neck at 1.56 and the head at 1.65 above the feet.
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f * k, 0));
        Part(spine, PrimitiveShape.Box, new Vector3(0, 0.12f, 0) * k, new Vector3(0.34f * g, 0.26f, 0.2f * g) * k, shirt);
        var chest = Bone("Chest", spine, new Vector3(0, 0.24f * k, 0));
        Part(chest, PrimitiveShape.Box, new Vector3(0, 0.12f, 0) * k, new Vector3(0.42f * g, 0.26f, 0.24f * g) * k, shirt);
        var neck = Bone("Neck", chest, new Vector3(0, 0.27f * k, 0));
        Part(neck, PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0) * k, new Vector3(0.1f, 0.1f, 0.1f) * k, skin);
        var head = Bone("Head", neck, new Vector3(0, 0.09f * k, 0));
        float hs = look.HeadSize;
        // The offset grows with the size, so a bigger head rises from the neck instead of sinking
        // into it: the sphere's bottom lies 0.015 below the joint at hs = 1 and about 0.02 below
        // it at 1.35.
        Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.13f * hs, 0.01f) * k, new Vector3(0.26f, 0.29f, 0.27f) * k * hs, skin);
        // Eyes give the facing at a glance.
        var eye = new Material("Eye", new Color(0.05f, 0.05f, 0.08f));
        // Height and depth follow hs to keep the eyes on the surface of a larger head; their
        // spacing and size do not, so a big head keeps small, close-set eyes.
        Part(head, PrimitiveShape.Sphere, new Vector3(-0.055f, 0.15f * hs, 0.125f * hs) * k, Vector3.One * 0.045f * k, eye);
        Part(head, PrimitiveShape.Sphere, new Vector3(0.055f, 0.15f * hs, 0.125f * hs) * k, Vector3.One * 0.045f * k, eye);
        if (look.ClownFace)
        {
            // Accent colours the nose on a clown, with red when none is given; on other looks the
            // same value colours the scarf.
            Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.1f, 0.15f) * k, Vector3.One * 0.08f * k,
                new Material("Nose", look.Accent ?? Color.Red) { Emission = new Color(0.25f, 0.02f, 0.02f) });
            Part(head, PrimitiveShape.Sphere, new Vector3(-0.12f, 0.2f, -0.02f) * k, new Vector3(0.12f, 0.1f, 0.14f) * k, hair);
            Part(head, PrimitiveShape.Sphere, new Vector3(0.12f, 0.2f, -0.02f) * k, new Vector3(0.12f, 0.1f, 0.14f) * k, hair);
            // The hat and the tufts are placed without hs, so their offsets fit a head of size 1,
            // which the Clown look keeps.
            Part(head, PrimitiveShape.Cone, new Vector3(0, 0.36f, 0) * k, new Vector3(0.16f, 0.24f, 0.16f) * k,
                new Material("Hat", new Color(0.2f, 0.75f, 0.3f)) { Texture = TextureKind.Dots, TextureColor = Color.Yellow });
        }
        else
        {
            // Slightly wider than the head's 0.26 so that it covers the skull, and set back by
            // 0.02 to leave the face clear.
            Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.21f * hs, -0.02f) * k, new Vector3(0.27f, 0.16f, 0.27f) * k * hs, hair);
            // The brim reaches forward from the hair and shares its material; Cap has no effect on
            // a clown, which takes the other branch.
            if (look.Cap)
                Part(head, PrimitiveShape.Box, new Vector3(0, 0.22f * hs, 0.12f * hs) * k, new Vector3(0.22f, 0.03f, 0.14f) * k * hs, hair);
        }
        // A null Accent means no scarf, as with Child and Enemy.
        if (look.Accent is { } accent && !look.ClownFace)
            Part(neck, PrimitiveShape.Box, new Vector3(0, 0.0f, 0.02f) * k, new Vector3(0.22f, 0.07f, 0.2f) * k, new Material("Scarf", accent));
        if (look.ClownFace)
            Part(neck, PrimitiveShape.Cylinder, new Vector3(0, 0.0f, 0) * k, new Vector3(0.34f, 0.05f, 0.3f) * k,
                new Material("Ruff", new Color(0.98f, 0.96f, 0.94f)));

        // Left is the negative x side. The prefix below has to yield the names in Bones, for
        // example "Left" + "UpperArm".
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            // Girth pushes the shoulder out along with the chest, whose half width is 0.21 * g, so
            // the arm stays outside the torso. With the arm raised straight up, the wrist is at
            // 1.29 + 0.22 + 0.28 + 0.25 = 2.04 at k = 1; PlayerTemplate.HandReach is a separate
            // constant that won't follow a change to these lengths.
            var upperArm = Bone(s + "UpperArm", chest, new Vector3(side * (0.25f * g), 0.22f, 0) * k);
            // Longer than the 0.28 between shoulder and elbow: it runs from 0.02 above the one to
            // 0.02 below the other, so the overlap hides a gap when the elbow bends. The other
            // limb capsules of this rig overlap their joints in the same way.
            Part(upperArm, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0) * k, new Vector3(0.1f * g, 0.32f, 0.1f * g) * k, shirt);
            var lowerArm = Bone(s + "LowerArm", upperArm, new Vector3(0, -0.28f * k, 0));
            Part(lowerArm, PrimitiveShape.Capsule, new Vector3(0, -0.12f, 0) * k, new Vector3(0.085f, 0.28f, 0.085f) * k, look.ClownFace ? shirt : skin);
            var hand = Bone(s + "Hand", lowerArm, new Vector3(0, -0.25f * k, 0));
            Part(hand, PrimitiveShape.Sphere, new Vector3(0, -0.04f, 0) * k, new Vector3(0.09f, 0.1f, 0.07f) * k,
                look.ClownFace ? new Material("Glove", Color.White) : skin);

            var upperLeg = Bone(s + "UpperLeg", hips, new Vector3(side * 0.1f * g, -0.04f, 0) * k);
            Part(upperLeg, PrimitiveShape.Capsule, new Vector3(0, -legLen / 2f, 0), new Vector3(0.14f * g * k, legLen + 0.06f * k, 0.14f * g * k), pants);
            // The offset is the full thigh length, which puts the knee pivot at the end of the
            // thigh; the foot joint does the same with the shin.
            var lowerLeg = Bone(s + "LowerLeg", upperLeg, new Vector3(0, -legLen, 0));
            Part(lowerLeg, PrimitiveShape.Capsule, new Vector3(0, -shinLen / 2f, 0), new Vector3(0.12f * k, shinLen + 0.04f * k, 0.12f * k), pants);
            var foot = Bone(s + "Foot", lowerLeg, new Vector3(0, -shinLen, 0));
            // Not yet scaled; k is applied on the next line. The box is centred 0.3 of its length
            // ahead of the ankle, so a foot of 0.24 reaches 0.192 forward and 0.048 back.
            float footLen = look.ClownFace ? 0.4f : 0.24f;
            Part(foot, PrimitiveShape.Box, new Vector3(0, 0.01f, footLen * 0.3f) * k, new Vector3(0.12f, 0.08f, footLen) * k, shoes);
        }
        return root;
    }

    /// <summary>A four-legged rig (dogs): a root with paws at its origin, facing +z.</summary>
    public static SceneObject Quadruped(string name, DogLook look, Transform? parent = null)
    {
        var root = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        float k = look.Size;
        var fur = new Material("Fur", look.Fur);
        var belly = new Material("Belly", look.Belly);
        var nose = new Material("Nose", look.Nose);
        float legLen = 0.26f * k, pawLen = 0.2f * k;
        // At size 1 this gives 0.26 + 0.2 + 0.04 = 0.5, matching BodyHeight. The leg joints sit
        // 0.04 below the body, so leg and paw together end at the root's origin.
        var body = Bone("Body", root.Transform, new Vector3(0, legLen + pawLen + 0.04f * k, 0));
        // Stretched along z, unlike the limb capsules, which are long in y: the dog's back lies
        // level while its joints keep their rest rotation.
        Part(body, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.75f) * k, fur);
        Part(body, PrimitiveShape.Box, new Vector3(0, -0.09f, 0) * k, new Vector3(0.2f, 0.1f, 0.5f) * k, belly);
        var neck = Bone("Neck", body, new Vector3(0, 0.08f, 0.33f) * k);
        Part(neck, PrimitiveShape.Capsule, new Vector3(0, 0.07f, 0.03f) * k, new Vector3(0.16f, 0.22f, 0.16f) * k, fur);
        var head = Bone("Head", neck, new Vector3(0, 0.17f, 0.05f) * k);
        Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0.02f) * k, new Vector3(0.22f, 0.2f, 0.24f) * k, fur);
        Part(head, PrimitiveShape.Box, new Vector3(0, 0.0f, 0.15f) * k, new Vector3(0.11f, 0.08f, 0.14f) * k, belly);
        Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0.23f) * k, Vector3.One * 0.05f * k, nose);
        Part(head, PrimitiveShape.Box, new Vector3(-0.08f, 0.13f, -0.02f) * k, new Vector3(0.05f, 0.12f, 0.07f) * k, fur);
        Part(head, PrimitiveShape.Box, new Vector3(0.08f, 0.13f, -0.02f) * k, new Vector3(0.05f, 0.12f, 0.07f) * k, fur);
        var eye = new Material("Eye", new Color(0.05f, 0.04f, 0.03f));
        Part(head, PrimitiveShape.Sphere, new Vector3(-0.055f, 0.07f, 0.1f) * k, Vector3.One * 0.035f * k, eye);
        Part(head, PrimitiveShape.Sphere, new Vector3(0.055f, 0.07f, 0.1f) * k, Vector3.One * 0.035f * k, eye);
        // The pivot is at the back of the mouth and the box lies ahead of it, so turning this
        // joint swings the front of the jaw.
        var jaw = Bone("Jaw", head, new Vector3(0, -0.05f, 0.08f) * k);
        Part(jaw, PrimitiveShape.Box, new Vector3(0, -0.015f, 0.06f) * k, new Vector3(0.09f, 0.035f, 0.13f) * k, belly);
        // The capsule rises from its pivot at the rear of the body, so the tail stands up at rest
        // and wags from its base.
        var tail = Bone("Tail", body, new Vector3(0, 0.08f, -0.36f) * k);
        Part(tail, PrimitiveShape.Capsule, new Vector3(0, 0.12f, -0.04f) * k, new Vector3(0.06f, 0.26f, 0.06f) * k, fur);

        // The names get "Leg" and "Paw" appended and must match DogBones; x picks the side, with
        // left negative, and z picks front or back.
        foreach (var (legName, x, z) in new[] { ("FrontLeft", -0.1f, 0.25f), ("FrontRight", 0.1f, 0.25f), ("BackLeft", -0.1f, -0.25f), ("BackRight", 0.1f, -0.25f) })
        {
            var leg = Bone(legName + "Leg", body, new Vector3(x, -0.04f, z) * k);
            Part(leg, PrimitiveShape.Capsule, new Vector3(0, -legLen / 2f, 0), new Vector3(0.1f * k, legLen + 0.05f * k, 0.1f * k), fur);
            var paw = Bone(legName + "Paw", leg, new Vector3(0, -legLen, 0));
            Part(paw, PrimitiveShape.Capsule, new Vector3(0, -pawLen / 2f, 0.01f), new Vector3(0.08f * k, pawLen, 0.08f * k), fur);
            // Raised by 0.015 from the paw's tip, so the flat pad sits around the capsule's end at
            // ground level, a little forward of it.
            Part(paw, PrimitiveShape.Box, new Vector3(0, -pawLen + 0.015f * k, 0.03f * k), new Vector3(0.09f, 0.04f, 0.12f) * k, belly);
        }
        return root;
    }

    /// <summary>
    /// Leaves the joint unscaled on purpose of the layout: a scale here would pass down to every
    /// joint and shape below it, so sizes belong to Part.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// Hangs a shape on a joint as a leaf of its own, so its stretch reaches no other joint. The
    /// name joins bone and shape, such as "Hips Box"; the space keeps it apart from bone names, but
    /// parts of the same shape on one bone share a name, as the head and its eyes do, so a part
    /// can't be told apart by name.
    /// </summary>
    private static void Part(Transform bone, PrimitiveShape shape, Vector3 offset, Vector3 size, Material material)
    {
        var o = new SceneObject(bone.Name + " " + shape, bone);
        o.Transform.LocalPosition = offset;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.IsSkinned = true;
    }

    /// <summary>The transform at a bone path of a rig, or null.</summary>
    public static Transform? Find(SceneObject rig, string path) => rig.Transform.Find(path);
}
