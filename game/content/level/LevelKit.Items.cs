using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// Pick-ups, the things the player works with the action button (a door and its key, a switch, a
/// lever) and the inventory panel. Pick-ups spin and glow so they read at a glance in the dark;
/// taking one leaves a burst of sparkles.
/// </summary>
public static partial class LevelKit
{
    public static readonly Material CoinGold = new("Coin gold", new Color(1f, 0.8f, 0.2f)) { Emission = new Color(0.45f, 0.32f, 0.05f) };
    public static readonly Material KeyBrass = new("Key brass", new Color(0.95f, 0.72f, 0.25f)) { Emission = new Color(0.35f, 0.25f, 0.05f) };
    public static readonly Material HeartRed = new("Heart red", new Color(0.95f, 0.15f, 0.25f)) { Emission = new Color(0.45f, 0.04f, 0.08f) };
    public static readonly Material PotionGlass = new("Potion", new Color(0.9f, 0.25f, 0.45f)) { Emission = new Color(0.4f, 0.06f, 0.15f) };
    public static readonly Material Fletching = new("Fletching", new Color(0.9f, 0.9f, 0.85f)) { Emission = new Color(0.2f, 0.2f, 0.18f) };
    public static readonly Material DoorWood = new("Door", new Color(0.42f, 0.18f, 0.14f))
        { Texture = TextureKind.Planks, TextureColor = new Color(0.3f, 0.12f, 0.1f), TextureScale = new Vector2(1, 3) };
    public static readonly Material LampGreen = new("Lamp on", new Color(0.3f, 1f, 0.45f)) { Emission = new Color(0.2f, 0.9f, 0.35f) };
    public static readonly Material LampRed = new("Lamp off", new Color(1f, 0.25f, 0.2f)) { Emission = new Color(0.8f, 0.12f, 0.1f) };
    public static readonly Material JetpackPaint = new("Jetpack", new Color(0.35f, 0.6f, 0.9f)) { Emission = new Color(0.08f, 0.2f, 0.4f) };

    // ---- the player's side ----

    /// <summary>The action button's two searches on the player: pick-ups and usable objects in front of it.</summary>
    public static void EquipItemChecks(PlayerController player)
    {
        if (player.GetComponent<PlayerCheckCollectItem>() == null)
            player.AddComponent<PlayerCheckCollectItem>().targetLayer = LayerMask.Layer(GameLayers.Pickup);
        if (player.GetComponent<PlayerCheckInteractiveObject>() == null)
            player.AddComponent<PlayerCheckInteractiveObject>().targetLayer = LayerMask.Layer(GameLayers.Interactive);
    }

    // ---- item kinds ----

    /// <summary>An item kind of the level (the key pick-ups and the inventory slot of that kind share it).</summary>
    public static InteractiveItemID ItemKind(string id, string message, int hpPlus = 0)
    {
        var root = SceneObject.Find("Item Kinds") ?? new SceneObject("Item Kinds");
        var kind = new SceneObject(id, root.Transform).AddComponent<InteractiveItemID>();
        kind.ID = id;
        kind.message = message;
        kind.hpPlus = hpPlus;
        return kind;
    }

    // ---- pick-ups taken with the action button ----

    /// <summary>A big coin on a glowing stand, taken with the action button: <paramref name="amount"/> coins.</summary>
    public static CoinItem CoinToCollect(string name, Vector3 position, int amount = 5)
    {
        var o = PickupRoot(name, position, 0.55f);
        CoinModel(o, 0.7f);
        var coin = o.AddComponent<CoinItem>();
        coin.amount = amount;
        coin.sound = Sounds.Coin;
        coin.collectedFX = Sparkle();
        return coin;
    }

    /// <summary>A brass key floating over the path, taken with the action button into the inventory.</summary>
    public static KeyItem KeyPickup(string name, Vector3 position, InteractiveItemID kind)
    {
        var o = PickupRoot(name, position, 0.5f);
        var model = SpinningModel(o, "Key");
        ItemPart(model, "Bow", PrimitiveShape.Cylinder, new Vector3(-0.2f, 0, 0), new Vector3(0.3f, 0.06f, 0.3f), KeyBrass, rotation: MathX.Euler(90, 0, 0));
        ItemPart(model, "Shaft", PrimitiveShape.Box, new Vector3(0.12f, 0, 0), new Vector3(0.42f, 0.07f, 0.07f), KeyBrass);
        ItemPart(model, "Bit 1", PrimitiveShape.Box, new Vector3(0.26f, -0.07f, 0), new Vector3(0.06f, 0.12f, 0.06f), KeyBrass);
        ItemPart(model, "Bit 2", PrimitiveShape.Box, new Vector3(0.16f, -0.06f, 0), new Vector3(0.05f, 0.09f, 0.06f), KeyBrass);
        ItemGlow(o, new Color(1f, 0.8f, 0.4f));
        var key = o.AddComponent<KeyItem>();
        key.itemID = kind;
        key.sound = Sounds.Get("pickup");
        key.collectedFX = Sparkle();
        return key;
    }

