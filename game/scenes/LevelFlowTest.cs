using System.Numerics;
using Carnival.App;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// A small carnival level that shows its whole flow: an intro (the curtain rises), the controls
/// and the top bar with the crows landed and a tooltip, a pit to die in, the death screen with
/// restart and continue through a rewarded advertisement, the respawn at the checkpoint past the
/// pit, the pause menu, and an exit with the end cut-scene and its continue button.
/// </summary>
public static class LevelFlowTest
{
    public const string Name = "Level Flow Test";
    public static readonly Vector3 Start = new(0, 0, 0);
    public const float PitX = 11f, CheckpointX = 16f, ExitX = 30f;
    public const float IntroSeconds = 2f;
    // The "TriggerPlayer" layer ignores the player in the collision matrix, so the level's volumes sit on the default layer.
    private const int TriggerLayer = Layers.Default;

    public static readonly string[] Taglines =
    {
        "The clowns will remember this.",
        "Even the crows winced.",
        "The ringmaster marks it down as a rehearsal.",
        "That pit was not on the map. It never is.",
    };

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        GlobalValue.levelPlaying = -1;
        LevelKit.Night();

        // ---- the ground, left to right ----
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Floor("Start Run", -8, PitX - 2, 0);
        LevelKit.Trigger("Pit", new Vector3(PitX, -4f, 0), new Vector3(4, 1, LevelKit.Depth), "Deadzone", TriggerLayer);
        LevelKit.Block("Pit Glow", new Vector3(PitX, -4.6f, 0), new Vector3(4, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.Floor("Far Run", PitX + 2, 36, 0);
        LevelKit.Trigger("Checkpoint", new Vector3(CheckpointX, 1f, 0), new Vector3(1, 3, LevelKit.Depth), "Checkpoint", TriggerLayer);
        LevelKit.Flag("Checkpoint Flag", new Vector3(CheckpointX, 0, 0.8f), new Color(0.95f, 0.75f, 0.2f));
        LevelKit.Block("Right Wall", new Vector3(36.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Back Tent", new Vector3(14, 5, 4), new Vector3(52, 12, 0.5f), LevelKit.Canvas, Layers.Default);
        LevelKit.Block("Booth", new Vector3(22, 1.5f, 2.2f), new Vector3(4, 3, 1.5f), LevelKit.Boards, Layers.Default);
        var exit = LevelKit.Trigger("Exit", new Vector3(ExitX, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Finish", TriggerLayer);
        LevelKit.Flag("Exit Flag", new Vector3(ExitX, 0, 0.8f), new Color(0.2f, 0.9f, 0.4f));
        for (int i = 0; i < 4; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(-3 + i * 11f, 4.2f, 1.2f), range: 11f, intensity: 1.7f,
                color: i % 2 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);

        // crows over the booth, landed when the intro ends
        var crows = new SceneObject("Crows");
        crows.Transform.Position = new Vector3(22, 0, 2.2f);
        crows.AddComponent<FlockController>().birdCount = 3;
        var roost = new SceneObject("Booth Roof Spots").AddComponent<LandingSpotController>();
        for (int i = 0; i < 3; i++)
        {
            var spot = new SceneObject("Spot " + i, roost.Transform);
            spot.Transform.Position = new Vector3(20.8f + i * 1.2f, 3f, 2.2f);
            spot.AddComponent<FlockLandingSpot>();
        }

        // the intro: a curtain in front of the stage rises
        var curtain = LevelKit.Block("Curtain", new Vector3(Start.X + 1.5f, 2.5f, -4f), new Vector3(16, 9, 0.3f), LevelKit.Canvas, Layers.Default);
        var intro = curtain.AddComponent<LegacyAnimation>();
        intro.AddClip(new ClipBuilder("Intro", IntroSeconds)
            .At(0f).P("", Start.X + 1.5f, 2.5f, -4f)
            .At(IntroSeconds).P("", Start.X + 1.5f, 12f, -4f)
            .Build());
        intro.DefaultClip = "Intro";
        intro.PlayAutomatically = true;

        // ---- the level's pieces ----
        new SceneObject("Startpoint").Transform.Position = Start;
        PlayerTemplate.Create(Start + new Vector3(0, 0.05f, 0));
        LevelKit.FollowCamera(Start);
        LevelKit.SoundManagerFor(Sounds.GameMusic);
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("AdManager").AddComponent<AdManager>();
        var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
        audio.sounds = new[] { new Sound("Death", Sounds.Cue("Death")), new Sound("Pickup", Sounds.Cue("Pickup")) };

        LevelKit.ControllerOverlay(out var controls);
        controls.Transform.Find("Pause")?.Object.SetActive(false); // the top bar has the level's pause button
        controls.SetActive(false); // revealed by the intro

        var pause = new SceneObject("PauseManager").AddComponent<PauseManager>();
        var topBar = LevelUi.TopBar("Level Flow Test", pause.PauseGame);
        pause.PauseButton = topBar.PauseButton.Object;
        pause.GameControls = controls;
        LevelUi.PauseMenu(pause);

        var death = new SceneObject("DeathManager").AddComponent<DeathManager>();
        var screen = LevelUi.DeathScreen(death.RestartLevel, death.OnContinue);
        death.DeathScreen = screen.Root;
        death.tagline = screen.Tagline;
        death.Taglines = Taglines;
        death.TopBar = topBar.Root;
        death.audioManager = audio;

        var starter = new SceneObject("Starter").AddComponent<Starter>();
        starter.StarterAnim = intro;
        starter.StartAnimName = "Intro";
        starter.MenuUI = controls.GetComponent<UiGroup>();
        starter.TopBar = topBar.Root;
        starter.HasStartTooltip = true;
        starter.ToolTipUI = LevelUi.Tooltip("Jump the pit ({jump}) — or fall in and try the death screen");
        starter.hasCrows = true;
        starter._flockController = roost;

        var end = new SceneObject("EndManager").AddComponent<EndManager>();
        end.selectLevel = SelectLevel.Level02;
        end.UIBars = LevelUi.CinematicBars();
        end.ContinueButton = LevelUi.CutSceneContinue(() => end.NextLevel(Name));
        var cut = new SceneObject("CutSceneCam");
        cut.Transform.Position = new Vector3(ExitX - 4f, 2.2f, -7f);
        cut.Transform.LookAt(new Vector3(ExitX, 1.2f, 0));
        var vcam = cut.AddComponent<VirtualCamera>();
        vcam.Priority = 20;
        vcam.FieldOfView = 40f;
        cut.SetActive(false);
        end.CutSceneCam = cut;
        end.audioManager = audio;
        exit.AddComponent<LevelEndTrigger>().endManager = end;
    }
}
