/*
 * Measures how often the brightness of lights and materials swings within a second, with the
 * photosensitive mode on and off. Whole levels go through FlashCheck.Run, while Measure builds a
 * scene with a single flickering piece, steps it for 600 frames and feeds one brightness reading
 * per frame to a SwingCounter. The last test checks the actual shape of a lamp's rise instead of
 * counting swings. ComfortSettings.PhotosensitiveSafe is static, so it is set before a scene opens
 * and cleared after the host shuts down.
 */
using Carnival.App;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Desktop;

/// <summary>
/// The photosensitive-safe mode: with it on, nothing in a level swings its brightness three times a
/// second; each flickering piece, in a small scene of its own, slows or dims; with it off the
/// pieces keep their own quick timings (so the check can tell).
/// </summary>
public class PhotosensitiveTests
{
    public PhotosensitiveTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    [InlineData("Level04")]
    [InlineData("Level05")]
    public void WithTheSafeModeNoLevelFlashesThreeTimesASecond(string level)
    {
        var r = FlashCheck.Run(level, safe: true);
        // A level in which no element was found would have no swings to report and would pass the
        // limit below, so an empty measurement has to fail here.
        Assert.True(r.Elements > 0, "the check found nothing to measure");
        Assert.True(r.WorstPerSecond < 3f, $"{level}: {r.WorstElement} swings {r.WorstPerSecond:0.0} times a second");
        Assert.False(ComfortSettings.PhotosensitiveSafe); // the check leaves the switch as the game starts it
    }

    /// <summary>
    /// Each value needs its own case in Measure. One without a case would leave the sampled
    /// component null, which reads as a constant 0 and so shows no swings.
    /// </summary>
    public enum Piece { Flicker, Spot, Bulb, Blink, MineLamp, Explosion }

    /// <summary>One flickering piece alone for ten seconds; the most swings within one second.</summary>
    private static float Measure(Piece piece, bool safe)
    {
        // The fixed seed gives the safe and the unsafe run the same random start, so their counts
        // can be compared.
        var host = new GameHost(new SceneRegistry(), seed: 3);
        ComfortSettings.PhotosensitiveSafe = safe;
        // The component whose brightness is read each frame; the switch below picks the light or
        // the renderer that the piece acts on.
        Component sampled = null!;
        World.OpenScene("Flash", _ =>
        {
            var o = new SceneObject("Piece");
            switch (piece)
            {
                case Piece.Flicker:
                    var fl = o.AddComponent<Light>(); fl.Intensity = 2f;
                    o.AddComponent<FlickerLight>().minIntensity = 0.5f;
                    sampled = fl; break;
                case Piece.Spot:
                    var sl = o.AddComponent<Light>(); sl.Intensity = 3f;
                    var sf = o.AddComponent<SpotLightFlicker>();
                    sf.flickerInterval = 1f; sf.burst = 6; sf.PowerLossEnable = true;
                    sampled = sl; break;
                case Piece.Bulb:
                    var bl = o.AddComponent<Light>(); bl.Intensity = 2f;
                    o.AddComponent<Carnival.Content.BulbFlicker>();
                    sampled = bl; break;
                case Piece.Blink:
                    // The renderer sits on a child of the object that carries the BlinkingEffect,
                    // so this case samples the child and not the piece itself.
                    var part = new SceneObject("Arm", o.Transform).AddComponent<MeshRenderer>();
                    part.IsSkinned = true;
                    part.Material = new Material("Skin", Color.White);
                    var be = o.AddComponent<BlinkingEffect>();
                    // The blink time of 10 matches the ten seconds of sampling, so the effect does
                    // not run out halfway.
                    be.blinkMode = BlinkMode.Auto; be.time = 10f;
                    sampled = part; break;
                case Piece.MineLamp:
                    var lamp = o.AddComponent<MeshRenderer>();
                    lamp.Material = new Material("Lamp", new Color(0.9f, 0.1f, 0.1f)) { Emission = new Color(0.9f, 0.05f, 0.05f) };
                    o.AddComponent<BlinkingLamp>();
                    sampled = lamp; break;
                case Piece.Explosion:
                    var flash = o.AddComponent<Light>(); flash.Intensity = 4f;
                    o.AddComponent<FlashFade>().duration = 0.35f;
                    // A single explosion fades once and would give almost nothing to count, so the
                    // Repeater sets it off again through the whole measurement.
                    o.AddComponent<Repeater>();
                    sampled = flash; break;
            }
        });
        var counter = new FlashCheck.SwingCounter();
        for (int f = 0; f < 600; f++)
        {
            host.Frame();
            // Reduces the piece to one number. A light that is off or a hidden renderer counts as
            // 0, so switching on and off is seen as well as dimming. For a material, green, blue
            // and red emission are added: the mine lamp starts at 0.1 + 0.1 + 0.9 = 1.1.
            counter.Add(sampled switch
            {
                Light l => l.IsActiveAndEnabled ? l.Intensity : 0f,
                MeshRenderer m => m.Visible ? m.Material.Color.G + m.Material.Color.B + m.Material.Emission.R : 0f,
                _ => 0f,
            });
        }
        host.Shutdown();
        ComfortSettings.PhotosensitiveSafe = false;
        return counter.MostInASecond;
    }

