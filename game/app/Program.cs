/*
 * Turns the command line into one run of the game and its exit status. Main parses the options
 * into a RunOptions and hands it to Run, which first settles the requests that need no game, then
 * refuses bad combinations, and only then opens the settings, the progress store and the host. A
 * headless run opens its scene directly and steps a fixed number of frames; a window run passes
 * the same StartScene as a callback to the desktop loop. Recordings and replays wrap either kind
 * of run, and their final state is handled before the host shuts down. Status 0 is success, 1 a
 * failed run, 2 a refused request and 3 a missing display, while the host may supply a status of
 * its own.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Carnival.Scenes;
using Desktop;
using Engine;

namespace Carnival.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes first so that the time spent reading the command line is counted too.
        StartupTimes.Begin();
        // a window run checks its display while the command line is read
        if (!args.Contains("--headless")) DesktopApp.CheckDisplayEarly();
        // A new option has to be declared here, listed in the root command and copied into
        // RunOptions below; without the second step the parser rejects it as unknown.
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the first of the build" };
        var listScenes = new Option<bool>("--list-scenes") { Description = "Print the scenes of the build and exit" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device, at a fixed frame time" };
        // Stays null when not given, which a window run takes as no frame limit and a headless
        // replay as the whole recording.
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run, then exit (required with --headless)", CustomParser = r => WholeNumber(r) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the frame given by --at-frame to this path, then exit" };
        // The 0 after a failed conversion only satisfies the type: WholeNumber has added a parse
        // error by then, and Main returns 2 before the value is used.
        var atFrame = new Option<int>("--at-frame") { Description = "Frame of the screenshot", DefaultValueFactory = _ => 60, CustomParser = r => WholeNumber(r) ?? 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved progress (default: $XDG_DATA_HOME/carnival)" };
        var configDir = new Option<string?>("--config-dir") { Description = "Folder of the settings file (default: $XDG_CONFIG_HOME/carnival)" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source", DefaultValueFactory = _ => 0, CustomParser = r => WholeNumber(r) ?? 0 };
        var window = new Option<string?>("--window") { Description = "Window size as WIDTHxHEIGHT (default: the size the window was left at, else 1280x720)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every synthesised sound to this folder as NAME.wav and exit" };
        var offline = new Option<bool>("--offline") { Description = "Offline mode: the menu opens without checking the connection (no requests are sent)" };
        var probeUrls = new Option<string?>("--probe-urls") { Description = "Connectivity probe addresses to use instead of the defaults, comma-separated" };
        var adFill = new Option<float?>("--ad-fill") { Description = "Share of advertisement requests that get one, 0 to 1 (default 0.9)" };
        var noAds = new Option<bool>("--no-ads") { Description = "No advertisements at all" };
        var adFailShow = new Option<bool>("--ad-fail-show") { Description = "Every full-screen advertisement fails to show" };
        var adSeconds = new Option<float?>("--ad-seconds") { Description = "Seconds a full-screen advertisement runs before it can be closed (default 5)" };
        var inputScript = new Option<string?>("--input-script") { Description = "Hold keys over frames from a script file: lines \"FROM-TO KEY\" (for automated playthroughs)" };
        var record = new Option<string?>("--record") { Description = "Write every frame's time and input to this file, for --replay" };
        var replay = new Option<string?>("--replay") { Description = "Play a recording back (its scene, seed and input), headless or in the window, and check its final state" };
        var msaa = new Option<string?>("--msaa") { Description = "4x multisampling of the window: on or off (default: on, unless the display renders in software)" };
        // Any other value becomes a parse error, so the null case of the switch below stands only
        // for the option not being given.
        msaa.AcceptOnlyFromAmong("on", "off");
        var printStartup = new Option<bool>("--print-startup") { Description = "Print where the time from process start to the window's first frame went" };

        var root = new RootCommand("Carnival: a side-scrolling adventure through an abandoned carnival at night.")
        {
            scene, listScenes, headless, frames, screenshot, atFrame, dataDir, configDir, seed, window, fullscreen, exportSounds, offline, probeUrls, inputScript, record, replay, msaa, printStartup,
            adFill, noAds, adFailShow, adSeconds,
        };

        root.SetAction(result =>
        {
            // Copies the parsed values into a plain object, so Run does not depend on the parser
            // and can be called with options built in code.
            var opts = new RunOptions
            {
                Scene = result.GetValue(scene),
                ListScenes = result.GetValue(listScenes),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                AtFrame = result.GetValue(atFrame),
                DataDir = result.GetValue(dataDir),
                ConfigDir = result.GetValue(configDir),
                Seed = result.GetValue(seed),
                Window = result.GetValue(window),
                Fullscreen = result.GetValue(fullscreen),
                ExportSounds = result.GetValue(exportSounds),
                InputScript = result.GetValue(inputScript),
                Offline = result.GetValue(offline),
                ProbeUrls = result.GetValue(probeUrls),
                Record = result.GetValue(record),
                Replay = result.GetValue(replay),
                Msaa = result.GetValue(msaa) switch { "on" => true, "off" => false, _ => null },
                AdFill = result.GetValue(adFill),
                NoAds = result.GetValue(noAds),
                AdFailShow = result.GetValue(adFailShow),
                AdSeconds = result.GetValue(adSeconds),
                PrintStartup = result.GetValue(printStartup),
            };
            return Run(opts, Console.Out, Console.Error);
        });
        // Parsing is kept apart from invoking so that the errors can be printed in the program's
        // own form and end with status 2.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A usage error: the same status as the other refusals, not the one of a crash.
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"carnival: {e.Message}");
            Console.Error.WriteLine("carnival: see --help for the options.");
            return 2;
        }
        // Runs the action set above, or the parser's built-in help, and returns its status.
        return parsed.Invoke();
    }

    /// <summary>Reads an option's value as an integer, saying so in words where it is not one.</summary>
    private static int? WholeNumber(ArgumentResult r)
    {
        // The last token counts, and a missing one gives an empty text that fails the conversion
        // below.
        string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // Only digits with an optional leading sign pass, whatever the system's language: "-5" is
        // read, while "1,000", "1.5" and 3000000000, which overflows an int, are refused.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        string name = r.Parent is OptionResult o ? o.Option.Name : "the option";
        r.AddError($"{name} expects a whole number, not \"{Log.Excerpt(text)}\".");
        return null;
    }

    /// <summary>
    /// The input of one run. Run also writes to it: a replay replaces Scene and Seed and may fill
    /// in Frames, so an instance should not be reused for a second run.
    /// </summary>
    public sealed class RunOptions
    {
        public string? Scene;
        public bool ListScenes;
        public bool Headless;
        public int? Frames;
        public string? Screenshot;
        /// <summary>
        /// Repeats the default of --at-frame for callers that build the options without the parser.
        /// </summary>
        public int AtFrame = 60;
        public string? DataDir;
        public string? ConfigDir;
        public int Seed;
        /// <summary>WIDTHxHEIGHT; null for the size in the settings.</summary>
        public string? Window;
        public bool Fullscreen;
        public string? ExportSounds;
        public string? InputScript;
        public bool Offline;
        public string? ProbeUrls;
        public string? Record;
        public string? Replay;
        /// <summary>Null: the window decides (on unless the display renders in software).</summary>
        public bool? Msaa;
        public float? AdFill;
        public bool NoAds;
        public bool AdFailShow;
        public float? AdSeconds;
        public bool PrintStartup;
    }

    /// <summary>Size limit of an input script: a real one is a few hundred lines.</summary>
    public const long MaxScriptBytes = 4L << 20;

    /// <summary>
    /// Carries out one run and returns the exit status. The checks go from cheap to costly, so a
    /// refused request ends before a window, a store or a recording file is opened. Messages go to
    /// the given writers rather than straight to the console.
    /// </summary>
    public static int Run(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        foreach (var (option, path) in new[] { ("--export-sounds", o.ExportSounds), ("--data-dir", o.DataDir), ("--config-dir", o.ConfigDir), ("--screenshot", o.Screenshot), ("--input-script", o.InputScript), ("--record", o.Record), ("--replay", o.Replay) })
        {
            // Null means the option was not given. A blank path, such as an unset shell variable
            // in quotes, would otherwise fail later with a less clear message or be taken for some
            // other folder.
            if (path == null || path.Trim().Length > 0) continue;
            stderr.WriteLine($"carnival: {option} needs a path, not an empty one.");
            return 2;
        }
        if (o.Screenshot != null && o.Headless)
        {
            stderr.WriteLine("carnival: --screenshot draws in the window; it cannot be given with --headless.");
            return 2;
        }
        // Needs neither scenes nor a display, so it ends the run here.
        if (o.ExportSounds != null) return ExportSounds(o.ExportSounds, stdout, stderr);
        var registry = SceneList.Create();
        if (o.ListScenes)
        {
            for (int i = 0; i < registry.Count; i++) stdout.WriteLine($"{i}: {registry.NameAt(i)}");
            return 0;
        }
        if (o.Record != null && o.Replay != null)
        {
            stderr.WriteLine("--record and --replay cannot be given together.");
            return 2;
        }
        // Non-null from here on means that this run is a replay; the code below tests it for that.
        InputRecording? recording = null;
        if (o.Replay != null)
        {
            if (o.InputScript != null)
            {
                stderr.WriteLine("--replay takes its input from the recording; --input-script cannot be given with it.");
                return 2;
            }
            if (!InputRecording.TryLoad(o.Replay, out recording, out string why))
            {
                stderr.WriteLine($"carnival: {why}");
                return 2;
            }
            // Checked here because the scene name comes from the file, so the message should name
            // the recording and not the --scene option.
            if (registry.IndexOf(recording!.Scene) < 0)
            {
                stderr.WriteLine($"carnival: {o.Replay}: line 2: the scene \"{recording.Scene}\" is not in this build.");
                return 2;
            }
            // Giving --scene together with --replay is accepted as long as both name the same
            // scene.
            if (o.Scene != null && o.Scene != recording.Scene)
            {
                stderr.WriteLine($"carnival: {o.Replay} starts in the scene \"{recording.Scene}\", not \"{o.Scene}\" (--replay sets the scene).");
                return 2;
            }
            // The world has to start from the recorded scene and seed for the recorded input to
            // lead to the same end, so a --seed on the command line is replaced.
            o.Scene = recording.Scene;
            o.Seed = recording.Seed;
            // Without --frames a headless replay plays the whole recording; a smaller number given
            // by the player cuts it short, which ReportReplay then reports without comparing
            // states.
            if (o.Headless && o.Frames == null) o.Frames = recording.FrameCount;
        }
        if (o.Scene != null && registry.IndexOf(o.Scene) < 0)
        {
            stderr.WriteLine($"Unknown scene \"{o.Scene}\". The scenes are:");
            for (int i = 0; i < registry.Count; i++) stderr.WriteLine($"  {registry.NameAt(i)}");
            return 2;
        }
        // Only the form is checked here. The numbers are read again further down, once the saved
        // size they override has been loaded.
        if (o.Window != null && !TryParseSize(o.Window, out _, out _))
        {
            stderr.WriteLine($"--window expects WIDTHxHEIGHT (for example 1280x720), not \"{o.Window}\".");
            return 2;
        }
        // Covers a missing count as well as zero and negative ones, so RunHeadless can rely on a
        // positive number. A replay has usually had its count filled in above and gets here only
        // with a bad explicit one or an empty recording.
        if (o.Headless && o.Frames is null or <= 0)
        {
            stderr.WriteLine(o.Replay != null
                ? $"--frames must be a positive number of frames (the recording {o.Replay} has {recording!.FrameCount})."
                : "--headless needs --frames N (a positive number of frames to run).");
            return 2;
        }

        // the window's font renders while the display is checked and the window opens
        if (!o.Headless) DesktopApp.Prepare();
        // The returned text is the reason and null means a display was found. Status 3 lets a
        // calling script tell this apart from a wrong option.
        if (!o.Headless && DesktopApp.MissingDisplay() is string missing)
        {
            // Before the scene opens, so its start-up log stays out of a run that cannot show it.
            stderr.WriteLine($"carnival: cannot open a window: {missing}");
            return 3;
        }
        StartupTimes.Mark("options");
        // the sounds are made in the background while the window opens and the first scene is built
        Carnival.Content.Sounds.Prepare();

        ScriptedInput? script = null;
        if (o.InputScript != null)
        {
            // The size limit applies here: a file over 4 MiB (4L << 20 = 4,194,304 bytes) is
            // refused like an unreadable one.
            if (SafeFile.TryReadText(o.InputScript, MaxScriptBytes, out string text, out string why) != FileReadStatus.Ok)
            {
                stderr.WriteLine($"carnival: cannot read the input script \"{o.InputScript}\": {why}");
                return 2;
            }
            script = ScriptedInput.Parse(text, out var errors);
            // Every error is printed before the run is refused, so a script can be corrected in
            // one go.
            foreach (var err in errors) stderr.WriteLine($"{o.InputScript}: {err}");
            if (errors.Count > 0) return 2;
        }

        var host = new GameHost(registry, o.Seed) { Script = script };
        // A recording, its replay and a scripted run play with the default bindings and assists, so their keys mean what they meant.
        var settings = GameSettings.Open(o.ConfigDir);
        // Without the gameplay part, the volumes, the photosensitive-safe mode, the on-screen
        // controls and the window request still take effect.
        settings.Apply(gameplay: o.Record == null && o.Replay == null && o.InputScript == null);
        int w = settings.WindowWidth, h = settings.WindowHeight;
        // The command line wins over the saved size. The result needs no test, since a malformed
        // size was refused above.
        if (o.Window != null) TryParseSize(o.Window, out w, out h);
        // Null means the values were accepted; a text is the reason for refusing them.
        // AdSettings.Apply below follows the same convention.
        if (ConnectionSettings.Apply(o.ProbeUrls, o.Offline) is string probeError)
        {
            stderr.WriteLine($"carnival: {probeError}");
            return 2;
        }
        if (AdSettings.Apply(o.AdFill, o.NoAds, o.AdFailShow, o.AdSeconds) is string adError)
        {
            stderr.WriteLine($"Advertisements: {adError}");
            return 2;
        }
        if (recording != null)
        {
            // The replay starts from the progress the recorded run had and never writes the player's.
            host.Replay = new InputReplayer(recording);
            PersistentStore.Current = host.Replay.StartingStore();
        }
        else Services.OpenStore(o.DataDir);
        // Has to come after the store is opened, because the recording begins with the saved
        // progress, and before the first scene starts.
        if (o.Record != null)
        {
            try
            {
                // Without --scene the name of the first scene is written out, because a replay
                // looks the recorded name up in the scene list and refuses one it does not find.
                host.Recorder = InputRecorder.ToFile(o.Record, o.Scene ?? (registry.Count > 0 ? registry.NameAt(0) : ""), o.Seed, InputRecorder.SavedProgress(PersistentStore.Current));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"carnival: cannot write the recording \"{o.Record}\": {e.Message}");
                return 2;
            }
        }
        StartupTimes.Mark("settings");
        // The recorder may hold an open file from here on, so every way out, including the early
        // return below, passes through the finally block.
        try
        {
            // Only a headless run opens its scene here; a window run does so from the callback in
            // RunWindow.
            if (o.Headless && !StartScene(host, o)) return 1;
            // Frames cannot be null in a headless run, as the check above refused that.
            int code = o.Headless ? RunHeadless(host, o.Frames!.Value, stderr) : RunWindow(host, o, w, h);
            // The recording's end holds a digest of the world, so it is written before the world closes.
            host.Recorder?.Finish();
            // A run that already failed keeps its own status and is not compared. The comparison
            // stands before Shutdown because it may digest the world, which has to exist still.
            if (code == 0 && host.Replay != null) code = ReportReplay(host.Replay, o.Replay!, stdout, stderr);
            host.Shutdown();
            return code;
        }
        finally
        {
            // Ends the file even after a crash, so the run can be replayed to it.
            host.Recorder?.Dispose();
            // The settings file belongs to this run only (a test may run the program again in the same process).
            GameSettings.InMemory();
        }
    }

    /// <summary>Opens the first scene, then the desktop shell over it.</summary>
    private static bool StartScene(GameHost host, RunOptions o)
    {
        // When the scene does not open, no shell is created and the caller learns of it through
        // the false.
        if (!host.Start(o.Scene)) return false;
        // The first start's question is a player's: not in headless, scripted, recorded or replayed runs, nor in a screenshot.
        DesktopShell.Ensure().OfferSafeMode = !o.Headless && o.InputScript == null && o.Record == null && o.Replay == null && o.Screenshot == null;
        return true;
    }

    /// <summary>
    /// Steps the host through the given number of frames. An exception becomes one line and status
    /// 1 instead of escaping, so Run still finishes the recording and shuts the host down.
    /// </summary>
    private static int RunHeadless(GameHost host, int frames, TextWriter stderr)
    {
        try
        {
            host.RunFrames(frames);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: unhandled {e.GetType().Name}: {e.Message}");
            return 1;
        }
        // Frames that ran without an exception can still end with a status set on the host.
        return host.ExitCode;
    }

    /// <summary>A replay played to its end must reach the recorded final state; a shortened one is only reported.</summary>
    private static int ReportReplay(InputReplayer replay, string path, TextWriter stdout, TextWriter stderr)
    {
        var rec = replay.Recording;
        // Happens when --frames or a closed window ends the run early. With 100 of 600 frames
        // played there is no recorded state to compare with, so it counts as a success.
        if (!replay.Finished)
        {
            stdout.WriteLine($"Replayed {replay.FramesPlayed} of the {rec.FrameCount} frames of {path}.");
            return 0;
        }
        if (replay.MatchesRecordedEnd)
        {
            stdout.WriteLine($"Replayed {rec.FrameCount} frames of {path}: the final state matches the recorded run.");
            return 0;
        }
        // Both digests are printed as 16 hexadecimal digits, so two failing replays can be
        // compared with each other as well as with the recording.
        stderr.WriteLine($"carnival: the replay of {path} ended in a different state from the recorded run ({InputRecorder.WorldDigest():x16}, recorded {rec.FinalDigest:x16}).");
        return 1;
    }

    /// <summary>
    /// Runs the host inside the desktop loop, with the size Run settled on. The settings are the
    /// ones Run opened, still reachable through GameSettings.Current until its finally block resets
    /// them.
    /// </summary>
    private static int RunWindow(GameHost host, RunOptions o, int w, int h)
    {

        var settings = GameSettings.Current;
        // --fullscreen can only turn the mode on: without it the saved setting decides.
        var desktop = new DesktopOptions
        {
            Width = w, Height = h, Fullscreen = o.Fullscreen || settings.Fullscreen,
            ScreenshotPath = o.Screenshot, ScreenshotFrame = o.AtFrame, MaxFrames = o.Frames, Msaa = o.Msaa, PrintStartup = o.PrintStartup,
            Start = () => StartScene(host, o), // once the window shows
        };
        host.DevicesPolledByBackend = true;
        // Replaces the request made when the settings were applied, which knew only the saved size
        // and mode and not --window or --fullscreen.
        DisplaySettings.Request(desktop.Fullscreen, w, h, settings.VSync, settings.FrameCap);
        int rc = DesktopApp.Run(host, desktop);
        // A failure of the desktop loop takes precedence; the host's own status is asked for only
        // when the loop ended well.
        if (rc == 0) rc = host.ExitCode;
        // Has to happen before Run resets the settings to memory only, as Save writes nothing once
        // the file path is cleared.
        RememberWindow(o);
        return rc;
    }

    /// <summary>The window's last size and mode are the next start's (not after a screenshot or a counted run, which are no player's).</summary>
    private static void RememberWindow(RunOptions o)
    {
        // A width of 0 or less means no window size was reported, and storing it would spoil the
        // saved one.
        if (o.Screenshot != null || o.Frames != null || DisplaySettings.WindowWidth <= 0) return;
        var s = GameSettings.Current;
        // An unchanged window leaves the settings file untouched.
        if (s.WindowWidth == DisplaySettings.WindowWidth && s.WindowHeight == DisplaySettings.WindowHeight && s.Fullscreen == DisplaySettings.WindowFullscreen) return;
        s.WindowWidth = DisplaySettings.WindowWidth;
        s.WindowHeight = DisplaySettings.WindowHeight;
        s.Fullscreen = DisplaySettings.WindowFullscreen;
        // Writes the whole of the current settings, not just the window. A failed write logs its
        // own warning and does not change the exit status.
        GameSettings.Save();
    }

    /// <summary>Writes every synthesised clip as DIR/NAME.wav; 0 when all were written.</summary>
    private static int ExportSounds(string dir, TextWriter stdout, TextWriter stderr)
    {
        // Resolved in a try of its own because a malformed path is a refused request (2), while a
        // failed write further down is a failed run (1). The full path also makes the messages
        // clear when a relative one was given.
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"carnival: cannot export the sounds to \"{dir}\": {e.Message}");
            return 2;
        }
        try
        {
            int n = Carnival.Content.Sounds.Export(full);
            stdout.WriteLine($"Wrote {n} sounds to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The walk up the path gives the more helpful reason where a plain file is in the way;
            // otherwise the system's message is used.
            stderr.WriteLine($"carnival: cannot write the sounds to {full}: {WhyNotWritable(full) ?? e.Message}");
            return 1;
        }
    }

    // The system's message for a folder under a plain file only says a part of the path is missing.
    private static string? WhyNotWritable(string dir)
    {
        // Climbs from the folder to its parents until something exists. For /tmp/a.txt/out, the
        // first step finds nothing and the second finds the file /tmp/a.txt, which is named as the
        // cause.
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) return $"{d} is a file, not a folder";
            // An existing folder ends the search: everything above it is a folder too, so the
            // cause lies elsewhere.
            if (Directory.Exists(d)) return null;
        }
        return null;
    }

    /// <summary>
    /// Reads a size such as "1280x720" or "1280X720". Exactly two numbers are needed, from 320x240
    /// to 16384 each way, the same limits the settings file is clamped to.
    /// </summary>
    internal static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        // On false the outputs may still hold what was read, as with "100x720", which leaves w at
        // 100, so callers must go by the result.
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 320 && h >= 240 && w <= 16384 && h <= 16384;
    }
}
