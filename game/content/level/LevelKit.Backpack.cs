using System.Numerics;
using Engine;

namespace Carnival.Content;

public static partial class LevelKit
{
    private static readonly Material PackCloth = new("Backpack cloth", new Color(0.18f, 0.42f, 0.78f)) { Texture = TextureKind.Noise, TextureColor = new Color(0.14f, 0.34f, 0.66f), TextureScale = new Vector2(4, 4) };
    private static readonly Material PackPocket = new("Backpack pocket", new Color(0.95f, 0.62f, 0.16f));
    private static readonly Material PackStrap = new("Backpack strap", new Color(0.12f, 0.12f, 0.16f));
    private static readonly Material PackMetal = new("Backpack buckle", new Color(0.85f, 0.82f, 0.75f));

    /// <summary>
    /// A child's backpack, about half a unit wide, standing on its base at <paramref name="at"/>
    /// (its bottom) and turned by <paramref name="yaw"/> degrees so the camera sees its front and
    /// one side: a rounded body, a top flap with a buckle, a zipped front pocket, a bottle pocket,
    /// a carry loop on top, and the two shoulder straps down its back.
    /// </summary>
    public static SceneObject Backpack(string name, Vector3 at, float yaw = -28f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        root.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        var t = root.Transform;
        // the body: a block with a domed top (the front faces -z, towards the camera)
        Scenery.Piece("Body", PrimitiveShape.Box, new Vector3(0, 0.24f, 0), new Vector3(0.5f, 0.48f, 0.28f), PackCloth, t);
        Scenery.Piece("Top", PrimitiveShape.Cylinder, new Vector3(0, 0.48f, 0), new Vector3(0.28f, 0.5f, 0.28f), PackCloth, t, 90f);
        // the flap over the top, its buckle at the lower edge
        Scenery.Piece("Flap", PrimitiveShape.Box, new Vector3(0, 0.5f, -0.12f), new Vector3(0.4f, 0.2f, 0.06f), PackPocket, t);
        Scenery.Piece("Buckle", PrimitiveShape.Box, new Vector3(0, 0.4f, -0.16f), new Vector3(0.07f, 0.06f, 0.03f), PackMetal, t);
        // the front pocket with its zip, and a bottle pocket on the side
        Scenery.Piece("Pocket", PrimitiveShape.Box, new Vector3(0, 0.14f, -0.17f), new Vector3(0.36f, 0.22f, 0.09f), PackPocket, t);
        Scenery.Piece("Zip", PrimitiveShape.Box, new Vector3(0, 0.24f, -0.215f), new Vector3(0.32f, 0.018f, 0.01f), PackStrap, t);
        Scenery.Piece("Zip Pull", PrimitiveShape.Box, new Vector3(0.12f, 0.215f, -0.22f), new Vector3(0.025f, 0.05f, 0.01f), PackMetal, t);
        Scenery.Piece("Side Pocket", PrimitiveShape.Cylinder, new Vector3(0.28f, 0.14f, 0), new Vector3(0.12f, 0.26f, 0.16f), PackPocket, t);
        // the carry loop on top and the shoulder straps down the back, each with its buckle
        Scenery.Piece("Handle", PrimitiveShape.Capsule, new Vector3(0, 0.645f, 0.02f), new Vector3(0.04f, 0.16f, 0.04f), PackStrap, t, 90f);
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            string side = x < 0 ? "Left" : "Right";
            Scenery.Piece(side + " Strap", PrimitiveShape.Box, new Vector3(x, 0.36f, 0.17f), new Vector3(0.08f, 0.36f, 0.035f), PackStrap, t);
            var lower = Scenery.Piece(side + " Strap Foot", PrimitiveShape.Box, new Vector3(x * 1.35f, 0.1f, 0.16f), new Vector3(0.05f, 0.2f, 0.03f), PackStrap, t, x < 0 ? -18f : 18f);
            lower.Transform.LocalRotation = MathX.Euler(0, 0, x < 0 ? -18f : 18f);
            Scenery.Piece(side + " Strap Buckle", PrimitiveShape.Box, new Vector3(x * 1.25f, 0.2f, 0.18f), new Vector3(0.06f, 0.04f, 0.02f), PackMetal, t);
        }
        return root;
    }
}
