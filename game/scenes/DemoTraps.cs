using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's hazard station: two fire jets to pass between bursts, a mallet to crouch under,
/// barrels rolling out of a chute, a mine to jump, a crate and a rope struck by a test pad, a fan
/// switched on by a plain trigger, and a sheet of ice.
/// </summary>
internal static class DemoTraps
{
    public const float Length = 80f;
    /// <summary>Where the station starts (set when the course is built).</summary>
    public static float X0 { get; private set; }

    // offsets from the station's start
    public const float Fire1 = 8f, Fire2 = 12f, Mallet = 20f, MalletCrouchFrom = 16.5f, MalletCrouchTo = 23.5f;
    public const float Chute = 36f, MineAt = 40f, StrikePad = 45f, CrateAt = 48f, RopeAt = 51f, FanSwitch = 55f, FanAt = 58f;
    public const float Ice0 = 62f, Ice1 = 74f;

    public static float Build(float x0)
    {
        X0 = x0;
        float top = Demo.StationTop;
        LevelKit.Floor("Hazard Run", x0, x0 + Length, top, thickness: 2f);
        LevelKit.Checkpoint("Hazard Checkpoint", x0 + 2f, top);
        Sign("Hazard Sign", x0 + 3.5f, top, "HAZARDS");

        LevelKit.FireJet("Fire Jet 1", new Vector3(x0 + Fire1, top, 0), delay: 0f);
        LevelKit.FireJet("Fire Jet 2", new Vector3(x0 + Fire2, top, 0), delay: 1.2f);
        // the mallet's head sweeps low enough to strike a standing player, high enough to pass crouching
        LevelKit.SwingingMallet("Mallet", new Vector3(x0 + Mallet, top + 4.1f, 0), 2.4f);
        LevelKit.Block("Mallet Frame", new Vector3(x0 + Mallet, top + 4.6f, 0.9f), new Vector3(9f, 0.3f, 0.3f), Scenery.DarkWood, Layers.Default);

        LevelKit.BarrelChute("Barrel Chute", new Vector3(x0 + Chute, top + 0.45f, 0));
        LevelKit.Mine("Mine", new Vector3(x0 + MineAt, top, 0));

        // a test pad stands in for the player's weapons: stepping on it strikes the crate and the rope
        var crate = LevelKit.BreakableCrate("Breakable Crate", new Vector3(x0 + CrateAt, top + 0.5f, 0));
        var rope = LevelKit.CuttableRope("Rope", new Vector3(x0 + RopeAt, top + 4.6f, 0));
        LevelKit.Block("Rope Beam", new Vector3(x0 + RopeAt, top + 4.75f, 0.4f), new Vector3(2f, 0.3f, 1f), Scenery.DarkWood, Layers.Default);
        var pad = LevelKit.Trigger("Strike Pad", new Vector3(x0 + StrikePad, top + 1f, 0), new Vector3(1.2f, 2f, LevelKit.Depth), "Untagged");
        var strike = pad.AddComponent<StrikePadTest>();
        strike.targets = [crate, rope[2]];
        Tint("Strike Pad Mark", new Vector3(x0 + StrikePad, top + 0.02f, 0), new Vector3(1.2f, 0.04f, 1.2f), new Color(0.9f, 0.3f, 0.2f));

        var fan = LevelKit.Fan("Fan", new Vector3(x0 + FanAt, top - 0.3f, 1.4f));
        var starter = LevelKit.Trigger("Fan Switch", new Vector3(x0 + FanSwitch, top + 1f, 0), new Vector3(1f, 2f, LevelKit.Depth), "Untagged");
        starter.AddComponent<FanStarter>().fan = fan;

        LevelKit.IceSheet("Ice", x0 + Ice0, x0 + Ice1, top);
        for (int i = 0; i < 5; i++)
            LevelKit.Lamp("Hazard Lamp " + i, new Vector3(x0 + 6f + i * 16f, top + 4.2f, 1.2f), range: 10f, intensity: 1.5f,
                color: i % 2 == 1 ? new Color(1f, 0.5f, 0.3f) : null);
        return x0 + Length;
    }

    private static void Sign(string name, float x, float top, string text)
    {
        _ = text;
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, new Vector3(x, top + 1f, 1.3f), new Vector3(0.12f, 2f, 0.12f), LevelKit.Pole);
        Scenery.Piece(name, PrimitiveShape.Box, new Vector3(x, top + 2.1f, 1.3f), new Vector3(1.6f, 0.6f, 0.08f),
            new Material(name, new Color(0.9f, 0.75f, 0.1f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.1f, 0.1f, 0.1f), TextureScale = new Vector2(6, 1) });
    }

    private static void Tint(string name, Vector3 center, Vector3 size, Color color) =>
        Scenery.Piece(name, PrimitiveShape.Box, center, size, new Material(name, color) { Emission = color * 0.3f });

    /// <summary>The course's stand-in for a weapon: the player stepping on it strikes its targets once.</summary>
    internal sealed class StrikePadTest : Component
    {
        public Component[] targets = [];
        [NonSerialized] private bool used;

        public override void OnTriggerEnter(Collider other)
        {
            if (used || !other.CompareTag("Player")) return;
            used = true;
            foreach (var t in targets)
                if (t.IsLive() && t is ICanTakeDamage d) d.TakeDamage(10, 200f, other.Object, Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>Starts the fan when the player walks over it (a switch's message, until switches land).</summary>
    internal sealed class FanStarter : Component
    {
        public FanController? fan;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Player")) fan?.Active();
        }
    }
}
