/*
 * Puts pick-ups, crates, switches and levers into a headless world and checks what the player's
 * press or touch does to them. Each test lets ItemWorld.Create build the player at x = 0 and place
 * the items in its callback, which hands them out through captured locals. It then drives frames
 * with Tap or Run, or calls an item directly, and reads the saved counters, the inventory and the
 * objects' state. Counters live in static stores, so a test reads their value after Create and
 * compares against that. Receiver stands in as a target and records the messages that switches and
 * levers send.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Items;

/// <summary>What the action button finds, the pick-ups of both families, the switch and the lever.</summary>
public class PickupAndObjectTests
{
    [Fact]
    public void OfTwoPickUpsInTheBoxTheLastReportedIsCollected_TheOtherNeedsAnotherPress()
    {
        // The amounts differ, 5 and 7, so the total tells which coin was taken: +7 after the first
        // press means the second coin, and 7 + 5 = 12 after the next.
        CoinItem first = null!, second = null!;
        var i = ItemWorld.Create(x =>
        {
            first = LevelKit.CoinToCollect("First", ItemWorld.Ahead(0.4f), amount: 5);
            second = LevelKit.CoinToCollect("Second", ItemWorld.Ahead(0.8f), amount: 7);
        });
        int coins = GlobalValue.SavedCoins;
        Assert.Same(second, i.Collect.availableItem); // created last: last in the overlap's order
        i.Tap(Key.L);
        Assert.Equal(coins + 7, GlobalValue.SavedCoins);
        Assert.False(second.IsLive());
        Assert.True(first.IsLive());
        // One more frame lets the search settle on the remaining coin before its candidate is
        // read.
        i.Run();
        Assert.Same(first, i.Collect.availableItem);
        i.Tap(Key.L);
        Assert.Equal(coins + 12, PersistentStore.Current.GetInt("SavedCoins", 0)); // stored at once
    }

    /// <summary>
    /// The coin at x = -0.8 is no further off than one the first test reaches at +0.8, so only the
    /// facing can explain why it is not found.
    /// </summary>
    [Fact]
    public void TheSearchLooksOnTheSideThePlayerFaces()
    {
        CoinItem behind = null!;
        var i = ItemWorld.Create(x => behind = LevelKit.CoinToCollect("Behind", ItemWorld.Ahead(-0.8f)));
        Assert.Null(i.Collect.availableItem);
        // Only the mesh is turned; the player's own transform stays as it was. The facing and the
        // search must both follow the mesh, and they are given two frames to do so.
        i.Player.character_Mesh!.LocalRotation = MathX.Euler(0, -90, 0); // turned round on the spot
        i.Run(2);
        Assert.False(i.Player.isFacingRight);
        Assert.Same(behind, i.Collect.availableItem);
    }

    /// <summary>
    /// Key and lever both stand at x = 0.6, so one press has to serve the item search and the
    /// object search. The press during GameOver comes first: if it did anything, the key would be
    /// gone and the lever already flipped.
    /// </summary>
    [Fact]
    public void OnePressCollectsAPickUpAndUsesAnObjectTogether_AndNothingOutsidePlay()
    {
        KeyItem key = null!;
        LeverAction lever = null!;
        var i = ItemWorld.Create(x =>
        {
            key = LevelKit.KeyPickup("Key", ItemWorld.Ahead(0.6f), x.KeyKind);
            lever = LevelKit.Lever("Lever", new Vector3(0.6f, 0, 0), null, "On", "Off");
        });
        i.W.Manager.gameState = GameState.GameOver;
        i.Tap(Key.L);
        Assert.True(key.IsLive());
        Assert.False(lever.state);
        i.W.Manager.gameState = GameState.Playing;
        i.Tap(Key.L);
        Assert.False(key.IsLive());
        Assert.Equal(1, i.KeyKind.amount);
        Assert.True(i.Slot(i.KeyKind).Object.ActiveSelf);
        Assert.True(lever.state);
    }

    /// <summary>
    /// The coin sits at x = 6, out of the standing player's way, so the two direct calls are the
    /// only contacts. A total of +3 and not +6 shows that the second call is ignored although no
    /// frame has passed to remove the coin.
    /// </summary>
    [Fact]
    public void AContactCoinTouchedTwiceInAFrameCountsOnce()
    {
        ItemCoin coin = null!;
        var i = ItemWorld.Create(x => coin = LevelKit.TouchCoin("Coin", ItemWorld.Ahead(6f), amount: 3));
        int coins = GlobalValue.SavedCoins;
        coin.OnContactPlayer(); // the capsule's move touched it
        coin.OnContactPlayer(); // and its trigger, in the same frame
        Assert.Equal(coins + 3, GlobalValue.SavedCoins);
        i.Run();
        Assert.False(coin.IsLive());
    }

    [Fact]
    public void ContactItemsFeedTheirStoresWhenThePlayerWalksIntoThem()
    {
        ItemCoin coin = null!;
        ItemHeart heart = null!;
        ItemBullet bolts = null!;
        ItemJetpack jet = null!;
        var i = ItemWorld.Create(x =>
        {
            coin = LevelKit.TouchCoin("Coin", ItemWorld.Ahead(1.5f), amount: 2);
            heart = LevelKit.Heart("Heart", ItemWorld.Ahead(2.5f));
            bolts = LevelKit.AmmoBox("Bolts", ItemWorld.Ahead(3.5f), amount: 4);
            jet = LevelKit.JetpackPickup("Jetpack", ItemWorld.Ahead(4.5f));
        });
        // All the stores are read before the walk, health included, so that the heart can be shown
        // to raise the lives and leave health alone.
        int coins = GlobalValue.SavedCoins, lives = GlobalValue.SavedLive, arrows = GlobalValue.ArrowRemains;
        int health = i.Player.healthRemains;
        // D has to be set again after each BeginFrame to count as held for all 90 frames. The
        // check for x > 5 proves that the player got past the last item at 4.5, so a counter that
        // did not move cannot be blamed on a short walk.
        i.W.Run(90, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        Assert.True(i.Player.Transform.Position.X > 5f);
        Assert.Equal(coins + 2, GlobalValue.SavedCoins);
        Assert.Equal(lives + 1, GlobalValue.SavedLive);      // a life, not health
        Assert.Equal(health, i.Player.healthRemains);
        Assert.Equal(arrows + 4, GlobalValue.ArrowRemains);   // the bow's stock
        Assert.False(coin.IsLive() || heart.IsLive() || bolts.IsLive());
        Assert.True(jet.IsLive());                            // the jetpack is only switched off
        Assert.False(jet.Object.ActiveSelf);
        Assert.True(jet.IsUsed);
    }

    /// <summary>
    /// Collect is called twice with no frame between; the bundle may pay out once only, giving +5
    /// and not +10.
    /// </summary>
    [Fact]
    public void AnArrowBundleAddsToTheStoredArrows()
    {
        ItemArrow bundle = null!;
        var i = ItemWorld.Create(x => bundle = LevelKit.ArrowBundle("Arrows", ItemWorld.Ahead(0.6f), amount: 5));
        int arrows = GlobalValue.ArrowRemains;
        bundle.Collect();
        bundle.Collect();
        Assert.Equal(arrows + 5, GlobalValue.ArrowRemains);
    }

    [Fact]
    public void ACoinThrownOutOfACrateIsTakenByTouch()
    {
        BrokenableObject crate = null!;
        var i = ItemWorld.Create(x => crate = LevelKit.BreakableCrate("Crate", new Vector3(3f, 0.5f, 0)));
        // A chance of 1 takes the luck out of the drop, so the count of three below is stable.
        crate.chanceSpawn = 1f;
        crate.randomChanceItem = [crate.randomChanceItem[0]]; // coins only
        crate.forceSpawn = new Vector2(0.01f, 1f);
        int coins = GlobalValue.SavedCoins;
        crate.TakeDamage(1, 0f, null, Vector3.Zero, Vector3.Zero);
        // The coins get 60 frames on their own while the player still stands at x = 0. All three
        // must still be lying there, which shows that the later gain comes from walking into them.
        i.Run(60);
        var loot = SceneObject.FindAllOfType<ItemCoin>();
        Assert.Equal(3, loot.Count);
        int dropped = loot.Count;
        i.W.Run(90, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        // Each dropped coin is worth 1, so the gain equals the number of coins counted before the
        // walk.
        Assert.Equal(coins + dropped, GlobalValue.SavedCoins);
    }

    /// <summary>
    /// Keeps the calls as text in the order they arrive, so one list comparison checks which
    /// messages came, their order and that nothing else was sent.
    /// </summary>
    private sealed class Receiver : Component, IinteractiveObjectEvent
    {
        public readonly List<string> heard = new();
        public void SetState(bool state) => heard.Add("state " + state);
        public void Action() => heard.Add("Action");
        public void Raise() => heard.Add("Raise");
        public void Lower() => heard.Add("Lower");
    }

    [Fact]
    public void ASwitchWorkedByItsItemFlipsTellsItsTargetAndCannotBeUsedAgain()
    {
        Receiver target = null!;
        ActivationObject sw = null!;
        var i = ItemWorld.Create(x =>
        {
            target = new SceneObject("Target").AddComponent<Receiver>();
            sw = LevelKit.Switch("Switch", new Vector3(0.6f, 0, 0), x.KeyKind, target.Object);
        });
        Assert.True(sw.objectOff!.ActiveSelf);
        Assert.False(sw.objectOn!.ActiveSelf);
        // The key goes into the bag before the press, so that the slot used below holds one. The
        // press only opens the bag with the switch as its waiting object; the switch flips when
        // the slot is used.
        i.Bag.AddItem(i.KeyKind);
        Assert.Same(sw, i.Interact.availableItem);
        i.Tap(Key.L);
        Assert.Same(sw, i.Bag.availableObj);
        i.Slot(i.KeyKind).Use();
        Assert.True(sw.State);
        Assert.Equal(["Action", "state True"], target.heard);
        Assert.True(sw.targetAnim!.GetBool("active"));
        Assert.True(sw.objectOn.ActiveSelf);
        Assert.False(sw.objectOff.ActiveSelf);
        // With its collider off, the switch can no longer be found by an overlap search, which is
        // what makes it single-use.
        Assert.False(sw.GetComponent<Collider>()!.Enabled);
        Assert.False(i.Bag.isOpenning);
    }

    [Fact]
    public void ASwitchWithoutATargetSaysSoAndStillFlips()
    {
        ActivationObject sw = null!;
        var i = ItemWorld.Create(x => sw = LevelKit.Switch("Lonely Switch", new Vector3(0.6f, 0, 0), x.KeyKind, null));
        // Must be cleared before the first activation: it keeps the collider on and lets the
        // second call flip the state back, from true to false.
        sw.useOneTime = false;
        sw.ActivedByItem();
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Need set the target in Lonely Switch");
        Assert.True(sw.State);
        Assert.True(sw.objectOn!.ActiveSelf);
        Assert.True(sw.GetComponent<Collider>()!.Enabled);
        sw.ActivedByItem();
        Assert.False(sw.State);
    }

    /// <summary>
    /// The lever alternates its two messages, so three pulls give on, off, on. In the second case
    /// the names match no method of Receiver, and the pull must then pass quietly: nothing heard
    /// and no error logged.
    /// </summary>
    [Theory]
    [InlineData("Raise", "Lower", new[] { "Raise", "Lower", "Raise" })]
    [InlineData("Action On", "Action Off", new string[0])] // the defaults match no operation
    public void ALeverHoldsThePlayerThenSendsItsMessage_EveryPull(string on, string off, string[] expected)
    {
        Receiver target = null!;
        LeverAction lever = null!;
        var i = ItemWorld.Create(x =>
        {
            target = new SceneObject("Target").AddComponent<Receiver>();
            lever = LevelKit.Lever("Lever", new Vector3(0.6f, 0, 0), target.Object, on, off);
        });
        for (int pull = 0; pull < 3; pull++)
        {
            i.Tap(Key.L);
            Assert.True(i.Player.forcePlayerStanding);
            Assert.Equal(pull % 2 == 0, lever.GetComponent<Animator>()!.GetBool("On"));
            // The player is held from the press and must be free again within 0.6 s, before the
            // next pull. Without this wait the next press would fall into the hold.
            i.W.Host.RunSeconds(0.6f);
            Assert.False(i.Player.forcePlayerStanding);
        }
        Assert.Equal(expected, target.heard);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ALeverWithoutATargetSaysSo()
    {
        LeverAction lever = null!;
        var i = ItemWorld.Create(x => lever = LevelKit.Lever("Lever", new Vector3(0.6f, 0, 0), null, "Raise", "Lower"));
        lever.Interactive();
        // The error is looked for only after the lever's delay has run out, since the message, and
        // with it the need for a target, comes after the pull.
        i.W.Host.RunSeconds(0.6f);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text == "No target to active with this LEVER");
    }
}