    /// <summary>A glass fuse with brass caps, taken with the action button into the inventory.</summary>
    public static KeyItem FusePickup(string name, Vector3 position, InteractiveItemID kind)
    {
        var o = PickupRoot(name, position, 0.5f);
        var model = SpinningModel(o, "Fuse");
        var glass = new Material("Fuse glass", new Color(0.5f, 0.85f, 1f)) { Emission = new Color(0.15f, 0.4f, 0.55f) };
        ItemPart(model, "Glass", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.18f, 0.36f, 0.18f), glass, rotation: MathX.Euler(0, 0, 90));
        ItemPart(model, "Cap L", PrimitiveShape.Cylinder, new Vector3(-0.22f, 0, 0), new Vector3(0.22f, 0.09f, 0.22f), KeyBrass, rotation: MathX.Euler(0, 0, 90));
        ItemPart(model, "Cap R", PrimitiveShape.Cylinder, new Vector3(0.22f, 0, 0), new Vector3(0.22f, 0.09f, 0.22f), KeyBrass, rotation: MathX.Euler(0, 0, 90));
        ItemGlow(o, new Color(0.5f, 0.85f, 1f));
        var fuse = o.AddComponent<KeyItem>();
        fuse.itemID = kind;
        fuse.sound = Sounds.Get("pickup");
        fuse.collectedFX = Sparkle();
        return fuse;
    }

    /// <summary>A healing tonic (a kind with hpPlus), taken with the action button into the inventory.</summary>
    public static KeyItem TonicPickup(string name, Vector3 position, InteractiveItemID kind)
    {
        var o = PickupRoot(name, position, 0.5f);
        var model = SpinningModel(o, "Tonic");
        ItemPart(model, "Flask", PrimitiveShape.Sphere, new Vector3(0, -0.06f, 0), new Vector3(0.34f, 0.34f, 0.34f), PotionGlass);
        ItemPart(model, "Neck", PrimitiveShape.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.1f, 0.14f, 0.1f), PotionGlass);
        ItemPart(model, "Cork", PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.06f, 0.12f), Boards);
        ItemGlow(o, new Color(1f, 0.35f, 0.55f));
        var tonic = o.AddComponent<KeyItem>();
        tonic.itemID = kind;
        tonic.sound = Sounds.Get("pickup");
        tonic.collectedFX = Sparkle();
        return tonic;
    }

    /// <summary>A bundle of arrows for the bow, taken with the action button.</summary>
    public static ItemArrow ArrowBundle(string name, Vector3 position, int amount = 5)
    {
        var o = PickupRoot(name, position, 0.5f);
        var model = SpinningModel(o, "Bundle");
        for (int i = 0; i < 3; i++)
        {
            float dx = (i - 1) * 0.08f;
            var arrow = new SceneObject("Arrow " + i, model.Transform);
            arrow.Transform.LocalPosition = new Vector3(dx, 0, 0);
            arrow.Transform.LocalRotation = MathX.Euler(0, 0, (i - 1) * 8f);
            ItemPart(arrow, "Shaft", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.04f, 0.7f, 0.04f), Boards);
            ItemPart(arrow, "Head", PrimitiveShape.Box, new Vector3(0, 0.38f, 0), new Vector3(0.08f, 0.1f, 0.03f), Pole, rotation: MathX.Euler(0, 0, 45));
            ItemPart(arrow, "Feather", PrimitiveShape.Box, new Vector3(0, -0.3f, 0), new Vector3(0.12f, 0.14f, 0.02f), Fletching);
        }
        ItemPart(model, "Tie", PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(0.26f, 0.05f, 0.12f), HeartRed);
        var item = o.AddComponent<ItemArrow>();
        item.amount = amount;
        item.sound = Sounds.Get("pickup");
        item.collectedFX = Sparkle();
        return item;
    }

    /// <summary>A bow on a stand, taken with the action button.</summary>
    public static ItemBow BowPickup(string name, Vector3 position, int weaponID = 1)
    {
        var item = WeaponOnStand(name, position, WeaponKit.Bow, MathX.Euler(0, 0, 0)).AddComponent<ItemBow>();
        item.weaponID = weaponID;
        item.sound = Sounds.Get("pickup");
        item.collectedFX = Sparkle();
        return item;
    }

    /// <summary>A sword on a stand, taken with the action button.</summary>
    public static ItemMeleeWeapon SwordPickup(string name, Vector3 position, int weaponID = 1)
    {
        var item = WeaponOnStand(name, position, WeaponKit.Sword, MathX.Euler(0, 0, 180)).AddComponent<ItemMeleeWeapon>();
        item.weaponID = weaponID;
        item.sound = Sounds.Get("pickup");
        item.collectedFX = Sparkle();
        return item;
    }

    /// <summary>A shield on a stand, taken with the action button: <paramref name="hitTimes"/> blocks.</summary>
    public static ItemShield ShieldPickup(string name, Vector3 position, int hitTimes = 3)
    {
        var item = WeaponOnStand(name, position, WeaponKit.Shield, MathX.Euler(90, 0, 0)).AddComponent<ItemShield>();
        item.hitTimes = hitTimes;
        item.sound = Sounds.Get("pickup");
        item.collectedFX = Sparkle();
        return item;
    }

    /// <summary>A gun over a pad, taken with the action button: it is drawn at once with a full magazine.</summary>
    public static GunItemCollection GunPickup(string name, Vector3 position, GunTypeID gun)
    {
        var o = PickupRoot(name, position, 0.55f);
        var model = SpinningModel(o, "Gun", 90f);
        var gunModel = new SceneObject("Model", model.Transform);
        WeaponKit.GunPreview(gun.gunID, gunModel);
        gunModel.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        ItemGlow(o, new Color(0.6f, 0.85f, 1f));
        var item = o.AddComponent<GunItemCollection>();
        item.gunTypeID = gun;
        item.soundCollection = Sounds.Get("pickup");
        return item;
    }

    private static SceneObject WeaponOnStand(string name, Vector3 position, Action<SceneObject> build, Quaternion pose)
    {
        var o = PickupRoot(name, position, 0.6f);
        var model = SpinningModel(o, "Weapon", 70f);
        var w = new SceneObject("Model", model.Transform);
        w.Transform.LocalRotation = pose;
        w.Transform.LocalScale = Vector3.One * 1.2f;
        build(w);
        ItemGlow(o, new Color(0.75f, 0.8f, 1f));
        return o;
    }

    // ---- the weapon selector ----

    /// <summary>
    /// The weapon selector on the HUD, left of the pause button: sword, bow and gun with their number
    /// keys. Faded buttons are weapons not owned yet; they take no touch.
    /// </summary>
    public static WeaponPickUI WeaponSelector()
    {
        var canvas = Ui.Canvas("Weapon Selector", sortOrder: 11);
        var ui = canvas.Object.AddComponent<WeaponPickUI>();
        ui.meleeCanvas = SelectorButton(canvas, "Sword", IconKind.Sword, "1", -520, ui.ActiveMelee);
        ui.bowCanvas = SelectorButton(canvas, "Bow", IconKind.Bow, "2", -390, ui.ActiveBow);
        ui.gunCanvas = SelectorButton(canvas, "Gun", IconKind.Gun, "3", -260, ui.ActiveGun);
        return ui;
    }

    private static UiGroup SelectorButton(Canvas canvas, string name, IconKind icon, string number, float x, Action onPress)
    {
        var b = Ui.Button(canvas, name, "", Ui.TopRight, new Vector2(x, -30), new Vector2(110, 110), LevelUi.Guarded(onPress), new Color(0.12f, 0.07f, 0.2f, 0.85f));
        b.Rect.Pivot = new Vector2(0.5f, 1f);
        b.Navigable = false; // the game keys stay the game's: the number keys press these
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = new Color(1f, 0.84f, 0.45f, 0.7f);
        img.OutlineWidth = 3f;
        var ic = Ui.Element(b, "Icon", Ui.Center, new Vector2(0, 6), new Vector2(78, 78)).AddComponent<Icon>();
        ic.Kind = icon;
        ic.Color = new Color(0.95f, 0.92f, 1f);
        ic.RaycastTarget = false;
        Ui.Label(b, "Key", number, Ui.BottomRight, new Vector2(-8, 2), new Vector2(44, 38), UiText.Smallest, TextAlign.MiddleRight, LevelUi.Gold).RaycastTarget = false;
        return b.Object.AddComponent<UiGroup>();
    }

    // ---- pick-ups taken by touch ----

    /// <summary>A small spinning coin, taken by touch.</summary>
    public static ItemCoin TouchCoin(string name, Vector3 position, int amount = 1)
    {
        var o = TouchRoot(name, position, 0.35f);
        CoinModel(o, 0.45f);
        var coin = o.AddComponent<ItemCoin>();
        coin.amount = amount;
        coin.sound = Sounds.Coin;
        coin.collectedFX = Sparkle();
        return coin;
    }

    /// <summary>A beating heart, taken by touch: one more life.</summary>
    public static ItemHeart Heart(string name, Vector3 position)
    {
        var o = TouchRoot(name, position, 0.4f);
        var model = SpinningModel(o, "Heart");
        ItemPart(model, "Left Lobe", PrimitiveShape.Sphere, new Vector3(-0.12f, 0.08f, 0), new Vector3(0.3f, 0.3f, 0.2f), HeartRed);
        ItemPart(model, "Right Lobe", PrimitiveShape.Sphere, new Vector3(0.12f, 0.08f, 0), new Vector3(0.3f, 0.3f, 0.2f), HeartRed);
        ItemPart(model, "Tip", PrimitiveShape.Box, new Vector3(0, -0.08f, 0), new Vector3(0.3f, 0.3f, 0.19f), HeartRed, rotation: MathX.Euler(0, 0, 45));
        model.AddComponent<Heartbeat>();
        ItemGlow(o, new Color(1f, 0.3f, 0.35f));
        var heart = o.AddComponent<ItemHeart>();
        heart.sound = Sounds.Heal;
        heart.collectedFX = Sparkle();
        return heart;
    }

    /// <summary>A box of bolts for the bow's stock, taken by touch.</summary>
    public static ItemBullet AmmoBox(string name, Vector3 position, int amount = 3)
    {
        var o = TouchRoot(name, position, 0.4f);
        var model = SpinningModel(o, "Ammo");
        ItemPart(model, "Box", PrimitiveShape.Box, new Vector3(0, -0.08f, 0), new Vector3(0.4f, 0.24f, 0.26f), Iron);
        for (int i = 0; i < 3; i++)
            ItemPart(model, "Bolt " + i, PrimitiveShape.Cylinder, new Vector3((i - 1) * 0.11f, 0.1f, 0), new Vector3(0.06f, 0.2f, 0.06f), CoinGold);
        var ammo = o.AddComponent<ItemBullet>();
        ammo.amount = amount;
        ammo.sound = Sounds.Get("pickup");
        ammo.collectedFX = Sparkle();
        return ammo;
    }

    /// <summary>A jetpack on the path, taken by touch.</summary>
    public static ItemJetpack JetpackPickup(string name, Vector3 position)
    {
        var o = TouchRoot(name, position, 0.5f);
        var model = SpinningModel(o, "Jetpack");
        ItemPart(model, "Tank L", PrimitiveShape.Capsule, new Vector3(-0.13f, 0, 0), new Vector3(0.22f, 0.55f, 0.22f), JetpackPaint);
        ItemPart(model, "Tank R", PrimitiveShape.Capsule, new Vector3(0.13f, 0, 0), new Vector3(0.22f, 0.55f, 0.22f), JetpackPaint);
        ItemPart(model, "Strap", PrimitiveShape.Box, new Vector3(0, 0.08f, -0.1f), new Vector3(0.36f, 0.08f, 0.04f), Iron);
        ItemPart(model, "Flame L", PrimitiveShape.Sphere, new Vector3(-0.13f, -0.34f, 0), new Vector3(0.12f, 0.16f, 0.12f), Bulb);
        ItemPart(model, "Flame R", PrimitiveShape.Sphere, new Vector3(0.13f, -0.34f, 0), new Vector3(0.12f, 0.16f, 0.12f), Bulb);
        var jet = o.AddComponent<ItemJetpack>();
        jet.sound = Sounds.Get("pickup");
        jet.collectedFX = Sparkle();
        return jet;
    }

    // ---- things worked with the action button ----

    /// <summary>
    /// A locked door from the floor at <paramref name="foot"/>: it blocks the way until its key is used
    /// on it from the inventory; then it swings open and its collider lets the player through.
    /// </summary>
    public static TheDoor Door(string name, Vector3 foot, InteractiveItemID key, float height = 2.6f)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Interactive };
        o.Transform.Position = foot + new Vector3(0, height * 0.5f, 0);
        var solid = o.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.5f, height, Depth);
        // seen face on across the path, hinged on its left post: opening swings it back out of the way;
        // it stands a little behind the player's plane, so the player is drawn in front of it
        const float width = 1.3f, back = 0.35f;
        ItemPart(o, "Lintel", PrimitiveShape.Box, new Vector3(0, height * 0.5f + 0.12f, back), new Vector3(width + 0.5f, 0.24f, 0.4f), Stone);
        ItemPart(o, "Post L", PrimitiveShape.Box, new Vector3(-width * 0.5f - 0.12f, 0, back), new Vector3(0.24f, height, 0.4f), Stone);
        ItemPart(o, "Post R", PrimitiveShape.Box, new Vector3(width * 0.5f + 0.12f, 0, back), new Vector3(0.24f, height, 0.4f), Stone);
        ItemPart(o, "Door Lamp", PrimitiveShape.Sphere, new Vector3(0, height * 0.5f + 0.4f, back - 0.15f), Vector3.One * 0.2f, Bulb);
        var lamp = o.AddComponent<Light>();
        lamp.Color = new Color(1f, 0.75f, 0.45f);
        lamp.Range = 4f;
        lamp.Intensity = 1.2f;
        var hinge = new SceneObject("Hinge", o.Transform);
        hinge.Transform.LocalPosition = new Vector3(-width * 0.5f, 0, back);
        ItemPart(hinge, "Panel", PrimitiveShape.Box, new Vector3(width * 0.5f, -0.02f, 0), new Vector3(width - 0.04f, height - 0.05f, 0.12f), DoorWood);
        ItemPart(hinge, "Band Top", PrimitiveShape.Box, new Vector3(width * 0.5f, height * 0.3f, -0.07f), new Vector3(width - 0.1f, 0.08f, 0.03f), Iron);
        ItemPart(hinge, "Band Low", PrimitiveShape.Box, new Vector3(width * 0.5f, -height * 0.3f, -0.07f), new Vector3(width - 0.1f, 0.08f, 0.03f), Iron);
        ItemPart(hinge, "Lock", PrimitiveShape.Box, new Vector3(width - 0.25f, 0, -0.08f), new Vector3(0.2f, 0.3f, 0.04f), KeyBrass);
        ItemPart(hinge, "Keyhole", PrimitiveShape.Box, new Vector3(width - 0.25f, -0.02f, -0.105f), new Vector3(0.05f, 0.12f, 0.01f), Iron);
        var anim = o.AddComponent<Animator>();
        anim.Controller = MechanismAnimation.Door;
        var door = o.AddComponent<TheDoor>();
        door.doorAnim = anim;
        door.itemCanWorkWith = key;
        door.soundOpen = Sounds.Get("door-open");
        return door;
    }

    /// <summary>
    /// A switch box on a post worked by an item: a red lamp while off, a green one while on; it
    /// drives <paramref name="target"/> through its message and its on/off notification.
    /// </summary>
    public static ActivationObject Switch(string name, Vector3 foot, InteractiveItemID item, SceneObject? target)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Interactive };
        o.Transform.Position = foot;
        var reach = o.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Center = new Vector3(0, 1f, 0);
        reach.Size = new Vector3(1f, 2f, Depth);
        ItemPart(o, "Post", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0.6f), new Vector3(0.12f, 1f, 0.12f), Pole);
        ItemPart(o, "Box", PrimitiveShape.Box, new Vector3(0, 1.15f, 0.6f), new Vector3(0.6f, 0.6f, 0.3f), Iron);
        ItemPart(o, "Slot", PrimitiveShape.Box, new Vector3(0, 1.05f, 0.44f), new Vector3(0.3f, 0.06f, 0.02f), KeyBrass);
        var handle = new SceneObject("Handle", o.Transform);
        handle.Transform.LocalPosition = new Vector3(0, 1.2f, 0.42f);
        ItemPart(handle, "Grip", PrimitiveShape.Box, new Vector3(0, 0.16f, 0), new Vector3(0.07f, 0.32f, 0.07f), Pole);
        var on = ItemPart(o, "Lamp On", PrimitiveShape.Sphere, new Vector3(0.2f, 1.38f, 0.44f), Vector3.One * 0.12f, LampGreen);
        var off = ItemPart(o, "Lamp Off", PrimitiveShape.Sphere, new Vector3(-0.2f, 1.38f, 0.44f), Vector3.One * 0.12f, LampRed);
        var anim = o.AddComponent<Animator>();
        anim.Controller = MechanismAnimation.Switch;
        var sw = o.AddComponent<ActivationObject>();
        sw.targetAnim = anim;
        sw.itemCanWorkWith = item;
        sw.objectOn = on;
        sw.objectOff = off;
        sw.targetObject = target;
        sw.soundOn = Sounds.Get("switch-on");
        sw.soundOff = Sounds.Get("switch-off");
        return sw;
    }

    /// <summary>A floor lever: each pull flips it and, after a moment, sends <paramref name="onMessage"/> or <paramref name="offMessage"/> to the target.</summary>
    public static LeverAction Lever(string name, Vector3 foot, SceneObject? target, string onMessage, string offMessage)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Interactive };
        o.Transform.Position = foot;
        var reach = o.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Center = new Vector3(0, 1f, 0);
        reach.Size = new Vector3(1f, 2f, Depth);
        ItemPart(o, "Base", PrimitiveShape.Box, new Vector3(0, 0.1f, 0.5f), new Vector3(0.7f, 0.2f, 0.4f), Iron);
        var arm = new SceneObject("Arm", o.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0.2f, 0.5f);
        arm.Transform.LocalRotation = MathX.Euler(0, 0, 35);
        ItemPart(arm, "Rod", PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.07f, 0.8f, 0.07f), Pole);
        ItemPart(arm, "Knob", PrimitiveShape.Sphere, new Vector3(0, 0.82f, 0), Vector3.One * 0.18f, HeartRed);
        var anim = o.AddComponent<Animator>();
        anim.Controller = MechanismAnimation.Lever;
        var lever = o.AddComponent<LeverAction>();
        lever.targetObject = target;
        lever.canEventOn = onMessage;
        lever.canEventOff = offMessage;
        lever.sound = Sounds.Get("switch-on");
        return lever;
    }

    // ---- the inventory ----

    /// <summary>What a slot shows for a kind: its icon and colour.</summary>
    public readonly record struct SlotLook(InteractiveItemID Kind, IconKind Icon, Color Color);

    /// <summary>
    /// The inventory: a shade over the game, a panel with a slot per kind (icon, count, description;
    /// pressing one shows its USE button, which takes the focus) and a close button. Arrows or the
    /// d-pad move, Enter or the pad's south press, Escape or the pad's east close.
    /// </summary>
    public static InteractiveItemManager Inventory(params SlotLook[] slots)
    {
        var canvas = Ui.Canvas("Inventory", sortOrder: 25);
        var holder = Ui.Fill(canvas, "Holder");
        var shade = holder.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.01f, 0.05f, 0.6f); // also keeps presses off the overlay below
        var scope = holder.AddComponent<FocusScope>();
        var panel = Ui.Panel(holder, "Panel", Ui.Center, Vector2.Zero, new Vector2(1320, 780), LevelUi.PanelColor);
        panel.OutlineColor = new Color(1f, 0.84f, 0.45f, 0.7f);
        panel.OutlineWidth = 4f;
        Ui.Label(panel, "Title", "INVENTORY", Ui.Top, new Vector2(0, -28), new Vector2(800, 80), 60f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        var empty = Ui.Label(panel, "Empty", "Nothing in the bag yet.", Ui.Center, new Vector2(0, 40), new Vector2(900, 80), 40f, TextAlign.MiddleCenter, LevelUi.Soft);
        empty.RaycastTarget = false;
        Ui.Label(panel, "Hint", "ARROWS choose   ENTER use   ESC close", Ui.Top, new Vector2(0, -98), new Vector2(1100, 50), 30f,
            TextAlign.MiddleCenter, new Color(0.75f, 0.7f, 0.85f)).RaycastTarget = false;

        var manager = canvas.Object.AddComponent<InteractiveItemManager>();
        manager.holder = holder.Object;
        manager.noCorrectSound = Sounds.Get("wrong-item");
        scope.OnBack.AddListener(LevelUi.Guarded(manager.Back));
        Ui.Button(panel, "Close", "Close", Ui.Bottom, new Vector2(0, 40), new Vector2(300, 90), LevelUi.Guarded(manager.Back), LevelUi.ButtonColor, 38f);

        const float slotW = 280f, gap = 30f;
        float x0 = -(slots.Length - 1) * (slotW + gap) * 0.5f;
        var firstSlots = new Button[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            var slotButton = Ui.Button(panel, "Slot " + s.Kind.ID, "", Ui.Center, new Vector2(x0 + i * (slotW + gap), 70), new Vector2(slotW, 300),
                null, new Color(0.22f, 0.12f, 0.3f));
            var icon = Ui.Element(slotButton, "Icon", Ui.Top, new Vector2(0, -20), new Vector2(120, 120)).AddComponent<Icon>();
            icon.Kind = s.Icon;
            icon.Color = s.Color;
            icon.RaycastTarget = false;
            var count = Ui.Label(slotButton, "Amount", "0", Ui.TopRight, new Vector2(-18, -14), new Vector2(90, 56), 44f, TextAlign.MiddleRight, LevelUi.Gold);
            count.RaycastTarget = false;
            var message = Ui.Label(slotButton, "Message", "", Ui.Bottom, new Vector2(0, 20), new Vector2(slotW - 24, 140), 30f, TextAlign.MiddleCenter, LevelUi.Soft);
            message.RaycastTarget = false;
            var use = Ui.Button(slotButton, "Use", "USE", Ui.Bottom, new Vector2(0, -100), new Vector2(200, 80), null, LevelUi.GoodButton, 38f);
            var slot = slotButton.Object.AddComponent<InteractiveItemUI>();
            slot.itemID = s.Kind;
            slot.amountTxt = count;
            slot.messageTxt = message;
            slot.useObject = use.Object;
            slot.sound = s.Kind.hpPlus > 0 ? Sounds.Heal : Sounds.Get("pickup");
            slotButton.OnClick.AddListener(LevelUi.Guarded(() =>
            {
                slot.Active();
                use.Focus(); // the keyboard goes straight on to the use button
            }));
            use.OnClick.AddListener(LevelUi.Guarded(() =>
            {
                slot.Use();
                if (slotButton.Object.ActiveInHierarchy) slotButton.Focus();
            }));
            firstSlots[i] = slotButton;
        }
        canvas.Object.AddComponent<InventoryLook>().Set(empty, firstSlots);
        holder.Object.SetActive(false); // closed from the start, not only from the manager's first frame
        return manager;
    }

    // ---- shared pieces ----

    private static SceneObject? sparkle;
    private static PoolingObjectHelper? itemsPool;

    /// <summary>The burst of gold sparkles a taken pick-up leaves; pooled.</summary>
    public static SceneObject Sparkle()
    {
        var p = ScenePool();
        if (p != itemsPool) { itemsPool = p; sparkle = null; }
        if (sparkle.IsLive()) return sparkle!;
        var t = SceneObject.CreateTemplate("Pickup Sparkle");
        var fx = t.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.Duration = 0.6f;
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 22));
        fx.Shape = EmitShape.Sphere;
        fx.Radius = 0.2f;
        fx.SpeedMin = 1.5f; fx.SpeedMax = 3.5f;
        fx.LifetimeMin = 0.3f; fx.LifetimeMax = 0.6f;
        fx.SizeMin = 0.06f; fx.SizeMax = 0.14f;
        fx.Gravity = -1f;
        fx.StartColor = new Color(1f, 0.95f, 0.6f);
        fx.EndColor = new Color(1f, 0.7f, 0.2f, 0f);
        var flash = t.AddComponent<Light>();
        flash.Color = new Color(1f, 0.85f, 0.45f);
        flash.Range = 3f;
        flash.Intensity = 2f;
        t.AddComponent<FlashFade>().duration = 0.3f;
        var back = t.AddComponent<AutoDestroy>();
        back.onlyDisactive = true;
        back.destroyAfterTime = 0.8f;
        Pool(t, 6);
        return sparkle = t;
    }

    /// <summary>A pick-up's object on the pick-up layer, with a trigger the action button's search finds.</summary>
    private static SceneObject PickupRoot(string name, Vector3 position, float reach)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Pickup };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = reach;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A touch pick-up's object: a trigger the player walks into.</summary>
    private static SceneObject TouchRoot(string name, Vector3 position, float reach)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Pickup };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = reach;
        c.IsTrigger = true;
        return o;
    }

    private static SceneObject SpinningModel(SceneObject parent, string name, float speed = 120f)
    {
        var m = new SceneObject(name, parent.Transform);
        var spin = m.AddComponent<SimpleRotateCarnival>();
        spin.rotY = true;
        spin.rotYSpeed = speed;
        m.AddComponent<Bobbing>();
        return m;
    }

    private static void CoinModel(SceneObject parent, float size)
    {
        var m = SpinningModel(parent, "Coin", 160f);
        ItemPart(m, "Face", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(size, size * 0.14f, size), CoinGold, rotation: MathX.Euler(90, 0, 0));
        ItemPart(m, "Star", PrimitiveShape.Box, Vector3.Zero, new Vector3(size * 0.35f, size * 0.35f, size * 0.18f), Bulb, rotation: MathX.Euler(0, 0, 45));
    }

    private static void ItemGlow(SceneObject o, Color color)
    {
        var l = o.AddComponent<Light>();
        l.Color = color;
        l.Range = 2.5f;
        l.Intensity = 1.2f;
    }

    private static SceneObject ItemPart(SceneObject parent, string name, PrimitiveShape shape, Vector3 local, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var p = new SceneObject(name, parent.Transform);
        p.Transform.LocalPosition = local;
        p.Transform.LocalScale = size;
        if (rotation is { } r) p.Transform.LocalRotation = r;
        var mr = p.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = material;
        return p;
    }
}

