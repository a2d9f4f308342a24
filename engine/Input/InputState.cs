using System.Numerics;

namespace Engine;

/// <summary>Keyboard keys by name, as bindings and backends refer to them.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, Backquote,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    Count,
}

/// <summary>Gamepad buttons by position (south = A on an Xbox pad, cross on a DualShock).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum MouseButton { Left, Right, Middle, Count }

/// <summary>
/// The raw device state of this frame, written by a backend (or a script) before each frame.
/// Screen coordinates are pixels with the origin at the bottom left (y up).
/// </summary>
public static class InputState
{
    private static readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    private static readonly bool[] pad = new bool[(int)PadButton.Count], prevPad = new bool[(int)PadButton.Count];
    private static readonly float[] axes = new float[(int)PadAxis.Count];
    private static readonly bool[] mouse = new bool[(int)MouseButton.Count], prevMouse = new bool[(int)MouseButton.Count];
    private static readonly bool[] fingers = new bool[MaxTouches];
    private static readonly Vector2[] fingerPositions = new Vector2[MaxTouches];

    /// <summary>Fingers a touch screen can report at once; finger 0 is the left mouse button on the desktop.</summary>
    public const int MaxTouches = 5;

    public static Vector2 MousePosition { get; set; }
    public static float MouseWheel { get; set; }
    public static bool GamepadConnected { get; set; }
    public static string GamepadName { get; set; } = "";
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;
    /// <summary>Text typed this frame.</summary>
    public static string TypedText { get; set; } = "";

    public static bool IsDown(Key k) => keys[(int)k];
    public static bool WasPressed(Key k) => keys[(int)k] && !prevKeys[(int)k];
    public static bool WasReleased(Key k) => !keys[(int)k] && prevKeys[(int)k];
    public static bool IsDown(PadButton b) => pad[(int)b];
    public static bool WasPressed(PadButton b) => pad[(int)b] && !prevPad[(int)b];
    public static bool WasReleased(PadButton b) => !pad[(int)b] && prevPad[(int)b];
    public static float Axis(PadAxis a) => axes[(int)a];
    public static bool IsDown(MouseButton b) => mouse[(int)b];
    public static bool WasPressed(MouseButton b) => mouse[(int)b] && !prevMouse[(int)b];
    public static bool WasReleased(MouseButton b) => !mouse[(int)b] && prevMouse[(int)b];

    public static void SetKey(Key k, bool down) => keys[(int)k] = down;
    public static void SetButton(PadButton b, bool down) => pad[(int)b] = down;
    public static void SetAxis(PadAxis a, float v) => axes[(int)a] = Math.Clamp(v, -1f, 1f);
    public static void SetMouse(MouseButton b, bool down) => mouse[(int)b] = down;

    /// <summary>
    /// A further finger on a touch screen (1 to <see cref="MaxTouches"/> − 1), written by a backend
    /// that has one, or by a script; finger 0 is always the left mouse button at the mouse position.
    /// </summary>
    public static void SetTouch(int finger, bool down, Vector2 position)
    {
        if (finger < 1 || finger >= MaxTouches) return;
        fingers[finger] = down;
        if (down) fingerPositions[finger] = position;
    }

    public static bool IsTouchDown(int finger) => finger is >= 1 and < MaxTouches && fingers[finger];
    public static Vector2 TouchPosition(int finger) => finger is >= 1 and < MaxTouches ? fingerPositions[finger] : Vector2.Zero;

    /// <summary>Remembers this frame's state as the previous one; called before the backend writes the new state.</summary>
    public static void BeginFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(pad, prevPad, pad.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        MouseWheel = 0;
        TypedText = "";
    }

    public static void Reset()
    {
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(pad); Array.Clear(prevPad);
        Array.Clear(axes); Array.Clear(mouse); Array.Clear(prevMouse); Array.Clear(fingers); Array.Clear(fingerPositions);
        MousePosition = Vector2.Zero; MouseWheel = 0; GamepadConnected = false; TypedText = "";
    }
}

