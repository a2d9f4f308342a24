using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's pick-up and inventory stretch: coins, a heart, a box of bolts and a jetpack taken by
/// touch; a big coin, a bundle of arrows, a tonic, a key and a fuse taken with the action button;
/// a locked door the key opens from the inventory, a switch the fuse works (it starts the plank that
/// shuttles over the gate road), a lever that lifts the gate; then a bow, a shield, a sword and a gun on stands.
/// </summary>
public static class DemoInteraction
{
    /// <summary>Where the stretch starts (set by <see cref="Build"/>); the places below are measured from it.</summary>
    public static float X0 { get; private set; }
    public const float Length = 48f;
    public static readonly float[] TouchCoins = [3f, 3.8f, 4.6f];
    public const float BigCoin = 7f, Heart = 9.5f, Ammo = 11.5f, Arrows = 13.5f, Tonic = 15.5f, Key = 17.5f;
    public const float Door = 20.5f, Fuse = 23.5f, Switch = 26f, Lever = 29f, Gate = 31.5f, Jetpack = 35f;
    public const float Bow = 38f, Shield = 40.5f, Sword = 43f, Gun = 45.5f;
    public const int ShieldBlocks = 3;
    public const int BigCoinAmount = 5, ArrowAmount = 5, AmmoAmount = 3, TonicHeal = 25;
    public const string KeyID = "Brass Key", FuseID = "Fuse", TonicID = "Tonic";
    public const string BigCoinPickup = "Big Coin Pickup", ArrowPickup = "Arrow Pickup", TonicPickup = "Tonic Pickup",
        KeyPickup = "Key Pickup", FusePickup = "Fuse Pickup", BowPickup = "Bow Pickup", ShieldPickup = "Shield Pickup",
        SwordPickup = "Sword Pickup", GunPickup = "Gun Pickup", SwitchPlank = "Switch Plank";

