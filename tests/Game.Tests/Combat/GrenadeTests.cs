/*
 * Checks when a grenade collides, what arms it and whom its blast reaches. Open builds a floor
 * with whatever obstacles or targets a test adds, and Throw spawns a grenade, gives it a velocity
 * and then calls Init. The tests then run frames until IsBlowingUp turns true or the object stops
 * being live, and read hits and damage from the targets. The last test skips Throw because its
 * grenade explodes inside Init.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>A thrown grenade: through everything above its launch height, armed only by ground, its blast.</summary>
public class GrenadeTests
{
    private static GameHost Open(Action? extra = null)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // Saved values are kept in memory, so a test starts from an empty store and leaves nothing
        // behind for the next.
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -20, 20, 0);
            extra?.Invoke();
        });
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// The velocity is set on the spawned copy, not the template. With underY below the launch
    /// height the collider stays off at first, which lets the grenade pass through what it is
    /// thrown from.
    /// </summary>
    private static Grenade Throw(Vector3 at, Vector3 velocity, bool onContact, float underY = -1f, int damage = 50, float radius = 2f)
    {
        var template = WeaponKit.Grenade(new LayerMask(1 << GameLayers.Enemy));
        var o = SceneObject.Spawn(template, at, Quaternion.Identity);
        o.GetComponent<PhysicsBody>()!.Velocity = velocity;
        var g = o.GetComponent<Grenade>()!;
        g.Init(damage, radius, false, onContact, underY);
        return g;
    }

    [Fact]
    public void AGrenadeTouchingAWallFirstDoesNotArmTheGroundDoes()
    {
        var host = Open(() => LevelKit.Block("Wall", new Vector3(2.5f, 3, 0), new Vector3(1, 6, 3), LevelKit.Stone, GameLayers.Wall));
        // An underY of 1000 is far above the launch height of 3, unlike in the ledge test, where
        // the grenade starts above underY with its collider off.
        var g = Throw(new Vector3(0, 3, 0), new Vector3(12, 0, 0), onContact: false, underY: 1000f);
        bool touchedWall = false;
        for (int f = 0; f < 30 && g.Transform.Position.Y > 0.5f; f++)
        {
            host.Frame();
            // The wall is 1 wide around x = 2.5, so its near face is at x = 2; passing 1.6 means
            // the grenade has come up against it.
            touchedWall |= g.Transform.Position.X > 1.6f;
            Assert.False(g.IsBlowingUp);
        }
        Assert.True(touchedWall);
        host.RunUntil(() => g.IsBlowingUp, 120);
        Assert.True(g.IsBlowingUp);
        Assert.True(g.Transform.Position.Y < 0.6f);
        Assert.True(g.Object.IsLive);
        // Touching the ground only starts the delay, so the grenade is still live above and gone
        // once delayBlowUp has run out, with 0.1 seconds to spare.
        host.RunSeconds(g.delayBlowUp + 0.1f);
        Assert.False(g.Object.IsLive);
    }

    [Fact]
    public void ItFallsThroughTheLedgeItIsThrownFromAndBlowsUpOnTheGroundBelow()
    {
        Target? near = null, far = null;
        var host = Open(() =>
        {
            LevelKit.Block("Ledge", new Vector3(0, 2.75f, 0), new Vector3(4, 0.5f, 3), LevelKit.Boards);
            near = WeaponWorld.AddTarget("Near", new Vector3(1.5f, 0.9f, 0));
            far = WeaponWorld.AddTarget("Far", new Vector3(6f, 0.9f, 0));
        });
        // The ledge fills y from 2.5 to 3.0, just under the start at 3.2 and wholly above underY =
        // 0.6, so the grenade must drop past it before it can touch anything.
        var g = Throw(new Vector3(0, 3.2f, 0), Vector3.Zero, onContact: true, underY: 0.6f);
        Assert.False(g.OwnCollider!.Enabled);
        host.RunUntil(() => !g.Object.IsLive, 240);
        Assert.False(g.Object.IsLive);
        // The grenade falls straight down at x = 0 with a blast radius of 2: the target at 1.5 is
        // within reach, the one at 6 is not.
        Assert.Equal(1, near!.hits);
        Assert.Equal(50, near.damageTaken);
        Assert.True(near.lastHitPoint.Y < 0.6f); // the blast was on the ground, not on the ledge
        Assert.Equal(0, far!.hits);
        Assert.NotNull(SceneObject.Find("Grenade Blast"));
    }

    [Fact]
    public void ThrownToBlowAtOnceItExplodesInTheThrow()
    {
        Target? t = null;
        Open(() => t = WeaponWorld.AddTarget("Near", new Vector3(1f, 3f, 0)));
        var template = WeaponKit.Grenade(new LayerMask(1 << GameLayers.Enemy));
        var g = SceneObject.Spawn(template, new Vector3(0, 3, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        // The third argument asks for the explosion at once. No frame runs after this call, so the
        // damage of 30 to the target 1 unit away must have been dealt within Init itself.
        g.Init(30, 2f, true, false, -1f);
        Assert.True(g.HasExploded);
        Assert.Equal(30, t!.damageTaken);
        Assert.Equal(g.force, t.lastForce);
    }
}
