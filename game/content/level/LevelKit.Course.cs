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


    /// <summary>A teaching text over the controls for a few seconds when the player first walks past <paramref name="x"/>.</summary>
    public static void Hint(string name, float x, float floorTop, string text)
    {
        var o = Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(1.5f, 3f, Depth), "Untagged");
        o.AddComponent<TimedHintZone>().tooltip = LevelUi.Tooltip(text);
    }

    /// <summary>A view of its own over a stretch: <paramref name="camera"/> is on while the player is inside the volume.</summary>
    public static void CameraZone(string name, Vector3 centre, Vector3 size, SceneObject camera) =>
        Trigger(name, centre, size, "Untagged").AddComponent<CameraZoneTrigger>().camera = camera;
}

/// <summary>A teaching text shown for a few seconds when the player first walks by.</summary>
public sealed class TimedHintZone : Component
{
    public SceneObject? tooltip;
    public float seconds = 3.5f;
    private bool shown;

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

/// <summary>A stretch with its own view: its camera is on while the player is inside.</summary>
public sealed class CameraZoneTrigger : Component
{
    public SceneObject? camera;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player") && camera.IsLive()) camera!.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player") && camera.IsLive()) camera!.SetActive(false);
    }
}
