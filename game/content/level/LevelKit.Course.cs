using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

// The course's common pieces: pits, crawlways with a crate to push into their gap, teaching hints,
// views of their own over a stretch, and the walk out through the exit.
public static partial class LevelKit
{
    /// <summary>The crawlway's crate, the height under its roof, its gap and the far side's lip.</summary>
    public const float CrawlCrateSize = 1f, CrawlwayHeight = 1.3f, CrawlGapWidth = 1.3f, CrawlGapLip = 0.12f;

    /// <summary>A pit in a floor whose top is <paramref name="top"/>: the killing volume well below it, its glow and the back wall.</summary>
    public static void Pit(string name, float x0, float x1, float top)
    {
        float w = x1 - x0, mid = (x0 + x1) / 2;
        Trigger(name + " Deadzone", new Vector3(mid, top - 5f, 0), new Vector3(w, 2f, Depth), "Deadzone");
        Block(name + " Glow", new Vector3(mid, top - 6.1f, 0), new Vector3(w, 0.2f, Depth), Hazard, Layers.Default);
        Block(name + " Back", new Vector3(mid, top - 3f, 1.4f), new Vector3(w, 6f, 0.2f), Stone, Layers.Default);
    }

    /// <summary>A pit with a deadly bottom at <paramref name="bottom"/>: the killing volume, its glow and the back wall.</summary>
    public static void DeepPit(string name, float x0, float x1, float bottom)
    {
        float w = x1 - x0, cx = (x0 + x1) / 2;
        Trigger(name, new Vector3(cx, bottom - 1f, 0), new Vector3(w, 2f, Depth), "Deadzone");
        Block(name + " Glow", new Vector3(cx, bottom - 1.9f, 0), new Vector3(w, 0.2f, Depth), Hazard, Layers.Default);
        Block(name + " Back", new Vector3(cx, bottom + 1f, 1.6f), new Vector3(w, 6f, 0.2f), Stone, Layers.Default);
    }

    /// <summary>
    /// A crate to push into a gap: it slides without tipping over, so it never wedges itself on a
    /// corner across the gap.
    /// </summary>
    public static SceneObject SlidingCrate(string name, float x, float floorTop, float size = CrawlCrateSize)
    {
        var o = PushBox(name, new Vector3(x, floorTop + size / 2 + 0.02f, 0), size);
        var body = o.GetComponent<PhysicsBody>()!;
        body.Constraints = BodyConstraints.PlaneXY | BodyConstraints.FreezeRotationZ;
        // slick sides: pressed against the gap's far edge by the player, it still drops in
        body.Friction = 0.1f;
        // and it does not run away from the player on its own
        body.LinearDamping = 2f;
        return o;
    }

    /// <summary>
    /// A crawlway under a tall block (no way over it) whose floor has a gap a crouching player
    /// cannot jump: a crate pushed in drops into the gap and fills it flush with the floor. Falling
    /// in without it is deadly.
    /// </summary>
    public static void Crawlway(string name, float x0, float x1, float gapX, float floorTop, Material floor, float crate = CrawlCrateSize, float approach = 0f)
    {
        Block(name, new Vector3((x0 + x1) / 2, floorTop + CrawlwayHeight + 3f, 0), new Vector3(x1 - x0, 6f, Depth), Boards);
        // With an approach, the crawlway's floor reaches back under the crate's run-up, so the crate
        // slides over one surface instead of catching on the seam between two floors.
        Floor(name + " Floor", x0 - 0.01f - approach, gapX, floorTop, floor);
        // the far side stands a hand higher: a crate pushed fast stops against its lip and drops in
        Floor(name + " Floor Beyond", gapX + CrawlGapWidth, x1 + 0.01f, floorTop + CrawlGapLip, floor);
        Block(name + " Gap Bottom", new Vector3(gapX + CrawlGapWidth / 2, floorTop - crate - 0.5f, 0), new Vector3(CrawlGapWidth, 1f, Depth), Stone);
        Trigger(name + " Gap Deadzone", new Vector3(gapX + CrawlGapWidth / 2, floorTop - crate + 0.2f, 0), new Vector3(CrawlGapWidth, 0.4f, Depth), "Deadzone");
        Block(name + " Gap Glow", new Vector3(gapX + CrawlGapWidth / 2, floorTop - crate - 0.01f, 1.2f), new Vector3(CrawlGapWidth, 0.02f, 0.4f), Hazard, Layers.Default);
    }

