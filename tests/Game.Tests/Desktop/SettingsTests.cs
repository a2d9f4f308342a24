/*
 * Exercises the settings and the rebinding against a real directory, reopening it to play the part
 * of the next start. GameSettings, InputBindingOverrides, MenuControls and InputState are reached
 * through static members, so state carries over between calls: a test opens the directory first,
 * then changes something, and reopens to see what reached the disk. Each test gets its own
 * temporary directory, and Dispose detaches the settings from it before deleting it.
 */
using System.Text;
using Carnival.App;
using Engine;
using Tavrosk;

namespace Game.Tests.Desktop;

/// <summary>The settings file and the player's bindings: saved and read back, a broken file kept aside, rebinding applied, persisted and refused.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that plant a file create the directory themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "carnival-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // The host itself is not kept, because the tests drive the engine through World and
        // InputState.
        _ = new GameHost(new SceneRegistry());
    }

    public void Dispose()
    {
        GameSettings.InMemory();
        World.Reset();
        // A test that wrote nothing may leave no directory behind, so a missing one is not a
        // failure.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void SettingsAreSavedAndReadBack()
    {
        var s = GameSettings.Open(dir);
        Assert.True(GameSettings.FirstStart);
        // The values are picked to differ from defaults such as a music volume of 1, so a field
        // that was not saved or not read back shows up below.
        s.MusicVolume = 0.25f;
        s.EffectsVolume = 0.5f;
        s.Fullscreen = true;
        s.WindowWidth = 2560; s.WindowHeight = 1080;
        s.VSync = false;
        s.FrameCap = 144;
        s.OnScreenControls = OnScreenControls.Never;
        s.PhotosensitiveSafe = true;
        s.PhotosensitiveAsked = true;
        s.JumpAssist = true;
        s.MenuKeys[(int)MenuCommand.Back] = Key.Backspace;
        s.MenuPad[(int)MenuCommand.Submit] = PadButton.North;
        Assert.True(GameSettings.Save());
        // A finished save must leave no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));

        var r = GameSettings.Open(dir);
        Assert.False(GameSettings.FirstStart);
        // A new object proves that the values below were read from the file and are not the ones
        // still held in memory.
        Assert.NotSame(s, r);
        Assert.Equal(0.25f, r.MusicVolume);
        Assert.Equal(0.5f, r.EffectsVolume);
        Assert.True(r.Fullscreen);
        Assert.Equal((2560, 1080), (r.WindowWidth, r.WindowHeight));
        Assert.False(r.VSync);
        Assert.Equal(144, r.FrameCap);
        Assert.Equal(OnScreenControls.Never, r.OnScreenControls);
        Assert.True(r.PhotosensitiveSafe && r.PhotosensitiveAsked && r.JumpAssist);
        Assert.Equal(Key.Backspace, r.MenuKeys[(int)MenuCommand.Back]);
        Assert.Equal(PadButton.North, r.MenuPad[(int)MenuCommand.Submit]);

        // Apply carries the loaded values over to the static switches that sound, display and
        // menus are run from.
        r.Apply();
        Assert.True(ComfortSettings.PhotosensitiveSafe);
        Assert.Equal(0.25f, AudioListener.MusicVolume);
        Assert.Equal(0.5f, AudioListener.EffectsVolume);
        Assert.Equal(Key.Backspace, MenuControls.KeyOf(MenuCommand.Back));
        Assert.True(DisplaySettings.Fullscreen);
        Assert.Equal(144, DisplaySettings.FrameCap);
    }

    /// <summary>
    /// The four cases are text that does not parse, JSON that is not an object, an object without a
    /// version, and an empty file. The third holds a readable volume of 0.5, yet the test expects
    /// the default of 1: the file is rejected as a whole, not field by field.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"musicVolume\": 0.5 }")]
    [InlineData("")]
    public void ABrokenFileIsKeptAsideAndTheDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, GameSettings.FileName);
        File.WriteAllText(path, content);
        var s = GameSettings.Open(dir);
        Assert.Equal(1f, s.MusicVolume);
        Assert.False(s.PhotosensitiveSafe);
        // The file has been moved, not copied: its old path is free and its exact content sits
        // under a .broken- name, which the warning must mention.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir, GameSettings.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged") && e.Text.Contains(aside));
        // The defaults are saved over nothing: the kept file stays as it was.
        Assert.True(GameSettings.Save());
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void ValuesOutOfRangeAreBroughtIntoIt()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName),
            "{ \"version\": 1, \"musicVolume\": 7, \"effectsVolume\": -1, \"windowWidth\": 5, \"onScreenControls\": \"sideways\", \"bindings\": { \"x\": \"<Keyboard>/nosuchkey\" } }");
        // Here the file has a version, so it is accepted and each bad value is mended by itself: 7
        // becomes 1, -1 becomes 0, a width of 5 becomes 320, the unknown word becomes Automatic
        // and the unusable binding is dropped.
        var s = GameSettings.Open(dir);
        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(0f, s.EffectsVolume);
        Assert.Equal(320, s.WindowWidth);
        Assert.Equal(OnScreenControls.Automatic, s.OnScreenControls);
        Assert.Empty(s.Bindings);
    }

    /// <summary>
    /// Action X has more than one binding, so the slot is found by its default path as well. First
    /// throws if no slot matches.
    /// </summary>
    private static string JumpKeySlot() => Rebinding.Slots().First(x => x.Action == "X" && x.DefaultPath == "<Keyboard>/space").Id;

    [Fact]
    public void ARebindingReachesTheLiveBindingsAndIsKeptInTheSettingsFile()
    {
        GameSettings.Open(dir);
        // Created before the rebinding, so the key presses below test that a set already in use
        // picks up the change.
        using var live = new GameplayControl();
        live.PlayerControl.Enable();
        Assert.True(Rebinding.TryBind(JumpKeySlot(), "<Keyboard>/h", out string message), message);
        Assert.Equal("Jump is now H.", message);

        // The live set (a level's hub) jumps on H now, and no longer on Space.
        int jumps = 0;
        live.PlayerControl.X.Started += _ => jumps++;
        // One frame down and one frame up, so each call is a separate press and Started can fire
        // again.
        void Press(Key k) { InputState.SetKey(k, true); World.Frame(1 / 60f); InputState.SetKey(k, false); World.Frame(1 / 60f); }
        World.OpenScene("Keys", _ => { });
        Press(Key.Space);
        Assert.Equal(0, jumps);
        Press(Key.H);
        Assert.Equal(1, jumps);
        Assert.Equal("I or H", ControlNames.OfAction(live.PlayerControl.X, pad: false));

        // The file has the override; the next start applies it to a new set.
        GameSettings.InMemory();
        InputBindingOverrides.SetAll(new Dictionary<string, string>());
        GameSettings.Open(dir).Apply();
        using var next = new GameplayControl();
        Assert.Contains(next.PlayerControl.X.Bindings, b => b.EffectivePath == "<Keyboard>/h");
        Assert.Contains("\"<Keyboard>/h\"", File.ReadAllText(Path.Combine(dir, GameSettings.FileName)));

        Rebinding.ResetToDefaults();
        using var reset = new GameplayControl();
        Assert.Contains(reset.PlayerControl.X.Bindings, b => b.EffectivePath == "<Keyboard>/space");
        // No Save is called here: the reset itself must have rewritten the file.
        Assert.DoesNotContain("<Keyboard>/h", File.ReadAllText(Path.Combine(dir, GameSettings.FileName)));
    }

    [Fact]
    public void AKeyBoundElsewhereIsSwappedAndTheOtherActionKeepsAControl()
    {
        GameSettings.Open(dir);
        // Jump onto D (move right): move right takes Space.
        Assert.True(Rebinding.TryBind(JumpKeySlot(), "<Keyboard>/d", out string message));
        Assert.Equal("Jump is now D; Move right took Space.", message);
        using var c = new GameplayControl();
        Assert.Contains(c.PlayerControl.X.Bindings, b => b.EffectivePath == "<Keyboard>/d");
        Assert.Contains(c.PlayerControl.DRight.Bindings, b => b.EffectivePath == "<Keyboard>/space");
    }

    /// <summary>
    /// Three different refusals: a key reserved for the window, a key this action already has so
    /// that there is nothing to swap, and a gamepad control offered to a keyboard slot.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/f11", "F11 is kept for the window (debug views, fullscreen).")]
    [InlineData("<Keyboard>/i", "I already does Jump.")]
    [InlineData("<Gamepad>/buttonSouth", "Press a key for this one.")]
    public void AClashThatCannotBeSwappedIsRefusedWithAMessage(string path, string expected)
    {
        GameSettings.Open(dir);
        Assert.False(Rebinding.TryBind(JumpKeySlot(), path, out string message));
        Assert.Equal(expected, message);
        // A refusal must leave no trace: no binding is stored, and no file is written, by the open
        // or by the attempt.
        Assert.Empty(GameSettings.Current.Bindings);
        Assert.False(File.Exists(Path.Combine(dir, GameSettings.FileName)));
    }

    [Fact]
    public void MenuControlsRebindSwapAndKeepTheFixedKeys()
    {
        GameSettings.Open(dir);
        Assert.False(Rebinding.TryBindMenu(MenuCommand.Submit, Key.Escape, PadButton.Count, pad: false, out string refused));
        Assert.Equal("Esc always works in menus (Menu back).", refused);
        Assert.True(Rebinding.TryBindMenu(MenuCommand.Back, Key.W, PadButton.Count, pad: false, out string swapped));
        Assert.Equal("Menu back is now W; swapped with Menu up.", swapped);
        Assert.Equal(Key.W, MenuControls.KeyOf(MenuCommand.Back));
        // Up loses W and is left with no key of its own, which is why the arrow is checked below.
        Assert.Equal(Key.None, MenuControls.KeyOf(MenuCommand.Up));
        InputState.SetKey(Key.W, true);
        Assert.True(MenuControls.IsDown(MenuCommand.Back));
        Assert.False(MenuControls.IsDown(MenuCommand.Up));
        // Key state is static, so W is released before the arrow is tried; the same goes for the
        // arrow at the end.
        InputState.SetKey(Key.W, false);
        InputState.SetKey(Key.UpArrow, true);
        Assert.True(MenuControls.IsDown(MenuCommand.Up)); // the arrows always work
        InputState.SetKey(Key.UpArrow, false);
    }
}
