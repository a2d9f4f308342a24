using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes.Levels;

/// <summary>
/// Level 2, the tea cups: a crouch under the ticket booth, up onto the big saucers, a first pit
/// (the double jump), the slide off the saucer's rim, a gutter to hop and a crate to push to the cup
/// ledge, a wall to double-jump, the hop across the stopped cups over the drain (seen wide), and out
/// through the portal.
/// </summary>
public static class Level02
{
    public const string Name = "Level02";
    public static readonly Vector3 Start = new(0, 0, 0);

    // the course's landmarks, left to right (also read by the playthrough)
    public const float CanopyX0 = 13f, CanopyX1 = 19f;
    public const float SaucerTop = 3f, Pit1X0 = 44f, Pit1X1 = 48f, Checkpoint1X = 52f;
    public const float SlopeX0 = 64f, SlopeX1 = 66.5f;
    /// <summary>The drain gutter between the rim's foot and the crate: a crate pushed back into it is lost until the player dies.</summary>
    public const float GutterX0 = 69.6f, GutterX1 = 71.1f;
    public const float CrateX = 76.5f, LedgeX = 80f, LedgeTop = 2.4f, Checkpoint2X = 86f;
    public const float WallX0 = 96f, WallX1 = 98f, WallTop = LedgeTop + 4.8f;
    public const float HopX0 = 104f, HopX1 = 149f, Checkpoint3X = 153f;
    /// <summary>The stopped cups of the hop: left edge, right edge, top.</summary>
    public static readonly (float X0, float X1, float Top)[] Cups =
    {
        (107f, 112f, 2.4f), (115f, 120f, 3.2f), (123f, 127f, 2.4f), (133f, 138f, 3f), (141f, 146f, 2.4f),
    };
    /// <summary>
    /// The saucer stairs past the hop: a step up, a second rim to slide with a gutter at its foot, a
    /// second crate for the high cup, and two stopped cups over the far drain.
    /// </summary>
    public const float StepX = 178f, StepTop = 4.2f, Rim2X0 = 192f, Rim2X1 = 194.5f, Gutter2X0 = 197f, Gutter2X1 = 198.6f,
        Checkpoint4X = 201f, Crate2X = 204.5f, HighCupX = 212f, HighCupTop = 4.8f, Checkpoint5X = 217f, FarDrainX0 = 222f, FarDrainX1 = 237f;
    public static readonly (float X0, float X1, float Top)[] FarCups = { (225f, 228f, 4.2f), (231f, 234f, 4.8f) };
    public const float ExitRampX0 = 240f, ExitRampX1 = 252f;
    public const float HandleX0 = 258f, HandleX1 = 263f;
    public const float PortalX = 273f, RightWallX = 282f;
    /// <summary>The last checkpoint on the way.</summary>
    public const float LastCheckpointX = Checkpoint5X;
    public const float IntroSeconds = 3f;
    public const float SlidePageX = 60f;

    private static readonly Color Pink = new(1f, 0.45f, 0.75f);
    private static readonly Color Teal = new(0.35f, 0.95f, 0.9f);
    private static readonly Color Lilac = new(0.7f, 0.55f, 1f);

