/*
 * Records runs of a small scene as text, plays them back, and checks that the game sees the same
 * frames bit for bit; other tests pin down the text format and how broken files are refused. A
 * Witness component logs what it reads each frame and moves by it. RecordBusyRun returns the
 * recording and that log; a test parses the text, hands an InputReplayer to a fresh host from
 * Open, and compares logs. InputState and World are static and shared by the hosts, so Open comes
 * before each run, and Finish before the recorded text is read.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Recording a run's frame times and devices, and playing them back to the same frames.</summary>
public class ReplayTests
{
    /// <summary>Writes what the game sees of the devices each frame, and moves by what it reads.</summary>
    private sealed class Witness : Component
    {
        /// <summary>
        /// Holds frame lines and pause notices in one list, so comparing two lists also checks
        /// between which frames a pause fell.
        /// </summary>
        public readonly List<string> Seen = new();

        public override void OnFrame()
        {
            float dir = (InputState.IsDown(Key.D) ? 1f : 0f) - (InputState.IsDown(Key.A) ? 1f : 0f) + InputState.Axis(PadAxis.LeftX);
            // The position adds up over the run, so one wrong input or frame time changes the
            // later lines too, not just its own.
            Transform.Position += new Vector3(dir * 3.1f * Time.FrameTime, InputState.MouseWheel * 0.37f, 0f);
            var m = InputState.MousePosition;
            // Floats are written as their bits, so a difference in the last digit fails the
            // comparison. The position is the one after this frame's move.
            Seen.Add(string.Join(' ',
                Bits(Time.FrameTime), Bits(Time.Clock),
                $"D{Flags(Key.D)} A{Flags(Key.A)} Sp{Flags(Key.Space)}",
                $"S{(InputState.IsDown(PadButton.South) ? 1 : 0)}{(InputState.WasPressed(PadButton.South) ? "p" : "")}",
                $"L{(InputState.IsDown(MouseButton.Left) ? 1 : 0)}{(InputState.WasReleased(MouseButton.Left) ? "r" : "")}",
                Bits(InputState.Axis(PadAxis.LeftX)), Bits(m.X), Bits(m.Y), Bits(InputState.MouseWheel),
                $"[{InputState.TypedText}]", $"{InputState.ScreenWidth}x{InputState.ScreenHeight}",
                InputState.GamepadConnected ? $"pad:{InputState.GamepadName}" : "nopad",
                Bits(Transform.Position.X), Bits(Transform.Position.Y)));
        }

        public override void OnAppPause(bool paused) => Seen.Add(paused ? "away" : "back");

        /// <summary>
        /// A key reads "1p" in the frame it goes down, "1" while held, "0r" in the frame it comes
        /// up and "0" otherwise.
        /// </summary>
        private static string Flags(Key k) => (InputState.IsDown(k) ? "1" : "0") + (InputState.WasPressed(k) ? "p" : "") + (InputState.WasReleased(k) ? "r" : "");
        private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8");
    }

    private static (GameHost Host, Witness Witness) Open(int seed = 3)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry(), seed);
        // These fields are static and a busy run leaves 1920 x 1080 and a pad name in them. A
        // replay has to start from the same values as the recorded run.
        InputState.ScreenWidth = 1280;
        InputState.ScreenHeight = 720;
        InputState.GamepadName = "";
        Witness w = null!;
        // The callback has run by the time OpenScene returns, so w is set when it is handed back.
        World.OpenScene("Test", _ => w = new SceneObject("Witness").AddComponent<Witness>());
        return (host, w);
    }

    /// <summary>Every kind of device change, odd frame times (one clamped), and the app leaving and coming back.</summary>
    private static (string Text, List<string> Seen) RecordBusyRun()
    {
        var (host, w) = Open();
        var output = new StringWriter();
        // Press takes the frame, counted from 1, and how many frames to hold: D is down from frame
        // 3 to 22 and comes up in frame 23.
        var script = new ScriptedInput()
            .Press(Key.D, 3, 20).Press(Key.Space, 5).Press(Key.A, 30, 4).Press(PadButton.South, 8, 2)
            .At(4, () => InputState.SetAxis(PadAxis.LeftX, -0.333333343f))
            .At(6, () => { InputState.MousePosition = new Vector2(123.456f, 7.89e-3f); InputState.SetMouse(MouseButton.Left, true); })
            .At(7, () => InputState.SetMouse(MouseButton.Left, false))
            .At(9, () => InputState.MouseWheel = -1.5f)
            .At(10, () => InputState.TypedText = "a b%c\u00e9\U0001F3A0")
            .At(12, () => { InputState.ScreenWidth = 1920; InputState.ScreenHeight = 1080; })
            .At(14, () => { InputState.GamepadConnected = true; InputState.GamepadName = "Pad One (wired)"; })
            .At(16, () => InputState.SetAxis(PadAxis.LeftX, 0f));
        host.Script = script;
        // Scene name and seed go into the header; 3 is the seed Open uses by default.
        host.Recorder = new InputRecorder(output, "Test", 3, ownsWriter: false);
        // The five times are used in turn, so 0.5, which is over the host's limit, comes at f = 2,
        // 7, 12 and so on. Zero is a legal frame time too.
        float[] times = { 0.0123456789f, 1f / 60f, 0.5f, 0f, 0.031f };
        for (int f = 0; f < 40; f++)
        {
            // The app is away for the three frames f = 18 to 20, which still run and are recorded.
            if (f == 18) host.AppPause(true);
            if (f == 21) host.AppPause(false);
            host.Frame(times[f % times.Length]);
        }
        host.Recorder.Finish();
        return (output.ToString(), w.Seen);
    }

    [Fact]
    public void AReplayShowsTheGameEveryFrameExactlyAsTheRecordedRunDid()
    {
        var (text, recorded) = RecordBusyRun();
        var recording = InputRecording.Parse(text);
        Assert.Equal(40, recording.FrameCount);
        Assert.Equal(0.1f, recording.FrameTime(2)); // the host's clamp is what the world got, so that is recorded

        var (host, w) = Open();
        host.Replay = new InputReplayer(recording);
        // Far more frames than were recorded: the replay has to end the run by itself after 40.
        host.RunFrames(1000);

        Assert.Equal(40, host.FramesRun);
        Assert.Equal(recorded, w.Seen);
        Assert.True(host.Replay.MatchesRecordedEnd);
        Assert.True(host.QuitRequested, "a finished replay stops the run loops");
        // A further frame after the end must do nothing, so the count stays at 40.
        host.Frame();
        Assert.Equal(40, host.FramesRun);
    }

    [Fact]
    public void AReplayInTheWindowOverridesTheLiveDevicesAndTheLiveFocus()
    {
        var (text, recorded) = RecordBusyRun();
        var (host, w) = Open();
        host.Replay = new InputReplayer(InputRecording.Parse(text));
        host.DevicesPolledByBackend = true;
        // Has no frame limit of its own; only the replay's quit request ends the loop.
        for (int f = 0; !host.QuitRequested; f++)
        {
            // The window reads the real devices first, then the host takes over.
            InputState.BeginFrame();
            // Live keys, mouse, width and the 0.05 frame time all differ from the recording, so
            // any of them getting through would change a Witness line.
            InputState.SetKey(Key.A, f % 3 == 0);
            InputState.SetKey(Key.D, f % 2 == 0);
            InputState.MousePosition = new Vector2(f, f);
            InputState.ScreenWidth = 800;
            // A live pause that is never lifted. The recorded log has its "away" only before f =
            // 18, so this one must not reach the game.
            if (f == 2) host.AppPause(true);
            host.Frame(0.05f);
        }
        Assert.Equal(recorded, w.Seen);
    }

    [Fact]
    public void ARecordingDiffersWhenTheRunDiffers()
    {
        var (text, _) = RecordBusyRun();
        // One key press a frame later: the same file otherwise, but the end of the run is elsewhere.
        var moved = text.Replace(" k+A\n", "\n").Replace(" k-A\n", " k+A\n");
        // The first Replace drops the press of A and the second turns its release into a press, so
        // A goes down in frame 34 instead of 30 and stays down. Replace changes nothing when it
        // finds no match, hence this check.
        Assert.NotEqual(text, moved);
        var (host, _) = Open();
        host.Replay = new InputReplayer(InputRecording.Parse(moved));
        host.RunFrames(100);
        Assert.True(host.Replay.Finished);
        // The altered text still parses and plays to its end; only the comparison with the
        // recorded end shows that the run went elsewhere.
        Assert.False(host.Replay.MatchesRecordedEnd);
    }

    [Fact]
    public void FramesWithoutChangesShareOneLine()
    {
        var (host, _) = Open();
        var output = new StringWriter();
        host.Script = new ScriptedInput().Press(Key.Space, 300, 2);
        host.Recorder = new InputRecorder(output, "Test", 3, ownsWriter: false);
        host.RunFrames(600);
        host.Recorder.Finish();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // "*N" stands for N more frames like the last with no device change. 1 + 298 frames lead
        // up to Space in frame 300, "*1" holds it through 301, it comes up in 302, and 298 more
        // make 600.
        Assert.Equal(
            new[] { "carnival-recording 1", "scene Test", "seed 3", "screen 1280 720", "frames",
                    "3c888889", "*298", "3c888889 k+Space", "*1", "3c888889 k-Space", "*298" },
            lines[..^1]);
        // The rest of this line is the digest of the run, so only the frame count is compared.
        Assert.StartsWith("end 600 ", lines[^1]);
        Assert.Equal(600, InputRecording.Parse(output.ToString()).FrameCount);
    }

    private const string Good =
        "carnival-recording 1\nscene Test\nseed 3\nscreen 1280 720\nstore Coins 12\nframes\n3c888889 k+D\n*2\n3c888889 k-D mp=42f60000,3f800000\nend 4 0123456789abcdef\n";

    [Theory]
    [InlineData("carnival-recording 1", "carnival-recording 2", 1, "format version 2; this build plays version 1")]
    [InlineData("carnival-recording 1", "carnival-replay 1", 1, "not a recording")]
    [InlineData("seed 3\n", "", 5, "lacks its seed line")]
    [InlineData("screen 1280 720", "screen 1280", 4, "\"screen 1280\"")]
    [InlineData("store Coins 12", "store Coins twelve", 5, "store KEY VALUE")]
    [InlineData("3c888889 k+D", "3c88zz89 k+D", 7, "\"3c88zz89\" is not a frame time")]
    [InlineData("3c888889 k+D", "7fc00000 k+D", 7, "outside 0")]
    [InlineData("3c888889 k+D", "3c888889 k+Banana", 7, "\"k+Banana\": unknown key")]
    [InlineData("3c888889 k+D", "3c888889 k+5", 7, "unknown key")]
    [InlineData("*2", "*0", 8, "\"*N\"")]
    [InlineData("mp=42f60000,3f800000", "mp=42f60000", 9, "mp=BITS,BITS")]
    [InlineData("end 4", "end 5", 10, "counts 5 frames but the file holds 4")]
    [InlineData("0123456789abcdef\n", "0123456789abcdef\n3c888889\n", 11, "after the \"end\" line")]
    [InlineData("end 4 0123456789abcdef\n", "end 4 01234\n", 10, "expected \"end FRAMES DIGEST\"")]
    [InlineData("end 4 0123456789abcdef\n", "end 4 01234", 10, "cut off in the middle of this line (truncated)")]
    [InlineData("*2", "*1999999999", 8, "number 2000000000, more than the 4 the end line counts")]
    [InlineData("end 4", "end 2000000000", 10, "a recording holds at most 100000000")]
    [InlineData("3c888889 k-D mp=42f60000,3f800000\nend 4 0123456789abcdef\n", "", 9, "truncated")]
    [InlineData("frames\n3c888889 k+D\n*2\n3c888889 k-D mp=42f60000,3f800000\nend 4 0123456789abcdef\n", "", 6, "before its \"frames\" line")]
    public void ABrokenOrForeignRecordingIsRefusedWithItsLine(string from, string to, int line, string message)
    {
        // The unchanged text must parse, so a refusal below can only come from the replacement.
        Assert.Equal(4, InputRecording.Parse(Good).FrameCount);
        var text = Good.Replace(from, to);
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void LoadingNamesTheFileAndTheLine()
    {
        string dir = Path.Combine(Path.GetTempPath(), "carnival-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "run.txt");
            File.WriteAllText(path, Good.Replace("k-D", "k-"));
            Assert.False(InputRecording.TryLoad(path, out var rec, out string error));
            Assert.Null(rec);
            Assert.StartsWith($"{path}: line 9: \"k-\"", error);

            // A file that can't be read is reported through the return value and the error text,
            // like a malformed one, and not by an exception.
            Assert.False(InputRecording.TryLoad(Path.Combine(dir, "missing.txt"), out _, out error));
            Assert.Contains("cannot read the recording", error);
            Assert.Contains("missing.txt", error);

            // Windows line endings must read the same as plain ones.
            File.WriteAllText(path, Good.Replace("\n", "\r\n"));
            Assert.True(InputRecording.TryLoad(path, out rec, out error), error);
            Assert.Equal(4, rec!.FrameCount);
            Assert.Equal(new KeyValuePair<string, int>("Coins", 12), Assert.Single(rec.Store));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheSavedProgressTravelsInTheRecordingAndTheReplayKeepsItInMemory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "carnival-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = PersistentStore.Open(dir);
            store.SetInt("Level Reached", 3);
            store.SetInt("Coins", -7);
            var (host, _) = Open();
            var output = new StringWriter();
            host.Recorder = new InputRecorder(output, "Test", 3, InputRecorder.SavedProgress(store), ownsWriter: false);
            host.RunFrames(2);
            host.Recorder.Finish();
            // Entries come out with Coins first although it was set second, and the space in a key
            // is written as %20 because spaces separate the fields of a line.
            Assert.Contains("store Coins -7\nstore Level%20Reached 3\n", output.ToString());

            var replayed = new InputReplayer(InputRecording.Parse(output.ToString())).StartingStore();
            Assert.Equal(3, replayed.GetInt("Level Reached"));
            Assert.Equal(-7, replayed.GetInt("Coins"));
            // No file path means the replay's store lives in memory only, so playing a recording
            // leaves the saved progress on disk alone.
            Assert.Null(replayed.FilePath);
            Assert.Empty(InputRecorder.SavedProgress(PersistentStore.InMemory()));
        }
        finally
        {
            // The test doesn't create the directory itself, and Delete throws when it is missing.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
