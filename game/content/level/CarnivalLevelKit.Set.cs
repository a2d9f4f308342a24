using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The colours of a level's set around its course: the earth under the floors, the yard behind
/// them, the ride silhouettes, the far town and hills, the moon, and the neon of the distant rides.
/// </summary>
public sealed record SetPalette(
    Color Earth, Color Yard, Color Silhouette, Color Skyline, Color Hills, Color Moon, Color Windows, Color Neon, Color Neon2)
{
    /// <summary>The level's colour grade, a tint the whole picture is multiplied by.</summary>
    public Color Grade { get; init; } = Color.White;
    /// <summary>How dark the frame's edges go (0 none, 1 black).</summary>
    public float Vignette { get; init; } = 0.4f;

    /// <summary>The entrance: warm reds and golds under a violet sky.</summary>
    public static readonly SetPalette Entrance = new(
        new(0.17f, 0.11f, 0.12f), new(0.2f, 0.14f, 0.16f), new(0.1f, 0.06f, 0.13f), new(0.08f, 0.05f, 0.13f), new(0.1f, 0.07f, 0.17f),
        new(1f, 0.95f, 0.82f), new(1f, 0.72f, 0.38f), new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.35f)) { Grade = new(1f, 0.96f, 0.9f) };

    /// <summary>The tea cups: candy colours, but at night.</summary>
    public static readonly SetPalette TeaCups = new(
        new(0.16f, 0.1f, 0.17f), new(0.2f, 0.13f, 0.22f), new(0.14f, 0.07f, 0.17f), new(0.1f, 0.05f, 0.14f), new(0.13f, 0.07f, 0.18f),
        new(0.95f, 0.92f, 1f), new(1f, 0.6f, 0.85f), new(1f, 0.4f, 0.8f), new(0.35f, 0.95f, 0.9f)) { Grade = new(1f, 0.93f, 0.98f), Vignette = 0.38f };

    /// <summary>The service yard: asphalt, rust and sodium lamps.</summary>
    public static readonly SetPalette ServiceYard = new(
        new(0.13f, 0.12f, 0.12f), new(0.16f, 0.15f, 0.15f), new(0.07f, 0.07f, 0.09f), new(0.06f, 0.06f, 0.1f), new(0.08f, 0.08f, 0.12f),
        new(1f, 0.9f, 0.72f), new(1f, 0.68f, 0.3f), new(1f, 0.62f, 0.25f), new(0.45f, 0.7f, 1f)) { Grade = new(1f, 0.95f, 0.86f), Vignette = 0.5f };

    /// <summary>The midway and the big top: sawdust, red canvas, gold bulbs.</summary>
    public static readonly SetPalette Midway = new(
        new(0.18f, 0.12f, 0.09f), new(0.22f, 0.15f, 0.11f), new(0.12f, 0.05f, 0.08f), new(0.08f, 0.05f, 0.1f), new(0.1f, 0.06f, 0.12f),
        new(1f, 0.9f, 0.75f), new(1f, 0.75f, 0.4f), new(1f, 0.25f, 0.2f), new(1f, 0.85f, 0.3f)) { Grade = new(1f, 0.94f, 0.86f), Vignette = 0.45f };

    /// <summary>The main gate: cold blue, the city close behind the fence.</summary>
    public static readonly SetPalette Gate = new(
        new(0.11f, 0.11f, 0.15f), new(0.14f, 0.14f, 0.19f), new(0.06f, 0.07f, 0.12f), new(0.05f, 0.06f, 0.13f), new(0.07f, 0.08f, 0.15f),
        new(0.9f, 0.95f, 1f), new(0.95f, 0.8f, 0.5f), new(0.4f, 0.75f, 1f), new(1f, 0.35f, 0.6f)) { Grade = new(0.9f, 0.95f, 1f), Vignette = 0.45f };
}

public static partial class CarnivalLevelKit
{
    /// <summary>How deep the earth under the course runs: far below anything a camera of the level shows.</summary>
    public const float EarthDepth = 30f;
    /// <summary>How far the set runs on past both ends of the course.</summary>
    public const float SetOverhang = 120f;
    /// <summary>How far back the yard behind the course runs before the fog takes it.</summary>
    public const float YardDepth = 42f;

    /// <summary>
    /// A level's push box stays upright: the push lands above its middle and would roll it over, so it
    /// slides along in front of the player instead.
    /// </summary>
    public static void KeepUpright(PhysicsBody body) => body.Constraints |= BodyConstraints.FreezeRotationZ;