    public static void Build(Scene scene)
    {
        var rig = CarnivalLevelKit.Build(new LevelSpec
        {
            Name = Name,
            Title = "The Tea Cups",
            Select = SelectLevel.Level02,
            NextLevel = "Level03",
            Start = Start,
            IntroSeconds = IntroSeconds,
            StartTooltip = "{move} walk   ·   {jump} jump   ·   {crouch} crouch",
            IntroPopupTitle = "The Tea Cups",
            IntroPopupText = "The ticket from your backpack brought you here.\nThe cups stopped spinning the night the carnival closed.\nCross the saucers to the portal at the far end.",
            ExitPoint = new Vector3(PortalX, 0.5f, 0),
            CameraLimitBelow = -4f,
            Palette = SetPalette.TeaCups,
        });
        var env = RenderWorld.Environment;
        env.SkyTop = new Color(0.07f, 0.02f, 0.12f);
        env.SkyBottom = new Color(0.32f, 0.12f, 0.3f);
        env.Ambient = new Color(0.2f, 0.14f, 0.24f);
        env.FogColor = new Color(0.2f, 0.08f, 0.2f);

        Course();
        Backdrop();
        // the one new move here gets a page; what Level01 taught gets a reminder over where it is needed
        CarnivalLevelKit.TeachingPopup(rig, "Slide Page", SlidePageX, SaucerTop, "A steep rim",
            "Too steep to stand on: you slide down it and cannot steer.\nA drain gutter waits at the bottom: jump it as you land.");
        var tips = new CourseTips(rig);
        tips.Hint("Crouch Tip", 7f, 13f, 0f, "Hold {crouch} to crawl under the booth", over: new Vector3(CanopyX0 + 0.8f, 1.5f, 0));
        tips.Hint("Double Jump Tip", 39f, 44f, SaucerTop, "Jump, then {jump} again in the air", over: new Vector3((Pit1X0 + Pit1X1) / 2, SaucerTop + 0.8f, 0));
        tips.Hint("Push Tip", GutterX1, CrateX - 0.6f, 0f, "Push the crate to the ledge, then climb it. Lost in the gutter? After a fall it is back", over: new Vector3(CrateX, 1.5f, 0));
        tips.Hint("Wall Tip", 89f, 95f, LedgeTop, "Too high for one jump: jump twice", over: new Vector3((WallX0 + WallX1) / 2, WallTop + 0.3f, 0));
        tips.Hint("Hop Tip", 100f, 104f, LedgeTop, "Hop from cup to cup", over: new Vector3((Cups[0].X0 + Cups[0].X1) / 2, Cups[0].Top + 0.4f, 0));
        tips.Hint("Rim Tip", StepX + 6f, Rim2X0, StepTop, "Another rim: slide, and jump the gutter", over: new Vector3((Gutter2X0 + Gutter2X1) / 2, LedgeTop + 0.8f, 0));
        tips.Hint("High Cup Tip", Gutter2X1 + 0.5f, Crate2X - 0.7f, LedgeTop, "The cup is high: bring the crate", over: new Vector3(HighCupX + 1f, HighCupTop + 0.6f, 0));

        // the hop over the drain is seen wide, so every cup is in view
        tips.WideView("Hop Camera", HopX0 - 2f, HopX1 + 1f, new Vector3(4f, 2.5f, -9f));

        CourseTips.Exit(rig, "Portal Exit", new Vector3(PortalX, 1.5f, 0), new Vector3(1f, 3f, LevelKit.Depth));
        LevelStory.EndCaption(rig, "Past the teapot, a torn map of the back lots, pinned to the portal:\nthe way out is marked through the service yard.", delay: 1f);
    }

