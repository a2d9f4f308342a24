/*
 * Tests the gun from the trigger down to the stored ammunition count. Armed opens a weapon world,
 * takes a gun and waits out the lock that follows a change, so the tests can fire immediately.
 * Some go through RangeAttack on the player, which handles drawing and holding the trigger, while
 * others call Fire on the gun attack directly and use its result. Each shot lowers bullet on the
 * gun's record, which is kept in PersistentStore under "gunID" plus the gun's identity.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>The player's gun: drawing before firing, the rate, the lock after a change, the spread, ammunition in the store.</summary>
public class GunTests
{
    private static WeaponWorld Armed(string gun = GunIds.Pistol)
    {
        var w = WeaponWorld.Open(guns: true);
        w.Current.SetGun(w.Gun(gun));
        // Longer than RangeAttack.ChangeLock; with a shorter wait the first Fire in the tests
        // would be refused.
        w.Seconds(0.8f);
        return w;
    }

    /// <summary>
    /// The angle in the X-Y plane in degrees: 0 points right, 90 up and 180 or -180 left.
    /// </summary>
    private static float AngleOf(Vector3 forward) => MathF.Atan2(forward.Y, forward.X) * MathX.Rad2Deg;

    [Fact]
    public void AGunNotInHandIsDrawnByTheFirstPressAndTheNextOneFires()
    {
        var w = Armed();
        // Puts the pistol away so that the first press finds empty hands; it only draws, and
        // isFiring stays false.
        w.Weapons.StoreAllWeaponImmediately();
        w.Current.RangeAttack(true);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.Weapons.state);
        Assert.True(w.Weapons.gunContainer!.ActiveSelf);
        Assert.False(w.Current.isFiring);
        w.Current.RangeAttack(false);
        w.Current.RangeAttack(true);
        Assert.True(w.Current.isFiring);
        w.Seconds(0.1f);
        var shots = WeaponWorld.ActiveBullets();
        Assert.Single(shots);
        Assert.True(shots[0].Transform.Position.X > w.Current.Transform.Position.X);
        // The shot starts on the plane z = 0, where the player and its targets stand, wherever the
        // animated hand holds the muzzle.
        Assert.Equal(0f, shots[0].Transform.Position.Z);
        // The full magazine is 30 and one pull has been made, so 29 remain.
        Assert.Equal(29, w.Gun(GunIds.Pistol).bullet);
        Assert.True(w.Anim.GetBool("isFireingBullet"));
    }

    [Fact]
    public void HoldingTheTriggerFiresOnePullPerRateAndReleasingStops()
    {
        var w = Armed();
        var gun = w.Gun(GunIds.Pistol);
        w.Current.RangeAttack(true);
        w.Seconds(0.9f); // 0.25 s apart at least: pulls at 0, 0.25+, 0.5+, 0.75+
        Assert.Equal(gun.maxBullet - 4, gun.bullet);
        w.Current.RangeAttack(false);
        w.Seconds(1f);
        // A further second would have allowed about four more pulls had the release not stopped
        // the firing.
        Assert.Equal(gun.maxBullet - 4, gun.bullet);
    }

    [Fact]
    public void AGunPutAwayWhileTheTriggerIsHeldStopsFiring()
    {
        var w = Armed();
        var gun = w.Gun(GunIds.Pistol);
        w.Current.RangeAttack(true);
        w.Seconds(0.1f);
        Assert.Equal(gun.maxBullet - 1, gun.bullet);
        w.Weapons.StoreAllWeaponImmediately();
        w.Seconds(1f);
        // The trigger stays held for a whole second, long enough for several pulls, yet the count
        // does not move while the gun is stowed.
        Assert.Equal(gun.maxBullet - 1, gun.bullet);
        Assert.True(w.Current.isFiring); // still held: drawn again, it fires on
        w.Weapons.ChangeToWeapon(PlayerWeapon_Holder.Gun, true, false);
        w.Seconds(0.1f);
        Assert.Equal(gun.maxBullet - 2, gun.bullet);
    }

    [Fact]
    public void AGunChangeLocksTheTriggerForAMoment()
    {
        var w = Armed();
        var attack = w.Current.gunAttack!;
        w.Current.SetGun(w.Gun(GunIds.Bouncer));
        // Still inside the lock: Fire returns false, and the full magazine checked next shows that
        // a refused shot costs nothing.
        Assert.False(attack.Fire(true));
        Assert.Equal(w.Gun(GunIds.Bouncer).maxBullet, w.Gun(GunIds.Bouncer).bullet);
        w.Seconds(RangeAttack.ChangeLock + 0.05f);
        Assert.True(attack.Fire(true));
        Assert.Same(w.Gun(GunIds.Bouncer), attack.gunTypeID);
        Assert.Same(w.Gun(GunIds.Bouncer), w.Current.gunTypeID);
    }

    [Fact]
    public void TakingAGunShowsItsOwnModelAndFiresFromItsMuzzle()
    {
        var w = Armed(GunIds.Launcher);
        // Exactly the model whose gunID matches is active; a second visible model would mean the
        // previous gun had not been hidden.
        foreach (var model in w.Current.gunTypeIDList)
            Assert.Equal(model.gunTypeID!.gunID == GunIds.Launcher, model.Object.ActiveSelf);
        var launcher = w.Current.gunTypeIDList.Single(m => m.gunTypeID!.gunID == GunIds.Launcher);
        Assert.Same(launcher.firepoint, w.Current.gunAttack!.firePoint);
        Assert.Same(w.Gun(GunIds.Launcher).animatorOverride, w.Anim.Controller);
        Assert.Equal(w.Gun(GunIds.Launcher).recoilMaxRotation, w.Current.gunAttack.recoilMaxRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FiveProjectilesFanOutByTenDegreesOrFlyInParallelATenthApart(bool spread)
    {
        var w = Armed(GunIds.Spread);
        var gun = w.Gun(GunIds.Spread);
        gun.isSpreadBullet = spread;
        var attack = w.Current.gunAttack!;
        // Read before firing, because the recoil turns the arm and the distances below are
        // measured from where the shots left.
        var muzzle = attack.firePoint!.Position;
        Assert.True(attack.Fire(true));
        var shots = WeaponWorld.ActiveBullets();
        Assert.Equal(5, shots.Count);
        // the pool hands its copies out in turn, so the i-th active copy is projectile i
        float[] angles = spread ? new[] { 0f, 10f, -10f, 20f, -20f } : new float[5];
        float[] offsets = spread ? new float[5] : new[] { 0f, 0.1f, -0.1f, 0.2f, -0.2f };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(angles[i], AngleOf(shots[i].Transform.Forward), 3);
            var d = shots[i].Transform.Position - muzzle;
            Assert.Equal(0f, d.X, 4);
            Assert.Equal(offsets[i], Vector3.Dot(d, RangeAttack.ShooterSide), 4);
        }
        Assert.Equal(gun.maxBullet - 1, gun.bullet); // one unit a trigger pull, however many projectiles
    }

    [Fact]
    public void FacingLeftTheShotGoesLeft()
    {
        var w = Armed();
        // Facing is changed by turning the mesh, and isFacingRight is read only afterwards, so the
        // shot follows the mesh.
        w.Current.character_Mesh!.LocalRotation = MathX.Euler(0, -90, 0);
        Assert.True(w.Current.gunAttack!.Fire(w.Current.isFacingRight));
        // Atan2 can give 180 or -180 for a shot to the left, depending on the sign of a tiny Y, so
        // the absolute value is compared.
        Assert.Equal(180f, MathF.Abs(AngleOf(WeaponWorld.ActiveBullets()[0].Transform.Forward)), 3);
    }

    [Fact]
    public void AnEmptyGunClicksAndTheClickStillCountsForTheRate()
    {
        var w = Armed();
        var gun = w.Gun(GunIds.Pistol);
        gun.bullet = 0;
        var attack = w.Current.gunAttack!;
        Assert.True(attack.canMakeAnotherTrigger());
        // With nothing loaded Fire returns false and no projectile appears, but the attempt still
        // starts the waiting time.
        Assert.False(attack.Fire(true));
        Assert.Empty(WeaponWorld.ActiveBullets());
        Assert.False(attack.canMakeAnotherTrigger()); // within the rate of the clicked pull
        w.Seconds(gun.rate + 0.02f);
        Assert.True(attack.canMakeAnotherTrigger());
    }

    [Fact]
    public void AnUnlimitedGunNeverStoredReportsTheLargestIntAndAfterAResetCountsDown()
    {
        var w = WeaponWorld.Open(guns: true);
        var gun = w.Gun(GunIds.Pistol);
        gun.unlimitedBullet = true;
        // No count has been saved under this gun's key yet, and only in that case does an
        // unlimited gun report int.MaxValue.
        Assert.False(PersistentStore.Current.HasKey("gunID" + GunIds.Pistol));
        Assert.Equal(int.MaxValue, gun.bullet);
        // Writes a full magazine to the store. From here on the saved count is used, so the shot
        // below lowers it although unlimitedBullet is still true.
        gun.ResetBullet();
        Assert.Equal(gun.maxBullet, gun.bullet);
        Assert.Equal(gun.maxBullet, PersistentStore.Current.GetInt("gunID" + GunIds.Pistol));
        w.Current.SetGun(gun);
        w.Seconds(0.8f);
        Assert.True(w.Current.gunAttack!.Fire(true));
        Assert.Equal(gun.maxBullet - 1, gun.bullet);
    }

    [Theory]
    [InlineData(150, 30)]
    [InlineData(30, 30)]
    [InlineData(12, 12)]
    public void AStoredCountNeverExceedsTheMagazine(int written, int stored)
    {
        var w = WeaponWorld.Open(guns: true);
        var gun = w.Gun(GunIds.Pistol);
        // The limit is applied on writing: 150 is stored as 30, the magazine size, while 12 fits
        // and is stored unchanged. The store is read directly to show that the excess is not just
        // hidden by the getter.
        gun.bullet = written;
        Assert.Equal(stored, gun.bullet);
        Assert.Equal(stored, PersistentStore.Current.GetInt("gunID" + GunIds.Pistol));
    }

    [Fact]
    public void ARecordWithTheDefaultIdentityKeepsItsCountUnderTheDefaultKey()
    {
        var w = WeaponWorld.Open();
        var record = new SceneObject("Record").AddComponent<GunTypeID>();
        record.bullet = 7;
        // The key is "gunID" followed by the identity, which by default is "gun ID", hence the
        // doubled look.
        Assert.Equal(7, PersistentStore.Current.GetInt("gunIDgun ID"));
        record.gunID = "other";
        Assert.Equal(record.maxBullet, record.bullet); // a new identity has its own key
    }

    [Fact]
    public void RecoilTurnsTheArmOnTopOfTheAnimatedPoseAndEnds()
    {
        var w = Armed();
        var arm = w.Current.gunAttack!.recoilAffectedBones[0];
        w.Host.Frame();
        // The pose is taken after a frame has been animated, so that the kick is measured against
        // the arm as it is really held.
        var rest = arm.LocalRotation;
        Assert.True(w.Current.gunAttack.Fire(true));
        w.Host.RunFrames(2);
        float kicked = MathX.Angle(rest, arm.LocalRotation);
        Assert.True(kicked > 3f, $"kicked {kicked}");
        w.Seconds(0.3f);
        // The arm goes on being animated, so it need not return exactly to rest; under 2.5 degrees
        // is clearly less than the kick of more than 3.
        Assert.True(MathX.Angle(rest, arm.LocalRotation) < 2.5f);
    }
}