    /// <summary>One solid piece of the course as the set sees it: its box in x–y and whether it is a ramp.</summary>
    internal readonly record struct CoursePiece(float X0, float X1, float Bottom, float Top, float Angle, SceneObject Object)
    {
        public float Width => X1 - X0;
        public float Height => Top - Bottom;
    }

    /// <summary>
    /// Builds the set around a level's course once the level has placed it: the earth under every floor
    /// down past the bottom of the frame, the pits' own floors, the yard behind the course, the ground
    /// running on past both ends, lamp posts brought down to the ground, and the layered backdrop (ride
    /// and tent silhouettes, fog cards, the far town, hills, and the moon and stars that keep to the sky).
    /// </summary>
    internal sealed class SetDresser : Component
    {
        public SetPalette Palette = SetPalette.Entrance;
        public bool Dressed;

        public override void OnFirstFrame() => Dress();

        public void Dress()
        {
            if (Dressed) return;
            Dressed = true;
            RenderWorld.Environment.Grade = Palette.Grade;
            RenderWorld.Environment.Vignette = Palette.Vignette;
            // effects kept off until their moment (an end's sparkle, a splash) get their particles with the load
            foreach (var top in SceneManager.ActiveScene.Roots)
                foreach (var fx in top.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) fx.Prepare();
            foreach (var body in SceneObject.FindAllOfType<PhysicsBody>())
                if (body.Object.CompareTag("CanBePush")) KeepUpright(body);
            var pieces = CourseOf(out var pits);
            if (pieces.Count == 0) return;
            float x0 = float.MaxValue, x1 = float.MinValue, low = float.MaxValue;
            foreach (var p in pieces) { x0 = MathF.Min(x0, p.X0); x1 = MathF.Max(x1, p.X1); low = MathF.Min(low, p.Bottom); }
            foreach (var (px0, px1, pb) in pits) low = MathF.Min(low, pb);
            float deep = low - EarthDepth;

            var root = new SceneObject("Set");
            // the earth's face looks at the camera, away from the moon: lit by the ambient alone, it needs the lighter colour
            var earth = new Material("Earth", Palette.Earth * 2.2f) { Texture = TextureKind.Noise, TextureColor = Palette.Earth * 1.2f, TextureScale = new Vector2(0.25f, 0.25f) };
            var yard = new Material("Yard", Palette.Yard * 1.4f) { Texture = TextureKind.Noise, TextureColor = Palette.Yard * 0.9f, TextureScale = new Vector2(0.3f, 0.3f) };
            float front = -LevelKit.Depth / 2, back = LevelKit.Depth / 2;

            foreach (var p in pieces)
            {
                if (!Footed(p, pieces, pits)) continue;
                if (p.Angle != 0f)
                {
                    // a ramp: a thick slab under its slope, then earth from its low end down
                    var t = p.Object.Transform;
                    float a = p.Angle * MathX.Deg2Rad;
                    float thick = p.Height + 2f;
                    var down = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0);
                    var c = t.Position + down * ((t.LocalScale.Y + thick) * 0.5f - 0.01f);
                    var wedge = Scenery.Piece(p.Object.Name + " Footing", PrimitiveShape.Box, new Vector3(c.X, c.Y, 0), new Vector3(t.LocalScale.X, thick, LevelKit.Depth), earth, root.Transform, p.Angle);
                    wedge.Transform.LocalPosition = new Vector3(c.X, c.Y, 0);
                    Slab(root, p.Object.Name + " Earth", p.X0, p.X1, deep, p.Bottom + 0.05f, front, back, earth);
                }
                else Slab(root, p.Object.Name + " Earth", p.X0, p.X1, deep, p.Bottom + 0.01f, front, back, earth);
                // the yard behind: level with the floor (walls get none, their neighbours close up)
                if (p.Width >= p.Height * 0.8f || p.Angle != 0f)
                    Slab(root, p.Object.Name + " Yard", p.X0 - 0.4f, p.X1 + 0.4f, deep, p.Angle != 0f ? MathF.Min(p.Top, p.Bottom + p.Height * 0.5f) : p.Top, back, back + YardDepth, yard);
            }

