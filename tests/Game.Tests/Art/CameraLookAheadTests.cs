/*
 * Runs a camera rig with CameraFollow and CameraLookAhead beside a player, and watches the x of
 * offsetPlayer, which the look-ahead drives. It first lets the lead settle on the right, then
 * walks the player left frame by frame and checks both the way over and the resting value.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>The follow camera leads in the direction the player faces, easing over when the player turns.</summary>
public class CameraLookAheadTests
{
    [Fact]
    public void TheLeadFlipsWithTheFacing_EasedOverAboutASecond()
    {
        CameraFollow follow = null!;
        var w = Mechanisms.MechanismWorld.Open(() =>
        {
            var rig = new SceneObject("Camera Rig");
            rig.Transform.Position = new Vector3(0, 1.5f, -14f);
            follow = rig.AddComponent<CameraFollow>();
            follow.offsetPlayer = new Vector2(1.5f, 1.5f);
            rig.AddComponent<CarnivalLevelKit.CameraLookAhead>().follow = follow;
        }, withPlayer: true);
        w.Host.RunSeconds(3f);
        Assert.Equal(CarnivalLevelKit.LookAhead, follow.offsetPlayer.X, 1);

        try
        {
            // NaN fails each comparison, so the half-second check cannot pass unless the loop has
            // stored a value.
            float prev = follow.offsetPlayer.X, first = float.NaN;
            for (int i = 0; i < 180; i++)
            {
                InputState.BeginFrame();
                InputState.SetKey(Key.A, true);
                w.Player.MoveLeft();
                w.Host.Frame();
                float x = follow.offsetPlayer.X;
                // Left is falling x, so the lead may only drop; 0.02 allows for small wobble, and
                // the next check caps a single frame's drop at 0.2.
                Assert.True(x <= prev + 0.02f, "the lead only moves toward the new side");
                Assert.True(prev - x < 0.2f, $"no jump of the view: {prev:0.00} to {x:0.00}");
                // Frame 30 of 180, half a second in.
                if (i == 29) first = x;
                prev = x;
            }
            Assert.True(first > -1f, "half a second in, the view is still on its way over");
            Assert.Equal(-CarnivalLevelKit.LookAhead, follow.offsetPlayer.X, 1);
            // The offset alone could be right while the rig lags, so the camera's own position is
            // checked too.
            Assert.True(follow.Transform.Position.X < w.Player.Transform.Position.X - 1.5f, "the view leads to the left");
        }
        finally { InputState.BeginFrame(); InputState.SetKey(Key.A, false); }
    }
}
