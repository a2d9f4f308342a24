/*
 * Sets up a one-canvas scene at a chosen screen size and drives it frame by frame for UI tests.
 * The constructor makes the host, writes the screen size, then opens the scene and runs one frame,
 * so layout can be read once it returns. Input and world state is static, so tests must work with
 * one kit at a time.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A host with a screen size, a canvas and a helper to press the mouse at a point.</summary>
internal sealed class UiKit
{
    public readonly GameHost Host;
    public Canvas Canvas = null!;

    public UiKit(int width, int height, Action<Canvas> build)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        Host = new GameHost(new SceneRegistry());
        TextMetrics.Reset();
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        World.OpenScene("Test", _ => { Canvas = Ui.Canvas("Canvas"); build(Canvas); });
        Host.Frame();
    }

    public void MoveTo(Vector2 p) { InputState.MousePosition = p; Host.Frame(); }
    /// <summary>
    /// Leaves the button held after the frame; Up must follow to end the press.
    /// </summary>
    public void Down(Vector2 p) { InputState.MousePosition = p; InputState.SetMouse(MouseButton.Left, true); Host.Frame(); }
    public void Up(Vector2 p) { InputState.MousePosition = p; InputState.SetMouse(MouseButton.Left, false); Host.Frame(); }
    public void Tap(Vector2 p) { Down(p); Up(p); }

    /// <summary>
    /// Press and release get a frame each, so the game sees both changes.
    /// </summary>
    public void Key(Key k) { InputState.SetKey(k, true); Host.Frame(); InputState.SetKey(k, false); Host.Frame(); }
    public void Pad(PadButton b) { InputState.SetButton(b, true); Host.Frame(); InputState.SetButton(b, false); Host.Frame(); }

    public static Vector2 CenterOf(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }

    public RenderList Draw()
    {
        var list = new RenderList();
        RenderWorld.Collect(list);
        return list;
    }
}
