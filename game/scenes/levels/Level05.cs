using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The last level: the promenade to the main gate at night, with the power failing: dim cold
/// lamps, dead bulbs, dark ticket booths. The run ends through the portal under the gate's arch
/// and returns to the menu.
///
/// Left to right: under the fallen sign (crouch), the drain trench (a pit), up onto the ticket
/// booth roofs and across the gap between them, the slide off the last roof, the turnstile hall
/// (push the crate into its broken floor and crawl), the ticket office wall (a ladder up it), the
/// broken paving (a pit), the railing walk and its gap, and the gate, locked by a row of posters:
/// the pictures to set are the ones on the signs with bulbs under them along the way (one, two,
/// three bulbs).
/// </summary>
public static class Level05
{
    public const string Name = "Level05";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float IntroSeconds = 3f;

    public const float SignX0 = 12f, SignX1 = 18f;
    public const float TrenchX0 = 24f, TrenchX1 = 28f;
    public const float RoofRampX0 = 36f, RoofX0 = 44f, RoofTop = 3f, RoofGapX0 = 56f, RoofGapX1 = 60.5f, RoofX1 = 72f, RoofSlideX1 = 74.5f;
    public const float CrateX = 82f, HallX0 = 88f, HallX1 = 100f, HallGapX = 93f;
    public const float RopeX = (RoofGapX0 + RoofGapX1) / 2;
    public const int RopeSegments = 7;
    public const float OfficeX0 = 116f, OfficeX1 = 118f, OfficeTop = 4.8f;
    public const float PavingX0 = 140f, PavingX1 = 144f;
    /// <summary>The ticket office yard: the crate, its slot, the trench the shutter bridges, and the checkpoint after it.</summary>
    public const float ShutterCrateX = 123f, ShutterSlotX = 126.5f, ShutterTrenchX0 = 129f, ShutterTrenchX1 = 136f, ShutterCheckpointX = 137.5f;
    public const float WalkRampX0 = 156f, WalkX0 = 164f, WalkTop = 3f, WalkGapX0 = 175f, WalkGapX1 = 185f, WalkX1 = 190f, WalkDownX1 = 196f;
    public const float GateX = 230f, ExitX = 230f, EndX = 240f;
    /// <summary>The poster lock before the gate, and the stretch where its tap button shows.</summary>
    public const float LockX = 219f, LockZoneX0 = 215.5f, LockZoneX1 = 225.5f;
    public const float TentTriggerX = 205f;
    /// <summary>The posters turn through balloon, star, bunny, clown; the gate wants bunny, balloon, clown.</summary>
    public static readonly int[] Combination = { 2, 0, 3 };
    public static readonly float[] ClueXs = { 52f, 111f, 168f };

    /// <summary>
    /// The finale's checkpoints, few and far: one right after each moment that is spent once it is
    /// played (the shutter brought down, the guard dog's charge, the tent's look at the lock).
    /// </summary>
    public static readonly float[] CheckpointXs = { ShutterCheckpointX, Level05Cast.ChaseCheckpointX, LockCheckpointX };
    public const float LockCheckpointX = TentTriggerX + 2f;
    /// <summary>The page that teaches the lock, on the forecourt before the tent.</summary>
    public const float LockPageX = 201f;
    /// <summary>The gate's wide view: taken at <see cref="GateViewInX"/>, handed back to the follow camera at <see cref="GateViewOutX"/>.</summary>
    public const float GateViewOutX = 208.8f, GateViewInX = 212f;

