using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes.Levels;

/// <summary>
/// The entrance and the carousel plaza: the first night at the carnival, teaching the moves on the
/// way to the backpack left on a bench by the carousel.
/// </summary>
public static class Level01
{
    public const string Name = "Level01";
    public const float BenchX = 228f;
    /// <summary>The last gap before the bench, crossed on a moving plank.</summary>
    public const float GapX0 = 140f, GapX1 = 149f;
    /// <summary>The fountain sunk into the plaza, and the turning stage by the carousel.</summary>
    public const float FountainX0 = 84f, FountainX1 = 90f, FountainDepth = 1.2f, StageX = 112f;
    /// <summary>
    /// The booth row behind the carousel, where the moves are put together before the bench: a gap,
    /// the prize booth's low awning, the horse trough, a stack to jump twice over, and a second plank.
    /// </summary>
    public const float RowGapX0 = 160f, RowGapX1 = 162.6f, AwningX0 = 168f, AwningX1 = 173f, TroughX0 = 180f, TroughX1 = 186f,
        StackX = 196f, PlankGapX0 = 204f, PlankGapX1 = 213f, RightWallX = 240f;
    /// <summary>Where each new move's page stops the run, just before the move is needed.</summary>
    public const float JumpPageX = 15f, CrouchPageX = 28.5f, PushPageX = 39.5f, WaterPageX = 82f, DoubleJumpPageX = 128.5f, PlankPageX = 139.3f;

