/*
 * Sends the player into a pair of PlayerAutoWalkTrigger zones, one that starts an automatic walk
 * and one that ends it, and follows what happens over time. Open builds the scene and wires both
 * triggers to the end camera, the popup and the EndManager; a test then puts the player at StartX
 * and runs the host. On entry the start trigger hides the controls and switches the camera, and
 * the walk begins after a wait or, in the popup variant, after DisablePopup. The walk itself
 * carries the player to the stop trigger, which hands over to the end manager.
 */
using Engine;
using Tavrosk;

namespace Game.Tests;

public class AutoWalkTests
{
    private const float StartX = 2f, StopX = 10f;

    private sealed class Exit
    {
        public PopupWorld W = null!;
        public PlayerAutoWalkTrigger Start = null!, Stop = null!;
        public SceneObject EndCam = null!, Popup = null!, Continue = null!, Bars = null!;
        public EndManager End = null!;
        public PlayerController Player => W.Player;
    }

    /// <summary>
    /// endCamWait is the delay in seconds between the camera cut and the walk, or the popup when
    /// that is asked for. The popup objects are wired in either case, and HasPopup alone decides
    /// whether they are used.
    /// </summary>
    private static Exit Open(bool popup, float endCamWait = 0.5f)
    {
        var e = new Exit();
        PersistentStore.Current = PersistentStore.InMemory();
        e.W = PopupWorld.Open(w =>
        {
            e.Bars = new SceneObject("Bars");
            e.Bars.SetActive(false);
            e.End = new SceneObject("EndManager").AddComponent<EndManager>();
            e.End.selectLevel = SelectLevel.Level03;
            e.End.UIBars = e.Bars;
            e.EndCam = new SceneObject("End Cam");
            e.EndCam.SetActive(false);
            (e.Popup, e.Continue) = PopupWorld.BarePopup("Exit Popup");
            e.Start = PopupWorld.Trigger<PlayerAutoWalkTrigger>("Walk", StartX);
            e.Start.MenuUI = w.MenuUI;
            e.Start.TopBar = w.TopBar;
            e.Start.EndCam = e.EndCam;
            e.Start.EndCamWaitTime = endCamWait;
            e.Start.HasPopup = popup;
            e.Start.PopupUI = e.Popup;
            e.Start.ContinueButton = e.Continue;
            e.Start.PopupTime = 0.6f;
            e.Stop = PopupWorld.Trigger<PlayerAutoWalkTrigger>("Stop", StopX);
            // Only this trigger sets startOrStop; the other keeps the default, which starts the
            // walk.
            e.Stop.startOrStop = StartOrStop.Stop;
            e.Stop.endManager = e.End;
        });
        return e;
    }

    [Fact]
    public void The_start_trigger_cuts_to_the_end_camera_and_walks_the_player_right_after_the_wait()
    {
        var e = Open(popup: false);
        e.W.PutPlayerAt(StartX, frames: 1);
        Assert.True(e.Start.once);
        Assert.Same(e.Player, e.Start.Player); // taken from what entered
        Assert.True(e.W.ControlsHidden);
        Assert.True(e.EndCam.ActiveSelf);
        Assert.False(e.Player.isAutoWalking);
        // The wait is 0.5 s: at 0.4 s the player must still stand, and at 0.4 + 0.15 = 0.55 s the
        // walk must have begun.
        e.W.Host.RunSeconds(0.4f);
        Assert.False(e.Player.isAutoWalking);
        e.W.Host.RunSeconds(0.15f);
        Assert.True(e.Player.isAutoWalking);

        float x0 = e.Player.Transform.Position.X;
        e.W.Host.RunSeconds(0.5f);
        Assert.True(e.Player.Transform.Position.X > x0 + 0.3f); // by itself, no input
    }

