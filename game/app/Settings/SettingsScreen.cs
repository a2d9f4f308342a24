/*
 * Builds the settings pages in code and turns input on their rows into changes of
 * GameSettings.Current. Each OptionRow holds functions given by SettingsScreen: one reads the
 * value for the label, the others change it or open a page, and most changes then go through
 * Changed to be applied and saved. Buttons on the two control pages start RebindCapture, which
 * watches the input frame by frame, hands the new control to Rebinding and reports back through
 * Done, where the screen rewrites its binding labels. The static Open and closedFrame tell other
 * code whether the screen is up, and UiSystem.Suspended holds focus navigation back during a
 * capture.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// A row of the settings screen: a name on the left and its value on the right. Left and right
/// (arrows, the d-pad, the stick) step the value; submit steps it forward (or opens what the row
/// leads to); a click steps it forward on the right half of the row and back on the left half.
/// </summary>
public sealed class OptionRow : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Read again at each Refresh, so it must return the current setting and not a copy taken when
    /// the row was built.
    /// </summary>
    [NonSerialized] public Func<string> Value = () => "";
    /// <summary>Steps the value by −1 or +1; null for a row that only leads somewhere.</summary>
    [NonSerialized] public Action<int>? Step;
    /// <summary>
    /// Takes precedence over Step on submit and on click; a row with both would step only through
    /// OnMoveAcross.
    /// </summary>
    [NonSerialized] public Action? Submit;
    /// <summary>
    /// Row sets this after adding the component, so it can still be null when OnEnable first
    /// refreshes.
    /// </summary>
    [NonSerialized] public TextLabel? ValueLabel;

    public override void OnSubmit()
    {
        if (!IsInteractable()) return;
        if (Submit != null) Submit();
        else Step?.Invoke(1);
        Refresh();
    }

    /// <summary>
    /// Returns true only when the value was stepped; a row without Step, or one that is not
    /// interactable, leaves the move untaken.
    /// </summary>
    public override bool OnMoveAcross(int direction)
    {
        if (Step == null || !IsInteractable()) return false;
        Step(direction);
        Refresh();
        return true;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        var r = Rect.ScreenRect;
        // Z is the width of the rectangle. With X 340 and width 1240 the middle is 960: a click at
        // 959 steps back, one at 960 steps forward. Rows that lead somewhere ignore the side and
        // submit.
        if (Step != null && Submit == null) Step(e.Position.X < r.X + r.Z * 0.5f ? -1 : 1);
        else OnSubmit();
        Refresh();
    }

    /// <summary>
    /// Only this row's label is rewritten, so a setting changed by other means shows here at the
    /// next submit, step, click or enable.
    /// </summary>
    public void Refresh()
    {
        if (ValueLabel != null) ValueLabel.Text = Value();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }
}

/// <summary>
/// The settings screen, opened from the main menu and the pause menu: volumes, the window, the
/// on-screen controls, the photosensitive-safe mode, the jump assist, playing offline, and two pages of controls
/// (the gameplay actions and the menu commands) to rebind for the keyboard and the pad. Every
/// change applies at once and is saved. Keyboard, pad and mouse all work: up and down move among
/// the rows, left and right change a value, back (Escape, the pad's east) closes a page.
/// </summary>
public sealed class SettingsScreen : Component
{
    public static SettingsScreen? Open { get; private set; }
    /// <summary>
    /// Static, because it has to outlast the destroyed screen for Busy to read it; −1 stands for no
    /// close yet.
    /// </summary>
    [NonSerialized] private static int closedFrame = -1;
    [NonSerialized] private Action? onClosed;
    [NonSerialized] private SceneObject? general, controls, menuControls;
    [NonSerialized] private TextLabel? message;
    [NonSerialized] private RebindCapture? capture;
    /// <summary>
    /// Each binding button's label with the function that reads its control's name. Both control
    /// pages add to this one list, so a swap or a reset on either is shown everywhere by one
    /// RefreshBindings.
    /// </summary>
    [NonSerialized] private readonly List<(TextLabel Label, Func<string> Text)> bindingLabels = new();

    /// <summary>The screen is up, or closed in this frame (so the press that closed it does nothing else).</summary>
    public static bool Busy => Open.IsLive() || closedFrame == Time.FrameCount;

    public static readonly Color RowColor = new(0.22f, 0.12f, 0.34f, 0.95f);

    /// <summary>Builds and shows the screen over whatever is open; <paramref name="closed"/> runs when it closes.</summary>
    public static SettingsScreen Show(Action? closed = null)
    {
        if (Open.IsLive()) return Open!;
        // The window as the player left it (F11, a dragged edge) is what the rows show.
        if (DisplaySettings.WindowWidth > 0)
        {
            // These three are only copied into the settings, not applied, since the window already
            // has this state. The next Changed, or Close, writes them to disk.
            S.Fullscreen = DisplaySettings.WindowFullscreen;
            S.WindowWidth = DisplaySettings.WindowWidth;
            S.WindowHeight = DisplaySettings.WindowHeight;
        }
        var canvas = Ui.Canvas("Settings", sortOrder: 70);
        var screen = canvas.Object.AddComponent<SettingsScreen>();
        screen.onClosed = closed;
        screen.Build(canvas);
        Open = screen;
        return screen;
    }

    public void Close()
    {
        // While a control is being captured the screen stays, so the capture can finish or be
        // cancelled first.
        if (capture != null && capture.Listening) return;
        GameSettings.Save();
        // Open is cleared and the frame noted before the callback runs, so the callback can show a
        // new screen, while Busy stays true for the rest of this frame.
        Open = null;
        closedFrame = Time.FrameCount;
        SceneObject.Destroy(Object);
        onClosed?.Invoke();
    }

    /// <summary>
    /// Also covers a screen destroyed without Close. The comparison keeps an old screen from
    /// clearing a newer one's Open, and Suspended is lifted because a capture destroyed while
    /// listening can no longer do it itself.
    /// </summary>
    public override void OnDestroy()
    {
        if (Open == this) Open = null;
        UiSystem.Suspended = false;
    }

    /// <summary>
    /// Looked up at each use, so the row functions follow GameSettings.Current even if another
    /// object takes its place.
    /// </summary>
    private static GameSettings S => GameSettings.Current;

    /// <summary>
    /// The first start's question: the photosensitive-safe mode, on or not (the answer is saved
    /// and can be changed in the settings).
    /// </summary>
    public static SceneObject OfferSafeMode()
    {
        // The question is shown without checking PhotosensitiveAsked, so whether to ask is the
        // caller's decision.
        var canvas = Ui.Canvas("Safe Mode Offer", sortOrder: 75);
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.01f, 0.04f, 0.8f);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(1300, 560), LevelUi.PanelColor);
        panel.OutlineColor = LevelUi.Gold;
        panel.OutlineWidth = 3f;
        Ui.Label(panel, "Title", "Flashing lights", Ui.Top, new Vector2(0, -50), new Vector2(1200, 100), 64f, TextAlign.MiddleCenter, LevelUi.Gold);
        Ui.Label(panel, "Text", "The carnival's lamps flicker and its spotlights burst. The photosensitive-safe mode dims them and slows them down,\nso that nothing flashes. You can change this at any time in Settings.",
            Ui.Center, new Vector2(0, 10), new Vector2(1200, 200), 36f, TextAlign.MiddleCenter, LevelUi.Soft);
        var root = canvas.Object;
        void Answer(bool on)
        {
            S.PhotosensitiveSafe = on;
            // Set for either answer, as a refusal is an answer too.
            S.PhotosensitiveAsked = true;
            Changed();
            SceneObject.Destroy(root);
        }
        Ui.Button(panel, "Safe On", "Turn it on", Ui.Bottom, new Vector2(-260, 70), new Vector2(460, 110), () => Answer(true), LevelUi.GoodButton, 42f);
        var no = Ui.Button(panel, "Safe Off", "Keep the lights", Ui.Bottom, new Vector2(260, 70), new Vector2(460, 110), () => Answer(false), LevelUi.ButtonColor, 42f);
        var scope = canvas.Object.AddComponent<FocusScope>();
        // Focus starts on the button that leaves the mode off, and back gives that same answer, so
        // leaving the panel by any of its ways records a choice.
        scope.DefaultSelection = no;
        scope.OnBack.AddListener(() => Answer(false));
        return root;
    }

    /// <summary>
    /// To be called after writing to S: the assignment alone neither takes effect nor reaches the
    /// disk.
    /// </summary>
    private static void Changed()
    {
        S.Apply(gameplay: true);
        GameSettings.Save();
    }

    private static string Percent(float v) => $"<  {MathF.Round(v * 100f):0} %  >";
    private static string OnOff(bool v) => v ? "<  On  >" : "<  Off  >";
    private static string Choice(string v) => $"<  {v}  >";
    /// <summary>
    /// Snaps to the nearest tenth before stepping, so odd saved values and float error do not build
    /// up: 0.37 stepped up gives 0.4 + 0.1 = 0.5, and 1 stepped up gives 1.1, clamped to 1.
    /// </summary>
    private static float StepVolume(float v, int d) => Math.Clamp(MathF.Round(v * 10f) / 10f + 0.1f * d, 0f, 1f);
    /// <summary>
    /// The remainder in C# keeps the sign of the left side, hence the added n: for i = 0, n = 3, d
    /// = −1 it goes −1, then 2, then 2, the last entry. From i = 2 a step of 1 gives 0. n must not
    /// be zero.
    /// </summary>
    private static int Cycle(int i, int n, int d) => ((i + d) % n + n) % n;

    private void Build(Canvas canvas)
    {
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.01f, 0.04f, 0.8f);
        general = Page(canvas, "General", "Settings", out var g);
        controls = Page(canvas, "Controls", "Controls", out var c);
        menuControls = Page(canvas, "Menu Controls", "Menu controls", out var m);
        message = Ui.Label(canvas, "Message", "", Ui.Bottom, new Vector2(0, 30), new Vector2(1700, 60), 34f, TextAlign.MiddleCenter, LevelUi.Gold);
        message.RaycastTarget = false;
        capture = canvas.Object.AddComponent<RebindCapture>();
        // Runs for the prompts during a capture as well as for its result, so each message also
        // resets every binding label to its control's present name.
        capture.Done = text => { message!.Text = text; RefreshBindings(); };

        // Row lowers y by dy after each row. The twelve rows run from 350 down to 350 − 11 × 60 =
        // −310, just above the Back button, so another row needs a smaller dy or a taller panel.
        float y = 350f;
        const float dy = 60f;
        OptionRow first = Row(g, "Music volume", ref y, dy, () => Percent(S.MusicVolume), d => { S.MusicVolume = StepVolume(S.MusicVolume, d); Changed(); });
        Row(g, "Effects volume", ref y, dy, () => Percent(S.EffectsVolume), d => { S.EffectsVolume = StepVolume(S.EffectsVolume, d); Changed(); });
        // With two states both directions do the same, so the direction is ignored here and in the
        // on/off rows.
        Row(g, "Display", ref y, dy, () => Choice(S.Fullscreen ? "Fullscreen" : "Window"), _ => { S.Fullscreen = !S.Fullscreen; Changed(); });
        Row(g, "Window size", ref y, dy, () => Choice($"{S.WindowWidth} × {S.WindowHeight}"), d =>
        {
            var sizes = GameSettings.WindowSizes;
            int i = Array.FindIndex(sizes, z => z.W == S.WindowWidth && z.H == S.WindowHeight);
            // A window dragged to a size outside the list has no index; either direction then goes
            // to the second entry. From there on the steps wrap around the list.
            i = i < 0 ? 1 : Cycle(i, sizes.Length, d);
            (S.WindowWidth, S.WindowHeight) = sizes[i];
            Changed();
        });
        Row(g, "Vertical sync", ref y, dy, () => OnOff(S.VSync), _ => { S.VSync = !S.VSync; Changed(); });
        Row(g, "Frame-rate cap", ref y, dy, () => Choice(S.FrameCap == 0 ? "None" : $"{S.FrameCap} fps"), d =>
        {
            int i = Array.IndexOf(GameSettings.FrameCaps, S.FrameCap);
            // A cap that is not in the list goes to the first entry, whichever way the player
            // steps.
            S.FrameCap = GameSettings.FrameCaps[i < 0 ? 0 : Cycle(i, GameSettings.FrameCaps.Length, d)];
            Changed();
        });
        Row(g, "On-screen controls", ref y, dy, () => Choice(S.OnScreenControls.ToString()), d =>
        {
            // The 3 is the number of values cycled, 0 to 2; a member added to OnScreenControls is
            // reached only if this grows with it.
            S.OnScreenControls = (OnScreenControls)Cycle((int)S.OnScreenControls, 3, d);
            Changed();
        });
        // Changing the mode here also counts as an answer to the first start's question.
        Row(g, "Photosensitive-safe mode", ref y, dy, () => OnOff(S.PhotosensitiveSafe), _ => { S.PhotosensitiveSafe = !S.PhotosensitiveSafe; S.PhotosensitiveAsked = true; Changed(); });
        Row(g, "Jump assist", ref y, dy, () => OnOff(S.JumpAssist), _ => { S.JumpAssist = !S.JumpAssist; Changed(); });
        // The one value row that does not use Changed: the new choice is handed to
        // ConnectionSettings, and the label then reads S.PlayOffline back.
        Row(g, "Play offline", ref y, dy, () => OnOff(S.PlayOffline), _ => ConnectionSettings.RememberPlayOffline(!S.PlayOffline));
        Row(g, "Controls", ref y, dy, () => ">", null, () => ShowPage(controls));
        Row(g, "Menu controls", ref y, dy, () => ">", null, () => ShowPage(menuControls));
        var back = Ui.Button(g, "Back", "Back", Ui.Bottom, new Vector2(0, 50), new Vector2(420, 90), Close, LevelUi.GoodButton, 40f);
        // Each page has a focus scope of its own, which gives back its meaning there: this one
        // closes the screen, those of the control pages return to the general page.
        var gScope = g.AddComponent<FocusScope>();
        gScope.DefaultSelection = first;
        gScope.OnBack.AddListener(Close);
        _ = back;

        BuildControls(c);
        BuildMenuControls(m);
        // Comes last because all three pages have to exist before the two others can be hidden.
        ShowPage(general);
    }

    private static SceneObject Page(Canvas canvas, string name, string title, out Image panel)
    {
        panel = Ui.Panel(canvas, name, Ui.Center, new Vector2(0, 20), new Vector2(1560, 960), LevelUi.PanelColor);
        panel.OutlineColor = LevelUi.Gold;
        panel.OutlineWidth = 3f;
        Ui.Label(panel, "Title", title, Ui.Top, new Vector2(0, -20), new Vector2(1400, 90), 64f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        return panel.Object;
    }

    /// <summary>
    /// Pages are switched on and off, not rebuilt, so their labels and rows last as long as the
    /// screen. The message line is overwritten too, which drops the result of an earlier rebinding.
    /// </summary>
    private void ShowPage(SceneObject? page)
    {
        general?.SetActive(page == general);
        controls?.SetActive(page == controls);
        menuControls?.SetActive(page == menuControls);
        if (message != null) message.Text = page == general ? "" : "Choose a control and press the new key or button. Escape cancels.";
    }

    /// <summary>
    /// Adds a row at height y and moves y down for the next one. The row is 8 shorter than dy,
    /// which leaves the gap between rows. The value function is called at once for the first text,
    /// so it must already work while the page is being built.
    /// </summary>
    private static OptionRow Row(Component page, string name, ref float y, float dy, Func<string> value, Action<int>? step, Action? submit = null)
    {
        var rt = Ui.Element(page, name, Ui.Center, new Vector2(0, y), new Vector2(1240, dy - 8f));
        var img = rt.AddComponent<Image>();
        img.Color = RowColor;
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 16f;
        var row = rt.AddComponent<OptionRow>();
        row.Value = value;
        row.Step = step;
        row.Submit = submit;
        // The labels take no raycasts, so a click on the text reaches the row under it.
        Ui.Label(rt, "Name", name, Ui.Left, new Vector2(30, 0), new Vector2(700, dy - 10f), 36f, TextAlign.MiddleLeft, LevelUi.Soft).RaycastTarget = false;
        row.ValueLabel = Ui.Label(rt, "Value", value(), Ui.Right, new Vector2(-30, 0), new Vector2(520, dy - 10f), 36f, TextAlign.MiddleRight, Color.White);
        row.ValueLabel.RaycastTarget = false;
        y -= dy;
        return row;
    }

    // ---- controls ----

    private void BuildControls(Image page)
    {
        Ui.Label(page, "Keyboard Header", "Keyboard", Ui.Top, new Vector2(130, -110), new Vector2(420, 50), 32f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        Ui.Label(page, "Pad Header", "Gamepad", Ui.Top, new Vector2(530, -110), new Vector2(360, 50), 32f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        float y = 300f;
        const float dy = 44f;
        Selectable? first = null;
        foreach (var (action, label) in ControlNames.Actions)
        {
            Ui.Label(page, label, label, Ui.Center, new Vector2(-480, y), new Vector2(520, dy), 30f, TextAlign.MiddleLeft, LevelUi.Soft).RaycastTarget = false;
            string a = action;
            var slots = Rebinding.Slots().FindAll(s => s.Action == a);
            var keys = slots.FindAll(s => !s.Pad);
            var pads = slots.FindAll(s => s.Pad);
            // At most two keyboard slots get a button, at x 30 and 230, centred under the header
            // at 130. Further slots have no button here but still count in the clash check of
            // Rebinding.TryBind.
            for (int i = 0; i < 2; i++)
            {
                if (i >= keys.Count) continue;
                // The slot's id is captured, not its path: the id stays the same when the control
                // changes, so the label and the capture keep pointing at the right binding.
                string id = keys[i].Id;
                var b = BindingButton(page, $"{label} Key {i + 1}", new Vector2(30 + 200 * i, y), new Vector2(190, dy - 6f), () => PathNow(id),
                    () => capture!.Listen(id, pad: false, label));
                first ??= b;
            }
            if (pads.Count > 0)
            {
                string id = pads[0].Id;
                BindingButton(page, $"{label} Pad", new Vector2(530, y), new Vector2(300, dy - 6f), () => PathNow(id), () => capture!.Listen(id, pad: true, label));
            }
            y -= dy;
        }
        // Resets the gameplay bindings and the menu commands together, from either page. The
        // labels are read again only after the reset, or they would show the old controls.
        Ui.Button(page, "Reset", "Reset to defaults", Ui.Bottom, new Vector2(-260, 50), new Vector2(460, 80), () => { Rebinding.ResetToDefaults(); RefreshBindings(); message!.Text = "Every control is back to its default."; }, LevelUi.ButtonColor, 34f);
        Ui.Button(page, "Back", "Back", Ui.Bottom, new Vector2(260, 50), new Vector2(460, 80), () => ShowPage(general), LevelUi.GoodButton, 34f);
        var scope = page.AddComponent<FocusScope>();
        scope.DefaultSelection = first;
        scope.OnBack.AddListener(() => ShowPage(general));
    }

    private void BuildMenuControls(Image page)
    {
        Ui.Label(page, "Note", "The arrow keys, Enter, Escape and the d-pad always work in menus as well.", Ui.Top, new Vector2(0, -110), new Vector2(1400, 50), 30f, TextAlign.MiddleCenter, LevelUi.Soft).RaycastTarget = false;
        Ui.Label(page, "Keyboard Header", "Keyboard", Ui.Top, new Vector2(130, -170), new Vector2(420, 50), 32f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        Ui.Label(page, "Pad Header", "Gamepad", Ui.Top, new Vector2(530, -170), new Vector2(360, 50), 32f, TextAlign.MiddleCenter, LevelUi.Gold).RaycastTarget = false;
        float y = 220f;
        const float dy = 70f;
        Selectable? first = null;
        foreach (var (cmd, label) in ControlNames.MenuCommands)
        {
            var command = cmd;
            Ui.Label(page, label, label, Ui.Center, new Vector2(-480, y), new Vector2(520, dy), 32f, TextAlign.MiddleLeft, LevelUi.Soft).RaycastTarget = false;
            var b = BindingButton(page, label + " Key", new Vector2(130, y), new Vector2(390, dy - 10f), () => ControlNames.Of(MenuControls.KeyOf(command)),
                () => capture!.ListenMenu(command, pad: false, label));
            first ??= b;
            // The button's name depends on the connected pad, and is worked out again only when
            // the labels are refreshed.
            BindingButton(page, label + " Pad", new Vector2(530, y), new Vector2(300, dy - 10f),
                () => ControlNames.Of(MenuControls.PadOf(command), InputControl.IsDualShock(InputState.GamepadName)), () => capture!.ListenMenu(command, pad: true, label));
            y -= dy;
        }
        Ui.Button(page, "Reset", "Reset to defaults", Ui.Bottom, new Vector2(-260, 50), new Vector2(460, 80), () => { Rebinding.ResetToDefaults(); RefreshBindings(); message!.Text = "Every control is back to its default."; }, LevelUi.ButtonColor, 34f);
        Ui.Button(page, "Back", "Back", Ui.Bottom, new Vector2(260, 50), new Vector2(460, 80), () => ShowPage(general), LevelUi.GoodButton, 34f);
        var scope = page.AddComponent<FocusScope>();
        scope.DefaultSelection = first;
        scope.OnBack.AddListener(() => ShowPage(general));
    }

    /// <summary>
    /// Looks for an override first, which spares building a whole GameplayControl in
    /// Rebinding.Slots; a slot without one falls through to the description's control, and an
    /// unknown id gives a dash.
    /// </summary>
    private static string PathNow(string id)
    {
        string? over = InputBindingOverrides.Get(id);
        if (over != null) return ControlNames.OfPath(over);
        foreach (var s in Rebinding.Slots()) if (s.Id == id) return ControlNames.OfPath(s.Path);
        return "—";
    }

    private Button BindingButton(Component page, string name, Vector2 position, Vector2 size, Func<string> text, Action listen)
    {
        TextLabel label = null!;
        // The order in the click matters: listen reaches Done, which rewrites all binding labels,
        // so "press..." has to be written after it. The label is assigned below, before any click
        // can use it.
        var b = Ui.Button(page, name, text(), Ui.Center, position, size, () => { listen(); label.Text = "press..."; }, RowColor, UiText.Smallest);
        label = b.GetComponentInChildren<TextLabel>()!;
        bindingLabels.Add((label, text));
        return b;
    }

    private void RefreshBindings()
    {
        foreach (var (label, text) in bindingLabels) label.Text = text();
    }
}

/// <summary>
/// Listens for the next key (or pad button) while a control is being rebound: focus navigation
/// rests meanwhile, Escape cancels, and what the rebinding made of it is reported.
/// </summary>
public sealed class RebindCapture : Component
{
    [NonSerialized] public Action<string>? Done;
    /// <summary>
    /// Exactly one of this and menuCommand is set while listening, both are null otherwise; OnFrame
    /// picks the rebinding call by which one it is.
    /// </summary>
    [NonSerialized] private string? bindingId;
    [NonSerialized] private MenuCommand? menuCommand;
    [NonSerialized] private bool pad, waitRelease;
    [NonSerialized] private string what = "";
    /// <summary>
    /// What was down at the last Snapshot; a press counts only when its control is down now and was
    /// not then.
    /// </summary>
    [NonSerialized] private readonly bool[] keysWere = new bool[(int)Key.Count];
    [NonSerialized] private readonly bool[] padWas = new bool[(int)PadButton.Count];

    public bool Listening => bindingId != null || menuCommand != null;

    public void Listen(string id, bool pad, string label) => Begin(id, null, pad, label);
    public void ListenMenu(MenuCommand c, bool pad, string label) => Begin(null, c, pad, label);

    private void Begin(string? id, MenuCommand? c, bool padControl, string label)
    {
        bindingId = id;
        menuCommand = c;
        pad = padControl;
        what = label;
        waitRelease = true;
        UiSystem.Suspended = true;
        Done?.Invoke(pad ? $"Press a pad button for {label} (Escape cancels)" : $"Press a key for {label} (Escape cancels)");
    }

    /// <summary>
    /// The target is cleared before Done runs, so Listening is already false there. Suspended stays
    /// on, and OnFrame lifts it once nothing is held.
    /// </summary>
    private void End(string text)
    {
        bindingId = null;
        menuCommand = null;
        Done?.Invoke(text);
    }

    /// <summary>
    /// Runs in three states: idle, waiting for the opening press to be let go, and listening for a
    /// new one.
    /// </summary>
    public override void OnFrame()
    {
        if (!Listening)
        {
            // Focus navigation comes back one frame after the press that set the control, so it does not act on it.
            if (UiSystem.Suspended && !AnyHeld()) UiSystem.Suspended = false;
            return;
        }
        if (waitRelease)
        {
            // The press that opened the listening (Enter, Space, the pad's south) is not the new control.
            if (AnyHeld()) { Snapshot(); return; }
            waitRelease = false;
            // The frame in which everything is found released only records the state; presses are
            // looked for from the next frame on.
            Snapshot();
            return;
        }
        Key key = Key.None;
        PadButton button = PadButton.Count;
        // Index 0 is skipped because Key.None means no key. If several keys go down in one frame,
        // the lowest-numbered one is taken.
        for (int i = 1; i < keysWere.Length; i++)
            if (InputState.IsDown((Key)i) && !keysWere[i]) { key = (Key)i; break; }
        for (int i = 0; i < padWas.Length; i++)
            if (InputState.IsDown((PadButton)i) && !padWas[i]) { button = (PadButton)i; break; }
        // The triggers are also read as axes, and count as pressed above 0.5: a move from 0.4 to
        // 0.6 is a press, staying at 0.6 is not. A trigger replaces a button found above, and the
        // right one wins over the left.
        if (InputState.Axis(PadAxis.LeftTrigger) > 0.5f && !padWas[(int)PadButton.LeftTrigger]) button = PadButton.LeftTrigger;
        if (InputState.Axis(PadAxis.RightTrigger) > 0.5f && !padWas[(int)PadButton.RightTrigger]) button = PadButton.RightTrigger;
        // Must come after the comparisons and before the returns below, so that a refused control
        // held down is reported once and not every frame.
        Snapshot();
        // Tested before the device check so that Escape cancels a pad capture too; it follows that
        // Escape can never be assigned from here.
        if (key == Key.Escape) { End($"{what}: unchanged."); return; }
        // The other device's control keeps the listening on.
        if (pad && key != Key.None) { Done?.Invoke($"Press a pad button for {what}, not a key (Escape cancels)"); return; }
        if (!pad && button != PadButton.Count) { Done?.Invoke($"Press a key for {what}, not a pad button (Escape cancels)"); return; }
        if (key == Key.None && button == PadButton.Count) return;
        string message;
        // The returned bool is not needed, since the message tells the outcome either way. A
        // refusal ends the listening as well, and the player has to choose the control again.
        if (menuCommand is MenuCommand c) Rebinding.TryBindMenu(c, key, button, pad, out message);
        else Rebinding.TryBind(bindingId!, pad ? InputControl.PathOf(button) : InputControl.PathOf(key), out message);
        End(message);
    }

    /// <summary>
    /// Does not read the trigger axes; a trigger that shows only there is kept from counting as a
    /// new press by Snapshot.
    /// </summary>
    private bool AnyHeld()
    {
        for (int i = 1; i < (int)Key.Count; i++) if (InputState.IsDown((Key)i)) return true;
        for (int i = 0; i < (int)PadButton.Count; i++) if (InputState.IsDown((PadButton)i)) return true;
        return false;
    }

    private void Snapshot()
    {
        for (int i = 1; i < keysWere.Length; i++) keysWere[i] = InputState.IsDown((Key)i);
        for (int i = 0; i < padWas.Length; i++) padWas[i] = InputState.IsDown((PadButton)i);
        // Added to the button state with an or, so a trigger counts as held whether it reports as
        // a button or only as an axis, with the same 0.5 limit as in OnFrame.
        padWas[(int)PadButton.LeftTrigger] |= InputState.Axis(PadAxis.LeftTrigger) > 0.5f;
        padWas[(int)PadButton.RightTrigger] |= InputState.Axis(PadAxis.RightTrigger) > 0.5f;
    }
}
