/*
 * Plays the game through simulated keys, pad and mouse and checks what the player sees: the
 * on-screen controls, the prompts, the pause after a lost controller and the settings screen. The
 * constructor resets the shared stores, starts a seeded host and opens settings in a directory of
 * its own, which Dispose removes. Input is set as static state and takes effect when a frame runs,
 * so the press and click helpers pair each change with a frame. Tests that need a level wait until
 * its controls have appeared; the others open a small scene instead.
 */
using Carnival.App;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Desktop;

/// <summary>
/// What the desktop adds to play: the overlay for touch and mouse only, prompts in the device in
/// use, a pad unplugged pausing the level, and the settings screen driven by the keyboard alone.
/// </summary>
public sealed class DesktopPlayTests : IDisposable
{
    private readonly GameHost host;
    /// <summary>
    /// Unique to each instance, so every test starts without saved settings and none reads what
    /// another wrote.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "carnival-desktop-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The stored progress is replaced by an empty one in memory before the host is made, so
    /// neither the player's own data nor an earlier test influences the run. The fixed seed keeps
    /// runs repeatable.
    /// </summary>
    public DesktopPlayTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        GlobalValue.ResetMemory();
        host = new GameHost(SceneList.Create(), seed: 1);
        ConnectionSettings.Apply(null, offlineOption: true);
        GameSettings.Open(dir);
    }

    public void Dispose()
    {
        // The settings let go of the directory before it is deleted. The directory may be missing
        // when a test saved nothing, which is why that exception is ignored.
        GameSettings.InMemory();
        World.Reset();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private void Frame() => host.Frame();

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the game sees both edges and two
    /// presses in a row count as two. Two frames have passed when it returns.
    /// </summary>
    private void Press(Key k)
    {
        InputState.SetKey(k, true); Frame();
        InputState.SetKey(k, false); Frame();
    }

    private void Press(PadButton b)
    {
        InputState.SetButton(b, true); Frame();
        InputState.SetButton(b, false); Frame();
    }

    private void Click()
    {
        // Positioned before the button goes down, so the frame that sees the press already has the
        // right place.
        InputState.MousePosition = new System.Numerics.Vector2(640, 400);
        InputState.SetMouse(MouseButton.Left, true); Frame();
        InputState.SetMouse(MouseButton.Left, false); Frame();
    }

    /// <summary>
    /// Starts the level and returns its overlay, which can be found only once the intro has
    /// revealed it. The wait is at most 1800 frames, 30 s at 60 frames a second.
    /// </summary>
    private OverlayVisibility StartLevel()
    {
        Assert.True(host.Start("Level01"));
        host.RunUntil(() => GameManager.Instance.IsLive() && GameManager.Instance!.gameState == GameState.Playing, 600);
        // The intro reveals the controls.
        Assert.True(host.RunUntil(() => SceneObject.FindFirstOfType<OverlayVisibility>() != null, 60 * 30));
        return SceneObject.FindFirstOfType<OverlayVisibility>()!;
    }

    /// <summary>
    /// Reads the group values in effect on the object, not the Shown flag, so that the tests check
    /// what the flag leads to.
    /// </summary>
    private static float OverlayAlpha(OverlayVisibility o) => UiGroup.Effective(o.Object).Alpha;

    [Fact]
    public void InTheAutomaticModeTheOverlayShowsOnAClickAndHidesOnKeysAndPad()
    {
        var overlay = StartLevel();
        Frame();
        Assert.False(overlay.Shown);
        Assert.Equal(0f, OverlayAlpha(overlay));
        // Being invisible is not enough: a hidden overlay must also let clicks through to what
        // lies under it.
        Assert.False(UiGroup.Effective(overlay.Object).BlocksInput);

        Click();
        Assert.True(overlay.Shown);
        Assert.Equal(1f, OverlayAlpha(overlay));
        Assert.True(UiGroup.Effective(overlay.Object).Interactable);

        Press(Key.D);
        Assert.False(overlay.Shown);
        // Brings the overlay back, so that the pad press has something to hide; otherwise the
        // check after it would pass on the strength of the key press above.
        Click();
        Press(PadButton.South);
        Assert.False(overlay.Shown);
        Assert.Equal(0f, OverlayAlpha(overlay));
    }

    [Theory]
    [InlineData(OnScreenControls.Always, 1f)]
    [InlineData(OnScreenControls.Never, 0f)]
    public void TheFixedModesIgnoreTheDevice(OnScreenControls mode, float alpha)
    {
        // Set and applied before the level starts, so the overlay is created with the mode already
        // in force. A key and a click, which change the visibility in the automatic mode, must
        // then both leave the alpha alone.
        GameSettings.Current.OnScreenControls = mode;
        GameSettings.Current.Apply();
        var overlay = StartLevel();
        Press(Key.D);
        Assert.Equal(alpha, OverlayAlpha(overlay));
        Click();
        Assert.Equal(alpha, OverlayAlpha(overlay));
    }

    [Fact]
    public void PromptsNameTheControlOfTheDeviceUsedLastAndFollowARebinding()
    {
        TextLabel label = null!;
        World.OpenScene("Prompt", _ =>
        {
            var canvas = Ui.Canvas("Hints");
            label = Ui.Label(canvas, "Hint", "Press {jump} to jump, hold {crouch} to crawl, {move} to walk", Ui.Center, default, new System.Numerics.Vector2(1600, 80));
            label.AddComponent<PromptText>();
        });
        Frame();
        Assert.Equal("Press Space to jump, hold S to crawl, A / D to walk", label.Text);
        InputState.GamepadConnected = true;
        // It is the press that makes the pad the device used last and turns the prompts over to
        // its names.
        Press(PadButton.South);
        Assert.Equal("Press Y to jump, hold D-pad down to crawl, D-pad to walk", label.Text);
        InputState.GamepadName = "Sony Interactive Entertainment Wireless Controller";
        label.Text = "{jump} jumps"; // a new text written by the level
        Frame();
        // The same button under another name: the pad's reported name selects the label, so Y
        // becomes Triangle without a new press.
        Assert.Equal("Triangle jumps", label.Text);
        Press(Key.LeftArrow);
        Assert.Equal("Space jumps", label.Text);

        // Looked up by its default path, so the test does not depend on how the slots are numbered
        // or ordered.
        var space = Rebinding.Slots().First(s => s.DefaultPath == "<Keyboard>/space").Id;
        Assert.True(Rebinding.TryBind(space, "<Keyboard>/h", out _));
        // Prompts are brought up to date as frames run, so the new key shows only after this one.
        Frame();
        Assert.Equal("H jumps", label.Text);
    }

    [Fact]
    public void APadUnpluggedInPlayPausesTheLevelAndSaysSoUntilAPress()
    {
        // Connected before the level starts, because the message is for a pad that goes away, not
        // for one that was missing from the beginning.
        InputState.GamepadConnected = true;
        StartLevel();
        var shell = DesktopShell.Ensure();
        var pause = SceneObject.FindFirstOfType<PauseManager>()!;
        Frame();
        Assert.Equal(1f, Time.Scale);

        InputState.GamepadConnected = false;
        Frame();
        Assert.True(shell.MessageShown);
        Assert.True(pause.IsPaused);
        // A time scale of 0 is what stops the level; the sound is paused separately, hence the
        // check after this one.
        Assert.Equal(0f, Time.Scale);
        Assert.True(AudioListener.Pause);
        var text = shell.Object.GetComponentsInChildren<TextLabel>().Single().Text;
        Assert.Equal("Controller disconnected — press any key or button to go on", text);

        Frame();
        Assert.True(shell.MessageShown); // nothing was pressed yet
        // This press is used up by the message; it must not resume the game as well.
        Press(Key.Space);
        Assert.False(shell.MessageShown);
        Assert.True(pause.IsPaused); // the pause menu stays: the player resumes when ready
        Assert.Equal(GameState.Playing, GameManager.Instance!.gameState);

        // Plugged in again it simply works: no pause, no message.
        pause.ResumeGame();
        InputState.GamepadConnected = true;
        // Two frames, so that a pause or message raised one frame after the reconnection would be
        // caught too.
        Frame(); Frame();
        Assert.False(shell.MessageShown);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void TheSettingsScreenIsDrivenByTheKeyboardAlone_AndARebindingListensForTheNextKey()
    {
        World.OpenScene("Settings", _ => { });
        var screen = SettingsScreen.Show();
        Frame();
        var ui = World.GetSystem<UiSystem>();
        Assert.Equal("Music volume", ui.Focused!.Object.Name);

        Press(Key.LeftArrow); // a slider step, the focus stays
        Assert.Equal("Music volume", ui.Focused!.Object.Name);
        // The settings and the audio listener must agree, which shows that a step takes effect at
        // once and not only on saving. The comparison is to 3 decimals because the value is a
        // float.
        Assert.Equal(0.9f, GameSettings.Current.MusicVolume, 3);
        Assert.Equal(0.9f, AudioListener.MusicVolume, 3);

        // Each press moves the focus by one row, so the count depends on the order of rows on the
        // screen: adding or moving one above the photosensitive row changes the 7.
        for (int i = 0; i < 7; i++) Press(Key.DownArrow);
        Assert.Equal("Photosensitive-safe mode", ui.Focused!.Object.Name);
        Press(Key.Enter);
        Assert.True(ComfortSettings.PhotosensitiveSafe);

        for (int i = 0; i < 3; i++) Press(Key.DownArrow); // jump assist, play offline
        Assert.Equal("Controls", ui.Focused!.Object.Name);
        Press(Key.Enter);
        Assert.Equal("Move left Key 1", ui.Focused!.Object.Name);
        // The helper also runs the frame in which Enter is released, so the next line shows that
        // the key that started the listening is not itself taken as the new binding.
        Press(Key.Enter); // listen
        var message = SceneObject.Find("Message")!.GetComponent<TextLabel>()!;
        Assert.Equal("Press a key for Move left (Escape cancels)", message.Text);
        Press(Key.DownArrow); // taken as the new key, not as a move of the focus
        Assert.Equal("Move left is now Down arrow.", message.Text);
        Assert.Equal("Move left Key 1", ui.Focused!.Object.Name);
        Assert.Equal("Down arrow", ui.Focused!.Object.GetComponentInChildren<TextLabel>()!.Text);

        // Starts listening again, so that Escape has something to cancel; without it the key would
        // leave the controls page.
        Press(Key.Enter);
        Press(Key.Escape); // cancels the listening, and only that
        Assert.Equal("Move left: unchanged.", message.Text);
        Assert.True(screen.IsLive());

        Press(Key.Escape); // back to the first page
        Press(Key.Escape); // closes
        Frame();
        Assert.False(screen.IsLive());
        // Read again from the same directory, so these values show what was saved and not what the
        // closed screen still held.
        var saved = GameSettings.Open(dir);
        Assert.True(saved.PhotosensitiveSafe);
        Assert.Equal(0.9f, saved.MusicVolume, 3);
        Assert.Contains("<Keyboard>/downArrow", saved.Bindings.Values);
    }
}
