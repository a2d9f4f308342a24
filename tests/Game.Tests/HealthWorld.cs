/*
 * Builds the small scene that the health tests run in and offers shortcuts for hitting the player
 * and counting log lines. Open clears the shared log and the reborn handlers, builds floor, start
 * point, player and manager in one scene callback, and runs two frames before handing the world
 * over. PastInvulnerability returns the same world, so it can be chained onto Open.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>A floor, a start point, a real player and a game manager, in a scene built for one test.</summary>
internal sealed class HealthWorld
{
    public GameHost Host = null!;
    public PlayerController Player = null!;
    public GameManager Manager = null!;

    public PlayerController Current => Manager.Player!;

    public static HealthWorld Open(bool blink = false, bool ragdoll = false, Action? extra = null)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameManager.ClearRebornHandlers(); // handlers of an earlier test's world
        var w = new HealthWorld { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -20, 60, 0);
            new SceneObject("Startpoint").Transform.Position = new Vector3(0, 0.05f, 0);
            w.Player = PlayerTemplate.Create(new Vector3(0, 0.05f, 0));
            if (blink || ragdoll) PlayerRagdoll.Equip(w.Player, ragdoll);
            // Runs after the player exists but before the manager does, so a callback cannot use
            // Manager yet.
            extra?.Invoke();
            w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        // Gives the new components frames in which to start before a test touches them.
        w.Host.RunFrames(2);
        return w;
    }

    /// <summary>Runs past the invulnerability of a fresh player.</summary>
    public HealthWorld PastInvulnerability()
    {
        Host.RunSeconds(2.1f);
        return this;
    }

    public static void Hit(ICanTakeDamage target, int damage, Vector3 hitPoint = default, Vector3 direction = default, float force = 100f) =>
        target.TakeDamage(damage, force, null, hitPoint, direction);

    /// <summary>
    /// Matches the whole text exactly, and counts from the last Log.Clear, which Open calls.
    /// </summary>
    public static int Count(string logText)
    {
        int n = 0;
        foreach (var e in Log.Entries) if (e.Text == logText) n++;
        return n;
    }
}
