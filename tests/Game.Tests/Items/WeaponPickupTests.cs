/*
 * Checks how weapons come into the player's hands, by pick-up, by direct grant and by number key,
 * and how the selector's buttons reflect what is owned. Open builds the item world with an arsenal
 * and a selector and returns all three; a test then collects something and reads the flags and
 * drawn weapon from the player's weapon manager. Collecting can put the player in a pause during
 * which isPlaying is false, so several tests run the clock past it before they go on.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Items;

/// <summary>The weapon pick-ups and the weapon selector on a real player with its weapons.</summary>
public class WeaponPickupTests
{
    /// <summary>
    /// The locals are filled inside the callback, so Create has to run it before returning. The
    /// extra step comes last, when the player already has its weapons and the selector exists.
    /// </summary>
    private static (ItemWorld I, WeaponPickUI Ui, WeaponKit.Pieces Arsenal) Open(Action<ItemWorld>? extra = null)
    {
        WeaponPickUI ui = null!;
        WeaponKit.Pieces arsenal = null!;
        var i = ItemWorld.Create(x =>
        {
            arsenal = WeaponKit.Arsenal(x.W.Player);
            ui = LevelKit.WeaponSelector();
            extra?.Invoke(x);
        });
        return (i, ui, arsenal);
    }

    private static PlayerWeaponManager Weapons(ItemWorld i) => i.Player.weaponManager!;
    private static AudioClip Click => SoundManager.Instance!.soundClick!;

    [Fact]
    public void KeyTwoWithoutABowOnlyClicks_AndTheBowButtonIsFadedAndDeaf()
    {
        var (i, ui, _) = Open();
        // The selector needs a frame to bring its buttons in line with what the player owns.
        i.Run();
        Assert.Equal(WeaponPickUI.NotOwnedAlpha, ui.bowCanvas!.Alpha);
        Assert.False(ui.bowCanvas.Interactable);
        Assert.False(ui.bowCanvas.BlocksInput);
        i.Tap(Key.Digit2);
        Assert.True(ItemWorld.Playing(Click));
        Assert.Equal(PlayerWeapon_Holder.none, Weapons(i).state);
        // Aims at the bow button's own screen position, so a result other than the button shows
        // that its canvas lets the pointer through.
        Assert.False(Weapons(i).bowAvailable);
        // the mouse on the faded button reaches nothing
        Assert.NotSame(ui.bowCanvas.Object, World.GetSystem<UiSystem>().Raycast(ui.bowCanvas.GetComponent<RectTransform>()!.ScreenPosition));
    }

    [Fact]
    public void TheNumberKeysDrawAnOwnedWeaponAtOnce_AndItsButtonLightsUp()
    {
        var (i, ui, arsenal) = Open();
        var w = Weapons(i);
        i.Player.CollectMeleeWeapon(1, true);
        i.Player.SetGun(arsenal.Records[GunIds.Pistol]);
        // Leaves time for the gun to be drawn and any collect pause to end before number keys are
        // pressed.
        i.W.Host.RunSeconds(1.6f);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.state);
        Assert.Equal(WeaponPickUI.OwnedAlpha, ui.meleeCanvas!.Alpha);
        Assert.True(ui.gunCanvas!.Interactable && ui.gunCanvas.BlocksInput);
        i.Tap(Key.Digit1);
        Assert.Equal(PlayerWeapon_Holder.Melee, w.state);
        Assert.True(w.swordContainer!.ActiveSelf);     // in hand without the draw clip
        i.Tap(Key.Digit3);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.state);
        // a halted game (the inventory, a pause) changes no weapon
        Time.Scale = 0f;
        // The key is one that worked a moment ago, so the unchanged gun can only come from the
        // halted time.
        i.Tap(Key.Digit1);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.state);
        // Time.Scale is static, so it is put back and not left at 0 for whatever runs next.
        Time.Scale = 1f;
    }

    [Fact]
    public void ABowTakenWhileTheGunIsDrawnBecomesTheRangedWeapon_WithTheCollectPause()
    {
        ItemBow bow = null!;
        var (i, _, arsenal) = Open(x => bow = LevelKit.BowPickup("Bow", ItemWorld.Ahead(0.6f)));
        var w = Weapons(i);
        i.Player.SetGun(arsenal.Records[GunIds.Pistol]);
        i.W.Host.RunSeconds(1.6f);
        // Pins the starting point: the gun has priority here, so losing it below is the bow's
        // doing.
        Assert.True(w.priorityGun);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.state);
        Assert.Same(bow, i.Collect.availableItem);
        i.Tap(Key.L);
        Assert.False(bow.IsLive());
        Assert.False(w.priorityGun);
        Assert.True(w.bowAvailable);
        Assert.Equal(PlayerWeapon_Holder.Archer, w.state);
        Assert.True(w.gunAvailable);                    // the gun is kept, only no longer first
        Assert.False(i.Player.isPlaying);               // holding the bow up
        // Brackets the pause: still on after 1.4 s and over by 1.6 s, apart from the two frames of
        // the tap.
        i.W.Host.RunSeconds(1.4f);
        Assert.False(i.Player.isPlaying);
        i.W.Host.RunSeconds(0.2f);
        Assert.True(i.Player.isPlaying);
    }

    public static TheoryData<string> Hands => new() { "bow", "sword" };

    /// <summary>
    /// Both kinds run through the shared base type WeaponPickup. The odd id, 2, must still use up
    /// the item with sound and effect while granting no weapon, so neither availability flag may be
    /// set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hands))]
    public void AHandWeaponOfAnotherIdIsTakenForNothing(string which)
    {
        WeaponPickup item = null!;
        var (i, _, _) = Open(x => item = which == "bow"
            ? LevelKit.BowPickup("Odd", ItemWorld.Ahead(0.6f), weaponID: 2)
            : LevelKit.SwordPickup("Odd", ItemWorld.Ahead(0.6f), weaponID: 2));
        var w = Weapons(i);
        i.Tap(Key.L);
        Assert.True(item.IsCollected);
        Assert.False(item.IsLive());                    // consumed
        Assert.True(ItemWorld.Playing(item.sound!));    // with its sound
        Assert.Contains(SceneObject.FindAllOfType<ParticleSystem>(), p => p.Object.ActiveInHierarchy && p.Name.StartsWith("Pickup Sparkle")); // and its effect
        Assert.False(w.bowAvailable || w.swordAvailable);
        Assert.Equal(PlayerWeapon_Holder.none, w.state);
        Assert.True(i.Player.isPlaying);                // and no collect pause
    }

    [Fact]
    public void AShieldGivesItsBlocks_AGunIsDrawnFull()
    {
        ItemShield shield = null!;
        var (i, _, arsenal) = Open(x => shield = LevelKit.ShieldPickup("Shield", ItemWorld.Ahead(0.6f), hitTimes: 4));
        var record = arsenal.Records[GunIds.Spread];
        // Starts the record nearly empty, so that a full magazine after collecting is visible.
        record.bullet = 1;
        // Placed at x = 8, out of reach, so the direct Collect call is the only way it can be
        // taken.
        var gun = LevelKit.GunPickup("Gun Item", ItemWorld.Ahead(8f), record);
        var w = Weapons(i);
        shield.Collect();
        Assert.True(w.shieldAvailable);
        Assert.False(i.Player.isPlaying);
        // Collected while the shield's pause is still on, as no frame has run since; the pause
        // does not hold up a direct Collect.
        gun.Collect();
        Assert.True(w.gunAvailable);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.state);
        Assert.Equal(record.maxBullet, record.bullet);
        Assert.Same(record, i.Player.gunTypeID);
        i.Run();
        Assert.False(gun.IsLive());
    }

    /// <summary>
    /// The holder is a child of the player, whose own transform does not turn; only the mesh does.
    /// The holder must therefore take its direction from the facing. A forward X beyond 0.99 allows
    /// about 8 degrees of error.
    /// </summary>
    [Fact]
    public void TheGunContainerPointsTheWayThePlayerFaces()
    {
        GunContainerHelper holder = null!;
        var (i, _, _) = Open(x => holder = new SceneObject("Guns", x.W.Player.Transform).AddComponent<GunContainerHelper>());
        i.Run();
        Assert.True(holder.Transform.Forward.X > 0.99f);
        i.Player.character_Mesh!.LocalRotation = MathX.Euler(0, -90, 0);
        i.Run();
        Assert.True(holder.Transform.Forward.X < -0.99f);
    }
}
