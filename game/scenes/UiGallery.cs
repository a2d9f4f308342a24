/*
 * Builds a demo scene in code: a few world objects first, then a canvas of panels laid over them.
 * The menu buttons, the popup and the joystick report to one shared status label, and the button
 * handlers are closures over objects made earlier in Build. After Build returns, the motion comes
 * from the small nested components: Wander moves the ball, FollowWorld keeps the tooltip above it,
 * BarAnimator drives the bars, and Knob answers the pointer. Popup restarts its delay each time
 * its canvas is switched on.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// The UI and effects at a glance: a keyboard-drivable menu, bars, texts of several sizes, a
/// joystick, a tooltip on a moving ball, a popup with a delayed continue button, a particle burst,
/// a flickering light and a camera cut that blends.
/// </summary>
public static class UiGallery
{
    public const string Name = "UIGallery";

    private static readonly Color PanelColor = new(0.10f, 0.05f, 0.16f, 0.86f);
    private static readonly Color ButtonColor = new(0.50f, 0.17f, 0.46f);
    private static readonly Color Gold = new(1f, 0.84f, 0.45f);
    private static readonly Color Soft = new(0.86f, 0.82f, 0.95f);

    /// <summary>
    /// The order matters: the handlers and components set up in the UI half use the close camera,
    /// the particle system and the ball, so those have to exist first.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The environment is held statically, so a fresh one keeps settings made for an earlier
        // scene from carrying over.
        RenderWorld.Environment = new Engine.Environment();

        // ---- the world behind the UI ----
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 3, -12);
        // FollowWorld projects the ball through Camera.Main and leaves the tooltip where it is
        // when there is none.
        main.AddComponent<Camera>();

        var wide = Cam("WideCam", new Vector3(0, 3.5f, -13f), new Vector3(0, 1, 0));
        var close = Cam("CloseCam", new Vector3(3.5f, 2f, -6f), new Vector3(1.5f, 1, 0));
        // Only the close camera is ever switched; the wide one stays active, so there is still a
        // view to return to when this one goes off.
        close.Object.SetActive(false);

        // With a unit box, a centre at -0.25 and a height of 0.5 put the floor's top at y = 0; the
        // path line below lies at 0.05 to stay clear of it.
        Shape("Floor", PrimitiveShape.Box, new Vector3(0, -0.25f, 3), new Vector3(30, 0.5f, 14),
            new Material("Floor", new Color(0.30f, 0.24f, 0.34f)) { Texture = TextureKind.Planks, TextureColor = new Color(0.22f, 0.17f, 0.26f), TextureScale = new Vector2(8, 4) });
        Shape("Tent", PrimitiveShape.Box, new Vector3(0, 4, 9), new Vector3(30, 9, 0.5f),
            new Material("Tent", new Color(0.55f, 0.12f, 0.18f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.85f, 0.78f, 0.62f), TextureScale = new Vector2(12, 1) });
        var ball = Shape("Ball", PrimitiveShape.Sphere, new Vector3(0, 1, 1), Vector3.One * 1.2f, new Material(new Color(0.25f, 0.6f, 0.95f)));
        ball.AddComponent<Wander>();

        var bulb = Shape("Bulb", PrimitiveShape.Sphere, new Vector3(-2, 3.5f, 2), Vector3.One * 0.35f,
            new Material(new Color(1f, 0.8f, 0.4f)) { Emission = new Color(1f, 0.75f, 0.35f) });
        var lamp = bulb.AddComponent<Light>();
        lamp.Color = new Color(1f, 0.7f, 0.35f);
        lamp.Intensity = 2.4f;
        lamp.Range = 12f;
        var flicker = bulb.AddComponent<Carnival.Content.BulbFlicker>();
        flicker.minGap = 0.5f; flicker.maxGap = 1.6f; flicker.dimTo = 0.1f;

        var fx = new SceneObject("Confetti");
        fx.Transform.Position = new Vector3(2.5f, 0.2f, 1);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 2.5f;
        // No steady emission: the particles come from the burst of 60 at time 0 of each 2.5 s
        // loop. They live 2 s at most, so one burst is gone before the next begins.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        ps.SpeedMin = 3f; ps.SpeedMax = 6f;
        ps.LifetimeMin = 1.2f; ps.LifetimeMax = 2f;
        ps.SizeMin = 0.1f; ps.SizeMax = 0.2f;
        ps.Gravity = 6f;
        ps.ConeAngle = 30f;
        ps.StartColor = new Color(1f, 0.85f, 0.2f);
        ps.EndColor = new Color(0.9f, 0.2f, 0.5f, 0f);

        var path = new SceneObject("Path").AddComponent<LineRenderer>();
        path.SetPositions(new[] { new Vector3(-6, 0.05f, 0), new Vector3(-3, 0.05f, 2), new Vector3(0, 0.05f, 0), new Vector3(3, 0.05f, 2), new Vector3(6, 0.05f, 0) });
        path.StartWidth = 0.08f;
        path.Color = Gold;

        // ---- the UI ----
        var canvas = Ui.Canvas("Canvas");
        Ui.Label(canvas, "Title", "UI Gallery", Ui.TopLeft, new Vector2(60, -40), new Vector2(900, 100), 72f, TextAlign.MiddleLeft, Gold);
        Ui.Label(canvas, "Hint", "Arrows / WASD / d-pad move the focus, Enter / Space / A press, Esc / B goes back",
            Ui.TopLeft, new Vector2(64, -130), new Vector2(1400, 50), 28f, TextAlign.MiddleLeft, Soft);

        // Made before the popup and the menu because both write their messages here, as does the
        // joystick.
        var status = Ui.Label(canvas, "Status", "Nothing pressed yet", Ui.Bottom, new Vector2(0, 30), new Vector2(1200, 60), 32f, TextAlign.MiddleCenter, Soft);

        // menu
        var menu = Ui.Panel(canvas, "Menu", Ui.Left, new Vector2(60, -40), new Vector2(560, 760), PanelColor);
        var menuScope = menu.AddComponent<FocusScope>();
        Ui.Label(menu, "Menu Title", "Menu", Ui.Top, new Vector2(0, -24), new Vector2(500, 80), 48f, TextAlign.MiddleCenter, Gold);
        // Built before the button loop because the "Show popup" handler captures the returned
        // object.
        var popupRoot = BuildPopup(canvas, status);
        string[] captions = { "Show popup", "Switch camera", "Burst", "Pause time", "Disabled" };
        Button? first = null;
        for (int i = 0; i < captions.Length; i++)
        {
            // A local per pass, so each handler keeps its own caption. Capturing i instead would
            // leave every handler with the loop's final value.
            var caption = captions[i];
            // Buttons step down by 120 with a height of 96, leaving gaps of 24. The fifth sits at
            // -140 - 4 * 120 = -620, which still fits the 760 high panel; a sixth at -740 would
            // not.
            var b = Ui.Button(menu, caption, caption, Ui.Top, new Vector2(0, -140 - i * 120), new Vector2(460, 96), null, ButtonColor);
            // Keeps the first button made, "Show popup", as the scope's default selection below.
            first ??= b;
            b.OnClick.AddListener(() => status.Text = $"Pressed \"{caption}\"");
            // The cases match the caption text itself, so renaming a caption without its case
            // leaves a button that only writes to the status label.
            switch (caption)
            {
                case "Show popup": b.OnClick.AddListener(() => popupRoot.SetActive(true)); break;
                case "Switch camera": b.OnClick.AddListener(() => { bool c = !close.Object.ActiveSelf; close.Object.SetActive(c); }); break;
                case "Burst": b.OnClick.AddListener(() => ps.Play()); break;
                // Any scale other than 1 goes back to 1, so a second press resumes from 0.
                case "Pause time": b.OnClick.AddListener(() => Time.Scale = Time.Scale == 1f ? 0f : 1f); break;
                case "Disabled": b.Interactable = false; break;
            }
        }
        menuScope.DefaultSelection = first;
        menuScope.OnBack.AddListener(() => status.Text = "Back pressed on the menu");

        // texts of several sizes
        var texts = Ui.Panel(canvas, "Texts", Ui.TopRight, new Vector2(-60, -40), new Vector2(640, 420), PanelColor);
        float y = -30;
        foreach (var size in new[] { 24f, 32f, 48f, 72f })
        {
            Ui.Label(texts, $"Text {size}", $"Text at {size}", Ui.TopLeft, new Vector2(30, y), new Vector2(580, size * 1.3f), size, TextAlign.MiddleLeft, Color.White);
            // Moves down by the label's own height plus a gap of 14. From -30 the four sizes lead
            // to -75.2, -130.8, -207.2 and -314.8, where the wrapped text starts; its 90 units end
            // at -404.8, inside the 420 high panel.
            y -= size * 1.3f + 14;
        }
        var wrapped = Ui.Label(texts, "Wrapped", "A longer line of text wraps at word boundaries inside its box, at any window size.", Ui.TopLeft, new Vector2(30, y), new Vector2(580, 90), 30f, TextAlign.UpperLeft, Soft);
        wrapped.Wrap = true;

        // icons, two rows
        var icons = Ui.Panel(canvas, "Icons", Ui.TopRight, new Vector2(-60, -482), new Vector2(640, 170), PanelColor);
        var kinds = Enum.GetValues<IconKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Ten icons to a row: index 12 gives column 2, row 1, at (144, -88). The panel is 170
            // high, so it has room for two rows, or 20 kinds.
            var icon = Ui.Element(icons, kinds[i].ToString(), Ui.TopLeft, new Vector2(24 + (i % 10) * 60, -16 - (i / 10) * 72), new Vector2(56, 56)).AddComponent<Icon>();
            icon.Kind = kinds[i];
            icon.Color = kinds[i] switch { IconKind.Heart => new Color(0.95f, 0.3f, 0.4f), IconKind.Coin or IconKind.Star or IconKind.Key => Gold, _ => Soft };
        }

        // bars
        var bars = Ui.Panel(canvas, "Bars", Ui.BottomRight, new Vector2(-60, 110), new Vector2(640, 300), PanelColor);
        Ui.Label(bars, "Bars Title", "Fill amounts", Ui.TopLeft, new Vector2(30, -16), new Vector2(400, 50), 32f, TextAlign.MiddleLeft, Gold);
        var health = Ui.Bar(bars, "Health", Ui.TopLeft, new Vector2(30, -80), new Vector2(370, 44), new Color(0.85f, 0.2f, 0.3f));
        var stamina = Ui.Bar(bars, "Stamina", Ui.TopLeft, new Vector2(30, -140), new Vector2(370, 44), new Color(0.3f, 0.85f, 0.45f));
        var oxygen = Ui.Bar(bars, "Oxygen", Ui.TopLeft, new Vector2(30, -200), new Vector2(370, 44), new Color(0.4f, 0.6f, 1f));
        oxygen.FillFromEnd = true;
        var vertical = Ui.Bar(bars, "Vertical", Ui.TopLeft, new Vector2(425, -80), new Vector2(44, 164), Gold);
        vertical.Fill = FillMethod.Vertical;
        var ring = Ui.Element(bars, "Ring", Ui.TopRight, new Vector2(-24, -80), new Vector2(130, 130)).AddComponent<Image>();
        ring.Fill = FillMethod.Radial;
        ring.Color = Gold;
        var anim = bars.AddComponent<BarAnimator>();
        // The order here sets each bar's speed and phase, since BarAnimator works them out from
        // the index.
        anim.images = new[] { health, stamina, oxygen, vertical, ring };

        // joystick
        var stickArea = Ui.Panel(canvas, "Joystick", Ui.Bottom, new Vector2(-160, 110), new Vector2(300, 300), new Color(1, 1, 1, 0.08f));
        stickArea.Shape = ImageShape.Circle;
        var knob = Ui.Element(stickArea, "Knob", Ui.Center, Vector2.Zero, new Vector2(110, 110)).AddComponent<Image>();
        knob.Shape = ImageShape.Circle;
        knob.Color = new Color(1f, 0.85f, 0.5f, 0.9f);
        // Lets the pointer reach the round panel beneath, which carries the Knob handlers.
        knob.RaycastTarget = false;
        var stick = stickArea.AddComponent<Knob>();
        stick.knob = knob.Rect;
        stick.status = status;

        // tooltip on the ball
        var tip = Ui.Panel(canvas, "Tooltip", Ui.BottomLeft, Vector2.Zero, new Vector2(220, 64), new Color(0f, 0f, 0f, 0.75f));
        // Pivot at the bottom centre, so the box stands on the point that FollowWorld gives it.
        tip.Rect.Pivot = new Vector2(0.5f, 0f);
        tip.RaycastTarget = false;
        Ui.Label(tip, "Tip", "Ball", Ui.Center, Vector2.Zero, new Vector2(200, 60), 32f, TextAlign.MiddleCenter, Color.White);
        var follow = tip.AddComponent<FollowWorld>();
        follow.target = ball.Transform;
        follow.offset = new Vector3(0, 1f, 0);
    }

    /// <summary>
    /// Builds the popup on a canvas of its own and hands back that canvas's object, already hidden.
    /// Switching this one object on or off opens or closes the whole popup.
    /// </summary>
    private static SceneObject BuildPopup(Canvas parentCanvas, TextLabel status)
    {
        var overlay = Ui.Canvas("Popup Canvas", 10);
        var shade = Ui.Fill(overlay, "Shade").AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.55f);
        var panel = Ui.Panel(overlay, "Popup", Ui.Center, Vector2.Zero, new Vector2(820, 420), new Color(0.16f, 0.08f, 0.24f, 0.97f));
        panel.OutlineColor = Gold;
        panel.OutlineWidth = 4f;
        Ui.Label(panel, "Popup Text", "The continue button appears after a moment, so the player reads first.",
            Ui.Top, new Vector2(0, -40), new Vector2(720, 200), 40f, TextAlign.UpperCenter, Color.White);
        var cont = Ui.Button(panel, "Continue", "Continue", Ui.Bottom, new Vector2(0, 40), new Vector2(360, 96), null, ButtonColor);
        var scope = overlay.AddComponent<FocusScope>();
        var popup = overlay.AddComponent<Popup>();
        popup.continueButton = cont.Object;
        // Shared by the button and the back action. Back does not check the button, so it closes
        // the popup even during the delay. The canvas is only switched off, so it can be opened
        // again.
        void Close() { overlay.Object.SetActive(false); status.Text = "Popup closed"; }
        cont.OnClick.AddListener(Close);
        scope.OnBack.AddListener(Close);
        overlay.Object.SetActive(false);
        return overlay.Object;
    }

    private static VirtualCamera Cam(string name, Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Needs the position set first, as the rotation is worked out from where the object
        // stands.
        o.Transform.LookAt(lookAt);
        var v = o.AddComponent<VirtualCamera>();
        v.FieldOfView = 50f;
        return v;
    }

    /// <summary>
    /// The size goes straight into the local scale, and the object gets a renderer but no collider.
    /// </summary>
    private static SceneObject Shape(string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Material m)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = m;
        return o;
    }

    /// <summary>Shows the continue button only a while after the popup opened.</summary>
    private sealed class Popup : Component
    {
        public SceneObject? continueButton;
        public float delay = 1.5f;

        public override void OnEnable()
        {
            // Hides the button again on each opening; otherwise it would still be showing from the
            // last time.
            continueButton?.SetActive(false);
            Run(Reveal());
        }

        private IEnumerator Reveal()
        {
            yield return Wait.Seconds(delay);
            continueButton?.SetActive(true);
        }
    }

    /// <summary>
    /// Swings each image's fill between 0 and 1 on a sine of the clock, with no state carried from
    /// frame to frame.
    /// </summary>
    private sealed class BarAnimator : Component
    {
        public Image[] images = Array.Empty<Image>();

        public override void OnFrame()
        {
            float t = Time.Clock;
            // The index raises the speed and shifts the phase so the bars drift apart. At t = 0
            // image 0 is at 0.5, image 1 at 0.5 + 0.5 * sin(1), about 0.92, and image 4 at about
            // 0.12.
            for (int i = 0; i < images.Length; i++)
                images[i].FillAmount = 0.5f + 0.5f * MathF.Sin(t * (0.8f + 0.35f * i) + i);
        }
    }

    /// <summary>A knob that follows the pointer within a radius and springs back on release.</summary>
    private sealed class Knob : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public RectTransform? knob;
        public TextLabel? status;
        /// <summary>
        /// The panel's screen position, taken at the press and used for the whole drag, so a press
        /// has to come before any Move.
        /// </summary>
        private Vector2 center;

        public void OnPointerDown(PointerEvent e)
        {
            if (knob == null) return;
            center = GetComponent<RectTransform>()!.ScreenPosition;
            Move(e.Position);
        }

        public void OnDrag(PointerEvent e) => Move(e.Position);

        public void OnPointerUp(PointerEvent e)
        {
            if (knob == null) return;
            // Zero is the anchored position Build gave the knob, so this puts it back in the
            // middle.
            knob.AnchoredPosition = Vector2.Zero;
            if (status != null) status.Text = "Joystick released";
        }

        private void Move(Vector2 p)
        {
            var d = p - center;
            // The radius is 100 in canvas units, turned into screen pixels: at a scale of 0.5 the
            // knob travels 50 pixels.
            float range = 100f * GetComponent<RectTransform>()!.ScreenScale.X;
            // Shortens the offset but keeps its direction: at scale 1, (150, 0) becomes (100, 0).
            // A zero offset never gets here, so it is not normalised.
            if (d.Length() > range) d = Vector2.Normalize(d) * range;
            knob!.ScreenPosition = center + d;
        }
    }

    /// <summary>Keeps a UI element over a world object (hidden while the object is behind the camera).</summary>
    private sealed class FollowWorld : Component
    {
        public Transform? target;
        public Vector3 offset;

        /// <summary>
        /// Runs in the late step so that it reads the position Wander set during the same frame.
        /// </summary>
        public override void OnLateFrame()
        {
            var cam = Camera.Main;
            var rt = GetComponent<RectTransform>();
            if (cam == null || rt == null || !target.IsLive()) return;
            var s = cam.WorldToScreenPoint(target!.Position + offset);
            // Added on the first pass that gets this far, then found again on later frames.
            var g = GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
            // Hides through alpha, so the object stays active and this step keeps running to show
            // it again.
            g.Alpha = s.Z > 0f ? 1f : 0f;
            rt.ScreenPosition = new Vector2(s.X, s.Y);
        }
    }

    private sealed class Wander : Component
    {
        public override void OnFrame()
        {
            float t = Time.Clock;
            // Set from the clock alone: x sweeps from -4 to 4, and the absolute sine makes y
            // bounce between 1 and 1.8, about every 1.4 s. At t = 0 this is (0, 1, 1), where Build
            // placed the ball.
            Transform.Position = new Vector3(MathF.Sin(t * 0.7f) * 4f, 1f + MathF.Abs(MathF.Sin(t * 2.2f)) * 0.8f, 1f);
        }
    }

}
