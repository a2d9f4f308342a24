/*
 * Tests particles, lines, sprites and billboards by what they submit for drawing, with no window
 * or graphics device. NewHost builds a scene from a callback, RunFrames advances it in steps of
 * 1/60 second, and Draw collects the current state into a RenderList whose meshes and lines are
 * then inspected. Minimum and maximum values are often set equal to take the randomness out, so
 * that counts and positions can be worked out by hand. Two tests measure allocated bytes instead
 * of visible results.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class FxTests
{
    private static GameHost NewHost(Action<Scene> build)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry());
        // The callback has run by the time this returns, so variables that a test assigns inside
        // it can be used straight away.
        World.OpenScene("Test", build);
        return host;
    }

    private static RenderList Draw()
    {
        // A fresh list per call, so the counts describe one collection only.
        var list = new RenderList();
        RenderWorld.Collect(list);
        return list;
    }

    [Fact]
    public void BurstEmitsAtOnceAndParticlesDieAfterTheirLifetime()
    {
        ParticleSystem ps = null!;
        var host = NewHost(_ =>
        {
            ps = new SceneObject("Confetti").AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = 0.3f;
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, 30));
            // Half a second is 30 frames. After 20 frames the 0.3 s duration is over but all 30
            // particles live on; after 35 they are gone and the system stops playing.
            ps.LifetimeMin = ps.LifetimeMax = 0.5f;
        });
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.RunFrames(20);
        Assert.Equal(30, ps.ParticleCount);
        Assert.Equal(30, Draw().Meshes.Count);
        host.RunFrames(15);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Empty(Draw().Meshes);
    }

    [Theory]
    [InlineData(true, 20f, 60, 20)]
    [InlineData(false, 20f, 60, 0)]     // emission off: nothing
    [InlineData(true, 0f, 60, 0)]
    public void EmissionRateEmitsOverTime(bool emission, float rate, int frames, int expected)
    {
        ParticleSystem ps = null!;
        var host = NewHost(_ =>
        {
            ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
            ps.EmissionEnabled = emission;
            ps.EmissionRate = rate;
            // Longer than the one second tested, so no particle dies and the count equals the
            // number emitted: 20 per second for 60 frames.
            ps.LifetimeMin = ps.LifetimeMax = 5f;
            ps.Duration = 5f;
        });
        host.RunFrames(frames);
        // One fewer is accepted because the emission is summed over many small float steps and the
        // last particle may fall just past the final frame.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void TimeScaleZeroHaltsParticles()
    {
        ParticleSystem ps = null!;
        var host = NewHost(_ =>
        {
            ps = new SceneObject("Dust").AddComponent<ParticleSystem>();
            ps.EmissionRate = 30f;
            // Lifetime is 18 frames and only 10 run before the halt, so if time still passed, the
            // next 60 frames would change both count and positions.
            ps.LifetimeMin = ps.LifetimeMax = 0.3f;
        });
        host.RunFrames(10);
        int n = ps.ParticleCount;
        var before = Draw().Meshes.Select(m => m.World.Translation).ToList();
        Time.Scale = 0f;
        host.RunFrames(60);
        Assert.Equal(n, ps.ParticleCount);
        // Exact equality of all positions, since a halted particle must not drift even slightly.
        Assert.Equal(before, Draw().Meshes.Select(m => m.World.Translation).ToList());
    }

    [Fact]
    public void LoopingRefiresBurstsEachCycleAndStopLetsParticlesFinish()
    {
        ParticleSystem ps = null!;
        var host = NewHost(_ =>
        {
            ps = new SceneObject("Jet").AddComponent<ParticleSystem>();
            ps.Duration = 0.5f;
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, 5));
            ps.LifetimeMin = ps.LifetimeMax = 2f;
        });
        // A cycle is 30 frames, so frame 31 has the second burst: 5 + 5 = 10, with none old enough
        // to die at 2 seconds.
        host.RunFrames(31);   // just over one cycle
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop();
        // Stopping ends emission only; the system counts as playing for as long as particles are
        // alive.
        Assert.True(ps.IsPlaying);
        // Frame 91 is about 1.5 s in. Without the stop, the cycles starting at 1.0 s and 1.5 s
        // would have added ten more.
        host.RunFrames(60);
        Assert.Equal(10, ps.ParticleCount); // no new ones
        // By frame 181 the second burst, born at about 0.5 s, is past its end at 2.5 s.
        host.RunFrames(90);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ParticlesFallFadeAndFaceTheCamera()
    {
        ParticleSystem ps = null!;
        var host = NewHost(_ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Rotation = MathX.Euler(0, 30, 0);
            ps = new SceneObject("Spark").AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, 1));
            // With a point shape and zero speed the particle starts at the origin and gravity
            // alone moves it.
            ps.Shape = EmitShape.Point;
            ps.SpeedMin = ps.SpeedMax = 0f;
            ps.Gravity = 10f;
            ps.LifetimeMin = ps.LifetimeMax = 2f;
            ps.StartColor = Color.White;
            ps.EndColor = new Color(1, 0, 0, 0);
            ps.SizeMin = ps.SizeMax = 1f;
            ps.EndSize = 0f;
        });
        host.RunFrames(60); // one second
        var m = Assert.Single(Draw().Meshes);
        // The exact fall is 5. Steps of 1/60 s give about 4.92 or 5.08, depending on whether
        // position or velocity advances first, and the range admits both.
        Assert.InRange(m.World.Translation.Y, -5.2f, -4.9f);  // ½ g t², stepped per frame
        // One second is half of the two-second life, so alpha has gone from 1 to 0.5, and so has
        // the size read from the first matrix row below.
        Assert.Equal(0.5f, m.Material.Color.A, 1);
        Assert.Equal(0.5f, new Vector3(m.World.M11, m.World.M12, m.World.M13).Length(), 1);
        // The third matrix row is the direction the quad faces; it must match the camera's forward
        // axis, yawed by 30 degrees.
        var facing = Vector3.Normalize(new Vector3(m.World.M31, m.World.M32, m.World.M33));
        Assert.True(Vector3.Dot(facing, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 30, 0))) > 0.999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEffectKeptOffAndPreparedMakesItsPoolWithTheLoad_NotAtItsFirstShow(bool prepared)
    {
        ParticleSystem fx = null!;
        var host = NewHost(_ =>
        {
            var o = new SceneObject("Sparkle");
            fx = o.AddComponent<ParticleSystem>();
            fx.Bursts.Add(new ParticleBurst(0f, 20));
            fx.MaxParticles = 200;
            // Switched off during the build, so the effect has not been shown before the measured
            // activation.
            o.SetActive(false);
        });
        if (prepared) fx.Prepare();
        // Runs one frame before the baseline is read, which keeps that frame's own allocations out
        // of the measurement.
        host.Frame();
        // Counts this thread only, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Object.SetActive(true);
        host.Frame();
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, fx.ParticleCount);
        // a pool of 200 slots is several kilobytes; the first show of a prepared one is its random source alone
        if (prepared) Assert.True(shown < 2048, $"{shown} bytes at the first show");
        else Assert.True(shown > 4096, $"{shown} bytes at the first show");
    }

    [Fact]
    public void SpawnedEffectPlaysWhenActivatedAndSteadyPlayAllocatesNothing()
    {
        SceneObject template = SceneObject.CreateTemplate("FX");
        var tps = template.AddComponent<ParticleSystem>();
        tps.EmissionRate = 100f;
        tps.Bursts.Add(new ParticleBurst(0f, 3));
        tps.MaxParticles = 300;
        var host = NewHost(_ => { });
        var copy = SceneObject.Spawn(template).GetComponent<ParticleSystem>()!;
        // Spawning an active template starts the copy at once, burst included, while the template
        // itself emits nothing.
        Assert.Equal(3, copy.ParticleCount);
        Assert.Equal(0, tps.ParticleCount);
        copy.Object.SetActive(false);
        copy.Object.SetActive(true);
        // Switching off and on restarts the effect: three particles again, not six.
        Assert.Equal(3, copy.ParticleCount);
        var list = new RenderList();
        // Two seconds of warm-up let the pool and the list reach their working size. The list is
        // reused because a new one each frame would itself count as allocation.
        for (int i = 0; i < 120; i++) { host.Frame(); RenderWorld.Collect(list); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { host.Frame(); RenderWorld.Collect(list); }
        // Integer average over 60 frames. The limit leaves room for small stray allocations, up to
        // 3839 bytes in total, yet catches a list or array made every frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }

    [Fact]
    public void LineRendererDrawsSegmentsInWorldOrLocalSpace()
    {
        LineRenderer line = null!;
        NewHost(_ =>
        {
            var o = new SceneObject("Path");
            o.Transform.Position = new Vector3(10, 0, 0);
            line = o.AddComponent<LineRenderer>();
            line.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
            line.StartWidth = 0.2f;
            line.Color = Color.Red;
        });
        var segs = Draw().Lines;
        Assert.Equal(2, segs.Count);
        // World space is the default, so the object's offset of 10 is not added to the points.
        Assert.Equal(new LineItem(Vector3.Zero, new Vector3(1, 0, 0), 0.2f, Color.Red), segs[0]);
        line.UseWorldSpace = false;
        line.Loop = true;
        segs = Draw().Lines;
        // Three points give two segments, and the loop adds a third from the last point back to
        // the first. In local space both ends shift by the object's position.
        Assert.Equal(3, segs.Count);
        Assert.Equal(new Vector3(10, 0, 0), segs[0].From);
        Assert.Equal(new Vector3(10, 0, 0), segs[2].To);
        // A single point has no second end, so nothing is drawn even with the loop on.
        line.PositionCount = 1;
        Assert.Empty(Draw().Lines);
    }

    [Fact]
    public void SpritesOwnTheirColourFlipAndPivot()
    {
        SpriteRenderer a = null!, b = null!;
        NewHost(_ =>
        {
            a = new SceneObject("Bar").AddComponent<SpriteRenderer>();
            a.Size = new Vector2(2, 0.25f);
            a.Pivot = new Vector2(0, 0.5f);
            b = new SceneObject("Back").AddComponent<SpriteRenderer>();
        });
        // Set after both sprites exist: if they shared one material, the second colour would
        // overwrite the first.
        a.Color = Color.Red;
        b.Color = Color.Blue;
        var meshes = Draw().Meshes;
        Assert.Equal(Color.Red, meshes[0].Material.Color);
        Assert.Equal(Color.Blue, meshes[1].Material.Color);
        Assert.Equal(1f, meshes[0].World.Translation.X, 4);   // pivot at the left edge: the centre is 1 to the right
        Assert.Equal(2f, meshes[0].World.M11, 4);
        a.FlipX = true;
        // Flipping negates the X scale and leaves the width at 2.
        Assert.Equal(-2f, Draw().Meshes[0].World.M11, 4);
        // A fully transparent sprite is not submitted at all, which leaves one mesh.
        b.Color = Color.Clear;
        Assert.Single(Draw().Meshes);
    }

    [Fact]
    public void BillboardFacesTheCameraAfterItMoved()
    {
        Billboard bb = null!, upright = null!;
        Camera cam = null!;
        var host = NewHost(_ =>
        {
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            bb = new SceneObject("Sign").AddComponent<Billboard>();
            upright = new SceneObject("Bar").AddComponent<Billboard>();
            upright.KeepUpright = true;
        });
        // Turned after the scene was built, so the billboards can only match if they follow the
        // camera during the frame.
        cam.Transform.Rotation = MathX.Euler(20, 40, 0);
        host.Frame();
        Assert.True(MathX.Angle(bb.Transform.Rotation, cam.Transform.Rotation) < 0.01f);
        // The upright one drops the camera's pitch of 20 and keeps its yaw of 40, so its forward
        // axis stays level.
        Assert.Equal(0f, upright.Transform.Forward.Y, 4);
        Assert.Equal(40f, upright.Transform.EulerAngles.Y, 1);
    }
}
