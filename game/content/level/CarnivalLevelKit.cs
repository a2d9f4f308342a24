using System.Numerics;
using Carnival.App;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>What distinguishes one carnival level's frame: its name, its place in the run, its intro and end.</summary>
public sealed class LevelSpec
{
    public string Name = "Level01";
    public string Title = "The Entrance";
    public SelectLevel Select = SelectLevel.Level01;
    /// <summary>The scene the end cut-scene's continue opens (ignored after the last level).</summary>
    public string NextLevel = "Level02";
    public Vector3 Start = Vector3.Zero;
    public float IntroSeconds = 3f;
    public string[] Taglines = Array.Empty<string>();
    public string? StartTooltip;
    public string? IntroPopupTitle;
    public string? IntroPopupText;
    public float IntroPopupTime = 1.5f;
    public float CameraLimitBelow = -3f;
    public float CameraLimitUp = 26f;
    /// <summary>Where the end cut-scene camera looks (the exit).</summary>
    public Vector3 ExitPoint = new(60, 1, 0);
    /// <summary>
    /// Where the end cut-scene camera stands, from the exit point, and how far above the exit point
    /// it looks: back far enough that a portal gate and the light it spills fit between the bars,
    /// below the band where the end caption types.
    /// </summary>
    public Vector3 EndCameraOffset = new(-6.5f, 3f, -17f);
    public float EndLookHeight = 2.6f;
    /// <summary>The colours of the set built around the course: earth, yard, silhouettes, town, moon.</summary>
    public SetPalette Palette = SetPalette.Entrance;
}

/// <summary>The pieces of a built level that its own content wires to.</summary>
public sealed class LevelRig
{
    public LevelSpec Spec = null!;
    public PlayerController Player = null!;
    public GameManager GameManager = null!;
    public AudioManager Audio = null!;
    public SceneObject Controls = null!;
    public SceneObject TopBar = null!;
    public DeathManager Death = null!;
    public Starter Starter = null!;
    public PauseManager Pause = null!;
    public EndManager End = null!;
    public VirtualCamera FollowCam = null!;
    public LegacyAnimation Intro = null!;
    /// <summary>Builds the earth, the yard and the backdrop around the course on the first frame.</summary>
    internal CarnivalLevelKit.SetDresser Set = null!;
}

/// <summary>
/// Everything every carnival level starts from: the player at "Startpoint", the game manager, the
/// sound manager and the named cues, the controller overlay, the top bar with the pause button,
/// the death screen, the intro, pause, the end of the level, and the follow, intro and end cameras.
/// The level's own scene builder adds its place around it.
/// </summary>
public static partial class CarnivalLevelKit
{
    public static readonly string[] DefaultTaglines =
    {
        "The clowns will remember this.",
        "Even the crows winced.",
        "The ringmaster marks it down as a rehearsal.",
        "That was not on the map. It never is.",
        "The carnival keeps what it catches.",
    };

