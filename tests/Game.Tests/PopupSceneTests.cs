using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests;

public class PopupSceneTests
{
    /// <summary>Holds D while the controls are there (a fresh press each time they come back); false if <paramref name="until"/> never held.</summary>
    private static bool WalkRightUntil(GameHost host, SceneObject menuUI, Func<bool> until, int maxFrames = 60 * 30)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            InputState.SetKey(Key.D, menuUI.ActiveSelf);
            host.Frame();
            if (until()) { InputState.SetKey(Key.D, false); return true; }
        }
        InputState.SetKey(Key.D, false);
        return false;
    }

    private static void Press(GameHost host, Key key)
    {
        InputState.SetKey(key, true); host.Frame();
        InputState.SetKey(key, false); host.Frame();
    }

    [Fact]
    public void The_popup_test_scene_plays_from_the_start_to_the_end_of_the_exit_walk_with_the_keyboard()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameManager.ClearRebornHandlers();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(PopupTest.Name));
        host.RunFrames(5);
        var door = SceneObject.FindFirstOfType<PopupTrigger>()!;
        var menuUI = door.MenuUI!;
        var brain = World.GetSystem<CameraBrain>();
        var player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        Assert.Equal("Follow Cam", brain.Active!.Name);

        // The door: two popups, each closed from the keyboard once its button shows.
        Assert.True(WalkRightUntil(host, menuUI, () => door.ContinueButton!.ActiveSelf));
        Assert.False(door.TopBar!.ActiveSelf);
        host.Frame();
        Press(host, Key.Enter);
        Assert.False(door.PopupUI!.ActiveSelf);
        Assert.True(host.RunUntil(() => door.ContinueNext!.ActiveSelf, 60 * 5));
        host.Frame();
        Press(host, Key.Space);
        Assert.False(door.PopupUI02!.ActiveSelf);
        Assert.True(menuUI.ActiveSelf && door.TopBar.ActiveSelf);

        // The tent stretch: the fixed camera between the pair, the follow camera after it.
        Assert.True(WalkRightUntil(host, menuUI, () => brain.Active!.Name == "Tent Cam"));
        Assert.True(WalkRightUntil(host, menuUI, () => brain.Active!.Name == "Follow Cam"));
        Assert.True(player.Transform.Position.X > PopupTest.CamOutX - 1f);

        // The exit: end camera, popup, then the walk by itself to the stop.
        var walk = SceneObject.FindFirstOfType<PlayerAutoWalkTrigger>()!;
        Assert.True(WalkRightUntil(host, menuUI, () => walk.ContinueButton!.ActiveSelf));
        Assert.Equal("End Cam", brain.Active!.Name);
        host.Frame();
        Press(host, Key.Enter);
        Assert.True(host.RunUntil(() => player.isAutoWalking, 60));
        Assert.True(host.RunUntil(() => !player.isAutoWalking, 60 * 10));
        Assert.InRange(player.Transform.Position.X, PopupTest.StopX - 1f, PopupTest.StopX + 2f);
        Assert.True(SceneObject.FindFirstOfType<EndManager>()!.UIBars!.ActiveSelf);
        Assert.Equal(0, host.ExitCode);
    }
}