    [Fact]
    public void The_stop_trigger_ends_the_walk_and_the_level()
    {
        var e = Open(popup: false, endCamWait: 0f);
        e.W.PutPlayerAt(StartX, frames: 1);
        Assert.False(e.Bars.ActiveSelf);
        // The player has to cover the eight units from StartX to StopX unaided; 600 frames is the
        // limit before the test gives up.
        Assert.True(e.W.Host.RunUntil(() => e.Stop.once, 60 * 10));
        Assert.False(e.Player.isAutoWalking);
        Assert.True(e.Bars.ActiveSelf); // the end cut-scene began
        // Three comes from selectLevel, which Open sets to Level03.
        Assert.Equal(3, LevelFlow.CurrentLevel);
        Assert.Same(e.Player, e.Stop.Player);
        e.W.Host.RunSeconds(1f); // let the step settle
        float x = e.Player.Transform.Position.X;
        e.W.Host.RunSeconds(1f);
        Assert.InRange(e.Player.Transform.Position.X, x - 0.05f, x + 0.05f);
        Assert.InRange(x, StopX - 1f, StopX + 2f);
        Assert.True(e.W.ControlsHidden); // the level's end takes over from here
    }

    [Fact]
    public void A_stop_trigger_without_an_end_manager_stops_the_walk_and_says_so()
    {
        var e = Open(popup: false, endCamWait: 0f);
        // Cleared after the scene is built and before the player sets off, so the trigger finds no
        // manager when it fires.
        e.Stop.endManager = null;
        e.W.PutPlayerAt(StartX, frames: 1);
        Assert.True(e.W.Host.RunUntil(() => e.Stop.once, 60 * 10));
        Assert.False(e.Player.isAutoWalking);
        Assert.Contains(Log.Entries, x => x.Level == LogLevel.Warning && x.Text.Contains("no end manager"));
    }

    [Fact]
    public void The_popup_variant_walks_only_after_its_continue_button()
    {
        var e = Open(popup: true, endCamWait: 0.3f);
        e.W.PutPlayerAt(StartX, frames: 1);
        Assert.True(e.EndCam.ActiveSelf);
        Assert.False(e.Popup.ActiveSelf);
        // 0.55 s is past the 0.3 s camera wait, so the popup is up, but its button waits for the
        // 0.6 s of PopupTime. At 0.55 + 0.65 = 1.2 s both have passed.
        e.W.Host.RunSeconds(0.55f);
        Assert.True(e.Popup.ActiveSelf);
        Assert.False(e.Continue.ActiveSelf);
        e.W.Host.RunSeconds(0.65f);
        Assert.True(e.Continue.ActiveSelf);
        // Two idle seconds show that time alone does not start the walk once the popup is open.
        e.W.Host.RunSeconds(2f);
        Assert.False(e.Player.isAutoWalking);

        e.Start.DisablePopup();
        Assert.False(e.Popup.ActiveSelf);
        // Slightly longer than the 0.3 s of EndCamWaitTime, before the walk is expected.
        e.W.Host.RunSeconds(0.35f);
        Assert.True(e.Player.isAutoWalking);
        Assert.True(e.W.ControlsHidden); // the walk keeps the controls
    }

    [Fact]
    public void The_start_trigger_fires_once()
    {
        var e = Open(popup: false, endCamWait: 0f);
        e.W.PutPlayerAt(StartX);
        // The effects of the first firing are undone by hand, so a second firing would show in the
        // walk or the camera.
        e.Player.StopAutoWalk();
        e.EndCam.SetActive(false);
        e.W.Visit(StartX);
        e.W.PutPlayerAt(StartX);
        e.W.Host.RunSeconds(0.3f);
        Assert.False(e.Player.isAutoWalking);
        Assert.False(e.EndCam.ActiveSelf);
    }

    [Fact]
    public void A_continue_press_before_the_trigger_fired_does_not_start_a_walk()
    {
        var e = Open(popup: true, endCamWait: 0f);
        // This early call must neither start a walk nor use up the later, proper one, which is why
        // the test goes on to the full sequence.
        e.Start.DisablePopup();
        e.W.Host.RunSeconds(0.2f);
        Assert.False(e.Player.isAutoWalking);
        e.W.PutPlayerAt(StartX, frames: 1);
        e.W.Host.RunSeconds(1.3f);
        e.Start.DisablePopup();
        e.W.Host.RunSeconds(0.1f);
        Assert.True(e.Player.isAutoWalking);
    }
}
