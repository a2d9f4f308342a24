/*
 * Feeds the program unusable options, scripts, recordings, saves and output paths, and checks the
 * exit status together with the exact or partial error text. Most tests call Program.Run through
 * the Run helper with options built in code; RunMain goes through Program.Main where the parsing
 * of the command line is itself under test. Files live in a temporary folder that belongs to the
 * test instance, and Dispose removes it and puts the shared log and store back. Tests that need
 * devices, named pipes or a full disk return early on systems other than Linux.
 */
using System.Runtime.InteropServices;
using Carnival.App;
using Carnival.Scenes;
using Engine;

namespace Game.Tests;

/// <summary>
/// The program refuses bad command lines and bad files with one message and a status of its own:
/// 2 for a usage error or a file it cannot use, never a stack trace; side jobs (the recording,
/// the save) that fail let the game play on.
/// </summary>
public sealed partial class BadInputTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "carnival-badrun-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor turns the echo off.
    /// </summary>
    private readonly bool echo = Log.EchoToStderr;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public BadInputTests()
    {
        Directory.CreateDirectory(root);
        Log.EchoToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        // The store is shared by the whole process; replacing it keeps later tests from writing
        // into the folder deleted next.
        PersistentStore.Current = PersistentStore.InMemory();
        // A folder that cannot be removed is left behind and does not turn a passed test into a
        // failure.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Errors => stderr.ToString();

    private int Run(Program.RunOptions o)
    {
        // Gives a run a data folder under the temporary one unless the test names its own, so no
        // test run through here touches the player's real save.
        o.DataDir ??= Path.Combine(root, "data");
        return Program.Run(o, stdout, stderr);
    }

    /// <summary>Runs the command line as the program's entry does, its error output captured.</summary>
    private static (int Code, string Errors) RunMain(params string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when Main throws. The tuple is evaluated from left to right: Main has finished before
        // the text is read.
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// The cases cover text, a fraction, a number beyond the 32-bit range (99999999999 is more than
    /// 2147483647), an unknown option and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc --headless", "--frames expects a whole number, not \"abc\".")]
    [InlineData("--headless --frames 1.5", "--frames expects a whole number, not \"1.5\".")]
    [InlineData("--seed 99999999999 --headless --frames 1", "--seed expects a whole number, not \"99999999999\".")]
    [InlineData("--at-frame soon", "--at-frame expects a whole number, not \"soon\".")]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless --frames", "Required argument missing for option: '--frames'")]
    public void A_usage_error_exits_2_with_a_message_in_words(string args, string message)
    {
        var (code, errors) = RunMain(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains("carnival: " + message, errors);
        Assert.Contains("--help", errors);
        // A type name with its namespace or the " at " of a stack frame would mean that an
        // exception was printed in place of a message.
        Assert.DoesNotContain("System.", errors);
        Assert.DoesNotContain(" at ", errors);
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--input-script")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--data-dir")]
    [InlineData("--export-sounds")]
    public void An_empty_path_is_a_usage_error(string option)
    {
        foreach (string empty in new[] { "", "  " })
        {
            // The writer is shared by both passes; without clearing it the exact comparison below
            // would see the first message twice.
            stderr.GetStringBuilder().Clear();
            // The screenshot case must not be headless, since that pair of options is refused with
            // a different message.
            var o = new Program.RunOptions { Headless = option != "--screenshot", Frames = 5 };
            switch (option)
            {
                case "--screenshot": o.Screenshot = empty; break;
                case "--input-script": o.InputScript = empty; break;
                case "--record": o.Record = empty; break;
                case "--replay": o.Replay = empty; break;
                case "--data-dir": o.DataDir = empty; break;
                case "--export-sounds": o.ExportSounds = empty; break;
            }

            // Calls Program.Run directly, so DataDir stays null unless it is the option being
            // tested.
            Assert.Equal(2, Program.Run(o, stdout, stderr));
            Assert.Equal($"carnival: {option} needs a path, not an empty one.{System.Environment.NewLine}", Errors);
        }
    }

    [Fact]
    public void A_screenshot_in_a_headless_run_is_refused()
    {
        int code = Run(new Program.RunOptions { Headless = true, Frames = 5, Screenshot = Path.Combine(root, "shot.png") });

        Assert.Equal(2, code);
        Assert.Contains("--screenshot draws in the window; it cannot be given with --headless.", Errors);
        Assert.False(File.Exists(Path.Combine(root, "shot.png")));
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers and comma-separated lists as well as names. These cases
    /// make sure that only a single key name gets through, with or without the Pad prefix.
    /// </summary>
    [Theory]
    [InlineData("999")]
    [InlineData("-1")]
    [InlineData("Pad.99")]
    [InlineData("5")]
    [InlineData("A,D")]
    [InlineData("Pad.South,North")]
    public void A_script_key_that_is_not_a_name_is_refused_with_the_file_and_line(string key)
    {
        string script = Path.Combine(root, "keys.txt");
        File.WriteAllText(script, $"1-30 D\n40 {key}\n");

        int code = Run(new Program.RunOptions { Headless = true, Frames = 60, InputScript = script });

        Assert.Equal(2, code);
        Assert.Equal($"{script}: line 2: unknown key \"{key}\" (keys by name: D, Space, LeftShift, Digit5, Pad.South, …){System.Environment.NewLine}", Errors);
    }

    [Fact]
    public void A_garbage_script_gives_a_few_short_lines_not_a_flood()
    {
        string script = Path.Combine(root, "garbage.txt");
        // The fixed seed gives the same bytes on each run. At 3 MB the file stays under the 4 MB
        // limit for scripts, so it is refused for its content and not for its size.
        var random = new Random(17);
        var bytes = new byte[3 << 20];
        random.NextBytes(bytes);
        File.WriteAllBytes(script, bytes);

        int code = Run(new Program.RunOptions { Headless = true, Frames = 5, InputScript = script });

        Assert.Equal(2, code);
        var lines = Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Ten reported lines and a closing one that counts the rest.
        Assert.Equal(11, lines.Length);
        // Lines begin with the script's path, whose length depends on the machine, so the limit is
        // set relative to it.
        Assert.All(lines, l => Assert.True(l.Length < script.Length + 200, $"a line of {l.Length} characters"));
        Assert.Matches($"^{System.Text.RegularExpressions.Regex.Escape(script)}: and [0-9]+ more bad lines$", lines[^1].TrimEnd());
    }

    // ---- files that are not files ----

    [Theory]
    [InlineData("--input-script", "fifo", "it is a named pipe, not a regular file")]
    [InlineData("--input-script", "/dev/zero", "it is a device, not a regular file")]
    [InlineData("--input-script", "/dev/urandom", "it is a device, not a regular file")]
    [InlineData("--input-script", "folder", "it is a folder, not a file")]
    [InlineData("--input-script", "large", "it is larger than 4 MB")]
    [InlineData("--input-script", "missing", "it does not exist")]
    [InlineData("--replay", "fifo", "it is a named pipe, not a regular file")]
    [InlineData("--replay", "/dev/zero", "it is a device, not a regular file")]
    [InlineData("--replay", "/dev/urandom", "it is a device, not a regular file")]
    [InlineData("--replay", "folder", "it is a folder, not a file")]
    [InlineData("--replay", "huge", "it is larger than 64 MB")]
    public void A_file_that_is_not_a_regular_file_is_refused_without_blocking(string option, string kind, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        // For a device MakeFile creates nothing and returns the device's own path, so what follows
        // must work with either kind of path.
        string path = MakeFile(root, kind);
        var o = new Program.RunOptions { Headless = true, Frames = 5 };
        if (option == "--replay") o.Replay = path;
        else o.InputScript = path;

        int code = Run(o);

        // Reaching this line is part of the test: opening a pipe that has no writer blocks, and
        // reading /dev/zero never ends.
        Assert.Equal(2, code);
        string what = option == "--replay" ? "the recording" : "the input script";
        Assert.Equal($"carnival: cannot read {what} \"{path}\": {why}{System.Environment.NewLine}", Errors);
    }

    [Theory]
    [InlineData("fifo", "it is a named pipe")]
    [InlineData("/dev/zero", "it is a device")]
    [InlineData("large", "it is larger than 4 MB")]
    public void A_save_that_is_not_a_regular_file_does_not_stop_the_start(string kind, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        string save = Path.Combine(data, PersistentStore.FileName);
        // The save has a fixed name inside the data folder, so a device can only stand in its
        // place through a symbolic link.
        if (kind.StartsWith('/')) File.CreateSymbolicLink(save, kind);
        else MakeFile(data, kind, PersistentStore.FileName);

        // No DataDir is given, so Run fills in the same "data" folder that was prepared above.
        int code = Run(new Program.RunOptions { Headless = true, Frames = 5 });

        Assert.Equal(0, code);
        Assert.True(Log.ContainsPart(LogLevel.Warning, $"The saved progress \"{save}\" is damaged ({why}"), string.Join("\n", Log.Entries));
        // The unusable save is set aside with a warning, and the store still saves to disk rather
        // than falling back to memory.
        Assert.True(PersistentStore.Current.IsSaving);
    }

    /// <summary>
    /// Makes an input of the given kind in dir and returns its path. "missing" gives a path with
    /// nothing there, and a kind not listed is returned unchanged, which is how the device paths
    /// pass through. "large" and "huge" are 5 MB and 65 MB, just above the limits of 4 MB for
    /// scripts and saves and 64 MB for recordings; SetLength sets the size without writing content.
    /// </summary>
    internal static string MakeFile(string dir, string kind, string name = "input")
    {
        string path = Path.Combine(dir, name);
        switch (kind)
        {
            // The mode is octal 666, read and write for all before the umask applies. mkfifo
            // returns 0 on success, so a pipe that could not be made fails the test here.
            case "fifo": Assert.Equal(0, mkfifo(path, 0b110_110_110)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "large":
                using (var f = File.Create(path)) f.SetLength(5L << 20);
                break;
            case "huge":
                using (var f = File.Create(path)) f.SetLength(65L << 20);
                break;
            case "missing": break;
            default: return kind;
        }
        return path;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    // ---- side jobs that fail ----

    [Fact]
    public void A_recording_onto_a_full_disk_warns_once_and_the_run_plays_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        string script = Path.Combine(root, "run.txt");
        File.WriteAllText(script, "1-900 D\n20-40 Space\n300-360 LeftShift\n");

        // On Linux /dev/full accepts being opened and fails writes with "no space left", which
        // stands for a disk that fills up during the run.
        int code = Run(new Program.RunOptions { Scene = Demo.Name, Headless = true, Frames = 900, InputScript = script, Record = "/dev/full" });

        Assert.Equal(0, code);
        Assert.Equal("", Errors);
        // Single also fails on a second warning, so a recorder that complained again on later
        // frames would be caught.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Recording stopped after ", warning.Text);
        Assert.Contains("cannot write /dev/full", warning.Text);
    }

    [Fact]
    public void What_a_stopped_recording_leaves_behind_is_refused_by_the_replay_as_truncated()
    {
        string rec = Path.Combine(root, "run.rec");
        string script = Path.Combine(root, "run.txt");
        File.WriteAllText(script, "1-300 D\n20-40 Space\n100-160 A\n");
        // A complete recording is made first and must succeed, so the later refusal can only come
        // from the cut.
        Assert.Equal(0, Run(new Program.RunOptions { Scene = Demo.Name, Headless = true, Frames = 300, InputScript = script, Record = rec }));
        var whole = File.ReadAllBytes(rec);
        // The disk filled part way through a line.
        File.WriteAllBytes(rec, whole[..(whole.Length * 2 / 3)]);
        // Removes what the recording run may have written, because the pattern below is anchored
        // to the start of the text.
        stderr.GetStringBuilder().Clear();

        int code = Run(new Program.RunOptions { Headless = true, Replay = rec });

        Assert.Equal(2, code);
        Assert.Matches($"^carnival: {System.Text.RegularExpressions.Regex.Escape(rec)}: line [0-9]+: .*truncated", Errors);
    }

    [Fact]
    public void Sounds_exported_onto_a_full_disk_leave_no_truncated_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(root, "sounds");
        Directory.CreateDirectory(dir);
        // The first clip's file lands on a device that is always full.
        string first = Path.Combine(dir, Carnival.Content.Sounds.All[0].Name + ".wav");
        File.CreateSymbolicLink(first, "/dev/full");

        int code = Program.Run(new Program.RunOptions { ExportSounds = dir }, stdout, stderr);

        // Status 1 and not 2: the request was valid and the writing failed.
        Assert.Equal(1, code);
        Assert.Contains($"carnival: cannot write the sounds to {dir}: ", Errors);
        Assert.Contains("No space left on device", Errors);
        // File.Exists follows the link while LinkTarget reads the link itself, so both the file
        // and a link left behind are caught.
        Assert.False(File.Exists(first) || new FileInfo(first).LinkTarget != null, "the failed file is still there");
    }

    /// <summary>
    /// In the first case there is no option and the variable is used, so the message names the
    /// variable. In the other two the option takes precedence: the second names the option, and the
    /// third succeeds although the variable holds nonsense.
    /// </summary>
    [Theory]
    [InlineData("ftp://a.test/x", null, "CARNIVAL_PROBE_URLS: \"ftp://a.test/x\" is not an http or https address.")]
    [InlineData("https://a.test/x", "gopher://b.test", "--probe-urls: \"gopher://b.test\" is not an http or https address.")]
    [InlineData("not a url", "https://b.test/ok", null)]
    public void A_bad_probe_address_names_where_it_came_from(string variable, string? option, string? message)
    {
        new GameHost(new SceneRegistry());
        string? error = ConnectionSettings.Apply(option, false, k => k == ConnectionSettings.ProbeUrlsVariable ? variable : null);

        Assert.Equal(message, error);
    }

    [Fact]
    public void Without_a_home_folder_the_progress_is_kept_in_memory_and_the_player_told_how_to_save()
    {
        if (OperatingSystem.IsWindows()) return;
        string? savedXdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = System.Environment.GetEnvironmentVariable("HOME");
        string here = System.Environment.CurrentDirectory;
        try
        {
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // A relative HOME would be resolved against the current folder. The current folder is
            // therefore moved to the empty temporary one, where a stray save would be found by the
            // last check.
            System.Environment.SetEnvironmentVariable("HOME", "not/absolute");
            System.Environment.CurrentDirectory = root;

            Services.OpenStore(null);
            // Gives the store something to keep, so that the empty folder below means something.
            PersistentStore.Current.SetInt("CurrentLevel", 2);

            Assert.False(PersistentStore.Current.IsSaving);
            Assert.True(Log.ContainsPart(LogLevel.Warning, "no home folder is known (HOME is unset or not an absolute path) and XDG_DATA_HOME is not set; give the game a folder with --data-dir DIR."));
            Assert.Empty(Directory.GetFileSystemEntries(root));
        }
        finally
        {
            // The current folder and both variables belong to the process; they are restored even
            // after a failed assertion so that later tests see the real ones.
            System.Environment.CurrentDirectory = here;
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            System.Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }
}
