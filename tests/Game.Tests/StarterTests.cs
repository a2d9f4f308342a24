/*
 * Runs the Starter component through a level's opening and checks what is visible at set moments.
 * Open builds a scene with an intro clip of known length, hidden controls and top bar, a tooltip,
 * a popup and two crows with landing spots, then runs one frame. The tests move time on with
 * RunSeconds, stopping just before and just after each event is due.
 */
using System.Numerics;
using Carnival.App;
using Carnival.Content;
using Engine;

namespace Game.Tests;

/// <summary>The level intro: the clip's length, the controls and top bar, the crows, the tooltip and the popup.</summary>
public class StarterTests
{
    private const float Dt = 0.05f;
    private const float Intro = 1.5f;

    private static (GameHost Host, Starter Starter, LandingSpotController Spots) Open(bool tooltip, bool popup, bool crows = false)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry(), seed: 1) { FixedFrameTime = Dt };
        // Filled in by the scene callback, which has run by the time OpenScene returns; hence the
        // null-forgiving return.
        Starter? s = null;
        LandingSpotController? spots = null;
        World.OpenScene("Test", _ =>
        {
            var curtain = new SceneObject("Curtain");
            var anim = curtain.AddComponent<LegacyAnimation>();
            // The movement does not matter here; the last key at 1.5 s gives the clip the length
            // that Starter waits for.
            anim.AddClip(new ClipBuilder("Intro", Intro).At(0).P("", 0, 0, 0).At(Intro).P("", 0, 5, 0).Build());
            anim.PlayAutomatically = true;
            var controls = new SceneObject("Controls");
            var group = controls.AddComponent<UiGroup>();
            // Starts transparent and inactive, so a visible group with alpha 1 can only be the
            // work of the intro's end.
            group.Alpha = 0f;
            controls.SetActive(false);
            var bar = new SceneObject("Top Bar");
            bar.SetActive(false);
            var p = LevelUi.IntroPopup("Hello", () => { });
            s = new SceneObject("Starter").AddComponent<Starter>();
            s.StarterAnim = anim;
            s.StartAnimName = "Intro";
            s.MenuUI = group;
            s.TopBar = bar;
            s.HasStartTooltip = tooltip;
            s.ToolTipUI = LevelUi.Tooltip("Tip");
            s.HasPopup = popup;
            s.PopupUI = p.Root;
            s.PopupUIText = p.Text;
            s.PopupText = "Find the exit";
            s.PopupTime = 1f;
            s.ContinueButton = p.ContinueButton;
            var flock = new SceneObject("Crows").AddComponent<FlockController>();
            flock.birdCount = 2;
            spots = new SceneObject("Spots").AddComponent<LandingSpotController>();
            spots.flock = flock;
            // Two spots for two birds, so a landed count of 2 means the whole flock is down.
            for (int i = 0; i < 2; i++)
            {
                var spot = new SceneObject("Spot " + i, spots.Transform);
                spot.Transform.Position = new Vector3(i, 2, 0);
                spot.AddComponent<FlockLandingSpot>();
            }
            s.hasCrows = crows;
            s._flockController = spots;
        });
        host.Frame();
        return (host, s!, spots!);
    }

    [Fact]
    public void AfterTheIntroClipsLength_TheControlsAndTopBarAppear_AndTheCrowsHaveLanded()
    {
        var (host, s, spots) = Open(tooltip: false, popup: false, crows: true);
        // With the frame run in Open this stops near 1.45 s, just short of the 1.5 s clip; the
        // next step goes to about 1.75 s.
        host.RunSeconds(Intro - 0.1f);
        Assert.False(s.TopBar!.ActiveInHierarchy);
        Assert.False(s.MenuUI!.Object.ActiveInHierarchy);
        Assert.Equal(0, spots.LandedCount);
        host.RunSeconds(0.3f);
        Assert.True(s.TopBar.ActiveInHierarchy);
        Assert.True(s.MenuUI.Object.ActiveInHierarchy);
        Assert.Equal(1f, s.MenuUI.Alpha);
        Assert.Equal(2, spots.LandedCount);
        Assert.False(s.ToolTipUI!.ActiveInHierarchy);
        Assert.False(s.PopupUI!.ActiveInHierarchy);
    }

    [Fact]
    public void TooltipAndPopup_ShowTogetherHalfASecondAfterTheIntro()
    {
        var (host, s, _) = Open(tooltip: true, popup: true);
        // About 1.65 s in: the intro is over, but tooltip and popup are due at 1.5 + 0.5 = 2 s.
        // The popup's text is already set while it is hidden.
        host.RunSeconds(Intro + 0.1f);
        Assert.False(s.ToolTipUI!.ActiveInHierarchy);
        Assert.Equal("Find the exit", s.PopupUIText!.Text);
        host.RunSeconds(0.5f);
        Assert.True(s.ToolTipUI.ActiveInHierarchy);
        Assert.True(s.PopupUI!.ActiveInHierarchy);
        Assert.False(s.MenuUI!.Object.ActiveInHierarchy, "the popup hides the controls");
        Assert.False(s.TopBar!.ActiveInHierarchy, "and the top bar");
        Assert.False(s.ContinueButton!.ActiveInHierarchy);
        // Reaches about 3.2 s, past the button's time of 2 + 1 = 3 s. The last step ends near 4.7
        // s, past the tooltip's end at 2 + 2.5 = 4.5 s.
        host.RunSeconds(1.05f);
        Assert.True(s.ContinueButton.ActiveInHierarchy, "after PopupTime");
        host.RunSeconds(1.5f);
        Assert.False(s.ToolTipUI.ActiveInHierarchy, "the tooltip hides itself 2.5 s after it showed");
        Assert.True(s.PopupUI.ActiveInHierarchy);
    }

    [Fact]
    public void AMissingIntroAnimation_StartsTheLevelAtOnce_WithAWarning()
    {
        var (host, s, _) = Open(false, false);
        // Taken away after Open has run its frame; from then on the intro's length counts as 0 and
        // a warning is logged, with no exception.
        s.StarterAnim = null;
        host.Frame();
        Assert.Equal(0f, s.IntroLength());
        Assert.True(Log.ContainsPart(LogLevel.Warning, "no intro animation"));
    }
}
