/*
 * Checks that a run is repeatable: the input recorded in one run must bring a second run to the
 * same end. Two tests drive GameHost directly, one with a fixed key script and one with a pilot
 * that reacts to the player, and compare an End snapshot from each host. The others go through
 * Program.Run with files in a temporary folder and judge the exit code, where 0 is success, 1 a
 * different end and 2 a refused request. GameManager.Instance is static, so a run's state must be
 * captured before the next host starts.
 */
using Carnival.App;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>Recorded runs of the Demo course, replayed in fresh hosts and through the program.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "carnival-replay-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    // Run, jump, sprint, turn back and jump again: the player lands, pushes and turns on the way.
    private const string Script = "10-260 D\n40-55 Space\n90-140 LeftShift\n180-181 Space\n270-330 A\n300-318 Space\n340-420 D\n";

    public ReplayTests()
    {
        Directory.CreateDirectory(root);
        Log.EchoToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        PersistentStore.Current = PersistentStore.InMemory();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Floats are kept as their raw bits, so the record's equality allows no rounding difference at
    /// all; as floats, 0 and -0 would also count as equal. The digest widens the comparison from
    /// the player to the world.
    /// </summary>
    private readonly record struct End(uint X, uint Y, uint Z, uint Vx, uint Vy, GameState State, bool Grounded, ulong Digest);

    /// <summary>
    /// Reads whatever GameManager.Instance points at, so it describes the host started last and
    /// needs a player in the scene.
    /// </summary>
    private static End Final()
    {
        var p = GameManager.Instance!.Player!;
        var pos = p.Transform.Position;
        return new End(Bits(pos.X), Bits(pos.Y), Bits(pos.Z), Bits(p.velocity.X), Bits(p.velocity.Y),
            GameManager.Instance.gameState, p.isGrounded, InputRecorder.WorldDigest());
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    [Fact]
    public void AReplayOfARecordedDemoRunEndsBitForBitWhereTheRunEnded()
    {
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create(), seed: 11)
        {
            Script = ScriptedInput.Parse(Script, out var errors),
        };
        Assert.Empty(errors);
        var text = new StringWriter();
        host.Recorder = new InputRecorder(text, Demo.Name, 11, ownsWriter: false);
        Assert.True(host.Start(Demo.Name));
        float startX = GameManager.Instance!.Player!.Transform.Position.X;
        host.RunFrames(450);
        var recorded = Final();
        // Final is taken before this. The recording is parsed only after Finish, since a file
        // without its end line is refused.
        host.Recorder.Finish();
        Assert.True(recorded.State == GameState.Playing);
        Assert.NotEqual(Bits(startX), recorded.X); // the run went somewhere
        host.Shutdown();

        var recording = InputRecording.Parse(text.ToString());
        Assert.Equal(Demo.Name, recording.Scene);
        Assert.Equal(11, recording.Seed);
        Assert.Equal(450, recording.FrameCount);
        // A line such as 3c888889 for each of the 450 frames would come to 9 * 450 = 4050
        // characters, so a text below 1000 shows that unchanged frames do not get a line each.
        Assert.True(text.ToString().Length < 1000, "a scripted run records only its changes");

        var replay = new GameHost(SceneList.Create(), recording.Seed);
        replay.Replay = new InputReplayer(recording);
        Assert.True(replay.Start(recording.Scene));
        // Far more frames are asked for than were recorded, so the replay has to stop by itself at
        // frame 450.
        replay.RunFrames(20_000);

        Assert.Equal(450, replay.FramesRun);
        Assert.Equal(recorded, Final());
        Assert.True(replay.Replay.MatchesRecordedEnd);
        Assert.Equal(0, replay.ExitCode);
    }

    [Fact]
    public void AClosedLoopCrossingToTheFinishReplaysOpenLoopToTheSameFinish()
    {
        // The input is decided each frame from where the player is, as a person would play; the
        // replay knows nothing of that and must still reach the flag in the same frame and state.
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create()) { DevicesPolledByBackend = true };
        var text = new StringWriter();
        host.Recorder = new InputRecorder(text, Demo.Name, 0, ownsWriter: false);
        Assert.True(host.Start(Demo.Name));
        var pilot = new Player.DemoPilot();
        // The cap is 15600 frames, or 260 seconds at 60 a second. The loop ends on the first frame
        // that is no longer Playing, so a death stops it as well and then fails the check for
        // Finish.
        for (int f = 0; f < 60 * 260; f++)
        {
            pilot.Steer(GameManager.Instance!.Player!);
            host.Frame();
            if (GameManager.Instance.gameState != GameState.Playing) break;
        }
        Assert.Equal(GameState.Finish, GameManager.Instance!.gameState);
        var recorded = Final();
        // Copied now, because GameManager.Instance will belong to the replay by the time the two
        // are compared.
        float checkpoint = GameManager.Instance.checkPoint.X;
        Assert.True(checkpoint > DemoTraps.X0, "the last station's checkpoint");
        int frames = host.FramesRun;
        host.Recorder.Finish();
        host.Shutdown();

        var replay = new GameHost(SceneList.Create()) { Replay = new InputReplayer(InputRecording.Parse(text.ToString())) };
        Assert.True(replay.Start(Demo.Name));
        replay.RunFrames(20_000);
        Assert.Equal(frames, replay.FramesRun);
        Assert.Equal(recorded, Final());
        Assert.Equal(checkpoint, GameManager.Instance!.checkPoint.X); // the last checkpoint, reached again
    }

    [Fact]
    public void TheProgramRecordsAHeadlessRunAndReplaysItToTheSameState()
    {
        string script = Path.Combine(root, "run.script"), rec = Path.Combine(root, "run.rec");
        File.WriteAllText(script, Script);
        int code = Program.Run(new Program.RunOptions
        {
            Scene = Demo.Name, Headless = true, Frames = 400, Seed = 5, InputScript = script, Record = rec,
            DataDir = Path.Combine(root, "data"),
        }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.StartsWith("carnival-recording 1\nscene Demo\nseed 5\n", File.ReadAllText(rec));

        // The scene, the seed and the number of frames come from the file.
        code = Program.Run(new Program.RunOptions { Headless = true, Replay = rec }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("Replayed 400 frames", stdout.ToString());
        Assert.Contains("the final state matches the recorded run", stdout.ToString());

        // A shorter replay is only reported.
        code = Program.Run(new Program.RunOptions { Headless = true, Replay = rec, Frames = 100 }, stdout, stderr);
        Assert.Equal(0, code);
        Assert.Contains("Replayed 100 of the 400 frames", stdout.ToString());

        // The same file with one press moved ends elsewhere, and the replay says so.
        File.WriteAllText(rec, File.ReadAllText(rec).Replace("k+A", "k+D"));
        code = Program.Run(new Program.RunOptions { Headless = true, Replay = rec }, stdout, stderr);
        // The edited file is still well formed, so it is replayed to its end and gives code 1 for
        // a different result, not the 2 of a refused file.
        Assert.Equal(1, code);
        Assert.Contains("different state from the recorded run", stderr.ToString());
    }

    [Theory]
    [InlineData("carnival-recording 7\n", "line 1: a recording of format version 7")]
    [InlineData("carnival-recording 1\nscene Demo\nseed 0\nscreen 1280 720\nframes\n3c888889 k+D\n*5\n", "line 8: the file ends without its \"end\" line")]
    [InlineData("carnival-recording 1\nscene Nowhere\nseed 0\nscreen 1280 720\nframes\n3c888889\nend 1 0000000000000000\n", "line 2: the scene \"Nowhere\" is not in this build")]
    [InlineData(null, "cannot read the recording")]
    public void AReplayOfABadFileIsRefusedWithOneMessageAndCode2(string? content, string message)
    {
        string rec = Path.Combine(root, "bad.rec");
        if (content != null) File.WriteAllText(rec, content);
        int code = Program.Run(new Program.RunOptions { Headless = true, Replay = rec }, stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single fails unless there is exactly one line and then returns it, so this checks
        // both the number of messages and that the message names the file.
        Assert.Contains(rec, Assert.Single(lines));
        Assert.Contains(message, lines[0]);
    }

    [Theory]
    [InlineData(true, false, "--record and --replay cannot be given together")]
    [InlineData(false, true, "--input-script cannot be given with it")]
    public void ConflictingOptionsAreRefused(bool record, bool script, string message)
    {
        string rec = Path.Combine(root, "x.rec");
        // The file has its header, one frame and an end line, so the combination of options is
        // what the refusal has to name.
        File.WriteAllText(rec, "carnival-recording 1\nscene Demo\nseed 0\nscreen 1280 720\nframes\n3c888889\nend 1 0000000000000000\n");
        int code = Program.Run(new Program.RunOptions
        {
            Headless = true, Replay = rec, Record = record ? Path.Combine(root, "y.rec") : null, InputScript = script ? rec : null,
        }, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr.ToString());
    }
}
