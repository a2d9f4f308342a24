/*
 * Runs the carnival's moving and flickering props in one-purpose scenes and checks their motion,
 * brightness or sound over many frames. The tests build objects in the OpenScene callback, advance
 * the host by fixed frames and read transforms, lights or audio back. The random generator is
 * reseeded before each test, so the flicker and eye tests repeat exactly. Some tests change the
 * frame time after the host is made to get finer steps.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Ambience;

/// <summary>The carnival's rides, lamps, sheets and chains, each in a small scene of its own.</summary>
public class RidesAndLightsTests
{
    /// <summary>
    /// A sixteenth of a second, which binary floats hold exactly; 7.5 s is then 120 whole frames.
    /// </summary>
    private const float Frame = 0.0625f; // sums of frames stay exact

    private readonly GameHost host;

    public RidesAndLightsTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameRandom.Reseed(7);
        host = new GameHost(new SceneRegistry()) { FixedFrameTime = Frame };
    }

    /// <summary>
    /// A unit quaternion holds axis·sin(θ/2) and cos(θ/2), so the arctangent gives half the angle.
    /// For -90° the parts are -0.707 and 0.707, giving -45°, which is doubled. The axis must have
    /// unit length and be the one the rotation turns about.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // signed angle of a rotation about a known axis, in degrees
        var v = new Vector3(q.X, q.Y, q.Z);
        return 2f * MathF.Atan2(Vector3.Dot(v, axis), q.W) / MathX.Deg2Rad;
    }

    [Fact]
    public void ACarouselAtMinusTwelveTurnsOnceIn30SecondsWithCranks12AndAHalfTimesAsFast()
    {
        Transform platform = null!, crank = null!;
        World.OpenScene("Carousel", _ =>
        {
            var ride = new SceneObject("Carousel").AddComponent<CarouselController>();
            platform = new SceneObject("Platform").Transform;
            crank = new SceneObject("Crank").Transform;
            ride.Platform = platform.Object;
            ride.Cranks = [crank];
        });
        host.RunSeconds(7.5f);
        // 12° a second for 7.5 s makes 90°, negative for the direction of turn.
        Assert.Equal(-90f, AngleAbout(platform.LocalRotation, Vector3.UnitY), 2);
        host.RunSeconds(22.5f);
        // a full circle, back where it started; the cranks made 12.5 turns, so they stand half a turn round
        Assert.True(MathF.Abs(Quaternion.Dot(platform.LocalRotation, Quaternion.Identity)) > 0.9999f);
        // The dot product is taken without its sign because q and -q are the same rotation; after
        // a full turn W is near -1, not 1.
        Assert.True(MathF.Abs(Quaternion.Dot(crank.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI))) > 0.999f);
    }

    [Fact]
    public void AFerrisWheelRocksEachChairOutOfPhaseWithinTheBound()
    {
        FerrisWheelController wheel = null!;
        var chairs = new Transform[3];
        World.OpenScene("Wheel", _ =>
        {
            wheel = new SceneObject("Wheel").AddComponent<FerrisWheelController>();
            for (int i = 0; i < 3; i++) chairs[i] = new SceneObject("Chair " + i).Transform;
            wheel.chairs = chairs;
        });
        host.RunFrames(1); // the first frame runs no update yet
        float before = wheel.TimeCounter;
        host.RunFrames(1);
        // The counter moves on once per chair, not once per frame, and this is what puts the
        // chairs out of phase: 3 × 0.2 × 0.0625 = 0.0375 a frame.
        Assert.Equal(3 * 0.2f * Frame, wheel.TimeCounter - before, 5); // three chairs: three advances a frame
        float bound = 18f * 15f / 10f, widest = 0f;
        // 250 seconds, in which the counter advances by 150, enough for the chairs to come close
        // to their widest angle.
        for (int f = 0; f < 4000; f++)
        {
            host.Frame();
            foreach (var c in chairs)
            {
                float a = MathF.Abs(AngleAbout(c.LocalRotation, Vector3.UnitZ));
                Assert.True(a <= bound + 0.01f, $"a chair rocked to {a}°");
                widest = MathF.Max(widest, a);
            }
        }
        Assert.Equal(27f, bound);
        Assert.True(widest > 26.5f); // it does reach its bound
        Assert.NotEqual(AngleAbout(chairs[0].LocalRotation, Vector3.UnitZ), AngleAbout(chairs[2].LocalRotation, Vector3.UnitZ));
    }

    [Fact]
    public void AHorseBobsUpAndDownEasedAndAReversedOneStartsTheOtherWay()
    {
        Transform up = null!, down = null!;
        World.OpenScene("Horses", _ =>
        {
            up = new SceneObject("Up").Transform;
            up.Object.AddComponent<CarouselHorseController>();
            down = new SceneObject("Down").Transform;
            down.Object.AddComponent<CarouselHorseController>().reverseMotion = true;
        });
        // Uses up the frame that runs no update, so that the legs are timed from the start of the
        // motion.
        host.RunFrames(1);
        // a leg lasts 0.4 / 0.3 s; halfway the smooth step is at half height
        host.RunSeconds(0.4f / 0.3f / 2f);
        // Half of 0.4 is 0.2; the margin allows for half a leg, about 0.667 s, not being a whole
        // number of frames.
        Assert.InRange(up.Position.Y, 0.17f, 0.23f);
        host.RunSeconds(0.4f / 0.3f / 2f);
        Assert.Equal(0.4f, up.Position.Y, 2);
        // The reversed horse ends its first leg at the bottom just as the other reaches the top.
        Assert.Equal(0f, down.Position.Y, 2);
        host.RunSeconds(0.4f / 0.3f);
        Assert.Equal(0f, up.Position.Y, 2);
        Assert.Equal(0.4f, down.Position.Y, 2);
    }

    /// <summary>
    /// The cases fit 30 cells a second: 0.17 × 30 = 5.1 shows cell 5, and 0.54 × 30 = 16.2 wraps
    /// round to cell 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]     // top left
    [InlineData(0.17f, 5)]  // row 1, column 1
    [InlineData(0.51f, 15)]
    [InlineData(0.54f, 0)]  // sixteen cells, then again
    public void AFourByFourSheetShowsItsCellsLeftToRightTopToBottom(float clock, int cell)
    {
        var mat = new Material("Neon", Color.White);
        UVAnimation sheet = null!;
        // Fine steps let the clock stop close to the requested time; at 30 cells a second a cell
        // lasts 20 of these frames.
        host.FixedFrameTime = 1f / 600f;
        World.OpenScene("Sheet", _ =>
        {
            sheet = new SceneObject("Sign").AddComponent<UVAnimation>();
            sheet.mat = mat;
        });
        while (Time.Clock + 1e-6f < clock) host.Frame();
        // A frame of zero length lets the sheet update for the time reached without moving the
        // clock on.
        host.Frame(0f);
        Assert.Equal(cell, sheet.Index);
        int column = cell % 4, row = cell / 4;
        Assert.Equal(new Vector2(0.25f, 0.25f), mat.TextureScale);
        Assert.Equal(column * 0.25f, mat.TextureOffset.X, 5);
        // Texture offsets count from the bottom while the cells count from the top, so row 0 has
        // offset 0.75. Cell 5, in column 1 and row 1, gets (0.25, 0.5).
        Assert.Equal(0.75f - row * 0.25f, mat.TextureOffset.Y, 5);
    }

    [Fact]
    public void ASpotlightWithOneBurstNeverFlickersButCanStillLosePower()
    {
        Light light = null!;
        World.OpenScene("Spot", _ =>
        {
            var o = new SceneObject("Spot");
            light = o.AddComponent<Light>();
            light.Intensity = 3f;
            var flicker = o.AddComponent<SpotLightFlicker>();
            flicker.burst = 1;
            flicker.PowerLossEnable = true;
        });
        var seen = new HashSet<float>();
        // Ten minutes of frames, so that a random power loss has time to turn up.
        for (int f = 0; f < 16 * 600; f++)
        {
            host.Frame();
            seen.Add(light.Intensity);
        }
        // Set equality asks for both values: full brightness and darkness must each occur, and
        // nothing in between.
        Assert.Equal(new HashSet<float> { 3f, 0f }, seen);
    }

    [Fact]
    public void ASpotlightDipsInBurstsAndComesBackToItsBrightness()
    {
        Light light = null!;
        World.OpenScene("Spot", _ =>
        {
            var o = new SceneObject("Spot");
            light = o.AddComponent<Light>();
            light.Intensity = 2f;
            o.AddComponent<SpotLightFlicker>();
        });
        host.FixedFrameTime = 0.01f;
        int dips = 0;
        bool wasDim = false;
        // 12000 frames of 0.01 s, which is two minutes.
        for (int f = 0; f < 100 * 120; f++)
        {
            host.Frame();
            Assert.InRange(light.Intensity, 0.5f - 1e-4f, 2f);   // never dark without a power loss
            bool dim = light.Intensity < 2f;
            // Counts only the change from full to dim, so a dip lasting several frames counts
            // once.
            if (dim && !wasDim) dips++;
            wasDim = dim;
        }
        Assert.True(dips > 5, $"{dips} dips in two minutes");
    }

    [Fact]
    public void AFlickerLightStaysBetweenItsBoundsAndWithoutALightSaysSoAndStops()
    {
        Light light = null!;
        FlickerLight broken = null!;
        World.OpenScene("Lamps", _ =>
        {
            var o = new SceneObject("Lamp");
            light = o.AddComponent<Light>();
            light.Intensity = 1.5f;
            o.AddComponent<FlickerLight>();
            broken = new SceneObject("Bare Pole").AddComponent<FlickerLight>();
        });
        // Start at opposite extremes so that the first frame sets both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int f = 0; f < 600; f++)
        {
            host.Frame();
            lo = MathF.Min(lo, light.Intensity);
            hi = MathF.Max(hi, light.Intensity);
        }
        Assert.InRange(lo, 1.25f, 2f);
        Assert.InRange(hi, 1.25f, 2f);
        // Staying within bounds would also hold for a steady lamp; the spread shows that it
        // flickers.
        Assert.True(hi - lo > 0.3f);
        // Without a Light on its object the script switches itself off, and the log names the
        // object.
        Assert.False(broken.Enabled);
        Assert.Contains(Log.Entries, e => e.Text == "No Light Source Detected, Disabling Script:  Bare Pole");
    }

    [Fact]
    public void EyeballsDartWithinTheirRangeAndNoEyeballsIsAnError()
    {
        Transform eye = null!;
        clownEntranceController empty = null!;
        World.OpenScene("Entrance", _ =>
        {
            var face = new SceneObject("Face").AddComponent<clownEntranceController>();
            eye = new SceneObject("Eye").Transform;
            face.eyeballs = [eye];
            empty = new SceneObject("Blank Face").AddComponent<clownEntranceController>();
        });
        bool moved = false;
        for (int f = 0; f < 400; f++)
        {
            host.Frame();
            var q = eye.LocalRotation;
            // The size of the turn about whatever axis. Abs treats q and -q alike, and the clamp
            // keeps a W rounded just above 1 from making Acos return NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) / MathX.Deg2Rad;
            // Leaves room for 20° about each of two perpendicular axes, which together come to
            // about 20 × √2 = 28.3°.
            Assert.True(angle <= 20f * 1.42f + 0.1f, $"the eye turned {angle}°");
            moved |= angle > 1f;
        }
        Assert.True(moved);
        Assert.False(empty.Enabled);
        Assert.Contains(Log.Entries, e => e.Text == "No objects Detected to Rotate, Disabling script");
    }

    [Fact]
    public void AChainAtRestPausesItsCreakAndAtFullSwingPlaysAtMaxPitch()
    {
        PhysicsBody body = null!;
        AudioSource creak = null!;
        World.OpenScene("Chain", _ =>
        {
            var o = new SceneObject("Chain");
            o.AddComponent<BoxCollider>();
            body = o.AddComponent<PhysicsBody>();
            // Without gravity the body stays at rest until the test sets a velocity.
            body.UseGravity = false;
            creak = o.AddComponent<AudioSource>();
            creak.Clip = new AudioClip("creak", new float[4800], 1, 48000);
            // The clip holds a tenth of a second of silence, less than three frames, so it must
            // loop to be still playing when checked.
            creak.Loop = true;
            var audio = o.AddComponent<ChainSwingAudio>();
            audio.chainBody = body;
            audio.swingAudio = creak;
        });
        host.RunFrames(3);
        Assert.False(creak.IsPlaying);
        body.Velocity = new Vector3(7f, 0, 0);
        host.RunFrames(3);
        Assert.True(creak.IsPlaying);
        // A speed of 7 is past the upper bound, so the pitch stops at its maximum.
        Assert.Equal(1.5f, creak.Pitch, 4);
        body.Velocity = new Vector3(2.55f, 0, 0); // halfway between the bounds
        host.RunFrames(3);
        // The pitch runs from 0.8 to 1.5 with speed, so halfway it is 0.8 + 0.35 = 1.15.
        Assert.Equal(0.8f + 0.5f * 0.7f, creak.Pitch, 2);
        body.Velocity = Vector3.Zero;
        host.RunFrames(3);
        // Paused rather than stopped once the chain is at rest again.
        Assert.True(creak.IsPaused);
    }
}
