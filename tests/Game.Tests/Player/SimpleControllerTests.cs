/*
 * Drives the walker with simulated keys in the sandbox scene and checks walking, diagonal speed,
 * jumping and animation values. xUnit constructs the class anew for each test, so each one starts
 * with its own host and a walker that has had 20 frames to settle. From there the tests advance
 * time through Hold, which sets the keys and runs one frame per step.
 */
using System.Numerics;
using Carnival.Scenes;
using Engine;

namespace Game.Tests.Player;

/// <summary>The simple 2.5D controller on the classic axes, in its own courtyard.</summary>
public class SimpleControllerTests
{
    private readonly GameHost host;
    private readonly PlayerController2_5D walker;

    public SimpleControllerTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Sandbox25D.Name));
        host.RunFrames(20); // settled on the floor
        walker = SceneObject.FindFirstOfType<PlayerController2_5D>()!;
    }

    private void Hold(int frames, params Key[] keys)
    {
        for (int f = 0; f < frames; f++)
        {
            InputState.BeginFrame();
            // Writes all five keys on each frame, so a key missing from the list is released;
            // Hold(30) with no keys lets go of everything.
            foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space }) InputState.SetKey(k, Array.IndexOf(keys, k) >= 0);
            host.Frame();
        }
    }

    [Fact]
    public void ItWalksIntoTheDepthAndBackOutOfIt()
    {
        float z0 = walker.Transform.Position.Z;
        Hold(60, Key.W);
        float deep = walker.Transform.Position.Z;
        Assert.InRange(deep - z0, 3.6f, 4.2f);           // a second at 4 units per second
        Assert.True(walker.Transform.Forward.Z > 0.99f);  // facing into the yard
        Hold(60, Key.S);
        Assert.InRange(walker.Transform.Position.Z, z0 - 0.3f, z0 + 0.3f);
        Assert.True(walker.isGrounded);
        Assert.Equal(0f, walker.Transform.Position.X, 2);
    }

    [Fact]
    public void ADiagonalMovesAtTheWalkingSpeedAndTheFacingStaysOnRelease()
    {
        var p0 = walker.Transform.Position;
        Hold(60, Key.W, Key.D);
        var moved = walker.Transform.Position - p0;
        // Height is dropped so that only distance along the floor counts. Adding both axes at full
        // speed would cover about 5.7 units in the second, well outside the range.
        moved.Y = 0f;
        Assert.InRange(moved.Length(), 3.6f, 4.2f);
        var facing = walker.Transform.Forward;
        Assert.Equal(MathF.Sqrt(0.5f), facing.X, 2);
        Assert.Equal(MathF.Sqrt(0.5f), facing.Z, 2);
        Hold(30);
        Assert.Equal(facing.X, walker.Transform.Forward.X, 4);
        Assert.Equal(facing.Z, walker.Transform.Forward.Z, 4);
        Assert.Equal(0f, walker.velocity.X);
    }

    [Fact]
    public void JumpIsTakenOnTheGroundOnlyAndHasOneHeight()
    {
        Hold(1, Key.Space);
        Assert.True(walker.velocity.Y > 7f);
        float y0 = walker.Transform.Position.Y, top = y0;
        // holding or pressing again in the air changes nothing
        for (int f = 0; f < 40; f++)
        {
            // Frame 0 carries on the hold from the launch, while frames 4, 8 and so on follow a
            // release, so held and fresh presses are both tried.
            Hold(1, f % 4 == 0 ? new[] { Key.Space } : Array.Empty<Key>());
            top = MathF.Max(top, walker.Transform.Position.Y);
            // A jump taken again in the air would bring the speed back near the launch value of 8.
            if (!walker.isGrounded) Assert.True(walker.velocity.Y < 7.9f);
        }
        // v² / 2g with v = 8 and g = 20
        Assert.InRange(top - y0, 1.4f, 1.7f);
    }

    [Fact]
    public void ItDrivesItsFiveAnimationParameters()
    {
        Hold(20, Key.A, Key.S);
        var anim = walker.anim!;
        Assert.Equal(-1, anim.GetInteger("inputX"));
        Assert.Equal(-1, anim.GetInteger("inputY"));
        // The speed parameter is the length of the raw input (-1, -1), not cut to 1 as the
        // movement is.
        Assert.Equal(MathF.Sqrt(2f), anim.GetFloat("speed"), 3);
        Assert.True(anim.GetBool("isGrounded"));
        Assert.Equal(walker.velocity.Y, anim.GetFloat("height speed"));
        Assert.True(AppServices.PointerLocked);
    }
}
