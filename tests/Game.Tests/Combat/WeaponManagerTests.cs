/*
 * Checks the player's weapon state against the models that show, the animator controller and its
 * triggers. Each weapon has a holder model on the body and a container model in the hand, and
 * drawing or stowing swaps the two. With an animated change the state can move at once while a
 * model waits for an event in the clip, so the tests assert once right after the call and again
 * after letting time run. Every test opens its own WeaponWorld and acts through the current player
 * or its weapon manager.
 */
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>Which weapon is drawn, which models show, and how taking a weapon changes both.</summary>
public class WeaponManagerTests
{
    /// <summary>
    /// The gun is drawn first, and 0.8 s is enough for its clip to put it in the hand. The bow then
    /// takes the state, the priority and the controller within the call, while its model follows
    /// during the next 1.6 s, by which time the pause is over too.
    /// </summary>
    [Fact]
    public void CollectingABowWhileTheGunIsDrawnHandsTheRangedButtonToTheBowAndDrawsItWithAnimation()
    {
        var w = WeaponWorld.Open(guns: true);
        w.Current.SetGun(w.Gun(GunIds.Pistol));
        w.Seconds(0.8f);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.Weapons.state);
        Assert.True(w.Weapons.gunContainer!.ActiveSelf);
        Assert.True(w.Weapons.priorityGun);

        // The false asks for the animated pick-up with its pause. The other tests here pass true,
        // which changes state and models within the call.
        w.Current.CollectBowWeapon(1, false);
        Assert.False(w.Weapons.priorityGun);
        Assert.True(w.Weapons.bowAvailable);
        Assert.Equal(PlayerWeapon_Holder.Archer, w.Weapons.state);
        Assert.Same(PlayerAnimation.Bow, w.Anim.Controller);
        Assert.True(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.True(w.Anim.IsTriggerSet("collectNewWeapon"));
        Assert.False(w.Current.isPlaying); // the pick-up pause
        // the gun goes back to the hip at once, the bow shows at the draw clip's event
        Assert.True(w.Weapons.gunHolder!.ActiveSelf);
        Assert.False(w.Weapons.gunContainer.ActiveSelf);
        Assert.False(w.Weapons.archerContainer!.ActiveSelf);
        w.Seconds(1.6f);
        Assert.True(w.Weapons.archerContainer.ActiveSelf);
        Assert.False(w.Weapons.archerHolder!.ActiveSelf);
        Assert.True(w.Current.isPlaying);
    }

    /// <summary>
    /// No sword is owned here, so taking the shield leaves the state at none and the shield on its
    /// holder, not in the hand. The next test has the sword drawn and gets the opposite result.
    /// </summary>
    [Fact]
    public void CollectingAShieldWhileTheBowIsDrawnStowsTheBow()
    {
        var w = WeaponWorld.Open();
        w.Current.CollectBowWeapon(1, true);
        Assert.Equal(PlayerWeapon_Holder.Archer, w.Weapons.state);
        Assert.True(w.Weapons.archerContainer!.ActiveSelf);

        w.Current.CollectShield(3, true);
        Assert.True(w.Weapons.shieldAvailable);
        Assert.Equal(PlayerWeapon_Holder.none, w.Weapons.state);
        Assert.False(w.Weapons.archerContainer.ActiveSelf);
        Assert.True(w.Weapons.archerHolder!.ActiveSelf);
        Assert.True(w.Weapons.shieldHolder!.ActiveSelf);
        Assert.False(w.Weapons.shieldContainer!.ActiveSelf);
        Assert.Same(PlayerAnimation.Original, w.Anim.Controller);
        Assert.True(w.Current.isPlaying); // taken at once: no pause
    }

    /// <summary>
    /// The sword is already in the hand, so the shield goes straight to its container and the state
    /// stays Melee. Losing the shield clears both of its models and leaves the sword drawn.
    /// </summary>
    [Fact]
    public void TheShieldComesOutWithTheSwordAndStaysWhenItIsAlreadyDrawn()
    {
        var w = WeaponWorld.Open();
        w.Current.CollectMeleeWeapon(1, true);
        w.Current.CollectShield(3, true);
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
        Assert.True(w.Weapons.shieldContainer!.ActiveSelf);
        Assert.True(w.Weapons.swordContainer!.ActiveSelf);
        // a broken shield is gone from hand and back
        w.Weapons.SetShieldAvailable(false);
        Assert.False(w.Weapons.shieldContainer.ActiveSelf);
        Assert.False(w.Weapons.shieldHolder!.ActiveSelf);
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
    }

