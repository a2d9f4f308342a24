using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Tall pieces the player crawls under, dressed as what the level says they are. The solid block
/// is the same as a plain one (collider, size, crawl height); the dressing has no colliders and
/// keeps to the block's front face, above it or behind the lane, so nothing new stands between the
/// camera and a player in the crawl space.
/// </summary>
public static partial class LevelKit
{
    // Paint for the dressing: plain lit colours, merged with the rest of the scenery (no draw calls of their own).
    private static readonly Material GalleryRed = new("Gallery red", new Color(0.55f, 0.09f, 0.11f));
    private static readonly Material GalleryCream = new("Gallery cream", new Color(0.68f, 0.6f, 0.46f));
    private static readonly Material GalleryBackWall = new("Gallery back wall", new Color(0.08f, 0.13f, 0.24f));
    private static readonly Material DuckYellow = new("Duck", new Color(0.96f, 0.8f, 0.2f));
    private static readonly Material DuckBeak = new("Duck beak", new Color(0.95f, 0.45f, 0.1f));
    private static readonly Material TargetWhite = new("Target white", new Color(0.74f, 0.72f, 0.68f));
    private static readonly Material[] BottleGlass =
    {
        new("Bottle green", new Color(0.18f, 0.5f, 0.28f)), new("Bottle brown", new Color(0.45f, 0.24f, 0.1f)), new("Bottle blue", new Color(0.3f, 0.5f, 0.75f)),
    };
    private static readonly Material SignPaint = new("Sign paint", new Color(0.52f, 0.46f, 0.34f));
    private static readonly Material SignLetters = new("Sign letters", new Color(0.72f, 0.14f, 0.16f));
    private static readonly Material SignArrow = new("Sign arrow", new Color(0.2f, 0.42f, 0.72f));
    private static readonly Material PropWood = new("Prop wood", new Color(0.42f, 0.3f, 0.17f));