    /// <summary>Sets its explosion off again and again, as a chain of mines would.</summary>
    private sealed class Repeater : Component
    {
        private float next;
        public override void OnFrame()
        {
            // next starts at 0, so the first restart comes at once and later ones at least 0.6
            // apart, which leaves the 0.35 fade time to finish. Switching the object off and on
            // within one frame is what restarts it.
            if (Time.Clock < next) return;
            next = Time.Clock + 0.6f;
            Object.SetActive(false);
            Object.SetActive(true);
        }
    }

    [Theory]
    [InlineData(Piece.Flicker, true)]
    [InlineData(Piece.Spot, true)]
    [InlineData(Piece.Bulb, true)]
    [InlineData(Piece.Blink, true)]
    [InlineData(Piece.MineLamp, false)]
    [InlineData(Piece.Explosion, true)]
    public void EachPieceSlowsOrDimsInTheSafeMode(Piece piece, bool quickWhenOff)
    {
        float off = Measure(piece, safe: false), on = Measure(piece, safe: true);
        Assert.True(on < 3f, $"{piece} swings {on:0.0} times a second in the safe mode");
        // Proves that the measurement can see the flicker at all; without it a piece that never
        // moved would pass the safe limit. The mine lamp is exempt, as its ordinary blink need not
        // reach three a second.
        if (quickWhenOff) Assert.True(off >= 3f, $"{piece} swings only {off:0.0} times a second without the safe mode: the check cannot see it");
        Assert.True(on < off || off < 3f, $"{piece}: {on:0.0}/s safe, {off:0.0}/s not");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWrongAnswerLampFadesOnInTheSafeModeAndSwitchesOnOtherwise(bool safe)
    {
        var host = new GameHost(new SceneRegistry());
        ComfortSettings.PhotosensitiveSafe = safe;
        Light light = null!;
        World.OpenScene("Lock", _ =>
        {
            var lamp = new SceneObject("Wrong Lamp");
            light = lamp.AddComponent<Light>();
            light.Intensity = 2.2f;
            lamp.AddComponent<SafeGlow>();
            lamp.SetActive(false);
        });
        // The second round shows that the fade starts from dark at every activation, not just the
        // first.
        for (int round = 0; round < 2; round++)
        {
            light.Object.SetActive(true);
            // Six frames are 0.1 s. An even rise to 2.2 over half a second would stand at 2.2 ×
            // 0.2 = 0.44 here, inside the accepted range.
            host.RunFrames(6);
            if (safe) Assert.InRange(light.Intensity, 0.2f, 0.6f); // a tenth of a second into a half-second rise
            else Assert.Equal(2.2f, light.Intensity);
            // By now 1.1 s have passed since the lamp came on, well beyond the rise, so both modes
            // must show the full 2.2.
            host.RunFrames(60);
            Assert.Equal(2.2f, light.Intensity);
            light.Object.SetActive(false);
        }
        host.Shutdown();
        ComfortSettings.PhotosensitiveSafe = false;
    }
}