    /// <summary>How far before the portal the exit walk takes over.</summary>
    public const float ExitWalkLength = 6f;

    /// <summary>
    /// The exit walk: a few steps before the portal the controls go, the end camera cuts in and the
    /// player walks on by itself; in the portal the walk stops and the level ends.
    /// </summary>
    public static void ExitWalk(LevelRig rig, float portalX, float floorTop)
    {
        var start = Trigger("Exit Walk Start", new Vector3(portalX - ExitWalkLength, floorTop + 4f, 0), new Vector3(1, 8, Depth), "Untagged")
            .AddComponent<PlayerAutoWalkTrigger>();
        start.startOrStop = StartOrStop.Start;
        start.MenuUI = rig.Controls;
        start.TopBar = rig.TopBar;
        start.EndCam = rig.End.CutSceneCam;
        start.EndCamWaitTime = 0.5f;
        var stop = Trigger("Exit Walk Stop", new Vector3(portalX, floorTop + 1.5f, 0), new Vector3(1, 3, Depth), "Untagged")
            .AddComponent<PlayerAutoWalkTrigger>();
        stop.startOrStop = StartOrStop.Stop;
        stop.endManager = rig.End;
    }


    /// <summary>
    /// A reminder for a few seconds when the player first walks past <paramref name="x"/>: a bubble
    /// over <paramref name="over"/> (the thing it talks about; by default a little ahead of
    /// <paramref name="x"/>, above head height). Texts may hold prompts such as "{jump}".
    /// </summary>
    public static void Hint(string name, float x, float floorTop, string text, Vector3? over = null)
    {
        var o = Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(1.5f, 3f, Depth), "Untagged");
        var tip = TipBubble(name + " Tip", text, over ?? new Vector3(x + 3f, floorTop + 2.6f, 0));
        o.AddComponent<TimedHintZone>().tooltip = tip.Object;
    }

    /// <summary>Bubbles draw over the world and the controls, under the popups.</summary>
    public const int TipCanvasOrder = 19;

    /// <summary>
    /// A hidden speech bubble (show its object) kept over the world point <paramref name="over"/> (an anchor object of
    /// its own there); wide enough for its text in one to three lines.
    /// </summary>
    public static ToolTip TipBubble(string name, string text, Vector3 over)
    {
        var anchor = new SceneObject(name + " Anchor");
        anchor.Transform.Position = over;
        var canvas = Ui.Canvas(name + " Canvas", TipCanvasOrder);
        int lines = text.Length <= 36 ? 1 : text.Length <= 74 ? 2 : 3;
        float width = lines == 1 ? MathF.Max(320f, 40f + text.Length * 19f) : 760f;
        var tip = PopupUi.ToolTipBubble(canvas, name, text, anchor.Transform, width, lines);
        tip.GetComponentInChildren<TextLabel>()!.AddComponent<Carnival.App.PromptText>(); // names the controls of the device in use
        tip.Object.SetActive(false);
        return tip;
    }

    /// <summary>
    /// A view of its own over a stretch: a <see cref="CameraTrigger"/> pair at the volume's left and
    /// right ends, the first handing the view to <paramref name="camera"/>, the second back to the
    /// follow camera (the level's "FollowCam" unless <paramref name="follow"/> is given).
    /// </summary>
    public static void CameraZone(string name, Vector3 centre, Vector3 size, SceneObject camera, VirtualCamera? follow = null)
    {
        follow ??= SceneObject.Find("FollowCam")?.GetComponent<VirtualCamera>();
        var view = camera.GetComponent<VirtualCamera>();
        if (follow == null || view == null) { Log.Error($"{name}: a camera zone needs the follow camera and a virtual camera to switch to"); return; }
        CameraPair(name, centre.X - size.X / 2, centre.X + size.X / 2, centre.Y, size.Y, follow, view);
    }

    /// <summary>
    /// A stretch with its own view: entering the trigger at <paramref name="x0"/> gives the view to
    /// <paramref name="view"/>, the one at <paramref name="x1"/> hands it back to <paramref name="follow"/>;
    /// each re-arms the other. A respawn puts the view right for where the player comes back.
    /// </summary>
    public static (CameraTrigger In, CameraTrigger Out) CameraPair(string name, float x0, float x1, float yCentre, float height,
        VirtualCamera follow, VirtualCamera view)
    {
        var a = Trigger(name + " In", new Vector3(x0, yCentre, 0), new Vector3(1f, height, Depth), "Untagged").AddComponent<CameraTrigger>();
        a.FollowCam = follow;
        a.CamToEnable = view;
        var b = Trigger(name + " Out", new Vector3(x1, yCentre, 0), new Vector3(1f, height, Depth), "Untagged").AddComponent<CameraTrigger>();
        b.FollowCam = view;
        b.CamToEnable = follow;
        a.OtherTrigger = new CameraTrigger?[] { b };
        b.OtherTrigger = new CameraTrigger?[] { a };
        var reset = a.Object.AddComponent<CameraPairRespawn>();
        reset.into = a;
        reset.outOf = b;
        return (a, b);
    }
}

