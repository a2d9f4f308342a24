namespace Engine;

/// <summary>The kinds of device a player drives the game with.</summary>
public enum InputDeviceKind { Keyboard, Gamepad, Pointer }

/// <summary>
/// Which device the player used last, for prompts that name controls and for the on-screen
/// controls that show only for touch and mouse. A key or pad button going down, a stick or
/// trigger pushed past half way, or a mouse button going down makes its device the last used;
/// holding a control or moving the mouse does not (a mouse nudged by the desk is no choice).
/// <see cref="Version"/> grows on every change, so a prompt compares one number per frame.
/// Sampled by the input system in the input phase of every frame.
/// </summary>
public static class InputDevices
{
    private static readonly bool[] keysWere = new bool[(int)Key.Count];
    private static readonly bool[] padWas = new bool[(int)PadButton.Count];
    private static readonly bool[] axisWas = new bool[(int)PadAxis.Count];
    private static bool mouseWas;
    private static bool padConnectedWas;

    public static InputDeviceKind LastUsed { get; private set; } = InputDeviceKind.Keyboard;
    /// <summary>Grows each time <see cref="LastUsed"/> changes.</summary>
    public static int Version { get; private set; }
    /// <summary>Frame of the last press of each kind (−1 when none yet).</summary>
    public static int LastKeyboardFrame { get; private set; } = -1;
    public static int LastGamepadFrame { get; private set; } = -1;
    public static int LastPointerFrame { get; private set; } = -1;
    /// <summary>The pad was connected on the previous sample and is not on this one.</summary>
    public static bool GamepadLostThisFrame { get; private set; }
    /// <summary>A pad is connected on this sample and was not on the previous one.</summary>
    public static bool GamepadArrivedThisFrame { get; private set; }

    /// <summary>Any key, pad button or mouse button went down in this frame's sample.</summary>
    public static bool AnyPressThisFrame { get; private set; }

    public const float AxisPress = 0.5f;

    private static int sampledFrame = -1;

    /// <summary>Takes this frame's sample once (the input and UI systems both ask for it).</summary>
    internal static void Sample()
    {
        if (sampledFrame == Time.FrameCount) return;
        sampledFrame = Time.FrameCount;
        bool key = false, pad = false, pointer = false;
        for (int i = 1; i < keysWere.Length; i++)
        {
            bool d = InputState.IsDown((Key)i);
            if (d && !keysWere[i]) key = true;
            keysWere[i] = d;
        }
        for (int i = 0; i < padWas.Length; i++)
        {
            bool d = InputState.IsDown((PadButton)i);
            if (d && !padWas[i]) pad = true;
            padWas[i] = d;
        }
        for (int i = 0; i < axisWas.Length; i++)
        {
            bool d = MathF.Abs(InputState.Axis((PadAxis)i)) > AxisPress;
            if (d && !axisWas[i]) pad = true;
            axisWas[i] = d;
        }
        bool m = InputState.IsDown(MouseButton.Left) || InputState.IsDown(MouseButton.Right) || InputState.IsDown(MouseButton.Middle);
        if (m && !mouseWas) pointer = true;
        mouseWas = m;

        bool connected = InputState.GamepadConnected;
        GamepadLostThisFrame = padConnectedWas && !connected;
        GamepadArrivedThisFrame = !padConnectedWas && connected;
        padConnectedWas = connected;

        AnyPressThisFrame = key || pad || pointer;
        int frame = Time.FrameCount;
        if (key) LastKeyboardFrame = frame;
        if (pad) LastGamepadFrame = frame;
        if (pointer) LastPointerFrame = frame;
        // One kind per frame: a pad press wins over a key, a key over the mouse.
        if (pad) Use(InputDeviceKind.Gamepad);
        else if (key) Use(InputDeviceKind.Keyboard);
        else if (pointer) Use(InputDeviceKind.Pointer);
    }

    /// <summary>Makes <paramref name="kind"/> the last used device (as a press on it would).</summary>
    public static void Use(InputDeviceKind kind)
    {
        if (LastUsed == kind) return;
        LastUsed = kind;
        Version++;
    }

    /// <summary>A new world starts with the keyboard and no history.</summary>
    internal static void Reset()
    {
        Array.Clear(keysWere); Array.Clear(padWas); Array.Clear(axisWas);
        mouseWas = padConnectedWas = false;
        sampledFrame = -1;
        GamepadLostThisFrame = GamepadArrivedThisFrame = AnyPressThisFrame = false;
        LastUsed = InputDeviceKind.Keyboard;
        LastKeyboardFrame = LastGamepadFrame = LastPointerFrame = -1;
        Version++;
    }
}
