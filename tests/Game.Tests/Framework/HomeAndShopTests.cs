/*
 * Drives the level map, the character cards and the weapon shop through components built in code,
 * then reads their labels, buttons and the coins left. OpenMap resets the saved values, registers
 * the scenes, builds a three-page map and runs two frames; the map and card tests start from the
 * Map it returns. The shop tests open a WeaponWorld instead and get their shop items from Article.
 * Frames are run wherever a result shows only after an update, so moving an assertion across a
 * frame call changes what it proves.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Combat;
using Tavrosk;

namespace Game.Tests.Framework;

/// <summary>The level map's pages and buttons, the character cards and the weapon shop's articles.</summary>
public class HomeAndShopTests
{
    /// <summary>
    /// Handles to the scene that OpenMap builds. The null! fields are filled inside the scene
    /// callback, so they are usable only once OpenMap has returned.
    /// </summary>
    private sealed class Map
    {
        public GameHost Host = null!;
        public MapControllerUI Pager = null!;
        public RectTransform Strip = null!;
        public readonly List<MainMenu_Level> Levels = new();
        public Image[] Dots = null!;
    }

    /// <summary>A map of 3 pages of 10 buttons; the build has "Level 1" to "Level <paramref name="built"/>".</summary>
    private static Map OpenMap(int highest, int built = 30)
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        GlobalValue.ResetMemory();
        // Set before the scene opens, because the pager and the buttons take their state from it
        // when they come alive.
        GlobalValue.LevelHighest = highest;
        var registry = new SceneRegistry().Add("Home", _ => { });
        // The registry decides which levels count as built, so a small number here leaves buttons
        // on the map that have no scene behind them.
        for (int i = 1; i <= built; i++) registry.Add("Level " + i, _ => { });
        var m = new Map { Host = new GameHost(registry) };
        World.OpenScene("Home", _ =>
        {
            var canvas = Ui.Canvas("Map");
            m.Strip = Ui.Element(canvas, "Strip", Ui.Center, Vector2.Zero, new Vector2(2160, 600));
            // The sizes fit together: ten buttons at 72 apart take 720, one page, and three pages
            // make the strip's 2160.
            var buttons = Ui.Element(m.Strip, "Buttons", Ui.Center, Vector2.Zero, new Vector2(2160, 600));
            for (int i = 0; i < 30; i++)
            {
                // The buttons share one name here. A test later finds them named "1" to "30", so
                // the numbering comes from the map's own code and follows the order in which they
                // are created.
                var b = Ui.Button(buttons, "Button", "", Ui.Center, new Vector2(i * 72, 0), new Vector2(60, 60));
                var lvl = b.AddComponent<MainMenu_Level>();
                lvl.TextLevel = b.GetComponentInChildren<TextLabel>();
                lvl.Locked = new SceneObject("Lock", b.Transform);
                lvl.backgroundNormal = new SceneObject("Normal", b.Transform);
                lvl.backgroundInActive = new SceneObject("Highest", b.Transform);
                m.Levels.Add(lvl);
            }
            // Added only after the thirty buttons exist, so that it finds a complete set of
            // children.
            buttons.AddComponent<LevelManagerUI>();
            m.Dots = new Image[3];
            for (int i = 0; i < 3; i++) m.Dots[i] = Ui.Panel(canvas, "Dot " + i, Ui.Bottom, new Vector2(i * 50, 40), new Vector2(28, 28), Color.White);
            var pager = new SceneObject("Pager");
            // Kept inactive while its fields are filled and switched on at the end, so the pager
            // does not wake with missing references.
            pager.SetActive(false);
            m.Pager = pager.AddComponent<MapControllerUI>();
            m.Pager.BlockLevel = m.Strip;
            m.Pager.Dots = m.Dots;
            m.Pager.btnNext = Ui.Button(canvas, "Next", ">", Ui.Right, Vector2.Zero, new Vector2(80, 80));
            m.Pager.btnPre = Ui.Button(canvas, "Pre", "<", Ui.Left, Vector2.Zero, new Vector2(80, 80));
            pager.SetActive(true);
        });
        m.Host.RunFrames(2);
        return m;
    }

    /// <summary>
    /// The expected pages equal highest / 10 in whole numbers, capped at 2. So 9 gives page 0, 10
    /// already gives page 1, although button 10 is the last of the first ten, and 30 gives 3, which
    /// is cut to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 2)]
    [InlineData(1001, 2)]   // after unlocking every level: the last page, never beyond
    public void TheMapOpensOnThePageOfTheHighestLevel(int highest, int page)
    {
        var m = OpenMap(highest);
        Assert.Equal(page, m.Pager.CurrentPage);
        Assert.Equal(-720f * page, m.Strip.AnchoredPosition.X);
        // The dot of the current page grows from the 28 it was built with to 38; the other two
        // keep their size.
        for (int i = 0; i < 3; i++) Assert.Equal(i == page ? 38f : 28f, m.Dots[i].Rect.SizeDelta.X);
        Assert.Equal(page < 2, m.Pager.btnNext!.Interactable);
        Assert.Equal(page > 0, m.Pager.btnPre!.Interactable);
    }

    [Fact]
    public void WithOnlyLevelOneReached_ItIsTheHighestAndTheRestAreLocked()
    {
        var m = OpenMap(1);
        Assert.Equal("1", m.Levels[0].Object.Name);
        Assert.Equal("30", m.Levels[29].Object.Name);
        var first = m.Levels[0];
        Assert.True(first.backgroundInActive!.ActiveSelf);
        Assert.False(first.backgroundNormal!.ActiveSelf);
        Assert.False(first.Locked!.ActiveSelf);
        Assert.True(first.GetComponent<Button>()!.Interactable);
        Assert.Equal("1", first.TextLevel!.Text);
        // Starts at index 1, which is level 2, since level 1 is the one reached.
        for (int i = 1; i < 30; i++)
        {
            Assert.True(m.Levels[i].Locked!.ActiveSelf);
            Assert.False(m.Levels[i].GetComponent<Button>()!.Interactable);
        }
    }

    [Fact]
    public void ButtonsOfLevelsTheBuildLacksStayLocked_EvenWhenEverythingIsUnlocked()
    {
        // Indexes run one behind level numbers: Levels[2] is level 3, the last one with a scene,
        // and Levels[3] is level 4, which stays locked although 1001 is far above it.
        var m = OpenMap(1001, built: 3);
        Assert.True(m.Levels[2].GetComponent<Button>()!.Interactable);
        Assert.True(m.Levels[1].backgroundNormal!.ActiveSelf);
        Assert.False(m.Levels[3].GetComponent<Button>()!.Interactable);
        Assert.True(m.Levels[3].Locked!.ActiveSelf);
    }

    [Fact]
    public void PagingWaitsATenthOfASecond_IgnoresPressesMeanwhile_AndStopsAtTheEnds()
    {
        var m = OpenMap(1);
        m.Pager.Next();
        m.Pager.Next(); // during the change: ignored
        // No frame has run since the press, so the strip must still be where it was.
        Assert.Equal(0f, m.Strip.AnchoredPosition.X);
        // Eight frames are about 0.13 s at 60 a second, just past the tenth of a second the change
        // takes. Had the second press been queued, the page would now be on its way to 2.
        m.Host.RunFrames(8);
        Assert.Equal(1, m.Pager.CurrentPage);
        Assert.Equal(-720f, m.Strip.AnchoredPosition.X);
        m.Pager.Next();
        m.Host.RunFrames(8);
        // The button is already disabled here, but the method is called directly, so the pager
        // itself has to refuse a page beyond the last.
        m.Pager.Next(); // at the last page
        m.Host.RunFrames(8);
        Assert.Equal(2, m.Pager.CurrentPage);
        Assert.Equal(-1440f, m.Strip.AnchoredPosition.X);
        Assert.False(m.Pager.btnNext!.Interactable);
        m.Pager.Pre();
        m.Host.RunFrames(8);
        Assert.Equal(1, m.Pager.CurrentPage);
    }

    [Fact]
    public void ACharacterCardIsBoughtOnceWithEnoughCoins_AndShowsWhetherItIsEquipped()
    {
        // The map is not looked at in this test; it supplies the running host and the clean saved
        // values.
        var m = OpenMap(1);
        MainMenu_ChracterChoose card = null!, first = null!;
        var buy = new SceneObject("Buy");
        // Enough for one purchase at 100: 150 - 100 leaves the 50 checked below.
        GlobalValue.SavedCoins = 150;
        first = new SceneObject("Card 1").AddComponent<MainMenu_ChracterChoose>();
        first.characterID = 1;
        // Owned without paying, so this card reads "Equipped" from the start and gives the other
        // one something to differ from.
        first.unlockDefault = true;
        first.state = Ui.Label(Ui.Canvas("C1"), "State", "", Ui.Center, Vector2.Zero, new Vector2(100, 40));
        card = new SceneObject("Card 2").AddComponent<MainMenu_ChracterChoose>();
        card.characterID = 2;
        card.price = 100;
        card.UnlockButton = buy;
        card.state = Ui.Label(Ui.Canvas("C2"), "State", "", Ui.Center, Vector2.Zero, new Vector2(100, 40));
        m.Host.RunFrames(2);
        Assert.True(buy.ActiveSelf);
        Assert.Equal("Equipped", first.state.Text);
        Assert.Equal(new Color(0, 0, 1, 1), first.state.Color);
        card.Unlock();
        card.Unlock(); // owned: no second payment
        Assert.Equal(50, GlobalValue.SavedCoins);
        Assert.True(GlobalValue.IsCharUnlocked(2));
        // The Buy object is checked before a frame has run, the label after one: Unlock hides the
        // object itself, while the text is given a frame to catch up.
        Assert.False(buy.ActiveSelf);
        m.Host.Frame();
        Assert.Equal("Equip", card.state.Text);

        // Coins below the price: Unlock must leave both the 10 coins and the locked state
        // untouched.
        GlobalValue.SavedCoins = 10;
        var dear = new SceneObject("Card 3").AddComponent<MainMenu_ChracterChoose>();
        dear.characterID = 3;
        dear.price = 100;
        m.Host.Frame();
        dear.Unlock();
        Assert.Equal(10, GlobalValue.SavedCoins);
        Assert.False(dear.IsUnlock);
    }

    /// <summary>
    /// Builds a shop item on an inactive object and activates it last, so the id, price, gun and
    /// labels are in place when it first shows itself. Callers can therefore read the texts
    /// straight away. The gun is needed only for gun articles.
    /// </summary>
    private static ShopItem Article(ShopItemID id, int price, GunTypeID? gun = null)
    {
        var o = new SceneObject("Article " + id);
        o.SetActive(false);
        var item = o.AddComponent<ShopItem>();
        item.shopItemID = id;
        item.price = price;
        item.gunTypeID = gun;
        var canvas = Ui.Canvas("Article Canvas " + id);
        item.remainTxt = Ui.Label(canvas, "Remain", "", Ui.Center, Vector2.Zero, new Vector2(200, 40));
        item.priceTxt = Ui.Label(canvas, "Price", "", Ui.Center, Vector2.Zero, new Vector2(200, 40));
        item.buyButton = new SceneObject("Buy " + id);
        o.SetActive(true);
        return item;
    }

    [Fact]
    public void TheSwordArticleReadsActivedOnceASwordIsOwned_BoughtOrPickedUp()
    {
        // The world's weapon state decides what the article says, so it is opened before the
        // article is built.
        var w = WeaponWorld.Open();
        GlobalValue.SavedCoins = 100;
        var sword = Article(ShopItemID.Sword, 30);
        Assert.Equal("$30", sword.priceTxt!.Text);
        Assert.Equal("EQUIP", sword.remainTxt!.Text);
        Assert.True(sword.buyButton!.ActiveSelf);
        sword.Buy();
        Assert.Equal(70, GlobalValue.SavedCoins);
        Assert.True(w.Weapons.swordAvailable);
        Assert.Equal("ACTIVED", sword.remainTxt.Text);
        Assert.False(sword.buyButton.ActiveSelf);

        // picked up in the level, then the shop opens
        var shield = Article(ShopItemID.Shield, 30);
        Assert.Equal("EQUIP", shield.remainTxt!.Text);
        // Hiding and showing the object stands for closing and reopening the shop. The text is
        // read with no frame in between, so it must be refreshed by the activation.
        shield.Object.SetActive(false);
        w.Current.CollectShield(3, true);
        shield.Object.SetActive(true);
        Assert.Equal("ACTIVED", shield.remainTxt.Text);
        Assert.False(shield.buyButton!.ActiveSelf);
    }

    [Fact]
    public void ArrowsAreAlwaysForSale_AndTooFewCoinsBuyNothing()
    {
        WeaponWorld.Open();
        // Pays for one purchase at 10 and not for two: the first leaves 5, the second is refused,
        // and the count stays at 1.
        GlobalValue.SavedCoins = 15;
        var arrows = Article(ShopItemID.Arrow, 10);
        Assert.Equal("Remains: 0", arrows.remainTxt!.Text);
        arrows.Buy();
        arrows.Buy();
        Assert.Equal(1, GlobalValue.ArrowRemains);
        Assert.Equal(5, GlobalValue.SavedCoins);
        Assert.Equal("Remains: 1", arrows.remainTxt.Text);
        Assert.True(arrows.buyButton!.ActiveSelf);
    }

    [Fact]
    public void TheGunInHandWithAFullMagazineCannotBeBought_AndWithShotsMissingItIsRefilled()
    {
        var w = WeaponWorld.Open(guns: true);
        GlobalValue.SavedCoins = 100;
        var pistol = w.Arsenal!.Records[GunIds.Pistol];
        // A second gun article that is never in hand, to show that the full-magazine rule applies
        // to the held gun and not to guns as such.
        var spread = Article(ShopItemID.Gun, 20, w.Arsenal.Records[GunIds.Spread]);
        var item = Article(ShopItemID.Gun, 20, pistol);
        w.Host.Frame();
        Assert.Equal("BUY", item.remainTxt!.Text);
        w.Current.SetGun(pistol);
        w.Host.RunFrames(2);
        Assert.Equal(pistol.maxBullet + "/" + pistol.maxBullet, item.remainTxt.Text);
        Assert.False(item.buyButton!.ActiveSelf);
        // Buy is called although its button is hidden, so the refusal must come from the purchase
        // itself, with the 100 coins intact.
        item.Buy();
        Assert.Equal(100, GlobalValue.SavedCoins);
        Assert.True(spread.buyButton!.ActiveSelf); // another gun: for sale
        Assert.Equal("BUY", spread.remainTxt!.Text);

        // The article and the arsenal refer to the same record, so taking seven shots off here
        // shows up in the article after one frame.
        pistol.bullet = pistol.maxBullet - 7;
        w.Host.Frame();
        Assert.True(item.buyButton.ActiveSelf);
        // The subtraction is done on numbers before the first string is joined, so a magazine of
        // 12 would read "5/12".
        Assert.Equal(pistol.maxBullet - 7 + "/" + pistol.maxBullet, item.remainTxt.Text);
        item.Buy();
        Assert.Equal(80, GlobalValue.SavedCoins);
        Assert.Equal(pistol.maxBullet, pistol.bullet);
        Assert.False(item.buyButton.ActiveSelf);
    }
}
