/*
 * Checks the way from keys, touch buttons and the on-screen joystick to the player's movement and
 * actions. Most hub tests build a PlayerWorld with the controller overlay in it, then either set
 * keys in InputState and run frames, or call the hub's methods directly and read the player's
 * input, velocity or action state. The joystick tests use a scene with only a canvas and a stick,
 * and feed it pointer events by hand. InputState, Time.Scale and the hub's button events are
 * static, so what a test changes there outlives its scene unless it is put back.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Input;

public class ControllerInputTests
{
    /// <summary>
    /// The hub is created inside the scene callback and captured from there, so it is set by the
    /// time Create returns. The extra callback runs after it in the same scene.
    /// </summary>
    private static (PlayerWorld W, ControllerInput Hub) World(Action<PlayerWorld>? extra = null)
    {
        ControllerInput? hub = null;
        var w = PlayerWorld.Create(x =>
        {
            hub = LevelKit.ControllerOverlay(out _);
            extra?.Invoke(x);
        });
        return (w, hub!);
    }

    [Fact]
    public void TheBindingsHoldTheFifteenActionsOfPlayerControl()
    {
        using var c = new GameplayControl();
        string[] names = { "A", "B", "Y", "X", "D Left", "D Right", "D Up", "D Down", "Pause", "btnLT", "btnRT", "option", "1", "2", "3" };
        var map = c.PlayerControl.Get();
        Assert.Equal("PlayerControl", map.Name);
        // Compares the names as a sequence, so a changed order fails as well as a missing or added
        // action.
        Assert.Equal(names, map.Actions.Select(a => a.Name));
        Assert.Equal("GameplayControl", c.asset.Name);
        Assert.Contains(c.bindings, b => b.Path == "<Keyboard>/space" && b.Action == "X");
        Assert.Contains(c.bindings, b => b.Path == "<DualShockGamepad>/touchpadButton" && b.Action == "option");
    }

    [Fact]
    public void KeysReachThePlayerThroughTheHub()
    {
        var (w, _) = World();
        var p = w.Current;
        w.Run(30, () => InputState.SetKey(Key.D, true));
        Assert.True(p.velocity.X > 3f);
        InputState.SetKey(Key.D, false);
        w.Run(2, () => { InputState.BeginFrame(); InputState.SetKey(Key.Space, true); });
        Assert.True(p.velocity.Y > 5f);
        InputState.SetKey(Key.Space, false);
        w.Run(1, InputState.BeginFrame);
        // The limit is about 8.37: letting go of the key during the rise cuts the upward speed to
        // at most that.
        Assert.True(p.velocity.Y <= MathF.Sqrt(70f) + 0.01f); // released early: capped
    }

    [Fact]
    public void UseAndSprintRaiseTheHubsButtonEvents_ButNotUnderAFullscreenAd()
    {
        var (w, _) = World();
        var events = new List<string>();
        ControllerInput.btnEventA onA = () => events.Add("A");
        ControllerInput.btnEventB onB = hold => events.Add(hold ? "B down" : "B up");
        // The events are static, so the handlers are removed in the finally block; left in place
        // they would go on receiving presses from later tests.
        ControllerInput.btnA += onA;
        ControllerInput.btnB += onB;
        try
        {
            // Frames run after the press and again after the release, so that both changes are
            // seen.
            void Tap(Key k) { InputState.SetKey(k, true); w.Run(2); InputState.SetKey(k, false); w.Run(2); }
            Tap(Key.L);              // use
            Tap(Key.LeftShift);      // sprint: held, then let go
            Assert.Equal(new[] { "A", "B down", "B up" }, events);

            var net = Ads.Network;
            // A full fill rate and no delays make the advertisement available after a frame for
            // each step, and a show time of one second keeps it up during the few frames of key
            // presses that follow.
            net.Configure(new AdNetworkSettings { FillRate = 1f, InitSeconds = 0f, LoadSeconds = 0f, ShowSeconds = 1f });
            net.Initialize();
            w.Run(1);
            net.Interstitial.Load("unit");
            w.Run(1);
            net.Interstitial.Show("unit");
            w.Run(1);
            events.Clear();
            Tap(Key.L);
            InputState.SetKey(Key.LeftShift, true);
            w.Run(2);
            Assert.Empty(events);    // presses on the advertisement are not the game's
            InputState.SetKey(Key.LeftShift, false);
            w.Run(2);
            Assert.Equal(new[] { "B up" }, events); // a release still passes, so no hold sticks
        }
        finally
        {
            ControllerInput.btnA -= onA;
            ControllerInput.btnB -= onB;
        }
    }

    [Fact]
    public void HoldingLeftThenRightThenReleasingLeftKeepsRight()
    {
        var (w, hub) = World();
        var p = w.Current;
        hub.MoveLeft();
        hub.MoveRight();
        // The argument is the side being let go. The input is now 1, so releasing -1 changes
        // nothing; only releasing 1 brings it to 0.
        hub.StopMove(-1);
        Assert.Equal(1f, p.input.X);
        hub.StopMove(1);
        Assert.Equal(0f, p.input.X);
    }

    [Fact]
    public void ShieldBlockingNeedsGround_ReleaseAlwaysEndsIt_AndEndsASprint()
    {
        var (w, hub) = World();
        var p = w.Current;
        p.input.X = 1f;
        hub.ButtonB(true);
        Assert.Equal(Player_Action_State.Sprinting, p.playerActionState!.player_Action_State);
        // No shield was raised here, yet the release still resets the action state, which ends the
        // sprint.
        hub.BlockingShield(false);
        Assert.Equal(Player_Action_State.None, p.playerActionState.player_Action_State);
        p.Jump(-1f);
        // The frames take the player off the ground, where raising the shield must be refused.
        w.Run(3);
        hub.BlockingShield(true);
        Assert.Equal(Player_Action_State.None, p.playerActionState.player_Action_State);
    }

    [Fact]
    public void WithJumpNotAllowedPressesAndReleasesAreIgnored()
    {
        var (w, hub) = World();
        var p = w.Current;
        hub.allowJump = false;
        hub.Jump();
        Assert.True(p.velocity.Y <= 0f);
        // 12 lies above the cap of about 8.37 that an early release applies, so a release that got
        // through would show as a lower speed.
        p.velocity.Y = 12f;
        hub.JumpOff();
        Assert.Equal(12f, p.velocity.Y);
    }

    [Fact]
    public void ReleasingSprintWhileItCannotBeUsedKeepsTheSprintUntilAirborne()
    {
        var (w, hub) = World();
        var p = w.Current;
        p.input.X = 1f;
        hub.ButtonB(true);
        p.input.X = 0f; // standing still: cannot use sprinting
        hub.ButtonB(false);
        Assert.Equal(Player_Action_State.Sprinting, p.playerActionState!.player_Action_State);
        // The ignored release left the sprint running; leaving the ground is what ends it.
        p.Jump(-1f);
        w.Run(2);
        Assert.Equal(Player_Action_State.None, p.playerActionState.player_Action_State);
    }

    /// <summary>
    /// Each row holds the deflection across and up, then the expected input. Across, 0.05 and -0.09
    /// become 0, while 0.1 and 0.3 pass unchanged. Up and down, the value must go beyond 0.7 to
    /// switch: 0.71 gives 1 and -0.8 gives -1, but 0.69 and exactly -0.7 give 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Deflections => new()
    {
        { 0.05f, 0f, 0f, 0f }, { -0.09f, 0.5f, 0f, 0f }, { 0.3f, 0.69f, 0.3f, 0f },
        { 0f, 0.71f, 0f, 1f }, { -1f, -0.8f, -1f, -1f }, { 0.1f, -0.7f, 0.1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Deflections))]
    public void TheJoystickHasADeadZoneAcrossAndAThreeWaySwitchUpAndDown(float dx, float dy, float ix, float iy)
    {
        var (w, hub) = World();
        hub.UpdateMovingJoystickMobile(new Vector2(dx, dy));
        Assert.Equal(new Vector2(ix, iy), w.Current.input);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void PausePausesOnlyAtTimeScaleExactlyOne(float scale, bool pauses)
    {
        var (w, hub) = World(x =>
        {
            var m = new SceneObject("Menu").AddComponent<Tavrosk.MenuManager>();
            m.pauseUI = new SceneObject("Pause Panel");
        });
        Time.Scale = scale;
        hub.EventPause();
        // At a scale of 0 or 0.5 the call resumes instead: the scale goes to 1 and the panel is
        // not showing.
        Assert.Equal(pauses ? 0f : 1f, Time.Scale);
        Assert.Equal(pauses, Tavrosk.MenuManager.Instance!.pauseUI!.ActiveSelf);
    }

    [Fact]
    public void MovementOutsidePlayIsDropped()
    {
        var (w, hub) = World();
        // The player still exists after the game is over, so the move has to be dropped because of
        // the state.
        w.Manager.SetGameState(GameState.GameOver);
        hub.MoveRight();
        Assert.Equal(0f, w.Current.input.X);
    }
}

public class MovingJoystickTests
{
    private static (GameHost Host, MovingJoystick Stick, List<Vector2> Sent) Setup(int screenWidth, bool keep)
    {
        Log.EchoToStderr = false;
        var host = new GameHost(new SceneRegistry());
        // Set before the stick is created, so that the radius it takes from the screen width uses
        // this test's value.
        InputState.ScreenWidth = screenWidth;
        InputState.ScreenHeight = 720;
        MovingJoystick? stick = null;
        World.OpenScene("Test", _ =>
        {
            var canvas = Ui.Canvas("Overlay");
            var area = Ui.Element(canvas, "Area", Ui.Center, Vector2.Zero, new Vector2(600, 600));
            var knob = Ui.Element(area, "Knob", Ui.Center, Vector2.Zero, new Vector2(80, 80));
            var ring = Ui.Element(area, "Ring", Ui.Center, Vector2.Zero, new Vector2(160, 160));
            stick = area.AddComponent<MovingJoystick>();
            stick.targetDotImage = knob.Transform;
            stick.targetRing = ring.Transform;
            stick.keepThePosition = keep;
        });
        host.RunFrames(2);
        return (host, stick!, new List<Vector2>());
    }

    private static PointerEvent At(float x, float y) => new(0, new Vector2(x, y), Vector2.Zero, Vector2.Zero, null);

    /// <summary>
    /// The radius is a twentieth of the width with the fraction cut off: 1919 / 20 = 95.95 becomes
    /// 95, where rounding would give 96.
    /// </summary>
    [Theory]
    [InlineData(1080, 54)]
    [InlineData(1000, 50)]
    [InlineData(1919, 95)]
    public void TheRadiusIsAShareOfTheScreenWidthTruncated(int width, int radius)
    {
        var (_, stick, _) = Setup(width, false);
        Assert.Equal(radius, stick.MovementRange);
    }

    [Fact]
    public void ADragBeyondTheRadiusKeepsTheKnobOnTheRing_AndReleaseReportsZero()
    {
        var (_, stick, _) = Setup(1000, false);
        stick.OnPointerDown(At(300, 300));
        // The drag is 200 pixels with a radius of 50, so the result is held at length 1 instead of
        // reaching 4.
        stick.OnDrag(At(500, 300));
        Assert.Equal(1f, stick.finalDelta.Length(), 3);
        Assert.Equal(new Vector2(1, 0), stick.finalDelta);
        // The offset from the touch is (10.7, -10.8). Cutting towards zero gives (10, -10), and
        // dividing by the radius of 50 gives (0.2, -0.2).
        stick.OnDrag(At(310.7f, 289.2f));
        Assert.Equal(new Vector2(10f / 50f, -10f / 50f), stick.finalDelta); // whole pixels, truncated
        stick.OnPointerUp(At(310, 290));
        Assert.Equal(Vector2.Zero, stick.finalDelta);
    }

    [Fact]
    public void AKeptCentreIgnoresWhereTheTouchLands()
    {
        var (_, stick, _) = Setup(1000, true);
        var centre = stick.m_StartPos;
        // With the centre kept, the later drag measures 20 pixels from it, 20 / 50 = 0.4. Had the
        // centre moved to this touch, the same drag would point left and down at full length.
        stick.OnPointerDown(At(centre.X + 200, centre.Y + 200));
        stick.OnDrag(At(centre.X + 20, centre.Y));
        Assert.Equal(new Vector2(20f / 50f, 0f), stick.finalDelta);
    }
}

public class SlideInputTests
{
    [Fact]
    public void The_slide_button_shows_exactly_while_sprinting_and_down_in_a_sprint_slides_instead_of_crouching()
    {
        ControllerInput? hub = null;
        var w = PlayerWorld.Create(_ => hub = LevelKit.ControllerOverlay(out SceneObject _));
        var p = w.Current;
        Assert.NotNull(hub!.btnSlide);
        // Running alone must not bring up the slide button; the sprint key added below does.
        w.Run(20, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        Assert.False(hub.btnSlide!.ActiveSelf);
        w.Run(10, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); InputState.SetKey(Key.LeftShift, true); });
        Assert.True(hub.btnSlide.ActiveSelf);
        w.Run(1, () => { InputState.BeginFrame(); InputState.SetKey(Key.S, true); });
        Assert.True(p.IsSliding);
        Assert.False(p.isCrouching);
        InputState.SetKey(Key.LeftShift, false);
        InputState.SetKey(Key.S, false);
        w.Run(5, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        Assert.False(hub.btnSlide.ActiveSelf);
        // down without a sprint crouches as ever
        w.Run(70, InputState.BeginFrame);
        // The slide has to be over first, or the next press would not show what down does without
        // a sprint.
        Assert.False(p.IsSliding);
        w.Run(3, () => { InputState.BeginFrame(); InputState.SetKey(Key.S, true); });
        Assert.True(p.isCrouching);
        Assert.False(p.IsSliding);
        InputState.SetKey(Key.S, false);
    }
}
