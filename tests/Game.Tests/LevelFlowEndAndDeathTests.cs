/*
 * Tests what happens when a level is finished and when the player dies, on a host that steps 0.05
 * s per frame. The constructor gives each test an empty log, a fresh in-memory store and scenes
 * without content, so a scene change is visible by name alone. OpenEnd and OpenDeath build the
 * managers by hand inside a Level03 scene and run one frame before handing them over. The tests
 * then call the managers as the game would and run the clock to just before and just after each
 * delay.
 */
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>The end of a level (saves, cut-scene, next scene) and the death screen's edges.</summary>
public class LevelFlowEndAndDeathTests
{
    /// <summary>
    /// Coarse steps keep the tests quick, yet the 0.1 s margins used around the delays are still
    /// two whole frames.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly GameHost host;

    public LevelFlowEndAndDeathTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        // The registered Loading scene is empty, so nothing moves on from it and a test can find
        // it active after a scene change.
        var registry = new SceneRegistry().Add("Loading", _ => { }).Add("Menu", _ => { }).Add("Level03", _ => { }).Add("Level04", _ => { });
        host = new GameHost(registry) { FixedFrameTime = Dt };
    }

    /// <summary>
    /// Objects that the ending should reveal start inactive and those it should hide start active,
    /// so each check sees a real change.
    /// </summary>
    private EndManager OpenEnd(SelectLevel level)
    {
        EndManager? e = null;
        World.OpenScene("Level03", _ =>
        {
            e = new SceneObject("EndManager").AddComponent<EndManager>();
            e.selectLevel = level;
            e.UIBars = LevelUi.CinematicBars();
            e.CutSceneCam = Inactive("CutSceneCam");
            e.FollowCam = new SceneObject("FollowCam");
            e.ContinueButton = LevelUi.CutSceneContinue(() => { });
            e.PickUI = new SceneObject("PickUI");
            e.OnSceneObject = new SceneObject("Teddy");
            e.Backpack = Inactive("Backpack");
            e.BackpackFX = Inactive("BackpackFX");
            e.GainFXTime = 1f;
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            // The only sound sits at index 0, where the cue test looks for its source.
            audio.sounds = new[] { new Sound("Pickup", Sounds.Cue("Pickup")) };
            e.audioManager = audio;
        });
        host.Frame();
        return e!;
    }

    private static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The fallback of -99 tells "nothing saved" apart from a saved 0, which is what the last level
    /// stores.
    /// </summary>
    private static int Saved => PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey, -99);

    /// <summary>
    /// Levels 1 to 4 save their own number; Level05 goes back to 0.
    /// </summary>
    public static TheoryData<SelectLevel, int> Saves => new()
    {
        { SelectLevel.Level01, 1 }, { SelectLevel.Level02, 2 }, { SelectLevel.Level03, 3 }, { SelectLevel.Level04, 4 }, { SelectLevel.Level05, 0 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void EndGame_StartsTheCutScene_AndSavesTheNextLevel(SelectLevel level, int saved)
    {
        var e = OpenEnd(level);
        e.EndGame();
        Assert.Equal(saved, Saved);
        Assert.True(e.UIBars!.ActiveInHierarchy);
        Assert.True(e.CutSceneCam!.ActiveInHierarchy);
        Assert.False(e.FollowCam!.ActiveInHierarchy);
        // Level01 shows its continue button after 1 s, the others after 1.5 s. The button must be
        // absent 0.1 s before that and present 0.1 s after, for example at 0.9 s and 1.1 s.
        float wait = level == SelectLevel.Level01 ? 1f : 1.5f;
        host.RunSeconds(wait - 0.1f);
        Assert.False(e.ContinueButton!.ActiveInHierarchy);
        host.RunSeconds(0.2f);
        Assert.True(e.ContinueButton.ActiveInHierarchy);
        // Only Level01 swaps the scene object for the backpack and its effect and hides the
        // pick-up display; in the other levels these four objects stay as they were.
        Assert.Equal(level == SelectLevel.Level01, e.Backpack!.ActiveInHierarchy);
        Assert.Equal(level == SelectLevel.Level01, e.BackpackFX!.ActiveInHierarchy);
        Assert.Equal(level != SelectLevel.Level01, e.OnSceneObject!.ActiveInHierarchy);
        Assert.Equal(level != SelectLevel.Level01, e.PickUI!.ActiveInHierarchy);
    }

    [Fact]
    public void TheFirstLevel_PlaysThePickupCue()
    {
        var e = OpenEnd(SelectLevel.Level01);
        e.EndGame();
        Assert.True(e.audioManager!.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void AValueOutsideTheTable_EndsVisuallyOnly()
    {
        // A cast may produce an enum value with no name, so EndManager can meet a level that none
        // of its cases cover.
        var e = OpenEnd((SelectLevel)7);
        e.EndGame();
        // Six seconds is well past the longest delay, 1.5 s, so a button that is still hidden will
        // not appear late.
        host.RunSeconds(6f);
        Assert.Equal(-99, Saved);
        Assert.True(e.UIBars!.ActiveInHierarchy);
        Assert.False(e.ContinueButton!.ActiveInHierarchy);
        // NextLevel has no case for the value either; the frame gives a scene change the chance to
        // happen before the name is checked.
        e.NextLevel("Level04");
        host.Frame();
        Assert.Equal("Level03", SceneManager.ActiveSceneName);
    }

    public static TheoryData<SelectLevel, string, int> NextScenes => new()
    {
        { SelectLevel.Level03, "Level04", 3 },
        { SelectLevel.Level05, "Menu", 0 }, // the last level returns to the menu; the argument is not used
    };

    [Theory]
    [MemberData(nameof(NextScenes))]
    public void NextLevel_SavesAndGoesThroughTheLoadingScene(SelectLevel level, string next, int saved)
    {
        var e = OpenEnd(level);
        e.NextLevel("Level04");
        Assert.Equal(saved, Saved);
        // The target is stored at once, but the active scene changes only with the next frame,
        // hence the frame before the last check.
        Assert.Equal(next, Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void EndManager_L1_ShowsTheBackpack_AndSavesNothing()
    {
        EndManager_L1? e = null;
        World.OpenScene("Level01", _ =>
        {
            e = new SceneObject("End").AddComponent<EndManager_L1>();
            e.UIBars = Inactive("Bars");
            e.CutSceneCam = Inactive("Cam");
            e.FollowCam = new SceneObject("Follow");
            e.OnSceneObject = new SceneObject("Teddy");
            e.PickUI = new SceneObject("Pick");
            e.Backpack = Inactive("Backpack");
            e.BackpackFX = Inactive("FX");
        });
        host.Frame();
        e!.EndGame();
        Assert.True(e.BackpackFX!.ActiveInHierarchy);
        Assert.False(e.OnSceneObject!.ActiveInHierarchy);
        Assert.False(e.FollowCam!.ActiveInHierarchy);
        // The effect shows at once, while the backpack waits about 5 s: hidden at 4.9 s, visible
        // at 5.1 s.
        host.RunSeconds(4.9f);
        Assert.False(e.Backpack!.ActiveInHierarchy);
        host.RunSeconds(0.2f);
        Assert.True(e.Backpack.ActiveInHierarchy);
        // Asks for the key itself, so that no stored value of any kind can slip through.
        Assert.False(PersistentStore.Current.HasKey(LevelFlow.CurrentLevelKey));
    }

    private DeathManager OpenDeath(string[] taglines)
    {
        DeathManager? d = null;
        World.OpenScene("Level03", _ =>
        {
            // The manager has to exist before the screen, whose buttons are bound to its methods.
            // The object's name matters too, because GameManager finds it by that name.
            d = new SceneObject("DeathManager").AddComponent<DeathManager>();
            var screen = LevelUi.DeathScreen(d.RestartLevel, d.OnContinue);
            d.DeathScreen = screen.Root;
            d.tagline = screen.Tagline;
            d.Taglines = taglines;
            d.TopBar = new SceneObject("Top Bar");
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        host.Frame();
        return d!;
    }

    [Fact]
    public void WithOneTagline_EveryDeathShowsIt()
    {
        var d = OpenDeath(new[] { "Only this" });
        for (int i = 0; i < 5; i++)
        {
            // Cleared before each death, so that text left over from the previous round cannot
            // pass the check.
            d.tagline!.Text = "";
            d.PlayerDied();
            Assert.Equal("Only this", d.tagline.Text);
        }
        Assert.True(d.DeathScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void GameOverFindsTheDeathManagerByName_HidesTheTopBarAtOnce_AndShowsTheScreenTwoSecondsLater()
    {
        var d = OpenDeath(new[] { "a", "b" });
        // Checked first, because GameOver can reach the top bar and the screen only through this
        // reference.
        Assert.Same(d, GameManager.Instance!.deathManager);
        GameManager.Instance.GameOver();
        Assert.False(d.TopBar!.ActiveInHierarchy);
        host.RunSeconds(1.9f);
        Assert.False(d.DeathScreen!.ActiveInHierarchy);
        host.RunSeconds(0.2f);
        Assert.True(d.DeathScreen.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutAnAdManager_ContinueDoesNothing_AndRestartReloadsTheSameLevelWithoutSaving()
    {
        var d = OpenDeath(new[] { "a" });
        // Stores 2 while Level03 is open, a value that saving this level would replace with 3, so
        // an unwanted save would show at the end.
        PersistentStore.Current.SetInt(LevelFlow.CurrentLevelKey, 2);
        d.PlayerDied();
        d.OnContinue();
        // A second of play gives a delayed reaction to the continue button time to appear; the
        // screen must still be up.
        host.RunSeconds(1f);
        Assert.True(d.DeathScreen!.ActiveInHierarchy);
        d.RestartLevel();
        // Restart takes the name of the level that is running and not the stored progress, which
        // says 2 here.
        Assert.Equal("Level03", Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Equal(2, Saved);
    }
}
