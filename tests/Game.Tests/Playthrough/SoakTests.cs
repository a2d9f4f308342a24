using Carnival.App;
using Carnival.Scenes;
using Engine;

namespace Game.Tests.Playthrough;

/// <summary>
/// Short random-input soaks of every level and of the framework's course: a seeded random player
/// for a few thousand frames each finds no exception, no error line, no position that is not a
/// number and no fall through a kill plane. `dotnet run -c Release --project bench -- Soak` plays
/// the same soaks for much longer.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private const int Frames = 3000;
    private readonly bool echo = Log.EchoToStderr;

    public SoakTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        PersistentStore.Current = PersistentStore.InMemory();
        ConnectionSettings.Offline = false;
    }

    [Theory]
    [InlineData("Level01", 101)]
    [InlineData("Level02", 202)]
    [InlineData("Level03", 303)]
    [InlineData("Level04", 404)]
    [InlineData("Level05", 505)]
    [InlineData("Demo", 606)]
    public void Random_play_finds_no_fault(string scene, int seed)
    {
        Assert.True(SceneList.Create().IndexOf(scene) >= 0, $"no scene {scene}");

        var result = Soak.Run(scene, seed, Frames);

        Assert.True(result.Faults.Count == 0, result.ToString());
        Assert.Equal(Frames, result.Frames);
        // The random player plays the level most of the time, rather than sitting in a menu.
        Assert.True(result.PlayingFrames > Frames / 2, result.ToString());
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>Goes wrong on cue: an exception, an error line, a position that is not a number.</summary>
    private sealed class Faulty : Component
    {
        private int frame;

        public override void OnFrame()
        {
            frame++;
            if (frame == 50) throw new InvalidOperationException("on cue");
            if (frame == 80) Log.Error("an error on cue");
            if (frame == 120) Transform.Position = new System.Numerics.Vector3(float.NaN, 0f, 0f);
        }
    }

    [Fact]
    public void A_soak_reports_each_kind_of_fault_with_its_frame()
    {
        var registry = () =>
        {
            var r = new SceneRegistry();
            r.Add("Faulty", _ => new SceneObject("Faulty").AddComponent<Faulty>());
            return r;
        };

        var result = Soak.Run("Faulty", 1, 200, registry);

        Assert.Equal(200, result.Frames);
        Assert.Equal(4, result.Faults.Count);
        Assert.Equal("frame 50: 1 unhandled exceptions (see the log)", result.Faults[0]);
        Assert.StartsWith("frame 50: an error in the log: Unhandled InvalidOperationException in OnFrame of Faulty", result.Faults[1]);
        Assert.Equal("frame 80: an error in the log: an error on cue", result.Faults[2]);
        Assert.StartsWith("frame 120: \"Faulty\" stands at <NaN", result.Faults[3]);
    }
}