            // each pit: a floor of its own under the killing volume, its glow lighting the walls
            foreach (var (px0, px1, pb) in pits)
            {
                Slab(root, "Pit Floor", px0 - 0.05f, px1 + 0.05f, deep, pb - 0.22f, front, back, earth);
                float rim = MathF.Min(TopAt(pieces, px0 - 0.3f, float.MaxValue), TopAt(pieces, px1 + 0.3f, float.MaxValue));
                if (rim < float.MaxValue) Slab(root, "Pit Yard", px0, px1, deep, rim, back, back + YardDepth, yard);
                var glow = new SceneObject("Pit Light", root.Transform);
                glow.Transform.Position = new Vector3((px0 + px1) * 0.5f, pb + 0.6f, -0.4f);
                var l = glow.AddComponent<Light>();
                l.Color = new Color(1f, 0.25f, 0.2f);
                l.Range = MathF.Max(4f, (px1 - px0) * 0.8f);
                l.Intensity = 1.2f;
            }

            // the ground runs on past both ends
            float leftTop = EndTop(pieces, x0, +1f), rightTop = EndTop(pieces, x1, -1f);
            Slab(root, "West Ground", x0 - SetOverhang, x0 + 0.5f, deep, leftTop, front, back + YardDepth, yard);
            Slab(root, "East Ground", x1 - 0.5f, x1 + SetOverhang, deep, rightTop, front, back + YardDepth, yard);

            StandLamps(pieces);
            StandDeadPosts(pieces);
            float ground = MathF.Min(leftTop, rightTop);
            Backdrop(root, x0 - SetOverhang * 0.6f, x1 + SetOverhang * 0.6f, ground, deep);
            Sky();
        }

