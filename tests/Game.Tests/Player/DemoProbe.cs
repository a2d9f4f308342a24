using Carnival.Scenes;
using Engine;
using Tavrosk;
using Xunit.Abstractions;

namespace Game.Tests.Player;

public class DemoProbe
{
    private readonly ITestOutputHelper output;
    public DemoProbe(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(SceneList.Create());
        host.Script = new ScriptedInput().Press(Key.D, 30, 600);
        host.Start("Demo");
        for (int i = 0; i < 12; i++)
        {
            host.RunFrames(30);
            var p = GameManager.Instance!.Player!;
            output.WriteLine($"f{host.FramesRun} pos={p.Transform.Position} vel={p.velocity} grounded={p.isGrounded} state={GameManager.Instance.gameState} input={p.input}");
        }
        foreach (var e in Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine(e.Level + ": " + e.Text);
    }
}