    /// <summary>
    /// The shooting gallery seen across its counter, the player crawling under it: the counter front
    /// down to the crawl space, the back wall with a row of bottles, a row of ducks and bullseyes, the
    /// striped awning with its scallops and bulbs, and the lit board above it.
    /// </summary>
    public static SceneObject ShootingGallery(string name, float x0, float x1, float floorTop, float height = 8f)
    {
        float cx = (x0 + x1) / 2, w = x1 - x0, b = floorTop + CrawlwayHeight;
        var block = Block(name, new Vector3(cx, b + height / 2, 0), new Vector3(w, height, Depth), Boards);
        var root = new SceneObject(name + " Dressing").Transform;
        root.Position = new Vector3(cx, b, 0);

        // the counter: a painted front from the crawl space up, a gold rim at its foot, the top overhanging
        Face("Counter Front", root, 0, 0.55f, w, 1.1f, 0.1f, GalleryRed);
        Face("Counter Rim", root, 0, 0.06f, w, 0.12f, 0.14f, Scenery.Gold);
        Face("Counter Top", root, 0, 1.16f, w, 0.14f, 0.4f, Scenery.DarkWood);
        for (int i = 0; i < 4; i++)
            Face("Counter Panel " + i, root, -w / 2 + w * (i + 0.5f) / 4, 0.55f, w / 4 - 0.3f, 0.7f, 0.13f, GalleryCream);

        // the booth behind the counter: its back wall between two posts
        float wall0 = 1.23f, wall1 = 4.5f;
        Face("Back Wall", root, 0, (wall0 + wall1) / 2, w - 0.4f, wall1 - wall0, 0.02f, GalleryBackWall);
        for (int s = -1; s <= 1; s += 2)
            Face("Post " + (s < 0 ? "L" : "R"), root, s * (w / 2 - 0.12f), (wall0 + wall1) / 2 + 0.2f, 0.24f, wall1 - wall0 + 0.4f, 0.2f, Scenery.Gold);

        // a shelf of bottles
        float shelf = 1.75f;
        Face("Bottle Shelf", root, 0, shelf, w - 0.5f, 0.08f, 0.22f, Scenery.DarkWood);
        int bottles = (int)((w - 1f) / 0.45f);
        for (int i = 0; i < bottles; i++)
        {
            float x = -(bottles - 1) * 0.45f / 2 + i * 0.45f;
            var glass = BottleGlass[i % BottleGlass.Length];
            Face("Bottle", root, x, shelf + 0.26f, 0.22f, 0.44f, 0.1f, glass);
            Face("Bottle Neck", root, x, shelf + 0.58f, 0.08f, 0.2f, 0.1f, glass);
        }

        // a row of ducks on their rail
        float rail = 2.75f;
        Face("Duck Rail", root, 0, rail, w - 0.5f, 0.08f, 0.12f, Scenery.Gold);
        int ducks = (int)((w - 1f) / 0.85f);
        for (int i = 0; i < ducks; i++)
        {
            float x = -(ducks - 1) * 0.85f / 2 + i * 0.85f;
            Face("Duck", root, x, rail + 0.2f, 0.5f, 0.3f, 0.12f, DuckYellow);
            Face("Duck Tail", root, x - 0.27f, rail + 0.33f, 0.12f, 0.14f, 0.12f, DuckYellow);
            Stud("Duck Head", root, x + 0.16f, rail + 0.47f, 0.26f, 0.14f, DuckYellow);
            Face("Duck Beak", root, x + 0.33f, rail + 0.45f, 0.14f, 0.07f, 0.16f, DuckBeak);
        }

        // bullseyes between the ducks and the awning
        for (int i = -1; i <= 1; i++)
        {
            float x = i * w * 0.3f, y = 3.78f;
            Stud("Target", root, x, y, 0.62f, 0.04f, GalleryRed);
            Stud("Target Ring", root, x, y, 0.42f, 0.06f, TargetWhite);
            Stud("Target Eye", root, x, y, 0.2f, 0.08f, GalleryRed);
        }

        // the striped awning: its valance in red and cream, scalloped, bulbs between the scallops
        // (every other one lit: packed closer, their glows run together over the whole booth)
        const int stripes = 8;
        float sw = w / stripes, valance0 = 4.5f, valance1 = 5.1f;
        for (int i = 0; i < stripes; i++)
        {
            float x = -w / 2 + sw * (i + 0.5f);
            var paint = i % 2 == 0 ? GalleryRed : GalleryCream;
            Face("Awning Stripe", root, x, (valance0 + valance1) / 2, sw, valance1 - valance0, 0.55f, paint);
            // the lower half of a disc just behind the valance's face: a scallop
            Stud("Awning Scallop", root, x, valance0, sw * 0.98f, 0.53f, paint);
        }
        Face("Awning Roof", root, 0, valance1 + 0.08f, w, 0.16f, 0.75f, GalleryRed);
        for (int i = 1; i < stripes; i++)
            Stud("Awning Bulb", root, -w / 2 + sw * i, valance0 - 0.05f, 0.16f, 0.6f, i % 2 == 0 ? Bulb : Scenery.BulbOff);

        // the board above the awning: gold-framed, a ring of bulbs round a big bullseye
        float board0 = valance1 + 0.35f, board1 = height - 0.1f;
        Face("Board", root, 0, (board0 + board1) / 2, w - 0.3f, board1 - board0, 0.06f, GalleryRed);
        Frame("Board Frame", root, 0, (board0 + board1) / 2, w - 0.3f, board1 - board0, 0.14f, 0.1f, Scenery.Gold);
        Stud("Board Target", root, 0, board0 + 0.9f, 1.1f, 0.1f, TargetWhite);
        Stud("Board Target Ring", root, 0, board0 + 0.9f, 0.72f, 0.12f, GalleryRed);
        Stud("Board Target Eye", root, 0, board0 + 0.9f, 0.3f, 0.14f, TargetWhite);
        for (int i = 0; i < 9; i++)
            Stud("Board Bulb", root, -w / 2 + 0.45f + i * (w - 0.9f) / 8, board0 + 0.2f, 0.16f, 0.14f, i % 2 == 0 ? Bulb : Scenery.BulbOff);
        return block;
    }

