using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes.Framework;

/// <summary>
/// The framework's own game: the home ("Init Scene") with its level map, character cards and data
/// reset, and the levels "Level 1", … that finish into the level-complete panel and unlock the next.
/// </summary>
public static class InitScene
{
    public const string Name = "Init Scene";

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        GlobalValue.levelPlaying = -1;
        LevelKit.Night();
        // a lit stretch of the carnival behind the menus
        LevelKit.Floor("Ground", -30, 30, 0);
        var tent = new Material("Big top", new Color(0.3f, 0.06f, 0.12f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.42f, 0.36f, 0.3f), TextureScale = new Vector2(16, 1) };
        LevelKit.Block("Back Tent", new Vector3(0, 3f, 9), new Vector3(60, 8, 0.5f), tent, Layers.Default);
        for (int i = 0; i < 5; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(-12 + i * 6f, 4.2f, 1.2f), range: 10f, intensity: 1.5f,
                color: i % 2 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3f, -16f);
        cam.AddComponent<Camera>().FieldOfView = 50f;

        LevelKit.SoundManagerFor(Sounds.GameMusic);
        FrameworkUi.Home(Sounds.CarnivalMusic);
    }
}

/// <summary>What every framework level carries besides its course.</summary>
internal static class FrameworkLevelKit
{
    /// <summary>The striped big top behind a course and its row of lamps (every third one pink), starting at x = −4.</summary>
    public static void Backdrop(Color canvas, Color stripes, int stripeCount, float centreX, float width, int lamps, float lampStep)
    {
        var tent = new Material("Big top", canvas) { Texture = TextureKind.Stripes, TextureColor = stripes, TextureScale = new Vector2(stripeCount, 1) };
        LevelKit.Block("Back Tent", new Vector3(centreX, 2.5f, 9), new Vector3(width, 7, 0.5f), tent, Layers.Default);
        for (int i = 0; i < lamps; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(-4 + i * lampStep, 4.2f, 1.2f), range: 10f, intensity: 1.4f,
                color: i % 3 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);
    }

    public sealed record Rig(PlayerController Player, Tavrosk.MenuManager Menu, FrameworkUi.LevelMenuUi Ui, DeathManager Death);

    /// <summary>
    /// The player at <paramref name="start"/>, the camera, sound, the input hub and overlay, the
    /// in-level menu and its panels, the game manager, and the carnival's death screen (restart, or a
    /// continue after a rewarded advertisement where the app has one).
    /// </summary>
    public static Rig Build(int level, Vector3 start, GunTypeID? shopGun = null, Func<PlayerController, GunTypeID?>? arm = null)
    {
        GlobalValue.levelPlaying = level;
        var startpoint = new SceneObject("Startpoint");
        startpoint.Transform.Position = start;
        var player = PlayerTemplate.Create(start + new Vector3(0, 0.05f, 0));
        LevelKit.EquipItemChecks(player);
        shopGun ??= arm?.Invoke(player);
        LevelKit.FollowCamera(start);
        LevelKit.SoundManagerFor(Sounds.GameMusic);
        LevelKit.ControllerOverlay(out var overlay);
        var menu = new SceneObject("Menu").AddComponent<Tavrosk.MenuManager>();
        var ui = FrameworkUi.InLevel(menu, overlay, shopGun);

        var death = new SceneObject("DeathManager").AddComponent<DeathManager>();
        var screen = LevelUi.DeathScreen(death.RestartLevel, death.OnContinue);
        death.DeathScreen = screen.Root;
        death.tagline = screen.Tagline;
        death.Taglines = CarnivalLevelKit.DefaultTaglines;
        death.TopBar = ui.Hud;
        Prompts();
        new SceneObject("GameManager").AddComponent<GameManager>();
        return new Rig(player, menu, ui, death);
    }

