using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// Random play, for the faults no scripted run finds: a seeded random player holds and lets go
/// of the game's keys and clicks about the screen, frame after frame, and every frame is checked:
/// no unhandled exception, no error in the log, no scene object at a position that is not a
/// number, and no player below the level's kill plane that has not died. A player who quits from
/// the menu gets a fresh start of the same scene. The test suite plays short soaks; `bench Soak`
/// plays long ones.
/// </summary>
public static class Soak
{
    /// <summary>What one soak found: the frames played, the deaths and fresh starts, and its faults (the first few, with their frames).</summary>
    public sealed record Result(string Scene, int Seed, int Frames, int PlayingFrames, int Deaths, int Restarts, IReadOnlyList<string> Faults)
    {
        public override string ToString() =>
            $"{Scene} seed {Seed}: {Frames} frames ({PlayingFrames} in play), {Deaths} deaths, {Restarts} fresh starts, {Faults.Count} faults"
            + (Faults.Count > 0 ? ":\n  " + string.Join("\n  ", Faults) : "");
    }

    private const int MaxFaults = 20;
    /// <summary>Frames a player may spend below the kill plane before its fall must have ended the game.</summary>
    private const int FallGraceFrames = 3;

    // The keys a player uses in a level and in the menus, each with the odds (one in so many
    // frames) that it is pressed and let go: a player mostly runs right and jumps, turns back now
    // and then, and rarely pauses or opens the inventory.
    private static readonly (Key Key, int Press, int Release)[] Keys =
    {
        (Key.D, 10, 60), (Key.A, 80, 10), (Key.Space, 30, 8), (Key.I, 200, 8), (Key.W, 60, 10), (Key.S, 60, 10),
        (Key.LeftShift, 50, 15), (Key.K, 300, 15), (Key.L, 80, 5), (Key.J, 80, 5), (Key.U, 120, 10), (Key.O, 120, 5),
        (Key.Escape, 900, 3), (Key.Enter, 600, 3), (Key.Backquote, 1500, 3),
        (Key.LeftArrow, 300, 5), (Key.RightArrow, 300, 5), (Key.UpArrow, 300, 5), (Key.DownArrow, 300, 5),
    };

    /// <summary>Plays <paramref name="frames"/> frames of random input in <paramref name="scene"/> (of the build, or of <paramref name="build"/>).</summary>
    public static Result Run(string scene, int seed, int frames, Func<SceneRegistry>? build = null)
    {
        var faults = new List<string>();
        var random = new Random(seed);
        int played = 0, playing = 0, deaths = 0, restarts = -1, exceptions = 0;
        int errorsBefore = Log.ErrorCount;
        var lost = new HashSet<string>();
        void Fault(string what)
        {
            if (faults.Count < MaxFaults) faults.Add($"frame {played}: {what}");
        }

        while (played < frames && faults.Count < MaxFaults)
        {
            restarts++;
            PersistentStore.Current = PersistentStore.InMemory();
            var host = new GameHost(build != null ? build() : SceneList.Create(), seed + restarts);
            ConnectionSettings.Apply(null, offlineOption: true);
            if (!host.Start(scene))
            {
                Fault($"the scene \"{scene}\" did not open");
                break;
            }
            var held = new bool[Keys.Length];
            SceneObject? killPlane = null;
            string planeScene = "";
            var lastState = GameState.Waiting;
            int below = 0;
            while (played < frames && !host.QuitRequested)
            {
                Steer(random, held);
                try
                {
                    host.Frame();
                }
                catch (Exception e)
                {
                    Fault($"{e.GetType().Name} escaped the frame: {e.Message}");
                }
                played++;

                var gm = GameManager.Instance;
                var player = gm.IsLive() ? gm!.Player : null;
                if (player != null)
                {
                    var state = gm!.gameState;
                    if (state == GameState.GameOver && lastState != GameState.GameOver) deaths++;
                    lastState = state;
                    if (state == GameState.Playing) playing++;
                    var at = player.Transform.Position;
                    if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) Fault($"the player stands at {at}");
                    if (planeScene != SceneManager.ActiveSceneName || !killPlane.IsLive())
                    {
                        killPlane = SceneObject.Find("Kill Plane");
                        planeScene = SceneManager.ActiveSceneName;
                    }
                    float floor = killPlane.IsLive() && killPlane!.GetComponent<BoxCollider>() is BoxCollider box
                        ? killPlane.Transform.Position.Y + box.Center.Y - box.Size.Y / 2f
                        : float.NegativeInfinity;
                    below = at.Y < floor && state == GameState.Playing ? below + 1 : 0;
                    if (below == FallGraceFrames) Fault($"the player fell to y {at.Y:0.0} under the kill plane ({floor:0.0}) in {planeScene} and plays on");
                }
                // Once per object: a body that went wrong stays wrong.
                if (played % 30 == 0 && FirstNonFinite() is (string name, string where) && lost.Add(name)) Fault($"{where} in {SceneManager.ActiveSceneName}");
                if (World.UnhandledExceptions > exceptions) Fault($"{World.UnhandledExceptions - exceptions} unhandled exceptions (see the log)");
                exceptions = World.UnhandledExceptions;
                if (Log.ErrorCount > errorsBefore)
                {
                    Fault($"an error in the log: {LastError()}");
                    errorsBefore = Log.ErrorCount;
                }
            }
            exceptions = 0;
            host.Shutdown();
        }
        InputState.Reset();
        return new Result(scene, seed, played, playing, deaths, restarts, faults);
    }

    /// <summary>Holds and lets go of keys at random (a few a second), clicks now and then, and closes advertisements as a player would.</summary>
    private static void Steer(Random random, bool[] held)
    {
        InputState.BeginFrame();
        if (Ads.IsShowingFullscreen && random.Next(90) == 0) Ads.Network.CloseShowingAd();
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, press, release) = Keys[i];
            held[i] = held[i] ? random.Next(release) != 0 : random.Next(press) == 0;
            InputState.SetKey(key, held[i]);
        }
        if (InputState.IsDown(MouseButton.Left)) InputState.SetMouse(MouseButton.Left, random.Next(8) != 0);
        else if (random.Next(120) == 0)
        {
            InputState.MousePosition = new Vector2(random.NextSingle() * InputState.ScreenWidth, random.NextSingle() * InputState.ScreenHeight);
            InputState.SetMouse(MouseButton.Left, true);
        }
    }

    private static (string Name, string Where)? FirstNonFinite()
    {
        foreach (var root in World.ActiveScene.Roots)
            if (NonFinite(root.Transform) is { } found) return found;
        return null;
    }

    private static (string Name, string Where)? NonFinite(Transform t)
    {
        var p = t.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return (t.Object.Name, $"\"{t.Object.Name}\" stands at {p}");
        for (int i = 0; i < t.ChildCount; i++)
            if (NonFinite(t.GetChild(i)) is { } found) return found;
        return null;
    }

    private static string LastError()
    {
        for (int i = Log.Entries.Count - 1; i >= 0; i--)
            if (Log.Entries[i].Level == LogLevel.Error) return Log.Excerpt(Log.Entries[i].Text);
        return "(no longer in the buffer)";
    }
}