    public static void Build(Scene scene)
    {
        var rig = CarnivalLevelKit.Build(new LevelSpec
        {
            Name = Name,
            Title = "The Entrance",
            Select = SelectLevel.Level01,
            NextLevel = "Level02",
            Start = new Vector3(0, 0, 0),
            IntroSeconds = 3f,
            IntroPopupTitle = "The carnival at night",
            IntroPopupText = "The carnival has closed for the night, and your backpack is still on a bench by the carousel.\nSlip in and get it back. {move} to walk.",
            IntroPopupTime = 1.5f,
            StartTooltip = "Find the backpack by the carousel",
            ExitPoint = new Vector3(BenchX, 2f, 0), // the backpack on the bench, over the terrace's floor
            EndCameraOffset = new Vector3(-4f, 0.7f, -8f), EndLookHeight = 0.4f, // close on the bench, the backpack and the player
            Palette = SetPalette.Entrance,
        });

        // ---- the entrance ----
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Entrance Walk", -8, 20, 0);
        Scenery.Arch("Entrance Arch", new Vector3(4, 0, 2.5f), 7f, 5f, new Color(0.9f, 0.25f, 0.3f));
        AmbienceKit.ClownFace("Clown Face", new Vector3(4, 7.6f, 2.7f), 1.8f);
        Scenery.Booth("Ticket Booth", new Vector3(-4, 0, 2.6f), new Color(0.8f, 0.2f, 0.25f));
        Scenery.Fence("Entrance Fence", -7, 20, 0, 1.7f);
        // first gap: a short hop
        LevelKit.Trigger("Gap 1", new Vector3(21.5f, -4.5f, 0), new Vector3(3, 3, LevelKit.Depth), "Deadzone");
        LevelKit.Floor("Path", 23, 48, 0);
        LevelKit.Checkpoint("Checkpoint 1", 26f, 0f);
        // a fallen sign to crouch under
        LevelKit.Block("Fallen Sign", new Vector3(34, 1.6f, 0), new Vector3(5, 0.6f, LevelKit.Depth),
            new Material("Sign", new Color(0.6f, 0.45f, 0.15f)) { Emission = new Color(0.15f, 0.1f, 0.02f) });
        Scenery.BulbString("Sign Bulbs", new Vector3(31.6f, 1.95f, -1.3f), new Vector3(36.4f, 1.95f, -1.3f), 9, 0f);
        // a crate to push against the wall and climb
        LevelKit.PushBox("Crate", new Vector3(42, 0.6f, 0), 1.2f);
        LevelKit.Block("Wall Ledge", new Vector3(50.5f, 1f, 0), new Vector3(5, 2f, LevelKit.Depth), LevelKit.Stone);
        LevelKit.Floor("Upper Walk", 53, 72, 2f, thickness: 4f);
        LevelKit.Checkpoint("Checkpoint 2", 56f, 2f);
        Scenery.Tent("Fortune Tent", new Vector3(62, 2, 4f), 5f, 6f, LevelKit.Canvas);
        // down a steep chute into the plaza
        LevelKit.Ramp("Chute", 72, 2f, 75, -1.5f);
        LevelKit.Floor("Plaza West", 75, FountainX0, -1.5f);
        LevelKit.Checkpoint("Checkpoint 3", 80f, -1.5f);
        // the plaza's fountain: wade across, jump out at its far side
        LevelKit.Fountain("Fountain", FountainX0, FountainX1, -1.5f, FountainDepth);
        LevelKit.Floor("Plaza Middle", FountainX1, 96, -1.5f, thickness: FountainDepth + 0.2f);
        // the plaza: a pit by the carousel, then a walkable rise
        LevelKit.Trigger("Carousel Pit", new Vector3(97.5f, -6f, 0), new Vector3(3, 3, LevelKit.Depth), "Deadzone");
        LevelKit.Block("Pit Glow", new Vector3(97.5f, -7.6f, 0), new Vector3(3, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.Floor("Plaza East", 99, 118, -1.5f);
        LevelKit.Checkpoint("Checkpoint 4", 104f, -1.5f);
        Scenery.Carousel("Carousel", new Vector3(108, -1.5f, 7f), 4.5f);
        // the carousel's loading stage turns: standing on it, the player turns with it
        LevelKit.Turntable("Carousel Stage", new Vector3(StageX, -1.5f + 0.2f, 0), 1.4f, 30f);
        // a ramp up and a wall to jump twice over
        LevelKit.Ramp("Rise", 118, -1.5f, 126, 1.5f);
        LevelKit.Floor("Terrace", 126, 140, 1.5f, thickness: 3f);
        LevelKit.Block("Hedge Wall", new Vector3(134, 3.4f, 0), new Vector3(1.5f, 3.8f, LevelKit.Depth), LevelKit.Stone);
        LevelKit.Checkpoint("Checkpoint 5", 138f, 1.5f);
        // a gap too wide to jump, crossed on a plank that waits at both sides
        LevelKit.Trigger("Gap 2", new Vector3((GapX0 + GapX1) / 2, -3f, 0), new Vector3(GapX1 - GapX0, 3, LevelKit.Depth), "Deadzone");
        LevelKit.Block("Gap Glow", new Vector3((GapX0 + GapX1) / 2, -4.6f, 0), new Vector3(GapX1 - GapX0, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.MovingPlank("Gap Plank", GapX0 + 1.55f, 1.5f, 3f, new Vector3(GapX1 - GapX0 - 3.1f, 0, 0), speed: 2f, wait: 2f);
        BoothRow();
        LevelKit.Block("Right Wall", new Vector3(RightWallX + 0.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Trigger("Kill Plane", new Vector3(115, -20f, 0), new Vector3(270, 2, 20), "Deadzone");
        for (int i = 0; i < 17; i++)
        {
            var lamp = LevelKit.Lamp("Lamp " + i, new Vector3(-4 + i * 15f, (i < 5 ? 4.2f : i < 8 ? 2.6f : 5.6f), 1.2f), range: 11f, intensity: 1.5f,
                color: i % 3 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);
            if (i % 4 == 2) AmbienceKit.Flicker(lamp, 1.0f, 1.6f);
        }

        Teaching(rig);
        Reminders();
        Lights();

        // ---- the end: the backpack on the bench ----
        float benchY = 1.5f;
        LevelKit.Block("Bench", new Vector3(BenchX, benchY + 0.45f, 1.0f), new Vector3(2.4f, 0.15f, 0.7f), Scenery.DarkWood, Layers.Default);
        var bag = LevelKit.Backpack("Backpack On Bench", new Vector3(BenchX, benchY + 0.525f, 1.0f));
        var held = LevelKit.Backpack("Backpack", new Vector3(BenchX - 0.75f, benchY + 0.525f, 0.9f), yaw: -20f); // found: shown after the sparkle at the end of the bench clear of the player
        // in it, a ticket for the tea cups sticks out of the flap
        var ticket = new SceneObject("Tea Cup Ticket", held.Transform);
        ticket.Transform.LocalPosition = new Vector3(0.1f, 0.64f, -0.1f);
        ticket.Transform.LocalRotation = MathX.Euler(0f, 0f, 12f);
        ticket.Transform.LocalScale = new Vector3(0.3f, 0.16f, 0.02f);
        ticket.AddComponent<MeshRenderer>().Material = new Material("Ticket", new Color(1f, 0.75f, 0.85f)) { Emission = new Color(0.35f, 0.15f, 0.2f) };
        held.SetActive(false);
        LevelStory.EndCaption(rig, "Your backpack! And in it, a ticket you never bought:\n\"THE TEA CUPS. ADMIT ONE. TONIGHT ONLY.\"", delay: 3.2f);
        var fx = new SceneObject("Backpack FX");
        fx.Transform.Position = new Vector3(BenchX, benchY + 1f, 0.5f);
        var sparks = fx.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 2f;
        sparks.EmissionRate = 0f;
        sparks.Bursts.Add(new ParticleBurst(0f, 60));
        sparks.Shape = EmitShape.Sphere;
        sparks.Radius = 0.3f;
        sparks.SpeedMin = 1f; sparks.SpeedMax = 3f;
        sparks.LifetimeMin = 0.6f; sparks.LifetimeMax = 1.4f;
        sparks.SizeMin = 0.08f; sparks.SizeMax = 0.16f;
        sparks.StartColor = new Color(1f, 0.9f, 0.4f);
        sparks.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        sparks.Gravity = -2f;
        fx.SetActive(false);
        // the prompt floats over the backpack and shows while it is near the middle of the view
        var pick = PopupUi.CentredBubble(PopupUi.Canvas("Pick Prompt"), "Pick Prompt", "Your backpack!", bag.Transform, 420f).Object;
        rig.End.OnSceneObject = bag;
        rig.End.PickUI = pick;
        rig.End.Backpack = held;
        rig.End.BackpackFX = fx;
        rig.End.GainFXTime = 3f;
        var exit = LevelKit.Trigger("Bench Exit", new Vector3(BenchX - 1f, benchY + 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged");
        var ending = exit.AddComponent<LevelEndTrigger>();
        ending.endManager = rig.End;
        ending.controls = rig.Controls;
    }

    /// <summary>Each new move gets a short page the first time the way asks for it.</summary>
    private static void Teaching(LevelRig rig)
    {
        CarnivalLevelKit.TeachingPopup(rig, "Jump Page", JumpPageX, 0f, "A gap", "Press {jump} to jump over it.\nHold it longer to jump higher.");
        CarnivalLevelKit.TeachingPopup(rig, "Crouch Page", CrouchPageX, 0f, "Mind your head", "Hold {crouch} to crouch, and walk to crawl under the sign.");
        CarnivalLevelKit.TeachingPopup(rig, "Push Page", PushPageX, 0f, "A crate", "Walk into the crate to push it to the wall.\nLet go, jump on it, and up.");
        CarnivalLevelKit.TeachingPopup(rig, "Water Page", WaterPageX, -1.5f, "The fountain", "Walk in and wade across.\nIn deep water you swim: {jump} to swim up, and jump out at the far side.");
        CarnivalLevelKit.TeachingPopup(rig, "Double Jump Page", DoubleJumpPageX, 1.5f, "A double jump", "The hedge is too high for one jump.\nJump, then press {jump} again in the air.");
        CarnivalLevelKit.TeachingPopup(rig, "Plank Page", PlankPageX, 1.5f, "A moving plank", "Wait for the plank at the edge, step on and ride it across.");
    }

    /// <summary>Short reminders over what they talk about, for a few seconds as the player comes by.</summary>
    private static void Reminders()
    {
        LevelKit.Hint("Sprint Hint", 57f, 2f, "Hold {sprint} to run", over: new Vector3(62f, 5.2f, 0));
        LevelKit.Hint("Carousel Pit Hint", 91.5f, -1.5f, "Jump the pit by the carousel", over: new Vector3(97.5f, 0.6f, 0));
        LevelKit.Hint("Stage Hint", 108f, -1.5f, "The stage turns: ride it round", over: new Vector3(StageX, 0.9f, 0));
        LevelKit.Hint("Awning Hint", AwningX0 - 4f, 1.5f, "Crawl under the awning: hold {crouch}", over: new Vector3(AwningX0 + 0.8f, 3.1f, 0));
        LevelKit.Hint("Trough Hint", TroughX0 - 2.5f, 1.5f, "Wade the trough, jump out at its end", over: new Vector3(TroughX1, 2.6f, 0));
        LevelKit.Hint("Stack Hint", StackX - 5f, 1.5f, "Too high again: {jump}, and {jump} in the air", over: new Vector3(StackX, 5.8f, 0));
        LevelKit.Hint("Bench Hint", BenchX - 12f, 1.5f, "The bench by the carousel!", over: new Vector3(BenchX, 3.6f, 0));
    }

    /// <summary>
    /// The booth row: every move met so far once more, with checkpoints before the trough and the plank.
    /// The booths' awnings are painted from a few old stripes, a different one each night.
    /// </summary>
    private static void BoothRow()
    {
        const float top = 1.5f;
        LevelKit.Floor("Bench Walk", GapX1, RowGapX0, top, thickness: 3f);
        LevelKit.Pit("Row Gap", RowGapX0, RowGapX1, top);
        LevelKit.Floor("Booth Row", RowGapX1, TroughX0, top, thickness: 3f);
        // the prize booth's awning hangs low over the way; the booth is far too tall to climb
        LevelKit.Block("Prize Booth", new Vector3((AwningX0 + AwningX1) / 2, top + 1.3f + 3.35f, 0), new Vector3(AwningX1 - AwningX0, 6.7f, LevelKit.Depth), LevelKit.Canvas);
        Scenery.BulbString("Awning Bulbs", new Vector3(AwningX0, top + 1.45f, -1.3f), new Vector3(AwningX1, top + 1.45f, -1.3f), 9, 0f);
        LevelKit.Checkpoint("Checkpoint 6", 176f, top);
        LevelKit.Fountain("Trough", TroughX0, TroughX1, top, FountainDepth);
        LevelKit.Floor("Stack Walk", TroughX1, PlankGapX0, top, thickness: FountainDepth + 3f);
        LevelKit.Block("Crate Stack", new Vector3(StackX, top + 1.9f, 0), new Vector3(1.5f, 3.8f, LevelKit.Depth), LevelKit.Crate);
        LevelKit.Checkpoint("Checkpoint 7", 201f, top);
        LevelKit.Pit("Plank Gap", PlankGapX0, PlankGapX1, top);
        LevelKit.MovingPlank("Row Plank", PlankGapX0 + 1.55f, top, 3f, new Vector3(PlankGapX1 - PlankGapX0 - 3.1f, 0, 0), speed: 2f, wait: 2f);
        LevelKit.Floor("Bench Lawn", PlankGapX1, RightWallX + 0.01f, top, thickness: 3f);

        var stripes = new[]
        {
            new Color(0.85f, 0.2f, 0.3f), new Color(0.2f, 0.5f, 0.8f), new Color(0.95f, 0.65f, 0.15f), new Color(0.45f, 0.75f, 0.35f),
        };
        var awnings = new Material[stripes.Length];
        for (int i = 0; i < awnings.Length; i++)
            awnings[i] = new Material("Awning " + i, stripes[i]) { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.85f, 0.75f), TextureScale = new Vector2(6, 1) };
        float[] booths = { 157f, 171f, 188f, 220f };
        for (int i = 0; i < booths.Length; i++)
        {
            string name = "Row Booth " + i;
            Scenery.Booth(name, new Vector3(booths[i], top, 3f), stripes[i]);
            var awning = SceneObject.Find(name + " Awning")!;
            var paint = awning.AddComponent<RandomMaterial>();
            paint.targetRenderer = awning.GetComponent<MeshRenderer>();
            paint.materials = awnings;
        }
        Scenery.Fence("Row Fence", RowGapX1 + 0.5f, PlankGapX0 - 0.5f, top, 1.8f);
    }

    /// <summary>The neon over the plaza and the posters on the ticket booth.</summary>
    private static void Lights()
    {
        // the neon points the way into the plaza, its light running along the tubes
        AmbienceKit.NeonSign("Carousel Neon", new Vector3(78f, 3.2f, 1.6f), new Vector2(3.4f, 0.7f), new Color(0.95f, 0.45f, 0.85f));
        Scenery.Piece("Carousel Neon Post", PrimitiveShape.Cylinder, new Vector3(78f, 1f, 1.7f), new Vector3(0.12f, 5f, 0.12f), LevelKit.Pole);
        // the booth's posters: tonight's show, a different one each visit
        var posters = AmbienceKit.PosterPictures();
        AmbienceKit.Poster("Booth Poster 1", new Vector3(-4.7f, 2.2f, 2.45f), new Vector2(0.9f, 1.2f), posters);
        AmbienceKit.Poster("Booth Poster 2", new Vector3(-3.3f, 2.2f, 2.45f), new Vector2(0.9f, 1.2f), posters);
    }
}