/// <summary>
/// Scripted input: keys and pad buttons held over ranges of frames. The held state is asserted
/// again every frame, so a script also works over a backend that writes the real devices first.
/// Script text: one press a line, "FROM-TO KEY" or "FRAME KEY" (frames counted from 1; keys by
/// their names, e.g. D, Space, LeftShift, or Pad.South); "#" starts a comment.
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<(int From, int To, Key Key, PadButton Pad, bool IsPad)> presses = new();
    private readonly List<(int Frame, Action Apply)> events = new();

    public ScriptedInput Press(Key key, int atFrame, int forFrames = 1)
    {
        presses.Add((atFrame, atFrame + forFrames - 1, key, default, false));
        return this;
    }

    public ScriptedInput Press(PadButton b, int atFrame, int forFrames = 1)
    {
        presses.Add((atFrame, atFrame + forFrames - 1, default, b, true));
        return this;
    }

    public ScriptedInput At(int frame, Action apply)
    {
        events.Add((frame, apply));
        return this;
    }

    /// <summary>The last frame the script touches.</summary>
    public int LastFrame
    {
        get
        {
            int last = 0;
            foreach (var p in presses) last = Math.Max(last, p.To + 1);
            foreach (var e in events) last = Math.Max(last, e.Frame);
            return last;
        }
    }

    /// <summary>Sets the devices as the script has them at <paramref name="frame"/>.</summary>
    public void Apply(int frame)
    {
        foreach (var p in presses)
        {
            bool down = frame >= p.From && frame <= p.To;
            bool edge = frame == p.To + 1;
            if (!down && !edge) continue;
            if (p.IsPad) InputState.SetButton(p.Pad, down);
            else InputState.SetKey(p.Key, down);
        }
        foreach (var e in events) if (e.Frame == frame) e.Apply();
    }

    /// <summary>Bad lines reported one by one; past these, only their count.</summary>
    public const int MaxReportedErrors = 10;
    /// <summary>
    /// Reads a script. Each bad line is reported with its number (the first
    /// <see cref="MaxReportedErrors"/>, then how many more), and the rest still loads.
    /// </summary>
    public static ScriptedInput Parse(string text, out List<string> errors)
    {
        var s = new ScriptedInput();
        var found = errors = new List<string>();
        int bad = 0, lineNo = 0;
        void Bad(string message)
        {
            if (++bad <= MaxReportedErrors) found.Add($"line {lineNo}: {message}");
        }
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNo++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !TryRange(parts[0], out int from, out int to))
            {
                Bad($"expected \"FROM-TO KEY\" or \"FRAME KEY\", not \"{Log.Excerpt(line)}\"");
                continue;
            }
            // Names only: the numbers and comma lists the enum parser also takes are not keys.
            var name = parts[1];
            if (name.StartsWith("Pad.", StringComparison.Ordinal) && InputRecording.TryPadName(name[4..], out var pad))
                s.Press(pad, from, to - from + 1);
            else if (InputRecording.TryKeyName(name, out var key))
                s.Press(key, from, to - from + 1);
            else
                Bad($"unknown key \"{Log.Excerpt(name)}\" (keys by name: D, Space, LeftShift, Digit5, Pad.South, …)");
        }
        if (bad > MaxReportedErrors) errors.Add($"and {bad - MaxReportedErrors} more bad lines");
        return s;
    }

    /// <summary>The last frame a script may name (over three years at 60 frames a second), so its sums cannot overflow.</summary>
    public const int MaxFrame = 1 << 30;

    private static bool TryRange(string s, out int from, out int to)
    {
        int dash = s.IndexOf('-');
        if (dash < 0) { bool ok = int.TryParse(s, out from); to = from; return ok && from >= 1 && from <= MaxFrame; }
        bool a = int.TryParse(s[..dash], out from), b = int.TryParse(s[(dash + 1)..], out to);
        return a && b && from >= 1 && to >= from && to <= MaxFrame;
    }
}
