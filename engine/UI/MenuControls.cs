namespace Engine;

/// <summary>The menu commands focus navigation answers to.</summary>
public enum MenuCommand { Up, Down, Left, Right, Submit, Back }

/// <summary>
/// The controls of focus navigation. The arrow keys, Enter, Escape and the d-pad (with the left
/// stick) always work, so no rebinding can lock a player out of the menus; beside them each
/// command has one key and one pad button the player may rebind (by default W A S D, Space, and
/// the pad's south and east buttons for submit and back; Escape for back has no second key).
/// </summary>
public static class MenuControls
{
    private static readonly Key[] DefaultKeys = { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.None };
    private static readonly PadButton[] DefaultPad = { PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count, PadButton.South, PadButton.East };
    private static readonly Key[] FixedKeys = { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Enter, Key.Escape };
    private static readonly PadButton[] FixedPad = { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.Count, PadButton.Count };

    private static readonly Key[] keys = (Key[])DefaultKeys.Clone();
    private static readonly PadButton[] pad = (PadButton[])DefaultPad.Clone();

    public const int CommandCount = 6;

    /// <summary>The rebindable key of <paramref name="c"/> (<see cref="Key.None"/> for none).</summary>
    public static Key KeyOf(MenuCommand c) => keys[(int)c];
    /// <summary>The rebindable pad button of <paramref name="c"/> (<see cref="PadButton.Count"/> for none).</summary>
    public static PadButton PadOf(MenuCommand c) => pad[(int)c];
    public static Key DefaultKeyOf(MenuCommand c) => DefaultKeys[(int)c];
    public static PadButton DefaultPadOf(MenuCommand c) => DefaultPad[(int)c];
    /// <summary>The key that always works for <paramref name="c"/>.</summary>
    public static Key FixedKeyOf(MenuCommand c) => FixedKeys[(int)c];
    public static PadButton FixedPadOf(MenuCommand c) => FixedPad[(int)c];

    public static void SetKey(MenuCommand c, Key k) => keys[(int)c] = k;
    public static void SetPad(MenuCommand c, PadButton b) => pad[(int)c] = b;

    /// <summary>Whether a pad button of <paramref name="c"/> is held now.</summary>
    public static bool IsPadDown(MenuCommand c)
    {
        int i = (int)c;
        return (FixedPad[i] != PadButton.Count && InputState.IsDown(FixedPad[i])) || (pad[i] != PadButton.Count && InputState.IsDown(pad[i]));
    }

    /// <summary>Whether the controls of <paramref name="c"/> are held now (the left stick counts for the directions).</summary>
    public static bool IsDown(MenuCommand c)
    {
        int i = (int)c;
        if (InputState.IsDown(FixedKeys[i])) return true;
        if (keys[i] != Key.None && InputState.IsDown(keys[i])) return true;
        if (FixedPad[i] != PadButton.Count && InputState.IsDown(FixedPad[i])) return true;
        if (pad[i] != PadButton.Count && InputState.IsDown(pad[i])) return true;
        return c switch
        {
            MenuCommand.Left => InputState.Axis(PadAxis.LeftX) < -0.5f,
            MenuCommand.Right => InputState.Axis(PadAxis.LeftX) > 0.5f,
            MenuCommand.Down => InputState.Axis(PadAxis.LeftY) < -0.5f,
            MenuCommand.Up => InputState.Axis(PadAxis.LeftY) > 0.5f,
            _ => false,
        };
    }

    public static void Reset()
    {
        Array.Copy(DefaultKeys, keys, keys.Length);
        Array.Copy(DefaultPad, pad, pad.Length);
        UiSystem.Suspended = false;
    }
}