    public static void Build(Scene scene)
    {
        var rig = CarnivalLevelKit.Build(new LevelSpec
        {
            Name = Name,
            Title = "The Main Gate",
            Select = SelectLevel.Level05,
            NextLevel = "Menu",
            Start = Start,
            IntroSeconds = IntroSeconds,
            StartTooltip = "The lights are going out: watch your step",
            IntroPopupTitle = "The Main Gate",
            IntroPopupText = "You have your backpack again: time to go home.\nBut the power is failing all over the carnival.\nThe main gate is at the end of the promenade:\nget out before the last bulb dies.",
            ExitPoint = new Vector3(ExitX, 1f, 0),
            EndCameraOffset = new Vector3(-8f, 3.2f, -20f), EndLookHeight = 3f, // the portal under the whole main gate and its sign
            Palette = SetPalette.Gate,
        });
        // colder and darker than the rest of the carnival: the sky and the ambient light lose their warmth
        var env = RenderWorld.Environment;
        env.SkyTop = new Color(0.02f, 0.02f, 0.07f);
        env.SkyBottom = new Color(0.08f, 0.1f, 0.18f);
        env.Ambient = new Color(0.09f, 0.1f, 0.16f);
        env.FogColor = new Color(0.06f, 0.07f, 0.12f);
        env.MoonColor = new Color(0.5f, 0.6f, 0.85f);

        Course();
        Promenade();
        Gate(rig);
        Shutter();
        CombinationLock(rig);
        Level05Cast.Build(rig);
        SetPieces();
        Credits.Build(rig);
    }

