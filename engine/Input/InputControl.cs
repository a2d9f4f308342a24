namespace Engine;

/// <summary>
/// One readable control of a device, found by a binding path such as "&lt;Keyboard&gt;/space",
/// "&lt;Gamepad&gt;/buttonSouth" or "&lt;Gamepad&gt;/leftStick/x". Buttons read 0 or 1, axes −1..1.
/// </summary>
public sealed class InputControl
{
    private enum Source { Key, PadButton, PadAxis, PadAxisHalf, Trigger, Mouse, DualShockButton }

    private readonly Source source;
    private readonly int index;
    private readonly int altIndex;
    private readonly float sign;

    public string Device { get; }
    public string Name { get; }
    public string Path => $"<{Device}>/{Name}";
    public bool IsButton => source is not Source.PadAxis;
    /// <summary>The key this control reads; <see cref="Key.None"/> for a control of another device.</summary>
    public Key Key => source == Source.Key ? (Key)index : Key.None;
    /// <summary>The pad button this control reads (a trigger's button); <see cref="PadButton.Count"/> for none.</summary>
    public PadButton PadButton => source is Source.PadButton or Source.Trigger or Source.DualShockButton ? (PadButton)index : PadButton.Count;
    /// <summary>A control of a gamepad (buttons, triggers, sticks).</summary>
    public bool IsGamepad => source is Source.PadButton or Source.PadAxis or Source.PadAxisHalf or Source.Trigger or Source.DualShockButton;

    /// <summary>The binding path of a key, e.g. "&lt;Keyboard&gt;/leftShift".</summary>
    public static string PathOf(Key k)
    {
        string n = k.ToString();
        if (n.StartsWith("Digit", StringComparison.Ordinal)) n = n.Substring(5);
        return "<Keyboard>/" + char.ToLowerInvariant(n[0]) + n.Substring(1);
    }

    /// <summary>The binding path of a pad button, e.g. "&lt;Gamepad&gt;/buttonSouth".</summary>
    public static string PathOf(PadButton b)
    {
        if (b == PadButton.LeftTrigger) return "<Gamepad>/leftTrigger";
        if (b == PadButton.RightTrigger) return "<Gamepad>/rightTrigger";
        foreach (var kv in padButtons) if (kv.Value == b) return "<Gamepad>/" + kv.Key;
        return "<Gamepad>/" + b;
    }

    private InputControl(string device, string name, Source source, int index, int altIndex = -1, float sign = 1f)
    {
        Device = device; Name = name; this.source = source; this.index = index; this.altIndex = altIndex; this.sign = sign;
    }

    /// <summary>Current value: 0/1 for buttons (a trigger or stick half reads its analogue amount), −1..1 for an axis.</summary>
    public float Read()
    {
        switch (source)
        {
            case Source.Key: return InputState.IsDown((Key)index) ? 1f : 0f;
            case Source.PadButton: return InputState.IsDown((PadButton)index) ? 1f : 0f;
            case Source.PadAxis: return InputState.Axis((PadAxis)index) * sign;
            case Source.PadAxisHalf: return MathF.Max(0f, InputState.Axis((PadAxis)index) * sign);
            case Source.Trigger:
                return InputState.IsDown((PadButton)index) ? 1f : MathF.Max(0f, InputState.Axis((PadAxis)altIndex));
            case Source.Mouse: return InputState.IsDown((MouseButton)index) ? 1f : 0f;
            case Source.DualShockButton:
                return IsDualShock(InputState.GamepadName) && InputState.IsDown((PadButton)index) ? 1f : 0f;
        }
        return 0f;
    }

    /// <summary>Whether the connected pad is a DualShock / DualSense, judged by the name the backend reports.</summary>
    public static bool IsDualShock(string padName) =>
        padName.Contains("DualShock", StringComparison.OrdinalIgnoreCase) || padName.Contains("DualSense", StringComparison.OrdinalIgnoreCase)
        || padName.Contains("PS4", StringComparison.OrdinalIgnoreCase) || padName.Contains("PS5", StringComparison.OrdinalIgnoreCase)
        || padName.Contains("Wireless Controller", StringComparison.OrdinalIgnoreCase);