/// <summary>A reminder shown for a few seconds when the player first walks by.</summary>
public sealed class TimedHintZone : Component
{
    public SceneObject? tooltip;
    public float seconds = 3.5f;
    private bool shown;

    // the reminder is made with the level, not when the player first walks by
    public override void OnCreate()
    {
        if (tooltip.IsLive()) tooltip!.Prepare();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (shown || !other.Object.CompareTag("Player") || !tooltip.IsLive()) return;
        shown = true;
        tooltip!.SetActive(true);
        Schedule(nameof(Hide), seconds);
    }

    private void Hide()
    {
        if (tooltip.IsLive()) tooltip!.SetActive(false);
    }
}

/// <summary>
/// Puts a camera pair's view right when the player is brought back: the stretch's view if the
/// checkpoint lies between the two triggers, the follow camera otherwise, with both triggers armed
/// for the way on. Without it a death inside the stretch would leave its view on at a checkpoint before it.
/// </summary>
public sealed class CameraPairRespawn : Component
{
    public CameraTrigger? into, outOf;

    public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
    public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

    private void OnPlayerReborn()
    {
        var gm = GameManager.Instance;
        if (!gm.IsLive() || !into.IsLive() || !outOf.IsLive()) return;
        float x = gm!.checkPoint.X;
        bool inside = x > into!.Transform.Position.X && x < outOf!.Transform.Position.X;
        var view = into.CamToEnable;
        var follow = into.FollowCam;
        if (view.IsLive()) view!.Object.SetActive(inside);
        if (follow.IsLive()) follow!.Object.SetActive(!inside);
        // inside, the way on leads out through the second trigger; outside, in through the first
        into.isIn = inside;
        outOf!.isIn = false;
    }
}

/// <summary>
/// A stretch with its own view, given as one volume: on its first frame it becomes a
/// <see cref="CameraTrigger"/> pair at the volume's left and right ends (see <see cref="LevelKit.CameraPair"/>).
/// </summary>
public sealed class CameraZoneTrigger : Component
{
    public SceneObject? camera;

    public override void OnFirstFrame()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null || !camera.IsLive()) return;
        var size = box.Size * Vector3.Abs(Transform.LossyScale);
        LevelKit.CameraZone(Object.Name, Transform.Position, size, camera!);
        box.Enabled = false;
    }
}