/// <summary>A pick-up's gentle rise and fall over its spot.</summary>
public sealed class Bobbing : Component
{
    public float height = 0.08f, speed = 2.5f;
    [NonSerialized] private float baseY, phase;

    public override void OnFirstFrame()
    {
        baseY = Transform.LocalPosition.Y;
        phase = Transform.Position.X; // neighbours do not bob in step
    }

    public override void OnFrame()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, baseY + height * MathF.Sin(Time.Clock * speed + phase), p.Z);
    }
}

/// <summary>The heart's beat: a quick swell twice a second.</summary>
public sealed class Heartbeat : Component
{
    public override void OnFrame()
    {
        float t = Time.Clock * 2f % 1f;
        float k = 1f + 0.15f * MathF.Max(0f, MathF.Sin(t * MathF.PI * 4f)) * (t < 0.5f ? 1f : 0f);
        Transform.LocalScale = new Vector3(k, k, k);
    }
}

/// <summary>The inventory's own look: the slots that show stand side by side in the middle, and "nothing yet" while none does.</summary>
public sealed class InventoryLook : Component
{
    public float slotStep = 310f, slotY = 70f;
    [NonSerialized] private TextLabel? empty;
    [NonSerialized] private Button[] slots = Array.Empty<Button>();
    [NonSerialized] private int shownMask = -1;