    private static void Course()
    {
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Promenade", -8, TrenchX0, 0, GateScenery.Asphalt);
        // the big sign came down across the promenade: crawl under it
        LevelKit.FallenSign("Fallen Sign", SignX0, SignX1, 0f, 6f);
        LevelKit.Hint("Crouch Hint", SignX0 - 5f, 0f, "Hold {crouch} to crawl under the fallen sign");
        LevelKit.Pit("Drain Trench", TrenchX0, TrenchX1, 0f);
        LevelKit.Floor("Booth Row", TrenchX1, RoofGapX0, 0, GateScenery.Asphalt);
        LevelKit.Floor("Far Booth Row", RoofGapX1, HallX0, 0, GateScenery.Asphalt);

        // up onto the ticket booth roofs and across
        LevelKit.Ramp("Roof Ramp", RoofRampX0, 0, RoofX0, RoofTop);
        LevelKit.Floor("Booth Roofs", RoofX0, RoofGapX0, RoofTop, thickness: RoofTop + 1f);
        LevelKit.Pit("Roof Gap", RoofGapX0, RoofGapX1, RoofTop);
        LevelKit.Floor("Far Roofs", RoofGapX1, RoofX1, RoofTop, thickness: RoofTop + 1f);
        LevelKit.Ramp("Roof Slide", RoofX1, RoofTop, RoofSlideX1, 0.3f, LevelKit.Ice);

        // the turnstile hall: its floor gave way, the crate fills the hole
        LevelKit.SlidingCrate("Crate", CrateX, 0f);
        LevelKit.Hint("Push Hint", CrateX - 4f, 0f, "Push the crate into the turnstile hall and crawl after it");
        LevelKit.Crawlway("Turnstile Hall", HallX0, HallX1, HallGapX, 0f, GateScenery.Asphalt, approach: HallX0 - CrateX + 2f);
        LevelKit.Floor("Ticket Office Yard", HallX1, ShutterSlotX, 0, GateScenery.Asphalt);
        LevelKit.Floor("Ticket Office Far Yard", ShutterTrenchX1, PavingX0, 0, GateScenery.Asphalt);
        // a wall with a ladder up its left face and an edge on top to climb onto
        LevelKit.Ledge("Ticket Office Wall", OfficeX0, OfficeX1, OfficeTop, 0f, GateScenery.GateStone);
        LevelKit.Hint("Ladder Hint", OfficeX0 - 5f, 0f, "Walk into the ladder (or hold W) to climb it");

        LevelKit.Pit("Broken Paving", PavingX0, PavingX1, 0f);
        // loose boards laid over it: they hold a moment under a running player, then drop, and come back
        LevelKit.FallingBoards("Paving Board", PavingX0, PavingX1, 0f, 4, delay: 0.5f);
        LevelKit.Floor("Gate Square", PavingX1, WalkX0, 0, GateScenery.Asphalt);
        // the railing walk above the square, and its missing section
        LevelKit.Ramp("Walk Ramp", WalkRampX0, 0, WalkX0, WalkTop);
        LevelKit.Floor("Railing Walk", WalkX0, WalkGapX0, WalkTop, LevelKit.Boards, WalkTop + 1f);
        LevelKit.Pit("Walk Gap", WalkGapX0, WalkGapX1, WalkTop);
        // the missing section is crossed in a coaster cart off the old ride, over a hump and back
        float span = WalkGapX1 - WalkGapX0 - 2.5f;
        LevelKit.CoasterCart("Walk Gap Cart", new Vector3(WalkGapX0 + 1.25f, WalkTop, 0),
            new[] { Vector3.Zero, new Vector3(span * 0.5f, 1.2f, 0), new Vector3(span, 0, 0) }, speed: 3f, wait: 2f);
        LevelKit.Floor("Far Walk", WalkGapX1, WalkX1, WalkTop, LevelKit.Boards, WalkTop + 1f);
        LevelKit.Ramp("Walk Steps", WalkX1, WalkTop, WalkDownX1, 0f);
        LevelKit.Floor("Gate Forecourt", WalkX1, EndX, 0, GateScenery.Asphalt);
        LevelKit.Block("Right Wall", new Vector3(EndX + 0.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Trigger("Kill Plane", new Vector3(115, -14f, 0), new Vector3(270, 2, 20), "Deadzone");
    }

    private static void Promenade()
    {
        // most of the bulbs are out, the lamps that still burn are dim and cold
        for (int i = 0; i < 18; i++)
        {
            float x = -4f + i * 13f;
            if (x > SignX0 - 1f && x < SignX1 + 1f) continue;
            float y = x >= RoofX0 && x < RoofX1 ? RoofTop : x >= WalkX0 && x < WalkX1 ? WalkTop : 0f;
            GateScenery.DimLamp("Lamp " + i, new Vector3(x, y + 4.2f, 1.2f), dead: i % 3 == 1, intensity: i % 3 == 2 ? 0.5f : 0.8f);
        }
        for (int i = 0; i < 12; i++)
        {
            float x0 = -6f + i * 18f;
            DeadBulbs("Dead Bulbs " + i, new Vector3(x0, 6f, 2f), new Vector3(x0 + 18f, 6f, 2f), 15);
        }
        GateScenery.TicketBooth("Booth A", new Vector3(6f, 0, 3f), lit: false);
        GateScenery.TicketBooth("Booth B", new Vector3(48f, RoofTop, 2.6f), lit: false);
        SetPieceKit.Crows("Crows", 8f, 22f, 5.2f, 3.4f, scareX: 10f, groundY: 0f);
        GateScenery.TicketBooth("Booth C", new Vector3(66f, RoofTop, 2.6f), lit: true);
        GateScenery.TicketBooth("Booth D", new Vector3(108f, 0, 3f), lit: false);
        GateScenery.Railings("Promenade Railings", -8f, 140f, 0f, 4f);
        GateScenery.Railings("Walk Railings", WalkX0, WalkX1, WalkTop, 1.35f, 1.1f);
        Scenery.Fence("Square Fence", 144f, 200f, 0f, 4f);
        Scenery.Tent("Dark Tent", new Vector3(30f, 0, 9f), 6f, 7f, LevelKit.Canvas);
        MidwayScenery.BigTopOutside("Far Big Top", new Vector3(-30f, 0, 45f), 40f, 18f);
        Scenery.Carousel("Stopped Carousel", new Vector3(130f, 0, 12f), 5f, running: false);
        // the crawl space under the sign is the only warm light left on the promenade
        var glow = new SceneObject("Sign Glow");
        glow.Transform.Position = new Vector3((SignX0 + SignX1) / 2, 1.0f, -1.2f);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(1f, 0.72f, 0.4f);
        light.Range = 5f;
        light.Intensity = 1f;
    }

    private static void DeadBulbs(string name, Vector3 from, Vector3 to, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1);
            var p = Vector3.Lerp(from, to, t) - new Vector3(0, 0.5f * 4f * t * (1 - t), 0);
            var o = new SceneObject(name + " " + i);
            o.Transform.Position = p;
            o.Transform.LocalScale = Vector3.One * 0.16f;
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Sphere;
            r.Material = i % 7 == 3 ? GateScenery.ColdBulb : Scenery.BulbOff;
        }
    }