    /// <summary>
    /// The park's big sign, come down across the way and lying propped on its edge: a painted board
    /// askew in its gold frame with a rim of mostly dead bulbs, blocky letters and an arrow, and
    /// behind the lane the broken posts it stood on and the crates it came to rest on.
    /// </summary>
    public static SceneObject FallenSign(string name, float x0, float x1, float floorTop, float height = 6f)
    {
        float cx = (x0 + x1) / 2, w = x1 - x0, b = floorTop + CrawlwayHeight;
        var block = Block(name, new Vector3(cx, b + height / 2, 0), new Vector3(w, height, Depth), Scenery.DarkWood);

        // the board lies a few degrees askew on the block (its corners stay on it): the face, the frame, the bulbs
        const float tilt = -4f;
        float bw = w - 0.5f, bh = height - 0.5f;
        var board = new SceneObject(name + " Board").Transform;
        board.Position = new Vector3(cx, b + height / 2, 0);
        board.LocalRotation = MathX.Euler(0, 0, tilt);
        Face("Face", board, 0, 0, bw, bh, 0.06f, SignPaint);
        Frame("Frame", board, 0, 0, bw, bh, 0.22f, 0.12f, Scenery.Gold);
        int across = 9, down = 8;
        for (int i = 0; i < across; i++)
            for (int s = -1; s <= 1; s += 2)
            {
                float x = -bw / 2 + 0.3f + i * (bw - 0.6f) / (across - 1);
                Stud("Rim Bulb", board, x, s * (bh / 2 - 0.11f), 0.18f, 0.18f, RimBulb(i + (s > 0 ? 4 : 0)));
            }
        for (int i = 1; i < down - 1; i++)
            for (int s = -1; s <= 1; s += 2)
            {
                float y = -bh / 2 + 0.3f + i * (bh - 0.6f) / (down - 1);
                Stud("Rim Bulb", board, s * (bw / 2 - 0.11f), y, 0.18f, 0.18f, RimBulb(i + (s > 0 ? 2 : 6)));
            }

        // "FUN" in blocky letters across the top, the N knocked askew in the fall
        float lh = 1.7f, st = 0.34f, ly = bh / 2 - 0.45f - lh / 2, lw = 1.1f, gap = 0.45f;
        float fx = -(3 * lw + 2 * gap) / 2 + lw / 2;
        Face("F Stem", board, fx - lw / 2 + st / 2, ly, st, lh, 0.1f, SignLetters);
        Face("F Top", board, fx + st / 2, ly + lh / 2 - st / 2, lw - st, st, 0.1f, SignLetters);
        Face("F Bar", board, fx + st / 2 - 0.1f, ly, lw - st - 0.2f, st, 0.1f, SignLetters);
        float ux = fx + lw + gap;
        Face("U Left", board, ux - lw / 2 + st / 2, ly + st / 2, st, lh - st, 0.1f, SignLetters);
        Face("U Right", board, ux + lw / 2 - st / 2, ly + st / 2, st, lh - st, 0.1f, SignLetters);
        Face("U Bottom", board, ux, ly - lh / 2 + st / 2, lw, st, 0.1f, SignLetters);
        var n = new SceneObject("N", board).Transform;
        n.LocalPosition = new Vector3(ux + lw + gap, ly - 0.05f, 0);
        n.LocalRotation = MathX.Euler(0, 0, -9f);
        Face("N Left", n, -lw / 2 + st / 2, 0, st, lh, 0.1f, SignLetters);
        Face("N Right", n, lw / 2 - st / 2, 0, st, lh, 0.1f, SignLetters);
        float diag = MathF.Atan2(lh - st, lw - st) * MathX.Rad2Deg;
        Face("N Slash", n, 0, 0, MathF.Sqrt((lw - st) * (lw - st) + (lh - st) * (lh - st)), st, 0.1f, SignLetters, -diag);

        // a big arrow under the letters, still pointing the way on
        float ay = -bh / 2 + 1.35f;
        Face("Arrow Shaft", board, -0.45f, ay, bw - 2.4f, 0.6f, 0.1f, SignArrow);
        float tip = (bw - 2.4f) / 2 - 0.45f;
        Face("Arrow Head Top", board, tip + 0.2f, ay + 0.36f, 1.3f, 0.5f, 0.1f, SignArrow, -35f);
        Face("Arrow Head Low", board, tip + 0.2f, ay - 0.36f, 1.3f, 0.5f, 0.1f, SignArrow, 35f);

        // behind the lane: the posts it stood on, snapped off, the top of one lying in the road,
        // and the crates it came down on, seen through the crawl space
        float back = Depth / 2 + 0.6f;
        Scenery.Piece(name + " Post L", PrimitiveShape.Cylinder, new Vector3(x0 - 0.5f, floorTop + 0.8f, back), new Vector3(0.34f, 1.6f, 0.34f), GateScenery.Iron);
        Scenery.Piece(name + " Post L Splinter", PrimitiveShape.Box, new Vector3(x0 - 0.44f, floorTop + 1.72f, back), new Vector3(0.12f, 0.45f, 0.12f), GateScenery.Iron, angleZ: -20f);
        Scenery.Piece(name + " Post R", PrimitiveShape.Cylinder, new Vector3(x1 + 0.5f, floorTop + 1.5f, back), new Vector3(0.34f, 3f, 0.34f), GateScenery.Iron);
        Scenery.Piece(name + " Post R Splinter", PrimitiveShape.Box, new Vector3(x1 + 0.44f, floorTop + 3.15f, back), new Vector3(0.12f, 0.5f, 0.12f), GateScenery.Iron, angleZ: 15f);
        Scenery.Piece(name + " Post R Top", PrimitiveShape.Cylinder, new Vector3(x1 + 2.2f, floorTop + 0.17f, back + 0.3f), new Vector3(0.3f, 2.8f, 0.3f), GateScenery.Iron, angleZ: 84f);
        for (int s = -1; s <= 1; s += 2)
            Scenery.Piece(name + " Prop Crate", PrimitiveShape.Box, new Vector3(cx + s * (w / 2 - 0.6f), floorTop + CrawlwayHeight / 2, Depth / 2 - 0.25f),
                new Vector3(0.8f, CrawlwayHeight - 0.02f, 0.5f), PropWood);
        Scenery.Piece(name + " Fallen Bulb", PrimitiveShape.Sphere, new Vector3(cx - 0.8f, floorTop + 0.09f, Depth / 2 - 0.2f), Vector3.One * 0.18f, Scenery.BulbOff);
        Scenery.Piece(name + " Fallen Bulb", PrimitiveShape.Sphere, new Vector3(cx + 1.1f, floorTop + 0.09f, Depth / 2 - 0.3f), Vector3.One * 0.18f, Scenery.BulbOff);

        // a little warm light on the sign's face: the few bulbs still burning
        var glow = new SceneObject(name + " Bulb Glow");
        glow.Transform.Position = new Vector3(cx, b + height * 0.55f, -Depth / 2 - 2.2f);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(1f, 0.74f, 0.42f);
        light.Range = 6f;
        light.Intensity = 0.45f;
        return block;
    }

