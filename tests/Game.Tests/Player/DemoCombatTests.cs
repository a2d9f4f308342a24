/*
 * Lets DemoPilot fight through the combat station of the demo course and checks that the enemies
 * act and are beaten. The player is given the sword and placed at the station, then each turn of
 * the loop steers, runs a frame and samples the enemies. What they did is gathered in sets and
 * flags along the way, because the final state alone would not show it.
 */
using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>The test course's combat stretch, played headless by the course's pilot from its start.</summary>
public class DemoCombatTests
{
    [Fact]
    public void EachEnemyKindDetectsAttacksAndIsDefeated()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        float x0 = DemoPilot.CombatStation;
        var pilot = new DemoPilot();
        host.RunFrames(3);
        var player = GameManager.Instance!.Player!;
        player.weaponManager!.swordAvailable = true; // as the weapons station hands it over
        player.SetPosition(new Vector2(x0 + 0.5f, Demo.StationTop + 0.05f));

        var enemies = SceneObject.FindAllOfType<EnemyBase>();
        var drop = SceneObject.FindFirstOfType<DemoCombat.DropInWhenNear>()!;
        // The enemy held by the drop-in component is appended by hand, so it is sampled and must
        // die like the others.
        var brutes = enemies.OfType<MeleeEnemy>().Append(drop.enemy!.GetComponent<MeleeEnemy>()!).ToList();
        var gunman = enemies.OfType<EnemyController>().Single();
        var grenadier = enemies.OfType<ThrowGrenadeEnemy>().Single();
        var throws = grenadier.GetComponent<EnemyThrowAttack>()!;
        var guard = brutes.Single(b => b.HasShield);
        var detected = new HashSet<EnemyBase>();
        var swung = new HashSet<MeleeEnemy>();
        bool guardSawThePlayer = false;
        int hurtBy = 0, lastHp = player.healthRemains;
        // Stops when the game leaves Playing, or after 3600 frames, in which case the Finish check
        // below fails instead of the test hanging.
        for (int f = 0; f < 60 * 60; f++)
        {
            var p = GameManager.Instance!.Player!;
            pilot.Steer(p);
            host.Frame();
            foreach (var b in brutes)
            {
                // Detection and attack flags can clear again, so they are collected after each
                // frame.
                if (b.isDetectPlayer) detected.Add(b);
                if (b.isAttacking) swung.Add(b);
            }
            guardSawThePlayer |= guard.isDetectPlayer;
            if (gunman.chasingPlayer) detected.Add(gunman);
            // Counts frames in which health fell, not points lost: 100, 70, 70, 50 gives 2.
            if (p.healthRemains < lastHp) hurtBy++;
            lastHp = p.healthRemains;
            if (GameManager.Instance.gameState != GameState.Playing) break;
        }
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Finish, gm.gameState);
        Assert.All(brutes, b => Assert.True(b.IsDead, b.Name));
        Assert.True(gunman.IsDead);
        Assert.True(grenadier.isDead);
        // they noticed the player and went for it: the brutes swung, the gunman fired, the grenadier threw
        Assert.Contains(gunman, detected);
        Assert.True(gunman.Shots > 0);
        Assert.True(throws.Thrown > 0);
        // Only the first brute has to have swung and only the dropped-in one has to have noticed
        // the player; the others are free to fall before they act.
        Assert.Contains(brutes[0], swung);
        Assert.Contains(drop.enemy!.GetComponent<MeleeEnemy>()!, detected);
        Assert.True(hurtBy > 0);
        // the guard turned away never noticed: taken from behind with one heavy strike, its shield untouched
        Assert.False(guardSawThePlayer);
        Assert.Equal(3, guard.shieldHits);
        Assert.True(gm.Player!.healthRemains > 0);
    }
}
