/*
 * Runs the in-level menu in a small level with a player, a game manager, three panels and a health
 * bar. The constructor builds the scene, wires the menu's references and runs three frames so the
 * components have started. Tests then call the menu directly or send scripted keys through Press,
 * and read which panels are active, the time scale, the volumes or the loaded scene. The static
 * btnA event is counted to prove that a key taken by a panel does not also act in the game.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;
using FwMenu = Tavrosk.MenuManager;

namespace Game.Tests.Framework;

/// <summary>The framework's in-level menu in a small level: finish panel, HUD, pause, shop, and the keys a panel takes.</summary>
public class InLevelMenuTests : IDisposable
{
    private readonly ScriptedInput script = new();
    private readonly GameHost host;
    private FwMenu menu = null!;
    private GameManager manager = null!;
    private SceneObject finish = null!, pause = null!, shop = null!, next = null!, ui = null!;
    private Image health = null!;
    private int btnA;

    public InLevelMenuTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GlobalValue.ResetMemory();
        // The saved values are replaced before the level opens, so a run does not depend on what
        // an earlier test stored.
        PersistentStore.Current = PersistentStore.InMemory();
        // Only two levels exist, which makes level 2 the last one for the next-level tests.
        var registry = new SceneRegistry().Add("Level 1", _ => { }).Add("Level 2", _ => { }).Add("Init Scene", _ => { });
        host = new GameHost(registry) { Script = script };
        World.OpenScene("Level 1", scene =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -30, 30, 0);
            new SceneObject("Startpoint");
            PlayerTemplate.Create(new Vector3(0, 0.02f, 0));
            LevelKit.ControllerOverlay(out var overlay);
            menu = new SceneObject("Menu").AddComponent<FwMenu>();
            ui = overlay;
            menu.uI = overlay;
            (finish, next, _) = Panel("Finish", "Next");
            (pause, _, var pauseScope) = Panel("Pause", "Resume");
            (shop, _, var shopScope) = Panel("Shop", "Buy");
            // A panel's focus scope reports the back key through OnBack; without these two lines
            // Escape or East would reach the scope and close nothing.
            pauseScope.OnBack.AddListener(menu.PauseBack);
            shopScope.OnBack.AddListener(menu.ShopBack);
            menu.finish = finish;
            menu.pauseUI = pause;
            menu.shopUI = shop;
            menu.butNext = new SceneObject?[] { next };
            var canvas = Ui.Canvas("HUD");
            health = Ui.Bar(canvas, "Health", Ui.TopLeft, new Vector2(40, -40), new Vector2(400, 40), Color.White);
            menu.healthBar = health;
            manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        // The event is static and would keep this instance alive and counting after its test, so
        // Dispose removes the same handler.
        ControllerInput.btnA += CountA;
        host.RunFrames(3);
    }

    private void CountA() => btnA++;

    public void Dispose() => ControllerInput.btnA -= CountA;

    /// <summary>
    /// Returns the whole canvas as the thing to switch on and off, then the button's object, then
    /// the focus scope. The canvas starts inactive, as a closed panel does.
    /// </summary>
    private static (SceneObject, SceneObject, FocusScope) Panel(string name, string button)
    {
        var canvas = Ui.Canvas(name, sortOrder: 30);
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, Vector2.Zero, new Vector2(600, 400), Color.Black);
        var scope = panel.AddComponent<FocusScope>();
        var b = Ui.Button(panel, button, button, Ui.Center, Vector2.Zero, new Vector2(300, 100));
        canvas.Object.SetActive(false);
        return (canvas.Object, b.Object, scope);
    }

    private void Press(Key key)
    {
        // The press is placed in the coming frame, counted from the frames already run. Two frames
        // pass, so both the press and the frame after it are over when the caller checks.
        script.Press(key, host.FramesRun + 1);
        host.RunFrames(2);
    }

    private void Press(PadButton b)
    {
        script.Press(b, host.FramesRun + 1);
        host.RunFrames(2);
    }

    /// <summary>
    /// The buttons need a real level number, a highest level above it once the finish is counted,
    /// and a scene for the next number. Playing 1 with highest 1 passes because finishing raises
    /// the highest to 2 first.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]    // the highest level: finishing it unlocks the next
    [InlineData(1, 3, true)]    // an earlier level: the next is open already
    [InlineData(-1, 1, false)]  // the test scene never offers one
    [InlineData(2, 2, false)]   // the build's last level: no "Level 3" to load
    public void TheNextLevelButtonsShowOnlyWhenANextLevelIsUnlockedAndExists(int playing, int highest, bool shown)
    {
        GlobalValue.levelPlaying = playing;
        GlobalValue.LevelHighest = highest;
        manager.FinishGame();
        Assert.False(ui.ActiveSelf);
        // 100 frames are about 1.67 s and 125 about 2.08 s, so the two checks sit on either side
        // of the two-second delay.
        host.RunFrames(100);
        Assert.False(finish.ActiveSelf); // two seconds later
        host.RunFrames(25);
        Assert.True(finish.ActiveSelf);
        Assert.Equal(shown, next.ActiveSelf);
    }

    /// <summary>
    /// The gap is 1 - 0.5 = 0.5, so the first frame should move the bar by about 0.025. The second
    /// step is measured against the gap then left, about 0.475, which tells easing from a constant
    /// speed. After 180 more frames the remainder is far below the two decimals compared.
    /// </summary>
    [Fact]
    public void TheHealthBarEasesTowardTheHealthLeft_AboutFivePercentOfTheGapAFrame()
    {
        Assert.Equal(1f, health.FillAmount, 3);
        var p = manager.Player!;
        p.healthRemains = p.maxHealth / 2;
        host.Frame();
        float first = health.FillAmount;
        Assert.InRange(1f - first, 0.5f * 0.045f, 0.5f * 0.055f);
        host.Frame();
        Assert.InRange((first - health.FillAmount) / (first - 0.5f), 0.045f, 0.055f);
        host.RunFrames(180);
        Assert.Equal(0.5f, health.FillAmount, 2);
    }

    [Fact]
    public void ClosingTheShopResumesTime_EvenAfterAPause_AndPauseOffAlwaysUnmutes()
    {
        var sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        host.Frame();
        menu.Pause(true);
        Assert.Equal(0f, Time.Scale);
        Assert.True(sound.Object.GetComponents<AudioSource>()[0].Mute);
        // The shop opens on top of the pause panel, so closing it has to clear both and restore
        // the time scale.
        menu.OpenShop(true);
        Assert.True(shop.ActiveSelf && pause.ActiveSelf);
        menu.OpenShop(false);
        Assert.Equal(1f, Time.Scale);
        Assert.False(shop.ActiveSelf || pause.ActiveSelf);

        // The mute does not come from Pause here, yet Pause(false) must still lift it.
        sound.PauseMusic(true); // muted by someone else
        menu.Pause(false);
        Assert.False(sound.Object.GetComponents<AudioSource>()[0].Mute);
    }

    [Fact]
    public void EscapeInTheShopClosesIt_WithoutPausing_AndEastClosesItWithoutAUsePress()
    {
        menu.OpenShop(true);
        host.RunFrames(2);
        Press(Key.Escape);
        Assert.False(shop.ActiveSelf);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        menu.OpenShop(true);
        host.RunFrames(2);
        // Cleared just before the press, so the count covers the East button alone and not the
        // Escape part above.
        btnA = 0;
        Press(PadButton.East);
        Assert.False(shop.ActiveSelf);
        Assert.Equal(0, btnA);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(PadButton.Start)]
    public void ThePauseKeyOpensThePanel_AndTheNextPressResumes(object control)
    {
        // The theory passes the control as a boxed enum value, so its type picks the matching
        // Press overload.
        void Hit() { if (control is Key k) Press(k); else Press((PadButton)control); }
        Hit();
        Assert.True(pause.ActiveSelf); // the press that opened it is not also its back
        Assert.Equal(0f, Time.Scale);
        // The time scale is 0 at this point, so the second press also shows that input is still
        // read while the game stands still.
        Hit();
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void NextLevelAndHomeLoadTheirScenes()
    {
        GlobalValue.levelPlaying = 1;
        menu.NextLevel();
        host.RunFrames(3);
        Assert.Equal("Level 2", SceneManager.ActiveSceneName);
        Assert.Equal(2, GlobalValue.levelPlaying);
        // The registered "Level 2" has an empty builder and therefore no menu. Opening it again
        // with a builder puts one there, which Instance then has to return.
        World.OpenScene("Level 2", _ => new SceneObject("Menu").AddComponent<FwMenu>());
        FwMenu.Instance!.Home();
        host.RunFrames(3);
        Assert.Equal("Init Scene", SceneManager.ActiveSceneName);
        Assert.Equal(-1, GlobalValue.levelPlaying);
    }

    [Fact]
    public void TheSoundSwitchFlipsFirst_SoSwitchingOnClicksAndSwitchingOffIsSilent()
    {
        var sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        menu.soundImageOn = on;
        menu.soundImageOff = off;
        host.Frame();
        // The order shows in the results: the switch is already off when the volume is read, and
        // the second call finds it on again.
        menu.TurnSound();
        Assert.False(GlobalValue.isSound);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.Equal(0f, SoundManager.SoundVolume);
        menu.TurnSound();
        Assert.True(GlobalValue.isSound && on.ActiveSelf && !off.ActiveSelf);
        Assert.Equal(1f, SoundManager.SoundVolume);
        menu.TurnMusic();
        Assert.Equal(0f, SoundManager.MusicVolume);
        menu.TurnMusic();
        // Music comes back at the manager's own game volume, whereas sound comes back at 1.
        Assert.Equal(sound.musicsGameVolume, SoundManager.MusicVolume);
    }
}
