/*
 * Builds the title screen out of primitives, lights and UI. Build sets the sky, fog and cameras,
 * then adds the fairground, the wheel, the child and the menu; the wheel precedes the menu because
 * BuildFerrisWheel returns the disabled AnimSpeed that BuildMenu passes on to MenuStarter. Shape
 * makes the plain meshes, and Cam the two virtual cameras that BuildKid gives to MenuKid. The code
 * here only creates and wires objects; what happens afterwards is up to components such as
 * MenuKid, MenuManager and MenuStarter. BuildMenu leaves its menu hidden, and the connection gate
 * goes on last.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// The main menu: the carnival at night behind the title — a slow ferris wheel and a striped tent
/// against the sky, lamps along a boardwalk where a child wanders, picks up rocks and kicks them —
/// with continue, new game and exit, and the connectivity gate that keeps it all hidden until
/// the game is online.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>The level scenes in play order.</summary>
    public static readonly string[] Levels = { "Level01", "Level02", "Level03", "Level04", "Level05" };

    // where the child walks, in world x on the boardwalk
    private static readonly float[] WalkXs = { 0.5f, 6.5f, 3f };

    public static void Build(Scene scene)
    {
        ConnectionSettings.ApplyOnce();
        LevelKit.Night();
        // Set after Night so that these distances are the ones that stand. The wheel's hub is
        // about 50 units from the camera and the big top about 47, so both lie just past the fog's
        // start and keep most of their colour.
        RenderWorld.Environment.FogStart = 40f;
        RenderWorld.Environment.FogEnd = 140f;

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 2.4f, -10.5f);
        main.AddComponent<Camera>().FieldOfView = 50f;
        // Shares the main camera's position and field of view. SitCam starts inactive, which
        // leaves this the only one of the two switched on when the scene opens.
        var walkCam = Cam("WalkCam", new Vector3(0, 2.4f, -10.5f), new Vector3(0, 3.1f, 0));
        var sitCam = Cam("SitCam", new Vector3(2.5f, 1.4f, -6f), new Vector3(2.5f, 0.8f, 0));
        sitCam.SetActive(false);

        BuildFairground();
        // far enough left that its rim stays clear of the buttons
        var wheelTurn = BuildFerrisWheel(new Vector3(-28.5f, 10.5f, 30f), 9.5f);

        BuildKid(walkCam, sitCam);

        AppAudio.CreateMusicManager();

        BuildMenu(wheelTurn);
        AppShellUi.ConnectionGate();
    }

    private static SceneObject Cam(string name, Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var v = o.AddComponent<VirtualCamera>();
        v.FieldOfView = 50f;
        return o;
    }

    /// <summary>
    /// Adds a mesh only, with no collider. Given a parent, the position is local to it; without one
    /// it is a world position. The tilt is about z alone, so a caller that needs another axis sets
    /// the rotation afterwards through the returned renderer.
    /// </summary>
    private static MeshRenderer Shape(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material m, Transform? parent = null, float angleZ = 0f)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        if (parent != null) o.Transform.LocalPosition = at; else o.Transform.Position = at;
        o.Transform.LocalRotation = MathX.Euler(0, 0, angleZ);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = m;
        return r;
    }

    private static void BuildFairground()
    {
        // the boardwalk the child walks on
        var walk = LevelKit.Floor("Boardwalk", -16f, 16f, 0f);
        // Replaces the placement Floor gave the slab. Centred at y -0.5 and 1 thick, its top stays
        // at 0; in depth it runs from z -11 to 3, which takes in both the walk points at z 0 and
        // the sitting point at z 1.5.
        walk.Transform.Position = new Vector3(0f, -0.5f, -4f);
        walk.Transform.LocalScale = new Vector3(32f, 1f, 14f);
        walk.AddComponent<NavSurface>();
        var grass = new Material("Night Grass", new Color(0.1f, 0.12f, 0.14f));
        // The top lies at y -0.1, a little under the boardwalk, and the near edge is at z 3, where
        // the boardwalk ends.
        Shape("Field", PrimitiveShape.Box, new Vector3(0, -0.6f, 40f), new Vector3(160f, 1f, 74f), grass);

        // a fence behind the boardwalk
        var wood = new Material("Fence", new Color(0.3f, 0.22f, 0.2f));
        // Posts stand 2 apart from x -14 to 14, so the 28 long rails end at the middle of the
        // outer posts.
        for (int i = 0; i < 15; i++)
            Shape("Fence Post " + i, PrimitiveShape.Box, new Vector3(-14f + i * 2f, 0.6f, 3.2f), new Vector3(0.15f, 1.2f, 0.15f), wood);
        Shape("Fence Rail", PrimitiveShape.Box, new Vector3(0, 0.95f, 3.2f), new Vector3(28f, 0.1f, 0.1f), wood);
        Shape("Fence Rail Low", PrimitiveShape.Box, new Vector3(0, 0.45f, 3.2f), new Vector3(28f, 0.1f, 0.1f), wood);

        // lamps along the walk, a string of bulbs between the two near ones
        LevelKit.Lamp("Lamp West", new Vector3(-5.5f, 3.4f, 2.2f), 10f, 2.2f);
        LevelKit.Lamp("Lamp East", new Vector3(9f, 3.4f, 2.2f), 10f, 2.2f);
        var warm = new Material("String Bulb", new Color(1f, 0.8f, 0.5f)) { Emission = new Color(1f, 0.7f, 0.35f) };
        var red = new Material("String Bulb Red", new Color(1f, 0.4f, 0.35f)) { Emission = new Color(0.9f, 0.25f, 0.2f) };
        // Runs to 14 inclusive, giving 15 bulbs, so that t reaches exactly 1 and the string ends
        // at the east lamp's x.
        for (int i = 0; i <= 14; i++)
        {
            float t = i / 14f;
            float x = -5.5f + 14.5f * t;
            // A parabola that is 0 at both ends and deepest in the middle: 4t(1 - t) is 1 at t
            // 0.5, so bulb 7 hangs the full 0.9 lower, at x 1.75 and y 2.65.
            float sag = 0.9f * 4f * t * (1f - t);
            Shape("String Bulb " + i, PrimitiveShape.Sphere, new Vector3(x, 3.55f - sag, 2.6f), Vector3.One * 0.16f, i % 2 == 0 ? warm : red);
        }

        // the big top, off to the right
        var canvas = new Material("Big Top", new Color(0.6f, 0.1f, 0.16f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.82f, 0.66f), TextureScale = new Vector2(14, 1) };
        // The pieces stack by their centres: the wall fills y 0 to 5, the roof 5 to 11, and the
        // pole starts at 10.75, inside the roof's tip. Changing one height means moving the pieces
        // above it.
        Shape("Big Top Wall", PrimitiveShape.Cylinder, new Vector3(19f, 2.5f, 32f), new Vector3(14f, 5f, 14f), canvas);
        Shape("Big Top Roof", PrimitiveShape.Cone, new Vector3(19f, 8f, 32f), new Vector3(15f, 6f, 15f), canvas);
        Shape("Big Top Flag Pole", PrimitiveShape.Cylinder, new Vector3(19f, 12f, 32f), new Vector3(0.15f, 2.5f, 0.15f), LevelKit.Pole);
        Shape("Big Top Flag", PrimitiveShape.Box, new Vector3(19.6f, 12.8f, 32f), new Vector3(1.1f, 0.6f, 0.05f), LevelKit.FlagCloth);
        var glow = new SceneObject("Big Top Glow");
        // In front of the tent, whose wall comes forward to about z 25, so the light falls on the
        // side the camera sees.
        glow.Transform.Position = new Vector3(16f, 4f, 23f);
        var gl = glow.AddComponent<Light>();
        gl.Color = new Color(1f, 0.55f, 0.3f);
        gl.Intensity = 2.2f;
        gl.Range = 16f;

        // a ticket booth near the walk
        var booth = new Material("Booth", new Color(0.2f, 0.35f, 0.55f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.85f, 0.7f), TextureScale = new Vector2(4, 1) };
        Shape("Booth", PrimitiveShape.Box, new Vector3(9.8f, 1.4f, 6f), new Vector3(2.4f, 2.8f, 2f), booth);
        Shape("Booth Roof", PrimitiveShape.Cone, new Vector3(9.8f, 3.4f, 6f), new Vector3(3.2f, 1.2f, 2.8f), LevelKit.Canvas);

        // a cool spot sweeping up into the sky from behind the wheel
        var spot = new SceneObject("Sky Spot");
        spot.Transform.Position = new Vector3(-2f, 1f, 14f);
        // LookAt works from the current position, so the position is set first. The beam climbs
        // from y 1 to 20 while leaning back to the wheel's depth, z 30.
        spot.Transform.LookAt(new Vector3(-6f, 20f, 30f));
        var sl = spot.AddComponent<Light>();
        sl.Kind = LightKind.Spot;
        sl.Color = new Color(0.45f, 0.55f, 1f);
        sl.Intensity = 2f;
        sl.Range = 30f;
        sl.SpotAngle = 30f;
    }

    /// <summary>A ferris wheel of primitives; returns the disabled animation that turns it once the menu opens.</summary>
    private static AnimSpeed BuildFerrisWheel(Vector3 hub, float radius)
    {
        var steel = new Material("Wheel Steel", new Color(0.75f, 0.72f, 0.8f));
        var dark = new Material("Wheel Frame", new Color(0.35f, 0.3f, 0.42f));
        var bulbA = new Material("Wheel Bulb", new Color(1f, 0.85f, 0.5f)) { Emission = new Color(1f, 0.78f, 0.42f) };
        var bulbB = new Material("Wheel Bulb Pink", new Color(1f, 0.5f, 0.75f)) { Emission = new Color(0.95f, 0.35f, 0.65f) };
        var cars = new[]
        {
            new Material("Car Red", new Color(0.8f, 0.2f, 0.2f)), new Material("Car Teal", new Color(0.15f, 0.6f, 0.6f)),
            new Material("Car Gold", new Color(0.85f, 0.65f, 0.2f)),
        };

        // legs: an A-frame on each side of the wheel
        float h = hub.Y;
        // Each leg runs from the hub to a foot 4 units to the side, so 16 is 4 squared, and the
        // extra 0.5 lets the ends overlap. With the hub at 10.5 this gives 11.24 + 0.5 = 11.74, at
        // about 69 degrees. A different spread must change the 16, the 4 in the angle and the 2 in
        // the leg centres together.
        float legLen = MathF.Sqrt(h * h + 16f) + 0.5f;
        float legAngle = MathF.Atan2(h, 4f) * MathX.Rad2Deg;
        foreach (float z in new[] { -0.9f, 0.9f })
        {
            Shape("Leg L", PrimitiveShape.Box, new Vector3(hub.X - 2f, h * 0.5f, hub.Z + z), new Vector3(legLen, 0.35f, 0.35f), dark, null, legAngle);
            Shape("Leg R", PrimitiveShape.Box, new Vector3(hub.X + 2f, h * 0.5f, hub.Z + z), new Vector3(legLen, 0.35f, 0.35f), dark, null, 180f - legAngle);
        }

        var wheel = new SceneObject("Ferris Wheel");
        wheel.Transform.Position = hub;
        var axle = Shape("Hub", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.2f, 2.2f, 1.2f), steel, wheel.Transform);
        // Shape tilts only about z, so the cylinder is laid along z here. Its 2.2 length reaches
        // 1.1 each way, just past the outer faces of the legs.
        axle.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        const int spokes = 12;
        // One pass per 30 degrees builds a spoke, a rim piece, two bulbs and a car. The bulb
        // colours repeat every 2 and the car colours every 3, so both patterns close around the
        // circle only if the count is a multiple of 6.
        for (int i = 0; i < spokes; i++)
        {
            float a = i * 360f / spokes;
            float rad = a * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
            Shape("Spoke " + i, PrimitiveShape.Box, dir * radius * 0.5f, new Vector3(radius, 0.12f, 0.12f), steel, wheel.Transform, a);
            // rim segment between this spoke and the next
            float mid = (a + 180f / spokes) * MathX.Deg2Rad;
            // The rim is a 12-sided polygon. At radius 9.5 each side is 2 * 9.5 * sin 15 = 4.92
            // long, and its middle lies 9.5 * cos 15 = 9.18 from the hub, not on the full radius;
            // the added 0.1 closes the corners.
            float chord = 2f * radius * MathF.Sin(MathF.PI / spokes);
            var rimAt = new Vector3(MathF.Cos(mid), MathF.Sin(mid), 0) * radius * MathF.Cos(MathF.PI / spokes);
            Shape("Rim " + i, PrimitiveShape.Box, rimAt, new Vector3(0.22f, chord + 0.1f, 0.22f), steel, wheel.Transform, a + 180f / spokes);
            Shape("Rim Bulb " + i, PrimitiveShape.Sphere, dir * radius, Vector3.One * 0.45f, i % 2 == 0 ? bulbA : bulbB, wheel.Transform);
            Shape("Spoke Bulb " + i, PrimitiveShape.Sphere, dir * radius * 0.55f, Vector3.One * 0.28f, bulbA, wheel.Transform);
            Shape("Car " + i, PrimitiveShape.Box, dir * radius + new Vector3(0, -0.9f, -0.4f), new Vector3(1.3f, 1.1f, 1.1f), cars[i % cars.Length], wheel.Transform);
        }
        var lamp = new SceneObject("Wheel Light", wheel.Transform);
        // On the wheel's own axis, so the light stays in place while its parent turns.
        lamp.Transform.LocalPosition = new Vector3(0, 0, -3f);
        var wl = lamp.AddComponent<Light>();
        wl.Color = new Color(1f, 0.6f, 0.8f);
        wl.Intensity = 2.5f;
        wl.Range = 18f;

        // one turn every 90 s, started when the menu opens
        var turn = new AnimationClip("WheelTurn", 90f, loop: true)
            .LinearRotation("", 0, 0, 0, 0, 22.5f, 0, 0, -90, 45f, 0, 0, -180, 67.5f, 0, 0, -270, 90f, 0, 0, -360);
        // The clip's keys go a quarter turn every 22.5 s. Steps below a half turn leave no doubt
        // about the direction, and -360 is the same pose as 0, so the loop has no jump.
        var player = wheel.AddComponent<LegacyAnimation>();
        player.AddClip(turn);
        var starter = wheel.AddComponent<AnimSpeed>();
        // Has to match the clip's name above.
        starter.Anim = "WheelTurn";
        starter.Speed = 1f;
        starter.Enabled = false;
        return starter;
    }

    private static MenuKid BuildKid(SceneObject walkCam, SceneObject sitCam)
    {
        // Filled completely by the loop, in the order of WalkXs, which must not be empty because
        // the child is placed on the first point.
        var points = new Transform?[WalkXs.Length];
        for (int i = 0; i < WalkXs.Length; i++)
        {
            var p = new SceneObject("Walk Point " + (i + 1));
            p.Transform.Position = new Vector3(WalkXs[i], 0f, 0f);
            points[i] = p.Transform;
        }
        var sitPoint = new SceneObject("Sitting Idle Point");
        sitPoint.Transform.Position = new Vector3(2.5f, 0f, 1.5f);
        sitPoint.Transform.Rotation = MathX.Euler(0, 200, 0);

        var rig = Rigs.Humanoid("MenuKid", HumanoidLook.Child);
        rig.Transform.Position = points[0]!.Position;
        // Profile view: the rig faces its local +z, turned to face +x; its mirror axis is then local z.
        rig.Transform.Rotation = MathX.Euler(0, 90, 0);
        rig.AddComponent<Animator>().Controller = MenuKidAnimation.Controller;
        var agent = rig.AddComponent<NavAgent>();
        agent.Speed = 1.3f;
        agent.Acceleration = 4f;
        agent.StoppingDistance = 0.1f;
        agent.Radius = 0.3f;
        // The agent moves the rig but does not turn it, so the profile pose set above survives a
        // walk to the left, such as from x 6.5 to 3.
        agent.UpdateRotation = false;

        var stone = new Material("Rock", new Color(0.5f, 0.48f, 0.52f)) { Texture = TextureKind.Noise, TextureColor = new Color(0.35f, 0.33f, 0.38f) };
        // The bone must exist: with a null parent, Shape would take the position as a world one
        // and the rock would not follow the hand.
        var hand = Rigs.Find(rig, Bones.RightHand)!;
        var held = Shape("Rock In Hand", PrimitiveShape.Sphere, new Vector3(0, -0.08f, 0), Vector3.One * 0.14f, stone, hand);
        held.Object.SetActive(false);
        var foot = new SceneObject("Kick Spawn Point", rig.Transform);
        // Hangs on the rig's root, not on a foot bone, so the leg animation does not move it. With
        // the rig turned 90 degrees, local z 0.35 is 0.35 along world x, ahead of the child.
        foot.Transform.LocalPosition = new Vector3(0, 0.2f, 0.35f);

        var rock = SceneObject.CreateTemplate("Rock");
        rock.Transform.LocalScale = Vector3.One * 0.16f;
        rock.AddComponent<MeshRenderer>().Material = stone;
        rock.GetComponent<MeshRenderer>()!.Shape = PrimitiveShape.Sphere;
        rock.AddComponent<SphereCollider>();
        var body = rock.AddComponent<PhysicsBody>();
        body.Mass = 0.3f;
        // A kinematic body ignores forces, so a copy stays where it is put until this is switched
        // off; the plane constraint below then keeps it from drifting in depth.
        body.IsKinematic = true;
        body.Constraints = BodyConstraints.PlaneXY;

        var kid = rig.AddComponent<MenuKid>();
        kid.walkPoints = points;
        kid.sittingIdlePoint = sitPoint.Transform;
        kid.rockTemplate = rock;
        kid.kickSpawnPoint = foot.Transform;
        kid.rockKickForce = 1.2f;
        kid.RockModel = held.Object;
        kid.WalkCam = walkCam;
        kid.SitCam = sitCam;
        return kid;
    }

    private static void BuildMenu(AnimSpeed starter)
    {
        var canvas = Ui.Canvas("Menu UI");
        var walkMenu = Ui.Fill(canvas, "Walk Menu");
        // Sits on the canvas, not on the walk menu, so hiding the walk menu leaves it active. It
        // is made before the buttons because they bind to its methods; its own fields are filled
        // further down, once the widgets exist.
        var manager = canvas.Object.AddComponent<MenuManager>();

        // the title: a ride's sign, its bulbs chasing round the board, under the banner's strip; the subtitle under it, above the buttons
        Marquee.Sign(walkMenu, "Title", "Carnival", Ui.Top, new Vector2(0, -92), new Vector2(900, 220), 150f, new Color(0.5f, 0.07f, 0.16f));
        Ui.Label(walkMenu, "Subtitle", "a night at the abandoned fair", Ui.Top, new Vector2(0, -348), new Vector2(1600, 64), 44f, color: AppShellUi.Soft);

        // the buttons sit on the left, clear of the child's walk
        var items = Ui.Element(walkMenu, "Menu Items", Ui.Left, new Vector2(420, -120), new Vector2(560, 480));
        var panel = Ui.Fill(items, "Main Panel");
        // Kept in a variable because it is both the panel's default selection and the manager's
        // ContinueButton.
        var cont = AppShellUi.MenuButton(panel, "Continue", "Continue", new Vector2(0, 150), manager.OnContinue);
        AppShellUi.MenuButton(panel, "New Game", "New Game", new Vector2(0, 30), manager.OnNewGame);
        AppShellUi.MenuButton(panel, "Settings", "Settings", new Vector2(0, -90), () => Carnival.App.SettingsScreen.Show(), quiet: true);
        AppShellUi.MenuButton(panel, "Exit", "Exit", new Vector2(0, -210), manager.OnExitButton, quiet: true);
        var scope = panel.AddComponent<FocusScope>();
        scope.DefaultSelection = cont;
        // Back does the same as the Exit button.
        scope.OnBack.AddListener(manager.OnExitButton);

        // "start over?"
        var newPopup = AppShellUi.PopupPanel(walkMenu, "New Game Popup", new Vector2(980, 500), new Vector2(0, -90));
        Ui.Label(newPopup, "Title", "Start a new game?", Ui.Top, new Vector2(0, -80), new Vector2(900, 90), 62f, color: AppShellUi.Gold);
        Ui.Label(newPopup, "Text", "Your saved progress is lost and you start again at the gates.", Ui.Center, new Vector2(0, 30),
            new Vector2(860, 120), 38f, color: AppShellUi.Soft);
        var confirm = AppShellUi.MenuButton(newPopup, "New Game Button", "Start over", new Vector2(-220, -150), manager.OnNewGamePopupButton, width: 380f);
        var cancel = AppShellUi.MenuButton(newPopup, "Cancel", "Cancel", new Vector2(220, -150), manager.CancelButton, quiet: true, width: 380f);
        // The two buttons are switched off separately from their popup, so showing the popup alone
        // does not reveal them; whoever opens it must activate all three.
        confirm.Object.SetActive(false);
        cancel.Object.SetActive(false);
        var newScope = newPopup.AddComponent<FocusScope>();
        newScope.OnBack.AddListener(manager.CancelButton);
        newPopup.Object.SetActive(false);

        // "leave?"
        var exitPopup = AppShellUi.PopupPanel(walkMenu, "Exit Popup", new Vector2(900, 460), new Vector2(0, -90));
        Ui.Label(exitPopup, "Title", "Leave the carnival?", Ui.Top, new Vector2(0, -80), new Vector2(840, 90), 62f, color: AppShellUi.Gold);
        Ui.Label(exitPopup, "Text", "The lights will wait for you.", Ui.Center, new Vector2(0, 30), new Vector2(800, 80), 38f, color: AppShellUi.Soft);
        var no = AppShellUi.MenuButton(exitPopup, "Exit No", "Stay", new Vector2(-200, -130), manager.ExitCancel, quiet: true, width: 340f);
        var yes = AppShellUi.MenuButton(exitPopup, "Exit Yes", "Quit", new Vector2(200, -130), manager.ExitGame, width: 340f);
        no.Object.SetActive(false);
        yes.Object.SetActive(false);
        var exitScope = exitPopup.AddComponent<FocusScope>();
        // Back goes to the same handler as Stay, not to the one that quits.
        exitScope.OnBack.AddListener(manager.ExitCancel);
        exitPopup.Object.SetActive(false);

        var notice = Ui.Label(walkMenu, "Notice", "", Ui.Bottom, new Vector2(0, 70), new Vector2(1600, 70), 40f, color: new Color(1f, 0.6f, 0.5f));

        manager.ContinueButton = cont;
        manager.Menu = panel.Object;
        manager.NewGamePopup = newPopup.Object;
        manager.NewGameButton = confirm.Object;
        manager.Cancel = cancel.Object;
        manager.ExitPopup = exitPopup.Object;
        manager.ExitNo = no.Object;
        manager.ExitYes = yes.Object;
        // A copy, because a readonly array can still have its elements changed: a write by the
        // manager would otherwise reach the shared list.
        manager.Levels = (string[])Levels.Clone();
        manager.notice = notice;

        // Hidden only after the wiring is complete. The items are inside the walk menu, so both
        // must be switched on before a button can be seen. MenuStarter receives both and lives on
        // an object of its own, which stays active meanwhile.
        items.Object.SetActive(false);
        walkMenu.Object.SetActive(false);
        var starterComp = new SceneObject("Menu Starter").AddComponent<MenuStarter>();
        starterComp.WalkMenu = walkMenu.Object;
        starterComp.MenuItems = items.Object;
        starterComp.WalkingKid = true;
        starterComp.waitTime = 0.6f;
        starterComp.Starter = starter;
    }
}
