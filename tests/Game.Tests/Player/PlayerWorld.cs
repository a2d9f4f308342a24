/*
 * Builds the small scene the player tests share and steps it. Create resets static state, opens a
 * scene with floor, player, optional extra pieces and game manager, and runs five frames before
 * returning; Run then advances time. Tests reach the player through Current, which asks the
 * manager.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>A small lit-free world for the player: a floor, a game manager, the player, playing.</summary>
internal sealed class PlayerWorld
{
    public GameHost Host = null!;
    public PlayerController Player = null!;
    public GameManager Manager = null!;

    public static PlayerWorld Create(Action<PlayerWorld>? extra = null, Vector3? start = null, bool withStartpoint = true)
    {
        Log.EchoToStderr = false;
        // The log, memory and store are static, so without these resets one test's leftovers would
        // reach the next.
        Log.Clear();
        GlobalValue.ResetMemory();
        PersistentStore.Current = PersistentStore.InMemory();
        var w = new PlayerWorld { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -30, 30, 0);
            var s = start ?? new Vector3(0, 0, 0);
            if (withStartpoint) new SceneObject("Startpoint").Transform.Position = s;
            w.Player = PlayerTemplate.Create(s + new Vector3(0, 0.02f, 0));
            // Runs after the player is made but before the manager exists, so a callback that used
            // Current here would fail on a null Manager.
            extra?.Invoke(w);
            w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        w.Host.RunFrames(5);
        return w;
    }

    /// <summary>Runs frames with <paramref name="each"/> called before every one.</summary>
    public void Run(int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke();
            Host.Frame();
        }
    }

    public PlayerController Current => Manager.Player!;
}
