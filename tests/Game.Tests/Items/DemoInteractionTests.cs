/*
 * Plays one whole station of the demo course without a display, with a DemoPilot steering the
 * player frame by frame. The test clears the shared state, starts the demo scene, puts the player
 * just before the station and notes the counters. It then loops until the player is past the far
 * end or the frame limit runs out, watching the inventory as it goes. Afterwards it compares the
 * counters, the objects in the scene and the weapons with the amounts that DemoInteraction
 * defines.
 */
using System.Numerics;
using Carnival.Scenes;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Items;

/// <summary>The course's interaction station crossed headless by the course's pilot, from its checkpoint.</summary>
public class DemoInteractionTests
{
    [Fact]
    public void ThePilotTakesEveryPickUpOpensTheDoorWorksTheSwitchHealsFromTheBagPullsTheLeverAndTakesTheWeapons()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        InputState.Reset();
        // Keeps the run's coins, lives and arrows in memory, away from stored progress, and has to
        // be in place before the scene starts.
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        host.RunSeconds(2.1f);
        var gm = GameManager.Instance!;
        gm.Player!.SetPosition(new Vector2(DemoInteraction.X0 - 0.5f, Demo.StationTop + 0.05f));
        // Leaves room for the tonic, so that its full amount can be seen in the final health.
        gm.Player.healthRemains = 50;
        // The counters are global, so the checks below compare gains against these values and not
        // fixed totals.
        int coins = GlobalValue.SavedCoins, lives = GlobalValue.SavedLive, arrows = GlobalValue.ArrowRemains;
        var bag = InteractiveItemManager.Instance!;
        // Taken before the run, because the checks at the end need this same object after it has
        // been used and switched off.
        var jetpack = SceneObject.FindFirstOfType<ItemJetpack>()!;
        Assert.False(SceneObject.Find(DemoInteraction.SwitchPlank)!.GetComponent<SimpleMovingPlatformer>()!.isWorking);
        // The first two are set by a single matching frame and so start false. The last is cleared
        // by a single frame in which time still runs, so it starts true.
        bool openedForDoor = false, openedFromMenu = false, haltedWhileOpen = true;
        var pilot = new DemoPilot();
        // The limit of 2400 frames stops a pilot that gets stuck; the position check after the
        // loop then fails.
        for (int f = 0; f < 60 * 40; f++)
        {
            var p = gm.Player!;
            pilot.Steer(p);
            host.Frame();
            if (bag.isOpenning)
            {
                // An open inventory with an object was opened for that object, and one without was
                // opened from the menu. The run has to show both ways.
                openedForDoor |= bag.availableObj?.Object.Name == "Locked Door";
                openedFromMenu |= bag.availableObj == null;
                haltedWhileOpen &= Time.Scale == 0f;
            }
            if (p.Transform.Position.X > DemoInteraction.X0 + DemoInteraction.Length) break;
        }
        // Releases whatever keys the pilot was still holding when the loop ended.
        InputState.Reset();
        var player = gm.Player!;
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.True(player.Transform.Position.X > DemoInteraction.X0 + DemoInteraction.Length, "the pilot crossed the station");
        Assert.Equal(coins + DemoInteraction.TouchCoins.Length + DemoInteraction.BigCoinAmount, GlobalValue.SavedCoins);
        Assert.Equal(lives + 1, GlobalValue.SavedLive);
        Assert.Equal(arrows + DemoInteraction.ArrowAmount + DemoInteraction.AmmoAmount, GlobalValue.ArrowRemains);
        Assert.True(openedForDoor && openedFromMenu && haltedWhileOpen);
        Assert.False(SceneObject.Find("Locked Door")!.GetComponent<Collider>()!.Enabled);
        Assert.True(SceneObject.Find(DemoInteraction.SwitchPlank)!.GetComponent<SimpleMovingPlatformer>()!.isWorking); // started by the switch
        Assert.True(SceneObject.FindFirstOfType<DemoInteraction.LiftingGate>()!.IsOpen);
        Assert.Equal(50 + DemoInteraction.TonicHeal, player.healthRemains);
        Assert.All(bag.itemList, s => Assert.False(s.Object.ActiveSelf)); // key, fuse and tonic all used
        Assert.False(bag.isOpenning);
        Assert.Equal(1f, Time.Scale);
        Assert.True(jetpack.IsUsed);
        Assert.False(jetpack.Object.ActiveSelf);
        Assert.False(ControllerInput.Instance!.IsHeldByMenu);
        // the weapons on stands
        var weapons = player.weaponManager!;
        Assert.True(weapons.bowAvailable && weapons.shieldAvailable && weapons.swordAvailable && weapons.gunAvailable);
        Assert.Equal(PlayerWeapon_Holder.Gun, weapons.state); // the gun, taken last, is in hand
        foreach (var taken in new[] { DemoInteraction.BowPickup, DemoInteraction.ShieldPickup, DemoInteraction.SwordPickup, DemoInteraction.GunPickup })
            Assert.False(SceneObject.Find(taken).IsLive(), taken);
        // The log was cleared at the start, so this covers loading the scene as well as the
        // crossing.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
