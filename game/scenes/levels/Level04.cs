using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The fourth level: the midway's game booths and prize racks, then the big clown tent, and out
/// through the portal at the far end of the midway.
///
/// Left to right: under the shooting gallery's counter (crouch), the broken boards (a pit), the
/// prize counter (push the crate against it, stand on it and double-jump), the slide down off the
/// counter roofs, the ramp up to the ring-toss stage and its gap, the strongman wall (double jump, or catch its edge and climb),
/// then the tent: in under the flap (crouch), the trapdoor in the ring, the bleachers (a drum to
/// push), the slide down off them, the joker box's ladder over the prize wall, out behind the tent
/// through the knife-thrower's alley (a spike corridor to time a run through), and to the portal.
/// </summary>
public static class Level04
{
    public const string Name = "Level04";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float IntroSeconds = 3f;

    // where the moments are, for the level's own triggers and its playthrough
    public const float GalleryX0 = 14f, GalleryX1 = 20f;
    public const float Pit1X0 = 26f, Pit1X1 = 30f;
    public const float CrateX = 38f, CounterX0 = 44f, CounterX1 = 56f, CounterGapX = 49f;
    public const float BoardwalkX0 = 68f, BoardwalkX1 = 74f, BoardwalkTop = 3.2f, BoardwalkSlideX1 = 76.7f;
    public const float MalletX = 85f;
    public const float JokerGateX = 211.5f, JokerBoxX = 213f, PrizeWallX0 = 217f, PrizeWallX1 = 219f, PrizeWallTop = 6f;
    public const float RampX0 = 90f, RampX1 = 100f, StageTop = 3f;
    public const float Pit2X0 = 108f, Pit2X1 = 118f;
    public const float StrongmanX0 = 124f, StrongmanX1 = 126f, StrongmanTop = StageTop + 4.8f;
    /// <summary>The strongman's seesaw: two heavy crates, the plank over its pit, the prize gate its bell opens.</summary>
    public const float WeightCrateX = 130f, SeesawX0 = 132f, SeesawX1 = 138f, PrizeGateX = 138.6f, SeesawCheckpointX = 139.4f, WeightCrateMass = 5f;
    /// <summary>The strongman's hammer swings low over the plank's near end: the crates are pushed under it crouching.</summary>
    public const float HammerX = 133f, HammerCrouchX0 = 128.8f, HammerCrouchX1 = 135.1f;
    public const float TentX0 = 150f, TentX1 = 222f;
    public const float FlapX0 = 150f, FlapX1 = 154f;
    public const float TrapX0 = 168f, TrapX1 = 172f;
    public const float TrapezeX = 180f, TrapezeTop = 9f;
    public const int TrapezeSegments = 12;
    public const float DrumX = 179f, BleachersX0 = 184f, BleachersX1 = 196f, BleachersGapX = 189f;
    public const float StandX0 = 204f, StandX1 = 208f, StandSlideX1 = 210.7f;
    /// <summary>The knife-thrower's alley behind the tent: its spike slots, the volume that wakes them, the page before it.</summary>
    public const float SpikePageX = 223.6f, SpikeTriggerX = 225f, SpikeX0 = 229f, SpikeSpacing = 3f;
    public const int SpikeCount = 5;
    public const float SpikeWaitX0 = 225.4f, SpikeWaitX1 = 227.6f;
    public const float PortalX = 256f, ExitX = 256f, EndX = 264f;
    /// <summary>The teaching pages: the carnival's folk (after the scare, before the dog), the seesaw, the joker box.</summary>
    public const float FolkPageX = 31.4f, SeesawPageX = 127.4f, JokerPageX = 211.1f;

    public static readonly string[] WeightCrateNames = { "Weight Crate 1", "Weight Crate 2" };

    public static readonly float[] CheckpointXs = { 34f, 80f, 120f, 175f, 214f };