    /// <summary>Most of the fallen sign's bulbs are dead; one in four still burns.</summary>
    private static Material RimBulb(int i) => i % 4 == 1 ? Bulb : Scenery.BulbOff;

    /// <summary>
    /// A box on the front face of a crawl piece, standing <paramref name="proud"/> off it. It runs
    /// through the piece to the back, so its origin stays on the lane and it joins the piece's
    /// own chunk of batched scenery instead of opening one in front of it.
    /// </summary>
    private static SceneObject Face(string name, Transform parent, float x, float y, float w, float h, float proud, Material m, float angleZ = 0f)
    {
        return Scenery.Piece(name, PrimitiveShape.Box, new Vector3(x, y, 0), new Vector3(w, h, Depth + 2f * proud), m, parent, angleZ);
    }

    /// <summary>A disc (a cylinder along z, run through the piece as <see cref="Face"/> does) standing <paramref name="proud"/> off the face.</summary>
    private static SceneObject Stud(string name, Transform parent, float x, float y, float diameter, float proud, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalRotation = MathX.Euler(90f, 0, 0);
        o.Transform.LocalScale = new Vector3(diameter, Depth + 2f * proud, diameter);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = m;
        return o;
    }

    /// <summary>A rectangular frame of four bars round (x, y), standing <paramref name="proud"/> off the face.</summary>
    private static void Frame(string name, Transform parent, float x, float y, float w, float h, float bar, float proud, Material m)
    {
        Face(name + " Top", parent, x, y + h / 2 - bar / 2, w, bar, proud, m);
        Face(name + " Bottom", parent, x, y - h / 2 + bar / 2, w, bar, proud, m);
        Face(name + " Left", parent, x - w / 2 + bar / 2, y, bar, h - 2 * bar, proud, m);
        Face(name + " Right", parent, x + w / 2 - bar / 2, y, bar, h - 2 * bar, proud, m);
    }
}