    public void Set(TextLabel emptyLabel, Button[] slotButtons)
    {
        empty = emptyLabel;
        slots = slotButtons;
    }

    public override void OnFrame()
    {
        if (empty == null) return;
        int mask = 0, shown = 0;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Object.ActiveSelf) { mask |= 1 << i; shown++; }
        if (mask == shownMask) return;
        shownMask = mask;
        empty.Object.SetActive(shown == 0);
        float x = -(shown - 1) * slotStep * 0.5f;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Object.ActiveSelf) continue;
            slots[i].Rect.AnchoredPosition = new Vector2(x, slotY);
            x += slotStep;
        }
    }
}

/// <summary>The state machines of the door, the switch and the lever.</summary>
public static class MechanismAnimation
{
    private static AnimatorController? door, @switch, lever;

    /// <summary>Trigger "open" swings the door's hinge back.</summary>
    public static AnimatorController Door => door ??= BuildDoor();
    /// <summary>Bool "active" throws the handle over.</summary>
    public static AnimatorController Switch => @switch ??= TwoWay("Switch", "active", "Handle", -35f, 35f);
    /// <summary>Bool "On" pulls the arm the other way.</summary>
    public static AnimatorController Lever => lever ??= TwoWay("Lever", "On", "Arm", 35f, -35f);

