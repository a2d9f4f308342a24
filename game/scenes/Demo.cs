using System.Collections;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The framework's test course: every ability of the player's core in a row, from the start
/// point to the finish flag, lit as the carnival at night.
/// </summary>
public static class Demo
{
    public const string Name = "Demo";
    public static readonly Vector3 Start = new(0, 0, 0);
    /// <summary>Where the finish flag stands: after the last station.</summary>
    public static float FinishX { get; private set; }
    /// <summary>The floor's top at the end of the core run, where the stations start and end.</summary>
    public const float StationTop = 1.5f;

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        GlobalValue.levelPlaying = -1;
        LevelKit.Night();

        // ---- the course, left to right ----
        LevelKit.Floor("Start Run", -8, 16, 0);
        // the big top behind the course, far enough back for the night sky to show above it
        var tent = new Material("Big top", new Color(0.3f, 0.06f, 0.12f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.42f, 0.36f, 0.3f), TextureScale = new Vector2(40, 1) };
        LevelKit.Block("Back Tent", new Vector3(58, 2.5f, 9), new Vector3(150, 7, 0.5f), tent, Layers.Default);
        for (int i = 0; i < 6; i++)
            LevelKit.Block("Tent Peak " + i, new Vector3(-2 + i * 25f, 7f, 9.2f), new Vector3(10, 3, 0.4f), tent, Layers.Default, i % 2 == 0 ? 12f : -12f);
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Low Ceiling", new Vector3(10, 1.6f, 0), new Vector3(4, 0.6f, LevelKit.Depth), LevelKit.Stone);   // crouch under
        LevelKit.Block("Step 1", new Vector3(17, 0.15f, 0), new Vector3(2, 0.3f, LevelKit.Depth), LevelKit.Boards);        // a step to walk up
        LevelKit.Floor("Mid Run", 16, 24, 0.3f);
        LevelKit.Ramp("Ramp Up", 24, 0.3f, 30, 2.5f);                                                                          // walkable ramp
        LevelKit.Floor("Plateau", 30, 36, 2.5f, thickness: 3f);
        LevelKit.Ramp("Steep Slope", 36, 2.5f, 38.5f, -0.5f);                                                                  // slides down
        LevelKit.Floor("Slope Foot", 38.5f, 46, -0.5f);
        LevelKit.Floor("Lip", 46, 49, 0.8f, thickness: 1.3f);                                                                  // slide off its edge
        LevelKit.Floor("Before Pit", 49, 52, -0.5f);
        // the pit: a deadly zone at its bottom
        LevelKit.Trigger("Pit", new Vector3(54f, -4.5f, 0), new Vector3(4, 3, LevelKit.Depth), "Deadzone");
        LevelKit.Block("Pit Glow", new Vector3(54f, -6.1f, 0), new Vector3(4, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.Block("Pit Side", new Vector3(54f, -3.5f, 0.9f), new Vector3(4, 5, 0.2f), LevelKit.Stone, Layers.Default);
        LevelKit.Floor("After Pit", 56, 64, -0.5f);
        // whatever falls off the course ends there
        LevelKit.Trigger("Kill Plane", new Vector3(60, -16f, 0), new Vector3(200, 2, 20), "Deadzone");
        LevelKit.Trigger("Checkpoint 1", new Vector3(59, 1f, 0), new Vector3(1, 3, LevelKit.Depth), "Checkpoint");
        LevelKit.Flag("Checkpoint Flag", new Vector3(59, -0.5f, 0.8f), new Color(0.95f, 0.75f, 0.2f));
        // a wall to double-jump
        LevelKit.Block("High Wall", new Vector3(66, 1.9f, 0), new Vector3(2, 4.8f, LevelKit.Depth), LevelKit.Stone);
        LevelKit.Floor("Wall Top Run", 64, 74, -0.5f);
        // boxes to push onto a ledge
        LevelKit.PushBox("Crate", new Vector3(71, 0.1f, 0), 1.2f);
        LevelKit.Block("Box Ledge", new Vector3(77, 0.5f, 0), new Vector3(4, 2f, LevelKit.Depth), LevelKit.Stone);
        LevelKit.Floor("Ledge Top Run", 79, 90, 1.5f, thickness: 2f);
        // an override zone that slows the player, then one that pushes it along
        var slow = Zone("Mud Zone", new Vector3(84, 2.5f, 0), new Vector3(4, 2, LevelKit.Depth));
        slow.isOverridParameter = true;
        slow.overrideParameter = new PlayerParameter { walkSpeed = 1f, runSpeed = 2f, sprintSpeed = 3f, sneakingSpeed = 1f, maxJumpHeight = 1.5f };
        Tint("Mud", new Vector3(84, 1.52f, 0), new Vector3(4, 0.05f, LevelKit.Depth), new Color(0.25f, 0.18f, 0.1f));
        LevelKit.Floor("Wind Run", 90, 104, 1.5f, thickness: 2f);
        var push = Zone("Wind Zone", new Vector3(96, 2.5f, 0), new Vector3(8, 2, LevelKit.Depth));
        push.isUseAddForce = true;
        push.forceMoveSpeed = 3f;
        Tint("Wind Stripe", new Vector3(96, 1.52f, 0), new Vector3(8, 0.05f, LevelKit.Depth), new Color(0.35f, 0.55f, 0.75f));
        LevelKit.Trigger("Checkpoint 2", new Vector3(102, 3f, 0), new Vector3(1, 3, LevelKit.Depth), "Checkpoint");
        LevelKit.Flag("Checkpoint Flag 2", new Vector3(102, 1.5f, 0.8f), new Color(0.95f, 0.75f, 0.2f));

        // the player first: stations may equip it
        var player = PlayerTemplate.Create(Start + new Vector3(0, 0.05f, 0));

        // ---- the stations, left to right: each builds its stretch from x, starting and ending on
        // a floor whose top is StationTop, and returns where its stretch ends ----
        float x = 104f;
        x = DemoTraps.Build(x);
        x = DemoPlatforms.Build(x);
        x = DemoWeapons.Build(x, player);
        x = DemoInteraction.Build(x, player);
        x = DemoWater.Build(x);
        x = DemoClimbing.Build(x);
        x = DemoCombat.Build(x, player);

        // ---- the last run and the finish ----
        LevelKit.Floor("Last Run", x, x + 20, StationTop, thickness: 2f);
        FinishX = x + 14f;
        LevelKit.Trigger("Finish", new Vector3(FinishX, 3f, 0), new Vector3(1, 3, LevelKit.Depth), "Finish");
        LevelKit.Flag("Finish Flag", new Vector3(FinishX, StationTop, 0.8f), new Color(0.2f, 0.9f, 0.4f));
        LevelKit.Block("Right Wall", new Vector3(x + 20.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);

        for (int i = 0; i < 9; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(-4 + i * 15f, 4.2f, 1.2f), range: 10f, intensity: 1.4f,
                color: i % 3 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);

        // ---- the level's pieces ----
        var startpoint = new SceneObject("Startpoint");
        startpoint.Transform.Position = Start;
        LevelKit.FollowCamera(Start);
        LevelKit.SoundManagerFor(Sounds.GameMusic);
        var hub = LevelKit.ControllerOverlay(out var overlay);
        LevelKit.WeaponSelector();
        var menu = new SceneObject("Menu").AddComponent<Tavrosk.MenuManager>();
        menu.uI = overlay;
        menu.finish = FinishPanel();
        menu.pauseUI = PausePanel(menu);
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Course Restart").AddComponent<RestartAfterDeath>();
        Hints();
        _ = hub;

        // ---- ambience: a swinging lantern and a bell over the path ----
        DemoAmbience.Build();

        // ---- health, hazards and the pieces that reset on a respawn ----
        DemoHazards.Build(player);
    }

    private static OverrideParameterZone Zone(string name, Vector3 center, Vector3 size)
    {
        var o = LevelKit.Trigger(name, center, size, "Untagged", GameLayers.Zone);
        return o.AddComponent<OverrideParameterZone>();
    }

    private static void Tint(string name, Vector3 center, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
    }

    private static void Hints()
    {
        var canvas = Ui.Canvas("Hints", sortOrder: 5);
        var keys = Ui.Label(canvas, "Keys", "{move} move   {jump} jump   {crouch} crouch   {sprint} sprint   {use} use   {inventory} bag   {pause} pause", Ui.TopLeft,
            new Vector2(40, -40), new Vector2(1400, 50), 34f, TextAlign.MiddleLeft, new Color(1f, 0.9f, 0.7f));
        keys.Rect.Pivot = new Vector2(0, 1);
        keys.AddComponent<Carnival.App.PromptText>();
    }

    private static SceneObject FinishPanel()
    {
        var canvas = Ui.Canvas("Finish", sortOrder: 20);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(900, 420), new Color(0.1f, 0.05f, 0.16f, 0.92f));
        Ui.Label(panel, "Title", "Course complete!", Ui.Top, new Vector2(0, -90), new Vector2(860, 100), 72f, TextAlign.MiddleCenter, new Color(1f, 0.85f, 0.4f));
        Ui.Button(panel, "Again", "Run it again", Ui.Bottom, new Vector2(0, 90), new Vector2(420, 110),
            () => { if (Tavrosk.MenuManager.Instance.IsLive()) Tavrosk.MenuManager.Instance!.Restart(); });
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    private static SceneObject PausePanel(Tavrosk.MenuManager menu)
    {
        var canvas = Ui.Canvas("Pause", sortOrder: 30);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(760, 480), new Color(0.1f, 0.05f, 0.16f, 0.94f));
        Ui.Label(panel, "Title", "Paused", Ui.Top, new Vector2(0, -80), new Vector2(700, 100), 72f);
        Ui.Button(panel, "Resume", "Resume", Ui.Center, new Vector2(0, 10), new Vector2(420, 100), () => menu.Pause(false));
        Ui.Button(panel, "Restart", "Restart", Ui.Center, new Vector2(0, -120), new Vector2(420, 100), () => menu.Restart());
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    /// <summary>The course has no death screen: after a death it starts again.</summary>
    private sealed class RestartAfterDeath : Component
    {
        private bool restarting;

        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            if (restarting || !gm.IsLive() || gm!.gameState != GameState.GameOver) return;
            restarting = true;
            Run(Restart());
        }

        private IEnumerator Restart()
        {
            yield return Wait.Seconds(2.5f);
            // brought back in the meantime (a continue): no restart
            var gm = GameManager.Instance;
            if (gm.IsLive() && gm!.gameState == GameState.GameOver) SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            restarting = false;
        }
    }
}
