/*
 * Plays a level from start to end with a scripted route while recording its input to the path in
 * CHARS_RECORD. Without that variable the test returns at once and passes. CHARS_LEVEL picks the
 * level: Level05 when unset, and a name other than Level05 gets the Level04 route. The opening
 * popup has to be closed before the pilot takes over.
 */
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

public class ZzRecordProbe
{
    [Fact]
    public void Record()
    {
        if (System.Environment.GetEnvironmentVariable("CHARS_RECORD") is not { } path) return;
        string level = System.Environment.GetEnvironmentVariable("CHARS_LEVEL") ?? "Level05";
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create()) { DevicesPolledByBackend = true };
        host.Recorder = InputRecorder.ToFile(path, level, 0, InputRecorder.SavedProgress(PersistentStore.Current));
        Assert.True(host.Start(level));
        var starter = SceneObject.Find("Starter")!.GetComponent<Starter>()!;
        for (int f = 0; f < 60 * 8 && !starter.ContinueButton!.ActiveInHierarchy; f++) { InputState.BeginFrame(); host.Frame(); }
        // Enter is down for frames 0 to 2 and up for the other seven, so the pilot starts with it
        // released.
        for (int f = 0; f < 10; f++) { InputState.BeginFrame(); InputState.SetKey(Key.Enter, f < 3); host.Frame(); }
        Assert.False(starter.PopupUI!.ActiveInHierarchy, "Enter closed the popup");
        var pilot = level == "Level05" ? Level05Tests.Route() : Level04Tests.Route();
        var marks = new List<string>();
        pilot.Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 240, p =>
        {
            int f = host.FramesRun;
            if (f % 30 == 0) marks.Add($"{f} x={p.Transform.Position.X:0.0} y={p.Transform.Position.Y:0.0}");
        });
        host.Recorder.Finish();
        File.WriteAllLines(path + ".marks", marks);
    }
}
