/*
 * Checks that a quit request ends the host's run loops after the frame that made it, and that a
 * new host clears the request and the static flags of AppServices. QuitAt counts its frames and
 * asks to quit at a chosen one, so its counter shows how far a loop really ran.
 */
using Engine.Tests.Core;

namespace Engine.Tests;

public class AppServicesTests
{
    private sealed class QuitAt : Component
    {
        public int Frame;
        public int Frames;
        public override void OnFrame()
        {
            Frames++;
            // Equality makes the request once. The counter is raised before the comparison, so a
            // Frame of 0 never matches.
            if (Frames == Frame) AppServices.Quit();
        }
    }

    private static QuitAt Scene(int quitAtFrame)
    {
        QuitAt? q = null;
        World.OpenScene("Test", _ => q = new SceneObject("quitter").AddComponent<QuitAt>());
        q!.Frame = quitAtFrame;
        return q;
    }

    [Fact]
    public void AQuitRequest_StopsRunFramesAndRunUntil_AfterTheFrameThatAskedForIt()
    {
        var host = TestWorld.NewHost();
        var q = Scene(5);
        host.RunFrames(100);
        Assert.True(host.QuitRequested);
        Assert.Equal(5, q.Frames);
        Assert.True(Log.Contains(LogLevel.Info, "Quit requested."));

        host = TestWorld.NewHost();
        Assert.False(host.QuitRequested);
        q = Scene(3);
        Assert.False(host.RunUntil(() => false, 50));
        Assert.Equal(3, q.Frames);
        // The request is still standing, so a further run adds no frame.
        host.RunSeconds(2f);
        Assert.Equal(3, q.Frames);
    }

    [Fact]
    public void KeepAwakeAndPointerLock_AreFlagsForTheBackend_ThatANewHostClears()
    {
        TestWorld.NewHost();
        Assert.False(AppServices.KeepScreenAwake);
        AppServices.RequestKeepScreenAwake();
        AppServices.LockPointer();
        Assert.True(AppServices.KeepScreenAwake);
        Assert.True(AppServices.PointerLocked);
        AppServices.UnlockPointer();
        Assert.False(AppServices.PointerLocked);
        AppServices.LockPointer();
        TestWorld.NewHost();
        Assert.False(AppServices.KeepScreenAwake);
        Assert.False(AppServices.PointerLocked);
    }
}