        private static void Slab(SceneObject root, string name, float x0, float x1, float y0, float y1, float z0, float z1, Material m)
        {
            if (x1 - x0 < 0.01f || y1 - y0 < 0.01f) return;
            Scenery.Piece(name, PrimitiveShape.Box, new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, y1 - y0, z1 - z0), m, root.Transform);
        }

        /// <summary>The course's solid pieces (floors, walls, ledges, ramps) and its pits (x0, x1, bottom of the killing volume).</summary>
        internal static List<CoursePiece> CourseOf(out List<(float X0, float X1, float Bottom)> pits)
        {
            var pieces = new List<CoursePiece>();
            pits = new List<(float, float, float)>();
            foreach (var box in SceneObject.FindAllOfType<BoxCollider>())
            {
                var o = box.Object;
                var t = o.Transform;
                if (t.Parent != null) continue;
                var s = Vector3.Multiply(t.LocalScale, box.Size);
                var c = t.Position + Vector3.Multiply(box.Center, t.LocalScale);
                if (box.IsTrigger)
                {
                    // a pit: a narrow killing volume (the kill plane under the whole level is not one)
                    if (o.Tag == "Deadzone" && s.X < 60f && s.Y < 8f) pits.Add((c.X - s.X / 2, c.X + s.X / 2, c.Y - s.Y / 2));
                    continue;
                }
                if (o.Layer != GameLayers.Ground && o.Layer != GameLayers.Wall) continue;
                if (o.GetComponent<PhysicsBody>() != null || MathF.Abs(c.Z) > 0.35f || s.Z < LevelKit.Depth - 0.05f) continue;
                var q = t.Rotation;
                float angle = 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
                if (angle > 180f) angle -= 360f;
                if (angle < -180f) angle += 360f;
                if (MathF.Abs(angle) < 0.01f) angle = 0f;
                float a = angle * MathX.Deg2Rad, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
                float hx = (cos * s.X + sin * s.Y) * 0.5f, hy = (sin * s.X + cos * s.Y) * 0.5f;
                pieces.Add(new CoursePiece(c.X - hx, c.X + hx, c.Y - hy, c.Y + hy, angle, o));
            }
            return pieces;
        }

        /// <summary>Earth goes under a piece with nothing of the course below it, outside the pits.</summary>
        internal static bool Footed(in CoursePiece p, List<CoursePiece> pieces, List<(float X0, float X1, float Bottom)> pits)
        {
            float mid = (p.X0 + p.X1) * 0.5f;
            foreach (var (px0, px1, _) in pits)
                if (mid > px0 && mid < px1) return false;
            foreach (var o in pieces)
            {
                if (ReferenceEquals(o.Object, p.Object)) continue;
                if (o.X1 > p.X0 + 0.3f && o.X0 < p.X1 - 0.3f && o.Top <= p.Bottom + 0.05f) return false;
            }
            return true;
        }

        /// <summary>The highest floor top at x below <paramref name="under"/>.</summary>
        internal static float TopAt(List<CoursePiece> pieces, float x, float under)
        {
            float best = float.MinValue;
            foreach (var p in pieces)
                if (p.Angle == 0f && x >= p.X0 && x <= p.X1 && p.Top < under && p.Top > best && p.Width >= p.Height * 0.8f) best = p.Top;
            return best == float.MinValue ? float.MaxValue : best;
        }

        /// <summary>The ground's height at an end of the course: the lowest top among the pieces there.</summary>
        private static float EndTop(List<CoursePiece> pieces, float x, float inward)
        {
            float best = float.MaxValue;
            foreach (var p in pieces)
            {
                float near = inward > 0 ? p.X0 - x : x - p.X1;
                if (near < 3f) best = MathF.Min(best, p.Top);
            }
            return best == float.MaxValue ? 0f : best;
        }

        /// <summary>Every lamp's post reaches down to the ground under it.</summary>
        private static void StandLamps(List<CoursePiece> pieces)
        {
            foreach (var light in SceneObject.FindAllOfType<Light>())
            {
                var post = light.Transform.Find("Post");
                if (post == null || light.Transform.Parent != null) continue;
                var top = light.Transform.Position;
                float ground = TopAt(pieces, top.X, top.Y - 0.5f);
                if (ground == float.MaxValue) continue;
                float h = top.Y - ground;
                post.LocalPosition = new Vector3(post.LocalPosition.X, -h * 0.5f, post.LocalPosition.Z);
                post.LocalScale = new Vector3(post.LocalScale.X, h, post.LocalScale.Z);
                // a cast foot on the ground (the post's own units: its height is 1)
                Scenery.Piece("Foot", PrimitiveShape.Cylinder, new Vector3(0, -0.5f + 0.15f / h, 0), new Vector3(2.6f, 0.3f / h, 2.6f), Scenery.DarkWood, post);
            }
        }

        /// <summary>The posts of dead lamps (a bulb and a bare post, no light) reach the ground too.</summary>
        private static void StandDeadPosts(List<CoursePiece> pieces)
        {
            foreach (var r in SceneObject.FindAllOfType<MeshRenderer>())
            {
                var t = r.Transform;
                if (t.Parent != null || r.Shape != PrimitiveShape.Cylinder || !r.Object.Name.EndsWith(" Post", StringComparison.Ordinal)) continue;
                if (MathF.Abs(t.LocalScale.X - 0.12f) > 0.01f || MathF.Abs(t.LocalScale.Y - 3.2f) > 0.01f) continue;
                float top = t.Position.Y + t.LocalScale.Y * 0.5f;
                float ground = TopAt(pieces, t.Position.X, top - 0.5f);
                if (ground == float.MaxValue) continue;
                t.Position = new Vector3(t.Position.X, (top + ground) * 0.5f, t.Position.Z);
                t.LocalScale = new Vector3(t.LocalScale.X, top - ground, t.LocalScale.Z);
            }
        }

        /// <summary>The layers behind the yard, nearest first: ride and tent silhouettes, a fog card, the far town, a fog card, hills.</summary>
        private void Backdrop(SceneObject root, float x0, float x1, float ground, float deep)
        {
            var env = RenderWorld.Environment;
            var sil = new Material("Ride silhouette", Palette.Silhouette);
            var canvas = new Material("Far canvas", Palette.Silhouette * 1.35f) { Texture = TextureKind.Stripes, TextureColor = Palette.Silhouette * 0.7f, TextureScale = new Vector2(8, 1) };
            var neon = new Material("Far neon", Palette.Neon) { Emission = Palette.Neon * 0.9f };
            var neon2 = new Material("Far neon 2", Palette.Neon2) { Emission = Palette.Neon2 * 0.9f };
            var sky = new Material("Skyline", Palette.Skyline);
            var windows = new Material("Windows", Palette.Windows) { Unlit = true };
            var hills = new Material("Hills", Palette.Hills);
            var rand = new Random(7);

            // mid distance: the rest of the carnival, one ride or tent every so often
            int kind = 0;
            for (float x = x0 + 10f; x < x1; x += 34f + (float)rand.NextDouble() * 14f, kind++)
            {
                float z = 30f + (float)rand.NextDouble() * 14f;
                var at = new Vector3(x, ground, z);
                switch (kind % 4)
                {
                    case 0: FarTent(root, at, 9f + (float)rand.NextDouble() * 5f, canvas, kind % 2 == 0 ? neon : neon2); break;
                    case 1: FarWheel(root, at, 9f + (float)rand.NextDouble() * 3f, sil, neon2); break;
                    case 2: FarCoaster(root, at, sil, neon); break;
                    default: FarTower(root, at, sil, canvas, neon2); break;
                }
            }
            FogCard(root, "Near Fog", x0, x1, ground, deep, 26f, 0.32f, env.FogColor);

            // the town beyond the fence
            for (float x = x0; x < x1; )
            {
                float w = 6f + (float)rand.NextDouble() * 8f, h = 7f + (float)rand.NextDouble() * 12f;
                Scenery.Piece("Town", PrimitiveShape.Box, new Vector3(x + w / 2, ground + h / 2 - 2f, 78f), new Vector3(w, h + 4f, 4f), sky, root.Transform);
                if (rand.NextDouble() < 0.55) Scenery.Piece("Window", PrimitiveShape.Box, new Vector3(x + w * 0.3f, ground + h * 0.6f, 75.9f), new Vector3(0.8f, 1.1f, 0.1f), windows, root.Transform);
                if (rand.NextDouble() < 0.35) Scenery.Piece("Window", PrimitiveShape.Box, new Vector3(x + w * 0.7f, ground + h * 0.35f, 75.9f), new Vector3(0.8f, 1.1f, 0.1f), windows, root.Transform);
                x += w + (float)rand.NextDouble() * 3f;
            }
            FogCard(root, "Far Fog", x0, x1, ground, deep, 70f, 0.4f, env.FogColor);

            // hills, low and wide
            for (float x = x0; x < x1; x += 70f + (float)rand.NextDouble() * 30f)
            {
                float r = 45f + (float)rand.NextDouble() * 25f;
                Scenery.Piece("Hill", PrimitiveShape.Sphere, new Vector3(x, ground - r * 0.2f, 105f), new Vector3(r * 2f, r * 0.7f, 20f), hills, root.Transform);
            }
        }

        /// <summary>A see-through card of fog over the ground, thicker at the bottom.</summary>
        private static void FogCard(SceneObject root, string name, float x0, float x1, float ground, float deep, float z, float alpha, Color fog)
        {
            var m = new Material(name, fog.WithAlpha(alpha)) { Unlit = true, Texture = TextureKind.Gradient, TextureColor = fog.WithAlpha(0f) };
            float top = ground + 9f;
            var card = Scenery.Piece(name, PrimitiveShape.Quad, new Vector3((x0 + x1) * 0.5f, (deep + top) * 0.5f, z), new Vector3(x1 - x0, top - deep, 1f), m, root.Transform);
            card.Transform.LocalRotation = Quaternion.Identity;
            // the gradient runs bottom to top over the card's last few units only
            m.TextureScale = new Vector2(1f, (top - deep) / 9f);
            m.TextureOffset = new Vector2(0f, -(top - deep - 9f) / 9f);
        }

        private static void FarTent(SceneObject root, Vector3 at, float w, Material canvas, Material neon)
        {
            Scenery.Piece("Far Tent", PrimitiveShape.Cylinder, at + new Vector3(0, w * 0.3f, 0), new Vector3(w, w * 0.6f, w * 0.8f), canvas, root.Transform);
            Scenery.Piece("Far Tent Roof", PrimitiveShape.Cone, at + new Vector3(0, w * 0.85f, 0), new Vector3(w * 1.15f, w * 0.5f, w * 0.9f), canvas, root.Transform);
            Scenery.Piece("Far Tent Light", PrimitiveShape.Sphere, at + new Vector3(0, w * 1.12f, 0), Vector3.One * 0.5f, neon, root.Transform);
        }

        private static void FarWheel(SceneObject root, Vector3 at, float r, Material sil, Material neon)
        {
            var hub = at + new Vector3(0, r + 1.5f, 0);
            Scenery.Piece("Far Wheel Leg", PrimitiveShape.Box, at + new Vector3(-r * 0.3f, (r + 1.5f) * 0.5f, 0), new Vector3(0.5f, r + 2.5f, 0.5f), sil, root.Transform, -16f);
            Scenery.Piece("Far Wheel Leg", PrimitiveShape.Box, at + new Vector3(r * 0.3f, (r + 1.5f) * 0.5f, 0), new Vector3(0.5f, r + 2.5f, 0.5f), sil, root.Transform, 16f);
            const int n = 10;
            float seg = 2f * MathF.PI * r / n;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                Scenery.Piece("Far Wheel Rim", PrimitiveShape.Box, hub + dir * r, new Vector3(0.35f, seg * 1.02f, 0.35f), sil, root.Transform, a * MathX.Rad2Deg);
                if (i % 2 == 1) Scenery.Piece("Far Wheel Bulb", PrimitiveShape.Sphere, hub + dir * r - new Vector3(0, 0, 0.3f), Vector3.One * 0.45f, neon, root.Transform);
                if (i % 2 == 0) Scenery.Piece("Far Wheel Spoke", PrimitiveShape.Box, hub + dir * (r * 0.5f), new Vector3(r * 2f, 0.18f, 0.18f), sil, root.Transform, a * MathX.Rad2Deg);
            }
        }

        private static void FarCoaster(SceneObject root, Vector3 at, Material sil, Material neon)
        {
            const int n = 9;
            float prevX = 0, prevY = 4f;
            for (int i = 1; i <= n; i++)
            {
                float x = i * 2.6f, y = 4f + 7f * MathF.Sin(i / (float)n * MathF.PI) * (i < n / 2 + 1 ? 1.25f : 0.8f);
                float dx = x - prevX, dy = y - prevY, len = MathF.Sqrt(dx * dx + dy * dy);
                var mid = at + new Vector3((x + prevX) * 0.5f - 12f, (y + prevY) * 0.5f, 0);
                Scenery.Piece("Far Track", PrimitiveShape.Box, mid, new Vector3(len + 0.1f, 0.3f, 0.6f), sil, root.Transform, MathF.Atan2(dy, dx) * MathX.Rad2Deg);
                if (i % 3 == 1) Scenery.Piece("Far Track Bulb", PrimitiveShape.Sphere, mid + new Vector3(0, 0.35f, -0.35f), Vector3.One * 0.4f, neon, root.Transform);
                if (i % 2 == 0) Scenery.Piece("Far Trestle", PrimitiveShape.Box, at + new Vector3(x - 12f, y * 0.5f, 0), new Vector3(0.25f, y, 0.25f), sil, root.Transform);
                prevX = x; prevY = y;
            }
        }

        private static void FarTower(SceneObject root, Vector3 at, Material sil, Material canvas, Material neon)
        {
            Scenery.Piece("Far Tower", PrimitiveShape.Cylinder, at + new Vector3(0, 7f, 0), new Vector3(2.6f, 14f, 2.6f), canvas, root.Transform);
            Scenery.Piece("Far Tower Roof", PrimitiveShape.Cone, at + new Vector3(0, 15.2f, 0), new Vector3(4.2f, 2.6f, 4.2f), sil, root.Transform);
            Scenery.Piece("Far Tower Light", PrimitiveShape.Sphere, at + new Vector3(0, 16.7f, 0), Vector3.One * 0.45f, neon, root.Transform);
        }

        /// <summary>The moon and the stars: they keep to the view as things at the sky's distance do.</summary>
        private void Sky()
        {
            var sky = new SceneObject("Sky");
            sky.AddComponent<SkyFollow>();
            var moon = new Material("Moon", Palette.Moon) { Emission = Palette.Moon * 0.85f };
            Scenery.Piece("Moon", PrimitiveShape.Sphere, new Vector3(7.5f, 5.6f, 27f), Vector3.One * 1.7f, moon, sky.Transform);
            var star = new Material("Star", new Color(0.85f, 0.85f, 1f)) { Unlit = true };
            var dim = new Material("Dim star", new Color(0.5f, 0.5f, 0.7f)) { Unlit = true };
            var rand = new Random(11);
            for (int i = 0; i < 34; i++)
            {
                float x = -22f + (float)rand.NextDouble() * 44f, y = 3.5f + (float)rand.NextDouble() * 9f;
                float s = 0.05f + (float)rand.NextDouble() * 0.05f;
                Scenery.Piece("Star", PrimitiveShape.Box, new Vector3(x, y, 28.5f), new Vector3(s, s, s), i % 3 == 0 ? dim : star, sky.Transform);
            }
        }
    }

    /// <summary>Keeps the sky's objects at a fixed offset from the camera, so they never slide past like the set.</summary>
    internal sealed class SkyFollow : Component
    {
        public override void OnLateFrame()
        {
            var cam = Camera.Main;
            if (cam != null) Transform.Position = cam.Transform.Position;
        }
    }
}