    public static void Finish(float x, float top)
    {
        LevelKit.Trigger("Finish", new Vector3(x, top + 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Finish");
        LevelKit.Flag("Finish Flag", new Vector3(x, top, 0.8f), new Color(0.2f, 0.9f, 0.4f));
    }

    /// <summary>A weapon stall: facing it, the use button opens the shop.</summary>
    public static ShopHouse ShopStall(float x, float top)
    {
        var stall = LevelKit.Trigger("Shop Stall", new Vector3(x, top + 1.2f, 0), new Vector3(1.6f, 2.4f, LevelKit.Depth), "Untagged", GameLayers.Interactive);
        var shop = stall.AddComponent<ShopHouse>();
        shop.sound = Sounds.Coin;
        var awning = new Material("Awning", new Color(0.2f, 0.45f, 0.75f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.92f, 0.9f, 0.82f), TextureScale = new Vector2(6, 1) };
        var roof = LevelKit.Block("Stall Roof", new Vector3(x, top + 2.9f, 1.4f), new Vector3(3.2f, 0.3f, 1.6f), awning, Layers.Default);
        Component.Destroy(roof.GetComponent<BoxCollider>());
        var counter = LevelKit.Block("Stall Counter", new Vector3(x, top + 0.5f, 1.8f), new Vector3(2.8f, 1f, 0.6f), LevelKit.Boards, Layers.Default);
        Component.Destroy(counter.GetComponent<BoxCollider>());
        LevelKit.Lamp("Stall Lamp", new Vector3(x, top + 2.6f, 0.8f), range: 5f, intensity: 1.6f, color: new Color(0.5f, 0.75f, 1f));
        return shop;
    }

    /// <summary>The context prompts over the screen: use, pick up, strike from behind, climb, let go of a rope.</summary>
    public static TutorialActionUI Prompts()
    {
        var canvas = Ui.Canvas("Action Prompts", sortOrder: 6);
        var prompts = canvas.Object.AddComponent<TutorialActionUI>();
        SceneObject Prompt(string name, string text)
        {
            var t = Ui.Label(canvas, name, text, Ui.Bottom, new Vector2(0, 200), new Vector2(1000, 60), 40f, TextAlign.MiddleCenter, LevelUi.Gold);
            t.RaycastTarget = false;
            t.AddComponent<Carnival.App.PromptText>();
            t.Object.SetActive(false);
            return t.Object;
        }
        prompts.interactive = Prompt("Use Prompt", "{use} use");
        prompts.collect = Prompt("Collect Prompt", "{use} pick up");
        prompts.sneakAttack = Prompt("Sneak Attack Prompt", "{attack} strike from behind");
        prompts.climb = Prompt("Climb Prompt", "{up} climb up");
        prompts.dropRope = Prompt("Drop Rope Prompt", "{crouch} let go");
        return prompts;
    }
}

/// <summary>
/// "Level 1": movement and the world. A run with a crouch under a low beam, a jump gap with a rope
/// over it, a shuttle plank over a pit, loose boards, a fire jet, a swinging mallet, a crate to push
/// to a ledge with a ladder on its face, checkpoints, and the finish flag; a weapon stall at the start.
/// </summary>
public static class FrameworkLevel1
{
    public const string Name = "Level 1";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float FinishX = 98f;

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        LevelKit.Night();

        // ---- the course, left to right ----
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Start Run", -8, 14, 0);
        LevelKit.Block("Low Beam", new Vector3(10, 1.6f, 0), new Vector3(3, 0.6f, LevelKit.Depth), LevelKit.Stone);   // crouch under
        LevelKit.Trigger("Kill Plane", new Vector3(50, -14f, 0), new Vector3(200, 2, 20), "Deadzone");
        // a jump gap, with a rope to swing over it
        LevelKit.Floor("Over The Gap", 16.5f, 26, 0);
        LevelKit.Block("Rope Beam", new Vector3(15.2f, 5.2f, 0.6f), new Vector3(3, 0.4f, 0.4f), LevelKit.Boards, Layers.Default);
        LevelKit.Rope("Swing Rope", new Vector3(15.2f, 5f, 0), 5);
        // the shuttle over a pit
        LevelKit.Trigger("Pit 1", new Vector3(31, -5f, 0), new Vector3(10, 2, LevelKit.Depth), "Deadzone");
        LevelKit.MovingPlank("Shuttle Plank", 27.6f, 0, 3f, new Vector3(6.8f, 0, 0), speed: 2.5f, wait: 1.5f);
        LevelKit.Floor("After Shuttle", 36, 44, 0);
        LevelKit.Checkpoint("Checkpoint 1", 38f, 0);
        // loose boards
        LevelKit.FallingBoards("Loose Board", 44, 52, 0, 3, delay: 0.7f);
        LevelKit.Trigger("Pit 2", new Vector3(48, -5f, 0), new Vector3(8, 2, LevelKit.Depth), "Deadzone");
        LevelKit.Floor("Fire Run", 52, 66, 0);
        LevelKit.FireJet("Fire Jet", new Vector3(58, 0, 0), delay: 0.5f);
        LevelKit.SwingingMallet("Mallet", new Vector3(63, 4.6f, 0), 3.4f);
        LevelKit.Checkpoint("Checkpoint 2", 67f, 0);
        LevelKit.Floor("Crate Run", 66, 80, 0);
        LevelKit.PushBox("Crate", new Vector3(72, 0.6f, 0), 1.2f);
        // a ledge to climb onto (from the crate, by grabbing its edge, or up the ladder on its face)
        LevelKit.Ledge("Ledge", 80, 84, 2f, 0f);
        LevelKit.Ladder("Ledge Ladder", 80f, 0f, 2f, -1);
        LevelKit.Floor("Last Run", 84, 104, 2f, thickness: 3f);
        FrameworkLevelKit.Finish(FinishX, 2f);
        LevelKit.Block("Right Wall", new Vector3(104.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);

        FrameworkLevelKit.Backdrop(new Color(0.3f, 0.06f, 0.12f), new Color(0.42f, 0.36f, 0.3f), 30, 48, 120, 8, 14f);

        // ---- the level's pieces ----
        var rig = FrameworkLevelKit.Build(1, Start + new Vector3(0, 0.02f, 0), arm: p => WeaponKit.Arsenal(p).Records[GunIds.Pistol]);
        FrameworkLevelKit.ShopStall(4f, 0);
        _ = rig;
    }
}

/// <summary>
/// "Level 2": melee. The sword from the start; crates to break open in the way, a sign hanging on a
/// rope to cut down, mines to jump over, a checkpoint, and the finish flag.
/// </summary>
public static class FrameworkLevel2
{
    public const string Name = "Level 2";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float FinishX = 70f;

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        LevelKit.Night();

        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Yard", -8, 76, 0);
        LevelKit.Trigger("Kill Plane", new Vector3(34, -14f, 0), new Vector3(160, 2, 20), "Deadzone");
        // crates stacked in the way: hit them open
        LevelKit.BreakableCrate("Crate 1", new Vector3(10, 0.6f, 0), 1.2f);
        LevelKit.BreakableCrate("Crate 2", new Vector3(11.3f, 0.6f, 0), 1.2f);
        LevelKit.BreakableCrate("Crate 3", new Vector3(10.6f, 1.8f, 0), 1.2f);
        // a sign on a rope over the path
        LevelKit.Block("Rope Beam", new Vector3(22, 5.2f, 0.6f), new Vector3(4, 0.4f, 0.4f), LevelKit.Boards, Layers.Default);
        LevelKit.CuttableRope("Sign Rope", new Vector3(22, 5f, 0));
        LevelKit.Checkpoint("Checkpoint 1", 30f, 0);
        // mines to jump over
        LevelKit.Mine("Mine 1", new Vector3(38, 0, 0));
        LevelKit.Mine("Mine 2", new Vector3(44, 0, 0));
        LevelKit.Mine("Mine 3", new Vector3(50, 0, 0));
        LevelKit.Checkpoint("Checkpoint 2", 56f, 0);
        LevelKit.BreakableCrate("Crate 4", new Vector3(62, 0.6f, 0), 1.2f);
        FrameworkLevelKit.Finish(FinishX, 0);
        LevelKit.Block("Right Wall", new Vector3(76.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        // the melee enemies: a brute patrolling past the rope, one with a shield by the last crate
        // (strike it from behind), and one coming down by parachute before the finish
        EnemyKit.Brute(new Vector3(27f, 0, 0));
        EnemyKit.Brute(new Vector3(59f, 0, 0), faceRight: true, patrol: false, shield: true);
        EnemyKit.Place(EnemyKind.ParachuteBrute, new Vector3(66f, 7f, 0));

        FrameworkLevelKit.Backdrop(new Color(0.22f, 0.08f, 0.2f), new Color(0.4f, 0.34f, 0.3f), 22, 34, 90, 6, 14f);

        var rig = FrameworkLevelKit.Build(2, Start + new Vector3(0, 0.02f, 0));
        var weapons = rig.Player.GetComponent<PlayerWeaponManager>();
        if (weapons != null) weapons.swordAvailable = true;
        FrameworkLevelKit.ShopStall(4f, 0);
    }
}

/// <summary>
/// "Level 3": ranged combat and the shop. A pistol and a bow with arrows to pick up on the way,
/// coins to spend at the stall, crates to shoot open from afar, a heart, and the finish flag.
/// </summary>
public static class FrameworkLevel3
{
    public const string Name = "Level 3";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float FinishX = 74f;

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        LevelKit.Night();

        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Range", -8, 80, 0);
        LevelKit.Trigger("Kill Plane", new Vector3(36, -14f, 0), new Vector3(160, 2, 20), "Deadzone");
        for (int i = 0; i < 5; i++) LevelKit.TouchCoin("Coin " + (i + 1), new Vector3(8 + i * 1.2f, 1f, 0), 5);
        LevelKit.Checkpoint("Checkpoint 1", 20f, 0);
        // a wall of crates to shoot open from a distance
        for (int i = 0; i < 3; i++) LevelKit.BreakableCrate("Crate " + (i + 1), new Vector3(34, 0.6f + i * 1.2f, 0), 1.2f);
        LevelKit.Heart("Heart", new Vector3(40, 1f, 0));
        LevelKit.Checkpoint("Checkpoint 2", 46f, 0);
        for (int i = 0; i < 3; i++) LevelKit.BreakableCrate("Far Crate " + (i + 1), new Vector3(60, 0.6f + i * 1.2f, 0), 1.2f);
        // the ranged enemies: a gunman guarding the range behind the first crates, a grenadier in his
        // booth before the far crates, and a brute for the sword between them
        EnemyKit.Gunman(new Vector3(38f, 0, 0), patrol: false);
        EnemyKit.Brute(new Vector3(50f, 0, 0));
        EnemyKit.Booth("Grenade Booth", new Vector3(66f, 0, 0));
        EnemyKit.Grenadier(new Vector3(66f, 0, 0));
        FrameworkLevelKit.Finish(FinishX, 0);
        LevelKit.Block("Right Wall", new Vector3(80.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);

        FrameworkLevelKit.Backdrop(new Color(0.12f, 0.1f, 0.28f), new Color(0.4f, 0.36f, 0.3f), 22, 36, 96, 6, 15f);

        WeaponKit.Pieces? arsenal = null;
        FrameworkLevelKit.Build(3, Start + new Vector3(0, 0.02f, 0), arm: p =>
        {
            arsenal = WeaponKit.Arsenal(p);
            return arsenal.Records[GunIds.Pistol];
        });
        LevelKit.GunPickup("Pistol", new Vector3(14, 1f, 0), arsenal!.Records[GunIds.Pistol]);
        LevelKit.BowPickup("Bow", new Vector3(24, 1f, 0));
        LevelKit.ArrowBundle("Arrows", new Vector3(26, 1f, 0), 10);
        LevelKit.WeaponSelector();
        FrameworkLevelKit.ShopStall(4f, 0);
    }
}
