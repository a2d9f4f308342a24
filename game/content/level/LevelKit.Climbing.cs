using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

// The climbing pieces: ledges with a lit lip, ladders on a wall face, top pipes to hang from,
// ropes of hinged segments, and pipes to travel through.
public static partial class LevelKit
{
    public static readonly Material LadderWood = new("Ladder", new Color(0.78f, 0.58f, 0.3f))
        { Texture = TextureKind.Planks, TextureColor = new Color(0.6f, 0.42f, 0.2f), TextureScale = new Vector2(1, 6) };
    public static readonly Material PipeMetal = new("Pipe", new Color(0.55f, 0.6f, 0.66f));
    public static readonly Material RopeFibre = new("Rope", new Color(0.82f, 0.7f, 0.45f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.62f, 0.5f, 0.3f), TextureScale = new Vector2(1, 8) };
    public static readonly Material LedgeLip = new("Ledge lip", new Color(0.95f, 0.8f, 0.45f)) { Emission = new Color(0.35f, 0.26f, 0.08f) };

    public const float LadderThickness = 0.15f;
    public const float RopeSegmentLength = 0.5f;
    public const float RopeSegmentRadius = 0.24f;

    /// <summary>
    /// A block whose top can be grabbed (walls are what the player grabs and climbs onto), from x0 to x1 with its top at <paramref name="top"/> and
    /// its foot at <paramref name="bottom"/>; a faint lit lip along the top shows the edge to catch.
    /// </summary>
    public static SceneObject Ledge(string name, float x0, float x1, float top, float bottom, Material? material = null, int layer = GameLayers.Wall)
    {
        var block = Block(name, new Vector3((x0 + x1) * 0.5f, (top + bottom) * 0.5f, 0), new Vector3(x1 - x0, top - bottom, Depth), material ?? Stone, layer);
        var lip = new SceneObject(name + " Lip");
        lip.Transform.Position = new Vector3((x0 + x1) * 0.5f, top - 0.04f, -Depth * 0.5f - 0.02f);
        lip.Transform.LocalScale = new Vector3(x1 - x0, 0.08f, 0.02f);
        lip.AddComponent<MeshRenderer>().Material = LedgeLip;
        return block;
    }

    /// <summary>
    /// A ladder against the wall face at <paramref name="faceX"/>, on the side <paramref name="side"/>
    /// (−1: the face looks left, climbed facing right), from <paramref name="bottom"/> up to
    /// <paramref name="top"/> (the wall's top, a ledge to climb onto). With <paramref name="dropOnFromTop"/>
    /// a player standing at the top edge can press down to climb down onto it.
    /// </summary>
    public static SceneObject Ladder(string name, float faceX, float bottom, float top, int side, bool dropOnFromTop = false)
    {
        float s = side < 0 ? -1f : 1f;
        float cx = faceX + s * LadderThickness * 0.5f;
        var ladder = new SceneObject(name) { Layer = GameLayers.Ladder };
        ladder.Transform.Position = new Vector3(cx, (top + bottom) * 0.5f, 0);
        ladder.AddComponent<BoxCollider>().Size = new Vector3(LadderThickness, top - bottom, 1.2f);
        // rails at the front and the back, rungs across them, seen from the side
        foreach (float z in new[] { -0.55f, 0.55f })
            Piece(ladder.Transform, "Rail", new Vector3(0, 0, z), new Vector3(0.12f, top - bottom + 0.3f, 0.1f), LadderWood);
        int rungs = (int)MathF.Floor((top - bottom - 0.2f) / 0.35f);
        for (int i = 0; i < rungs; i++)
        {
            float y = bottom + 0.3f + i * 0.35f - ladder.Transform.Position.Y;
            Piece(ladder.Transform, "Rung " + i, new Vector3(s * 0.02f, y, 0), new Vector3(0.16f, 0.07f, 1.1f), LadderWood);
        }
        if (dropOnFromTop)
        {
            // a plate behind the walking plane under the top edge: a player there who presses
            // down finds the ladder below its feet (the drop looks along the depth)
            var plate = new SceneObject(name + " Top", ladder.Transform) { Layer = GameLayers.Ladder };
            plate.Transform.Position = new Vector3(faceX - s * 0.45f + s * LadderThickness * 0.5f, top - 0.5f, 0.5f);
            plate.AddComponent<BoxCollider>().Size = new Vector3(0.9f + LadderThickness, 0.8f, 0.1f);
        }
        return ladder;
    }

    /// <summary>A pipe under a ceiling, from x0 to x1 at <paramref name="y"/> (its axis), to hang from and move along.</summary>
    public static SceneObject TopPipe(string name, float x0, float x1, float y, float ceilingY)
    {
        const float radius = 0.12f;
        var pipe = new SceneObject(name) { Layer = GameLayers.TopPipe };
        pipe.Transform.Position = new Vector3((x0 + x1) * 0.5f, y, 0);
        var c = pipe.AddComponent<BoxCollider>();
        c.Size = new Vector3(x1 - x0, radius * 2f, 0.6f);
        // the hands close on it from below; a head rising past it is not stopped
        c.IsTrigger = true;
        pipe.AddComponent<HangingTopPipe>();
        var look = Piece(pipe.Transform, "Tube", Vector3.Zero, new Vector3(radius * 2f, x1 - x0, radius * 2f), PipeMetal, PrimitiveShape.Cylinder);
        look.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        for (float x = x0 + 0.3f; x <= x1 - 0.2f; x += 2f)
            Piece(pipe.Transform, "Bracket", new Vector3(x - pipe.Transform.Position.X, (ceilingY - y) * 0.5f, 0),
                new Vector3(0.06f, ceilingY - y, 0.06f), PipeMetal, PrimitiveShape.Cylinder);
        return pipe;
    }