    private static readonly Dictionary<string, Key> keyNames = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k is Key.None or Key.Count) continue;
            string n = k.ToString();
            if (n.StartsWith("Digit", StringComparison.Ordinal)) n = n.Substring(5);
            d[n] = k;
        }
        d["return"] = Key.Enter;
        d["backtick"] = Key.Backquote;
        d["equal"] = Key.Equals;
        return d;
    }

    private static readonly Dictionary<string, PadButton> padButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = PadButton.South, ["buttonEast"] = PadButton.East, ["buttonWest"] = PadButton.West, ["buttonNorth"] = PadButton.North,
        ["leftShoulder"] = PadButton.LeftShoulder, ["rightShoulder"] = PadButton.RightShoulder,
        ["select"] = PadButton.Select, ["start"] = PadButton.Start,
        ["leftStickPress"] = PadButton.LeftStick, ["rightStickPress"] = PadButton.RightStick,
        ["dpad/up"] = PadButton.DpadUp, ["dpad/down"] = PadButton.DpadDown, ["dpad/left"] = PadButton.DpadLeft, ["dpad/right"] = PadButton.DpadRight,
    };

    /// <summary>
    /// The control a binding path names, or null (with the reason) when the device or control is unknown.
    /// Gamepad paths also accept the devices "DualShockGamepad" and "XInputController". The DualShock's
    /// "touchpadButton" is not reported by the desktop's gamepad mapping; it reads the button in the
    /// select position (share/create) of a DualShock or DualSense pad and nothing on other pads.
    /// </summary>
    public static InputControl? Resolve(string path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path) || path[0] != '<')
        {
            error = $"binding path \"{path}\" does not start with a <Device>";
            return null;
        }
        int close = path.IndexOf('>');
        if (close < 0 || close + 2 > path.Length || path[close + 1] != '/')
        {
            error = $"binding path \"{path}\" is not of the form <Device>/control";
            return null;
        }
        string device = path.Substring(1, close - 1);
        string control = path.Substring(close + 2);
        switch (device)
        {
            case "Keyboard":
                if (keyNames.TryGetValue(control, out var key)) return new InputControl(device, control, Source.Key, (int)key);
                break;
            case "Mouse":
            case "Pointer":
                switch (control)
                {
                    case "leftButton": case "press": return new InputControl(device, control, Source.Mouse, (int)MouseButton.Left);
                    case "rightButton": return new InputControl(device, control, Source.Mouse, (int)MouseButton.Right);
                    case "middleButton": return new InputControl(device, control, Source.Mouse, (int)MouseButton.Middle);
                }
                break;
            case "Gamepad":
            case "DualShockGamepad":
            case "XInputController":
                if (device == "DualShockGamepad" && control == "touchpadButton")
                    return new InputControl(device, control, Source.DualShockButton, (int)PadButton.Select);
                var pad = ResolvePad(device, control);
                if (pad != null) return pad;
                break;
            default:
                error = $"unknown device \"{device}\" in binding path \"{path}\"";
                return null;
        }
        error = $"device \"{device}\" has no control \"{control}\" (binding path \"{path}\")";
        return null;
    }

    private static InputControl? ResolvePad(string device, string control)
    {
        if (padButtons.TryGetValue(control, out var b)) return new InputControl(device, control, Source.PadButton, (int)b);
        switch (control)
        {
            case "leftTrigger": return new InputControl(device, control, Source.Trigger, (int)PadButton.LeftTrigger, (int)PadAxis.LeftTrigger);
            case "rightTrigger": return new InputControl(device, control, Source.Trigger, (int)PadButton.RightTrigger, (int)PadAxis.RightTrigger);
        }
        // Sticks: "leftStick/x", "leftStick/y" as axes, "leftStick/up" … as one-sided buttons. Stick y is up-positive.
        int slash = control.IndexOf('/');
        if (slash < 0) return null;
        string stick = control.Substring(0, slash), part = control.Substring(slash + 1);
        PadAxis x, y;
        if (stick == "leftStick") { x = PadAxis.LeftX; y = PadAxis.LeftY; }
        else if (stick == "rightStick") { x = PadAxis.RightX; y = PadAxis.RightY; }
        else return null;
        return part switch
        {
            "x" => new InputControl(device, control, Source.PadAxis, (int)x),
            "y" => new InputControl(device, control, Source.PadAxis, (int)y),
            "right" => new InputControl(device, control, Source.PadAxisHalf, (int)x, -1, 1f),
            "left" => new InputControl(device, control, Source.PadAxisHalf, (int)x, -1, -1f),
            "up" => new InputControl(device, control, Source.PadAxisHalf, (int)y, -1, 1f),
            "down" => new InputControl(device, control, Source.PadAxisHalf, (int)y, -1, -1f),
            _ => null,
        };
    }

    public override string ToString() => Path;
}
