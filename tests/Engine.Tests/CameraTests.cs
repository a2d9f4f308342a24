/*
 * Checks how virtual cameras drive the main camera, and how the camera converts between world,
 * screen and viewport. Rig opens a scene with one main camera and the virtual cameras a test asks
 * for, then runs a frame so that the CameraBrain has made its first choice. Tests switch cameras
 * on or off or move their targets, step the host, and read the main camera's position. A switch
 * takes effect only when a frame runs, so each change is followed by Frame or RunFrames before it
 * is checked. Blend times are counted in frames of 1/60 s, and world, time and input are static
 * state shared by the whole process.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CameraTests
{
    private sealed class Rig
    {
        public readonly GameHost Host;
        /// <summary>
        /// Filled in by the scene builder, so it can be used once the constructor has returned.
        /// </summary>
        public Camera Main = null!;
        public readonly Dictionary<string, VirtualCamera> Cams = new();
        public CameraBrain Brain => World.GetSystem<CameraBrain>();

        public Rig(params (string Name, int Priority, float X, bool Active)[] cams)
        {
            Log.EchoToStderr = false;
            Log.Clear();
            Host = new GameHost(new SceneRegistry());
            World.OpenScene("Test", _ =>
            {
                // The tag marks this camera as the main one, the camera the brain moves.
                var m = new SceneObject("Main Camera") { Tag = "MainCamera" };
                Main = m.AddComponent<Camera>();
                foreach (var c in cams)
                {
                    var o = new SceneObject(c.Name);
                    // The cameras differ only in X, so a single number later tells which one is in
                    // view or how far a blend has come.
                    o.Transform.Position = new Vector3(c.X, 0, -10);
                    var v = o.AddComponent<VirtualCamera>();
                    v.Priority = c.Priority;
                    Cams[c.Name] = v;
                    // Done last, when the component and its priority are in place. Inactive
                    // cameras are still kept in Cams so that a test can switch them on later.
                    o.SetActive(c.Active);
                }
            });
            // One frame passes before the test begins, so the first camera is already chosen and a
            // later activation counts as a change.
            Host.Frame();
        }

        public string? Active => Brain.Active?.Name;
        /// <summary>
        /// Switches the whole scene object and leaves the other cameras as they are, so several may
        /// be active at once and the brain has to choose.
        /// </summary>
        public void Activate(string name, bool on = true) => Cams[name].Object.SetActive(on);
    }

    [Fact]
    public void HighestPriorityDrivesTheViewAndCutsInAtStart()
    {
        // "Off" has the highest priority but is inactive, so it must not win over "High" with 20.
        var rig = new Rig(("Low", 5, 0, true), ("High", 20, 10, true), ("Off", 50, 20, false));
        Assert.Equal("High", rig.Active);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, -10), rig.Main.Transform.Position);
        var list = new RenderList();
        // The list handed to the renderer must carry the same position, not only the main camera's
        // transform.
        RenderWorld.Collect(list);
        Assert.Equal(new Vector3(10, 0, -10), list.CameraPosition);
    }

    [Fact]
    public void AmongEqualPrioritiesTheMostRecentlyActivatedWins()
    {
        var rig = new Rig(("FollowCam", 10, 0, true), ("EndCam", 10, 10, false), ("CutSceneCam", 10, 20, false));
        Assert.Equal("FollowCam", rig.Active);
        rig.Activate("EndCam");             // FollowCam stays active
        rig.Host.Frame();
        Assert.Equal("EndCam", rig.Active);
        rig.Activate("CutSceneCam");        // EndCam stays active
        rig.Host.Frame();
        Assert.Equal("CutSceneCam", rig.Active);
        // With the newest camera gone, the view returns to the most recently activated one left,
        // EndCam, and not to the first in the scene.
        rig.Activate("CutSceneCam", false);
        rig.Host.Frame();
        Assert.Equal("EndCam", rig.Active);
        // Off and on again without a frame in between must still make FollowCam the most recent.
        rig.Activate("FollowCam", false);
        rig.Activate("FollowCam");          // re-activation counts as recent
        rig.Host.Frame();
        Assert.Equal("FollowCam", rig.Active);
    }

    [Theory]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(1f, 60, 1f)]
    [InlineData(0f, 60, 0f)]   // halted at time scale 0
    [InlineData(0.5f, 60, 0.5f)]
    public void BlendProgressesInScaledTimeWithAnEase(float scale, int frames, float expectedProgress)
    {
        // The cameras stand at 0 and 10 and keep the default blend time of one second. Progress is
        // therefore frames / 60 × scale: 60 frames at half speed give 0.5.
        var rig = new Rig(("A", 10, 0, true), ("B", 10, 10, false));
        Time.Scale = scale;
        rig.Activate("B");
        rig.Host.RunFrames(frames);
        Assert.Equal(expectedProgress, rig.Brain.BlendProgress, 2);
        float x = rig.Main.Transform.Position.X;
        // Progress is linear in time but the position is eased: 0.5 gives 3 × 0.25 - 2 × 0.125 =
        // 0.5, so X is 5.
        float eased = MathX.SmoothStep01(expectedProgress) * 10f;
        Assert.Equal(eased, x, 1);
        // A blend is over as soon as its progress reaches 1; at time scale 0 it stays open at 0.
        Assert.Equal(expectedProgress < 1f, rig.Brain.IsBlending);
    }

    [Fact]
    public void PerCameraBlendTimeAndCut()
    {
        var rig = new Rig(("A", 10, 0, true), ("B", 10, 10, false), ("C", 10, 30, false));
        // The blend time belongs to the camera being switched to. Zero means a cut, finished
        // within one frame.
        rig.Cams["B"].BlendTime = 0f;
        rig.Activate("B");
        rig.Host.Frame();
        Assert.Equal(10f, rig.Main.Transform.Position.X, 3);
        rig.Cams["C"].BlendTime = 2f;
        rig.Activate("C");
        rig.Host.RunFrames(60);
        // 60 frames are one of C's two seconds, so the blend is half done and X lies midway
        // between 10 and 30.
        Assert.Equal(0.5f, rig.Brain.BlendProgress, 2);
        Assert.Equal(20f, rig.Main.Transform.Position.X, 1);
    }

    [Fact]
    public void SwitchingDuringABlendStartsFromTheViewAsItWas()
    {
        var rig = new Rig(("A", 10, 0, true), ("B", 10, 10, false), ("C", 10, -10, false));
        rig.Activate("B");
        rig.Host.RunFrames(30);
        float mid = rig.Main.Transform.Position.X;
        rig.Activate("C");
        rig.Host.Frame();
        // The new blend starts from about 5. Its first frame covers only 3 / 60², less than a
        // thousandth of the way to -10, so X may drop by no more than a trace.
        Assert.InRange(rig.Main.Transform.Position.X, mid - 0.1f, mid);  // no jump back to A or to C
        rig.Host.RunFrames(60);
        Assert.Equal(-10f, rig.Main.Transform.Position.X, 3);
    }

    [Fact]
    public void FollowTargetIsTrackedAndReadsAsNoneOnceDestroyed()
    {
        var rig = new Rig(("Cam", 10, 0, true));
        var cam = rig.Cams["Cam"];
        SceneObject target = new("Player");
        target.Transform.Position = new Vector3(3, 1, 0);
        cam.Follow = target.Transform;
        cam.FollowOffset = new Vector3(0, 2, -12);
        rig.Host.Frame();
        // Target plus offset: (3, 1, 0) + (0, 2, -12). Without damping the camera is there within
        // one frame.
        Assert.Equal(new Vector3(3, 3, -12), rig.Main.Transform.Position);
        SceneObject.Destroy(target);
        rig.Host.Frame();
        // A destroyed target reads as null, so the camera stops following and needs no help from
        // the code that destroyed it.
        Assert.Null(cam.Follow);
        rig.Host.Frame();
        Assert.Equal(new Vector3(3, 3, -12), rig.Main.Transform.Position); // stays where it was
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void DampedFollowClosesTheGapGraduallyAndLookAtTurnsTheView()
    {
        var rig = new Rig(("Cam", 10, 0, true));
        var cam = rig.Cams["Cam"];
        var target = new SceneObject("Target");
        cam.Follow = target.Transform;
        cam.FollowOffset = new Vector3(0, 0, -10);
        cam.Damping = 0.5f;
        cam.LookAt = target.Transform;
        // Lets the camera settle on the target first, so the move below is the only gap it has to
        // close.
        rig.Host.Frame();
        target.Transform.Position = new Vector3(10, 0, 0);
        rig.Host.Frame();
        float x1 = rig.Main.Transform.Position.X;
        // A single frame covers part of the 10 units: more than nothing, but less than half.
        Assert.InRange(x1, 0.1f, 5f);
        rig.Host.RunFrames(300);
        Assert.Equal(10f, rig.Main.Transform.Position.X, 2);
        // After five seconds the camera is straight behind the target again, so looking at it
        // means facing along +Z.
        Assert.True(Vector3.Dot(rig.Main.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void WithoutLiveVirtualCamerasTheMainCameraIsLeftAlone()
    {
        var rig = new Rig(("Cam", 10, 5, true));
        rig.Activate("Cam", false);
        rig.Host.Frame();
        // Moved by hand while no virtual camera is live; the next frame must not overwrite it.
        rig.Main.Transform.Position = new Vector3(-7, 0, 0);
        rig.Host.Frame();
        Assert.Equal(new Vector3(-7, 0, 0), rig.Main.Transform.Position);
        // The override stays installed but returns null, which leaves the camera to its own view.
        Assert.Null(RenderWorld.ViewOverride!(rig.Main));
    }

    /// <summary>
    /// Each row is a position, Euler angles in degrees, a field of view and whether the camera is
    /// orthographic. The rows include a view turned right round and one tilted on all three axes.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { new Vector3(0, 0, -10), Vector3.Zero, 50f, false },
        new object[] { new Vector3(3, 4, -12), new Vector3(15, -20, 0), 60f, false },
        new object[] { new Vector3(-5, 2, 8), new Vector3(0, 180, 0), 35f, false },
        new object[] { new Vector3(1, 1, -5), new Vector3(10, 30, 5), 50f, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldScreenRayAndViewportRoundTrips(Vector3 position, Vector3 euler, float fov, bool ortho)
    {
        // Needed for its side effects only: it opens a fresh world without virtual cameras, so
        // nothing moves the camera under test.
        new Rig();
        InputState.ScreenWidth = 1280;
        InputState.ScreenHeight = 720;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.Rotation = MathX.Euler(euler);
        cam.FieldOfView = fov;
        cam.Orthographic = ortho;
        // The offset is given in the camera's own space and then rotated, so the point lies 9
        // units ahead in each pose. That is the depth expected in screen.Z.
        var world = position + Vector3.Transform(new Vector3(1.5f, -0.7f, 9f), cam.Transform.Rotation);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(9f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The point on the ray nearest to the world point. The dot product is a distance along the
        // ray only if dir has length one, so this checks that as well.
        var closest = origin + dir * Vector3.Dot(world - origin, dir);
        Assert.True(Vector3.Distance(world, closest) < 1e-3f);
        var vp = cam.WorldToViewportPoint(world);
        // Viewport coordinates are fractions of the screen, so X is the pixel position divided by
        // the width of 1280.
        Assert.Equal(screen.X / 1280f, vp.X, 4);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(vp)) < 1e-3f);
        // The screen centre looks straight ahead; y grows upward.
        var ahead = cam.WorldToScreenPoint(position + cam.Transform.Forward * 5f);
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        var above = cam.WorldToScreenPoint(position + cam.Transform.Forward * 5f + cam.Transform.Up);
        Assert.True(above.Y > 360f);
        var behind = cam.WorldToViewportPoint(position - cam.Transform.Forward * 5f);
        // A point behind the camera still gets a result, and its negative Z is how a caller can
        // tell.
        Assert.True(behind.Z < 0f);
    }
}

/// <summary>
/// Covers what happens to cameras and input maps when a scene is replaced or the whole world is
/// shut down.
/// </summary>
public class CameraSceneTests
{
    [Fact]
    public void ANewSceneCutsToItsCameraInsteadOfBlendingFromTheOldView()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(new SceneRegistry());
        // Opens the same scene with its virtual camera at another X, so the second call replaces
        // the first scene.
        void Build(float x)
        {
            World.OpenScene("S", _ =>
            {
                new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                var o = new SceneObject("Cam");
                o.Transform.Position = new Vector3(x, 0, 0);
                o.AddComponent<VirtualCamera>();
            });
        }
        Build(0);
        host.RunFrames(3);
        // The old view was at 0. Had the brain kept it, the next frame would begin a blend near 0
        // rather than stand exactly at 50.
        Build(50);
        host.Frame();
        Assert.False(World.GetSystem<CameraBrain>().IsBlending);
        Assert.Equal(50f, Camera.Main!.Transform.Position.X);
    }

    [Fact]
    public void TearingTheWorldDownStopsMapsWithoutCallbacks()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("S", _ => { });
        var asset = InputActionAsset.FromJson("""{ "name": "G", "maps": [ { "name": "M", "actions": [ { "name": "Jump", "type": "Button" } ], "bindings": [ { "path": "<Keyboard>/space", "action": "Jump" } ] } ] }""");
        int canceled = 0;
        asset.FindAction("Jump")!.Canceled += _ => canceled++;
        asset.Enable();
        // The key is held through the shutdown, because only an action that is pressed could raise
        // Canceled when its map stops.
        InputState.SetKey(Key.Space, true);
        host.Frame();
        // Confirms that the action was really pressed; otherwise a count of zero cancellations
        // would prove nothing.
        Assert.True(asset.FindAction("Jump")!.IsPressed());
        host.Shutdown();
        Assert.Equal(0, canceled);
        // The map has to be off as well, so the silence does not come from its having been left
        // running.
        Assert.False(asset.Maps[0].Enabled);
    }
}
