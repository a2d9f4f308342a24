/*
 * Tests a pair of camera triggers at the two ends of a stretch, which hand the view between a
 * follow camera and a fixed one by switching the cameras' objects on and off. Open builds and
 * wires the scene inside the world's callback and returns a Stretch holding what the tests need. A
 * test then moves the player to AX or BX, or calls PlayerOut, and reads isIn, the cameras' active
 * state and the brain's active camera. The last two tests cover what a first entry does to the
 * player's controls, with and without a popup.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class CameraTriggerTests
{
    private const float AX = 4f, BX = 14f;

    private sealed class Stretch
    {
        public PopupWorld W = null!;
        public CameraTrigger A = null!, B = null!;
        public VirtualCamera Follow = null!, Fixed = null!;
        public CameraBrain Brain => World.GetSystem<CameraBrain>();
    }

    private static VirtualCamera Cam(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        // No blend, so a test can read the brain's active camera straight after a switch without
        // waiting out a transition.
        v.BlendTime = 0f;
        return v;
    }

    /// <summary>A at the left end switches to the fixed camera, B at the right end back to the follow camera; each lists the other.</summary>
    private static Stretch Open(Action<Stretch>? tune = null)
    {
        var s = new Stretch();
        s.W = PopupWorld.Open(w =>
        {
            var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
            main.AddComponent<Camera>();
            s.Follow = Cam("Follow Cam", new Vector3(0, 2, -14));
            s.Follow.Follow = w.Player.Transform;
            s.Fixed = Cam("Fixed Cam", new Vector3(9, 5, -24));
            // The fixed camera starts switched off, which makes the follow camera the active one
            // before the first trigger is entered.
            s.Fixed.Object.SetActive(false);
            s.A = PopupWorld.Trigger<CameraTrigger>("A", AX);
            s.B = PopupWorld.Trigger<CameraTrigger>("B", BX);
            s.A.FollowCam = s.Follow; s.A.CamToEnable = s.Fixed;
            s.B.FollowCam = s.Fixed; s.B.CamToEnable = s.Follow;
            // The cross-listing is what re-arms: entering one trigger clears isIn on the triggers
            // it lists, so without it the view could switch once at each end and no more.
            s.A.OtherTrigger = new CameraTrigger?[] { s.B };
            s.B.OtherTrigger = new CameraTrigger?[] { s.A };
            foreach (var t in new[] { s.A, s.B }) { t.MenuUI = w.MenuUI; t.TopBar = w.TopBar; }
            // Runs last, so a test's settings override the wiring above and can already use both
            // triggers.
            tune?.Invoke(s);
        });
        return s;
    }

    [Fact]
    public void Two_triggers_listing_each_other_switch_the_view_to_and_fro()
    {
        var s = Open();
        Assert.Same(s.Follow, s.Brain.Active);

        s.W.Visit(AX);
        Assert.True(s.A.isIn);
        Assert.False(s.Follow.Object.ActiveSelf);
        Assert.True(s.Fixed.Object.ActiveSelf);
        Assert.Same(s.Fixed, s.Brain.Active);

        // Entering A again does nothing: had it acted, the follow camera would go off again.
        s.Follow.Object.SetActive(true);
        s.W.Visit(AX);
        Assert.True(s.Follow.Object.ActiveSelf);
        // Undoes the manual switch-on above, so that the follow camera being active after B can be
        // B's doing alone.
        s.Follow.Object.SetActive(false);

        s.W.Visit(BX);
        Assert.True(s.B.isIn);
        Assert.False(s.A.isIn); // re-armed
        Assert.True(s.Follow.Object.ActiveSelf);
        Assert.False(s.Fixed.Object.ActiveSelf);
        Assert.Same(s.Follow, s.Brain.Active);

        s.W.Visit(AX);
        Assert.Same(s.Fixed, s.Brain.Active);
        Assert.False(s.B.isIn);
    }

    [Fact]
    public void Player_out_lets_the_same_trigger_switch_again()
    {
        var s = Open();
        s.W.Visit(AX);
        // Puts the cameras back by hand, so the last assertion passes only if A acts a second
        // time.
        s.Follow.Object.SetActive(true);
        s.Fixed.Object.SetActive(false);
        s.A.PlayerOut();
        Assert.False(s.A.isIn);
        s.W.Visit(AX);
        Assert.Same(s.Fixed, s.Brain.Active);
    }

    [Fact]
    public void Disable_controls_hides_the_controls_for_the_change_time_on_the_first_entry_only()
    {
        var s = Open(s => { s.A.DisableControls = true; s.A.CamChangeTime = 1f; });
        s.W.PutPlayerAt(AX);
        // The entry uses up the flag, which is why later entries leave the controls alone.
        Assert.False(s.A.DisableControls);
        Assert.True(s.W.ControlsHidden);
        Assert.Same(s.Fixed, s.Brain.Active); // the camera switches at once all the same
        // 0.9 s and then 0.9 + 0.15 = 1.05 s lie on either side of the change time of 1 s.
        s.W.Host.RunSeconds(0.9f);
        Assert.True(s.W.ControlsHidden);
        s.W.Host.RunSeconds(0.15f);
        Assert.True(s.W.ControlsShown);

        s.W.Visit(BX);
        for (int i = 0; i < 2; i++)
        {
            // A single frame here, then a check after each of 80 more, so that even a brief hiding
            // of the controls on a later entry fails the test.
            s.W.PutPlayerAt(AX, frames: 1);
            for (int f = 0; f < 80; f++)
            {
                s.W.Host.Frame();
                Assert.True(s.W.ControlsShown);
            }
            Assert.Same(s.Fixed, s.Brain.Active);
            s.W.Visit(BX);
        }
    }

    [Fact]
    public void With_a_popup_the_first_entry_shows_it_and_leaves_the_controls_to_its_button()
    {
        SceneObject popup = null!, cont = null!;
        var s = Open(s =>
        {
            (popup, cont) = PopupWorld.BarePopup("Cam Popup");
            s.A.DisableControls = true;
            s.A.HasPopup = true;
            s.A.PopupUI = popup;
            s.A.ContinueButton = cont;
            s.A.PopupTime = 0.7f;
            s.A.CamChangeTime = 0.2f;
        });
        s.W.PutPlayerAt(AX);
        Assert.True(popup.ActiveSelf);
        Assert.True(s.W.ControlsHidden);
        Assert.False(cont.ActiveSelf);
        s.W.Host.RunSeconds(0.75f);
        Assert.True(cont.ActiveSelf);
        // About 1.75 s have now passed, far beyond the change time of 0.2 s, so a timed return of
        // the controls would have shown by now.
        s.W.Host.RunSeconds(1f);
        Assert.True(s.W.ControlsHidden); // no timed return: the popup's button gives them back
    }
}