    private static void Gate(LevelRig rig)
    {
        GateScenery.MainGate("Main Gate", new Vector3(GateX, 0, 1.8f), 7f, 7.5f, new Color(0.9f, 0.3f, 0.35f), powerFailing: true);
        GateScenery.TicketBooth("Gate Booth L", new Vector3(GateX - 10f, 0, 3f), lit: false);
        GateScenery.TicketBooth("Gate Booth R", new Vector3(GateX + 8f, 0, 3f), lit: true);
        GateScenery.Railings("Gate Railings L", 200f, GateX - 5.5f, 0f, 1.8f, 3f);
        GateScenery.Railings("Gate Railings R", GateX + 5.5f, EndX + 4f, 0f, 1.8f, 3f);
        PortalScenery.GlowArch("Portal", new Vector3(GateX, 0, 0), new Color(0.6f, 0.8f, 1f));
        // a lit "EXIT" board hung from the arch keeps its face to the camera as the player comes up
        var board = Scenery.Piece("Exit Board", PrimitiveShape.Box, new Vector3(GateX, 9.4f, 1.2f), new Vector3(2.4f, 0.8f, 0.08f),
            new Material("Exit board", new Color(0.25f, 0.9f, 0.45f)) { Emission = new Color(0.12f, 0.55f, 0.25f) });
        board.AddComponent<LookAtCamera>();
        // a bank of cloud drifting slowly past the moon
        var cloud = Scenery.Piece("Cloud Bank", PrimitiveShape.Sphere, new Vector3(GateX - 40f, 34f, 70f), new Vector3(60f, 6f, 4f),
            new Material("Cloud", new Color(0.16f, 0.14f, 0.24f)));
        var drift = cloud.AddComponent<SimpleTranslate>();
        drift.moveX = true;
        drift.moveXSpeed = 0.4f;

        // the forecourt: the view pulls back to show the whole gate as the player walks up to it, and
        // comes back to the player on the way back; the gate is shut, so the stretch's far end is the gate
        // (it rides the follow rig, pulled back and leaning towards the gate, so a player brought back
        // anywhere in the stretch is in view)
        var wide = new SceneObject("Gate Wide Cam");
        wide.Transform.Rotation = MathX.Euler(8f, 0f, 0f);
        var vc = wide.AddComponent<VirtualCamera>();
        vc.Priority = 12;
        vc.Follow = rig.FollowCam.Follow;
        vc.FollowOffset = new Vector3(3.5f, 1.4f, CarnivalLevelKit.WidestPullBack);
        vc.Damping = 0.25f;
        vc.FieldOfView = 45f;
        vc.BlendTime = 1.2f;
        wide.SetActive(false);
        var into = GateView("Gate View In", GateViewInX, rig.FollowCam, vc);
        var back = GateView("Gate View Out", GateViewOutX, vc, rig.FollowCam);
        into.OtherTrigger = new CameraTrigger?[] { back };
        back.OtherTrigger = new CameraTrigger?[] { into };
    }

    private static CameraTrigger GateView(string name, float x, VirtualCamera off, VirtualCamera on)
    {
        var t = LevelKit.Trigger(name, new Vector3(x, 2f, 0), new Vector3(1f, 4f, LevelKit.Depth), "Untagged").AddComponent<CameraTrigger>();
        t.FollowCam = off;
        t.CamToEnable = on;
        return t;
    }

