/*
 * Exercises input actions described in JSON, from parsing through to callbacks. A test parses a
 * description into an InputActionAsset, subscribes to an action, enables the map or the whole
 * asset, writes key, button or axis state through InputState, and runs a host frame, in which
 * state changes become Started, Performed and Canceled events. State must be set before the frame
 * that is meant to see it, since a press raises nothing until Frame runs. Input, log, world and
 * time are reached through static members, so tests share them. The last two tests resolve control
 * paths directly and need no host.
 */
using Engine;

namespace Engine.Tests;

public class InputActionTests
{
    /// <summary>
    /// B has three bindings on two devices, so tests can overlap presses of one action; option has
    /// one binding that depends on the kind of pad. Later entries leave out fields that the first
    /// ones spell out, so parsing must also accept them as absent.
    /// </summary>
    private const string Bindings = """
    {
      "name": "GameplayControl",
      "maps": [ {
        "name": "PlayerControl", "id": "m1",
        "actions": [
          { "name": "B", "type": "Button", "id": "a1", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
          { "name": "X", "type": "Button", "id": "a2" },
          { "name": "Move", "type": "Value", "id": "a3" },
          { "name": "option", "type": "Button", "id": "a4" }
        ],
        "bindings": [
          { "name": "", "id": "b1", "path": "<Keyboard>/k", "action": "B", "groups": "", "isComposite": false, "isPartOfComposite": false },
          { "name": "", "id": "b2", "path": "<Gamepad>/buttonSouth", "action": "B", "groups": "" },
          { "name": "", "id": "b3", "path": "<Keyboard>/leftShift", "action": "B", "groups": "" },
          { "id": "b4", "path": "<Keyboard>/space", "action": "X" },
          { "id": "b5", "path": "<Gamepad>/leftStick/x", "action": "Move" },
          { "id": "b6", "path": "<DualShockGamepad>/touchpadButton", "action": "option" },
          { "id": "b7", "path": "<Keyboard>/backquote", "action": "option" }
        ] } ],
      "controlSchemes": []
    }
    """;

