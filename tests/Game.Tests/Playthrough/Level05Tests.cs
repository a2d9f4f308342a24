using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>The main gate with the power failing, played headless from the start point to the portal; the run ends at the menu.</summary>
public class Level05Tests
{
    /// <summary>Where the level asks for what.</summary>
    internal static CoursePilot Route() => new CoursePilot()
            .Crouch(Level05.SignX0 - 1.2f, Level05.SignX1 + 0.6f)
            .Jump(Level05.TrenchX0 - 1f, Level05.TrenchX0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.RoofGapX0 - 1f, Level05.RoofGapX0 - 0.2f, Level05.RoofTop - 0.2f, Level05.RoofTop + 0.5f, twice: true)
            .Crouch(Level05.HallX0 - 1.2f, Level05.HallX1 + 0.6f)
            .LetGo(Level05.HallGapX - 1.6f, Level05.HallGapX - 0.7f) // the crate at the gap: stop shoving so it drops in
            .LetGo(Level05.HallX1 + 1f, Level05.HallX1 + 4f)
            .Jump(Level05.OfficeX0 - 2f, Level05.OfficeX0 - 0.4f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.PavingX0 - 1f, Level05.PavingX0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.WalkGapX0 - 1f, Level05.WalkGapX0 - 0.2f, Level05.WalkTop - 0.2f, Level05.WalkTop + 0.5f, twice: true)
            // the guard dog: up on the ticket counter until it has charged by underneath
            .Jump(Level05Cast.CounterX0 - 1f, Level05Cast.CounterX0 - 0.3f, -0.2f, 0.5f)
            .WaitUntil(Level05Cast.CounterX0, Level05Cast.CounterX1, Level05Cast.CounterTop - 0.2f, Level05Cast.CounterTop + 0.5f, DogHasGoneBy)
            // the forecourt clown: up on the booth roof until it gives up, then over it
            .Jump(Level05Cast.RoofX0 - 2.2f, Level05Cast.RoofX0 - 1.2f, -0.2f, 0.5f)
            .WaitUntil(Level05Cast.RoofX0, Level05Cast.RoofX1, Level05Cast.RoofTop - 0.2f, Level05Cast.RoofTop + 0.5f, ClownGaveUp)
            .Jump(Level05Cast.RoofX1 - 0.9f, Level05Cast.RoofX1 - 0.2f, Level05Cast.RoofTop - 0.2f, Level05Cast.RoofTop + 0.5f);

    /// <summary>The course up to the gate square without the dodge: on toward the counter, where the guard dog catches the player.</summary>
    private static CoursePilot CaughtByTheDog() => new CoursePilot()
            .Crouch(Level05.SignX0 - 1.2f, Level05.SignX1 + 0.6f)
            .Jump(Level05.TrenchX0 - 1f, Level05.TrenchX0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.RoofGapX0 - 1f, Level05.RoofGapX0 - 0.2f, Level05.RoofTop - 0.2f, Level05.RoofTop + 0.5f, twice: true)
            .Crouch(Level05.HallX0 - 1.2f, Level05.HallX1 + 0.6f)
            .LetGo(Level05.HallGapX - 1.6f, Level05.HallGapX - 0.7f)
            .LetGo(Level05.HallX1 + 1f, Level05.HallX1 + 4f)
            .Jump(Level05.OfficeX0 - 2f, Level05.OfficeX0 - 0.4f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.PavingX0 - 1f, Level05.PavingX0 - 0.2f, -0.2f, 0.5f, twice: true);

    [Fact]
    public void CaughtByTheGuardDog_TheContinueRespawnsBehindItsCharge_TheClownFollowsTheNewPlayer_AndTheRunGoesOn()
    {
        var host = LevelRun.Open(Level05.Name);
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var dog = GuardDog;
        var clown = ForecourtClown;
        var first = GameManager.Instance!.Player!;
        Assert.Same(first.Transform, clown.player);

        bool reached = CaughtByTheDog().Drive(host, () => false, 60 * 120);
        Assert.False(reached);
        Autopilot.ReleaseAll(); // the player lets go of the keys at the death screen
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.GameOver, gm.gameState);
        Assert.True(dog.isTriggered, "the player woke the guard dog");
        Assert.InRange(first.Transform.Position.X, Level05.CheckpointXs[4], Level05Cast.CounterX0);
        Assert.Equal(Level05.CheckpointXs[4], gm.checkPoint.X, 1);

