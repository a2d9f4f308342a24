using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The small pieces the carnival levels share: reminder bubbles shown while the player is in their
/// stretch, a wider view over a stretch that needs it, and the exit that ends the level.
/// </summary>
public sealed class CourseTips
{
    private readonly LevelRig rig;

    public CourseTips(LevelRig rig) => this.rig = rig;

    /// <summary>
    /// A reminder while the player is between x0 and x1 (the volume is 4 high from <paramref name="floorTop"/>):
    /// a bubble over <paramref name="over"/>, the thing it talks about (by default over the stretch's
    /// far end, above head height). Texts may hold prompts such as "{jump}".
    /// </summary>
    public void Hint(string name, float x0, float x1, float floorTop, string text, Vector3? over = null)
    {
        var tip = LevelKit.TipBubble(name, text, over ?? new Vector3(x1, floorTop + 2.8f, 0));
        var zone = LevelKit.Trigger(name + " Zone", new Vector3((x0 + x1) / 2, floorTop + 2f, 0), new Vector3(x1 - x0, 4f, LevelKit.Depth), "Untagged");
        zone.AddComponent<HintZone>().tip = tip.Object;
    }

    /// <summary>
    /// A camera pulled back from the follow rig by <paramref name="offset"/>, taking the view from x0
    /// to x1: a <see cref="CameraTrigger"/> pair at the two ends, tall enough to catch the player at
    /// any height of the stretch.
    /// </summary>
    public VirtualCamera WideView(string name, float x0, float x1, Vector3 offset)
    {
        var o = new SceneObject(name);
        o.Transform.Rotation = MathX.Euler(8f, 0f, 0f);
        var cam = o.AddComponent<VirtualCamera>();
        cam.Priority = 12;
        cam.Follow = rig.FollowCam.Follow;
        // pulled back no further than keeps the player 80 px tall in a 720 px view
        cam.FollowOffset = new Vector3(offset.X, offset.Y, MathF.Max(offset.Z, CarnivalLevelKit.WidestPullBack));
        cam.Damping = 0.25f;
        cam.FieldOfView = 45f;
        cam.BlendTime = 1.2f;
        o.SetActive(false);
        LevelKit.CameraPair(name, x0, x1, ViewZoneCentre, ViewZoneHeight, rig.FollowCam, cam);
        return cam;
    }

    /// <summary>A wide view's triggers reach from well under the lowest floor to over the highest gantry.</summary>
    public const float ViewZoneCentre = 20f, ViewZoneHeight = 80f;

    /// <summary>
    /// The way out through a portal: a few steps before it the controls go and the player walks on by
    /// itself; inside it the walk stops and the level's end cut-scene starts.
    /// </summary>
    public static PlayerAutoWalkTrigger Exit(LevelRig rig, string name, Vector3 centre, Vector3 size)
    {
        var start = LevelKit.Trigger(name + " Walk", centre - new Vector3(3f, 0, 0), size, "Untagged").AddComponent<PlayerAutoWalkTrigger>();
        start.startOrStop = StartOrStop.Start;
        start.MenuUI = rig.Controls;
        start.TopBar = rig.TopBar;
        start.EndCamWaitTime = 0.3f;
        var stop = LevelKit.Trigger(name, centre, size, "Untagged").AddComponent<PlayerAutoWalkTrigger>();
        stop.startOrStop = StartOrStop.Stop;
        stop.endManager = rig.End;
        return stop;
    }

    /// <summary>
    /// Shows its hint while the live player stands in its volume, the game running. A death inside
    /// takes the bubble down, and a respawn elsewhere does not bring it back.
    /// </summary>
    public sealed class HintZone : Component
    {
        public SceneObject? tip;
        private bool inside;

        // the bubble is made with the level, not when the player first walks in
        public override void OnCreate()
        {
            if (tip.IsLive()) tip!.Prepare();
        }

        public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
        public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.Object.CompareTag("Player")) inside = true;
        }

        public override void OnTriggerExit(Collider other)
        {
            if (other.Object.CompareTag("Player")) inside = false;
        }

        private void OnPlayerReborn() => inside = false;

        public override void OnLateFrame()
        {
            if (!tip.IsLive()) return;
            var gm = GameManager.Instance;
            bool show = inside && gm.IsLive() && gm!.gameState == GameState.Playing;
            if (show != tip!.ActiveSelf) tip.SetActive(show);
        }
    }
}
