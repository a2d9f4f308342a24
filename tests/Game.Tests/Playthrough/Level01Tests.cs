using Carnival.Scenes;
using Carnival.Scenes.Levels;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

public class Level01Tests
{
    internal static Autopilot Route() => new Autopilot()
        .Jump(18.6f, 20.2f)            // the first gap
        .Crouch(30.5f, 37.5f)          // under the fallen sign
        .ClimbOverPush(45.5f, 48.5f)   // the crate against the ledge, then up
        .DoubleJump(Level01.FountainX1 - 1.2f, Level01.FountainX1 - 0.2f) // out of the fountain: a jump from the water
        .Jump(94.3f, 95.6f)            // the carousel pit
        .DoubleJump(131f, 133f)        // the hedge wall
        .Ride(PlatformRide.For(SceneObject.Find("Gap Plank")!.GetComponent<SimpleMovingPlatformer>()!, Level01.GapX0, Level01.GapX1)) // the plank gap
        .Jump(Level01.RowGapX0 - 1.7f, Level01.RowGapX0 - 0.3f)                           // the booth row's gap
        .Crouch(Level01.AwningX0 - 1.5f, Level01.AwningX1 + 0.3f)                           // under the prize booth's awning
        .DoubleJump(Level01.TroughX1 - 1.2f, Level01.TroughX1 - 0.2f)                       // out of the trough
        .DoubleJump(Level01.StackX - 3f, Level01.StackX - 1f)                               // over the crate stack
        .Ride(PlatformRide.For(SceneObject.Find("Row Plank")!.GetComponent<SimpleMovingPlatformer>()!, Level01.PlankGapX0, Level01.PlankGapX1)); // the last gap

    private static GameHost Open()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Level01.Name));
        return host;
    }

    /// <summary>The intro, the popup and its continue, as a first-time player sees them.</summary>
    internal static void PlayIntro(GameHost host)
    {
        host.RunSeconds(3.2f + 0.5f + 1.6f);
        var popup = SceneObject.FindFirstOfType<Carnival.Content.CarnivalLevelKit.PopupCloser>();
        Assert.NotNull(popup);
        popup!.Close();
        host.Frame();
    }

    [Fact]
    public void AScriptedRunReachesTheBackpackAndTheNextLevel()
    {
        var host = Open();
        var end = SceneObject.FindFirstOfType<EndManager>()!;
        PlayIntro(host);
        var gm = GameManager.Instance!;
        var plank = SceneObject.Find("Gap Plank")!.Transform;
        bool rode = false, waded = false, turned = false, rodeLast = false;
        var lastPlank = SceneObject.Find("Row Plank")!.Transform;
        var pages = new PageCounter();
        int frames = Route().Play(host, () =>
        {
            pages.Sample();
            rode |= gm.Player!.Transform.Parent == plank;
            rodeLast |= gm.Player.Transform.Parent == lastPlank;
            waded |= gm.Player.IsInWaterZone;
            turned |= MathF.Abs(MathX.DeltaAngle(0f, MathX.ToEuler(gm.Player.Transform.Rotation).Y)) > 2f;
            return end.UIBars!.ActiveSelf || gm.gameState != GameState.Playing;
        });
        Autopilot.ReleaseAll();
        var where = gm.Player!.Transform.Position;
        Assert.True(gm.gameState == GameState.Playing, $"the run ended {gm.gameState} at ({where.X:0.0}, {where.Y:0.0}) after {frames} frames");
        Assert.True(end.UIBars!.ActiveSelf);
        Assert.True(rode, "rode the plank across the terrace's gap");
        Assert.True(rodeLast, "and the one across the booth row's last gap");
        Assert.True(waded, "waded through the fountain");
        Assert.True(turned, "turned on the carousel stage");
        Assert.True(end.CutSceneCam!.ActiveSelf);
        Assert.False(end.OnSceneObject!.ActiveSelf);   // the backpack left the bench
        Assert.Equal(1, PersistentStore.Current.GetInt("CurrentLevel"));
        Assert.InRange(frames / 60f, 20f, 240f);
        Console.WriteLine($"Level01 scripted run: {frames} frames, {frames / 60f:0.0} s from the intro's close to the bench");
        // every new move's page came up once, in the order of the way, and each gave the controls back
        Assert.Equal(new[] { "Jump Page Popup", "Crouch Page Popup", "Push Page Popup", "Water Page Popup", "Double Jump Page Popup", "Plank Page Popup" },
            pages.Order);
        Assert.All(pages.Shows.Values, n => Assert.Equal(1, n));
        host.RunSeconds(3.5f);                         // the pick-up effect
        Assert.True(end.Backpack!.ActiveSelf);
        Assert.True(end.ContinueButton!.ActiveSelf);
        end.ContinueButton.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal("Level02", Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void ADeathAtTheCarouselPitContinuesFromTheCheckpointAfterTheReward()
    {
        var host = Open();
        PlayIntro(host);
        var gm = GameManager.Instance!;
        var death = SceneObject.FindFirstOfType<DeathManager>()!;
        // run the route without the pit's jump: the player falls in
        var careless = new Autopilot().Jump(18.6f, 20.2f).Crouch(30.5f, 37.5f).ClimbOverPush(45.5f, 48.5f)
            .DoubleJump(Level01.FountainX1 - 1.2f, Level01.FountainX1 - 0.2f);
        var pages = new PageCounter();
        careless.Play(host, () => { pages.Sample(); return gm.gameState == GameState.GameOver; });
        Autopilot.ReleaseAll(); // a key held across the respawn does not reach the new player until pressed again
        Assert.Equal(GameState.GameOver, gm.gameState);
        host.RunSeconds(2.2f);
        Assert.True(death.DeathScreen!.ActiveSelf);
        death.OnRewardReceived();                      // the rewarded advertisement paid out
        host.RunSeconds(0.5f);
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.Equal(80f, gm.Player!.Transform.Position.X, 0); // the plaza's checkpoint
        var end = SceneObject.FindFirstOfType<EndManager>()!;
        Route().Play(host, () => { pages.Sample(); return end.UIBars!.ActiveSelf || gm.gameState != GameState.Playing; });
        var at = gm.Player!.Transform.Position;
        // the fountain's page, met before the fall, does not come up again after the continue
        Assert.Equal(1, pages.Shows["Water Page Popup"]);
        Assert.All(pages.Shows.Values, n => Assert.Equal(1, n));
        Assert.True(end.UIBars!.ActiveSelf, $"the run after the continue ended {gm.gameState} at ({at.X:0.0}, {at.Y:0.0})");
    }
}