        // the death screen, and the reward of the continue advertisement
        var death = SceneObject.Find("DeathManager")!.GetComponent<DeathManager>()!;
        Assert.True(host.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        Assert.True(host.RunUntil(() => dog.isFinalActionDone, 60 * 5), "the dog ends its charge behind the checkpoint");
        death.OnRewardReceived();
        Assert.False(death.DeathScreen!.ActiveInHierarchy);
        host.RunSeconds(0.3f);
        var second = gm.Player!;
        Assert.NotSame(first, second);
        Assert.Equal(Level05.CheckpointXs[4], second.Transform.Position.X, 1);
        Assert.Same(first.Transform, clown.player); // not yet: the clowns are handed over 0.5 s after the continue
        host.RunSeconds(0.3f);
        Assert.Same(second.Transform, clown.player);
        Assert.False(clown.hasPlayedGiveUpVoice);
        Assert.True(dog.isFinalActionDone && dog.Transform.Position.X < Level05.CheckpointXs[4] - 1f, "the dog stays where its charge ended");

        // the player brought back stands clear of the dog's jaws
        host.RunSeconds(3f);
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.Same(second, gm.Player);

        // and the run goes on past the spent moment (the corpse in the way meets no player)
        float maxX = 0f;
        Assert.True(Route().Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 120, p => maxX = MathF.Max(maxX, p.Transform.Position.X)),
            $"the run goes on to the gate (got to x = {maxX:0.0}, state {gm.gameState})");
        Assert.True(clown.hasPlayedGiveUpVoice, "the forecourt clown gave up on the new player");
        Assert.Equal(0, World.UnhandledExceptions);
    }

    internal static AI_DogBrain GuardDog => SceneObject.Find("Guard Dog")!.GetComponent<AI_DogBrain>()!;
    internal static ClownNPCController ForecourtClown => SceneObject.Find("Forecourt Clown")!.GetComponent<ClownNPCController>()!;
    private static bool DogHasGoneBy() => GuardDog.isFinalActionDone;
    private static bool ClownGaveUp() => ForecourtClown.hasPlayedGiveUpVoice;

    [Fact]
    public void AScriptedRunReachesTheGate_StoresZero_AndTheCutSceneReturnsToTheMenu()
    {
        var host = LevelRun.Open(Level05.Name);
        PersistentStore.Current.SetInt(LevelFlow.CurrentLevelKey, 4); // as left by the fourth level
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var crate = SceneObject.Find("Crate")!;
        var wide = SceneObject.Find("Gate Camera Zone")!.GetComponent<Level04.CameraZone>()!.camera!;
        bool underSign = false, wideView = false, walkedOut = false;

        var pilot = Route();

        float maxX = 0f;
        bool reached = pilot.Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 240, p =>
        {
            var x = p.Transform.Position.X;
            maxX = MathF.Max(maxX, x);
            if (x > Level05.SignX0 + 1f && x < Level05.SignX1 - 1f) underSign |= p.isCrouching;
            wideView |= wide.ActiveInHierarchy;
            walkedOut |= p.isAutoWalking && !LevelRun.End.UIBars!.ActiveInHierarchy;
        });
        Assert.True(reached, $"the run reaches the gate (got to x = {maxX:0.0}, state {GameManager.Instance!.gameState})");

        Assert.True(underSign && pilot.Crouched, "crawled under the fallen sign and through the turnstile hall");
        Assert.True(crate.Transform.Position.Y < -0.3f, "the crate fills the hole in the hall's floor");
        Assert.True(pilot.DoubleJumped && pilot.Slid, "double-jumped and slid off the roofs");
        Assert.True(GuardDog.isFinalActionDone && GuardDog.Transform.Position.X < Level05Cast.CounterX0, "the guard dog charged under the counter");
        Assert.True(ForecourtClown.hasBeenTriggered && ForecourtClown.hasPlayedGiveUpVoice, "the forecourt clown followed and gave up");
        Assert.True(wideView, "the view pulls back at the gate");
        Assert.Equal(Level05.CheckpointXs[^1], GameManager.Instance!.checkPoint.X, 1);
        Assert.True(walkedOut, "the exit walk took the player into the portal");
        Assert.False(GameManager.Instance.Player!.isAutoWalking, "the walk stops in the portal");
        var starter = SceneObject.Find("Starter")!.GetComponent<Starter>()!;
        Assert.False(starter.MenuUI!.Object.ActiveInHierarchy || starter.TopBar!.ActiveInHierarchy, "no controls during the exit walk and the cut-scene");
        LevelRun.EndsAndContinuesTo(host, 0, "Menu");
        Console.WriteLine($"Level05 scripted run: {pilot.Frames / 60f:0.0} s of play");
    }
}
