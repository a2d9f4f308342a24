/*
 * Drives menus by key, gamepad and pointer, and checks which button has the focus, what gets
 * clicked and which menu hears the back control. Most tests build the Menu fixture, feed input
 * through UiKit or straight into the static InputState, and then read Focused, Clicked and Backs.
 * Values set directly in InputState are followed by a frame, so that the UI can react to them. The
 * later classes measure what a warm menu frame allocates and check a direction key that was held
 * before the menu opened.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiFocusTests
{
    // A menu of three stacked buttons and one to the right of the middle one:
    //   Play
    //   Options   Extras
    //   Quit
    private sealed class Menu
    {
        public readonly UiKit Kit;
        /// <summary>
        /// The key is also the name given to the button's object, so it can be compared with
        /// Focused directly.
        /// </summary>
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicked = new();
        /// <summary>
        /// Stays null when the menu is built without a scope.
        /// </summary>
        public FocusScope Scope = null!;
        public int Backs;

        public Menu(bool withScope = true)
        {
            Kit = new UiKit(1280, 720, c =>
            {
                var panel = Ui.Panel(c, "Menu", Ui.Center, Vector2.Zero, new Vector2(900, 700), Color.Black);
                if (withScope)
                {
                    Scope = panel.AddComponent<FocusScope>();
                    Scope.OnBack.AddListener(() => Backs++);
                }
                Add(panel, "Play", new Vector2(-150, 200));
                Add(panel, "Options", new Vector2(-150, 0));
                // Sits 20 units above the middle row, so moving sideways between it and Options
                // must not need exact alignment.
                Add(panel, "Extras", new Vector2(250, 20));
                Add(panel, "Quit", new Vector2(-150, -200));
            });
        }

        private void Add(Component parent, string name, Vector2 pos) =>
            Buttons[name] = Ui.Button(parent, name, name, Ui.Center, pos, new Vector2(320, 110), () => Clicked.Add(name));

        /// <summary>
        /// Looks the system up on each read and gives null when no button has the focus.
        /// </summary>
        public string? Focused => World.FindSystem<UiSystem>()!.Focused?.Name;
    }

    /// <summary>
    /// The empty case shows that Play has the focus before any key. In the Down,Right,Down case the
    /// centre of Options is 20 units below Extras, yet Down must pass it over and reach Quit.
    /// </summary>
    [Theory]
    [InlineData("", "Play")]
    [InlineData("Down", "Options")]
    [InlineData("Down,Down", "Quit")]
    [InlineData("Down,Down,Down", "Quit")]       // no wrap at the end
    [InlineData("Down,Right", "Extras")]
    [InlineData("Down,Right,Left", "Options")]
    [InlineData("Right", "Extras")]              // from Play, the nearest thing to the right
    [InlineData("Down,Right,Down", "Quit")]
    [InlineData("Up", "Play")]
    public void ArrowsMoveFocusSpatially(string moves, string expected)
    {
        var m = new Menu();
        // Dropping empty entries turns the empty string into no moves at all; otherwise it would
        // fall through to the default arm and press Right.
        foreach (var mv in moves.Split(',', StringSplitOptions.RemoveEmptyEntries))
            m.Kit.Key(mv switch { "Down" => Key.DownArrow, "Up" => Key.UpArrow, "Left" => Key.LeftArrow, _ => Key.RightArrow });
        Assert.Equal(expected, m.Focused);
        // The button's own flag has to agree with what the system reports.
        Assert.True(m.Buttons[expected].IsFocused);
    }

    [Fact]
    public void KeyboardDrivesTheWholeMenuWithoutTheMouse()
    {
        // Focus starts on Play: S moves to Options, Enter clicks it, Down moves to Quit, Space
        // clicks that, and Escape goes back once.
        var m = new Menu();
        m.Kit.Key(Key.S);          // WASD moves too
        m.Kit.Key(Key.Enter);
        m.Kit.Key(Key.DownArrow);
        m.Kit.Key(Key.Space);
        m.Kit.Key(Key.Escape);
        Assert.Equal(new[] { "Options", "Quit" }, m.Clicked);
        Assert.Equal(1, m.Backs);
    }

    [Fact]
    public void GamepadDrivesTheMenuWithDpadStickSouthAndEast()
    {
        var m = new Menu();
        m.Kit.Pad(PadButton.DpadDown);
        InputState.SetAxis(PadAxis.LeftX, 1f);
        m.Kit.Host.Frame();
        // The stick is centred and a frame run, so the direction counts as released and cannot
        // repeat during the later presses.
        InputState.SetAxis(PadAxis.LeftX, 0f);
        m.Kit.Host.Frame();
        Assert.Equal("Extras", m.Focused);
        m.Kit.Pad(PadButton.South);
        m.Kit.Pad(PadButton.East);
        Assert.Equal(new[] { "Extras" }, m.Clicked);
        Assert.Equal(1, m.Backs);
    }

    [Fact]
    public void HoldingADirectionRepeatsAfterADelay()
    {
        var m = new Menu();
        // The key is set down and not released, so one press spans all the frames below.
        InputState.SetKey(Key.DownArrow, true);
        m.Kit.Host.Frame();
        Assert.Equal("Options", m.Focused);
        m.Kit.Host.RunFrames(10);  // under the repeat delay
        Assert.Equal("Options", m.Focused);
        // The frame count need not match the repeat rate: Quit is the last button and focus does
        // not wrap, so further repeats leave it there.
        m.Kit.Host.RunFrames(20);
        Assert.Equal("Quit", m.Focused);
    }

    public static TheoryData<string> ClosingControls => new() { "Enter", "Escape", "Pad" };

    [Theory]
    [MemberData(nameof(ClosingControls))]
    public void UnderAFullscreenAd_NoMenuHearsKeysPadOrPointer_NorThePressThatClosesIt(string closeWith)
    {
        var m = new Menu();
        var net = Ads.Network;
        // A certain fill with no wait to initialise or load makes the ad ready within the single
        // frames run below; the one-second show time is the countdown.
        net.Configure(new AdNetworkSettings { FillRate = 1f, InitSeconds = 0f, LoadSeconds = 0f, ShowSeconds = 1f });
        net.Initialize();
        m.Kit.Host.Frame();
        net.AppOpen.Load("unit");
        m.Kit.Host.Frame();
        net.AppOpen.Show("unit");

        // during the countdown
        m.Kit.Key(Key.Enter);
        m.Kit.Key(Key.DownArrow);
        m.Kit.Key(Key.Escape);
        m.Kit.Pad(PadButton.South);
        // A tap on Quit would both click it and move the focus there, so the Play check below
        // covers the pointer as well as the arrow key.
        m.Kit.Tap(UiKit.CenterOf(m.Buttons["Quit"]));
        // Shows that the ad was still up through all these presses, so the quiet menu is the ad's
        // doing.
        Assert.True(net.IsShowingFullscreen);
        Assert.Empty(m.Clicked);
        Assert.Equal(0, m.Backs);
        Assert.Equal("Play", m.Focused);

        // the closing press, held for a few frames after the ad went
        m.Kit.Host.RunSeconds(1.1f);
        void Hold(bool down)
        {
            if (closeWith == "Pad") InputState.SetButton(PadButton.South, down);
            else InputState.SetKey(closeWith == "Enter" ? Key.Enter : Key.Escape, down);
        }
        Hold(true);
        m.Kit.Host.Frame();
        Assert.False(net.IsShowingFullscreen);
        // The control is still down with the ad gone, which is when a menu could take it for a new
        // press.
        m.Kit.Host.RunFrames(3);
        // The release gets its own frame too, in case a menu acts on letting go.
        Hold(false);
        m.Kit.Host.Frame();
        Assert.Empty(m.Clicked);
        Assert.Equal(0, m.Backs);

        // the menu is the player's again
        m.Kit.Key(Key.Enter);
        m.Kit.Key(Key.Escape);
        Assert.Equal(new[] { "Play" }, m.Clicked);
        Assert.Equal(1, m.Backs);
    }

    [Fact]
    public void FocusSkipsButtonsThatCannotBeUsedAndMovesOffOnesThatBecomeUnusable()
    {
        var m = new Menu();
        // Options is the nearest button below Play, so Down has to pass over it and land on Quit.
        m.Buttons["Options"].Interactable = false;
        m.Kit.Key(Key.DownArrow);
        Assert.Equal("Quit", m.Focused);
        // Hides the button that holds the focus. One frame later the focus must be on a usable
        // button, and Enter must click that one.
        m.Buttons["Quit"].Object.SetActive(false);
        m.Kit.Host.Frame();
        Assert.Equal("Play", m.Focused);
        m.Kit.Key(Key.Enter);
        Assert.Equal(new[] { "Play" }, m.Clicked);
    }

    [Fact]
    public void AltEnterIsLeftToTheWindow()
    {
        var m = new Menu();
        // Alt is held across the whole Enter press; without it, Enter would click the focused Play
        // button.
        InputState.SetKey(Key.LeftAlt, true);
        m.Kit.Key(Key.Enter);
        InputState.SetKey(Key.LeftAlt, false);
        Assert.Empty(m.Clicked);
    }

    [Fact]
    public void WithoutAMenuNavigationKeysLeaveButtonsAlone()
    {
        // The same buttons without a FocusScope: nothing takes the focus, so Space and Enter have
        // no target.
        var m = new Menu(withScope: false);
        m.Kit.Key(Key.DownArrow);
        m.Kit.Key(Key.Space);
        m.Kit.Key(Key.Enter);
        Assert.Null(m.Focused);
        Assert.Empty(m.Clicked);
    }

    [Fact]
    public void TheMostRecentlyOpenedMenuTakesTheControlsAndGivesThemBack()
    {
        var m = new Menu();
        int yesClicks = 0, popupBacks = 0;
        // a popup over the menu, built in the running scene, hidden until needed
        var canvas = Ui.Canvas("Popups", 10);
        var panel = Ui.Panel(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(600, 300), Color.Gray);
        var popup = panel.Object;
        // Hidden before the scope is added, so the popup does not take the controls yet; the check
        // for Play after the next frame confirms it.
        popup.SetActive(false);
        var scope = panel.AddComponent<FocusScope>();
        // Closing is left to the listener, and hiding the popup's object is what hands the
        // controls back to the menu.
        scope.OnBack.AddListener(() => { popupBacks++; popup.SetActive(false); });
        Ui.Button(panel, "Yes", "Yes", Ui.Center, Vector2.Zero, new Vector2(200, 80), () => yesClicks++);
        m.Kit.Host.Frame();
        Assert.Equal("Play", m.Focused);
        popup.SetActive(true);
        m.Kit.Host.Frame();
        Assert.Equal("Yes", m.Focused);
        m.Kit.Key(Key.Enter);
        m.Kit.Key(Key.Escape);
        Assert.Equal(1, yesClicks);
        Assert.Equal(1, popupBacks);
        // The popup took both presses: its own button was clicked once, and the menu underneath
        // heard neither Enter nor Escape.
        Assert.Equal(0, m.Backs);
        Assert.Equal("Play", m.Focused);
        Assert.Empty(m.Clicked);
    }

    [Fact]
    public void TheFocusedButtonIsFramedAndTheFrameFollowsIt()
    {
        var m = new Menu();
        var frames = m.Kit.Draw().Ui.Where(i => i.Kind == UiItemKind.RectOutline).ToList();
        // No button or panel here has an outline, so the single outline item is the focus frame.
        var frame = Assert.Single(frames);
        var play = m.Buttons["Play"].GetComponent<RectTransform>()!.ScreenRect;
        // Z is the width, so the frame must reach past the button on both the left and the right.
        Assert.True(frame.Rect.X < play.X && frame.Rect.X + frame.Rect.Z > play.X + play.Z);
        Assert.Equal(UiSystem.FocusColor, frame.Color);
        m.Kit.Key(Key.DownArrow);
        var moved = m.Kit.Draw().Ui.Single(i => i.Kind == UiItemKind.RectOutline);
        // Options lies below Play and Y grows upwards, so the frame's Y must drop.
        Assert.True(moved.Rect.Y < frame.Rect.Y);
    }

    [Fact]
    public void ClickingAButtonInTheMenuMovesTheFocusThere()
    {
        var m = new Menu();
        m.Kit.Tap(UiKit.CenterOf(m.Buttons["Quit"]));
        Assert.Equal("Quit", m.Focused);
        Assert.Equal(new[] { "Quit" }, m.Clicked);
    }
}

/// <summary>
/// Measures the memory that one menu frame, with its draw collection, takes after a warm-up.
/// </summary>
public class UiSteadyStateTests
{
    [Fact]
    public void AMenuFrameWithPointerAndFocusAllocatesNothingOnceWarm()
    {
        var kit = new UiKit(1280, 720, c =>
        {
            var panel = Ui.Panel(c, "Menu", Ui.Center, Vector2.Zero, new Vector2(900, 700), Color.Black);
            panel.AddComponent<FocusScope>();
            for (int i = 0; i < 4; i++) Ui.Button(panel, $"B{i}", $"Button {i}", Ui.Center, new Vector2(0, 200 - i * 130), new Vector2(320, 110));
            var bar = Ui.Bar(panel, "Bar", Ui.Bottom, new Vector2(0, 20), new Vector2(600, 40), Color.Red, 0.5f);
            bar.Fill = FillMethod.Radial;
        });
        // One list serves all frames; a new one each time would count as an allocation of the
        // frame.
        var list = new RenderList();
        void Frame(int i)
        {
            InputState.MousePosition = new Vector2(640 + (i % 7) * 10, 360);
            // Down for two frames out of ten, which gives repeated presses and releases instead of
            // one long hold.
            InputState.SetKey(Key.DownArrow, i % 10 < 2);
            kit.Host.Frame();
            RenderWorld.Collect(list);
        }
        // The warm-up lets compilation and growing buffers happen before the count starts.
        for (int i = 0; i < 100; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        // An average in whole bytes, so a rare small allocation passes: 3199 bytes over 100 frames
        // give 31, while 3200 give 32 and fail.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perFrame < 32, $"{perFrame} bytes a frame");
    }
}

/// <summary>
/// Covers a movement key that doubles as a menu direction and is already down when the menu
/// appears.
/// </summary>
public class UiFocusHeldDirectionTests
{
    [Fact]
    public void ADirectionHeldFromBeforeAMenuOpensMovesNothingUntilPressedAgain()
    {
        FocusScope scope = null!;
        Button first = null!, second = null!;
        var kit = new UiKit(1280, 720, c =>
        {
            var panel = Ui.Panel(c, "Menu", Ui.Center, Vector2.Zero, new Vector2(900, 700), Color.Black);
            scope = panel.AddComponent<FocusScope>();
            first = Ui.Button(panel, "First", "First", Ui.Center, new Vector2(-200, 0), new Vector2(300, 110));
            second = Ui.Button(panel, "Second", "Second", Ui.Center, new Vector2(200, 0), new Vector2(300, 110));
            panel.Object.SetActive(false);
        });
        var ui = World.FindSystem<UiSystem>()!;
        InputState.SetKey(Key.D, true);            // walking right
        kit.Host.RunFrames(40);
        scope.Object.SetActive(true);              // the menu opens under the held key
        // Longer than the 30 frames within which a held key repeats in the test above, so neither
        // the first step nor a repeat may come from the old press.
        kit.Host.RunFrames(40);
        Assert.Same(first, ui.Focused);
        InputState.SetKey(Key.D, false);
        // A frame must see the key up before the next press can count as a new one.
        kit.Host.Frame();
        kit.Key(Key.D);
        Assert.Same(second, ui.Focused);
    }
}