    [Fact]
    public void RaisingTheShieldWithTheGunDrawnHolstersItForTheSwordHand()
    {
        var w = WeaponWorld.Open(guns: true);
        // The flags are set directly because collecting the sword would also draw it, and the gun
        // has to be the drawn weapon when the block begins.
        w.Weapons.swordAvailable = true;
        w.Weapons.shieldAvailable = true;
        w.Current.SetGun(w.Gun(GunIds.Pistol));
        w.Seconds(0.8f);
        // No frame runs after this call, so the state, the controller and all four models must
        // change inside it.
        w.Current.playerActionState!.SetState(Player_Action_State.Blocking);
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
        Assert.True(w.Weapons.gunHolder!.ActiveSelf);
        Assert.False(w.Weapons.gunContainer!.ActiveSelf);
        Assert.True(w.Weapons.shieldContainer!.ActiveSelf);
        Assert.True(w.Weapons.swordContainer!.ActiveSelf);
        Assert.Same(PlayerAnimation.Sword, w.Anim.Controller);
    }

    [Fact]
    public void TheSheatheButtonPutsTheDrawnWeaponAwayAtTheEndOfItsClip()
    {
        // The extra step puts the input hub into the scene while it is being built; without it
        // ControllerInput.Instance would have nothing to return for the press below.
        var w = WeaponWorld.Open(extra: _ => new SceneObject("Input").AddComponent<ControllerInput>());
        w.Current.CollectMeleeWeapon(1, true);
        ControllerInput.Instance!.ButtonB(true); // the hub's btnB event reaches the weapon manager
        // The press only sets the trigger: the state is still Melee here, and both state and
        // models change while the clip runs during the next 0.8 s.
        Assert.True(w.Anim.IsTriggerSet("sheatheWeapon"));
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
        w.Seconds(0.8f);
        Assert.Equal(PlayerWeapon_Holder.none, w.Weapons.state);
        Assert.True(w.Weapons.swordHolder!.ActiveSelf);
        Assert.False(w.Weapons.swordContainer!.ActiveSelf);
        Assert.Same(PlayerAnimation.Original, w.Anim.Controller);
    }

    [Fact]
    public void NoDrawOrSheatheStartsInTheMiddleOfAStrike()
    {
        var w = WeaponWorld.Open();
        w.Current.CollectMeleeWeapon(1, true);
        w.Seconds(0.6f);
        w.Current.MeleeAttack();
        // The strike has to be under way before either request is made, or the two refusals below
        // would prove nothing.
        w.Host.Frame();
        Assert.True(w.Melee.isAttacking);
        // The handler is called directly, so this test needs no input hub in its scene.
        w.Weapons.ControllerInput_btnB(true);
        Assert.False(w.Anim.IsTriggerSet("sheatheWeapon"));
        w.Weapons.ChangeToWeapon(PlayerWeapon_Holder.Archer, false, false);
        Assert.False(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.Equal(PlayerWeapon_Holder.Archer, w.Weapons.state); // the state moved on; the models wait for a draw event
    }

    [Fact]
    public void OnlyOwnedWeaponsShowOnTheBody()
    {
        var w = WeaponWorld.Open();
        foreach (var o in new[] { w.Weapons.swordHolder, w.Weapons.shieldHolder, w.Weapons.archerHolder, w.Weapons.gunHolder,
                     w.Weapons.swordContainer, w.Weapons.shieldContainer, w.Weapons.archerContainer, w.Weapons.gunContainer })
            Assert.False(o!.ActiveSelf);
        // With no gun owned, the swap must not leave the priority with the gun.
        w.Weapons.SwapPriority();
        Assert.False(w.Weapons.priorityGun);
        w.Weapons.SetState(PlayerWeapon_Holder.Gun);
        Assert.Equal(PlayerWeapon_Holder.Gun, w.Weapons.state);
        Assert.False(w.Weapons.gunContainer!.ActiveSelf); // a plain state change moves no model
    }
}