    /// <summary>
    /// A rope of <paramref name="segments"/> hinged segments hanging from <paramref name="anchor"/>:
    /// each segment a child of the one above with a sphere collider (a trigger until it is held),
    /// a body kept in the x–y plane and a hinge about z to the segment above (the top one to the
    /// world). A segment's up runs down the rope and its forward along +x, the way a push swings it.
    /// </summary>
    public static SceneObject Rope(string name, Vector3 anchor, int segments)
    {
        var root = new SceneObject(name);
        root.Transform.Position = anchor;
        Piece(root.Transform, "Hook", new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.5f), PipeMetal);
        var down = MathX.LookRotation(Vector3.UnitX, -Vector3.UnitY);
        Transform parent = root.Transform;
        PhysicsBody? above = null;
        for (int i = 0; i < segments; i++)
        {
            var seg = new SceneObject("Rope Segment " + i, parent) { Layer = GameLayers.Rope };
            seg.Transform.Position = anchor - new Vector3(0, RopeSegmentLength * (i + 0.5f), 0);
            seg.Transform.Rotation = down;
            var sphere = seg.AddComponent<SphereCollider>();
            sphere.Radius = RopeSegmentRadius;
            sphere.IsTrigger = true;
            var body = seg.AddComponent<PhysicsBody>();
            body.Mass = 3f;
            body.Constraints = BodyConstraints.PlaneXY;
            body.LinearDamping = 0.1f;
            body.AngularDamping = 0.3f;
            var hinge = seg.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector3(0, -RopeSegmentLength * 0.5f, 0); // its upper end
            hinge.Axis = Vector3.UnitX;                                    // world z at rest
            hinge.ConnectedBody = above;
            // the look after the hinge: the segment below comes first among the children
            parent = seg.Transform;
            above = body;
        }
        // the strands, added last so every segment's first child is the next segment
        for (var t = root.Transform.GetChild(root.Transform.ChildCount - 1); t != null; t = PlayerRopeDetecter.NextSegment(t))
        {
            var strand = Piece(t, "Strand", Vector3.Zero, new Vector3(0.09f, RopeSegmentLength + 0.04f, 0.09f), RopeFibre, PrimitiveShape.Cylinder);
            strand.Transform.LocalRotation = Quaternion.Identity;
        }
        return root;
    }

    /// <summary>
    /// A pipe to travel through a floor block whose top is <paramref name="top"/> and whose right
    /// face stands at <paramref name="x"/> + 0.5: a mouth in the floor at <paramref name="x"/> takes
    /// the player two units down, an elbow turns it right, and it leaves through the block's right
    /// face one unit on, falling out onto whatever is below.
    /// </summary>
    public static void TravelPipe(string name, float x, float top)
    {
        float bend = top - 2f;
        var inMouth = Trigger(name + " In", new Vector3(x, top + 0.6f, 0), new Vector3(0.5f, 1.2f, 1f), "Untagged");
        var down = inMouth.AddComponent<PipeTravelPoint>();
        down.direction = new Vector2(0, -1);
        down.useEntry = true;
        down.entry = new Vector2(x, top);
        // its top just above the bend, so the turn starts where the way down ends
        var elbow = Trigger(name + " Elbow", new Vector3(x, bend - 0.15f, 0), new Vector3(0.4f, 0.4f, 1f), "Untagged");
        var across = elbow.AddComponent<PipeTravelPoint>();
        across.direction = new Vector2(1, 0);
        across.useEntry = true;
        across.entry = new Vector2(x, bend);
        // met by the body once it is clear of the block's face
        var outMouth = Trigger(name + " Out", new Vector3(x + 1.25f, bend + 0.9f, 0), new Vector3(0.3f, 1.2f, 1f), "Untagged");
        outMouth.AddComponent<PipeTravelPoint>().leave = true;
        // the tube, drawn on the block's front: down from the mouth, then out through the face
        var tube = new Material(name, new Color(0.2f, 0.55f, 0.35f)) { Emission = new Color(0.02f, 0.08f, 0.04f) };
        float front = -Depth * 0.5f - 0.12f;
        Piece(null, name + " Rim", new Vector3(x, top + 0.06f, -0.3f), new Vector3(1.2f, 0.14f, 1.2f), tube, PrimitiveShape.Cylinder);
        Piece(null, name + " Down", new Vector3(x, bend + 1.2f, front), new Vector3(1f, 2.4f, 0.2f), tube);
        Piece(null, name + " Across", new Vector3(x + 0.5f, bend + 0.55f, front), new Vector3(1.2f, 1.1f, 0.2f), tube);
        Piece(null, name + " Spout", new Vector3(x + 0.6f, bend + 0.55f, 0), new Vector3(0.25f, 1.2f, 1.2f), tube);
    }

    private static SceneObject Piece(Transform? parent, string name, Vector3 local, Vector3 size, Material material, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        if (parent != null) o.Transform.LocalPosition = local;
        else o.Transform.Position = local;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }
}
