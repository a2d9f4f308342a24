/*
 * Checks a flock of crows that circles in the sky, settles on landing spots and takes off when
 * scared. Scene builds a seeded host with a flock and a row of spots, then runs one frame so that
 * the birds can be read. Tests give orders through the spot controller, advance the host in frames
 * of 1/60 s and read LandedCount, bird states and positions. Scare tests land the birds first,
 * since a take-off needs a bird on a spot.
 */
using System.Numerics;
using Carnival.App;
using Engine;

namespace Game.Tests;

public class FlockTests
{
    /// <summary>
    /// The length of one host frame, used to turn delays into frame counts: 0.5 s is 30 frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static (GameHost Host, FlockController Flock, LandingSpotController Spots) Scene(int birds, int spots, bool linkFlock = true)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // The fixed seed keeps the random choices the same from run to run, so a failure can be
        // repeated.
        var host = new GameHost(new SceneRegistry(), seed: 3);
        FlockController? flock = null;
        LandingSpotController? lsc = null;
        World.OpenScene("Test", _ =>
        {
            var f = new SceneObject("Crows");
            f.Transform.Position = new Vector3(0, 0, 5);
            flock = f.AddComponent<FlockController>();
            flock.birdCount = birds;
            var roof = new SceneObject("Roof Spots");
            lsc = roof.AddComponent<LandingSpotController>();
            // Left unset when linkFlock is false, so that the controller has to find the flock by
            // itself.
            if (linkFlock) lsc.flock = flock;
            for (int i = 0; i < spots; i++)
            {
                var s = new SceneObject($"Spot {i}", roof.Transform);
                // The spots stand 1.2 apart from x = -3, so six of them reach x = 3. At height 2
                // they lie below the flying birds.
                s.Transform.Position = new Vector3(-3 + i * 1.2f, 2f, 4f);
                s.AddComponent<FlockLandingSpot>();
            }
        });
        host.Frame();
        return (host, flock!, lsc!);
    }

    private static int Airborne(FlockController f)
    {
        int n = 0;
        foreach (var b in f.Birds) if (b.IsAirborne) n++;
        return n;
    }

    [Fact]
    public void AFlockBuildsItsCrows_OfPrimitiveShapes_FlyingInTheSky()
    {
        var (_, flock, _) = Scene(4, 4);
        Assert.Equal(4, flock.Birds.Count);
        foreach (var b in flock.Birds)
        {
            Assert.Equal(FlockBirdState.Flying, b.State);
            var parts = b.Object.GetComponentsInChildren<MeshRenderer>();
            Assert.True(parts.Count >= 6, "body, tail, head, beak and two wings at least");
            Assert.Contains(parts, p => p.Shape == PrimitiveShape.Cone); // the beak
            Assert.True(b.Transform.Position.Y > 3f);
        }
    }

    public static TheoryData<float> LandingDelays => new() { 0.01f, 0.5f };

    [Theory]
    [MemberData(nameof(LandingDelays))]
    public void InstantLanding_PutsEveryBirdOnItsOwnSpot_WithinTheGivenTime(float delay)
    {
        var (host, flock, spots) = Scene(5, 6);
        spots.LandAllInstantly(delay);
        // The last frame count at which no bird may have landed. For 0.5 s, 30 - 0.001 rounds down
        // to 29; for 0.01 s, 0.6 rounds down to 0. Without the small margin an exact multiple
        // could include the landing frame itself.
        int framesBefore = (int)MathF.Floor(delay / Dt - 1e-3f);
        host.RunFrames(framesBefore);
        Assert.Equal(0, spots.LandedCount);
        // Runs the one remaining frame, 30 - 29 or 1 - 0, in which the delay expires and all five
        // birds must land.
        host.RunFrames((int)MathF.Ceiling(delay / Dt) - framesBefore);
        Assert.Equal(5, spots.LandedCount);
        var seen = new HashSet<FlockLandingSpot>();
        foreach (var b in flock.Birds)
        {
            Assert.True(b.IsLanded);
            Assert.NotNull(b.Spot);
            Assert.True(seen.Add(b.Spot!), "two birds on one spot");
            // Bird and spot must point at each other; a link in one direction only would let the
            // spot be given away twice or never freed.
            Assert.Same(b, b.Spot!.Bird);
            var offset = b.Transform.Position - b.Spot.Transform.Position;
            Assert.InRange(offset.X, -1e-3f, 1e-3f);
            // A bird may sit up to 0.5 above its spot, but not below it.
            Assert.InRange(offset.Y, 0f, 0.5f);
        }
    }

    [Fact]
    public void InstantLandingWithoutDelay_LandsInsideTheCall_AndBirdsBeyondTheSpotsKeepFlying()
    {
        var (host, flock, spots) = Scene(5, 3);
        spots.LandAllInstantly(0f);
        Assert.Equal(3, spots.LandedCount);
        // The extra second shows that the two birds without a spot do not land later either.
        host.RunSeconds(1f);
        Assert.Equal(3, spots.LandedCount);
        Assert.Equal(2, Airborne(flock));
    }

    [Fact]
    public void ScareAll_SendsEveryLandedBirdAirborne_WithinItsDelay_AndFreesTheSpots()
    {
        var (host, flock, spots) = Scene(4, 4);
        spots.LandAllInstantly(0.01f);
        // One frame lasts about 0.017 s, longer than the 0.01 s delay, so it is enough for the
        // landing.
        host.Frame();
        Assert.Equal(4, spots.LandedCount);
        spots.ScareAll(0f, 1f);
        // Each bird gets its own wait from the given range, readable as soon as the call returns.
        foreach (var b in flock.Birds) Assert.InRange(b.PendingTakeOff, 0f, 1f);
        // 60 frames cover the longest wait of 1 s, and one more leaves room for rounding.
        host.RunFrames((int)MathF.Ceiling(1f / Dt) + 1);
        Assert.Equal(4, Airborne(flock));
        foreach (var s in spots.Spots) Assert.True(s.IsFree);
        // they climb back toward the sky circle
        float y0 = flock.Birds[0].Transform.Position.Y;
        host.RunSeconds(0.5f);
        // Being back in the Flying state is enough, because a circling bird need not be higher
        // than before.
        Assert.True(flock.Birds[0].Transform.Position.Y > y0 || flock.Birds[0].State == FlockBirdState.Flying);
    }

    [Fact]
    public void AScareWaitsForItsDelay()
    {
        var (host, flock, spots) = Scene(3, 3);
        spots.LandAllInstantly(0f);
        // Equal bounds pin the random wait to exactly 0.5 s. The birds must still sit at 0.45 s
        // and be gone at 0.55 s.
        spots.ScareAll(0.5f, 0.5f);
        host.RunSeconds(0.45f);
        Assert.Equal(3, spots.LandedCount);
        host.RunSeconds(0.1f);
        Assert.Equal(3, Airborne(flock));
    }

    [Fact]
    public void LandingAgainAfterAScare_CancelsPendingTakeOffs_AndRefillsTheSpots()
    {
        var (host, flock, spots) = Scene(3, 3);
        spots.LandAllInstantly(0f);
        spots.ScareAll(0.5f, 0.5f);
        spots.LandAllInstantly(0.01f);
        // Runs past the 0.5 s at which the old take-offs were due; a wait that was not cancelled
        // would lower the count.
        host.RunSeconds(1f);
        Assert.Equal(3, spots.LandedCount);

        spots.ScareAll(0f, 0f);
        host.Frame();
        Assert.Equal(3, Airborne(flock));
        spots.LandAllInstantly(0.01f);
        host.Frame();
        Assert.Equal(3, spots.LandedCount);
    }

    [Fact]
    public void FlyingBirds_CircleWithinTheFlocksRadius_AndKeepMoving()
    {
        var (host, flock, spots) = Scene(6, 6);
        spots.LandAllInstantly(0f);
        spots.ScareAll(0f, 0.2f);
        host.RunSeconds(4f); // back on their circles
        var centre = flock.SkyCentre;
        var before = new Vector3[flock.Birds.Count];
        for (int step = 0; step < 120; step++)
        {
            host.Frame();
            for (int i = 0; i < flock.Birds.Count; i++)
            {
                var b = flock.Birds[i];
                Assert.Equal(FlockBirdState.Flying, b.State);
                var p = b.Transform.Position - centre;
                // The radius is measured in the horizontal plane only; height has its own band
                // below.
                float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                Assert.True(r <= flock.MaxRadius + 1e-3f, $"bird {i} at radius {r}");
                Assert.InRange(p.Y, -flock.spread * 2f - 0.3f, flock.spread * 2f + 0.3f);
                // Stored after the first frame, then compared with the position at the end of the
                // two seconds.
                if (step == 0) before[i] = b.Transform.Position;
            }
        }
        for (int i = 0; i < flock.Birds.Count; i++)
            Assert.True(Vector3.Distance(before[i], flock.Birds[i].Transform.Position) > 1f, "a bird stood still in the sky");
    }

    [Fact]
    public void LandAll_FliesTheBirdsDownToTheirSpots()
    {
        var (host, flock, spots) = Scene(3, 3);
        spots.LandAll();
        // LandAll only starts the descent, so nothing may have landed yet. The birds then have 600
        // frames, 10 s, to arrive.
        Assert.Equal(0, spots.LandedCount);
        Assert.True(host.RunUntil(() => spots.LandedCount == 3, 60 * 10));
    }

    [Fact]
    public void WingsFlapInFlight_AndLandedBirdsHopOrPeck()
    {
        var (host, flock, spots) = Scene(1, 1);
        var bird = flock.Birds[0];
        var wing = bird.Object.Transform.Find("Wing L")!;
        var seen = new HashSet<int>();
        // Angles are rounded to whole degrees, so tiny jitter does not count as flapping: over 30
        // frames the wing must show more than five different values.
        for (int i = 0; i < 30; i++) { host.Frame(); seen.Add((int)MathF.Round(MathX.ToEuler(wing.LocalRotation).Z)); }
        Assert.True(seen.Count > 5, "the wing did not move");

        spots.LandAllInstantly(0f);
        // The landing without delay is finished inside the call, so this is the resting height
        // against which a hop is measured.
        var seat = bird.Transform.Position;
        var head = bird.Object.Transform.Find("Head")!;
        bool moved = false;
        for (int i = 0; i < 60 * 8 && !moved; i++)
        {
            host.Frame();
            moved = bird.Transform.Position.Y > seat.Y + 0.01f || MathX.Angle(head.LocalRotation, Quaternion.Identity) > 5f;
        }
        Assert.True(moved, "a landed bird neither hopped nor pecked in 8 s");
        Assert.True(bird.IsLanded);
    }

    [Fact]
    public void TheSpotControllerFindsTheFlockInTheScene_WhenNotGivenOne()
    {
        var (host, _, spots) = Scene(2, 2, linkFlock: false);
        spots.LandAllInstantly(0.01f);
        host.Frame();
        Assert.Equal(2, spots.LandedCount);
    }

    [Fact]
    public void ABirdsFrameAllocatesNothing()
    {
        var (host, flock, spots) = Scene(4, 2);
        // With two spots for four birds, both perched and flying birds are stepped while
        // allocations are counted.
        spots.LandAllInstantly(0f);
        host.RunFrames(10);
        var birds = flock.Birds;
        // First calls can allocate for one-time setup, which must not enter the count.
        foreach (var b in birds) b.Step(Dt); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Indexing avoids an enumerator, which foreach could allocate and so spoil the count.
        for (int i = 0; i < 2000; i++)
            for (int k = 0; k < birds.Count; k++) birds[k].Step(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