    private static void Course()
    {
        var saucer = new Material("Saucer", new Color(0.86f, 0.84f, 0.9f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.6f, 0.8f), TextureScale = new Vector2(6, 1) };
        var tiles = new Material("Ride floor", new Color(0.32f, 0.24f, 0.36f)) { Texture = TextureKind.Checker, TextureColor = new Color(0.24f, 0.18f, 0.28f), TextureScale = new Vector2(24, 1) };

        LevelKit.Block("Left Wall", new Vector3(-8.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Queue Path", -8, 28, 0, tiles);

        // the ticket booth: its window is a crawl-through, the booth itself too tall to jump
        LevelKit.Block("Booth Window", new Vector3((CanopyX0 + CanopyX1) / 2, 4.65f, 0), new Vector3(CanopyX1 - CanopyX0, 6.7f, LevelKit.Depth), LevelKit.Boards);
        LevelKit.Block("Booth Sill", new Vector3((CanopyX0 + CanopyX1) / 2, 1.35f, -1.45f), new Vector3(CanopyX1 - CanopyX0 + 0.3f, 0.12f, 0.12f), Scenery.Gold, Layers.Default);

        // up onto the big saucers
        LevelKit.Ramp("Saucer Ramp", 28, 0, 36, SaucerTop, saucer);
        LevelKit.Floor("Big Saucer", 36, Pit1X0, SaucerTop, saucer, thickness: 6f);
        LevelKit.DeepPit("Saucer Gap", Pit1X0, Pit1X1, -3f);
        LevelKit.Floor("Second Saucer", Pit1X1, SlopeX0, SaucerTop, saucer, thickness: 6f);
        LevelKit.Checkpoint("Checkpoint 1", Checkpoint1X, SaucerTop);

        // off the rim: too steep to stand on
        LevelKit.Ramp("Saucer Rim", SlopeX0, SaucerTop, SlopeX1, 0f, saucer);
        LevelKit.Floor("Ride Floor", SlopeX1 - 1f, GutterX0, 0, tiles);
        LevelKit.Floor("Crate Floor", GutterX1, LedgeX, 0, tiles);

        // the gutter at the rim's foot, the crate and the cup ledge; a crate pushed back into the
        // gutter is put back where it stood when the player dies
        LevelKit.Pit("Gutter", GutterX0, GutterX1, 0f);
        LevelKit.PushBox("Crate", new Vector3(CrateX, 0.6f, 0), 1.2f).AddComponent<ResetObjectOnPlayerDead>();
        LevelKit.Floor("Cup Ledge", LedgeX, HopX0, LedgeTop, saucer, thickness: LedgeTop + 1f);
        LevelKit.Checkpoint("Checkpoint 2", Checkpoint2X, LedgeTop);
        // room here for a ledge to grab above the wall's left face
        LevelKit.Block("Tall Cup Wall", new Vector3((WallX0 + WallX1) / 2, LedgeTop + 2.4f, 0), new Vector3(WallX1 - WallX0, 4.8f, LevelKit.Depth),
            RideScenery.CupPaint("Wall paint", new Color(0.3f, 0.7f, 0.75f)));

        // the hop: stopped cups over the drain; the wide gap between the third and fourth cup is
        // where a spinning cup will carry the player one day
        LevelKit.DeepPit("Drain", HopX0, HopX1, -3f);
        for (int i = 0; i < Cups.Length; i++)
        {
            var c = Cups[i];
            LevelKit.Block("Cup " + (i + 1), new Vector3((c.X0 + c.X1) / 2, c.Top - 0.3f, 0), new Vector3(c.X1 - c.X0, 0.6f, LevelKit.Depth), saucer);
            LevelKit.Block("Cup Stem " + (i + 1), new Vector3((c.X0 + c.X1) / 2, (c.Top - 0.6f - 3f) / 2, 0.2f), new Vector3(0.8f, c.Top - 0.6f + 3f, 0.8f), Scenery.Gold, Layers.Default);
        }
        LevelKit.Floor("Far Saucer", HopX1, StepX, LedgeTop, saucer, thickness: LedgeTop + 4f);
        LevelKit.Checkpoint("Checkpoint 3", Checkpoint3X, LedgeTop);
        SaucerStairs(saucer);
        // a flat stretch for the ride's attendants to come
        LevelKit.Ramp("Exit Ramp", ExitRampX0, HighCupTop, ExitRampX1, 0, saucer);
        LevelKit.Floor("Exit Path", ExitRampX1 - 1f, RightWallX, 0, tiles);

        // the teapot's handle: one more crawl before the portal
        LevelKit.Block("Teapot Handle", new Vector3((HandleX0 + HandleX1) / 2, 4.65f, 0), new Vector3(HandleX1 - HandleX0, 6.7f, LevelKit.Depth),
            RideScenery.CupPaint("Handle paint", new Color(0.75f, 0.3f, 0.55f)));
        LevelKit.Block("Right Wall", new Vector3(RightWallX + 0.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        PortalScenery.SignedArch("Portal", new Vector3(PortalX, 0, 0.2f), 3.4f, 4.2f, Teal);

        // whatever falls off the course ends here
        LevelKit.Trigger("Kill Plane", new Vector3(135, -16f, 0), new Vector3(330, 2, 20), "Deadzone");
    }

    /// <summary>Up a step, down the second rim over its gutter, the second crate to the high cup, and the far drain's cups.</summary>
    private static void SaucerStairs(Material saucer)
    {
        LevelKit.Floor("Saucer Step", StepX, Rim2X0, StepTop, saucer, thickness: StepTop + 4f);
        LevelKit.Ramp("Second Rim", Rim2X0, StepTop, Rim2X1, LedgeTop, saucer);
        LevelKit.Floor("Rim Foot", Rim2X1 - 1f, Gutter2X0, LedgeTop, saucer, thickness: LedgeTop + 4f);
        LevelKit.Pit("Second Gutter", Gutter2X0, Gutter2X1, LedgeTop);
        LevelKit.Floor("Cup Row", Gutter2X1, HighCupX, LedgeTop, saucer, thickness: LedgeTop + 4f);
        LevelKit.Checkpoint("Checkpoint 4", Checkpoint4X, LedgeTop);
        // like the first crate: lost in the gutter behind it, it is back when the player is
        LevelKit.PushBox("Second Crate", new Vector3(Crate2X, LedgeTop + 0.6f, 0), 1.2f).AddComponent<ResetObjectOnPlayerDead>();
        LevelKit.Floor("High Cup", HighCupX, FarDrainX0, HighCupTop, saucer, thickness: HighCupTop + 4f);
        LevelKit.Checkpoint("Checkpoint 5", Checkpoint5X, HighCupTop);
        LevelKit.DeepPit("Far Drain", FarDrainX0, FarDrainX1, -3f);
        for (int i = 0; i < FarCups.Length; i++)
        {
            var c = FarCups[i];
            LevelKit.Block("Far Cup " + (i + 1), new Vector3((c.X0 + c.X1) / 2, c.Top - 0.3f, 0), new Vector3(c.X1 - c.X0, 0.6f, LevelKit.Depth), saucer);
            LevelKit.Block("Far Cup Stem " + (i + 1), new Vector3((c.X0 + c.X1) / 2, (c.Top - 0.6f - 3f) / 2, 0.2f), new Vector3(0.8f, c.Top - 0.6f + 3f, 0.8f), Scenery.Gold, Layers.Default);
        }
        LevelKit.Floor("Last Saucer", FarDrainX1, ExitRampX0 + 0.01f, HighCupTop, saucer, thickness: HighCupTop + 4f);
    }

    private static void Backdrop()
    {
        var canopy = new Material("Ride canopy", new Color(0.45f, 0.12f, 0.35f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.8f, 0.88f), TextureScale = new Vector2(60, 1) };
        LevelKit.Block("Ride Fence", new Vector3(135, 0.6f, 12), new Vector3(320, 1.2f, 0.3f), canopy, Layers.Default);
        Scenery.Arch("Ride Arch", new Vector3(4, 0, 3f), 7f, 5.5f, Pink);
        Scenery.Fence("Queue Fence", -7, 12, 0, 1.8f);
        Scenery.Fence("Exit Fence", ExitRampX1, RightWallX - 2f, 0, 1.8f);

        Color[] paints = { Pink, Teal, Lilac, new Color(1f, 0.8f, 0.35f), new Color(0.5f, 0.85f, 0.45f) };
        for (int i = 0; i < 12; i++)
        {
            float x = 26f + i * 21f;
            RideScenery.TeaCup("Tea Cup " + i, new Vector3(x, -0.2f, 6.5f + (i % 2) * 2f), 1.6f + (i % 3) * 0.3f, RideScenery.CupPaint("Cup " + i, paints[i % paints.Length] * 0.8f));
        }
        RideScenery.Teapot("Teapot", new Vector3(125, -0.5f, 10f), 7f, RideScenery.CupPaint("Teapot paint", new Color(0.6f, 0.5f, 0.85f)));
        RideScenery.TeaCup("Booth Cup", new Vector3(16, 8f, 0.8f), 0.9f, RideScenery.CupPaint("Booth cup", Pink));
        var rideCups = new[] { RideScenery.CupPaint("Ride cup pink", Pink), RideScenery.CupPaint("Ride cup teal", Teal), RideScenery.CupPaint("Ride cup lilac", Lilac) };
        AmbienceKit.TeaCupRide("Tea Cup Ride", new Vector3(70, -0.5f, 16f), 6f, rideCups);
        AmbienceKit.TeaCupRide("Far Tea Cup Ride", new Vector3(172, -0.5f, 17f), 6f, rideCups, -12f);

        for (int i = 0; i < 13; i++)
            Scenery.BulbString("Bulbs " + i, new Vector3(-6 + i * 22f, 7.5f, 4f), new Vector3(16 + i * 22f, 7.5f, 4f), 14, 0.8f);
        for (int i = 0; i < 16; i++)
        {
            float x = -4 + i * 18.5f;
            var c = (i % 3) switch { 0 => Pink, 1 => Teal, _ => Lilac };
            float top = FloorTopAt(x);
            LevelKit.Lamp("Lamp " + i, new Vector3(x, top + 4.2f, 1.2f), range: 12f, intensity: 1.7f, color: c);
        }
    }

    /// <summary>Height of the walked surface at x, for placing lamps along it.</summary>
    private static float FloorTopAt(float x) =>
        x < 28 ? 0 : x < 64 ? SaucerTop : x < LedgeX ? 0 : x < StepX ? LedgeTop : x < Rim2X0 ? StepTop : x < HighCupX ? LedgeTop : x < ExitRampX0 ? HighCupTop : 0;
}
