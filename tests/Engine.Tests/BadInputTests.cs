/*
 * Hands malformed, oversized or unusual input to the script parser, file reader, save store and
 * recording code, and checks both how it is refused and what still works afterwards. xUnit builds
 * a new instance for each test case, so the constructor gives each one its own scratch folder and
 * an empty log, and Dispose puts the shared static state back. MakeFile supplies pipes, devices,
 * links and large files to the reader and save tests alike. ReadOnlyFolder makes a folder
 * unwritable and undoes it, and ReadOnlyFolderFact skips its test where that cannot be done.
 * FillingWriter stands in for a full disk while a real game host records.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Input the game is handed that is not what it should be: scripts with keys that are not key
/// names or with floods of bad lines, files that are not regular files, saves with a byte-order
/// mark, behind a link or in a folder that cannot be written, recordings cut off while written or
/// counting more frames than they hold.
/// </summary>
public sealed partial class BadInputTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases, and leftovers from earlier runs, out of each
    /// other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "carnival-bad-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting as it was
    /// before the constructor turns it off.
    /// </summary>
    private readonly bool echo = Log.EchoToStderr;

    public BadInputTests()
    {
        Directory.CreateDirectory(root);
        Log.EchoToStderr = false;
        Log.Clear();
    }

    /// <summary>
    /// Runs after each case, also a failed one. The order matters: folders are made writable again
    /// before the delete, which could not empty a read-only folder.
    /// </summary>
    public void Dispose()
    {
        Log.EchoToStderr = echo;
        // The current store is shared by the whole process; an in-memory one keeps later tests
        // away from the folder deleted below.
        PersistentStore.Current = PersistentStore.InMemory();
        ReadOnlyFolder.Undo(root);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    // ---- input scripts ----

    [Theory]
    [InlineData("999")]
    [InlineData("-1")]
    [InlineData("5")]
    [InlineData("A,D")]
    [InlineData("None")]
    [InlineData("Count")]
    [InlineData("space")]
    [InlineData("Pad.99")]
    [InlineData("Pad.-1")]
    [InlineData("Pad.South,North")]
    [InlineData("Pad.Count")]
    [InlineData("Pad.")]
    public void A_key_that_is_not_a_key_name_is_refused_with_its_line(string key)
    {
        // The bad key stands on the third line, after a comment and a valid line, so the reported
        // number shows that comment lines are counted too. Enum parsing in .NET accepts numbers
        // and comma lists, which is why 5, 999 and A,D are among the rows. None and Count are
        // members of Key but not keys, and "space" shows that case matters.
        ScriptedInput.Parse($"# keys\n1-10 D\n12 {key}\n", out var errors);

        Assert.Equal($"line 3: unknown key \"{key}\" (keys by name: D, Space, LeftShift, Digit5, Pad.South, …)", Assert.Single(errors));
    }

    [Theory]
    [InlineData("D", Key.D, null)]
    [InlineData("Digit5", Key.Digit5, null)]
    [InlineData("LeftShift", Key.LeftShift, null)]
    [InlineData("Pad.South", Key.None, PadButton.South)]
    [InlineData("Pad.DpadRight", Key.None, PadButton.DpadRight)]
    public void Every_listed_name_presses_its_own_key(string name, Key key, PadButton? pad)
    {
        // InputState is static, so keys left down by another test would spoil the loops below. It
        // is reset again at the end for the same reason.
        InputState.Reset();
        var script = ScriptedInput.Parse($"2-3 {name}\n", out var errors);
        Assert.Empty(errors);

        script.Apply(2);

        // Checks that the named key is down and also that the others are up. Pad rows pass
        // Key.None, which is outside the loop, so no key may be down for them.
        for (int k = 1; k < (int)Key.Count; k++) Assert.Equal((Key)k == key, InputState.IsDown((Key)k));
        // Rows for keys pass null for the pad button. A null never equals a button, so each button
        // must then be up.
        for (int b = 0; b < (int)PadButton.Count; b++) Assert.Equal((PadButton)b == pad, InputState.IsDown((PadButton)b));
        InputState.Reset();
    }

    [Fact]
    public void A_flood_of_bad_lines_reports_ten_cut_short_and_counts_the_rest()
    {
        var text = new StringBuilder();
        // One line with a key of 50,000 characters, to see that a message quotes only the start of
        // a long text and states its length.
        text.Append("1 ").Append('x', 50_000).Append('\n');
        // The bell character must not reach the log or terminal as it is; the message expected
        // below shows a question mark in its place.
        for (int i = 0; i < 4999; i++) text.Append("garbage\u0007 line\n");

        ScriptedInput.Parse(text.ToString(), out var errors);

        // There are 5000 bad lines: ten are reported one by one and the eleventh entry counts the
        // other 4990, so the list stays short however long the script is.
        Assert.Equal(11, errors.Count);
        Assert.StartsWith("line 1: unknown key \"xxxx", errors[0]);
        Assert.Contains("… (50000 characters)", errors[0]);
        Assert.All(errors, e => Assert.True(e.Length < 250, $"{e.Length} characters"));
        Assert.Equal("line 2: expected \"FROM-TO KEY\" or \"FRAME KEY\", not \"garbage? line\"", errors[1]);
        Assert.Equal("and 4990 more bad lines", errors[10]);
    }

    // ---- files that are not regular files ----

    [Theory]
    [InlineData("fifo", FileReadStatus.NotAFile, "a named pipe")]
    [InlineData("/dev/zero", FileReadStatus.NotAFile, "a device")]
    [InlineData("/dev/urandom", FileReadStatus.NotAFile, "a device")]
    [InlineData("folder", FileReadStatus.NotAFile, "a folder")]
    [InlineData("link-to-zero", FileReadStatus.NotAFile, "a device")]
    [InlineData("large", FileReadStatus.TooLarge, "larger than 64 KB")]
    [InlineData("missing", FileReadStatus.Missing, "does not exist")]
    [InlineData("small", FileReadStatus.Ok, "")]
    public void Only_regular_files_are_read_and_no_more_than_the_cap(string kind, FileReadStatus expected, string why)
    {
        // The rows rely on Linux device paths and on a named pipe made through libc.
        if (!OperatingSystem.IsLinux()) return;
        string path = MakeFile(root, kind);

        var status = SafeFile.TryRead(path, 64 << 10, out var bytes, out string reason);

        Assert.Equal(expected, status);
        Assert.Contains(why, reason);
        // The small file is "1 D" and two newlines, five bytes. A refused file gives an empty
        // array, not the part that fitted under the cap.
        Assert.Equal(kind == "small" ? 5 : 0, bytes.Length);
    }

    /// <summary>A file of the given kind in <paramref name="dir"/> (or a device by its path).</summary>
    internal static string MakeFile(string dir, string kind, string name = "input")
    {
        // Returns the path to open, whether or not anything was created there; "missing"
        // deliberately leaves it empty.
        string path = Path.Combine(dir, name);
        switch (kind)
        {
            // The mode is octal 666, read and write for owner, group and others, before the
            // process's umask takes bits away. mkfifo returns zero on success.
            case "fifo": Assert.Equal(0, mkfifo(path, 0b110_110_110)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link-to-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "large":
                // Setting the length makes a 5 MB file without writing its content. That is above
                // both caps under test, 64 KB for the plain read and 4 MB for the save.
                using (var f = File.Create(path)) f.SetLength(5L << 20);
                break;
            case "missing": break;
            case "small": File.WriteAllText(path, "1 D\n\n"); break;
            // A kind not listed is taken as a path itself, such as /dev/zero, and nothing is
            // created.
            default: return kind;
        }
        return path;
    }

    /// <summary>
    /// Called through libc because .NET has no method that makes a named pipe. LibraryImport
    /// generates the body, which is why this method and the class around it are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    // ---- the save ----

    private string DataDir => Path.Combine(root, "data");
    private string SaveFile => Path.Combine(DataDir, PersistentStore.FileName);

    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("link-to-zero", "a device")]
    [InlineData("large", "larger than 4 MB")]
    [InlineData("folder", "a folder")]
    public void A_save_that_is_not_a_regular_file_is_set_aside_as_damaged_without_blocking(string kind, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(DataDir);
        // The odd file takes the very name of the save. Opening a pipe that has no writer waits
        // for one, so a store that simply opened it would hang here instead of failing.
        MakeFile(DataDir, kind, PersistentStore.FileName);

        var store = PersistentStore.Open(DataDir);
        store.SetInt("CurrentLevel", 2);

        Assert.True(store.IsSaving);
        Assert.True(Log.ContainsPart(LogLevel.Warning, $"The saved progress \"{SaveFile}\" is damaged (it is"), string.Join("\n", Log.Entries));
        Assert.True(Log.ContainsPart(LogLevel.Warning, why));
        // Exactly one entry was set aside under the new name. File system entries are searched
        // rather than files because one row puts a folder there.
        Assert.Single(Directory.GetFileSystemEntries(DataDir, PersistentStore.FileName + ".corrupt-*"));
        // A second store reads 2 from disk, so the SetInt above was saved under the normal name
        // once the damaged entry was out of the way.
        Assert.Equal(2, PersistentStore.Open(DataDir).GetInt("CurrentLevel"));
        // With a linked save it is the link that is moved aside, and its target has to stay where
        // it is.
        Assert.True(File.Exists("/dev/zero"));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_is_read_as_valid()
    {
        Directory.CreateDirectory(DataDir);
        // The first three bytes are the UTF-8 byte-order mark, which some editors put before the
        // text and which is not part of the JSON.
        File.WriteAllBytes(SaveFile, [0xEF, 0xBB, 0xBF, .. "{ \"version\": 1, \"ints\": { \"CurrentLevel\": 3 } }"u8]);

        var store = PersistentStore.Open(DataDir);

        Assert.Equal(3, store.GetInt("CurrentLevel"));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
        // The save is still the only file in the folder: it was not set aside as damaged, and
        // saving left no temporary file.
        Assert.Equal(new[] { SaveFile }, Directory.GetFiles(DataDir));
    }

    [Fact]
    public void A_linked_save_is_written_through_to_the_file_the_link_points_to()
    {
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(root, "synced", "carnival-save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        // Lets the store write a valid save and then renames it to the name the link will point
        // to, so the test need not spell out the file format.
        PersistentStore.Open(Path.GetDirectoryName(elsewhere)!).SetInt("CurrentLevel", 1);
        File.Move(Path.Combine(Path.GetDirectoryName(elsewhere)!, PersistentStore.FileName), elsewhere);
        Directory.CreateDirectory(DataDir);
        File.CreateSymbolicLink(SaveFile, elsewhere);

        var store = PersistentStore.Open(DataDir);
        Assert.Equal(1, store.GetInt("CurrentLevel"));
        store.SetInt("CurrentLevel", 4);

        // The link must survive the save. Renaming a new file over it would turn it into a plain
        // file, and the place it pointed to would stop receiving changes.
        Assert.Equal(elsewhere, new FileInfo(SaveFile).LinkTarget);
        Assert.Equal(4, PersistentStore.Open(DataDir).GetInt("CurrentLevel"));
        Assert.Contains("\"CurrentLevel\": 4", File.ReadAllText(elsewhere));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    [ReadOnlyFolderFact]
    public void A_save_in_a_folder_that_cannot_be_written_is_read_and_played_on_in_memory()
    {
        // The save has to exist before the folder is closed; the log is cleared afterwards so that
        // only the later open is counted.
        PersistentStore.Open(DataDir).SetInt("CurrentLevel", 3);
        string saved = File.ReadAllText(SaveFile);
        Log.Clear();
        ReadOnlyFolder.Make(DataDir);

        var store = PersistentStore.Open(DataDir);
        // Two changes follow the failed write check, yet a single warning is expected: the player
        // is told once, not at each save.
        store.SetInt("SavedCoins", 40);
        store.SetInt("CurrentLevel", 4);

        Assert.Equal(4, store.GetInt("CurrentLevel"));
        Assert.Equal(40, store.GetInt("SavedCoins"));
        Assert.False(store.IsSaving);
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"the folder \"{DataDir}\" cannot be written", warning.Text);
        Assert.Contains("The saved progress was read; changes are kept in memory.", warning.Text);
        // The file still holds the text from before, although the store in memory has moved on to
        // level 4.
        Assert.Equal(saved, File.ReadAllText(SaveFile));
        // The folder is opened again so that the last read is an ordinary one. It finds 3, the
        // level on disk, and not the 4 kept in memory.
        ReadOnlyFolder.Undo(DataDir);
        Assert.Equal(3, PersistentStore.Open(DataDir).GetInt("CurrentLevel"));
    }

    [Theory]
    [InlineData("relative/home")]
    [InlineData("")]
    public void Without_a_home_folder_there_is_no_default_data_folder(string home)
    {
        if (OperatingSystem.IsWindows()) return;
        // Environment variables belong to the whole process, so both are remembered here and put
        // back in the finally block even when an assertion fails.
        string? savedXdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = System.Environment.GetEnvironmentVariable("HOME");
        try
        {
            // Passing null removes the variable, which leaves HOME to decide the folder.
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            System.Environment.SetEnvironmentVariable("HOME", home);
            string? dir = PersistentStore.DefaultDirectory();
            // An unset HOME falls back to the account's home folder where the system knows one.
            string fallback = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
            // A relative HOME must give null, since the save would otherwise land wherever the
            // game was started. The fallback is looked up while HOME is still changed, so both
            // sides of the comparison see the same environment.
            if (home.Length == 0 && Path.IsPathRooted(fallback)) Assert.Equal(Path.Combine(fallback, ".local", "share", "carnival"), dir);
            else Assert.Null(dir);
        }
        finally
        {
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            System.Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }

    // ---- recordings ----

    private const string Recording =
        "carnival-recording 1\nscene Test\nseed 3\nscreen 1280 720\nstore Coins 12\nframes\n3c888889 k+D\n*2\n3c888889 k-D mp=42f60000,3f800000\nend 4 0123456789abcdef\n";

    /// <summary>
    /// The sample recording counts its own frames: one line, a run of two repeats of it, and a last
    /// line make four, which is what its end line states.
    /// </summary>
    [Fact]
    public void A_recording_cut_off_anywhere_is_refused_as_truncated()
    {
        // The loop stops before the cut that removes only the final newline, because that text is
        // still complete and is checked separately below. A cut inside the end line counts as
        // truncated as well.
        for (int cut = 1; cut < Recording.Length - 1; cut++)
        {
            var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(Recording[..cut]));
            // On failure the message shows up to the last 12 characters before the cut, so the
            // spot can be found in the recording.
            Assert.True(e.Message.Contains("truncated", StringComparison.Ordinal), $"cut at {cut} (\"{Recording[..cut][^Math.Min(cut, 12)..]}\"): line {e.Line}: {e.Message}");
        }
        Assert.Equal(4, InputRecording.Parse(Recording).FrameCount);
        // Without its last newline the file is whole: the end line is there.
        Assert.Equal(4, InputRecording.Parse(Recording[..^1]).FrameCount);
    }

    [Fact]
    public void Runs_of_frames_are_stored_once_and_played_frame_by_frame()
    {
        const int frames = InputRecording.MaxFrames;
        // One frame, a run of frames - 2 and one last frame add up to exactly the largest count
        // allowed.
        string text = $"carnival-recording 1\nscene Test\nseed 3\nscreen 1280 720\nframes\n3c888889 k+D\n*{frames - 2}\n3d088889 k-D\nend {frames} 0123456789abcdef\n";

        // Counts allocations of this thread only, so tests running on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = InputRecording.Parse(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frames, r.FrameCount);
        Assert.Equal(3, r.Frames.Count);
        // Storing each frame by itself would need far more than 1 MB at this length, so the limit
        // shows that the run is kept as one entry.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes for a {text.Length}-byte file");
        // Frame indexes start at zero: frames - 2 is the last frame of the run and frames - 1 the
        // line after it. The hex digits are the bits of a float, here about 1/60 s and then about
        // 1/30 s.
        Assert.Equal(BitConverter.UInt32BitsToSingle(0x3c888889), r.FrameTime(frames - 2));
        Assert.Equal(BitConverter.UInt32BitsToSingle(0x3d088889), r.FrameTime(frames - 1));

        var replay = new InputReplayer(InputRecording.Parse("carnival-recording 1\nscene Test\nseed 3\nscreen 1280 720\nframes\n3c888889 k+D\n*2\n3d088889 k-D\nend 4 0123456789abcdef\n"));
        var keys = new List<(bool, float)>();
        while (!replay.Finished)
        {
            // ApplyFrame both sets the input and returns the frame's length, so the key is read
            // after the call.
            float dt = replay.ApplyFrame();
            keys.Add((InputState.IsDown(Key.D), dt));
        }
        float a = BitConverter.UInt32BitsToSingle(0x3c888889), b = BitConverter.UInt32BitsToSingle(0x3d088889);
        // The key goes down on the first line, stays down through both repeats and comes up on the
        // last line, which also has the longer frame time.
        Assert.Equal(new[] { (true, a), (true, a), (true, a), (false, b) }, keys);
        InputState.Reset();
    }

    [Theory]
    [InlineData("*2000000000\nend 4 0123456789abcdef\n", 7, "the frames up to here number 2000000001, more than the 4 the end line counts")]
    [InlineData("*99999999\n*5\n", 8, "more than the 100000000 a recording may hold")]
    [InlineData("*99999999999\nend 4 0123456789abcdef\n", 7, "expected \"*N\"")]
    public void A_repeat_that_counts_more_frames_than_allowed_is_refused_before_it_is_stored(string tail, int line, string message)
    {
        string text = "carnival-recording 1\nscene Test\nseed 3\nscreen 1280 720\nframes\n3c888889 k+D\n" + tail;

        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(text));

        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// Adds the frame time while D is held, so X ends up as the number of seconds the key was
        /// down and shows that input kept working.
        /// </summary>
        public override void OnFrame() => Transform.Position += new System.Numerics.Vector3(InputState.IsDown(Key.D) ? Time.FrameTime : 0f, 0f, 0f);
    }

    /// <summary>A writer on a disk that fills after <paramref name="room"/> characters.</summary>
    private sealed class FillingWriter(int room) : TextWriter
    {
        public readonly StringBuilder Written = new();
        public int Attempts;
        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// The other overloads pass their text through here one character at a time, so the disk
        /// fills at an exact character whichever overload the recorder calls.
        /// </summary>
        public override void Write(char value)
        {
            // Counted before the check, so refused writes are counted too; the test uses this to
            // see whether anything is still being tried.
            Attempts++;
            if (Written.Length >= room) throw new IOException("No space left on device");
            Written.Append(value);
        }

        public override void Write(char[] buffer, int index, int count)
        {
            for (int i = 0; i < count; i++) Write(buffer[index + i]);
        }

        public override void Write(string? value)
        {
            foreach (char c in value ?? "") Write(c);
        }

        protected override void Dispose(bool disposing)
        {
            // Closing a full disk fails as well, as a last flush would. The test disposes the
            // recorder, which has to cope with this.
            if (disposing && Written.Length >= room) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_recording_whose_disk_fills_stops_with_one_warning_and_the_run_plays_on()
    {
        var host = new GameHost(new SceneRegistry(), 3);
        var disk = new FillingWriter(room: 120);
        host.Script = ScriptedInput.Parse("1-400 D\n5-30 Space\n40-80 A\n100-160 LeftShift\n", out _);
        host.Recorder = new InputRecorder(disk, "Test", 3, name: "/media/full/run.rec");
        World.OpenScene("Test", _ => new SceneObject("Mover").AddComponent<Mover>());

        host.RunFrames(400);
        // Taken after the disk has filled. The next 100 frames and the Dispose must leave this
        // number unchanged.
        int attempts = disk.Attempts;
        host.RunFrames(100);
        host.Recorder.Dispose();

        // All 500 frames were played, so the failed recording did not stop the game loop.
        Assert.Equal(500, Time.FrameCount);
        Assert.Equal(400 / 60f, SceneObject.Find("Mover")!.Transform.Position.X, 2); // D held through frame 400
        Assert.True(host.Recorder.Failed);
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("Recording stopped after ", warning.Text);
        Assert.Contains("cannot write /media/full/run.rec (No space left on device). The game plays on without recording.", warning.Text);
        Assert.True(Log.Count(LogLevel.Error) == 0, string.Join("\n", Log.Entries));
        Assert.Equal(0, host.ExitCode);
        Assert.Equal(attempts, disk.Attempts); // stopped: nothing more was tried
        // What did reach the disk has no end line, so it is refused as truncated rather than
        // replayed as a shorter run.
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(disk.Written.ToString()));
        Assert.Contains("truncated", e.Message);
        host.Shutdown();
    }
}

/// <summary>
/// Makes a folder that cannot be written: without write permission, and for an account that
/// ignores permissions (root), also with the file system's immutable flag.
/// </summary>
internal static class ReadOnlyFolder
{
    /// <summary>
    /// Returns whether the folder really cannot be written now, found by trying and not by trusting
    /// the calls made. A false result means that neither means worked.
    /// </summary>
    public static bool Make(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        // Read and execute stay on, so files inside can still be listed and opened; only creating
        // and deleting is barred.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!CanWrite(dir)) return true;
        Chattr("+i", dir);
        return !CanWrite(dir);
    }

    /// <summary>
    /// Restores the folder and the folders below it. Writable ones are skipped, so it may be called
    /// on a folder that was never closed, or twice.
    /// </summary>
    public static void Undo(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Append(dir))
        {
            if (CanWrite(d)) continue;
            // The flag has to go first, because the system refuses to change the mode of an
            // immutable folder.
            Chattr("-i", d);
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Tries to create a file, since permission bits alone say nothing about root or the immutable
    /// flag. The probe is removed again, and its random name cannot hit an existing file.
    /// </summary>
    private static bool CanWrite(string dir)
    {
        string probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reports no failure: a missing program, a refused flag or an unsupported file system all end
    /// quietly, and Make finds out by probing again.
    /// </summary>
    private static void Chattr(string flag, string dir)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true, UseShellExecute = false });
            // Waits so that the flag is in force before the caller probes the folder.
            p?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Whether a folder can be made read-only here (tried once in a scratch folder).</summary>
    public static readonly Lazy<bool> Possible = new(() =>
    {
        var d = Directory.CreateTempSubdirectory("carnival-ro-");
        try { return Make(d.FullName); }
        finally
        {
            // Undo has to come before the delete, also when Make throws, or the scratch folder
            // could not be removed.
            Undo(d.FullName);
            d.Delete(recursive: true);
        }
    });
}

/// <summary>A fact that needs a folder that cannot be written; skipped, saying why, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        // Lazy keeps the first answer, so several uses of the attribute try the folder only once.
        // While Skip stays null, xUnit runs the test.
        if (!ReadOnlyFolder.Possible.Value) Skip = "no folder can be made read-only here (no permissions, and chattr +i is refused)";
    }
}