    /// <summary>
    /// Turns callbacks into strings so that a test can compare order, count and source control at
    /// once. Canceled is recorded without a control name, so expectations for it are the bare word.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public Recorder(InputAction a)
        {
            a.Started += c => Events.Add($"started:{c.Control?.Name}");
            a.Performed += c => Events.Add($"performed:{c.Control?.Name}");
            a.Canceled += c => Events.Add("canceled");
        }
    }

    /// <summary>
    /// Clears the log so that later searches for an error can't match one left by an earlier test,
    /// and opens an empty scene so that frames run without scene objects of their own.
    /// </summary>
    private static GameHost NewHost()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("Test", _ => { });
        return host;
    }

    // Each step: keys/buttons held during that frame ("k", "shift", "pad"), and the events expected in that frame.
    [Theory]
    [InlineData("k|k|-", "started:k,performed:k||canceled")]
    [InlineData("k|k+shift|shift|-", "started:k,performed:k|||canceled")]
    [InlineData("pad|pad+k|k|k+shift|-", "started:buttonSouth,performed:buttonSouth||||canceled")]
    [InlineData("k|-|shift|-", "started:k,performed:k|canceled|started:leftShift,performed:leftShift|canceled")]
    public void ButtonActionStartsOnFirstPressAndCancelsOnLastRelease(string steps, string expected)
    {
        // In "k|k+shift|shift|-" the action starts on k, stays silent while shift joins and while
        // k lifts, and cancels only in the fourth frame, when no bound control is held any more.
        var host = NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        var b = asset.FindAction("PlayerControl/B")!;
        var rec = new Recorder(b);
        asset.FindActionMap("PlayerControl")!.Enable();
        var frames = steps.Split('|');
        // Split keeps empty entries, so "a||b" gives three frames with the middle one expecting no
        // events. Both strings must therefore split into the same number of parts.
        var wanted = expected.Split('|');
        for (int i = 0; i < frames.Length; i++)
        {
            var held = frames[i].Split('+');
            // All three controls are written in each step, so a control missing from the step is
            // released. "-" matches none of the names and lets go of everything.
            InputState.SetKey(Key.K, held.Contains("k"));
            InputState.SetKey(Key.LeftShift, held.Contains("shift"));
            InputState.SetButton(PadButton.South, held.Contains("pad"));
            // Cleared before the frame so that the comparison covers this frame's events alone;
            // without it a repeated or late event could not be placed.
            rec.Events.Clear();
            host.Frame();
            Assert.Equal(wanted[i], string.Join(",", rec.Events));
        }
    }

    [Fact]
    public void AControlHeldWhenTheMapIsEnabledCountsOnlyAfterARelease()
    {
        var host = NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        var rec = new Recorder(asset.FindAction("X")!);
        InputState.SetKey(Key.Space, true);
        host.Frame();
        // Enabled only after a frame has already seen the key down. The press predates the map, so
        // three further frames must stay silent until the key goes up and down again.
        asset.Enable();
        host.RunFrames(3);
        Assert.Empty(rec.Events);
        InputState.SetKey(Key.Space, false);
        host.Frame();
        Assert.Empty(rec.Events); // never started, so no canceled
        InputState.SetKey(Key.Space, true);
        host.Frame();
        Assert.Equal(new[] { "started:space", "performed:space" }, rec.Events);
    }

    [Fact]
    public void DisablingWhileHeldRaisesCanceledAtOnceAndReEnablingDoesNotRestart()
    {
        var host = NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        var map = asset.FindActionMap("PlayerControl")!;
        var x = asset.FindAction("X")!;
        var rec = new Recorder(x);
        map.Enable();
        InputState.SetKey(Key.Space, true);
        host.Frame();
        rec.Events.Clear();
        map.Disable();
        // Checked before another frame runs, which proves that Disable raises the event itself
        // instead of leaving it to the next input update.
        Assert.Equal(new[] { "canceled" }, rec.Events);
        Assert.Equal(InputActionPhase.Disabled, x.Phase);
        host.Frame();
        // Space has been down throughout, so this enable meets a held control. The recorded list
        // must still hold just the one canceled from Disable.
        map.Enable();
        host.RunFrames(2);
        Assert.Equal(new[] { "canceled" }, rec.Events);
        // Disabling a map that is not started raises nothing.
        map.Disable();
        Assert.Single(rec.Events);
    }

    [Fact]
    public void TwoInstancesOfTheSameBindingsAreIndependent()
    {
        var host = NewHost();
        var first = InputActionAsset.FromJson(Bindings);
        var second = InputActionAsset.FromJson(Bindings);
        var r1 = new Recorder(first.FindAction("B")!);
        var r2 = new Recorder(second.FindAction("B")!);
        first.Enable();
        second.Enable();
        InputState.SetKey(Key.K, true);
        host.Frame();
        // Two events are started and performed. Disabling the second asset adds canceled to its
        // own recorder, making three, while the first stays at two and still reads as pressed.
        Assert.Equal(2, r1.Events.Count);
        Assert.Equal(2, r2.Events.Count);
        second.Disable();
        Assert.Equal(3, r2.Events.Count);
        Assert.Equal(2, r1.Events.Count);
        Assert.True(first.FindAction("B")!.IsPressed());
        InputState.SetKey(Key.K, false);
        host.Frame();
        Assert.Equal("canceled", r1.Events[^1]);
        // The release reaches only the enabled asset; the disabled one was already cancelled and
        // must not report it twice.
        Assert.Equal(3, r2.Events.Count);
    }

    [Fact]
    public void CallbacksRunInTheInputPhaseBeforeOnFrameAndAtTimeScaleZero()
    {
        var host = NewHost();
        var order = new List<string>();
        var asset = InputActionAsset.FromJson(Bindings);
        asset.FindAction("X")!.Started += _ => order.Add("started");
        // The list is handed over inside the scene builder, so the probe has it before the
        // measured frame. Both writers append to the same list, which makes its order the order of
        // the phases.
        World.OpenScene("Test", s => new SceneObject("Probe").AddComponent<FrameProbe>().Order = order);
        asset.Enable();
        // With time stopped, both entries are still expected: input callbacks and OnFrame don't
        // depend on a nonzero time scale.
        Time.Scale = 0f;
        InputState.SetKey(Key.Space, true);
        host.Frame();
        Assert.Equal(new[] { "started", "frame" }, order);
    }

    private sealed class FrameProbe : Component
    {
        public List<string>? Order;
        public override void OnFrame() => Order?.Add("frame");
    }

    [Fact]
    public void ValueActionReportsStickValueAndChanges()
    {
        var host = NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        var move = asset.FindAction("Move")!;
        var values = new List<string>();
        move.Started += c => values.Add($"s{c.ReadValue():0.0}");
        move.Performed += c => values.Add($"p{c.ReadValue():0.0}");
        move.Canceled += c => values.Add("c");
        asset.Enable();
        // The first 0.4 starts and performs, the repeated 0.4 raises nothing because the value is
        // unchanged, -0.8 performs without a new start although the sign flips, and 0 cancels.
        foreach (var v in new[] { 0.4f, 0.4f, -0.8f, 0f })
        {
            InputState.SetAxis(PadAxis.LeftX, v);
            host.Frame();
        }
        Assert.Equal(new[] { "s0.4", "p0.4", "p-0.8", "c" }, values);
    }

    [Theory]
    [InlineData("Wireless Controller", true)]
    [InlineData("Xbox Controller", false)]
    public void TouchpadBindingOnlyReadsOnADualShock(string padName, bool fires)
    {
        var host = NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        int started = 0;
        asset.FindAction("option")!.Started += _ => started++;
        asset.Enable();
        InputState.GamepadName = padName;
        // The touchpad path is driven by the Select button here, and the same press is made for
        // both pad names, so the name alone decides whether the action starts.
        InputState.SetButton(PadButton.Select, true);
        host.Frame();
        Assert.Equal(fires ? 1 : 0, started);
    }

    [Fact]
    public void MissingMapOrActionLogsAClearErrorAndReturnsNone()
    {
        // Called for its clean log and fresh world; no frame is run, so the returned host is
        // dropped.
        NewHost();
        var asset = InputActionAsset.FromJson(Bindings);
        Assert.Null(asset.FindActionMap("Nope"));
        Assert.True(Log.ContainsPart(LogLevel.Error, "\"Nope\""));
        Assert.Null(asset.FindAction("PlayerControl/Jumpy"));
        Assert.True(Log.ContainsPart(LogLevel.Error, "\"Jumpy\""));
        // The flag changes a failed lookup from a logged error with a null result into an
        // exception.
        Assert.Throws<KeyNotFoundException>(() => asset.FindAction("Missing", throwIfNotFound: true));
        Assert.NotNull(asset.FindAction("a2")); // by id
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "name": "G", "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Button" } ], "bindings": [ { "path": "<Keyboard>/nosuchkey", "action": "A" } ] } ] }""", "no control \"nosuchkey\"")]
    [InlineData("""{ "name": "G", "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Button" } ], "bindings": [ { "path": "<Joystick>/trigger", "action": "A" } ] } ] }""", "unknown device \"Joystick\"")]
    [InlineData("""{ "name": "G", "maps": [ { "name": "M", "actions": [], "bindings": [ { "path": "<Keyboard>/a", "action": "Ghost" } ] } ] }""", "\"Ghost\"")]
    [InlineData("""{ "name": "G", "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Toggle" } ] } ] }""", "unknown type \"Toggle\"")]
    public void FaultyDescriptionsAreReportedWithoutThrowing(string json, string messagePart)
    {
        var host = NewHost();
        var asset = InputActionAsset.FromJson(json);
        // The second argument prints the whole log when the expected part is missing, which shows
        // what was reported instead.
        Assert.True(Log.ContainsPart(LogLevel.Error, messagePart), string.Join("\n", Log.Entries.Select(e => e.Text)));
        asset.Enable();
        // A is the key that the "Ghost" case binds to an action that doesn't exist, so the frame
        // also presses a binding without a target. The other cases show that a faulty asset can be
        // enabled and updated.
        InputState.SetKey(Key.A, true);
        host.Frame();
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Theory]
    [InlineData("<Keyboard>/space", true)]
    [InlineData("<Keyboard>/1", true)]
    [InlineData("<Keyboard>/backquote", true)]
    [InlineData("<Keyboard>/leftShift", true)]
    [InlineData("<Keyboard>/escape", true)]
    [InlineData("<Gamepad>/dpad/left", true)]
    [InlineData("<Gamepad>/leftTrigger", true)]
    [InlineData("<Gamepad>/start", true)]
    [InlineData("<Gamepad>/leftStick/up", true)]
    [InlineData("<Gamepad>/buttonSouth", true)]
    [InlineData("<Gamepad>/dpad", false)]
    [InlineData("Keyboard/space", false)]
    public void ControlPathsResolve(string path, bool ok)
    {
        // Result and error must exclude each other: a control comes with no error, a null with
        // one. "<Gamepad>/dpad" fails for want of a direction, "Keyboard/space" for want of the
        // angle brackets.
        Assert.Equal(ok, InputControl.Resolve(path, out var error) != null);
        Assert.Equal(ok, error == null);
    }

    [Fact]
    public void TriggerReadsItsAnalogueAxisAsAButton()
    {
        // Other tests leave axes and keys set in the shared input state, and no host is created
        // here, so it is reset by hand.
        InputState.Reset();
        var c = InputControl.Resolve("<Gamepad>/rightTrigger", out _)!;
        InputState.SetAxis(PadAxis.RightTrigger, 0.7f);
        // Read sees the axis without a frame in between. The comparison also holds PressPoint to
        // 0.7 or less.
        Assert.True(c.Read() >= InputAction.PressPoint);
        InputState.SetAxis(PadAxis.RightTrigger, 0f);
        Assert.Equal(0f, c.Read());
    }
}
