using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes.Levels;

/// <summary>
/// Level 3, the service yard behind the ferris wheel: up the loading ramp onto the containers,
/// over the ditch, down the coal chute, a crawl under the steam pipes, a crate pushed to the
/// loading dock, the bank too steep to walk, the drop into the yard, the generator trench, a
/// climb up the crates to the gantry with its gap, and out through the yard gate.
/// </summary>
public static class Level03
{
    public const string Name = "Level03";
    public static readonly Vector3 Start = new(0, 0, 0);

    // the course's landmarks, left to right (also read by the playthrough)
    public const float RampX0 = 14f, RampX1 = 22f, ContainerTop = 2.6f;
    public const float DitchX0 = 34f, DitchX1 = 38f, Checkpoint1X = 42f;
    public const float ChuteX0 = 50f, ChuteX1 = 52.5f, YardTop = -0.5f;
    public const float PipesX0 = 58f, PipesX1 = 64f;
    public const float CrateX = 68f, DockX = 74f, DockTop = 1.9f, Checkpoint2X = 78f;
    public const float BankX0 = 90f, BankX1 = 94f, RoofTop = 5.3f, RoofX1 = 110f;
    public const float FireCheckpointX = 113f, FireJet1X = 117f, FireJet2X = 122f;
    public const float TrenchX0 = 128f, TrenchX1 = 132f, Checkpoint3X = 136f, SpillX0 = 137.5f, SpillX1 = 142f;
    /// <summary>The fire jets' page, and the crane lane's two pages on the top crate step.</summary>
    public const float FirePageX = 114.6f, CranePageX = 156.8f, LeverPageX = 172.3f;
    /// <summary>On the top crate step, once the generator clown's run is over.</summary>
    public const float CheckpointStepsX = 155.2f;
    public const float BarrelChuteX = 269f;
    public const float StairsX0 = 146f, StepWidth = 4f, StepRise = 1.2f;
    public const float GantryX0 = 158f, GantryGapX0 = 175f, GantryGapX1 = 182f, GantryX1 = 195f, Checkpoint4X = 184f;
    /// <summary>The crane lane on the gantry: the two drops, the safe spots before each, and the levers by the gap.</summary>
    public const float CraneAX = 163.4f, CraneBX = 169f, AlcoveAX0 = 160f, AlcoveAX1 = 162f, AlcoveBX0 = 165.8f, AlcoveBX1 = 167.8f;
    public const float JammedLeverX = 171.2f, LeverX = 173.4f;
    /// <summary>The gantry is the stairs' fourth step.</summary>
    public const float GantryTop = YardTop + 4 * StepRise;
    /// <summary>The stacking yard past the gantry: three cranes over the road, with a safe spot before each drop.</summary>
    public const float CheckpointRoadX = 208.5f, CraneCX = 217.4f, CraneDX = 223f, CraneEX = 228.6f;
    public const float AlcoveCX0 = 214f, AlcoveCX1 = 216f, AlcoveDX0 = 219.6f, AlcoveDX1 = 221.6f, AlcoveEX0 = 225.2f, AlcoveEX1 = 227.2f;
    public const float CheckpointStackX = 233f;
    public const float GateX = 262f, RightWallX = 272f;
    public const float IntroSeconds = 3.5f;

    private static readonly Color Sodium = new(1f, 0.62f, 0.25f);
    private static readonly Color WorkBlue = new(0.45f, 0.7f, 1f);

