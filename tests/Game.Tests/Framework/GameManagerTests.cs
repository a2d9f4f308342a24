/*
 * Checks how GameManager places the player, keeps the checkpoint, ends and resumes a run and
 * unlocks levels. Tests build a PlayerWorld, adding extra objects through its callback where
 * needed, call the manager directly and advance time with w.Run. The reborn event, GlobalValue,
 * Time.Scale and AppServices are static and outlive a single world, so tests set the values they
 * depend on and remove their handlers. After Continue the player is a new object, so w.Current has
 * to be read again.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Framework;

public class GameManagerTests
{
    [Fact]
    public void CreationMovesThePlayerToTheStartpointAndKeepsAnInactiveSpare()
    {
        var w = PlayerWorld.Create(start: new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), w.Manager.checkPoint);
        Assert.Equal(4f, w.Current.Transform.Position.X, 2);
        Assert.NotNull(w.Manager.clonePlayer);
        Assert.False(w.Manager.clonePlayer!.ActiveSelf);
        Assert.Equal("Player", w.Manager.clonePlayer.Tag);
        Assert.Same(w.Current.Object, SceneObject.FindWithTag("Player")); // lookups see the active one
        Assert.Equal(GameState.Playing, w.Manager.gameState);
    }

    [Fact]
    public void ALevelKeepsTheScreenAwakeFromItsFirstFrame()
    {
        new GameHost(new SceneRegistry()); // a fresh host asks for nothing
        Assert.False(AppServices.KeepScreenAwake);
        World.OpenScene("Test", _ => new SceneObject("GameManager").AddComponent<GameManager>());
        // Opening the scene is not enough; the request comes with the first frame, which is run by
        // hand below.
        Assert.False(AppServices.KeepScreenAwake);
        World.Frame(1f / 60f);
        Assert.True(AppServices.KeepScreenAwake);
        Assert.Equal(GameState.Playing, GameManager.Instance!.gameState);
    }

    [Fact]
    public void WithoutAStartpointTheCheckpointIsTheFirstFramePosition()
    {
        var w = PlayerWorld.Create(start: new Vector3(-3, 0, 0), withStartpoint: false);
        Assert.Equal(-3f, w.Manager.checkPoint.X, 1);
    }

    [Fact]
    public void GameOverOnceThenTheDeathScreenTwoSecondsLater()
    {
        DeathManager? dm = null;
        SceneObject? screen = null;
        var w = PlayerWorld.Create(x =>
        {
            var o = new SceneObject("DeathManager");
            dm = o.AddComponent<DeathManager>();
            screen = new SceneObject("Screen");
            screen.SetActive(false);
            dm.DeathScreen = screen;
            dm.TopBar = new SceneObject("Top Bar");
        });
        // Slow motion is set first so that the reset to 1 by GameOver can be seen.
        Time.Scale = 0.5f;
        w.Manager.GameOver();
        // The second call must do nothing, which the single PlayerDead log entry confirms.
        w.Manager.GameOver();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        Assert.False(dm!.TopBar!.ActiveSelf);
        Assert.Equal(1, Log.Entries.Count(e => e.Text == "PlayerDead"));
        // 115 frames are 1.92 s and the next 10 make 2.08 s, so the two checks enclose the
        // two-second wait.
        w.Run(115);
        Assert.False(screen!.ActiveSelf);
        w.Run(10);
        Assert.True(screen.ActiveSelf);
    }

    [Fact]
    public void ContinueRaisesTheRebornEventOverASnapshotAndRespawnsAtTheCheckpoint()
    {
        var w = PlayerWorld.Create();
        var dead = w.Current;
        // Moved away from the start, so that the respawn position shows which of the two was used.
        w.Manager.checkPoint = new Vector3(6, 0.02f, 0);
        w.Manager.GameOver();
        int raised = 0, lateRaised = 0;
        GameManager.OnPlayerReborn late = () => lateRaised++;
        // Adds a handler while the event is being raised. Delegates are immutable, so a raise
        // already under way keeps the list it began with.
        GameManager.OnPlayerReborn first = () => { raised++; GameManager.playerRebornEvent += late; };
        GameManager.playerRebornEvent += first;
        try
        {
            w.Manager.Continue();
            // Checked before any frame runs, so the event must be raised inside Continue; the new
            // player is looked for only after 10 frames.
            Assert.Equal(1, raised);
            Assert.Equal(0, lateRaised); // subscribed during the raise: not part of it
            w.Run(10);
            var fresh = w.Current;
            Assert.NotSame(dead, fresh);
            Assert.False(dead.IsLive());
            Assert.True(w.Manager.playerRespawned);
            Assert.Equal(GameState.Playing, w.Manager.gameState);
            Assert.Equal(6f, fresh.Transform.Position.X, 1);
        }
        finally
        {
            // The event is static, so a handler left behind would run in later tests. Finally
            // covers a failed assertion too, and removing a handler that was never added does
            // nothing.
            GameManager.playerRebornEvent -= first;
            GameManager.playerRebornEvent -= late;
        }
    }

    [Fact]
    public void ContinueTwiceQuicklyRecreatesThePlayerTwiceLeavingOne()
    {
        var w = PlayerWorld.Create();
        w.Manager.GameOver();
        w.Manager.Continue();
        // Comes before any frame has run, while the first respawn may still be pending; the two
        // must not leave two players.
        w.Manager.Continue();
        w.Run(12);
        Assert.Single(SceneObject.FindAllOfType<PlayerController>());
        Assert.True(w.Current.IsLive());
    }

    public static TheoryData<int, int, int> Finishes => new()
    {
        // level playing, stored highest before, stored highest after
        { 3, 3, 4 }, { 2, 3, 3 }, { -1, 1, 1 }, { 5, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void FinishingTheHighestLevelUnlocksTheNext(int playing, int before, int after)
    {
        var w = PlayerWorld.Create();
        GlobalValue.levelPlaying = playing;
        GlobalValue.LevelHighest = before;
        w.Manager.FinishGame();
        // A repeat must not unlock again. In the row 5, 4, 5 the first call raises the highest
        // level to 5, which equals the level played, so a second unlock would give 6.
        w.Manager.FinishGame();
        Assert.Equal(after, GlobalValue.LevelHighest);
        Assert.Equal(GameState.Finish, w.Manager.gameState);
    }

    [Fact]
    public void ACheckpointOverGroundTakesTheGroundUnderIt_OverAGapTheOldOneStays()
    {
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Trigger("Over Ground", new Vector3(5, 1, 0), new Vector3(1, 2, 3), "Checkpoint");
            LevelKit.Trigger("Over Gap", new Vector3(40, 1, 0), new Vector3(1, 2, 3), "Checkpoint"); // the floor ends at 30
        });
        var p = w.Current;
        w.Run(70, () => p.input.X = 1f);
        Assert.Equal(5f, w.Manager.checkPoint.X, 2);
        // The trigger's centre is at height 1, so a result of 0 shows that the height came from
        // the ground.
        Assert.Equal(0f, w.Manager.checkPoint.Y, 2);
        // Sets the player down past the end of the floor, two units short of the second trigger,
        // so that it crosses the trigger with no ground below.
        p.SetPosition(new Vector2(38, 1.5f));
        w.Run(30, () => p.input.X = 1f);
        Assert.Equal(5f, w.Manager.checkPoint.X, 2);
    }
}
