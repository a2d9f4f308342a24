using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// A recorded run: where it started and, frame by frame, the frame time and what changed on the
/// devices. Written by <see cref="InputRecorder"/>, played back by <see cref="InputReplayer"/>.
/// <para>
/// The text, one item a line:
/// <code>
/// carnival-recording 1
/// scene Demo
/// seed 0
/// screen 1280 720
/// store SavedCoins 12          (the saved progress the run started with; any number of lines)
/// frames
/// 3c888889 k+D                 (a frame: its time as the hex of the float's bits, then the changes)
/// *119                         (119 more frames of the same time without changes)
/// 3c888889 k-D k+Space
/// end 121 9f3a0c55d21e7b40     (the number of frames and a digest of the final state)
/// </code>
/// Changes: "k+NAME"/"k-NAME" key, "b+NAME"/"b-NAME" pad button, "m+NAME"/"m-NAME" mouse button,
/// "a:NAME=BITS" pad axis, "mp=BITS,BITS" mouse position, "mw=BITS" wheel of this frame,
/// "tx=TEXT" text typed this frame, "s=WxH" screen size, "g+"/"g-" pad (dis)connected,
/// "gn=TEXT" pad name, "P+"/"P-" the app went to / came back from the background before the frame.
/// TEXT is percent-escaped. Floats travel as their bits so a replay is exact to the last bit.
/// </para>
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "carnival-recording";
    public const int FormatVersion = 1;

    internal enum ChangeKind : byte { Key, Pad, Mouse, Axis, MousePosition, Wheel, Text, Screen, PadConnected, PadName, AppPause }

    internal struct Change
    {
        public ChangeKind Kind;
        public int Index;
        public bool Down;
        public float X, Y;
        public string? Text;
    }

    /// <summary>A frame with its changes, or a run of <see cref="Count"/> bare frames of one time (a "*N" line).</summary>
    internal struct FrameEntry
    {
        public uint DtBits;
        public int ChangeStart, ChangeCount;
        /// <summary>The number of the entry's first frame (from 0) and how many frames it stands for.</summary>
        public int First, Count;
    }

    /// <summary>The longest recording played (over 19 days at 60 frames a second); a file that counts more is refused.</summary>
    public const int MaxFrames = 100_000_000;
    /// <summary>A recording file larger than this is refused without being read whole.</summary>
    public const long MaxFileBytes = 64L << 20;

    internal readonly List<FrameEntry> Frames = new();
    internal readonly List<Change> Changes = new();
    private readonly List<KeyValuePair<string, int>> store = new();

    public string Scene { get; private set; } = "";
    public int Seed { get; private set; }
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>The saved progress the run started with, by key in ordinal order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Store => store;
    public int FrameCount { get; private set; }
    /// <summary>Digest of the world when the recording ended (<see cref="InputRecorder.WorldDigest"/>).</summary>
    public ulong FinalDigest { get; private set; }

    public float FrameTime(int frame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(frame, FrameCount);
        int lo = 0, hi = Frames.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Frames[mid].First <= frame) lo = mid;
            else hi = mid - 1;
        }
        return BitConverter.UInt32BitsToSingle(Frames[lo].DtBits);
    }

    // ---- names of the controls, looked up without the numeric forms Enum.TryParse accepts ----

    internal static readonly string[] KeyNames = Names<Key>((int)Key.Count);
    internal static readonly string[] PadNames = Names<PadButton>((int)PadButton.Count);
    internal static readonly string[] MouseNames = Names<MouseButton>((int)MouseButton.Count);
    internal static readonly string[] AxisNames = Names<PadAxis>((int)PadAxis.Count);

    private static readonly Dictionary<string, int> KeyByName = Index(KeyNames, skipFirst: true);
    private static readonly Dictionary<string, int> PadByName = Index(PadNames);
    private static readonly Dictionary<string, int> MouseByName = Index(MouseNames);
    private static readonly Dictionary<string, int> AxisByName = Index(AxisNames);

    private static string[] Names<T>(int count) where T : struct, Enum
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = Enum.GetName(typeof(T), i) ?? i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>The key or pad button called exactly <paramref name="name"/> (no numbers, no combinations).</summary>
    public static bool TryKeyName(string name, out Key key)
    {
        bool ok = KeyByName.TryGetValue(name, out int i);
        key = (Key)i;
        return ok;
    }

    public static bool TryPadName(string name, out PadButton button)
    {
        bool ok = PadByName.TryGetValue(name, out int i);
        button = (PadButton)i;
        return ok;
    }

    private static Dictionary<string, int> Index(string[] names, bool skipFirst = false)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = skipFirst ? 1 : 0; i < names.Length; i++) d[names[i]] = i;
        return d;
    }

    // ---- reading ----

    /// <summary>Reads a recording file; false with one message naming the file (and the line) when it cannot be used.</summary>
    public static bool TryLoad(string path, out InputRecording? recording, out string error)
    {
        recording = null;
        if (SafeFile.TryReadText(path, MaxFileBytes, out string text, out string why) != FileReadStatus.Ok)
        {
            error = $"cannot read the recording \"{path}\": {why}";
            return false;
        }
        try
        {
            recording = Parse(text);
            error = "";
            return true;
        }
        catch (RecordingFormatException e)
        {
            error = $"{path}: line {e.Line}: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads a recording's text; a fault anywhere throws <see cref="RecordingFormatException"/> with its line.</summary>
    public static InputRecording Parse(string text)
    {
        var r = new InputRecording();
        // A file ends with a newline; the empty piece after it is not a line. One that ends
        // without it was cut off while it was written (a full disk, a crash).
        bool cut = text.Length > 0 && text[^1] != '\n';
        var lines = new LineReader(text);
        if (text.Length == 0) throw new RecordingFormatException(1, $"the file is empty, not a recording (it starts with \"{Magic} {FormatVersion}\")");
        // The end line is read first, so that no count in the file can ask for more than it says.
        int endCount = lines.LastLineText is string last && TryEndLine(last, out int n, out _) ? n : -1;
        if (endCount > MaxFrames)
            throw new RecordingFormatException(lines.LineCount, $"the end line counts {endCount} frames; a recording holds at most {MaxFrames}");

        void CutOff(int lineNo)
        {
            if (cut && lineNo == lines.LineCount)
                throw new RecordingFormatException(lineNo, "the file is cut off in the middle of this line (truncated)");
        }

        lines.Next(out string first);
        var head = first.Split(' ');
        if (head.Length != 2 || head[0] != Magic || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            CutOff(1);
            throw new RecordingFormatException(1, $"not a recording (it starts with \"{Magic} {FormatVersion}\")");
        }
        if (version != FormatVersion)
            throw new RecordingFormatException(1, $"a recording of format version {version}; this build plays version {FormatVersion} only");

        bool haveScene = false, haveSeed = false, haveScreen = false;
        while (true)
        {
            if (!lines.Next(out string line)) throw new RecordingFormatException(lines.LineNo + 1, "the file ends before its \"frames\" line (truncated)");
            int lineNo = lines.LineNo;
            CutOff(lineNo);
            if (line == "frames") break;
            int sp = line.IndexOf(' ');
            string key = sp < 0 ? line : line[..sp], rest = sp < 0 ? "" : line[(sp + 1)..];
            switch (key)
            {
                case "scene" when rest.Length > 0:
                    r.Scene = Unescape(rest, lineNo);
                    haveScene = true;
                    break;
                case "seed" when int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed):
                    r.Seed = seed;
                    haveSeed = true;
                    break;
                case "screen" when TryPair(rest, ' ', out int w, out int h):
                    r.ScreenWidth = w;
                    r.ScreenHeight = h;
                    haveScreen = true;
                    break;
                case "store":
                {
                    var parts = rest.Split(' ');
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                        throw new RecordingFormatException(lineNo, $"expected \"store KEY VALUE\", not \"{Log.Excerpt(line)}\"");
                    r.store.Add(new KeyValuePair<string, int>(Unescape(parts[0], lineNo), value));
                    break;
                }
                default:
                    throw new RecordingFormatException(lineNo, $"expected \"scene NAME\", \"seed N\", \"screen W H\", \"store KEY VALUE\" or \"frames\", not \"{Log.Excerpt(line)}\"");
            }
        }
        if (!haveScene || !haveSeed || !haveScreen)
            throw new RecordingFormatException(lines.LineNo, $"the header lacks its {(!haveScene ? "scene" : !haveSeed ? "seed" : "screen")} line");

        bool ended = false;
        int limit = endCount >= 0 ? endCount : MaxFrames;
        void Add(int frames, int lineNo)
        {
            if ((long)r.FrameCount + frames > limit)
                throw new RecordingFormatException(lineNo, endCount >= 0
                    ? $"the frames up to here number {(long)r.FrameCount + frames}, more than the {endCount} the end line counts"
                    : $"the frames up to here number {(long)r.FrameCount + frames}, more than the {MaxFrames} a recording may hold");
            r.FrameCount += frames;
        }
        while (lines.Next(out string line))
        {
            int lineNo = lines.LineNo;
            if (!TryEndLine(line, out _, out _)) CutOff(lineNo);
            if (ended) throw new RecordingFormatException(lineNo, "text after the \"end\" line");
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                if (!TryEndLine(line, out int count, out ulong digest))
                    throw new RecordingFormatException(lineNo, $"expected \"end FRAMES DIGEST\", not \"{Log.Excerpt(line)}\"");
                if (count != r.FrameCount)
                    throw new RecordingFormatException(lineNo, $"the end line counts {count} frames but the file holds {r.FrameCount}");
                r.FinalDigest = digest;
                ended = true;
                continue;
            }
            if (line.StartsWith('*'))
            {
                if (r.Frames.Count == 0) throw new RecordingFormatException(lineNo, "a repeat before the first frame");
                if (!int.TryParse(line.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int times) || times < 1)
                    throw new RecordingFormatException(lineNo, $"expected \"*N\" (N more frames like the last), not \"{Log.Excerpt(line)}\"");
                int at = r.FrameCount;
                Add(times, lineNo);
                r.Frames.Add(new FrameEntry { DtBits = r.Frames[^1].DtBits, ChangeStart = r.Changes.Count, First = at, Count = times });
                continue;
            }
            int frame = r.FrameCount;
            Add(1, lineNo);
            r.ReadFrame(line, lineNo, frame);
        }
        if (!ended) throw new RecordingFormatException(lines.LineNo + 1, "the file ends without its \"end\" line (truncated)");
        return r;
    }

    private static bool TryEndLine(string line, out int frames, out ulong digest)
    {
        frames = 0;
        digest = 0;
        var parts = line.Split(' ');
        return parts.Length == 3 && parts[0] == "end"
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames)
            && parts[2].Length == 16 && ulong.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out digest);
    }

    /// <summary>The lines of a text split at '\n' (a '\r' before it dropped), one at a time; the empty piece after a final newline is not a line.</summary>
    private struct LineReader
    {
        private readonly string text;
        private int at;

        public LineReader(string text)
        {
            this.text = text;
            int n = 0;
            foreach (char c in text) if (c == '\n') n++;
            LineCount = text.Length > 0 && text[^1] != '\n' ? n + 1 : n;
        }

        public int LineCount { get; }
        public int LineNo { get; private set; }

        public readonly string? LastLineText
        {
            get
            {
                if (LineCount == 0) return null;
                int end = text[^1] == '\n' ? text.Length - 1 : text.Length;
                int start = text.LastIndexOf('\n', Math.Max(0, end - 1)) + 1;
                if (end == 0) return "";
                return text[start..end].TrimEnd('\r');
            }
        }

        public bool Next(out string line)
        {
            if (LineNo >= LineCount) { line = ""; return false; }
            int nl = text.IndexOf('\n', at);
            int end = nl < 0 ? text.Length : nl;
            line = text[at..end].TrimEnd('\r');
            at = nl < 0 ? text.Length : nl + 1;
            LineNo++;
            return true;
        }
    }

    private void ReadFrame(string line, int lineNo, int frame)
    {
        var tokens = line.Split(' ');
        if (tokens[0].Length != 8 || !uint.TryParse(tokens[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            throw new RecordingFormatException(lineNo, $"\"{Log.Excerpt(tokens[0])}\" is not a frame time (8 hex digits of the float's bits)");
        float dt = BitConverter.UInt32BitsToSingle(bits);
        if (!(dt >= 0f && dt <= GameHost.MaxFrameTime))
            throw new RecordingFormatException(lineNo, $"the frame time {dt.ToString("R", CultureInfo.InvariantCulture)} is outside 0…{GameHost.MaxFrameTime.ToString(CultureInfo.InvariantCulture)} s");
        int start = Changes.Count;
        for (int t = 1; t < tokens.Length; t++) Changes.Add(ReadChange(tokens[t], lineNo));
        Frames.Add(new FrameEntry { DtBits = bits, ChangeStart = start, ChangeCount = Changes.Count - start, First = frame, Count = 1 });
    }

    private static Change ReadChange(string tok, int lineNo)
    {
        RecordingFormatException Bad(string why) => new(lineNo, $"\"{Log.Excerpt(tok)}\": {why}");
        if (tok.Length < 2) throw Bad("not a change");
        char sign = tok[1];
        switch (tok[0])
        {
            case 'k' when sign is '+' or '-':
                return new Change { Kind = ChangeKind.Key, Index = Lookup(KeyByName, tok[2..]) ?? throw Bad("unknown key"), Down = sign == '+' };
            case 'b' when sign is '+' or '-':
                return new Change { Kind = ChangeKind.Pad, Index = Lookup(PadByName, tok[2..]) ?? throw Bad("unknown pad button"), Down = sign == '+' };
            case 'm' when sign is '+' or '-':
                return new Change { Kind = ChangeKind.Mouse, Index = Lookup(MouseByName, tok[2..]) ?? throw Bad("unknown mouse button"), Down = sign == '+' };
            case 'P' when tok.Length == 2 && sign is '+' or '-':
                return new Change { Kind = ChangeKind.AppPause, Down = sign == '+' };
            case 'g' when tok.Length == 2 && sign is '+' or '-':
                return new Change { Kind = ChangeKind.PadConnected, Down = sign == '+' };
            case 'a' when sign == ':':
            {
                int eq = tok.IndexOf('=');
                if (eq < 0) throw Bad("expected \"a:AXIS=BITS\"");
                int axis = Lookup(AxisByName, tok[2..eq]) ?? throw Bad("unknown pad axis");
                float v = Bits(tok[(eq + 1)..]) ?? throw Bad("the value is not 8 hex digits of a float's bits");
                if (!(v >= -1f && v <= 1f)) throw Bad("an axis lies in −1…1");
                return new Change { Kind = ChangeKind.Axis, Index = axis, X = v };
            }
        }
        int at = tok.IndexOf('=');
        if (at < 0) throw Bad("not a change");
        string name = tok[..at], value = tok[(at + 1)..];
        switch (name)
        {
            case "mp":
            {
                int comma = value.IndexOf(',');
                float? x = comma < 0 ? null : Bits(value[..comma]), y = comma < 0 ? null : Bits(value[(comma + 1)..]);
                if (x is not float fx || y is not float fy || !float.IsFinite(fx) || !float.IsFinite(fy)) throw Bad("expected \"mp=BITS,BITS\"");
                return new Change { Kind = ChangeKind.MousePosition, X = fx, Y = fy };
            }
            case "mw":
            {
                if (Bits(value) is not float w || !float.IsFinite(w)) throw Bad("expected \"mw=BITS\"");
                return new Change { Kind = ChangeKind.Wheel, X = w };
            }
            case "s":
                if (!TryPair(value, 'x', out int sw, out int sh)) throw Bad("expected \"s=WIDTHxHEIGHT\"");
                return new Change { Kind = ChangeKind.Screen, Index = sw, X = sh };
            case "tx":
                return new Change { Kind = ChangeKind.Text, Text = Unescape(value, lineNo) };
            case "gn":
                return new Change { Kind = ChangeKind.PadName, Text = Unescape(value, lineNo) };
        }
        throw Bad("not a change");
    }

    private static int? Lookup(Dictionary<string, int> names, string name) => names.TryGetValue(name, out int i) ? i : null;

    private static float? Bits(string hex) =>
        hex.Length == 8 && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint b)
            ? BitConverter.UInt32BitsToSingle(b) : null;

    private static bool TryPair(string s, char sep, out int a, out int b)
    {
        a = b = 0;
        int at = s.IndexOf(sep);
        return at > 0
            && int.TryParse(s.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out a)
            && int.TryParse(s.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out b)
            && a > 0 && b > 0;
    }

    // ---- text in tokens: no spaces, no line breaks ----

    internal static string Escape(string s) => Uri.EscapeDataString(s);

    private static string Unescape(string s, int lineNo)
    {
        try
        {
            return Uri.UnescapeDataString(s);
        }
        catch (UriFormatException)
        {
            throw new RecordingFormatException(lineNo, $"\"{s}\" is not percent-escaped text");
        }
    }

    internal static Vector2 MouseOf(in Change c) => new(c.X, c.Y);
}

/// <summary>A recording that cannot be played: what is wrong and on which line (from 1).</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(int line, string message) : base(message) => Line = line;

    public int Line { get; }
}
