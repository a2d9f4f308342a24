using System.Text;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// The names players read for controls: keys as printed on the keyboard, pad buttons as the pad in
/// use labels them (the face buttons of a DualShock or DualSense by their shapes, other pads by
/// the Xbox letters), and the gameplay actions by what they do.
/// </summary>
public static class ControlNames
{
    /// <summary>The gameplay actions in the order the settings list them, with what they do.</summary>
    public static readonly (string Action, string Label)[] Actions =
    {
        ("D Left", "Move left"), ("D Right", "Move right"), ("D Up", "Up (ladders, ropes)"), ("D Down", "Crouch / down"),
        ("X", "Jump"), ("B", "Sprint / draw weapon"), ("A", "Use / pick up"), ("Y", "Melee attack"),
        ("btnLT", "Shield"), ("btnRT", "Ranged attack"), ("Pause", "Pause"), ("option", "Inventory"),
        ("1", "Spare 1"), ("2", "Spare 2"), ("3", "Spare 3"),
    };

    public static readonly (MenuCommand Command, string Label)[] MenuCommands =
    {
        (MenuCommand.Up, "Menu up"), (MenuCommand.Down, "Menu down"), (MenuCommand.Left, "Menu left"),
        (MenuCommand.Right, "Menu right"), (MenuCommand.Submit, "Menu select"), (MenuCommand.Back, "Menu back"),
    };

    public static string LabelOf(string action)
    {
        foreach (var (a, l) in Actions) if (a == action) return l;
        return action;
    }

    public static string Of(Key k) => k switch
    {
        Key.None => "none",
        Key.Space => "Space", Key.Enter => "Enter", Key.Escape => "Esc", Key.Tab => "Tab", Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftCtrl => "Left Ctrl", Key.RightCtrl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.LeftArrow => "Left arrow", Key.RightArrow => "Right arrow", Key.UpArrow => "Up arrow", Key.DownArrow => "Down arrow",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";",
        Key.Quote => "'", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Backquote => "`",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(),
        >= Key.Numpad0 and <= Key.Numpad9 => "Numpad " + (int)(k - Key.Numpad0),
        _ => k.ToString(),
    };

    public static string Of(PadButton b, bool dualShock)
    {
        if (dualShock)
        {
            switch (b)
            {
                case PadButton.South: return "Cross";
                case PadButton.East: return "Circle";
                case PadButton.West: return "Square";
                case PadButton.North: return "Triangle";
                case PadButton.LeftShoulder: return "L1";
                case PadButton.RightShoulder: return "R1";
                case PadButton.LeftTrigger: return "L2";
                case PadButton.RightTrigger: return "R2";
                case PadButton.Select: return "Share";
                case PadButton.Start: return "Options";
            }
        }
        return b switch
        {
            PadButton.South => "A", PadButton.East => "B", PadButton.West => "X", PadButton.North => "Y",
            PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
            PadButton.Select => "Back", PadButton.Start => "Start", PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
            PadButton.DpadUp => "D-pad up", PadButton.DpadDown => "D-pad down", PadButton.DpadLeft => "D-pad left", PadButton.DpadRight => "D-pad right",
            _ => "none",
        };
    }

    private static bool DualShock => InputControl.IsDualShock(InputState.GamepadName);

    /// <summary>The name of the control a binding path names, or the path itself when it names none.</summary>
    public static string OfPath(string? path)
    {
        if (path == null) return "none";
        var c = InputControl.Resolve(path, out _);
        if (c == null) return path;
        if (c.Key != Key.None) return Of(c.Key);
        if (c.Device == "DualShockGamepad" && c.Name == "touchpadButton") return "Touchpad";
        if (c.PadButton != PadButton.Count) return Of(c.PadButton, DualShock);
        return c.Name.Replace("Stick/", " stick ");
    }

    /// <summary>Whether a binding belongs to the pad (else to the keyboard).</summary>
    public static bool IsPadBinding(InputBinding b) => b.Path != null && !b.Path.StartsWith("<Keyboard>", StringComparison.Ordinal);

    /// <summary>
    /// The name a prompt gives <paramref name="action"/> on one device: on the keyboard its last key
    /// (the description lists the main key of jump and sprint, Space and Left Shift, after the
    /// second one), on the pad its first button.
    /// </summary>
    public static string PromptOf(InputAction action, bool pad)
    {
        string? name = null;
        foreach (var b in action.Bindings)
        {
            if (IsPadBinding(b) != pad || b.Control == null) continue;
            name = OfPath(b.EffectivePath);
            if (pad) break;
        }
        return name ?? "—";
    }

    /// <summary>The names of <paramref name="action"/>'s controls on one device, joined by " or ".</summary>
    public static string OfAction(InputAction action, bool pad)
    {
        var sb = new StringBuilder();
        foreach (var b in action.Bindings)
        {
            if (IsPadBinding(b) != pad || b.Control == null) continue;
            if (sb.Length > 0) sb.Append(" or ");
            sb.Append(OfPath(b.EffectivePath));
        }
        return sb.Length > 0 ? sb.ToString() : "—";
    }
}
