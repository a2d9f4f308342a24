using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="InputRecording"/> back through a host: each frame gets the recorded frame
/// time and the whole recorded device state, written over whatever a backend read from the real
/// devices, so a replay in the window runs the same as one headless. The replay ends with the
/// recording's last frame.
/// </summary>
public sealed class InputReplayer
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] mouse = new bool[(int)MouseButton.Count];
    private readonly float[] axes = new float[(int)PadAxis.Count];
    private Vector2 mousePosition;
    private int screenWidth, screenHeight;
    private bool padConnected;
    private string padName = "";

    /// <summary>Sets the screen size the run started with; make it before the scene opens.</summary>
    public InputReplayer(InputRecording recording)
    {
        Recording = recording;
        screenWidth = recording.ScreenWidth;
        screenHeight = recording.ScreenHeight;
        InputState.ScreenWidth = screenWidth;
        InputState.ScreenHeight = screenHeight;
        InputState.GamepadConnected = false;
        InputState.GamepadName = "";
    }

    public InputRecording Recording { get; }
    public int FramesPlayed { get; private set; }
    // The entry of the next frame, and how many of its frames were played (runs of bare frames are stored once).
    private int entry, intoEntry;
    public bool Finished => FramesPlayed >= Recording.FrameCount;

    /// <summary>True when every frame was played and the world's digest equals the one recorded at the end.</summary>
    public bool MatchesRecordedEnd => Finished && InputRecorder.WorldDigest() == Recording.FinalDigest;

    /// <summary>Tells the world of the background changes recorded before the next frame (the host calls it before the devices).</summary>
    internal void ApplyAppPauses()
    {
        if (Finished || intoEntry > 0) return;
        var f = Recording.Frames[entry];
        for (int i = f.ChangeStart; i < f.ChangeStart + f.ChangeCount; i++)
        {
            var c = Recording.Changes[i];
            if (c.Kind == InputRecording.ChangeKind.AppPause) World.AppPause(c.Down);
        }
    }

    /// <summary>Writes the next frame's device state and returns its frame time.</summary>
    internal float ApplyFrame()
    {
        var f = Recording.Frames[entry];
        int changes = intoEntry == 0 ? f.ChangeCount : 0;
        if (++intoEntry >= f.Count)
        {
            entry++;
            intoEntry = 0;
        }
        float wheel = 0f;
        string typed = "";
        for (int i = f.ChangeStart; i < f.ChangeStart + changes; i++)
        {
            var c = Recording.Changes[i];
            switch (c.Kind)
            {
                case InputRecording.ChangeKind.Key: keys[c.Index] = c.Down; break;
                case InputRecording.ChangeKind.Pad: pad[c.Index] = c.Down; break;
                case InputRecording.ChangeKind.Mouse: mouse[c.Index] = c.Down; break;
                case InputRecording.ChangeKind.Axis: axes[c.Index] = c.X; break;
                case InputRecording.ChangeKind.MousePosition: mousePosition = InputRecording.MouseOf(c); break;
                case InputRecording.ChangeKind.Wheel: wheel = c.X; break;
                case InputRecording.ChangeKind.Text: typed = c.Text ?? ""; break;
                case InputRecording.ChangeKind.Screen: screenWidth = c.Index; screenHeight = (int)c.X; break;
                case InputRecording.ChangeKind.PadConnected: padConnected = c.Down; break;
                case InputRecording.ChangeKind.PadName: padName = c.Text ?? ""; break;
            }
        }
        for (int k = 1; k < keys.Length; k++) InputState.SetKey((Key)k, keys[k]);
        for (int b = 0; b < pad.Length; b++) InputState.SetButton((PadButton)b, pad[b]);
        for (int m = 0; m < mouse.Length; m++) InputState.SetMouse((MouseButton)m, mouse[m]);
        for (int a = 0; a < axes.Length; a++) InputState.SetAxis((PadAxis)a, axes[a]);
        InputState.MousePosition = mousePosition;
        InputState.MouseWheel = wheel;
        InputState.TypedText = typed;
        InputState.ScreenWidth = screenWidth;
        InputState.ScreenHeight = screenHeight;
        InputState.GamepadConnected = padConnected;
        InputState.GamepadName = padName;
        FramesPlayed++;
        return BitConverter.UInt32BitsToSingle(f.DtBits);
    }

    /// <summary>A store holding the saved progress the recorded run started with, in memory only, so a replay never writes the player's progress.</summary>
    public PersistentStore StartingStore()
    {
        var store = PersistentStore.InMemory();
        foreach (var kv in Recording.Store) store.SetInt(kv.Key, kv.Value);
        return store;
    }
}