    private static AnimatorController BuildDoor()
    {
        var c = new AnimatorController("Door").Trigger("open");
        var l = c.Layer("Base");
        l.State("Closed", new ClipBuilder("Door Closed", 0.5f).At(0).R("Hinge", 0, 0, 0).Build());
        l.State("Open", new ClipBuilder("Door Open", 0.9f).At(0).R("Hinge", 0, 0, 0).At(0.9f).R("Hinge", 0, -105f, 0).Build());
        l.DefaultState = "Closed";
        l.FromAny("Open", 0.05f).If("open");
        return c;
    }

    private static AnimatorController TwoWay(string name, string parameter, string bone, float offAngle, float onAngle)
    {
        var c = new AnimatorController(name).Bool(parameter);
        var l = c.Layer("Base");
        var off = l.State("Off", new ClipBuilder(name + " Off", 0.25f).At(0).R(bone, 0, 0, onAngle).At(0.25f).R(bone, 0, 0, offAngle).Build());
        var on = l.State("On", new ClipBuilder(name + " On", 0.25f).At(0).R(bone, 0, 0, offAngle).At(0.25f).R(bone, 0, 0, onAngle).Build());
        l.DefaultState = "Off";
        off.To("On", 0.05f).If(parameter);
        on.To("Off", 0.05f).IfNot(parameter);
        return c;
    }
}
