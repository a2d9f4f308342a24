using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;
using EMouseButton = Engine.MouseButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Desktop;

public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public string Title { get; set; } = "Carnival";
    /// <summary>Write a PNG of frame <see cref="ScreenshotFrame"/> here and exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrame { get; set; } = 60;
    /// <summary>Stop after this many frames (smoke tests).</summary>
    public int? MaxFrames { get; set; }
    /// <summary>Where to record drawing figures (bench); null records nothing.</summary>
    public DesktopFrameStats? Stats { get; set; }
    /// <summary>
    /// 4× multisampling of the window; null: on, unless the display renders in software (there it
    /// multiplies the cost of every pixel).
    /// </summary>
    public bool? Msaa { get; set; }
    /// <summary>
    /// Opens the first scene once the window shows (so the window opens while the scene and its
    /// content are made); false ends the run with status 1. Null: the host was started already.
    /// </summary>
    public Func<bool>? Start { get; set; }
    /// <summary>Print where the time to the first frame went (<see cref="StartupTimes.Report"/>) to stdout once it shows.</summary>
    public bool PrintStartup { get; set; }
}

/// <summary>
/// Drawing figures of a windowed run: the CPU time of collecting and submitting each frame's
/// drawing (without the wait for the screen), the draws submitted per frame, the wall time of the
/// whole loop (input, game frame, drawing, presenting) and the bytes allocated per frame by the
/// whole loop, all taken after <see cref="WarmupFrames"/>.
/// </summary>
public sealed class DesktopFrameStats
{
    public DesktopFrameStats(int warmupFrames, int measuredFrames)
    {
        WarmupFrames = warmupFrames;
        DrawMs = new double[measuredFrames];
        DrawCalls = new int[measuredFrames];
    }

    public int WarmupFrames { get; }
    /// <summary>One figure per measured frame, the first <see cref="MeasuredFrames"/> filled.</summary>
    public double[] DrawMs { get; }
    /// <summary>Draws submitted per measured frame (see the drawer's count).</summary>
    public int[] DrawCalls { get; }
    /// <summary>Wall time from the start of the first measured frame to the end of the last.</summary>
    public double LoopSeconds { get; internal set; }
    public long AllocatedBytes { get; internal set; }
    public int MeasuredFrames { get; internal set; }
}

/// <summary>Runs a host in a real window. Returns the process exit code.</summary>
public static class DesktopApp
{
    /// <summary>
    /// Why no window can open here, or null where one can. The window library is built for X11
    /// (Wayland desktops run it through XWayland) and crashes inside window creation when the
    /// display, its OpenGL (GLX) or an OpenGL 3.3 context is missing, so all three are tried
    /// first. The connection opened for that stays open until the window exists: an X server
    /// started without -noreset (as xvfb-run starts it) resets when its last client leaves, and
    /// the window library's own connection would then meet a server in the middle of its reset.
    /// </summary>
    private static Task<string?>? earlyCheck;

    /// <summary>
    /// Starts <see cref="MissingDisplay"/> in the background (it makes and drops an OpenGL context,
    /// tens of milliseconds) while the command line is read; the call then takes its answer.
    /// </summary>
    public static void CheckDisplayEarly() => earlyCheck ??= Task.Run(Check);

