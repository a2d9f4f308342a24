using System.Globalization;
using System.Text.Json;
using Engine;

namespace Carnival.App;

/// <summary>When the on-screen controls (the touch joystick and buttons) show.</summary>
public enum OnScreenControls { Automatic, Always, Never }

/// <summary>
/// The player's settings: volumes, the window, the on-screen controls, comfort and assists, and
/// the player's own bindings. Kept in settings.json under the user's configuration folder
/// ($XDG_CONFIG_HOME/carnival, else ~/.config/carnival, or the --config-dir folder), written
/// atomically as the progress is: a crash leaves the old file or the new one. A file that cannot
/// be read as settings is kept aside under a dated name with a warning, and the defaults are used;
/// a value out of its range is brought into it. The defaults are the game as it plays by itself.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    private const int FormatVersion = 1;
    public const long MaxFileBytes = 1L << 20;

    public float MusicVolume = 1f;
    public float EffectsVolume = 1f;
    public bool Fullscreen;
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool VSync = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap;
    public OnScreenControls OnScreenControls = OnScreenControls.Automatic;
    public bool PhotosensitiveSafe;
    /// <summary>The first start's offer of the photosensitive-safe mode has been answered.</summary>
    public bool PhotosensitiveAsked;
    /// <summary>About 6 frames of coyote time after leaving a ledge and of jump buffering before landing.</summary>
    public bool JumpAssist;
    /// <summary>The player chose "Play offline": the connection gate lets the menu open without probing.</summary>
    public bool PlayOffline;
    /// <summary>The player's bindings of the gameplay map: binding id → control path.</summary>
    public readonly Dictionary<string, string> Bindings = new(StringComparer.Ordinal);
    /// <summary>The player's menu keys and buttons (the rebindable ones beside the fixed arrows, Enter and Escape).</summary>
    public readonly Key[] MenuKeys = new Key[MenuControls.CommandCount];
    public readonly PadButton[] MenuPad = new PadButton[MenuControls.CommandCount];

    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    public static readonly (int W, int H)[] WindowSizes = { (1024, 768), (1280, 720), (1280, 800), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440) };

    public GameSettings()
    {
        for (int i = 0; i < MenuKeys.Length; i++)
        {
            MenuKeys[i] = MenuControls.DefaultKeyOf((MenuCommand)i);
            MenuPad[i] = MenuControls.DefaultPadOf((MenuCommand)i);
        }
    }

    /// <summary>The settings in force.</summary>
    public static GameSettings Current { get; set; } = new();
    /// <summary>The file the settings are saved in; null when they live in memory only.</summary>
    public static string? FilePath { get; private set; }
    /// <summary>No settings file was found: the game starts for the first time here.</summary>
    public static bool FirstStart { get; private set; }

    public GameSettings Clone()
    {
        var copy = new GameSettings
        {
            MusicVolume = MusicVolume, EffectsVolume = EffectsVolume, Fullscreen = Fullscreen, WindowWidth = WindowWidth, WindowHeight = WindowHeight,
            VSync = VSync, FrameCap = FrameCap, OnScreenControls = OnScreenControls, PhotosensitiveSafe = PhotosensitiveSafe,
            PhotosensitiveAsked = PhotosensitiveAsked, JumpAssist = JumpAssist, PlayOffline = PlayOffline,
        };
        foreach (var kv in Bindings) copy.Bindings[kv.Key] = kv.Value;
        Array.Copy(MenuKeys, copy.MenuKeys, MenuKeys.Length);
        Array.Copy(MenuPad, copy.MenuPad, MenuPad.Length);
        return copy;
    }

    /// <summary>$XDG_CONFIG_HOME/carnival (an absolute one), else ~/.config/carnival; null with neither.</summary>
    public static string? DefaultDirectory()
    {
        string? xdg = System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "carnival");
        if (OperatingSystem.IsWindows())
        {
            string app = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData);
            return Path.IsPathRooted(app) ? Path.Combine(app, "carnival") : null;
        }
        string? home = System.Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.IsPathRooted(home) ? Path.Combine(home, ".config", "carnival") : null;
    }

    /// <summary>
    /// Reads the settings of <paramref name="directory"/> (the user's configuration folder when null)
    /// and makes them <see cref="Current"/>. Never throws: a missing file gives the defaults (a first
    /// start), a damaged one is kept aside with a warning and gives the defaults.
    /// </summary>
    public static GameSettings Open(string? directory)
    {
        directory ??= DefaultDirectory();
        FirstStart = false;
        FilePath = null;
        var s = new GameSettings();
        if (directory == null)
        {
            Log.Warning("Settings will not be saved: no home folder is known and XDG_CONFIG_HOME is not set; give the game a folder with --config-dir DIR.");
            FirstStart = true;
            return Current = s;
        }
        string path;
        try { path = Path.Combine(Path.GetFullPath(directory), FileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Settings will not be saved: \"{directory}\" is not a usable path ({e.Message}).");
            return Current = s;
        }
        FilePath = path;
        switch (SafeFile.TryRead(path, MaxFileBytes, out byte[] bytes, out string why))
        {
            case FileReadStatus.Missing:
                FirstStart = true;
                break;
            case FileReadStatus.Unreadable:
                Log.Warning($"Settings will not be saved: cannot read \"{path}\" ({why}). The defaults are used.");
                FilePath = null;
                break;
            case FileReadStatus.NotAFile or FileReadStatus.TooLarge:
                SetAside(path, why);
                break;
            default:
                if (!TryParse(bytes, s, out string problem))
                {
                    s = new GameSettings();
                    SetAside(path, problem);
                }
                break;
        }
        return Current = s;
    }

    private static void SetAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".broken-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"The settings file \"{path}\" is damaged ({problem}); it was kept as \"{aside}\" and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file \"{path}\" is damaged ({problem}) and could not be moved aside ({e.Message}). The defaults are used and not saved.");
            FilePath = null;
        }
    }

    /// <summary>Writes <see cref="Current"/> to its file; false (with a warning) when it cannot.</summary>
    public static bool Save()
    {
        if (FilePath == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            PersistentStore.WriteAtomically(FilePath, Current.Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"Cannot save the settings to \"{FilePath}\" ({e.Message}). They hold for this run.");
            return false;
        }
    }

    /// <summary>Forgets the file and the first start (tests, and a run that must not touch the player's settings).</summary>
    public static void InMemory(GameSettings? settings = null)
    {
        FilePath = null;
        FirstStart = false;
        Current = settings ?? new GameSettings();
        Tavrosk.OverlayVisibility.Mode = Tavrosk.OverlayMode.Automatic;
    }

    // ---- applying ----

    /// <summary>
    /// Puts the settings in force: volumes, the safe mode, the window request and, when
    /// <paramref name="gameplay"/>, the bindings and menu keys (a recording and its replay play
    /// with the default bindings, so their keys mean what they meant).
    /// </summary>
    public void Apply(bool gameplay = true)
    {
        AudioListener.MusicVolume = MusicVolume;
        AudioListener.EffectsVolume = EffectsVolume;
        ComfortSettings.PhotosensitiveSafe = PhotosensitiveSafe;
        Tavrosk.OverlayVisibility.Mode = (Tavrosk.OverlayMode)(int)OnScreenControls;
        DisplaySettings.Request(Fullscreen, WindowWidth, WindowHeight, VSync, FrameCap);
        if (!gameplay) return;
        ComfortSettings.JumpAssist = JumpAssist;
        InputBindingOverrides.SetAll(Bindings);
        for (int i = 0; i < MenuKeys.Length; i++)
        {
            MenuControls.SetKey((MenuCommand)i, MenuKeys[i]);
            MenuControls.SetPad((MenuCommand)i, MenuPad[i]);
        }
    }

    // ---- the format ----
    // { "version": 1, "musicVolume": 1, "effectsVolume": 1, "fullscreen": false, "windowWidth": 1280,
    //   "windowHeight": 720, "vsync": true, "frameCap": 0, "onScreenControls": "automatic",
    //   "photosensitiveSafe": false, "photosensitiveAsked": true, "jumpAssist": false, "playOffline": false,
    //   "bindings": { "<binding id>": "<Keyboard>/k" }, "menu": { "Up": { "key": "W", "pad": "none" } } }

    public byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("musicVolume", MathF.Round(MusicVolume, 3));
            w.WriteNumber("effectsVolume", MathF.Round(EffectsVolume, 3));
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("windowWidth", WindowWidth);
            w.WriteNumber("windowHeight", WindowHeight);
            w.WriteBoolean("vsync", VSync);
            w.WriteNumber("frameCap", FrameCap);
            w.WriteString("onScreenControls", OnScreenControls.ToString().ToLowerInvariant());
            w.WriteBoolean("photosensitiveSafe", PhotosensitiveSafe);
            w.WriteBoolean("photosensitiveAsked", PhotosensitiveAsked);
            w.WriteBoolean("jumpAssist", JumpAssist);
            w.WriteBoolean("playOffline", PlayOffline);
            w.WriteStartObject("bindings");
            var ids = new List<string>(Bindings.Keys);
            ids.Sort(StringComparer.Ordinal);
            foreach (var id in ids) w.WriteString(id, Bindings[id]);
            w.WriteEndObject();
            w.WriteStartObject("menu");
            for (int i = 0; i < MenuKeys.Length; i++)
            {
                w.WriteStartObject(((MenuCommand)i).ToString());
                w.WriteString("key", MenuKeys[i] == Key.None ? "none" : MenuKeys[i].ToString());
                w.WriteString("pad", MenuPad[i] == PadButton.Count ? "none" : MenuPad[i].ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a settings file into <paramref name="s"/>; false with the problem when it is not one.</summary>
    public static bool TryParse(byte[] bytes, GameSettings s, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - SafeFile.SkipBom(bytes).Length));
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!r.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version < 1) { problem = "no valid \"version\""; return false; }
            if (version > FormatVersion) Log.Warning($"The settings file was written by a newer version of the game (format {version}); what this version knows is read.");
            s.MusicVolume = Clamp01(Num(r, "musicVolume", s.MusicVolume));
            s.EffectsVolume = Clamp01(Num(r, "effectsVolume", s.EffectsVolume));
            s.Fullscreen = Bool(r, "fullscreen", s.Fullscreen);
            s.WindowWidth = Math.Clamp(Int(r, "windowWidth", s.WindowWidth), 320, 16384);
            s.WindowHeight = Math.Clamp(Int(r, "windowHeight", s.WindowHeight), 240, 16384);
            s.VSync = Bool(r, "vsync", s.VSync);
            s.FrameCap = Math.Clamp(Int(r, "frameCap", s.FrameCap), 0, 1000);
            if (r.TryGetProperty("onScreenControls", out var osc) && osc.ValueKind == JsonValueKind.String
                && Enum.TryParse<OnScreenControls>(osc.GetString(), true, out var mode) && Enum.IsDefined(mode)) s.OnScreenControls = mode;
            s.PhotosensitiveSafe = Bool(r, "photosensitiveSafe", s.PhotosensitiveSafe);
            s.PhotosensitiveAsked = Bool(r, "photosensitiveAsked", s.PhotosensitiveAsked);
            s.JumpAssist = Bool(r, "jumpAssist", s.JumpAssist);
            s.PlayOffline = Bool(r, "playOffline", s.PlayOffline);
            if (r.TryGetProperty("bindings", out var b) && b.ValueKind == JsonValueKind.Object)
                foreach (var p in b.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String && InputControl.Resolve(p.Value.GetString()!, out _) != null) s.Bindings[p.Name] = p.Value.GetString()!;
            if (r.TryGetProperty("menu", out var m) && m.ValueKind == JsonValueKind.Object)
                foreach (var p in m.EnumerateObject())
                {
                    if (!Enum.TryParse<MenuCommand>(p.Name, false, out var cmd) || !Enum.IsDefined(cmd) || p.Value.ValueKind != JsonValueKind.Object) continue;
                    if (p.Value.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                    {
                        string name = k.GetString()!;
                        if (name == "none") s.MenuKeys[(int)cmd] = Key.None;
                        else if (InputRecording.TryKeyName(name, out var key)) s.MenuKeys[(int)cmd] = key;
                    }
                    if (p.Value.TryGetProperty("pad", out var pb) && pb.ValueKind == JsonValueKind.String)
                    {
                        string name = pb.GetString()!;
                        if (name == "none") s.MenuPad[(int)cmd] = PadButton.Count;
                        else if (InputRecording.TryPadName(name, out var btn)) s.MenuPad[(int)cmd] = btn;
                    }
                }
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {e.Message}";
            return false;
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
    private static float Num(JsonElement r, string name, float fallback) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? (float)d : fallback;
    private static int Int(JsonElement r, string name, int fallback) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;
    private static bool Bool(JsonElement r, string name, bool fallback) =>
        r.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