    internal static float Build(float x0, PlayerController player)
    {
        X0 = x0;
        float top = Demo.StationTop;
        LevelKit.Floor("Interaction Run", x0, x0 + Length, top, thickness: 2f);
        LevelKit.Checkpoint("Interaction Checkpoint", x0 + 1f, top);
        LevelKit.EquipItemChecks(player);
        float Y(float above) => top + above;
        Vector3 At(float h, float above) => new(x0 + h, Y(above), 0);

        // the kinds, and the bag they go into
        var key = LevelKit.ItemKind(KeyID, "Opens a locked door");
        var fuse = LevelKit.ItemKind(FuseID, "Fits a switch box");
        var tonic = LevelKit.ItemKind(TonicID, "Health +", TonicHeal);
        LevelKit.Inventory(
            new LevelKit.SlotLook(key, IconKind.Key, new Color(0.95f, 0.75f, 0.3f)),
            new LevelKit.SlotLook(fuse, IconKind.Star, new Color(0.5f, 0.85f, 1f)),
            new LevelKit.SlotLook(tonic, IconKind.Heart, new Color(0.95f, 0.3f, 0.45f)));

        // taken by touch
        for (int i = 0; i < TouchCoins.Length; i++) LevelKit.TouchCoin("Touch Coin " + i, At(TouchCoins[i], 0.8f));
        LevelKit.Heart("Heart", At(Heart, 0.9f));
        LevelKit.AmmoBox("Bolt Box", At(Ammo, 0.7f), AmmoAmount);
        LevelKit.JetpackPickup("Jetpack", At(Jetpack, 0.9f));

        // taken with the action button
        Stand("Coin Stand", At(BigCoin, 0f));
        LevelKit.CoinToCollect(BigCoinPickup, At(BigCoin, 0.9f), BigCoinAmount);
        Stand("Arrow Stand", At(Arrows, 0f));
        LevelKit.ArrowBundle(ArrowPickup, At(Arrows, 0.95f), ArrowAmount);
        Stand("Tonic Stand", At(Tonic, 0f));
        LevelKit.TonicPickup(TonicPickup, At(Tonic, 0.9f), tonic);
        Stand("Key Stand", At(Key, 0f));
        LevelKit.KeyPickup(KeyPickup, At(Key, 1f), key);
        Stand("Fuse Stand", At(Fuse, 0f));
        LevelKit.FusePickup(FusePickup, At(Fuse, 1f), fuse);

        // the weapons on stands: the bow, a shield, a sword, and a gun from the player's own rack of models
        Stand("Bow Stand", At(Bow, 0f));
        LevelKit.BowPickup(BowPickup, At(Bow, 1.1f));
        Stand("Shield Stand", At(Shield, 0f));
        LevelKit.ShieldPickup(ShieldPickup, At(Shield, 1.1f), ShieldBlocks);
        Stand("Sword Stand", At(Sword, 0f));
        LevelKit.SwordPickup(SwordPickup, At(Sword, 1.1f));
        var gun = FirstGun(player);
        if (gun != null)
        {
            Stand("Gun Stand", At(Gun, 0f));
            LevelKit.GunPickup(GunPickup, At(Gun, 1f), gun);
        }

        // the door the key opens, with a wall over it
        LevelKit.Door("Locked Door", At(Door, 0f), key);
        LevelKit.Block("Door Wall", At(Door, 4.9f), new Vector3(0.8f, 4f, LevelKit.Depth), LevelKit.Stone);

        // the switch the fuse works: it starts the plank that shuttles over the gate road
        var plank = LevelKit.MovingPlank(SwitchPlank, x0 + Switch + 1.5f, top + 4.6f, 1.8f, new Vector3(3.5f, 0, 0), speed: 1.5f, wait: 0.6f);
        plank.isWorking = false;
        LevelKit.Switch("Switch Box", At(Switch, 0f), fuse, plank.Object);

        // the lever that lifts the gate (real operation names: the defaults match none)
        var gate = LevelKit.Block("Gate", At(Gate, 1.3f), new Vector3(0.4f, 2.6f, LevelKit.Depth), LevelKit.Iron).AddComponent<LiftingGate>();
        LevelKit.Block("Gate Lintel", At(Gate, 3.2f), new Vector3(1f, 0.4f, LevelKit.Depth), LevelKit.Stone, Layers.Default);
        LevelKit.Lever("Gate Lever", At(Lever, 0f), gate.Object, nameof(LiftingGate.Open), nameof(LiftingGate.Shut));

        LevelKit.Lamp("Interaction Lamp 1", new Vector3(x0 + 10f, top + 3.4f, 1.3f), range: 9f, intensity: 1.3f);
        LevelKit.Lamp("Interaction Lamp 2", new Vector3(x0 + 25f, top + 3.4f, 1.3f), range: 9f, intensity: 1.3f, color: new Color(0.6f, 0.8f, 1f));
        return x0 + Length;
    }

    /// <summary>The record of the last gun model the player carries (the course's arsenal), if any.</summary>
    private static GunTypeID? FirstGun(PlayerController player)
    {
        GunTypeID? found = null;
        foreach (var g in player.Object.GetComponentsInChildren<GunItemObject>(includeInactive: true))
            if (g.gunTypeID != null) found = g.gunTypeID;
        return found;
    }

    private static void Stand(string name, Vector3 foot)
    {
        var o = new SceneObject(name);
        o.Transform.Position = foot + new Vector3(0, 0.2f, 0.6f);
        o.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = LevelKit.Stone;
        var rim = new SceneObject(name + " Rim", o.Transform);
        rim.Transform.LocalPosition = new Vector3(0, 0.52f, 0);
        rim.Transform.LocalScale = new Vector3(1.05f, 0.08f, 1.05f);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Shape = PrimitiveShape.Cylinder;
        rr.Material = LevelKit.Bulb;
    }

    /// <summary>A gate that rises into its lintel on "Open" and drops back on "Shut".</summary>
    public sealed class LiftingGate : Component
    {
        public float rise = 2.4f, speed = 3f;
        [NonSerialized] private float baseY, target;

        public bool IsOpen => target > 0f;

        public override void OnFirstFrame() => baseY = Transform.Position.Y;

        public void Open() => target = rise;
        public void Shut() => target = 0f;

        public override void OnFrame()
        {
            var p = Transform.Position;
            float y = MathX.MoveTowards(p.Y, baseY + target, speed * Time.FrameTime);
            if (y != p.Y) Transform.Position = new Vector3(p.X, y, p.Z);
        }
    }
}