    public static string? MissingDisplay() => earlyCheck != null ? earlyCheck.Result : Check();

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (set DISPLAY or run with --headless)"
                : "no X11 display (this Wayland session has no XWayland DISPLAY; set DISPLAY or run with --headless)";
        }
        return X11Display.Open(display);
    }

    /// <summary>
    /// Whether OpenGL will render in software here: asked of the environment (Mesa's switches), then
    /// of the X server, which offers direct rendering to a GPU through DRI2/DRI3 (or NVIDIA's own
    /// GLX); a server without them (Xvfb, a remote display) leaves Mesa's software rasteriser.
    /// </summary>
    public static bool SoftwareRendering()
    {
        var always = System.Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        var gallium = System.Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        return X11Display.LacksDirectRendering();
    }

    /// <summary>
    /// Starts, in the background, what the window needs and can make without it (the overlay's
    /// font), so it is ready when the window opens. Returns at once; <see cref="Run"/> calls it too.
    /// </summary>
    public static void Prepare() => FontAtlas.Prepare();

    public static int Run(GameHost host, DesktopOptions options)
    {
        Prepare();
        string? screenshot = null;
        if (options.ScreenshotPath != null)
        {
            screenshot = Path.GetFullPath(options.ScreenshotPath);
            try
            {
                var dir = Path.GetDirectoryName(screenshot);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"carnival: cannot write the screenshot {screenshot}: {e.Message}");
                return 2;
            }
        }

        var missing = MissingDisplay();
        if (missing != null)
        {
            Console.Error.WriteLine($"carnival: cannot open a window: {missing}");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool msaa = options.Msaa ?? !SoftwareRendering();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        StartupTimes.Mark("window");
        // The window holds its own connection now, so the server no longer resets when ours closes.
        X11Display.Release();
        bool ready;
        unsafe { ready = Raylib.IsWindowReady() && Raylib.GetWindowHandle() != null; }
        if (!ready)
        {
            // Nothing else may touch the library: without a window and context its calls crash.
            Console.Error.WriteLine("carnival: cannot open a window: the display refused an OpenGL 3.3 window (run with --headless)");
            return 3;
        }

        int rc = 0;
        SceneDrawer? drawer = null;
        try
        {
            // Escape belongs to the game (menus, pause), not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            drawer = new SceneDrawer();
            var ui = drawer.Ui;
            TextMetrics.Measure = ui.Measure;
            StartupTimes.Mark("drawer");
            if (options.Start != null && !options.Start()) return 1;
            StartupTimes.Mark("scene");
            rc = Loop(host, options, drawer, screenshot);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: unhandled {e.GetType().Name}: {e.Message}");
            rc = 1;
        }
        finally
        {
            TextMetrics.Reset();
            DesktopAudio.Close();
            drawer?.Dispose();
            Raylib.CloseWindow();
        }
        return rc;
    }

    private static int Loop(GameHost host, DesktopOptions options, SceneDrawer drawer, string? screenshot)
    {
        var list = new RenderList();
        var input = new DeviceReader();
        var stats = options.Stats;
        var clock = new System.Diagnostics.Stopwatch();
        var loopClock = new System.Diagnostics.Stopwatch();
        var app = new AppRequests();
        var display = new DisplayRequests(options);
        long allocStart = 0;
        int frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                int code = Step();
                if (code >= 0) return code;
            }
            return 0;
        }
        finally
        {
            app.Release();
        }

        // One frame of the window; a result of 0 or more ends the run with that exit code.
        int Step()
        {
            bool measuring = stats != null && frames >= stats.WarmupFrames && stats.MeasuredFrames < stats.DrawMs.Length;
            if (stats != null && frames == stats.WarmupFrames)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                loopClock.Start();
            }
            if (input.FullscreenToggleRequested()) Raylib.ToggleBorderlessWindowed();
            display.Apply(screenshot != null);
            DebugToggles();
            app.Apply(host);

            input.Read();
            // A screenshot run steps at the fixed frame time, so frame N shows the same moment on
            // every machine (an Xvfb server has no vsync and would race through the frames).
            host.Frame(screenshot != null ? host.FixedFrameTime : Raylib.GetFrameTime());
            DesktopAudio.Update();
            frames++;

            clock.Restart();
            RenderWorld.Collect(list);
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            drawer.Draw(list, w, h);
            if (measuring)
            {
                Rlgl.DrawRenderBatchActive();
                stats!.DrawMs[stats.MeasuredFrames] = clock.Elapsed.TotalMilliseconds;
                stats.DrawCalls[stats.MeasuredFrames] = drawer.DrawCalls;
            }
            bool shoot = screenshot != null && frames >= options.ScreenshotFrame;
            if (shoot)
            {
                Rlgl.DrawRenderBatchActive();
                if (!WritePng(screenshot!))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
            }
            Raylib.EndDrawing();
            if (frames == 1)
            {
                StartupTimes.Mark("first frame");
                string report = StartupTimes.Report();
                Log.Info(report);
                if (options.PrintStartup) Console.WriteLine(report);
                // The sound device opens once the first frame shows (probing it can take a while);
                // until then the mixer moves the play positions on by frame time, as without one.
                DesktopAudio.Open();
            }
            if (measuring)
            {
                stats!.MeasuredFrames++;
                stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                stats.LoopSeconds = loopClock.Elapsed.TotalSeconds;
            }
            if (shoot) return 0;
            if (options.MaxFrames is int max && frames >= max) return 0;
            return -1;
        }
    }

    /// <summary>Carries the game's window requests (<see cref="DisplaySettings"/>) to the window and reports the window back.</summary>
    private sealed class DisplayRequests
    {
        private int applied;

        // The first frame applies the request once: the window opened at its size, vsync and cap follow.
        public DisplayRequests(DesktopOptions options) => applied = DisplaySettings.Version - 1;

        public void Apply(bool fixedSteps)
        {
            if (DisplaySettings.Version != applied)
            {
                applied = DisplaySettings.Version;
                bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                if (DisplaySettings.Fullscreen != full) Raylib.ToggleBorderlessWindowed();
                if (!DisplaySettings.Fullscreen && (Raylib.GetScreenWidth() != DisplaySettings.Width || Raylib.GetScreenHeight() != DisplaySettings.Height))
                    Raylib.SetWindowSize(DisplaySettings.Width, DisplaySettings.Height);
                if (DisplaySettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                // A screenshot run steps at its fixed time whatever the cap.
                if (!fixedSteps) Raylib.SetTargetFPS(DisplaySettings.FrameCap);
            }
            DisplaySettings.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        }
    }

    /// <summary>F3: collider and trigger wireframes. F4: the navigation mesh and the agents' paths.</summary>
    private static void DebugToggles()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            var physics = World.GetSystem<PhysicsWorld>();
            physics.ShowDebug = !physics.ShowDebug;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F4))
        {
            var nav = World.GetSystem<NavigationSystem>();
            nav.DebugDraw = !nav.DebugDraw;
        }
    }

    private static bool WritePng(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok && File.Exists(path)) return true;
        Console.Error.WriteLine($"carnival: could not write the screenshot {path}");
        return false;
    }

    /// <summary>Writes keyboard, mouse and gamepad into <see cref="InputState"/> each frame.</summary>
    private sealed class DeviceReader
    {
        private readonly KeyboardKey[] keyMap = BuildKeyMap();
        private readonly StringBuilder typed = new();
        private int padWasConnected = -1;

        private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
        {
            (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
            (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
            (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
            (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
            (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
            (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
            (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
            (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        };

        public bool FullscreenToggleRequested()
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) return true;
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            return alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        }

        public void Read()
        {
            InputState.BeginFrame();
            for (int k = 1; k < keyMap.Length; k++)
                if (keyMap[k] != KeyboardKey.Null) InputState.SetKey((Key)k, Raylib.IsKeyDown(keyMap[k]));

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            InputState.ScreenWidth = w;
            InputState.ScreenHeight = h;
            // Mouse in render pixels, origin bottom left.
            var m = Raylib.GetMousePosition();
            float mx = m.X * w / sw, my = m.Y * h / sh;
            InputState.MousePosition = new Vector2(mx, h - my);
            InputState.SetMouse(EMouseButton.Left, Raylib.IsMouseButtonDown(RMouseButton.Left));
            InputState.SetMouse(EMouseButton.Right, Raylib.IsMouseButtonDown(RMouseButton.Right));
            InputState.SetMouse(EMouseButton.Middle, Raylib.IsMouseButtonDown(RMouseButton.Middle));
            InputState.MouseWheel = Raylib.GetMouseWheelMove();

            int ch;
            while ((ch = Raylib.GetCharPressed()) > 0)
            {
                if (ch <= 0xFFFF) typed.Append((char)ch);
                else typed.Append(char.ConvertFromUtf32(ch));
            }
            if (typed.Length > 0)
            {
                InputState.TypedText = typed.ToString();
                typed.Clear();
            }

            // Every connected pad drives the game: buttons of either count, the larger stick push wins.
            // A pad plugged in is read from its first frame; the name is that of the first one.
            int first = -1;
            for (int g = 0; g < MaxPads; g++) if (Raylib.IsGamepadAvailable(g)) { first = g; break; }
            bool pad = first >= 0;
            InputState.GamepadConnected = pad;
            if (first != padWasConnected)
            {
                // Read once per connection: the name is a new string each time it is asked for.
                InputState.GamepadName = pad ? Raylib.GetGamepadName_(first) ?? "" : "";
                padWasConnected = first;
            }
            for (int b = 0; b < (int)PadButton.Count; b++) InputState.SetButton((PadButton)b, false);
            for (int a = 0; a < (int)PadAxis.Count; a++) InputState.SetAxis((PadAxis)a, 0f);
            for (int g = first; pad && g < MaxPads; g++)
            {
                if (!Raylib.IsGamepadAvailable(g)) continue;
                foreach (var (p, r) in PadMap) if (Raylib.IsGamepadButtonDown(g, r)) InputState.SetButton(p, true);
                // Sticks report y down; the engine's y is up. Triggers rest at −1 and pull to +1.
                Stronger(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftX));
                Stronger(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftY));
                Stronger(PadAxis.RightX, Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightX));
                Stronger(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightY));
                Stronger(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
                Stronger(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            }
        }

        private const int MaxPads = 4;

        private static void Stronger(PadAxis a, float v)
        {
            if (MathF.Abs(v) > MathF.Abs(InputState.Axis(a))) InputState.SetAxis(a, v);
        }

        private static KeyboardKey[] BuildKeyMap()
        {
            var map = new KeyboardKey[(int)Key.Count];
            for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
            for (int i = 0; i < 10; i++)
            {
                map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
                map[(int)Key.Numpad0 + i] = KeyboardKey.Kp0 + i;
            }
            for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
            map[(int)Key.Space] = KeyboardKey.Space;
            map[(int)Key.Enter] = KeyboardKey.Enter;
            map[(int)Key.Escape] = KeyboardKey.Escape;
            map[(int)Key.Tab] = KeyboardKey.Tab;
            map[(int)Key.Backspace] = KeyboardKey.Backspace;
            map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
            map[(int)Key.RightShift] = KeyboardKey.RightShift;
            map[(int)Key.LeftCtrl] = KeyboardKey.LeftControl;
            map[(int)Key.RightCtrl] = KeyboardKey.RightControl;
            map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
            map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
            map[(int)Key.LeftArrow] = KeyboardKey.Left;
            map[(int)Key.RightArrow] = KeyboardKey.Right;
            map[(int)Key.UpArrow] = KeyboardKey.Up;
            map[(int)Key.DownArrow] = KeyboardKey.Down;
            map[(int)Key.Minus] = KeyboardKey.Minus;
            map[(int)Key.Equals] = KeyboardKey.Equal;
            map[(int)Key.Comma] = KeyboardKey.Comma;
            map[(int)Key.Period] = KeyboardKey.Period;
            map[(int)Key.Slash] = KeyboardKey.Slash;
            map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
            map[(int)Key.Quote] = KeyboardKey.Apostrophe;
            map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
            map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
            map[(int)Key.Backslash] = KeyboardKey.Backslash;
            map[(int)Key.Backquote] = KeyboardKey.Grave;
            return map;
        }
    }
}
