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
            // the ticket office wall: walked into, its ladder is climbed, and its top from the ladder
            // the broken paving is crossed at a run on its loose boards; the walk gap on the cart
            .Ride(() => PlatformRide.For(SceneObject.Find("Walk Gap Cart")!.GetComponent<SimplePathedMoving>()!, Level05.WalkGapX0, Level05.WalkGapX1));

    [Fact]
    public void AScriptedRunReachesTheGate_StoresZero_AndTheCutSceneReturnsToTheMenu()
    {
        var host = LevelRun.Open(Level05.Name);
        PersistentStore.Current.SetInt(LevelFlow.CurrentLevelKey, 4); // as left by the fourth level
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var crate = SceneObject.Find("Crate")!;
        var wide = SceneObject.Find("Gate Camera Zone")!.GetComponent<Level04.CameraZone>()!.camera!;
        bool underSign = false, wideView = false, walkedOut = false, rodeCart = false;
        var cart = SceneObject.Find("Walk Gap Cart")!.Transform;
        var board = SceneObject.Find("Paving Board 2")!.GetComponent<FallingPlatformOnStand>()!;
        bool boardGaveWay = false;

        var pilot = Route();

        float maxX = 0f;
        bool reached = pilot.Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 240, p =>
        {
            var x = p.Transform.Position.X;
            maxX = MathF.Max(maxX, x);
            if (x > Level05.SignX0 + 1f && x < Level05.SignX1 - 1f) underSign |= p.isCrouching;
            wideView |= wide.ActiveInHierarchy;
            walkedOut |= p.isAutoWalking && !LevelRun.End.UIBars!.ActiveInHierarchy;
            rodeCart |= p.Transform.Parent == cart;
            boardGaveWay |= board.IsFalling;
        });
        Assert.True(reached, $"the run reaches the gate (got to x = {maxX:0.0}, state {GameManager.Instance!.gameState})");

        Assert.True(underSign && pilot.Crouched, "crawled under the fallen sign and through the turnstile hall");
        Assert.True(crate.Transform.Position.Y < -0.3f, "the crate fills the hole in the hall's floor");
        Assert.True(pilot.DoubleJumped && pilot.Slid, "double-jumped and slid off the roofs");
        Assert.True(pilot.Swung, "caught the rope over the roof gap");
        Assert.True(pilot.Climbed, "climbed the ladder up the ticket office wall");
        Assert.True(boardGaveWay, "ran over the loose boards, which dropped behind the player");
        Assert.True(rodeCart, "rode the cart across the walk gap");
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
