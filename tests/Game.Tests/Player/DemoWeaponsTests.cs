/*
 * Plays the weapons station of the demo course in a headless host and checks the sword, the pistol
 * and the grenade launcher by their effects on the scene. Each test puts in a new in-memory store
 * before starting the host, then places the player at a distance from DemoPilot.WeaponsStation
 * instead of walking the whole course. Keys are set before a frame is run, since the frame is what
 * acts on them.
 */
using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>The test course's weapons stretch, played headless with the keyboard.</summary>
public class DemoWeaponsTests
{
    [Fact]
    public void TheSwordComboStrikesTheDummiesDownAndThePistolIsEmptiedAtTheBoard()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        float x0 = DemoPilot.WeaponsStation;
        // Collected before any is struck, so the list keeps all three and IsLive tells which have
        // been destroyed. Z = 0 is the player's own lane; the dummies on the grenade strip stand
        // further back.
        var dummies = SceneObject.FindAllOfType<DemoWeapons.DamageDummy>().Where(d => d.Transform.Position.Z == 0f).ToList();
        Assert.Equal(3, dummies.Count);
        host.RunFrames(3);
        GameManager.Instance!.Player!.SetPosition(new Vector2(x0 + 0.5f, Demo.StationTop + 0.05f));

        // to the sword, and through the dummies with the sword
        var strikes = new List<int>();
        int wait = 0;
        for (int f = 0; f < 60 * 30 && dummies.Any(d => d.IsLive()); f++)
        {
            InputState.BeginFrame();
            var p = GameManager.Instance!.Player!;
            bool inReach = dummies.Any(d => d.IsLive() && d.Transform.Position.X - p.Transform.Position.X is > 0f and < 1.4f);
            if (wait > 0) wait--;
            bool tap = inReach && wait == 0;
            // The next tap comes 12 frames later, 0.2 seconds, with J up for the 11 frames between
            // so that it counts as a new press.
            if (tap) wait = 12;
            InputState.SetKey(Key.D, true);
            InputState.SetKey(Key.J, tap);
            // Sampled before the frame, so a smaller value afterwards means a strike began in it.
            // This counts strikes that really started, not key presses.
            float since = p.meleeAttack!.TimeSinceAttack;
            host.Frame();
            // a strike starts the wait since the last one again
            if (p.meleeAttack.TimeSinceAttack < since) strikes.Add(p.meleeAttack.currentAttack);
        }
        Assert.All(dummies, d => Assert.False(d.IsLive()));
        Assert.True(SceneObject.FindAllOfType<DemoWeapons.WeaponGift>().Single(g => g.kind == DemoWeapons.WeaponGift.Kind.Sword).Given);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1, 2, 3 }, strikes); // three dummies, one full combo each

        // on to the pistol's pad, and the trigger held until the magazine is empty
        var pad = SceneObject.FindAllOfType<DemoWeapons.WeaponGift>().Single(g => g.gun?.gunID == GunIds.Pistol);
        // The condition also steers: D is held until the pad has given its gun, and the poll that
        // sees this releases D, so the player stops there.
        Assert.True(host.RunUntil(() =>
        {
            InputState.BeginFrame();
            InputState.SetKey(Key.D, !pad.Given);
            return pad.Given;
        }, 600));
        var player = GameManager.Instance!.Player!;
        var pistol = pad.gun!;
        Assert.Same(pistol, player.gunTypeID);
        Assert.Equal(pistol.maxBullet, pistol.bullet);
        host.RunFrames(40);
        int frames = 0;
        // When the magazine runs empty the first test fails and frames is not raised again, so it
        // equals the frames run with the trigger held.
        while (pistol.bullet > 0 && frames++ < 60 * 20)
        {
            InputState.BeginFrame();
            InputState.SetKey(Key.O, true);
            host.Frame();
        }
        Assert.Equal(0, pistol.bullet);
        // A magazine of n shots has n - 1 waits between them, which gives the lower bound. The
        // upper one allows a full wait per shot plus 0.05 seconds, three frames, for rounding up
        // to whole frames: 10 shots at a rate of 0.2 may take 1.8 to 2.5 seconds.
        Assert.InRange(frames / 60f, (pistol.maxBullet - 1) * pistol.rate, pistol.maxBullet * (pistol.rate + 0.05f));
        // the last shots reach the board; with the magazine empty the trigger only clicks
        host.RunFrames(30);
        Assert.Empty(WeaponWorldShots());
        Assert.Equal(PlayerWeapon_Holder.Gun, player.weaponManager!.state);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void TheTestLauncherLobsGrenadesOntoTheStripOnlyWhileThePlayerIsNear()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        var launcher = SceneObject.FindFirstOfType<DemoWeapons.TestGrenadeLauncher>()!;
        // Beyond Z = 1 are the strip's dummies, out of the player's lane.
        var stripDummies = SceneObject.FindAllOfType<DemoWeapons.DamageDummy>().Where(d => d.Transform.Position.Z > 1f).ToList();
        Assert.Equal(2, stripDummies.Count);
        host.RunSeconds(4f);
        Assert.Equal(0, launcher.Thrown); // the player is far away at the start

        float x0 = DemoPilot.WeaponsStation;
        GameManager.Instance!.Player!.SetPosition(new Vector2(x0 + DemoWeapons.StripFrom, Demo.StationTop + 0.05f));
        int health = GameManager.Instance.Player.healthRemains;
        host.RunSeconds(12f);
        Assert.True(launcher.Thrown >= 4, $"thrown {launcher.Thrown}");
        // A dummy already destroyed counts as hit too, so a grenade that finishes one off does not
        // fail the check.
        Assert.Contains(stripDummies, d => !d.IsLive() || d.hits > 0);
        Assert.Equal(health, GameManager.Instance.Player!.healthRemains); // the strip's grenades spare the player
        Assert.Equal(0, host.ExitCode);
    }

    private static List<BulletProjectile> WeaponWorldShots() => SceneObject.FindAllOfType<BulletProjectile>();
}
