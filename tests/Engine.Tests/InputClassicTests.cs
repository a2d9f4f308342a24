/*
 * Exercises the polled input API, where game code asks ClassicInput for axes, buttons and touches
 * instead of subscribing to events. Tests write device state through InputState, run a frame and
 * then read the result; edges such as button down and touch phases last for one frame, so the
 * number of frames between a write and a read is part of what is checked. The left mouse button
 * and real touches feed one list, with the mouse as finger 0.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class InputClassicTests
{
    /// <summary>
    /// Empties the log, which the test that counts error entries relies on, and opens an empty
    /// scene.
    /// </summary>
    private static GameHost NewHost()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("Test", _ => { });
        return host;
    }

    [Theory]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.LeftArrow, "Horizontal", -1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.DownArrow, "Vertical", -1f)]
    public void RawAxesFollowKeysAtOnceAndSmoothedAxesRamp(Key key, string axis, float expected)
    {
        var host = NewHost();
        InputState.SetKey(key, true);
        host.Frame();
        Assert.Equal(expected, ClassicInput.GetAxisRaw(axis));
        float first = ClassicInput.GetAxis(axis);
        // One frame in, the smoothed value must have left zero without reaching full deflection;
        // the raw value is already at its end.
        Assert.True(MathF.Abs(first) > 0f && MathF.Abs(first) < 1f);
        host.RunFrames(30);
        Assert.Equal(expected, ClassicInput.GetAxis(axis), 3);
        InputState.SetKey(key, false);
        host.Frame();
        Assert.Equal(0f, ClassicInput.GetAxisRaw(axis));
        Assert.True(MathF.Abs(ClassicInput.GetAxis(axis)) is > 0f and < 1f);
        host.RunFrames(30);
        // Compared without tolerance, unlike the ramp up: the smoothed axis has to land on zero
        // exactly, not merely approach it.
        Assert.Equal(0f, ClassicInput.GetAxis(axis));
    }

    [Fact]
    public void StickDrivesAxesBeyondItsDeadZone()
    {
        var host = NewHost();
        // 0.1 lies inside the dead zone and must read as exactly zero, while full deflection must
        // still reach -1, so the dead zone may not shorten the range.
        InputState.SetAxis(PadAxis.LeftX, 0.1f);
        host.Frame();
        Assert.Equal(0f, ClassicInput.GetAxisRaw("Horizontal"));
        InputState.SetAxis(PadAxis.LeftX, -1f);
        host.Frame();
        Assert.Equal(-1f, ClassicInput.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void JumpWentDownOnlyInTheFrameOfThePress()
    {
        var host = NewHost();
        var seen = new List<bool>();
        InputState.SetKey(Key.Space, true);
        host.Frame(); seen.Add(ClassicInput.GetButtonDown("Jump"));
        // The key is still down in this second frame, so GetButton is true while GetButtonDown has
        // gone back to false.
        host.Frame(); seen.Add(ClassicInput.GetButtonDown("Jump"));
        Assert.True(ClassicInput.GetButton("Jump"));
        InputState.SetKey(Key.Space, false);
        host.Frame();
        Assert.True(ClassicInput.GetButtonUp("Jump"));
        // Jump also answers to the pad's south button, and a press there after the key's release
        // counts as a new one.
        InputState.SetButton(PadButton.South, true);
        host.Frame(); seen.Add(ClassicInput.GetButtonDown("Jump"));
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void UnknownAxisLogsOnceAndReadsZero()
    {
        var host = NewHost();
        host.Frame();
        Assert.Equal(0f, ClassicInput.GetAxis("Fire9"));
        Assert.Equal(0f, ClassicInput.GetAxis("Fire9"));
        // Two reads of the same unknown name may leave one entry only, or a script polling each
        // frame would flood the log.
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("Fire9")));
    }

    [Fact]
    public void LeftMouseIsTouchZeroWithPhases()
    {
        var host = NewHost();
        host.Frame();
        Assert.Equal(0, ClassicInput.TouchCount);
        InputState.MousePosition = new Vector2(100, 50);
        InputState.SetMouse(MouseButton.Left, true);
        host.Frame();
        Assert.Equal(1, ClassicInput.TouchCount);
        Assert.Equal(TouchPhase.Began, ClassicInput.GetTouch(0).Phase);
        Assert.Equal(new Vector2(100, 50), ClassicInput.GetTouch(0).Position);
        host.Frame();
        Assert.Equal(TouchPhase.Stationary, ClassicInput.GetTouch(0).Phase);
        InputState.MousePosition = new Vector2(120, 60);
        host.Frame();
        Assert.Equal(TouchPhase.Moved, ClassicInput.GetTouch(0).Phase);
        // The pointer went from (100, 50) to (120, 60) between frames, hence a delta of (20, 10).
        Assert.Equal(new Vector2(20, 10), ClassicInput.GetTouch(0).DeltaPosition);
        InputState.SetMouse(MouseButton.Left, false);
        host.Frame();
        // A lifted touch stays in the list for one frame with phase Ended, so that pollers can see
        // it, and is gone in the next.
        Assert.Equal(TouchPhase.Ended, ClassicInput.GetTouch(0).Phase);
        host.Frame();
        Assert.Equal(0, ClassicInput.TouchCount);
    }

    [Fact]
    public void ASecondFingerJoinsTheTouchList_AfterTheFirst_AndTheFirstStaysTouchZero()
    {
        var host = NewHost();
        host.Frame();
        InputState.MousePosition = new Vector2(10, 10);
        InputState.SetMouse(MouseButton.Left, true);
        host.Frame();
        Assert.Equal(TouchPhase.Began, ClassicInput.GetTouch(0).Phase);
        // Finger 1 is pressed while the mouse is held, so it is appended at index 1. The index
        // follows the order of contact and shifts when an earlier finger leaves; FingerId stays
        // with the finger.
        InputState.SetTouch(1, true, new Vector2(300, 200));
        host.Frame();
        Assert.Equal(2, ClassicInput.TouchCount);
        Assert.Equal(TouchPhase.Stationary, ClassicInput.GetTouch(0).Phase);
        Assert.Equal(0, ClassicInput.GetTouch(0).FingerId);
        Assert.Equal(TouchPhase.Began, ClassicInput.GetTouch(1).Phase);
        Assert.Equal(new Vector2(300, 200), ClassicInput.GetTouch(1).Position);
        // the first finger lifts: the second, held longest now, becomes touch 0
        InputState.SetMouse(MouseButton.Left, false);
        host.Frame();
        Assert.Equal(TouchPhase.Ended, ClassicInput.GetTouch(0).Phase);
        host.Frame();
        Assert.Equal(1, ClassicInput.TouchCount);
        Assert.Equal(1, ClassicInput.GetTouch(0).FingerId);
        InputState.SetTouch(1, false, default);
        // One frame reports the end of the touch, the second removes it.
        host.Frame();
        host.Frame();
        Assert.Equal(0, ClassicInput.TouchCount);
    }
}