    public static LevelRig Build(LevelSpec plan)
    {
        GameLayers.Define();
        GlobalValue.levelPlaying = -1;
        LevelKit.Night();
        var rig = new LevelRig { Spec = plan };

        new SceneObject("Startpoint").Transform.Position = plan.Start;
        rig.Set = new SceneObject("Set Dresser").AddComponent<SetDresser>();
        rig.Set.Palette = plan.Palette;
        rig.Player = PlayerTemplate.Create(plan.Start + new Vector3(0, 0.05f, 0));
        PlayerRagdoll.Equip(rig.Player);
        // a soft fill from in front and above: the player reads in the darkest stretch of a level
        var fill = new SceneObject("Player Fill Light");
        fill.Transform.Position = plan.Start + new Vector3(0.4f, 2.2f, -2.2f);
        fill.AddComponent<LightPointFollowPlayer>().offsetToPlayer = new Vector3(0.4f, 2.2f, -2.2f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Color = new Color(0.8f, 0.85f, 1f);
        fillLight.Range = 5.5f;
        fillLight.Intensity = 1.3f;

        // cameras: the follow camera drives the view; the intro swoops in from above, the end looks at the exit
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(plan.Start.X, plan.Start.Y + 1.5f, -14f);
        cam.Transform.Rotation = MathX.Euler(6f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 45f;
        var rigObject = new SceneObject("Camera Rig");
        rigObject.Transform.Position = cam.Transform.Position;
        var follow = rigObject.AddComponent<CameraFollow>();
        follow.offsetPlayer = new Vector2(1.5f, 1.5f);
        follow.limitCameraBelow = plan.CameraLimitBelow;
        follow.limitCameraUp = plan.CameraLimitUp;
        rigObject.AddComponent<CameraLookAhead>().follow = follow;
        var followCam = new SceneObject("FollowCam");
        followCam.Transform.Rotation = cam.Transform.Rotation;
        rig.FollowCam = followCam.AddComponent<VirtualCamera>();
        rig.FollowCam.Priority = 10;
        rig.FollowCam.Follow = follow.Transform;
        rig.FollowCam.FollowOffset = Vector3.Zero;
        rig.FollowCam.FieldOfView = 45f;

        var introCam = new SceneObject("IntroCam");
        introCam.Transform.Position = plan.Start + new Vector3(-2f, 7f, -18f);
        introCam.Transform.LookAt(plan.Start + new Vector3(2f, 1f, 0));
        var ivc = introCam.AddComponent<VirtualCamera>();
        ivc.Priority = 15;
        ivc.FieldOfView = 50f;
        rig.Intro = introCam.AddComponent<LegacyAnimation>();
        rig.Intro.AddClip(new ClipBuilder("Intro", plan.IntroSeconds)
            .At(0f).P("", plan.Start.X - 8f, plan.Start.Y + 8f, -22f)
            .At(plan.IntroSeconds).P("", plan.Start.X + 1.5f, plan.Start.Y + 2.5f, -14f)
            .Build());
        rig.Intro.DefaultClip = "Intro";
        rig.Intro.PlayAutomatically = true;
        introCam.AddComponent<IntroCameraOff>().seconds = plan.IntroSeconds;

        // The carnival's music is the app's music player (the one from the menu, or this level's own
        // when the level is opened directly); the framework's sound manager plays effects only.
        AppAudio.CreateMusicManager();
        LevelKit.SoundManagerFor(null);
        rig.GameManager = new SceneObject("GameManager").AddComponent<GameManager>();
        rig.Audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
        rig.Audio.sounds = new[]
        {
            new Sound("Click", Sounds.Cue("Click")), new Sound("Death", Sounds.Cue("Death")), new Sound("Pickup", Sounds.Cue("Pickup")),
            new Sound("WrongCombination", Sounds.Cue("WrongCombination")), new Sound("CorrectCombination", Sounds.Cue("CorrectCombination")),
            new Sound("GateOpen", Sounds.Cue("GateOpen")),
        };

        LevelKit.ControllerOverlay(out var controls);
        controls.Transform.Find("Pause")?.Object.SetActive(false); // the top bar carries the level's pause button
        controls.SetActive(false);                                  // the intro reveals it
        rig.Controls = controls;

        rig.Pause = new SceneObject("PauseManager").AddComponent<PauseManager>();
        var topBar = LevelUi.TopBar(plan.Title, rig.Pause.PauseGame);
        rig.Pause.PauseButton = topBar.PauseButton.Object;
        rig.Pause.GameControls = controls;
        LevelUi.PauseMenu(rig.Pause);
        topBar.Root.SetActive(false);
        rig.TopBar = topBar.Root;

        rig.Death = new SceneObject("DeathManager").AddComponent<DeathManager>();
        var screen = LevelUi.DeathScreen(rig.Death.RestartLevel, rig.Death.OnContinue);
        rig.Death.DeathScreen = screen.Root;
        rig.Death.tagline = screen.Tagline;
        rig.Death.Taglines = plan.Taglines.Length > 0 ? plan.Taglines : DefaultTaglines;
        rig.Death.TopBar = topBar.Root;
        rig.Death.audioManager = rig.Audio;

        rig.Starter = new SceneObject("Starter").AddComponent<Starter>();
        rig.Starter.StarterAnim = rig.Intro;
        rig.Starter.StartAnimName = "Intro";
        rig.Starter.MenuUI = controls.GetComponent<UiGroup>();
        rig.Starter.TopBar = topBar.Root;
        if (plan.StartTooltip != null)
        {
            rig.Starter.HasStartTooltip = true;
            rig.Starter.ToolTipUI = LevelUi.Tooltip(plan.StartTooltip);
        }
        if (plan.IntroPopupText != null)
        {
            var popup = LevelUi.IntroPopup(plan.IntroPopupTitle ?? plan.Title, () => { });
            rig.Starter.HasPopup = true;
            rig.Starter.PopupUI = popup.Root;
            rig.Starter.PopupUIText = popup.Text;
            rig.Starter.PopupText = plan.IntroPopupText;
            rig.Starter.PopupTime = plan.IntroPopupTime;
            rig.Starter.ContinueButton = popup.ContinueButton;
            // the popup's continue closes it and gives back the controls and the top bar
            var closer = popup.Root.AddComponent<PopupCloser>();
            closer.controls = rig.Starter.MenuUI;
            closer.topBar = topBar.Root;
            popup.ContinueButton.GetComponent<Button>()?.OnClick.AddListener(closer.Close);
        }

        rig.End = new SceneObject("EndManager").AddComponent<EndManager>();
        rig.End.selectLevel = plan.Select;
        rig.End.UIBars = LevelUi.CinematicBars();
        rig.End.ContinueButton = LevelUi.CutSceneContinue(() => rig.End.NextLevel(plan.NextLevel));
        var cut = new SceneObject("CutSceneCam");
        cut.Transform.Position = plan.ExitPoint + plan.EndCameraOffset;
        cut.Transform.LookAt(plan.ExitPoint + new Vector3(0, plan.EndLookHeight, 0));
        var cvc = cut.AddComponent<VirtualCamera>();
        cvc.Priority = 20;
        cvc.FieldOfView = 40f;
        cut.SetActive(false);
        rig.End.CutSceneCam = cut;
        rig.End.FollowCam = followCam;
        rig.End.audioManager = rig.Audio;
        return rig;
    }

    /// <summary>
    /// How far a wide view may pull back from the follow rig (which stands 14 in front of the course):
    /// at 19 from the player, with a 45° view, the player stays 80 px tall at 720 p.
    /// </summary>
    public const float WidestPullBack = -5f;

    /// <summary>How far ahead of the player the follow camera looks, in the direction it faces.</summary>
    public const float LookAhead = 2.2f;

    /// <summary>
    /// Leads the follow camera in the direction the player faces: the rig's offset eases over to the
    /// other side when the player turns, so more of the way ahead is in view.
    /// </summary>
    public sealed class CameraLookAhead : Component
    {
        public CameraFollow? follow;
        public float lead = LookAhead;
        /// <summary>Share of the remaining way covered per second.</summary>
        public float ease = 1.6f;

        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (follow == null || player == null) return;
            float target = player.isFacingRight ? lead : -lead;
            var o = follow.offsetPlayer;
            o.X += (target - o.X) * MathX.Clamp01(Time.FrameTime * ease);
            follow.offsetPlayer = o;
        }
    }

    /// <summary>Hands the view back to the follow camera once the intro has played.</summary>
    private sealed class IntroCameraOff : Component
    {
        public float seconds;
        public override void OnFirstFrame() => Schedule(nameof(Off), seconds);
        private void Off() => Object.SetActive(false);
    }

    /// <summary>The intro popup's continue: closes it and gives back the controls and the top bar.</summary>
    public sealed class PopupCloser : Component
    {
        public UiGroup? controls;
        public SceneObject? topBar;

        public void Close()
        {
            Object.SetActive(false);
            if (controls.IsLive()) { controls!.Object.SetActive(true); controls.Alpha = 1f; }
            topBar?.SetActive(true);
        }
    }
}
