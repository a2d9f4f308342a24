using System.Numerics;

namespace Engine;

public enum TouchPhase { None, Began, Moved, Stationary, Ended }

/// <summary>One touch on the screen; positions in screen pixels from the bottom left (y up).</summary>
public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// The input facility of the world: runs the enabled action maps in the input phase of every frame
/// (before OnFrame, at every time scale), and keeps the touch list and the classic axes.
/// Devices are read from <see cref="InputState"/>; edges are found against this system's own
/// previous sample, so they hold whether or not the backend keeps previous-frame state.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly List<InputActionMap> enabledMaps = new();
    private InputActionMap[] mapBuffer = new InputActionMap[8];
    private int sampledFrame = -1;

    // finger 0 = the left mouse button on the desktop; further fingers from a touch screen
    private readonly bool[] touchDown = new bool[InputState.MaxTouches], touchWasDown = new bool[InputState.MaxTouches];
    private readonly Vector2[] touchPos = new Vector2[InputState.MaxTouches], touchPrevPos = new Vector2[InputState.MaxTouches];
    private readonly long[] touchBegan = new long[InputState.MaxTouches];
    // the touch list: fingers on the screen (or lifted this frame), in the order they came down
    private readonly int[] touchOrder = new int[InputState.MaxTouches];
    private int touchListCount;
    private long touchSeq;

    private readonly ClassicAxis horizontal = new(), vertical = new();
    private bool jumpDown, jumpWasDown;

    public override int Order => -100;

    internal void MapEnabled(InputActionMap map) { if (!enabledMaps.Contains(map)) enabledMaps.Add(map); }
    internal void MapDisabled(InputActionMap map) => enabledMaps.Remove(map);
    public int EnabledMapCount => enabledMaps.Count;

    public override void Input()
    {
        Sample();
        int n = enabledMaps.Count;
        if (mapBuffer.Length < n) mapBuffer = new InputActionMap[n * 2];
        enabledMaps.CopyTo(mapBuffer);
        // A callback may enable or disable maps: run over the maps that were enabled when the phase began.
        for (int i = 0; i < n; i++)
        {
            var m = mapBuffer[i];
            mapBuffer[i] = null!;
            if (m.Enabled) m.Update();
        }
    }

    public override void Shutdown()
    {
        // The world is going away: maps stop without callbacks (their handlers' objects are being torn down).
        foreach (var m in enabledMaps) m.Detach();
        enabledMaps.Clear();
    }

    /// <summary>Takes this frame's device sample once (the input phase, or the first read in the frame).</summary>
    internal void Sample()
    {
        if (sampledFrame == Time.FrameCount) return;
        sampledFrame = Time.FrameCount;
        InputDevices.Sample();
        touchListCount = 0;
        for (int f = 0; f < InputState.MaxTouches; f++)
        {
            touchWasDown[f] = touchDown[f];
            touchPrevPos[f] = touchPos[f];
            touchDown[f] = f == 0 ? InputState.IsDown(MouseButton.Left) : InputState.IsTouchDown(f);
            touchPos[f] = f == 0 ? InputState.MousePosition : InputState.TouchPosition(f);
            if (touchDown[f] && !touchWasDown[f]) { touchPrevPos[f] = touchPos[f]; touchBegan[f] = ++touchSeq; }
            if (!touchDown[f] && !touchWasDown[f]) continue;
            // insertion by the moment the finger came down: the longest-held touch is first
            int i = touchListCount++;
            while (i > 0 && touchBegan[touchOrder[i - 1]] > touchBegan[f]) { touchOrder[i] = touchOrder[i - 1]; i--; }
            touchOrder[i] = f;
        }

        jumpWasDown = jumpDown;
        jumpDown = InputState.IsDown(Key.Space) || InputState.IsDown(PadButton.South);

        float dt = Time.RealFrameTime;
        horizontal.Update(RawAxis(Key.LeftArrow, Key.A, Key.RightArrow, Key.D, PadAxis.LeftX, PadButton.DpadLeft, PadButton.DpadRight), dt);
        vertical.Update(RawAxis(Key.DownArrow, Key.S, Key.UpArrow, Key.W, PadAxis.LeftY, PadButton.DpadDown, PadButton.DpadUp), dt);
    }

    /// <summary>Stick dead zone of the classic axes.</summary>
    public const float StickDeadZone = 0.19f;

    private static float RawAxis(Key neg1, Key neg2, Key pos1, Key pos2, PadAxis stick, PadButton padNeg, PadButton padPos)
    {
        float k = 0f;
        if (InputState.IsDown(neg1) || InputState.IsDown(neg2) || InputState.IsDown(padNeg)) k -= 1f;
        if (InputState.IsDown(pos1) || InputState.IsDown(pos2) || InputState.IsDown(padPos)) k += 1f;
        if (k != 0f) return k;
        float s = InputState.Axis(stick);
        if (MathF.Abs(s) < StickDeadZone) return 0f;
        return MathF.Sign(s) * (MathF.Abs(s) - StickDeadZone) / (1f - StickDeadZone);
    }

    internal int TouchCount { get { Sample(); return touchListCount; } }

    internal TouchPoint GetTouch(int index)
    {
        Sample();
        if (index < 0 || index >= touchListCount) return new TouchPoint(index, TouchPhase.None, Vector2.Zero, Vector2.Zero);
        int f = touchOrder[index];
        var phase = touchDown[f] && !touchWasDown[f] ? TouchPhase.Began
            : !touchDown[f] ? TouchPhase.Ended
            : touchPos[f] != touchPrevPos[f] ? TouchPhase.Moved : TouchPhase.Stationary;
        return new TouchPoint(f, phase, touchPos[f], touchPos[f] - touchPrevPos[f]);
    }

    internal float Axis(string name, bool raw)
    {
        Sample();
        var a = name switch { "Horizontal" => horizontal, "Vertical" => vertical, _ => null };
        if (a == null) { UnknownName(name); return 0f; }
        return raw ? a.Raw : a.Smoothed;
    }

    internal bool Button(string name, int edge)
    {
        Sample();
        if (name != "Jump") { UnknownName(name); return false; }
        return edge switch { 1 => jumpDown && !jumpWasDown, -1 => !jumpDown && jumpWasDown, _ => jumpDown };
    }

    private readonly HashSet<string> reported = new();
    private void UnknownName(string name)
    {
        if (reported.Add(name)) Log.Error($"Input: there is no axis or button named \"{name}\" (known: \"Horizontal\", \"Vertical\", \"Jump\").");
    }

    /// <summary>An axis moving towards its raw value: 3 units/s towards a pressed direction, 3 units/s back to 0, snapping to 0 on reversal.</summary>
    private sealed class ClassicAxis
    {
        public const float Sensitivity = 3f, Gravity = 3f;
        public float Raw, Smoothed;

        public void Update(float raw, float dt)
        {
            Raw = raw;
            if (raw == 0f) { Smoothed = MathX.MoveTowards(Smoothed, 0f, Gravity * dt); return; }
            if (MathF.Sign(raw) != MathF.Sign(Smoothed) && Smoothed != 0f) Smoothed = 0f;
            Smoothed = MathX.MoveTowards(Smoothed, raw, Sensitivity * dt);
        }
    }
}

/// <summary>
/// The simple input of the classic controller and of touch: axes "Horizontal" (arrows, A/D, left
/// stick x, d-pad) and "Vertical" (arrows, W/S, left stick y, d-pad), the button "Jump" (space, pad
/// south), and the touches (the left mouse button is finger 0 on the desktop). The smoothed axes move
/// in real time, so they also settle while the game is paused.
/// </summary>
public static class ClassicInput
{
    private static InputSystem Sys => World.GetSystem<InputSystem>();

    public static float GetAxis(string name) => Sys.Axis(name, raw: false);
    public static float GetAxisRaw(string name) => Sys.Axis(name, raw: true);
    public static bool GetButton(string name) => Sys.Button(name, 0);
    public static bool GetButtonDown(string name) => Sys.Button(name, 1);
    public static bool GetButtonUp(string name) => Sys.Button(name, -1);

    /// <summary>
    /// Touches on the screen this frame (a touch that ended this frame is still counted, in phase
    /// Ended), in the order their fingers came down: touch 0 is the one held longest.
    /// </summary>
    public static int TouchCount => Sys.TouchCount;
    public static TouchPoint GetTouch(int index) => Sys.GetTouch(index);
    public static Vector2 MousePosition => InputState.MousePosition;
}
