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
    public const float BenchX = 164f;
    /// <summary>The last gap before the bench, crossed on a moving plank.</summary>
    public const float GapX0 = 140f, GapX1 = 149f;
    /// <summary>The fountain sunk into the plaza, and the turning stage by the carousel.</summary>
    public const float FountainX0 = 84f, FountainX1 = 90f, FountainDepth = 1.2f, StageX = 112f;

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
            IntroPopupText = "You left your backpack by the carousel.\n{move} to move, {jump} to jump, {crouch} to crouch, {sprint} to sprint.",
            IntroPopupTime = 1.5f,
            StartTooltip = "Find the backpack by the carousel",
            ExitPoint = new Vector3(BenchX, 0.5f, 0),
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
        LevelKit.Floor("Bench Walk", GapX1, 176, 1.5f, thickness: 3f);
        LevelKit.Block("Right Wall", new Vector3(176.5f, 6, 0), new Vector3(1, 12, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Trigger("Kill Plane", new Vector3(90, -20f, 0), new Vector3(220, 2, 20), "Deadzone");
        for (int i = 0; i < 12; i++)
        {
            var lamp = LevelKit.Lamp("Lamp " + i, new Vector3(-4 + i * 15f, (i < 5 ? 4.2f : i < 8 ? 2.6f : 5.6f), 1.2f), range: 11f, intensity: 1.5f,
                color: i % 3 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);
            if (i % 4 == 2) AmbienceKit.Flicker(lamp, 1.0f, 1.6f);
        }

        // ---- the end: the backpack on the bench ----
        float benchY = 1.5f;
        LevelKit.Block("Bench", new Vector3(BenchX, benchY + 0.45f, 1.0f), new Vector3(2.4f, 0.15f, 0.7f), Scenery.DarkWood, Layers.Default);
        var bag = LevelKit.Backpack("Backpack On Bench", new Vector3(BenchX, benchY + 0.525f, 1.0f));
        var held = LevelKit.Backpack("Backpack", new Vector3(BenchX - 0.75f, benchY + 0.525f, 0.9f), yaw: -20f); // found: shown after the sparkle at the end of the bench clear of the player
        held.SetActive(false);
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
}