    public static void Build(Scene scene)
    {
        var rig = CarnivalLevelKit.Build(new LevelSpec
        {
            Name = Name,
            Title = "The Midway",
            Select = SelectLevel.Level04,
            NextLevel = "Level05",
            Start = Start,
            IntroSeconds = IntroSeconds,
            StartTooltip = "{move} walk   {jump} jump (twice in the air)   {crouch} crouch",
            IntroPopupTitle = "The Midway",
            IntroPopupText = "On the staff map the clown tent is ringed in red.\nThe booths are shut and the prizes stare:\ncross the midway, slip through the tent\nand find the way on to the main gate.",
            ExitPoint = new Vector3(ExitX, 1f, 0),
            Palette = SetPalette.Midway,
        });

        Course();
        StrongmanSeesaw();
        Midway();
        Tent(rig);
        Exit(rig);
        Level04Cast.Build(rig);
        LevelStory.EndCaption(rig, "Out of the knife alley, the promenade opens up,\nand at its far end burn the lights of the main gate.", delay: 1f);
        SetPieces(rig);
        Pages(rig);
    }

    private static void Course()
    {
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Start Run", -8, Pit1X0, 0);

        // the shooting gallery: its counter comes down to a crawl space, its front up to the awning
        LevelKit.ShootingGallery("Gallery Counter", GalleryX0, GalleryX1, 0f, 8f);
        LevelKit.Hint("Crouch Hint", GalleryX0 - 5f, 0f, "Hold {crouch} to crawl under the gallery counter");

        // the broken boards: a pit with its deadly bottom
        LevelKit.Pit("Broken Boards", Pit1X0, Pit1X1, 0f);
        LevelKit.Floor("Prize Row", Pit1X1, CounterX0, 0);
        LevelKit.Checkpoint("Checkpoint 1", CheckpointXs[0], 0f);

        // the prize counter: its floor has caved in under the counter, where nobody can jump, so the
        // crate goes first and fills the hole
        LevelKit.SlidingCrate("Crate", CrateX, 0f);
        // its floor reaches back under the crate's run-up: no seam for the crate to catch on
        LevelKit.Crawlway("Prize Counter", CounterX0, CounterX1, CounterGapX, 0f, LevelKit.Boards, approach: CounterX0 - CrateX + 2f);
        LevelKit.Hint("Push Hint", CrateX - 4f, 0f, "Walk into the crate to push it; crouch and push it under the counter");
        // up onto the boardwalk, and down its far side: too steep to stand on, the way back is closed
        LevelKit.Ramp("Boardwalk Ramp", CounterX1 + 4f, 0, BoardwalkX0, BoardwalkTop);
        LevelKit.Floor("Boardwalk", BoardwalkX0, BoardwalkX1, BoardwalkTop, thickness: BoardwalkTop + 1f);
        LevelKit.Ramp("Boardwalk Slide", BoardwalkX1, BoardwalkTop, BoardwalkSlideX1, 0.3f, LevelKit.Ice);
        LevelKit.Floor("Ring Toss Row", CounterX1, RampX0, 0);
        LevelKit.Checkpoint("Checkpoint 2", CheckpointXs[1], 0f);

        // up to the ring-toss stage and across its gap
        LevelKit.Ramp("Stage Ramp", RampX0, 0, RampX1, StageTop);
        LevelKit.Floor("Stage", RampX1, Pit2X0, StageTop, thickness: StageTop + 1f);
        LevelKit.Pit("Stage Gap", Pit2X0, Pit2X1, StageTop);
        // the ring-toss stage's missing boards: a plank shuttles across, waiting at both sides
        LevelKit.MovingPlank("Stage Gap Plank", Pit2X0 + 1.55f, StageTop, 3f, new Vector3(Pit2X1 - Pit2X0 - 3.1f, 0, 0), speed: 2.5f, wait: 2f);
        LevelKit.Floor("Strongman Stage", Pit2X1, SeesawX0, StageTop, thickness: StageTop + 1f);
        LevelKit.Floor("Prize Stage", SeesawX1, 140f, StageTop, thickness: StageTop + 1f);
        LevelKit.Checkpoint("Checkpoint 3", CheckpointXs[2], StageTop);
        // its top edge can be caught: a double jump that falls short hangs on it, and a jump climbs up
        LevelKit.Ledge("Strongman Wall", StrongmanX0, StrongmanX1, StrongmanTop, StageTop);
        LevelKit.Hint("Double Jump Hint", StrongmanX0 - 5f, StageTop, "Jump, and jump again at the top; caught by the edge, jump to climb");
        LevelKit.Ramp("Stage Steps", 140f, StageTop, 146f, 0f);

        // the ring inside the tent, and the midway's far end
        LevelKit.Floor("Tent Ground", 146f, TrapX0, 0, MidwayScenery.Sawdust);
        LevelKit.Pit("Trapdoor", TrapX0, TrapX1, 0f);
        LevelKit.Floor("Ring", TrapX1, BleachersX0, 0, MidwayScenery.Sawdust);
        LevelKit.Checkpoint("Checkpoint 4", CheckpointXs[3], 0f);
        // under the bleachers: a board is missing, and the prop crate fills the gap
        LevelKit.SlidingCrate("Prop Crate", DrumX, 0f);
        LevelKit.Crawlway("Bleachers", BleachersX0, BleachersX1, BleachersGapX, 0f, MidwayScenery.Sawdust);
        // the ringmaster's lift up to the stand: stepping in takes it up
        LevelKit.ElevatorCage("Ringmaster Lift", StandX0 - 1.3f, 0f, BoardwalkTop - LevelKit.ElevatorFloor - 0.005f, width: 2.6f);
        LevelKit.Floor("Ringmaster Stand", StandX0, StandX1, BoardwalkTop, thickness: BoardwalkTop + 1f);
        LevelKit.Ramp("Stand Slide", StandX1, BoardwalkTop, StandSlideX1, 0.3f, LevelKit.Ice);
        LevelKit.Floor("Back Ring", BleachersX1, TentX1, 0, MidwayScenery.Sawdust);
        LevelKit.Checkpoint("Checkpoint 5", CheckpointXs[4], 0f);
        // behind the tent: the knife-thrower's alley, its spikes waiting in the boards
        LevelKit.Floor("Far Midway", TentX1, EndX, 0, thickness: 2.6f);
        LevelKit.Block("Right Wall", new Vector3(EndX + 0.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);

        // whatever falls off the course ends there
        LevelKit.Trigger("Kill Plane", new Vector3(130, -14f, 0), new Vector3(300, 2, 20), "Deadzone");
    }

    private static void Midway()
    {
        var bulbs = new Color[] { new(0.95f, 0.3f, 0.3f), new(0.25f, 0.55f, 0.95f), new(0.95f, 0.75f, 0.2f), new(0.55f, 0.85f, 0.35f) };
        for (int i = 0; i < 7; i++)
        {
            float x = -4f + i * 8f;
            if (x > GalleryX0 - 3f && x < GalleryX1 + 2f) continue;
            Scenery.Booth("Booth " + i, new Vector3(x, 0, 2.6f), bulbs[i % bulbs.Length]);
        }
        MidwayScenery.PrizeRack("Gallery Prizes", new Vector3((GalleryX0 + GalleryX1) / 2, 0, 2.4f), 5.5f, 4);
        MidwayScenery.PrizeRack("Rack 1", new Vector3(41f, 0, 2.4f), 4f);
        MidwayScenery.PrizeRack("Rack 2", new Vector3(72f, 0, 2.4f), 4f);
        MidwayScenery.PrizeRack("Rack 3", new Vector3(84f, 0, 2.4f), 3f, 2);
        Scenery.Booth("Ring Toss", new Vector3(105f, StageTop, 2.6f), new Color(0.3f, 0.7f, 0.9f));
        Scenery.Booth("Strongman", new Vector3(131f, StageTop, 2.6f), new Color(0.9f, 0.3f, 0.3f));
        // the strongman's mallet swings on its frame beside the booth; pinwheels spin on the ring-toss roof
        LevelKit.PendulumMallet("Strongman Mallet", new Vector3(136.5f, StageTop + 4.4f, 2.4f), 2.6f, angle: 38f, speed: 70f);
        Scenery.Piece("Mallet Frame", PrimitiveShape.Box, new Vector3(136.5f, StageTop + 4.5f, 2.4f), new Vector3(2.6f, 0.16f, 0.16f), LevelKit.Iron);
        for (int s = -1; s <= 1; s += 2)
            Scenery.Piece("Mallet Frame Leg " + (s < 0 ? "L" : "R"), PrimitiveShape.Box, new Vector3(136.5f + s * 1.25f, StageTop + 2.25f, 2.4f), new Vector3(0.14f, 4.5f, 0.14f), LevelKit.Iron);
        LevelKit.Pinwheel("Ring Toss Pinwheel 1", new Vector3(102.5f, StageTop + 4.6f, 2.2f), 0.7f, 110f);
        LevelKit.Pinwheel("Ring Toss Pinwheel 2", new Vector3(107.5f, StageTop + 4.6f, 2.2f), 0.7f, -110f, new Color(0.3f, 0.75f, 0.95f));
        Scenery.Tent("Fortune Teller", new Vector3(79f, 0, 5f), 5f, 6f, LevelKit.Canvas);
        // the high striker's mallet swings over the midway: duck under it
        LevelKit.SwingingMallet("High Striker Mallet", new Vector3(MalletX, 4.1f, 0), 2.4f);
        LevelKit.Block("Mallet Gantry", new Vector3(MalletX, 4.6f, 0.9f), new Vector3(9f, 0.3f, 0.3f), Scenery.DarkWood, Layers.Default);
        LevelKit.Hint("Mallet Hint", MalletX - 7f, 0f, "Crouch under the swinging mallet");
        AmbienceKit.ClownHeadGame("Clown Head Game", new Vector3(52f, 0, 2.8f));
        var posters = AmbienceKit.PosterPictures();
        for (int i = 0; i < 5; i++)
            AmbienceKit.Poster("Poster " + i, new Vector3(61f + i * 6f, 2.2f, 4.4f), new Vector2(1.4f, 2f), posters);
        var pinwheel = Scenery.Piece("Pinwheel", PrimitiveShape.Box, new Vector3(90f, 6.5f, 4.2f), new Vector3(2.2f, 0.35f, 0.05f),
            new Material("Pinwheel", new Color(0.95f, 0.8f, 0.2f)) { Emission = new Color(0.3f, 0.22f, 0.02f) });
        var spin = pinwheel.AddComponent<SimpleRotateCarnival>();
        spin.rotZ = true;
        spin.rotZSpeed = 90f;
        Scenery.Carousel("Far Carousel", new Vector3(-2f, 0, 14f), 5f);
        MidwayScenery.BigTopOutside("Big Top", new Vector3((TentX0 + TentX1) / 2, 0, 30f), 90f, 26f);

        // bulb strings over the path, booth to booth
        for (int i = 0; i < 9; i++)
        {
            float x0 = -6f + i * 16f;
            if (x0 > TentX0 - 16f) break;
            Scenery.BulbString("Midway Bulbs " + i, new Vector3(x0, 5.4f, 1.8f), new Vector3(x0 + 16f, 5.4f, 1.8f), 14, 0.5f);
        }
        Scenery.Fence("Back Fence", 60f, 90f, 0f, 4.5f);

        // warm lamps along the midway, a pink one now and then
        float[] lampXs = { -3f, 9f, 23f, 36f, 60f, 70f, 82f, 96f, 108f, 120f, 134f, 227f, 237f, 247f, 258f };
        for (int i = 0; i < lampXs.Length; i++)
        {
            float x = lampXs[i];
            float y = x >= RampX1 && x < 146f ? StageTop : x >= BoardwalkX0 && x < BoardwalkX1 ? BoardwalkTop : 0f;
            LevelKit.Lamp("Lamp " + i, new Vector3(x, y + 4.2f, 1.2f), range: 11f, intensity: 1.6f,
                color: i % 3 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);
        }
    }

    private static void Tent(LevelRig rig)
    {
        // the tent's inside: its back canvas, poles and garlands; the front walls frame the ring
        MidwayScenery.BigTopInside("Tent", TentX0, TentX1, 4.2f, 11f);
        MidwayScenery.PrizeRack("Clown Props", new Vector3(180f, 0, 3.2f), 3f, 2);
        // the flap at the entrance hangs down to a crawl space; the exit wall is open below
        LevelKit.Block("Tent Flap", new Vector3((FlapX0 + FlapX1) / 2, 1.3f + 5.5f, 0), new Vector3(FlapX1 - FlapX0, 11f, LevelKit.Depth), MidwayScenery.BigTopCanvas);
        LevelKit.Block("Tent Exit Wall", new Vector3(TentX1 - 0.5f, 4.4f + 4f, 0), new Vector3(1f, 8f, LevelKit.Depth), MidwayScenery.BigTopCanvas);
        Scenery.Arch("Tent Exit Arch", new Vector3(TentX1 + 0.5f, 0, -1.6f), 3.5f, 4.2f, new Color(0.95f, 0.6f, 0.2f));
        LevelKit.Hint("Tent Hint", FlapX0 - 4f, 0f, "The tent flap is low: crouch under it");
        LevelKit.Hint("Drum Hint", DrumX - 3f, 0f, "Push the prop crate under the bleachers, into the gap");
        // the ring's spotlights: warm, from above
        for (int i = 0; i < 4; i++)
        {
            var spot = LevelKit.Lamp("Spotlight " + i, new Vector3(160f + i * 16f, 9.5f, -0.5f), range: 14f, intensity: 1.8f,
                color: i % 2 == 0 ? new Color(1f, 0.85f, 0.6f) : new Color(0.95f, 0.5f, 0.6f));
            spot.AddComponent<SpotLightFlicker>().minIntensity = 0.6f;
        }

        // inside the tent the view pulls back and up to take in the ring
        var wide = new SceneObject("Tent Wide Cam");
        wide.Transform.Rotation = MathX.Euler(12f, 0f, 0f);
        var vc = wide.AddComponent<VirtualCamera>();
        vc.Priority = 12;
        vc.Follow = rig.FollowCam.Follow;
        vc.FollowOffset = new Vector3(3f, 2.6f, -5f);
        vc.FieldOfView = 50f;
        wide.SetActive(false);
        LevelKit.CameraPair("Tent Camera", FlapX1, TentX1, 5f, 14f, rig.FollowCam, vc);
    }

    private static void Exit(LevelRig rig)
    {
        PortalScenery.GlowArch("Portal", new Vector3(PortalX, 0, 0), new Color(0.55f, 0.85f, 1f));
        LevelKit.ExitWalk(rig, ExitX, 0f);
    }

    /// <summary>
    /// The strongman's game: the prize gate is shut until the bell rings, and only the seesaw's left
    /// end rings it, when the right side is weighed fully down: both heavy crates on it, pushed
    /// along the plank. Then the player climbs out of the seesaw's pit past the open gate.
    /// </summary>
    private static void StrongmanSeesaw()
    {
        var gate = LevelKit.Block("Prize Gate", new Vector3(PrizeGateX, StageTop + 2.2f, 0), new Vector3(0.4f, 4.4f, LevelKit.Depth),
            new Material("Prize gate", new Color(0.75f, 0.2f, 0.25f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.8f, 0.3f), TextureScale = new Vector2(1, 6) });
        LevelKit.WeightSeesaw("Strongman Seesaw", SeesawX0, SeesawX1, StageTop, gate);
        float pitBottom = StageTop - ((SeesawX1 - SeesawX0) / 2 * 0.5f + 0.6f);
        LevelKit.Block("Seesaw Pit Fill", new Vector3((SeesawX0 + SeesawX1) / 2, (pitBottom - 1f - 1f) / 2, 0), new Vector3(SeesawX1 - SeesawX0 + 0.6f, pitBottom, LevelKit.Depth), LevelKit.Stone);
        for (int i = 0; i < 2; i++)
        {
            var crate = LevelKit.SlidingCrate(WeightCrateNames[i], WeightCrateX + i * 1.1f, StageTop);
            crate.GetComponent<PhysicsBody>()!.Mass = WeightCrateMass;
        }
        // the strongman's hammer swings over the plank: pushing the crates under it, keep down
        LevelKit.SwingingMallet("Strongman Hammer", new Vector3(HammerX, StageTop + 4.1f, 0), 2.4f, angle: 35f);
        LevelKit.Block("Hammer Gantry", new Vector3(HammerX, StageTop + 4.6f, 0.9f), new Vector3(7f, 0.3f, 0.3f), Scenery.DarkWood, Layers.Default);
        LevelKit.Hint("Seesaw Hint", SeesawX0 - 1.5f, StageTop, "Both crates to the far end; {crouch} under the hammer");
        // a crate pushed wrong can be lost in the pit: a respawn puts both back where they stood
        foreach (var name in WeightCrateNames) SceneObject.Find(name)!.AddComponent<ResetObjectOnPlayerDead>();
        LevelKit.Checkpoint("Checkpoint 6", SeesawCheckpointX, StageTop);
    }

    /// <summary>The set pieces: the trapdoor's spikes, the trapeze rope, the joker box.</summary>
    private static void SetPieces(LevelRig rig)
    {
        SetPieceKit.SpikePit("Trapdoor Spikes", TrapX0, TrapX1, 0f, 160f);
        // the trapeze rope over the ring: its end hangs out of reach from the sawdust, a jump catches it
        LevelKit.Rope("Trapeze Rope", new Vector3(TrapezeX, TrapezeTop, 0), TrapezeSegments);
        // the joker box in the back ring: springing it shows the ladder up the prize wall
        JokerBoxKit.Build(rig, "Joker Box", JokerGateX, JokerBoxX, JokerBoxX, PrizeWallX0, PrizeWallX1, PrizeWallTop, 0f);
        AmbienceKit.NeonSign("Neon Exit", new Vector3(PortalX - 6f, 5.6f, 2.2f), new Vector2(4f, 0.8f), new Color(0.3f, 0.95f, 0.9f));
        KnifeAlley();
    }

    /// <summary>
    /// The knife-thrower's alley: five spikes thrust up out of the boards one after another, each
    /// puffing dust from its slot a moment before. Wait for the wave to pass, then run behind it.
    /// </summary>
    private static void KnifeAlley()
    {
        SpikeCorridorKit.Build("Knife Alley", SpikeX0, SpikeSpacing, SpikeCount, 0f, SpikeTriggerX);
        Scenery.Booth("Knife Thrower", new Vector3(SpikeX0 + SpikeSpacing * 2, 0, 2.6f), new Color(0.85f, 0.25f, 0.2f));
        var board = new Material("Target board", new Color(0.85f, 0.8f, 0.65f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.2f, 0.2f), TextureScale = new Vector2(1, 5) };
        Scenery.Piece("Knife Target", PrimitiveShape.Cylinder, new Vector3(SpikeX0 + SpikeSpacing * 2, 2.4f, 3.6f), new Vector3(2.2f, 0.1f, 2.2f), board, null, 0f)
            .Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
    }

    /// <summary>Pages that stop the run the first time the player meets the level's new dangers and puzzles.</summary>
    private static void Pages(LevelRig rig)
    {
        CarnivalLevelKit.TeachingPopup(rig, "Folk Page", FolkPageX, 0f, "The carnival's folk",
            "Some clowns only scare you and run. Some stand in your way:\ngo over them, never through.",
            "A friend", "The dog knows the midway. Watch where it goes:\nit shows you what you need.");
        CarnivalLevelKit.TeachingPopup(rig, "Seesaw Page", SeesawPageX, StageTop, "The strongman's seesaw",
            "The prize gate opens when the bell rings.\nPush both heavy crates onto the far end of the plank:\ntheir weight tips it and rings the bell.\nThe strongman's hammer swings low: push crouching.");
        CarnivalLevelKit.TeachingPopup(rig, "Joker Page", JokerPageX, 0f, "The joker box",
            "The prize wall is too high to climb.\nStand at the box and turn its crank: see what it gives you.");
        CarnivalLevelKit.TeachingPopup(rig, "Spike Page", SpikePageX, 0f, "The knife-thrower's alley",
            "Spikes thrust up one after another,\neach a moment after a puff of dust from its slot.\nWait for the wave to pass, then run behind it.");
    }
}
