/*
 * Checks the popups that take the in-game controls away and give them back: the door trigger with
 * its two popups, the PopupManager with its numbered texts, and the builders that make their
 * panels. DoorWorld and ManagerWorld each wire one of the first two into a fresh PopupWorld, and
 * the tests then move the player or call the component and run the host's clock. Waits are checked
 * just before and just after they are due. A popup appears first and its continue button only
 * after the popup time, so a test must let that time pass before it clicks.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class PopupTests
{
    private const float DoorX = 5f;

    /// <summary>
    /// Wires a door at DoorX to two popups and returns the parts the tests touch. The locals are
    /// filled by the callback while the scene is being built, so they hold nothing until
    /// PopupWorld.Open has run it.
    /// </summary>
    private static (PopupWorld W, PopupTrigger T, PopupUi.Popup First, PopupUi.Popup Second) DoorWorld(float popupTime = 1f)
    {
        PopupTrigger trigger = null!;
        PopupUi.Popup first = null!, second = null!;
        var w = PopupWorld.Open(w =>
        {
            trigger = PopupWorld.Trigger<PopupTrigger>("Door", DoorX);
            first = PopupUi.Panel(w.Canvas, "First", "Title", "Body");
            second = PopupUi.Panel(w.Canvas, "Second", "Title 2", "Body 2");
            trigger.PopupUI = first.Root;
            trigger.PopupUI02 = second.Root;
            trigger.ContinueButton = first.ContinueButton;
            trigger.ContinueNext = second.ContinueButton;
            trigger.PopupTime = popupTime;
            trigger.MenuUI = w.MenuUI;
            trigger.TopBar = w.TopBar;
            // Each continue button only closes its own popup and gives the controls back. Neither
            // asks for the second popup, so a test that wants it calls ShowNext itself.
            first.Continue.OnClick.AddListener(PopupUi.CloseAndGiveBack(first.Root, w.MenuUI, w.TopBar));
            second.Continue.OnClick.AddListener(PopupUi.CloseAndGiveBack(second.Root, w.MenuUI, w.TopBar));
        });
        return (w, trigger, first, second);
    }

    [Fact]
    public void A_popup_trigger_entered_twice_shows_its_popup_once()
    {
        var (w, t, first, _) = DoorWorld();
        Assert.True(w.ControlsShown);

        w.PutPlayerAt(DoorX);
        Assert.True(t.once);
        Assert.True(first.Root.ActiveSelf);
        Assert.True(w.ControlsHidden);
        Assert.False(first.ContinueButton.ActiveSelf); // read first

        w.Host.RunSeconds(1.05f);
        Assert.True(first.ContinueButton.ActiveSelf);
        first.Continue.Click();
        Assert.False(first.Root.ActiveSelf);
        Assert.True(w.ControlsShown);

        // The player has to leave before a second entry can count. The 1.2 s that follow are
        // longer than the 1 s popup time, so a popup or button that came late would be seen too.
        w.PutPlayerAt(PopupWorld.AwayX);
        w.PutPlayerAt(DoorX);
        w.Host.RunSeconds(1.2f);
        Assert.False(first.Root.ActiveSelf);
        Assert.True(w.ControlsShown);
    }

    [Fact]
    public void Only_what_is_tagged_player_opens_a_popup()
    {
        PopupTrigger trigger = null!;
        SceneObject popup = null!;
        var w = PopupWorld.Open(w =>
        {
            trigger = PopupWorld.Trigger<PopupTrigger>("Door", DoorX);
            (popup, _) = PopupWorld.BarePopup("Popup");
            trigger.PopupUI = popup;
            var crate = LevelKit.PushBox("Falling Crate", new Vector3(DoorX, 4f, 0), 0.6f);
            crate.Tag = "Untagged";
        });
        w.Host.RunSeconds(1.5f); // the crate falls through the volume onto the floor
        Assert.False(trigger.once);
        Assert.False(popup.ActiveSelf);
        // The same trigger must still work for the player, which shows that the crate was ignored
        // and did not use up the single showing.
        w.PutPlayerAt(DoorX);
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void Show_next_brings_the_second_popup_half_a_second_later_and_its_button_after_the_popup_time()
    {
        var (w, t, first, second) = DoorWorld(popupTime: 0.8f);
        w.PutPlayerAt(DoorX);
        w.Host.RunSeconds(0.85f);
        // Switching the root off skips the button's listener, so the controls stay hidden from the
        // first popup until the second one is closed.
        first.Root.SetActive(false); // the first popup's continue closes it and asks for the next
        t.ShowNext();
        // The checks fall at 0.4 s and 0.55 s, either side of the half second. The button is due
        // 0.8 s after the popup, at about 1.3 s, and is checked at 1.4 s.
        w.Host.RunSeconds(0.4f);
        Assert.False(second.Root.ActiveSelf);
        w.Host.RunSeconds(0.15f);
        Assert.True(second.Root.ActiveSelf);
        Assert.True(w.ControlsHidden);
        Assert.False(second.ContinueButton.ActiveSelf);
        w.Host.RunSeconds(0.85f);
        Assert.True(second.ContinueButton.ActiveSelf);
        second.Continue.Click();
        Assert.False(second.Root.ActiveSelf);
        Assert.True(w.ControlsShown);
    }

    [Fact]
    public void Show_next_asked_again_after_the_second_popup_closed_shows_it_again()
    {
        var (w, t, first, second) = DoorWorld(popupTime: 0.8f);
        w.PutPlayerAt(DoorX);
        w.Host.RunSeconds(0.85f);
        first.Root.SetActive(false);
        t.ShowNext();                                  // the sequence made with the level
        // Long enough for the whole sequence: 0.5 s to the popup and 0.8 s more to its button make
        // 1.3 s.
        w.Host.RunSeconds(1.5f);
        second.Continue.Click();
        Assert.False(second.Root.ActiveSelf);
        Assert.True(w.ControlsShown);
        t.ShowNext();                                  // a fresh one: the same half second, then the popup over hidden controls
        // This time the controls were given back before the request, so the test can tell that
        // they are hidden when the popup appears and not when ShowNext is called.
        w.Host.RunSeconds(0.4f);
        Assert.False(second.Root.ActiveSelf);
        Assert.True(w.ControlsShown);
        w.Host.RunSeconds(0.15f);
        Assert.True(second.Root.ActiveSelf);
        Assert.True(w.ControlsHidden);
    }

    [Fact]
    public void A_paused_game_holds_the_continue_button_back()
    {
        var (w, _, first, _) = DoorWorld(popupTime: 0.5f);
        w.PutPlayerAt(DoorX);
        Time.Scale = 0f;
        // Four times the popup time passes here, yet the wait follows the scaled clock and makes
        // no progress. After the scale is back at 1, 0.6 s is enough for the 0.5 s wait.
        w.Host.RunSeconds(2f);
        Assert.False(first.ContinueButton.ActiveSelf);
        Time.Scale = 1f;
        w.Host.RunSeconds(0.6f);
        Assert.True(first.ContinueButton.ActiveSelf);
    }

    public static TheoryData<string> SubmitControls => new() { "Enter", "Space", "Pad.South" };

    /// <summary>
    /// Any name other than "Pad.South" must be a member of Key, since Enum.Parse throws on an
    /// unknown one.
    /// </summary>
    private static void SetControl(string control, bool down)
    {
        if (control == "Pad.South") InputState.SetButton(PadButton.South, down);
        else InputState.SetKey(Enum.Parse<Key>(control), down);
    }

    [Theory]
    [MemberData(nameof(SubmitControls))]
    public void The_continue_button_is_pressed_from_the_keyboard_or_the_pad_once_it_shows(string control)
    {
        var (w, _, first, _) = DoorWorld(popupTime: 1f);
        w.PutPlayerAt(DoorX);
        // Pressed before the button is there: nothing.
        SetControl(control, true); w.Host.Frame();
        // The control is let go again, so the press after the button shows is a new one and not
        // the old one still held.
        SetControl(control, false); w.Host.Frame();
        Assert.True(first.Root.ActiveSelf);

        w.Host.RunSeconds(1.05f);
        w.Host.Frame(); // the focus lands on the button that just appeared
        Assert.True(first.Continue.IsFocused);
        SetControl(control, true); w.Host.Frame();
        SetControl(control, false); w.Host.Frame();
        Assert.False(first.Root.ActiveSelf);
        Assert.True(w.ControlsShown);
    }

    [Fact]
    public void Closing_a_popup_with_space_does_not_make_the_player_jump()
    {
        // The controls come back while Space is still down; the held key must not count as a press.
        var (w, _, first, _) = DoorWorld(popupTime: 0.2f);
        // The input component sits on MenuUI, so it goes off with the controls when the popup
        // opens and comes back on when the popup closes, here with Space still down.
        var hub = w.MenuUI.AddComponent<Tavrosk.ControllerInput>();
        w.PutPlayerAt(DoorX);
        w.Host.RunSeconds(0.3f);
        float y0 = w.Player.Transform.Position.Y;
        InputState.SetKey(Key.Space, true);
        // The key stays down across the closing and the frames after it, so a jump would have time
        // to lift the player above y0 before the height is compared.
        w.Host.RunFrames(20);
        InputState.SetKey(Key.Space, false);
        Assert.False(first.Root.ActiveSelf);
        // Without this check the test could pass merely because input was still off and no jump
        // was possible.
        Assert.True(hub.IsActiveAndEnabled);
        Assert.True(w.Player.Transform.Position.Y < y0 + 0.05f);
    }

    // ---- PopupManager ----

    private static (PopupWorld W, PopupManager M, SceneObject Popup, SceneObject Continue, TextLabel Text) ManagerWorld()
    {
        // No player is made here, so w.Player and w.Manager stay null and PutPlayerAt cannot be
        // used. The tests call the manager directly.
        PopupManager m = null!;
        SceneObject popup = null!, cont = null!;
        TextLabel text = null!;
        var w = PopupWorld.Open(w =>
        {
            var p = PopupUi.Panel(w.Canvas, "Story", "Story", "");
            popup = p.Root; cont = p.ContinueButton; text = p.Body;
            m = new SceneObject("PopupManager").AddComponent<PopupManager>();
            m.PopupUI = popup;
            m.PopupUIText = text;
            m.ContinueButton = cont;
            m.MenuUI = w.MenuUI;
            m.PopupTime = 1f;
            m.PopupText = new[] { "zero", "one", "two" };
            // The button closes through the manager's own method, which brings MenuUI back. The
            // manager is not given the top bar.
            p.Continue.OnClick.AddListener(m.DiablePopup);
        }, withPlayer: false);
        return (w, m, popup, cont, text);
    }

    [Fact]
    public void Dispaly_popup_shows_the_chosen_text_after_half_a_second_and_its_button_after_the_popup_time()
    {
        var (w, m, popup, cont, text) = ManagerWorld();
        // The text and stringID are set at once, while the popup waits 0.5 s. It is checked at
        // 0.45 s and 0.55 s; the button, due at 1.5 s, is checked at 1.6 s.
        m.DispalyPopup(2);
        Assert.Equal(2, m.stringID);
        Assert.Equal("two", text.Text);
        w.Host.RunSeconds(0.45f);
        Assert.False(popup.ActiveSelf);
        Assert.True(w.MenuUI.ActiveSelf);
        w.Host.RunSeconds(0.1f);
        Assert.True(popup.ActiveSelf);
        Assert.False(w.MenuUI.ActiveSelf);
        Assert.True(w.TopBar.ActiveSelf); // this pair leaves the top bar alone
        Assert.False(cont.ActiveSelf);
        w.Host.RunSeconds(1.05f);
        Assert.True(cont.ActiveSelf);

        m.DiablePopup();
        Assert.False(popup.ActiveSelf);
        Assert.True(w.MenuUI.ActiveSelf);
    }

    [Fact]
    public void A_second_popup_of_the_manager_also_waits_its_time_before_the_button_shows()
    {
        var (w, m, popup, cont, text) = ManagerWorld();
        m.DispalyPopup(0);
        // Runs past 0.5 s + 1 s, so the first popup's button is already showing when it is closed.
        // The second popup must hide that button again: it is off 0.6 s after the request and on
        // at 1.65 s.
        w.Host.RunSeconds(1.6f);
        m.DiablePopup();
        m.DispalyPopup(1);
        w.Host.RunSeconds(0.6f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("one", text.Text);
        Assert.False(cont.ActiveSelf);
        w.Host.RunSeconds(1.05f);
        Assert.True(cont.ActiveSelf);
    }

    /// <summary>
    /// The manager has three texts, so 0 to 2 are valid and these two numbers lie just outside
    /// either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_text_number_outside_the_list_is_reported_and_shows_nothing(int id)
    {
        var (w, m, popup, _, _) = ManagerWorld();
        m.DispalyPopup(id);
        // Twice the half-second delay, so a popup that was wrongly started would be open by now.
        w.Host.RunSeconds(1f);
        Assert.False(popup.ActiveSelf);
        Assert.True(w.MenuUI.ActiveSelf);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("does not exist"));
    }

    // ---- the builders ----

    [Fact]
    public void Every_text_of_the_popup_builders_is_readable()
    {
        var w = PopupWorld.Open(w =>
        {
            var target = new SceneObject("Target").Transform;
            PopupUi.Panel(w.Canvas, "Popup", "Title", "Body");
            PopupUi.ToolTipBubble(w.Canvas, "Tip", "Tip", target);
            PopupUi.CentredBubble(w.Canvas, "Centred", "Tip", target);
            PopupUi.TypewriterBox(w.Canvas, "Box", "Typed", Ui.Bottom, Vector2.Zero, new Vector2(800, 200));
        }, withPlayer: false);
        int texts = 0;
        // Inactive objects are included because a hidden text, such as the caption of a button
        // that is not showing yet, must be readable too.
        foreach (var t in w.Canvas.Object.GetComponentsInChildren<TextGraphic>(includeInactive: true))
        {
            texts++;
            Assert.True(t.FontSize >= 32f, $"\"{t.Object.Name}\" is {t.FontSize} units");
        }
        // The count keeps the loop from passing on too few texts: a builder that put its text
        // outside the canvas, or made none, would lower it.
        Assert.Equal(6, texts); // title, body, continue caption, two bubbles, the typed box
    }
}