    /// <summary>
    /// The ticket office's shutter stands upright at the edge of a trench, chained to a post across
    /// it: the crate pushed into its slot brings it down as a bridge.
    /// </summary>
    private static void Shutter()
    {
        LevelKit.SlidingCrate("Shutter Crate", ShutterCrateX, 0f);
        LevelKit.ShutterBridge("Ticket Office", ShutterSlotX, ShutterTrenchX0, ShutterTrenchX1, 0f);
        LevelKit.Hint("Shutter Hint", ShutterCrateX - 3f, 0f, "The shutter is chained up. Push the crate into its slot", over: new Vector3(ShutterSlotX, 2.4f, 0));
        // the shutter is spent once it is down: the first checkpoint of the promenade is on the far side
        LevelKit.Checkpoint("Shutter Checkpoint", ShutterCheckpointX, 0f);
    }

    /// <summary>
    /// The gate is locked by three posters; the pictures to set are on the signs with bulbs along
    /// the way. The hint (after a rewarded advertisement) lights beacons over the signs and a board
    /// by the lock that shows the answer. Solved, the gate swings open and the player walks out
    /// into the portal.
    /// </summary>
    private static void CombinationLock(LevelRig rig)
    {
        var pictures = new[] { PosterPicture.Balloon, PosterPicture.Star, PosterPicture.Bunny, PosterPicture.Clown };
        float[] clueYs = { RoofTop, 0f, WalkTop };
        var hints = new List<SceneObject>();
        for (int i = 0; i < ClueXs.Length; i++)
        {
            var p = pictures[Combination[i]];
            var sign = CarnivalLevelKit.ClueSign("Clue " + (i + 1), p, new Vector3(ClueXs[i], clueYs[i], 1.6f), i + 1);
            if (i == ClueXs.Length - 1)
            {
                // the last clue rises out of the railing walk's boards as the player comes up to it
                // (and sinks back at a continue, to rise again)
                var rise = sign.AddComponent<ShowUpHelper>();
                rise.localPosA = new Vector2(0, -3.2f);
                rise.localPosB = Vector2.Zero;
                rise.speed = 2.5f;
                rise.detectPlayerDistance = 5f;
                rise.showupSound = Sounds.Get("show-up");
            }
            hints.Add(Beacon("Clue Beacon " + (i + 1), new Vector3(ClueXs[i], clueYs[i], 1.6f)));
        }
        // the first clue: the thread the lock's page picks up at the gate
        LevelKit.Hint("Clue Hint", ClueXs[0] - 4f, RoofTop, "A sign with one bulb under it. Someone counts them...", over: new Vector3(ClueXs[0], RoofTop + 3.3f, 1.6f));

        var board = new SceneObject("Hint Board");
        board.Transform.Position = new Vector3(LockX - 4.2f, 0, 1.4f);
        Scenery.Piece("Board", PrimitiveShape.Box, new Vector3(0, 2.2f, 0), new Vector3(1.4f, 3.6f, 0.08f),
            new Material("Hint board", new Color(0.12f, 0.1f, 0.2f)) { Emission = new Color(0.05f, 0.05f, 0.12f) }, board.Transform);
        for (int i = 0; i < Combination.Length; i++)
        {
            float y = 3.4f - i * 1.15f;
            CarnivalLevelKit.Picture("Answer " + (i + 1), pictures[Combination[i]], board.Transform, new Vector3(0.2f, y, -0.08f), 0.85f);
            for (int k = 0; k <= i; k++)
                Scenery.Piece("Count", PrimitiveShape.Sphere, new Vector3(-0.5f, y + 0.3f - k * 0.22f, -0.08f), Vector3.One * 0.14f, LevelKit.Bulb, board.Transform);
        }
        var glow = board.AddComponent<Light>();
        glow.Color = new Color(0.7f, 0.8f, 1f);
        glow.Range = 4f;
        glow.Intensity = 1.2f;
        board.SetActive(false);
        hints.Add(board);

        var lr = CarnivalLevelKit.CombinationLock(rig, new LockPlan
        {
            PostersAt = new Vector3(LockX, 2.2f, 1.3f),
            Pictures = pictures,
            Combination = Combination,
            GateAt = new Vector3(GateX, 0, 0),
            ExitX = ExitX + 1f,
            ZoneX0 = LockZoneX0,
            ZoneX1 = LockZoneX1,
            FloorTop = 0f,
            PopupTime = 1f,
            HintText = "Set the pictures of the signs with bulbs under them:\none bulb, two bulbs, three bulbs.\nBeacons now burn over them, and a board by the lock shows them in order.",
        });
        lr.Manager.HintsInGame = hints.ToArray();

        // the fortune teller's tent by the gate: walking up to it, the view turns to the posters and
        // says what they are before the lock's button shows
        Scenery.Tent("Clown Tent", new Vector3(LockX - 9f, 0, 4.5f), 4.5f, 5.5f, LevelKit.Canvas);
        var tip = LevelUi.Tooltip("");
        var tent = LevelKit.Trigger("Clown Tent Trigger", new Vector3(TentTriggerX, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged")
            .AddComponent<ClownTentTrigger>();
        tent.DisableControls = true;
        tent.MenuUI = rig.Controls;
        tent.TopBar = rig.TopBar;
        tent.TentCam = rig.FollowCam;
        tent.SpecialCam = lr.Manager.SpecialCam;
        tent.TapButton = lr.Manager.TapButton;
        tent.ToolTip = tip;
        tent.ToolTipText = tip.GetComponentInChildren<TextLabel>(true);
        tent.Tiptext = "The three posters by the gate: its lock";
        LevelKit.Checkpoint("Lock Checkpoint", LockCheckpointX, 0f);

        // the lock is the one thing here the player has not met before: a page teaches it
        CarnivalLevelKit.TeachingPopup(rig, "Lock Page", LockPageX, 0f, "The Poster Lock",
            "The main gate is locked by a row of three posters.\nEach press turns a poster to its next picture.\n" +
            "Set them to the signs you passed with bulbs under them:\none bulb first, then two, then three.",
            readSeconds: 1.5f);
        // over the posters while the lock's button shows: what the button works
        var anchor = new SceneObject("Lock Bubble Anchor");
        anchor.Transform.Position = new Vector3(LockX, 3.9f, 1.3f);
        PopupUi.CentredBubble(lr.Manager.TapButton!.GetComponent<RectTransform>()!, "Lock Bubble", "The gate's lock", anchor.Transform, width: 380f);
    }

    /// <summary>A column of cold light over a clue (hidden until the hint is earned).</summary>
    private static SceneObject Beacon(string name, Vector3 foot)
    {
        var o = new SceneObject(name);
        o.Transform.Position = foot;
        Scenery.Piece("Beam", PrimitiveShape.Cylinder, new Vector3(0, 4.5f, 0.2f), new Vector3(0.5f, 5f, 0.5f),
            new Material("Beacon", new Color(0.5f, 0.75f, 1f)) { Emission = new Color(0.35f, 0.55f, 0.9f) }, o.Transform);
        var l = o.AddComponent<Light>();
        l.Color = new Color(0.55f, 0.75f, 1f);
        l.Range = 6f;
        l.Intensity = 1.6f;
        o.SetActive(false);
        return o;
    }

    /// <summary>The set pieces: the failing spotlights, the roof gap's rope, the ticket office's ladder.</summary>
    private static void SetPieces()
    {
        var sparks = AmbienceKit.SparksTemplate();
        AmbienceKit.FailingSpot("Promenade Spot 1", new Vector3(14f, 7f, 2.6f), new Vector3(18f, 0f, 0f), new Color(0.7f, 0.8f, 1f), 2.2f, powerLoss: true, sparks);
        AmbienceKit.FailingSpot("Promenade Spot 2", new Vector3(34f, 7f, 2.6f), new Vector3(30f, 0f, 0f), new Color(0.9f, 0.75f, 0.55f), 2f, powerLoss: true, sparks);
        // a rope over the roof gap: a jump across catches it; swing and jump out to the far roofs
        LevelKit.Rope("Roof Rope", new Vector3(RopeX, RoofTop + 5f, 0), RopeSegments);
        LevelKit.Ladder("Ticket Office Ladder", OfficeX0, 0f, OfficeTop, -1);
    }
}
