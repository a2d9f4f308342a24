/*
 * Builds the framework's menus in code and hands their parts to the components that run them.
 * InLevel fills a MenuManager it is given with the HUD, pause, finish, shop and loading panels;
 * Home creates a HomeMenu with its home, level map and character canvases. Panels are built first,
 * wired to their handlers, then mostly left hidden until a menu shows them, and both methods
 * return a record of the pieces callers need. Small helpers make the shared buttons, toggles and
 * page dots, while PageFocus and CoinsLabel keep focus and coin texts current frame by frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The framework's own menus, built with the toolkit in the carnival's look: the in-level HUD,
/// pause, shop, level-complete and loading panels, and the home screen with its level map and
/// character cards. Every panel takes the keyboard and pad (arrows / d-pad move, Enter / Space /
/// south press, Escape / east go back) and the mouse.
/// </summary>
public static class FrameworkUi
{
    /// <summary>
    /// Together these give 30 level buttons. Home lays a page out in rows of five and knows only
    /// two row heights, so with more than 10 per page a third row would land on top of the second.
    /// </summary>
    public const int MapPages = 3, LevelsPerPage = 10;
    /// <summary>A page of the map or the cards is as wide as the reference screen, so only one shows.</summary>
    public const float PageStep = 1920f;

    private static readonly Color HealthRed = new(0.9f, 0.25f, 0.3f);
    private static readonly Color StaminaGreen = new(0.35f, 0.85f, 0.45f);
    private static readonly Color Locked = new(0.22f, 0.18f, 0.3f);

    /// <summary>
    /// Runs the action through LevelUi.Guarded, so callers pass the bare handler. Listeners added
    /// directly to OnClick or OnBack skip this helper and have to be wrapped where they are added.
    /// </summary>
    private static Button Btn(Component parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick,
        Color? color = null, float fontSize = 42f) =>
        Ui.Button(parent, name, caption, anchor, pos, size, LevelUi.Guarded(onClick), color ?? LevelUi.ButtonColor, fontSize);

    private static void Shade(Component canvas) => Ui.Fill(canvas, "Shade").AddComponent<Image>().Color = LevelUi.Shade;

    /// <summary>A switch button whose caption reads "on" or "off": the two looks are its two captions.</summary>
    private static Button Toggle(Component parent, string name, string what, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick,
        out SceneObject onLook, out SceneObject offLook)
    {
        // The button's own caption stays empty, because the two labels laid over it supply the
        // text.
        var b = Btn(parent, name, "", anchor, pos, size, onClick);
        onLook = Ui.Label(b, "On", what + ": on", Ui.Center, Vector2.Zero, size, 38f).Object;
        offLook = Ui.Label(b, "Off", what + ": off", Ui.Center, Vector2.Zero, size, 38f, TextAlign.MiddleCenter, LevelUi.Soft).Object;
        // The labels cover the whole button, so they are kept from catching the pointer in its
        // place.
        onLook.GetComponent<TextLabel>()!.RaycastTarget = false;
        offLook.GetComponent<TextLabel>()!.RaycastTarget = false;
        // Starts out reading "on". No state is held here: the caller passes both objects to its
        // menu, which has to show one and hide the other.
        offLook.SetActive(false);
        return b;
    }

    private static SceneObject Loading(int sortOrder)
    {
        // Callers pass 90, above the other canvases built here (10 to 55), and the backdrop is
        // fully opaque, so nothing of those shows through while loading. The canvas is returned
        // hidden, for the menu to switch on.
        var canvas = Ui.Canvas("Loading UI", sortOrder);
        Ui.Fill(canvas, "Backdrop").AddComponent<Image>().Color = new Color(0.05f, 0.02f, 0.09f, 1f);
        Ui.Label(canvas, "Text", "Loading…", Ui.Center, Vector2.Zero, new Vector2(900, 120), 72f, TextAlign.MiddleCenter, LevelUi.Gold);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    // ---- in a level ----

    public sealed record LevelMenuUi(SceneObject Hud, SceneObject Pause, SceneObject Finish, SceneObject Shop, Button NextButton,
        Button ResumeButton, ShopItem[] Articles);

    /// <summary>
    /// The in-level menu's panels, wired to <paramref name="menu"/> (its fields are set here); the
    /// in-game controls are <paramref name="overlay"/>. <paramref name="guns"/> gives the shop's gun article its record.
    /// </summary>
    public static LevelMenuUi InLevel(Tavrosk.MenuManager menu, SceneObject overlay, GunTypeID? gun)
    {
        // The overlay must carry a Canvas, since the HUD is built on it just below.
        menu.uI = overlay;

        // HUD: the level's name, health and stamina, coins, on the in-game controls' canvas
        var hud = Ui.Element(overlay.GetComponent<Canvas>()!, "HUD", Ui.TopLeft, new Vector2(40, -30), new Vector2(700, 200));
        // the touch controls fade out for keys and pads; the HUD stays
        var hudGroup = hud.AddComponent<UiGroup>();
        hudGroup.IgnoreParentGroups = true;
        // The HUD only shows values, so its 700 by 200 area is not to take input from the controls
        // on the same canvas.
        hudGroup.BlocksInput = false;
        // The label and both bars are handed over without values; this method knows neither the
        // level's name nor the player's state, so the menu has to fill them.
        menu.levelTxt = Ui.Label(hud, "Level Name", "", Ui.TopLeft, new Vector2(0, 0), new Vector2(600, 60), 44f, TextAlign.MiddleLeft, LevelUi.Gold);
        menu.healthBar = Ui.Bar(hud, "Health", Ui.TopLeft, new Vector2(0, -70), new Vector2(460, 44), HealthRed);
        menu.staminaImage = Ui.Bar(hud, "Stamina", Ui.TopLeft, new Vector2(0, -124), new Vector2(340, 26), StaminaGreen);
        var coins = Ui.Label(hud, "Coins", "", Ui.TopLeft, new Vector2(0, -160), new Vector2(400, 44), 34f, TextAlign.MiddleLeft, LevelUi.Soft);
        coins.AddComponent<CoinsLabel>();

        // pause
        var pause = Ui.Canvas("Pause UI", sortOrder: 50);
        Shade(pause);
        var pp = Ui.Panel(pause, "Panel", Ui.Center, Vector2.Zero, new Vector2(820, 860), LevelUi.PanelColor);
        var pauseScope = pp.AddComponent<FocusScope>();
        // Back calls the menu's PauseBack, a separate path from the Resume button, which calls
        // Pause(false). A change to how pausing ends has to cover both.
        pauseScope.OnBack.AddListener(menu.PauseBack);
        Ui.Label(pp, "Title", "Paused", Ui.Top, new Vector2(0, -60), new Vector2(700, 110), 80f, TextAlign.MiddleCenter, LevelUi.Gold);
        // The five rows step down by 115, which leaves 15 between buttons 100 high. A sixth row at
        // -375 would run into the note at the panel's foot.
        var resume = Btn(pp, "Resume", "Resume", Ui.Center, new Vector2(0, 200), new Vector2(480, 100), () => menu.Pause(false), LevelUi.GoodButton);
        Btn(pp, "Restart", "Restart", Ui.Center, new Vector2(0, 85), new Vector2(480, 100), menu.Restart);
        Btn(pp, "Home", "Home", Ui.Center, new Vector2(0, -30), new Vector2(480, 100), menu.Home);
        Toggle(pp, "Sound", "Sound", Ui.Center, new Vector2(0, -145), new Vector2(480, 100), menu.TurnSound, out var sOn, out var sOff);
        Toggle(pp, "Music", "Music", Ui.Center, new Vector2(0, -260), new Vector2(480, 100), menu.TurnMusic, out var mOn, out var mOff);
        Ui.Label(pp, "Note", "Volumes are in Settings on the main menu", Ui.Bottom, new Vector2(0, 50), new Vector2(760, 50), UiText.Smallest,
            TextAlign.MiddleCenter, LevelUi.Soft).RaycastTarget = false;
        pauseScope.DefaultSelection = resume;
        // Each toggle's pair of captions goes to the menu in the order on, off; swapped, the
        // button would read the opposite of the setting.
        menu.soundImageOn = sOn; menu.soundImageOff = sOff; menu.musicImageOn = mOn; menu.musicImageOff = mOff;
        menu.pauseUI = pause.Object;
        pause.Object.SetActive(false);

        // level complete
        var fin = Ui.Canvas("Level Complete UI", sortOrder: 45);
        Shade(fin);
        var fp = Ui.Panel(fin, "Panel", Ui.Center, Vector2.Zero, new Vector2(1000, 560), LevelUi.PanelColor);
        fp.OutlineColor = LevelUi.Gold;
        fp.OutlineWidth = 4f;
        // No OnBack listener is added here, unlike on the pause and shop scopes: this panel offers
        // its three buttons as the ways on.
        var finScope = fp.AddComponent<FocusScope>();
        Ui.Label(fp, "Title", "Level complete!", Ui.Top, new Vector2(0, -70), new Vector2(940, 120), 84f, TextAlign.MiddleCenter, LevelUi.Gold);
        var next = Btn(fp, "Next Level", "Next level", Ui.Center, new Vector2(0, 0), new Vector2(520, 110), menu.NextLevel, LevelUi.GoodButton);
        var again = Btn(fp, "Restart", "Play again", Ui.Bottom, new Vector2(-250, 90), new Vector2(440, 110), menu.Restart);
        Btn(fp, "Home", "Home", Ui.Bottom, new Vector2(250, 90), new Vector2(440, 110), menu.Home);
        finScope.DefaultSelection = next;
        menu.finish = fin.Object;
        // The menu takes an array of next buttons; this panel has just one to give.
        menu.butNext = new SceneObject?[] { next.Object };
        _ = again;
        fin.Object.SetActive(false);

        // shop
        var shop = Ui.Canvas("Shop UI", sortOrder: 55);
        Shade(shop);
        var sp = Ui.Panel(shop, "Panel", Ui.Center, Vector2.Zero, new Vector2(1700, 820), LevelUi.PanelColor);
        sp.OutlineColor = LevelUi.Gold;
        sp.OutlineWidth = 3f;
        var shopScope = sp.AddComponent<FocusScope>();
        shopScope.OnBack.AddListener(menu.ShopBack);
        Ui.Label(sp, "Title", "Weapon shop", Ui.Top, new Vector2(0, -60), new Vector2(1000, 100), 72f, TextAlign.MiddleCenter, LevelUi.Gold);
        var shopCoins = Ui.Label(sp, "Coins", "", Ui.TopRight, new Vector2(-60, -60), new Vector2(420, 80), 44f, TextAlign.MiddleRight, LevelUi.Gold);
        // With the pivot at the middle of the right edge, the offset of -60 places that edge 60
        // inside the panel and the label extends to the left. Longer amounts therefore grow
        // inwards and don't run off the side.
        shopCoins.Rect.Pivot = new Vector2(1, 0.5f);
        shopCoins.AddComponent<CoinsLabel>();
        // The order here is the order of the cards from left to right and of Articles in the
        // returned record. Each entry holds the article's id, its title and its price.
        var kinds = new[] { (ShopItemID.Arrow, "Arrow", 10), (ShopItemID.Sword, "Sword", 60), (ShopItemID.Bow, "Bow", 80),
            (ShopItemID.Shield, "Shield", 50), (ShopItemID.Gun, "Pistol", 40) };
        var articles = new ShopItem[kinds.Length];
        Button? firstBuy = null;
        for (int i = 0; i < kinds.Length; i++)
        {
            var (id, title, price) = kinds[i];
            // The 2 is the middle index of five cards, which puts them at -640, -320, 0, 320 and
            // 640. Cards 290 wide leave gaps of 30 and the row takes 1570 of the panel's 1700; a
            // sixth card at 960 would fall outside, so a change in the number of articles needs a
            // new centre and spacing.
            float x = (i - 2) * 320f;
            var card = Ui.Panel(sp, title, Ui.Center, new Vector2(x, 10), new Vector2(290, 440), new Color(0.2f, 0.1f, 0.28f, 1f));
            Ui.Label(card, "Name", title, Ui.Top, new Vector2(0, -50), new Vector2(270, 70), 46f, TextAlign.MiddleCenter, LevelUi.Gold);
            var remain = Ui.Label(card, "Remain", "", Ui.Center, new Vector2(0, 50), new Vector2(270, 60), 34f, TextAlign.MiddleCenter, LevelUi.Soft);
            var priceTxt = Ui.Label(card, "Price", "", Ui.Center, new Vector2(0, -20), new Vector2(270, 60), 44f);
            var item = card.AddComponent<ShopItem>();
            item.shopItemID = id;
            item.price = price;
            item.remainTxt = remain;
            item.priceTxt = priceTxt;
            item.soundPurchase = Sounds.Coin;
            item.soundNoEnoughGold = Sounds.Get("empty-click");
            item.gunTypeID = id == ShopItemID.Gun ? gun : null;
            // Needs the article component first, as its Buy method is the handler. The button
            // object then goes back to the article, which can so control its own button.
            var buy = Btn(card, "Buy", "Buy", Ui.Bottom, new Vector2(0, 70), new Vector2(220, 90), item.Buy, LevelUi.GoodButton);
            item.buyButton = buy.Object;
            // The first card's button, here the arrow's, becomes the default selection. The gun's
            // card can be hidden below, so it should not be moved to the front: focus would then
            // start on a hidden button.
            firstBuy ??= buy;
            // The gun is stored even when its card is hidden, so the array keeps its length and an
            // index means the same article in levels with and without guns.
            articles[i] = item;
            // a level without guns sells none
            if (id == ShopItemID.Gun && gun == null) card.Object.SetActive(false);
        }
        var close = Btn(sp, "Close", "Close", Ui.Bottom, new Vector2(0, 70), new Vector2(380, 100), () => menu.OpenShop(false));
        shopScope.DefaultSelection = firstBuy;
        _ = close;
        menu.shopUI = shop.Object;
        shop.Object.SetActive(false);

        menu.LoadingUI = Loading(90);
        return new LevelMenuUi(hud.Object, pause.Object, fin.Object, shop.Object, next, resume, articles);
    }

    // ---- the home screen ----

    public sealed record HomeUi(HomeMenu Home, SceneObject HomePanel, SceneObject MapPanel, SceneObject CharactersPanel,
        MapControllerUI Map, CharacterSwitch Characters, MainMenu_Level[] Levels, MainMenu_ChracterChoose[] Cards,
        Button Play, Button CharactersButton, Button Reset);

    /// <summary>
    /// Home copies Id, Price and Default into the card's component as characterID, price and
    /// unlockDefault; Name becomes the heading and Body colours the figure's torso and arms.
    /// </summary>
    public sealed record CharacterCard(int Id, string Name, int Price, Color Body, bool Default);

    /// <summary>
    /// One page per entry, in this order. Home takes the number of pages, dots and pager blocks
    /// from the array's length, so a new entry needs no other change to the layout.
    /// </summary>
    public static readonly CharacterCard[] Cards =
    {
        new(1, "Acrobat", 0, new Color(0.95f, 0.75f, 0.3f), true),
        new(2, "Juggler", 150, new Color(0.4f, 0.7f, 1f), false),
        new(3, "Ringmaster", 400, new Color(0.9f, 0.3f, 0.4f), false),
    };

    /// <summary>
    /// Builds the whole home screen as separate canvases: the home panel, then the level map and
    /// the character cards with higher sort orders, then the loading panel. Of these, only the home
    /// panel is left active by this method. The map and the card pager are both given mapMusic,
    /// which may be null.
    /// </summary>
    public static HomeUi Home(AudioClip? mapMusic)
    {
        var home = new SceneObject("HomeMenu");
        // the home's fields are set before its creation runs (it shows and hides the panels then)
        home.SetActive(false);
        var menu = home.AddComponent<HomeMenu>();

        // the home panel
        var hc = Ui.Canvas("Home UI", sortOrder: 10);
        var title = Ui.Label(hc, "Title", "Tavrosk", Ui.Top, new Vector2(0, -110), new Vector2(1400, 180), 150f, TextAlign.MiddleCenter, LevelUi.Gold);
        title.RaycastTarget = false;
        Ui.Label(hc, "Subtitle", "the framework's own game", Ui.Top, new Vector2(0, -250), new Vector2(1200, 70), 44f, TextAlign.MiddleCenter, LevelUi.Soft)
            .RaycastTarget = false;
        var coins = Ui.Label(hc, "Coins", "", Ui.TopRight, new Vector2(-60, -60), new Vector2(500, 70), 46f, TextAlign.MiddleRight, LevelUi.Gold);
        coins.Rect.Pivot = new Vector2(1, 0.5f);
        coins.AddComponent<CoinsLabel>();
        var hp = Ui.Element(hc, "Buttons", Ui.Center, new Vector2(0, -90), new Vector2(1200, 620));
        var homeScope = hp.AddComponent<FocusScope>();
        var play = Btn(hp, "Play", "Play", Ui.Center, new Vector2(0, 230), new Vector2(560, 120), () => menu.ShowLevelUI(true), LevelUi.GoodButton, 56f);
        // The empty action is a placeholder, because the characters canvas this button opens does
        // not exist yet. The real listener is added near the end, once that canvas is built.
        var chars = Btn(hp, "Characters", "Characters", Ui.Center, new Vector2(0, 95), new Vector2(560, 110), () => { });
        Btn(hp, "Test Features", "Test features", Ui.Center, new Vector2(0, -30), new Vector2(560, 110), menu.LoadTestFeatureScene);
        Toggle(hp, "Sound", "Sound", Ui.Center, new Vector2(-150, -160), new Vector2(280, 100), menu.TurnSound, out var sOn, out var sOff);
        Toggle(hp, "Music", "Music", Ui.Center, new Vector2(150, -160), new Vector2(280, 100), menu.TurnMusic, out var mOn, out var mOff);
        // Created before its button, which takes the component's Reset method as its handler.
        var resetData = hc.AddComponent<ResetData>();
        var reset = Btn(hp, "Reset", "Reset data", Ui.Center, new Vector2(0, -285), new Vector2(400, 90), resetData.Reset,
            new Color(0.45f, 0.12f, 0.16f), 36f);
        homeScope.DefaultSelection = play;
        // Back does nothing on the home panel, as there is no screen before it to return to.
        homeScope.OnBack.AddListener(() => { });
        menu.UI = hc.Object;
        menu.soundImageOn = sOn; menu.soundImageOff = sOff; menu.musicImageOn = mOn; menu.musicImageOff = mOff;

        // the level map
        var mc = Ui.Canvas("Level Map UI", sortOrder: 20);
        Ui.Fill(mc, "Backdrop").AddComponent<Image>().Color = new Color(0.07f, 0.03f, 0.12f, 0.96f);
        Ui.Label(mc, "Title", "Choose a level", Ui.Top, new Vector2(0, -80), new Vector2(1200, 120), 80f, TextAlign.MiddleCenter, LevelUi.Gold)
            .RaycastTarget = false;
        var mapScope = mc.Object.AddComponent<FocusScope>();
        // Wrapped by hand, because this listener does not pass through Btn. It closes the map just
        // as the Back button does.
        mapScope.OnBack.AddListener(LevelUi.Guarded(() => menu.ShowLevelUI(false)));
        // the strip is one page wide; the pages lie side by side from it to the right
        var strip = Ui.Element(mc, "Block Level", Ui.Center, new Vector2(0, 20), new Vector2(PageStep, 520));
        // A child of the strip, so the buttons move along when the pager shifts the strip; the
        // pager itself is given only the strip.
        var buttons = Ui.Element(strip, "Levels", Ui.Center, Vector2.Zero, new Vector2(PageStep, 520));
        // The same buttons are kept in two forms: a flat list of their level components for the
        // returned record, and an array per page for PageFocus.
        var levels = new MainMenu_Level[MapPages * LevelsPerPage];
        var pages = new Selectable[MapPages][];
        for (int page = 0; page < MapPages; page++)
        {
            pages[page] = new Selectable[LevelsPerPage];
            for (int i = 0; i < LevelsPerPage; i++)
            {
                // Five columns centred on the page, in two rows. On page 1, i = 7 gives column 2
                // and row 1, so the button sits at x = 1920, y = -120. A spacing of 230 leaves 40
                // between buttons 190 wide.
                int col = i % 5, row = i / 5;
                var pos = new Vector2(page * PageStep + (col - 2) * 230f, row == 0 ? 120 : -120);
                // Made without a handler, since LoadScene belongs to the component added to this
                // button just below; the guarded listener follows once that is wired.
                var b = Ui.Button(buttons, "Level Button", "", Ui.Center, pos, new Vector2(190, 190), null, new Color(0.5f, 0.2f, 0.45f), 64f);
                // Relies on the button having a caption label even for an empty caption. It has to
                // run before the number label is added, so that the search can only meet the
                // button's own.
                b.GetComponentInChildren<TextLabel>()!.Text = "";
                var lvl = b.AddComponent<MainMenu_Level>();
                // The two backgrounds and the lock each cover the full button, so pointer hits are
                // turned off on them and on the labels, and a press still reaches the button
                // beneath.
                var normal = Ui.Panel(b, "Normal", Ui.Center, Vector2.Zero, new Vector2(190, 190), new Color(0.5f, 0.2f, 0.45f));
                normal.RaycastTarget = false;
                var highest = Ui.Panel(b, "Highest", Ui.Center, Vector2.Zero, new Vector2(190, 190), new Color(0.95f, 0.65f, 0.2f));
                highest.RaycastTarget = false;
                var text = Ui.Label(b, "Number", "", Ui.Center, Vector2.Zero, new Vector2(180, 180), 80f);
                text.RaycastTarget = false;
                var lockIcon = Ui.Panel(b, "Locked", Ui.Center, Vector2.Zero, new Vector2(190, 190), Locked);
                lockIcon.RaycastTarget = false;
                Ui.Label(lockIcon, "Lock", "locked", Ui.Center, Vector2.Zero, new Vector2(180, 60), 34f, TextAlign.MiddleCenter, LevelUi.Soft)
                    .RaycastTarget = false;
                lvl.TextLevel = text;
                lvl.Locked = lockIcon.Object;
                lvl.backgroundNormal = normal.Object;
                // Despite the field's name, this receives the bright "Highest" panel, not a dimmed
                // one.
                lvl.backgroundInActive = highest.Object;
                b.OnClick.AddListener(LevelUi.Guarded(lvl.LoadScene));
                // Pages follow each other in the flat list: page 2, i = 3 lands at index 23.
                levels[page * LevelsPerPage + i] = lvl;
                pages[page][i] = b;
            }
        }
        buttons.AddComponent<LevelManagerUI>();
        var map = mc.Object.AddComponent<MapControllerUI>();
        // These values have to match the layout above. The step must be the distance used to space
        // the pages, or a turn would stop between two of them, and the counts must agree with the
        // loops that made the buttons.
        map.BlockLevel = strip;
        map.howManyBlocks = MapPages;
        map.step = PageStep;
        map.levelPerBlock = LevelsPerPage;
        map.music = mapMusic;
        map.Dots = Dots(mc, MapPages);
        map.btnNext = Btn(mc, "Next Page", ">", Ui.Right, new Vector2(-80, 20), new Vector2(120, 160), map.Next, null, 70f);
        map.btnPre = Btn(mc, "Previous Page", "<", Ui.Left, new Vector2(80, 20), new Vector2(120, 160), map.Pre, null, 70f);
        var mapBack = Btn(mc, "Back", "Back", Ui.BottomLeft, new Vector2(200, 90), new Vector2(300, 100), () => menu.ShowLevelUI(false));
        Btn(mc, "Unlock All", "Unlock all", Ui.BottomRight, new Vector2(-220, 90), new Vector2(340, 100), map.UnlockAllLevels,
            new Color(0.3f, 0.2f, 0.45f), 36f);
        // Takes the buttons grouped by page. The arrows, Back and Unlock all are not in the list,
        // so PageFocus leaves their navigation alone.
        mc.Object.AddComponent<PageFocus>().Set(map, pages);
        _ = mapBack;
        menu.LevelUI = mc.Object;
        mc.Object.SetActive(false);

        // the character cards
        var cc = Ui.Canvas("Characters UI", sortOrder: 25);
        Ui.Fill(cc, "Backdrop").AddComponent<Image>().Color = new Color(0.07f, 0.03f, 0.12f, 0.96f);
        Ui.Label(cc, "Title", "Characters", Ui.Top, new Vector2(0, -80), new Vector2(1200, 120), 80f, TextAlign.MiddleCenter, LevelUi.Gold)
            .RaycastTarget = false;
        var ccoins = Ui.Label(cc, "Coins", "", Ui.TopRight, new Vector2(-60, -60), new Vector2(500, 70), 46f, TextAlign.MiddleRight, LevelUi.Gold);
        ccoins.Rect.Pivot = new Vector2(1, 0.5f);
        ccoins.AddComponent<CoinsLabel>();
        var charScope = cc.Object.AddComponent<FocusScope>();
        var cstrip = Ui.Element(cc, "Cards", Ui.Center, new Vector2(0, 0), new Vector2(PageStep, 600));
        var cards = new MainMenu_ChracterChoose[Cards.Length];
        var cardPages = new Selectable[Cards.Length][];
        for (int i = 0; i < Cards.Length; i++)
        {
            var c = Cards[i];
            // One card per page, a full page apart: the three cards sit at x = 0, 1920 and 3840 on
            // the strip.
            var panel = Ui.Panel(cstrip, c.Name, Ui.Center, new Vector2(i * PageStep, 0), new Vector2(620, 600),
                new Color(0.85f, 0.82f, 0.9f));
            Ui.Label(panel, "Name", c.Name, Ui.Top, new Vector2(0, -50), new Vector2(600, 80), 56f, TextAlign.MiddleCenter, new Color(0.2f, 0.1f, 0.3f));
            Figure(panel, c.Body);
            var card = panel.AddComponent<MainMenu_ChracterChoose>();
            card.characterID = c.Id;
            card.price = c.Price;
            card.unlockDefault = c.Default;
            // The state text and the unlock button below share the same spot at the card's foot.
            // The card receives both, and has to show one at a time for either to be readable.
            card.state = Ui.Label(panel, "State", "", Ui.Bottom, new Vector2(0, 60), new Vector2(560, 70), 48f);
            var buy = Btn(panel, "Unlock", "", Ui.Bottom, new Vector2(0, 60), new Vector2(420, 100), card.Unlock, LevelUi.GoodButton);
            // The button was made with an empty caption; this label carries the price, with a
            // fixed "buy:" to its left.
            card.pricetxt = Ui.Label(buy, "Price", "", Ui.Center, Vector2.Zero, new Vector2(400, 90), 42f);
            card.pricetxt.RaycastTarget = false;
            Ui.Label(buy, "Coin", "buy:", Ui.Left, new Vector2(60, 0), new Vector2(120, 90), 36f).RaycastTarget = false;
            card.UnlockButton = buy.Object;
            cards[i] = card;
            // Each page has a single entry, its unlock button, so PageFocus leaves only the
            // visible card's button open to keys and pad.
            cardPages[i] = new Selectable[] { buy };
        }
        var switcher = cc.Object.AddComponent<CharacterSwitch>();
        // Set up like the level map's pager, with one block per card and the same step that spaces
        // the cards.
        switcher.BlockLevel = cstrip;
        switcher.howManyBlocks = Cards.Length;
        switcher.step = PageStep;
        switcher.music = mapMusic;
        switcher.Dots = Dots(cc, Cards.Length);
        switcher.btnNext = Btn(cc, "Next Card", ">", Ui.Right, new Vector2(-80, 0), new Vector2(120, 160), switcher.Next, null, 70f);
        switcher.btnPre = Btn(cc, "Previous Card", "<", Ui.Left, new Vector2(80, 0), new Vector2(120, 160), switcher.Pre, null, 70f);
        var charBack = Btn(cc, "Back", "Back", Ui.BottomLeft, new Vector2(200, 90), new Vector2(300, 100), () => ShowCharacters(menu, cc.Object, false));
        cc.Object.AddComponent<PageFocus>().Set(switcher, cardPages);
        charScope.OnBack.AddListener(LevelUi.Guarded(() => ShowCharacters(menu, cc.Object, false)));
        charScope.DefaultSelection = switcher.btnNext;
        _ = charBack;
        cc.Object.SetActive(false);
        // Adds the real action to the button made earlier with an empty one. The wrapper is needed
        // here because Btn guarded only that empty action.
        chars.OnClick.AddListener(LevelUi.Guarded(() => ShowCharacters(menu, cc.Object, true)));

        menu.LoadingUI = Loading(90);
        // Must stay after the last field assignment: the menu's creation runs at this point and
        // works with the panels and captions it has been given by then.
        home.SetActive(true);
        return new HomeUi(menu, hc.Object, mc.Object, cc.Object, map, switcher, levels, cards, play, chars, reset);
    }

    /// <summary>
    /// Shows either the cards or the home panel, one being the opposite of the other. The menu is
    /// given no reference to the card panel, so the switch is made here, and the click sounds for
    /// the button and the Back key alike. A menu without a UI object is tolerated.
    /// </summary>
    private static void ShowCharacters(HomeMenu menu, SceneObject panel, bool open)
    {
        SoundManager.Click();
        panel.SetActive(open);
        menu.UI?.SetActive(!open);
    }

    /// <summary>A jointed figure of primitive shapes, drawn flat on a card.</summary>
    private static void Figure(Component card, Color body)
    {
        // Positions count from the card's centre, and the parts overlap by 5 so that no gap shows:
        // the torso spans -60 to 80, the head starts at 75 and the legs reach up to -55.
        var skin = new Color(0.95f, 0.8f, 0.65f);
        var head = Ui.Panel(card, "Head", Ui.Center, new Vector2(0, 120), new Vector2(90, 90), skin);
        head.Shape = ImageShape.Circle;
        Ui.Panel(card, "Torso", Ui.Center, new Vector2(0, 10), new Vector2(110, 140), body).CornerRadius = 30f;
        Ui.Panel(card, "Left Arm", Ui.Center, new Vector2(-80, 20), new Vector2(34, 130), body);
        Ui.Panel(card, "Right Arm", Ui.Center, new Vector2(80, 20), new Vector2(34, 130), body);
        Ui.Panel(card, "Left Leg", Ui.Center, new Vector2(-30, -120), new Vector2(40, 130), new Color(0.2f, 0.15f, 0.3f));
        Ui.Panel(card, "Right Leg", Ui.Center, new Vector2(30, -120), new Vector2(40, 130), new Color(0.2f, 0.15f, 0.3f));
    }

    /// <summary>
    /// Makes one round dot per page, in page order, for a pager to hold.
    /// </summary>
    private static Image?[] Dots(Component canvas, int count)
    {
        var dots = new Image?[count];
        for (int i = 0; i < count; i++)
        {
            // Subtracting half of count - 1 centres the row: three dots stand at -60, 0 and 60,
            // two at -30 and 30.
            var d = Ui.Panel(canvas, "Dot " + (i + 1), Ui.Bottom, new Vector2((i - (count - 1) * 0.5f) * 60f, 220), new Vector2(28, 28), Color.White);
            d.Shape = ImageShape.Circle;
            d.RaycastTarget = false;
            dots[i] = d;
        }
        return dots;
    }

    /// <summary>Keyboard and pad focus stays on the page in view: buttons of the other pages are not navigable.</summary>
    public sealed class PageFocus : Component
    {
        private PageStripUI? pager;
        private Selectable[][] pages = Array.Empty<Selectable[]>();

        /// <summary>
        /// Call it once the buttons exist. The outer index must be the pager's page number, counted
        /// from 0, because OnFrame compares the two directly.
        /// </summary>
        public void Set(PageStripUI p, Selectable[][] byPage) { pager = p; pages = byPage; }

        public override void OnFrame()
        {
            // Without a pager, before Set is called, the buttons are left as they are.
            if (pager == null) return;
            int current = pager.CurrentPage;
            // Written each frame, so a value given to Navigable elsewhere for these buttons lasts
            // only until the next pass. With page 1 of the map in view, the buttons at indexes 10
            // to 19 are navigable and the other 20 are not.
            for (int p = 0; p < pages.Length; p++)
                for (int i = 0; i < pages[p].Length; i++) pages[p][i].Navigable = p == current;
        }
    }

    /// <summary>The coins saved, kept current.</summary>
    public sealed class CoinsLabel : Component
    {
        private TextLabel? label;
        /// <summary>
        /// Starts at a value no real balance is expected to have, so the first comparison differs
        /// and even a balance of 0 gets written over the empty text.
        /// </summary>
        private int shown = int.MinValue;

        /// <summary>
        /// Looks on its own object, so it has to be added to the object that holds the text label;
        /// without one, OnFrame does nothing.
        /// </summary>
        public override void OnFirstFrame() => label = GetComponent<TextLabel>();

        public override void OnFrame()
        {
            int coins = GlobalValue.SavedCoins;
            // The balance is read each frame, but the text is rebuilt only when it has changed,
            // which spares a new string per frame. Whoever changes the coins need not notify the
            // label.
            if (label == null || coins == shown) return;
            shown = coins;
            // The invariant culture keeps the number's form independent of the player's regional
            // settings.
            label.Text = "Coins: " + coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