    public static void Build(Scene scene)
    {
        var rig = CarnivalLevelKit.Build(new LevelSpec
        {
            Name = Name,
            Title = "The Service Yard",
            Select = SelectLevel.Level03,
            NextLevel = "Level04",
            Start = Start,
            IntroSeconds = IntroSeconds,
            StartTooltip = "The yard gate is on the far side. {sprint} runs",
            IntroPopupTitle = "The Service Yard",
            IntroPopupText = "The torn map from the tea cups marks the way out\nthrough the service yard behind the ferris wheel.\nMind the cranes and the fire: the yard gate is at the far end.",
            ExitPoint = new Vector3(GateX, 0, 0),
            CameraLimitBelow = -4.5f,
            Palette = SetPalette.ServiceYard,
        });
        var env = RenderWorld.Environment;
        env.SkyTop = new Color(0.02f, 0.03f, 0.09f);
        env.SkyBottom = new Color(0.12f, 0.14f, 0.24f);
        env.Ambient = new Color(0.13f, 0.14f, 0.2f);
        env.FogColor = new Color(0.08f, 0.09f, 0.15f);
        env.FogStart = 35f;
        env.FogEnd = 130f;

        // the sparks of a failing floodlight
        var sparks = AmbienceKit.SparksTemplate();
        Course(sparks);
        Backdrop();
        var tips = new CourseTips(rig);
        // reminders of what the player already knows, over the spot they talk about
        tips.Hint("Ditch Tip", 29f, 34f, ContainerTop, "Jump the ditch. A second press of {jump} carries you further");
        tips.Hint("Pipes Tip", 53f, 58f, YardTop, "Steam pipes: hold {crouch} and crawl under");
        tips.Hint("Crate Tip", 64f, 68f, YardTop, "Push the crate against the dock, let go, and climb");
        tips.Hint("Bank Tip", 84f, 89f, DockTop, "Too steep to walk up: you slide back. Jump twice to get over");
        tips.Hint("Spill Tip", Checkpoint3X + 0.5f, SpillX1, YardTop, "Run! Up the crates, out of its reach", new Vector3(StairsX0 + 2f, YardTop + 3.4f, 0));
        tips.Hint("Drums Tip", CheckpointStackX + 1f, CheckpointStackX + 6f, YardTop, "Drums roll out of the shed: jump them", new Vector3(CheckpointStackX + 9f, YardTop + 2.6f, 0));

        // the new dangers, each taught once where the player first meets it
        CarnivalLevelKit.TeachingPopup(rig, "Fire Page", FirePageX, YardTop, "Fire Jets",
            "The fire-eaters' old props still burn in turn:\neach jet flares, then dies down for a moment.\nWatch its rhythm and run past while it is out.");
        CarnivalLevelKit.TeachingPopup(rig, "Crane Page", CranePageX, YardTop + 3 * StepRise, "The Crane Lane",
            "Cranes drop containers on the gantry, again and again.\nWait under a green roof until the container ahead\nis on its way up, then run to the next roof.");
        CarnivalLevelKit.TeachingPopup(rig, "Lever Page", LeverPageX, GantryTop, "Levers",
            "The gap ahead is too wide to jump.\nStand by a lever and press {use} to pull it:\nthis one lowers a container across as a bridge.");

        // the yard below the wheel, and the crane lane on the gantry with its gap, are seen wide
        tips.WideView("Yard Camera", RoofX1 + 1f, TrenchX0 - 2f, new Vector3(3f, 3.5f, -10f));
        tips.WideView("Gantry Camera", GantryX0 - 1f, GantryX1, new Vector3(3f, 3.6f, -8f)); // high enough to see the containers hanging
        CraneLane(tips, sparks);
        StackingYard(tips);

        CourseTips.Exit(rig, "Gate Exit", new Vector3(GateX, YardTop + 1.5f, 0), new Vector3(1f, 3f, LevelKit.Depth));
        Level03Cast.Build();
        LevelStory.EndCaption(rig, "Pinned to the yard gate, a staff map of the midway.\nThe clown tent is ringed in red: \"the short way to the main gate\".", delay: 1f);
    }

