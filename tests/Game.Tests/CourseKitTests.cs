/*
 * Checks that the level kit's camera pair and reminder bubble stay right when the player walks
 * through them, dies and comes back elsewhere. Each test builds a small scene inside a popup
 * world, moves the player by setting its position and runs a few frames so that the triggers
 * react. A death goes through the manager's game over, checkpoint and continue, in that order. The
 * expected view or bubble then depends on where the checkpoint lies relative to the stretch.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>The level kit's reminder bubbles and camera pairs, in a small scene with a real player.</summary>
public class CourseKitTests
{
    /// <summary>
    /// The x positions of the two camera triggers. The tests use 9 as a place between them and 20
    /// as one beyond.
    /// </summary>
    private const float InX = 4f, OutX = 14f;

    private static VirtualCamera Cam(string name, int priority)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.Priority = priority;
        // No blend, so a switch of cameras is complete at once and can be checked after a few
        // frames.
        v.BlendTime = 0f;
        return v;
    }

    /// <summary>
    /// Builds the two cameras and the trigger pair and hands them out through captured variables,
    /// since they must be created while the scene is opening. The wide camera has the higher
    /// priority (12 against 10) but starts inactive, so the follow camera has the view until the
    /// first trigger switches it.
    /// </summary>
    private static (PopupWorld W, VirtualCamera Follow, VirtualCamera Wide, CameraTrigger In, CameraTrigger Out) Stretch()
    {
        VirtualCamera follow = null!, wide = null!;
        CameraTrigger a = null!, b = null!;
        var w = PopupWorld.Open(_ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            follow = Cam("FollowCam", 10);
            wide = Cam("Wide Cam", 12);
            wide.Object.SetActive(false);
            (a, b) = LevelKit.CameraPair("Stretch", InX, OutX, 1.5f, 3f, follow, wide);
        });
        return (w, follow, wide, a, b);
    }

    /// <summary>Dies where it stands and comes back at <paramref name="checkpointX"/> (the continue as the death screen gives it).</summary>
    private static void DieAndComeBackAt(PopupWorld w, float checkpointX)
    {
        w.Manager.GameOver();
        // Set between the game over and the continue, so that the continue brings the player back
        // here and not at an earlier checkpoint.
        w.Manager.SetCheckPoint(new Vector3(checkpointX, 0.05f, 0));
        w.Manager.Continue();
        w.Host.RunFrames(12);
        Assert.Equal(GameState.Playing, w.Manager.gameState);
    }

    /// <summary>
    /// Moves the player in one jump, without touching what lies between; the 3 frames let the
    /// triggers notice the new position and act on it.
    /// </summary>
    private static void Put(PopupWorld w, float x)
    {
        w.Manager.playerController!.Transform.Position = new Vector3(x, 0.05f, 0);
        w.Host.RunFrames(3);
    }

    [Theory]
    [InlineData(PopupWorld.AwayX, false)] // back before the stretch
    [InlineData(9f, true)]                // a checkpoint inside it
    [InlineData(20f, false)]              // past it
    public void A_death_inside_the_wide_stretch_gives_the_view_for_where_the_player_comes_back(float checkpointX, bool wideAfter)
    {
        var (w, follow, wide, a, b) = Stretch();
        // The stop at the first trigger is needed: a jump straight to 9 would pass over it and
        // leave the wide view off.
        Put(w, InX);
        Put(w, 9f);
        Assert.True(wide.Object.ActiveSelf);
        Assert.False(follow.Object.ActiveSelf);

        DieAndComeBackAt(w, checkpointX);
        Assert.Equal(wideAfter, wide.Object.ActiveSelf);
        Assert.Equal(!wideAfter, follow.Object.ActiveSelf);
        // The active flags tell which camera objects are on; the brain tells which of them it
        // really uses.
        Assert.Same(wideAfter ? wide : follow, World.GetSystem<CameraBrain>().Active);

        // and the pair still works on the way on: from before it, in through the first trigger and
        // out through the second; from inside, out through the second
        if (checkpointX < InX)
        {
            Put(w, InX);
            Assert.True(wide.Object.ActiveSelf, "the first trigger is armed again");
        }
        Put(w, OutX);
        Assert.False(wide.Object.ActiveSelf);
        Assert.True(follow.Object.ActiveSelf);
        Assert.True(b.isIn && !a.isIn);
    }

    [Fact]
    public void A_reminder_bubble_shows_while_the_player_is_in_its_stretch_and_not_after_a_death_there()
    {
        ToolTip tip = null!;
        var w = PopupWorld.Open(_ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            tip = LevelKit.TipBubble("Tip", "Hold {crouch} to crawl", new Vector3(8f, 2.5f, 0));
            // Centred on x 6 and 4 wide, the zone reaches from 4 to 8, so the positions 6 and 12
            // used below lie inside and outside it.
            var zone = LevelKit.Trigger("Tip Zone", new Vector3(6f, 2f, 0), new Vector3(4f, 4f, LevelKit.Depth), "Untagged");
            zone.AddComponent<CourseTips.HintZone>().tip = tip.Object;
        });
        Assert.False(tip.Object.ActiveInHierarchy);
        Put(w, 6f);
        Assert.True(tip.Object.ActiveInHierarchy);
        Assert.DoesNotContain("{crouch}", tip.GetComponentInChildren<TextLabel>()!.Text); // the prompt names the key
        Put(w, 12f);
        Assert.False(tip.Object.ActiveInHierarchy);

        Put(w, 6f);
        w.Manager.GameOver();
        // The player has not been moved, so the bubble can only have gone because of the death,
        // not because the zone was left.
        w.Host.RunFrames(2);
        Assert.False(tip.Object.ActiveInHierarchy, "the bubble goes with the player");
        DieAndComeBackAt(w, PopupWorld.AwayX);
        Assert.False(tip.Object.ActiveInHierarchy, "and does not come back at a checkpoint outside its stretch");
        // Walking in again must still work; a zone that remained in its state from before the
        // death would not show the bubble.
        Put(w, 6f);
        Assert.True(tip.Object.ActiveInHierarchy);
    }
}
