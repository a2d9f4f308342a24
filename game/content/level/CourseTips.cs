using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The small pieces the carnival levels share: teaching hints shown while the player is in their
/// stretch, a wider view over a stretch that needs it, and the exit that ends the level.
/// </summary>
public sealed class CourseTips
{
    private readonly LevelRig rig;

    public CourseTips(LevelRig rig) => this.rig = rig;

    /// <summary>A hint over the controls while the player is between x0 and x1 (the volume is 4 high from <paramref name="floorTop"/>).</summary>
    public void Hint(string name, float x0, float x1, float floorTop, string text)
    {
        var tip = LevelUi.Tooltip(text);
        tip.Name = name;
        var zone = LevelKit.Trigger(name + " Zone", new Vector3((x0 + x1) / 2, floorTop + 2f, 0), new Vector3(x1 - x0, 4f, LevelKit.Depth), "Untagged");
        zone.AddComponent<HintZone>().tip = tip;
    }

    /// <summary>A camera pulled back from the follow rig by <paramref name="offset"/>, taking the view while the player is between x0 and x1.</summary>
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
        var zone = new SceneObject(name + " Zone").AddComponent<ViewZone>();
        zone.x0 = x0;
        zone.x1 = x1;
        zone.view = o;
        return cam;
    }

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

    /// <summary>Shows its hint while the player stands in its volume.</summary>
    public sealed class HintZone : Component
    {
        public SceneObject? tip;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.Object.CompareTag("Player") && tip.IsLive()) tip!.SetActive(true);
        }

        public override void OnTriggerExit(Collider other)
        {
            if (other.Object.CompareTag("Player") && tip.IsLive()) tip!.SetActive(false);
        }
    }

    /// <summary>
    /// Gives the view to its camera while the live player is within its stretch. Read from the
    /// player's position each frame, so a death in the stretch and the respawn outside it hand the
    /// view back without an exit event.
    /// </summary>
    public sealed class ViewZone : Component
    {
        public float x0, x1;
        public SceneObject? view;

        public override void OnLateFrame()
        {
            var gm = GameManager.Instance;
            if (!view.IsLive() || !gm.IsLive()) return;
            var p = gm!.playerController;
            bool inside = p.IsLive() && gm.gameState == GameState.Playing && p!.Transform.Position.X >= x0 && p.Transform.Position.X <= x1;
            if (inside != view!.ActiveSelf) view.SetActive(inside);
        }
    }

}
