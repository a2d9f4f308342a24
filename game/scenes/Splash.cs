/*
 * Builds the opening screen: a camera, a badge with a ring of bulbs and two lines of text, all
 * under one logo element. The logo is finished first, then switched off and handed with its sound
 * to the Splash component, which takes over once the scene runs. BulbChase gets the bulbs as an
 * array in ring order.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>The first scene of the build: the logo on the night sky, then on to the menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        RenderWorld.Environment = new Engine.Environment { SkyTop = new Color(0.03f, 0.01f, 0.08f), SkyBottom = new Color(0.16f, 0.06f, 0.24f) };
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddComponent<Camera>();

        var canvas = Ui.Canvas("Splash UI");
        var logo = Ui.Element(canvas, "KnockOff", Ui.Center, new Vector2(0, 20), new Vector2(1000, 640));
        logo.AddComponent<UiGroup>();
        var exit = logo.AddComponent<UiExitAnimation>();
        exit.Duration = 0.7f;
        exit.SlideBy = new Vector2(0, 420);

        // A gold disc of 400 behind one of 376 leaves a rim 12 wide. The edge must be created
        // first so that the ring is drawn over it.
        var edge = Ui.Panel(logo, "Ring Edge", Ui.Center, new Vector2(0, 110), new Vector2(400, 400), AppShellUi.Gold);
        edge.Shape = ImageShape.Circle;
        var ring = Ui.Panel(logo, "Ring", Ui.Center, new Vector2(0, 110), new Vector2(376, 376), new Color(0.35f, 0.08f, 0.3f));
        ring.Shape = ImageShape.Circle;
        // Bulbs round the badge, chasing as on a ride's sign.
        var bulbs = new Image[16];
        for (int i = 0; i < 16; i++)
        {
            // Sixteen equal steps round the circle, from the right and counter-clockwise: bulb 4
            // has a = Tau / 4 and sits at the top, (0, 222). The gold edge has a radius of 200 and
            // a bulb one of 13, so a gap of 9 stays between them.
            float a = i * MathF.Tau / 16f;
            bulbs[i] = Ui.Panel(ring, "Bulb " + i, Ui.Center, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 222f, new Vector2(26, 26), Marquee.BulbOn);
            bulbs[i].Shape = ImageShape.Circle;
        }
        ring.Object.AddComponent<BulbChase>().bulbs = bulbs;
        var tent = Ui.Panel(ring, "Tent Stripe", Ui.Center, new Vector2(0, -40), new Vector2(240, 120), new Color(0.85f, 0.2f, 0.25f));
        tent.CornerRadius = 20f;
        // The stripes cover x from -80 to -40 and from 40 to 80, inside the tent's -120 to 120.
        Ui.Panel(tent, "Stripe A", Ui.Center, new Vector2(-60, 0), new Vector2(40, 120), new Color(0.96f, 0.9f, 0.78f), rounded: false);
        Ui.Panel(tent, "Stripe B", Ui.Center, new Vector2(60, 0), new Vector2(40, 120), new Color(0.96f, 0.9f, 0.78f), rounded: false);
        Ui.Label(ring, "Star", "★", Ui.Center, new Vector2(0, 90), new Vector2(200, 140), 120f, color: AppShellUi.Gold);
        Ui.Label(logo, "Studio", "Night Shift Games", Ui.Bottom, new Vector2(0, 80), new Vector2(1000, 90), 72f, color: AppShellUi.Gold);
        Ui.Label(logo, "Presents", "presents", Ui.Bottom, new Vector2(0, 15), new Vector2(1000, 60), 40f, color: AppShellUi.Soft);
        logo.Object.SetActive(false);

        // The app-wide advertising manager starts with the first scene and is kept across loads.
        new SceneObject("AdManager").AddComponent<AdManager>();
        var splash = new SceneObject("Splash").AddComponent<Splash>();
        splash.KnockOff = logo.Object;
        // Sits on the splash object, not on the logo, which is inactive at the start.
        var whoosh = splash.Object.AddComponent<AudioSource>();
        whoosh.Clip = Sounds.Get("slide");
        // Stops the sound from playing as the scene opens; the Splash component holds the source
        // as OutClip.
        whoosh.PlayOnEnable = false;
        splash.OutClip = whoosh;
    }
}
