using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a run as an <see cref="InputRecording"/>: the host hands it each frame's time and the
/// device state after the devices (and any script) are written and before the world runs the frame,
/// and the recorder writes only what changed since the frame before. Nothing is allocated per
/// frame except for typed text and pad names, which are rare.
/// <para>
/// Recording is a side job: when the file cannot be written (a full disk), the recorder warns
/// once and stops, and the run plays on. The file then ends mid-way, without its end line, and a
/// replay refuses it as truncated.
/// </para>
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly bool ownsWriter;
    private char[] line = new char[512];
    private int length;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] mouse = new bool[(int)MouseButton.Count];
    private readonly float[] axes = new float[(int)PadAxis.Count];
    private Vector2 mousePosition;
    private int screenWidth, screenHeight;
    private bool padConnected;
    private string padName = "";

    private readonly List<bool> pendingPauses = new();
    private uint lastDtBits;
    private int repeats;
    private bool finished;
    private readonly string target;

    /// <summary>
    /// Starts a recording of a run that opens <paramref name="scene"/> with <paramref name="seed"/>;
    /// the screen size is taken from <see cref="InputState"/> now, before the scene opens.
    /// </summary>
    public InputRecorder(TextWriter writer, string scene, int seed, IEnumerable<KeyValuePair<string, int>>? store = null, bool ownsWriter = true, string? name = null)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        target = name ?? "the recording";
        screenWidth = InputState.ScreenWidth;
        screenHeight = InputState.ScreenHeight;
        var head = new StringBuilder();
        head.Append($"{InputRecording.Magic} {InputRecording.FormatVersion}\n");
        head.Append($"scene {InputRecording.Escape(scene)}\n");
        head.Append(CultureInfo.InvariantCulture, $"seed {seed}\nscreen {screenWidth} {screenHeight}\n");
        if (store != null)
        {
            var sorted = new List<KeyValuePair<string, int>>(store);
            sorted.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            foreach (var kv in sorted) head.Append(CultureInfo.InvariantCulture, $"store {InputRecording.Escape(kv.Key)} {kv.Value}\n");
        }
        head.Append("frames\n");
        Write(head.ToString());
    }

    /// <summary>Creates (or replaces) the file and records into it.</summary>
    public static InputRecorder ToFile(string path, string scene, int seed, IEnumerable<KeyValuePair<string, int>>? store = null) =>
        new(new StreamWriter(path, false, new UTF8Encoding(false)), scene, seed, store, name: path);

    public int FramesRecorded { get; private set; }

    /// <summary>True once a write failed: the recording stopped there and the rest of the run is not in it.</summary>
    public bool Failed { get; private set; }

    /// <summary>The backend is about to tell the world that the app went to (true) or came back from the background.</summary>
    public void NoteAppPause(bool paused)
    {
        if (!finished) pendingPauses.Add(paused);
    }

    /// <summary>Records one frame: its time as the world will get it and the devices as they are now.</summary>
    public void Capture(float dt)
    {
        if (finished) return;
        length = 0;
        uint bits = BitConverter.SingleToUInt32Bits(dt);
        Hex(bits);
        int bare = length;

        foreach (bool p in pendingPauses) Put(p ? "P+" : "P-");
        pendingPauses.Clear();

        if (InputState.ScreenWidth != screenWidth || InputState.ScreenHeight != screenHeight)
        {
            screenWidth = InputState.ScreenWidth;
            screenHeight = InputState.ScreenHeight;
            Put("s=");
            Int(screenWidth);
            Char('x');
            Int(screenHeight);
        }
        if (InputState.GamepadConnected != padConnected)
        {
            padConnected = InputState.GamepadConnected;
            Put(padConnected ? "g+" : "g-");
        }
        if (!string.Equals(InputState.GamepadName, padName, StringComparison.Ordinal))
        {
            padName = InputState.GamepadName;
            Put("gn=");
            Text(padName);
        }
        for (int k = 1; k < keys.Length; k++)
        {
            bool down = InputState.IsDown((Key)k);
            if (down == keys[k]) continue;
            keys[k] = down;
            Put(down ? "k+" : "k-");
            Text(InputRecording.KeyNames[k], escape: false);
        }
        for (int b = 0; b < pad.Length; b++)
        {
            bool down = InputState.IsDown((PadButton)b);
            if (down == pad[b]) continue;
            pad[b] = down;
            Put(down ? "b+" : "b-");
            Text(InputRecording.PadNames[b], escape: false);
        }
        for (int a = 0; a < axes.Length; a++)
        {
            float v = InputState.Axis((PadAxis)a);
            if (BitConverter.SingleToUInt32Bits(v) == BitConverter.SingleToUInt32Bits(axes[a])) continue;
            axes[a] = v;
            Put("a:");
            Text(InputRecording.AxisNames[a], escape: false);
            Char('=');
            Hex(BitConverter.SingleToUInt32Bits(v));
        }
        for (int m = 0; m < mouse.Length; m++)
        {
            bool down = InputState.IsDown((MouseButton)m);
            if (down == mouse[m]) continue;
            mouse[m] = down;
            Put(down ? "m+" : "m-");
            Text(InputRecording.MouseNames[m], escape: false);
        }
        var mp = InputState.MousePosition;
        if (BitConverter.SingleToUInt32Bits(mp.X) != BitConverter.SingleToUInt32Bits(mousePosition.X)
            || BitConverter.SingleToUInt32Bits(mp.Y) != BitConverter.SingleToUInt32Bits(mousePosition.Y))
        {
            mousePosition = mp;
            Put("mp=");
            Hex(BitConverter.SingleToUInt32Bits(mp.X));
            Char(',');
            Hex(BitConverter.SingleToUInt32Bits(mp.Y));
        }
        // The wheel and typed text belong to one frame each, so they are written whenever present.
        uint wheel = BitConverter.SingleToUInt32Bits(InputState.MouseWheel);
        if (wheel != 0)
        {
            Put("mw=");
            Hex(wheel);
        }
        if (InputState.TypedText.Length > 0)
        {
            Put("tx=");
            Text(InputState.TypedText);
        }

        if (length == bare && FramesRecorded > 0 && bits == lastDtBits) repeats++;
        else
        {
            FlushRepeats();
            if (Failed) return;
            line[length++] = '\n';
            try
            {
                writer.Write(line, 0, length);
            }
            catch (Exception e) when (IsWriteError(e))
            {
                Fail(e);
                return;
            }
        }
        lastDtBits = bits;
        FramesRecorded++;
    }

    /// <summary>Ends the recording with the frame count and a digest of the world as it is now; later frames are not recorded.</summary>
    public void Finish()
    {
        if (finished) return;
        FlushRepeats();
        Write(string.Create(CultureInfo.InvariantCulture, $"end {FramesRecorded} {WorldDigest():x16}\n"), flush: true);
        finished = true;
    }

    public void Dispose()
    {
        Finish();
        if (!ownsWriter) return;
        try
        {
            writer.Dispose();
        }
        // A writer whose flush failed fails again when it closes; that was reported once already.
        catch (Exception e) when (IsWriteError(e))
        {
            if (!Failed) Fail(e);
        }
    }

    private void Write(string text, bool flush = false)
    {
        if (Failed) return;
        try
        {
            writer.Write(text);
            if (flush) writer.Flush();
        }
        catch (Exception e) when (IsWriteError(e))
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Failed = true;
        finished = true;
        Log.Warning($"Recording stopped after {FramesRecorded} frames: cannot write {target} ({e.Message}). The game plays on without recording.");
    }

    private static bool IsWriteError(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>The saved progress <paramref name="store"/> holds, for the header of a new recording.</summary>
    public static List<KeyValuePair<string, int>> SavedProgress(PersistentStore store) => store.Snapshot();

    /// <summary>
    /// A 64-bit digest of the world: the clock, the frame count, and every scene object's name,
    /// active state, world position and rotation (as bits), walked in hierarchy order through the
    /// open scene and the objects kept across loads. Equal runs give equal digests.
    /// </summary>
    public static ulong WorldDigest()
    {
        ulong h = 14695981039346656037UL;
        Mix(ref h, BitConverter.SingleToUInt32Bits(Time.Clock));
        Mix(ref h, (uint)Time.FrameCount);
        Mix(ref h, BitConverter.SingleToUInt32Bits(Time.Scale));
        MixString(ref h, World.ActiveScene.Name);
        foreach (var root in World.ActiveScene.Roots) Walk(ref h, root.Transform);
        foreach (var root in World.KeptScene.Roots) Walk(ref h, root.Transform);
        return h;
    }

    private static void Walk(ref ulong h, Transform t)
    {
        var o = t.Object;
        MixString(ref h, o.Name);
        Mix(ref h, o.ActiveSelf ? 1u : 0u);
        var p = t.Position;
        var q = t.Rotation;
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(p.Z));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.Z));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.W));
        Mix(ref h, (uint)t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) Walk(ref h, t.GetChild(i));
    }

    private static void Mix(ref ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= 1099511628211UL;
        }
    }

    private static void MixString(ref ulong h, string s)
    {
        Mix(ref h, (uint)s.Length);
        foreach (char c in s) Mix(ref h, c);
    }

    // ---- the line buffer ----

    private void FlushRepeats()
    {
        if (repeats == 0) return;
        Write(string.Create(CultureInfo.InvariantCulture, $"*{repeats}\n"));
        repeats = 0;
    }

    private void Ensure(int more)
    {
        if (length + more + 1 > line.Length)
        {
            // Only a flood of typed text gets here; the line is written out whole.
            var bigger = new char[Math.Max(line.Length * 2, length + more + 1)];
            Array.Copy(line, bigger, length);
            line = bigger;
        }
    }

    private void Put(string token)
    {
        Ensure(token.Length + 1);
        line[length++] = ' ';
        token.CopyTo(0, line, length, token.Length);
        length += token.Length;
    }

    private void Char(char c)
    {
        Ensure(1);
        line[length++] = c;
    }

    private void Text(string s, bool escape = true)
    {
        var t = escape ? InputRecording.Escape(s) : s;
        Ensure(t.Length);
        t.CopyTo(0, line, length, t.Length);
        length += t.Length;
    }

    private void Hex(uint v)
    {
        Ensure(8);
        v.TryFormat(line.AsSpan(length, 8), out _, "x8", CultureInfo.InvariantCulture);
        length += 8;
    }

    private void Int(int v)
    {
        Ensure(11);
        v.TryFormat(line.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }
}