    private static void Course(SceneObject sparks)
    {
        var asphalt = YardScenery.Asphalt;
        var steel = new Material("Deck plate", new Color(0.36f, 0.38f, 0.42f)) { Texture = TextureKind.Checker, TextureColor = new Color(0.28f, 0.3f, 0.33f), TextureScale = new Vector2(20, 2) };
        var blue = new Color(0.18f, 0.32f, 0.5f);
        var red = new Color(0.5f, 0.16f, 0.12f);

        LevelKit.Block("Left Wall", new Vector3(-8.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Back Lot", -8, RampX1, 0, asphalt);

        // the loading ramp and the containers
        LevelKit.Ramp("Loading Ramp", RampX0, 0, RampX1, ContainerTop, steel);
        SolidContainer("Blue Container", RampX1, DitchX0, ContainerTop, blue);
        LevelKit.DeepPit("Ditch", DitchX0, DitchX1, -3f);
        SolidContainer("Red Container", DitchX1, ChuteX0, ContainerTop, red);
        LevelKit.Checkpoint("Checkpoint 1", Checkpoint1X, ContainerTop);

        // the coal chute down to the yard: too steep to stand on
        LevelKit.Ramp("Coal Chute", ChuteX0, ContainerTop, ChuteX1, YardTop, YardScenery.Rust);
        LevelKit.Floor("Yard Floor", ChuteX1 - 1f, DockX, YardTop, asphalt);

        // the steam pipes: crawl under, too tall to climb
        float pipeBottom = YardTop + 1.3f;
        LevelKit.Block("Steam Pipes", new Vector3((PipesX0 + PipesX1) / 2, pipeBottom + 3.6f, 0), new Vector3(PipesX1 - PipesX0, 7.2f, LevelKit.Depth), YardScenery.Rust);
        for (int i = 0; i < 3; i++)
        {
            var pipe = new SceneObject("Pipe " + i);
            pipe.Transform.Position = new Vector3((PipesX0 + PipesX1) / 2, pipeBottom + 0.25f + i * 0.55f, -1.6f);
            pipe.Transform.Rotation = MathX.Euler(0, 0, 90);
            pipe.Transform.LocalScale = new Vector3(0.5f, PipesX1 - PipesX0 + 2f, 0.5f);
            var r = pipe.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cylinder;
            r.Material = YardScenery.Steel;
        }

        // the crate and the loading dock
        LevelKit.PushBox("Crate", new Vector3(CrateX, YardTop + 0.6f, 0), 1.2f);
        // its mark against the dock: there it stays put, a step to climb
        LevelKit.BoxTarget("Dock Target", new Vector3(DockX + 0.1f, YardTop + 0.6f, 0), new Vector3(0.2f, 1f, LevelKit.Depth), YardTop);
        LevelKit.Floor("Loading Dock", DockX, BankX0, DockTop, LevelKit.Stone, thickness: DockTop - YardTop + 1f);
        LevelKit.Checkpoint("Checkpoint 2", Checkpoint2X, DockTop);

        // the bank: 40° up, it throws the player back; the roof of the pump house beyond it
        LevelKit.Ramp("Gravel Bank", BankX0, DockTop, BankX1, RoofTop, YardScenery.Rust);
        LevelKit.Floor("Pump House Roof", BankX1, RoofX1, RoofTop, steel, thickness: RoofTop - YardTop + 1f);
        // a ladder down the pump house's right face: press down at the roof's edge to climb down it
        LevelKit.Ladder("Pump House Ladder", RoofX1, YardTop, RoofTop, 1, dropOnFromTop: true);
        LevelKit.Floor("Wheel Yard", RoofX1, TrenchX0, YardTop, asphalt, thickness: 2.5f);
        // the wheel's old fire-eater props still burn in their rhythm; a checkpoint before them
        LevelKit.Checkpoint("Checkpoint Fire", FireCheckpointX, YardTop);
        LevelKit.FireJet("Fire Jet 1", new Vector3(FireJet1X, YardTop, 0), delay: 0f);
        LevelKit.FireJet("Fire Jet 2", new Vector3(FireJet2X, YardTop, 0), delay: 1.5f);
        LevelKit.DeepPit("Generator Trench", TrenchX0, TrenchX1, -3.5f);
        LevelKit.Floor("Generator Yard", TrenchX1, StairsX0 + 3 * StepWidth, YardTop, asphalt, thickness: 2.5f);
        LevelKit.Checkpoint("Checkpoint 3", Checkpoint3X, YardTop);
        // the generator's failing floodlight over the spill, where the clown comes out
        AmbienceKit.FailingSpot("Generator Floodlight", new Vector3(TrenchX1 + 6f, YardTop + 7.5f, 2.8f), new Vector3(SpillX1, YardTop, 0),
            new Color(1f, 0.7f, 0.4f), 2.4f, powerLoss: true, sparks);
        // the generator leaks coolant: a slick the player slides on up to the crate stairs
        LevelKit.IceSheet("Coolant Spill", SpillX0, SpillX1, YardTop);

        // the crate stairs to the gantry
        for (int i = 0; i < 3; i++)
        {
            float x0 = StairsX0 + i * StepWidth, top = YardTop + (i + 1) * StepRise;
            LevelKit.Block("Crate Step " + (i + 1), new Vector3(x0 + StepWidth / 2, (top + YardTop) / 2, 0), new Vector3(StepWidth, top - YardTop, LevelKit.Depth), LevelKit.Crate);
        }
        // past the clown's reach, on the top step: a continue from here does not run the chase again
        LevelKit.Checkpoint("Checkpoint Steps", CheckpointStepsX, YardTop + 3 * StepRise);
        LevelKit.Floor("Gantry", GantryX0, GantryGapX0, GantryTop, steel, thickness: 0.5f);
        LevelKit.DeepPit("Gantry Gap", GantryGapX0, GantryGapX1, -3.5f);
        LevelKit.Floor("Gantry End", GantryGapX1, GantryX1, GantryTop, steel, thickness: 0.5f);
        LevelKit.Floor("Under Gantry", GantryX0, GantryGapX0, YardTop, asphalt);
        LevelKit.Floor("Under Gantry End", GantryGapX1, GantryX1 + 12f, YardTop, asphalt);
        for (float x = GantryX0 + 1f; x < GantryX1; x += 6f)
            if (x < GantryGapX0 - 0.5f || x > GantryGapX1 + 0.5f)
                LevelKit.Block("Gantry Leg", new Vector3(x, (GantryTop + YardTop) / 2, 1.2f), new Vector3(0.3f, GantryTop - YardTop, 0.3f), YardScenery.Steel, Layers.Default);
        LevelKit.Checkpoint("Checkpoint 4", Checkpoint4X, GantryTop);
        LevelKit.Ramp("Gantry Stairs", GantryX1, GantryTop, GantryX1 + 10f, YardTop, steel);
        LevelKit.Floor("Gate Road", GantryX1 + 9f, RightWallX, YardTop, asphalt);
        LevelKit.Checkpoint("Checkpoint Road", CheckpointRoadX, YardTop);
        LevelKit.Checkpoint("Checkpoint Stack", CheckpointStackX, YardTop);
        // oil drums roll out of the shed by the gate, down the road toward the player
        LevelKit.BarrelChute("Drum Chute", new Vector3(BarrelChuteX, YardTop + 0.45f, 0), rollSpeed: -3.5f, delay: 4f);

        LevelKit.Block("Right Wall", new Vector3(RightWallX + 0.5f, 5, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        PortalScenery.SignedArch("Yard Gate", new Vector3(GateX, YardTop, 0.2f), 3.4f, 4.2f, Sodium);

        // whatever falls off the course ends here
        LevelKit.Trigger("Kill Plane", new Vector3(130, -16f, 0), new Vector3(320, 2, 20), "Deadzone");
    }

    /// <summary>
    /// Two cranes drop containers on the gantry, again and again once the player walks under them;
    /// green roofs mark the safe spots to wait at. By the gap a rusted lever is jammed, the next one
    /// lowers a container across the gap as a bridge.
    /// </summary>
    private static void CraneLane(CourseTips tips, SceneObject sparks)
    {
        // the lane's floodlight is on its last legs: it drops out, and now and then dies in a shower of sparks
        AmbienceKit.FailingSpot("Crane Floodlight", new Vector3(CraneBX + 1f, GantryTop + 7.5f, 3f), new Vector3(CraneAX + 1f, GantryTop, 0),
            WorkBlue, 2.6f, powerLoss: true, sparks);
        LevelKit.Alcove("Safe Spot A", AlcoveAX0, AlcoveAX1, GantryTop);
        LevelKit.Alcove("Safe Spot B", AlcoveBX0, AlcoveBX1, GantryTop);
        var a = LevelKit.Crane(new LevelKit.CraneSpec { Name = "Crane A", X = CraneAX, FloorTop = GantryTop, Speed = 1.5f, Delay = 2.5f, Color = new Color(0.5f, 0.16f, 0.12f) });
        var b = LevelKit.Crane(new LevelKit.CraneSpec { Name = "Crane B", X = CraneBX, FloorTop = GantryTop, Speed = 1.3f, Delay = 2.2f, Color = new Color(0.2f, 0.4f, 0.25f) });
        LevelKit.Trigger("Crane A Trigger", new Vector3(AlcoveAX0, GantryTop + 1.5f, 0), new Vector3(0.6f, 3f, LevelKit.Depth), "Untagged")
            .AddComponent<ContainerTrigger>().containerController = a;
        LevelKit.Trigger("Crane B Trigger", new Vector3(AlcoveBX0 + 0.8f, GantryTop + 1.5f, 0), new Vector3(0.6f, 3f, LevelKit.Depth), "Untagged")
            .AddComponent<ContainerTrigger>().containerController = b;
        tips.Hint("Crane Tip", AlcoveAX0 - 2f, AlcoveAX1, GantryTop, "Wait under the green roof until the container lifts", new Vector3(CraneAX, GantryTop + 3.4f, 0));

        var canvas = Ui.Canvas("Lever Buttons", sortOrder: 12);
        var bridge = LevelKit.BridgeContainer("Bridge Container", GantryGapX0, GantryGapX1, GantryTop);
        LevelKit.Lever("Jammed Lever", JammedLeverX, GantryTop, LeverType.Other, null, canvas);
        LevelKit.Lever("Bridge Lever", LeverX, GantryTop, LeverType.Container, bridge, canvas);
        tips.Hint("Lever Tip", JammedLeverX - 0.6f, LeverX + 1f, GantryTop, "The first lever is rusted solid. Pull the next: {use}", new Vector3(LeverX, GantryTop + 2.8f, 0));
    }

    /// <summary>
    /// The stacking yard on the road to the gate: three cranes working in their own rhythms, each
    /// set off by its safe spot; the player waits at each green roof for the drop ahead to lift.
    /// </summary>
    private static void StackingYard(CourseTips tips)
    {
        (string Name, float X, float Speed, float Delay, Color Color, float A0, float A1)[] lane =
        {
            ("Crane C", CraneCX, 1.6f, 2.4f, new Color(0.55f, 0.45f, 0.15f), AlcoveCX0, AlcoveCX1),
            ("Crane D", CraneDX, 1.2f, 2.8f, new Color(0.18f, 0.32f, 0.5f), AlcoveDX0, AlcoveDX1),
            ("Crane E", CraneEX, 1.8f, 2f, new Color(0.5f, 0.16f, 0.12f), AlcoveEX0, AlcoveEX1),
        };
        foreach (var c in lane)
        {
            LevelKit.Alcove("Safe Spot " + c.Name[^1], c.A0, c.A1, YardTop);
            var crane = LevelKit.Crane(new LevelKit.CraneSpec { Name = c.Name, X = c.X, FloorTop = YardTop, Speed = c.Speed, Delay = c.Delay, Color = c.Color });
            LevelKit.Trigger(c.Name + " Trigger", new Vector3(c.A0 + 0.8f, YardTop + 1.5f, 0), new Vector3(0.6f, 3f, LevelKit.Depth), "Untagged")
                .AddComponent<ContainerTrigger>().containerController = crane;
        }
        tips.Hint("Stack Tip", CheckpointRoadX + 1f, AlcoveCX1, YardTop, "Three cranes, three rhythms: one green roof at a time", new Vector3(CraneCX, YardTop + 3.4f, 0));
        tips.WideView("Stack Camera", AlcoveCX0 - 2f, CheckpointStackX - 1f, new Vector3(2f, 2.5f, -9f));
    }

    /// <summary>A container the player walks on: its top at <paramref name="top"/>, down to below the yard.</summary>
    private static void SolidContainer(string name, float x0, float x1, float top, Color color)
    {
        var m = new Material(name, color) { Texture = TextureKind.Stripes, TextureColor = color * 0.7f, TextureScale = new Vector2((x1 - x0) * 4f, 1) };
        LevelKit.Floor(name, x0, x1, top, m, thickness: top + 3f);
    }

    private static void Backdrop()
    {
        RideScenery.FerrisWheel("Ferris Wheel", new Vector3(118, 17f, 28f), 15f, 16);
        AmbienceKit.CreakingChain("Hanging Lantern", new Vector3(60f, YardTop + 7.5f, 2.4f), 2.2f, 2.5f);
        LevelKit.Block("Yard Wall", new Vector3(110, YardTop + 1.2f, 14), new Vector3(270, 2.4f, 0.5f), LevelKit.Stone, Layers.Default);
        YardScenery.ChainFence("Back Fence", -6, RightWallX - 6f, YardTop, 4.5f);
        Color[] colors = { new(0.18f, 0.32f, 0.5f), new(0.5f, 0.16f, 0.12f), new(0.2f, 0.4f, 0.25f), new(0.55f, 0.45f, 0.15f) };
        for (int i = 0; i < 14; i++)
        {
            float x = -2f + i * 19f;
            YardScenery.Container("Stacked Container " + i, new Vector3(x, YardTop, 8f), colors[i % colors.Length], 6f + (i % 3));
            if (i % 3 != 1) YardScenery.Container("Top Container " + i, new Vector3(x + 1f, YardTop + 2.6f, 8.2f), colors[(i + 2) % colors.Length], 5f);
        }
        YardScenery.CrateStack("Crates A", new Vector3(4, 0, 2.6f), 3, 3);
        YardScenery.CrateStack("Crates B", new Vector3(118, YardTop, 2.8f), 4, 2);
        YardScenery.CrateStack("Crates C", new Vector3(204, YardTop, 2.8f), 3, 3);
        // the generator by its trench
        LevelKit.Block("Generator", new Vector3(TrenchX1 + 3f, YardTop + 1.2f, 3.2f), new Vector3(4f, 2.4f, 1.8f), new Material("Generator", new Color(0.55f, 0.5f, 0.15f)), Layers.Default);

        for (int i = 0; i < 14; i++)
        {
            float x = 6f + i * 19f;
            YardScenery.Floodlight("Floodlight " + i, new Vector3(x, YardTop, 2.2f), 7.5f, i % 3 == 2 ? WorkBlue : Sodium, range: 15f, intensity: 1.9f);
        }
        for (int i = 0; i < 6; i++)
            Scenery.BulbString("Work Bulbs " + i, new Vector3(20 + i * 44f, 6.5f, 1.6f), new Vector3(42 + i * 44f, 6.5f, 1.6f), 10, 0.5f);
    }
}
