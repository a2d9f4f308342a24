using System.Numerics;

namespace Engine;

/// <summary>
/// A stand-in advertising network with the surface a real one offers: initialisation, interstitial,
/// rewarded and app-open advertisements, banners and medium rectangles, and their events. Nothing
/// leaves the machine; fill, latency and display failures follow <see cref="AdNetworkSettings"/>.
///
/// Events are queued and delivered on the main thread in the input phase of a later frame (before
/// any OnFrame), never inside the call that caused them: a handler may change scene objects and
/// call the game freely. Within the input phase the network first advances (loads that finished,
/// the showing advertisement's countdown and its close input), then delivers the events that were
/// queued before the phase began, in the order they happened; events raised by handlers wait for
/// the next frame.
///
/// A full-screen advertisement covers the screen with an overlay that says it is simulated, counts
/// down <see cref="AdNetworkSettings.ShowSeconds"/> and then closes on Escape, Enter, the pad's
/// south button or a click in its close box. A rewarded one may be closed at any time, but only one
/// watched to the end gives its reward. While one shows, <see cref="IsShowingFullscreen"/> is true
/// and the game should ignore its own input.
///
/// While a full-screen advertisement shows, the game stands still: the time scale is 0 and every
/// audio source is held (those that ignore the global pause included, see
/// <see cref="AudioSystem.Suspended"/>); both are given back as they were when it closes. This is
/// not the app going to the background, so no OnAppPause hook hears of it. Waits in game time
/// (a respawn, a loading scene's progress) therefore last the advertisement's time longer.
/// </summary>
public sealed class SimulatedAdNetwork : EngineSystem, IRenderContributor
{
    // room for a burst of events from the start: the first load's result grows nothing
    private List<AdEvent> queue = new(8), delivering = new(8);
    private Random random;
    private bool initRequested;
    private float initDueAt;
    private int creativeCounter;
    private Showing? showing;
    // one advertisement shows at a time: its record is reused
    private readonly Showing current = new();
    private int closedFrame = -1;
    private float heldTimeScale = 1f;
    // made once per value for the process (they read the same in every world)
    private static readonly string[] countdownTexts = new string[64], rewardTexts = new string[64], boxTexts = new string[64];

    private sealed class Showing
    {
        public FullscreenAdChannel Channel = null!;
        public AdInfo Info;
        public float StartedAt;
        public int StartFrame;
        public bool Rewarded;
    }

    public AdNetworkSettings Settings { get; private set; }
    public bool IsInitialized { get; private set; }

    public FullscreenAdChannel Interstitial { get; }
    public RewardedAdChannel Rewarded { get; }
    public FullscreenAdChannel AppOpen { get; }
    public ViewAdChannel Banner { get; }
    public ViewAdChannel MRec { get; }

    /// <summary>The network reports that it is ready; loads before it fail with NotInitialized.</summary>
    public event Action? Initialized;

    public SimulatedAdNetwork()
    {
        Settings = AdNetworkSettings.Default.Clone();
        random = new Random(Settings.Seed);
        Interstitial = new FullscreenAdChannel(this, AdFormat.Interstitial);
        Rewarded = new RewardedAdChannel(this);
        AppOpen = new FullscreenAdChannel(this, AdFormat.AppOpen);
        Banner = new ViewAdChannel(this, AdFormat.Banner);
        MRec = new ViewAdChannel(this, AdFormat.MRec);
        RenderWorld.AddContributor(this);
    }

    /// <summary>Replaces the behaviour (fill rate, latency, display failures) and reseeds the random source.</summary>
    public void Configure(AdNetworkSettings settings)
    {
        Settings = settings.Clone();
        random = new Random(Settings.Seed);
    }

    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool IsShowingFullscreen => showing != null;
    /// <summary>
    /// The game should ignore its input this frame: an advertisement is on screen, or the press that
    /// closed one happened this frame (so it does not also open the pause menu underneath).
    /// </summary>
    public bool BlocksGameInput => showing != null || closedFrame == Time.FrameCount;
    /// <summary>The format and unit of the advertisement on screen, if any.</summary>
    public AdInfo? ShowingAd => showing?.Info;
    /// <summary>Events waiting for the next input phase.</summary>
    public int PendingEventCount => queue.Count;

    public override int Order => -100;
    public int RenderOrder => 1_000_000;

    // ---- requests ----

    public void Initialize()
    {
        if (IsInitialized) { Enqueue(new AdEvent { Kind = AdEventKind.Initialized, AdUnitId = "" }); return; }
        if (initRequested) return;
        initRequested = true;
        initDueAt = Time.RealTime + MathF.Max(0f, Settings.InitSeconds);
    }

    internal void Load(FullscreenAdChannel channel, string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Fail(channel, adUnitId ?? "", AdErrorCode.InvalidAdUnitId, "The ad-unit identifier is empty.");
            return;
        }
        if (!IsInitialized)
        {
            Fail(channel, adUnitId, AdErrorCode.NotInitialized, "The ad network is not initialised yet.");
            return;
        }
        var slot = channel.Slot(adUnitId);
        if (slot.State != SlotState.Idle) return;
        slot.State = SlotState.Loading;
        slot.DueAt = Time.RealTime + MathF.Max(0f, Settings.LoadSeconds);
        slot.WillFill = DrawFill();
    }

    internal void Show(FullscreenAdChannel channel, string adUnitId, string placement)
    {
        var slot = channel.Find(adUnitId);
        var info = slot != null && slot.State == SlotState.Ready ? slot.Info : new AdInfo(adUnitId ?? "", channel.Format, NetworkName, "", placement, 0);
        if (showing != null)
        {
            FailDisplay(channel, info, AdErrorCode.AlreadyShowing, "Another full-screen advertisement is on screen.");
            return;
        }
        if (slot == null || slot.State != SlotState.Ready)
        {
            FailDisplay(channel, info, AdErrorCode.NotReady, "No advertisement is loaded for this ad unit.");
            return;
        }
        slot.State = SlotState.Idle; // a shown (or failed) advertisement is used up
        info = info with { Placement = placement };
        if (Settings.FailDisplay)
        {
            FailDisplay(channel, info, AdErrorCode.DisplayFailed, "The advertisement could not be presented.");
            return;
        }
        current.Channel = channel;
        current.Info = info;
        current.StartedAt = Time.RealTime;
        current.StartFrame = Time.FrameCount;
        current.Rewarded = false;
        showing = current;
        SuspendGame();
        Enqueue(new AdEvent { Kind = AdEventKind.Displayed, Channel = channel, AdUnitId = info.AdUnitId, Info = info });
        Enqueue(new AdEvent { Kind = AdEventKind.RevenuePaid, Channel = channel, AdUnitId = info.AdUnitId, Info = info });
    }

    internal void CreateView(ViewAdChannel channel, string adUnitId, AdPosition position)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Enqueue(new AdEvent { Kind = AdEventKind.LoadFailed, Channel = channel, AdUnitId = adUnitId ?? "", Error = new AdError(AdErrorCode.InvalidAdUnitId, "The ad-unit identifier is empty.") });
            return;
        }
        var slot = channel.Find(adUnitId);
        if (slot != null) { slot.Position = position; return; }
        slot = new ViewSlot(adUnitId) { Position = position };
        channel.slots.Add(slot);
        if (IsInitialized) StartViewLoad(slot);
        else slot.State = SlotState.Idle; // loads once the network is initialised
    }

    /// <summary>Closes the full-screen advertisement on screen as the player would (tools; the reward follows the same rule).</summary>
    public void CloseShowingAd()
    {
        if (showing != null) Close();
    }

    // ---- the frame ----

    public override void Input()
    {
        float now = Time.RealTime;
        if (initRequested && !IsInitialized && now >= initDueAt)
        {
            IsInitialized = true;
            Enqueue(new AdEvent { Kind = AdEventKind.Initialized, AdUnitId = "" });
        }
        AdvanceLoads(Interstitial, now);
        AdvanceLoads(Rewarded, now);
        AdvanceLoads(AppOpen, now);
        AdvanceViews(Banner, now);
        AdvanceViews(MRec, now);
        if (showing != null) AdvanceShowing(now);
        else HandleViewClicks();
        Deliver();
    }

    private void AdvanceLoads(FullscreenAdChannel channel, float now)
    {
        var slots = channel.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.State != SlotState.Loading || now < s.DueAt) continue;
            if (s.WillFill)
            {
                s.State = SlotState.Ready;
                s.Info = NewInfo(s.AdUnitId, channel.Format);
                Enqueue(new AdEvent { Kind = AdEventKind.Loaded, Channel = channel, AdUnitId = s.AdUnitId, Info = s.Info });
            }
            else
            {
                s.State = SlotState.Idle;
                Fail(channel, s.AdUnitId, AdErrorCode.NoFill, "No advertisement is available.");
            }
        }
    }

    private void AdvanceViews(ViewAdChannel channel, float now)
    {
        var slots = channel.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.State == SlotState.Idle && IsInitialized && now >= s.DueAt) { StartViewLoad(s); continue; }
            if (s.State != SlotState.Loading || now < s.DueAt) continue;
            if (s.WillFill)
            {
                s.State = SlotState.Ready;
                s.Info = NewInfo(s.AdUnitId, channel.Format);
                Enqueue(new AdEvent { Kind = AdEventKind.Loaded, Channel = channel, AdUnitId = s.AdUnitId, Info = s.Info });
            }
            else
            {
                s.State = SlotState.Idle;
                s.DueAt = now + MathF.Max(0f, Settings.ViewRetrySeconds);
                Enqueue(new AdEvent { Kind = AdEventKind.LoadFailed, Channel = channel, AdUnitId = s.AdUnitId, Error = new AdError(AdErrorCode.NoFill, "No advertisement is available.") });
            }
        }
    }

    private void StartViewLoad(ViewSlot s)
    {
        s.State = SlotState.Loading;
        s.DueAt = Time.RealTime + MathF.Max(0f, Settings.LoadSeconds);
        s.WillFill = DrawFill();
    }

    private void AdvanceShowing(float now)
    {
        var sh = showing!;
        if (Time.FrameCount <= sh.StartFrame) return; // input of the frame that asked for the ad is not for the ad
        float elapsed = now - sh.StartedAt;
        bool ended = elapsed >= Settings.ShowSeconds;
        bool rewarded = sh.Channel is RewardedAdChannel;
        if (ended && rewarded && !sh.Rewarded)
        {
            sh.Rewarded = true;
            Enqueue(new AdEvent { Kind = AdEventKind.RewardReceived, Channel = sh.Channel, AdUnitId = sh.Info.AdUnitId, Info = sh.Info, Reward = Settings.Reward });
        }
        bool closable = ended || rewarded;
        var layout = FullscreenLayout.For(InputState.ScreenWidth, InputState.ScreenHeight);
        bool click = InputState.WasPressed(MouseButton.Left);
        bool inClose = click && layout.CloseBox.Contains(InputState.MousePosition);
        bool closeKey = InputState.WasPressed(Key.Escape) || InputState.WasPressed(Key.Enter) || InputState.WasPressed(PadButton.South);
        if (closable && (closeKey || inClose)) { Close(); return; }
        if (click && !inClose && layout.Panel.Contains(InputState.MousePosition))
            Enqueue(new AdEvent { Kind = AdEventKind.Clicked, Channel = sh.Channel, AdUnitId = sh.Info.AdUnitId, Info = sh.Info });
    }

    private void Close()
    {
        var sh = showing!;
        showing = null;
        closedFrame = Time.FrameCount;
        ResumeGame();
        Enqueue(new AdEvent { Kind = AdEventKind.Hidden, Channel = sh.Channel, AdUnitId = sh.Info.AdUnitId, Info = sh.Info });
    }

    private void SuspendGame()
    {
        heldTimeScale = Time.Scale;
        Time.Scale = 0f;
        World.GetSystem<AudioSystem>().Suspended = true;
    }

    private void ResumeGame()
    {
        if (Time.Scale == 0f) Time.Scale = heldTimeScale; // a scale the game set meanwhile is newer: it stays
        World.GetSystem<AudioSystem>().Suspended = false;
    }

    private void HandleViewClicks()
    {
        if (!InputState.WasPressed(MouseButton.Left)) return;
        var p = InputState.MousePosition;
        if (ClickView(Banner, p)) return;
        ClickView(MRec, p);
    }

    private bool ClickView(ViewAdChannel channel, Vector2 p)
    {
        var slots = channel.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.Visible || s.State != SlotState.Ready) continue;
            if (!ViewRect(channel.Format, s.Position).Contains(p)) continue;
            Enqueue(new AdEvent { Kind = AdEventKind.Clicked, Channel = channel, AdUnitId = s.AdUnitId, Info = s.Info });
            return true;
        }
        return false;
    }

    private void Deliver()
    {
        if (queue.Count == 0) return;
        // Handlers that cause new events add them to the fresh queue: they arrive next frame.
        (queue, delivering) = (delivering, queue);
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            try
            {
                switch (e.Channel)
                {
                    case null: Initialized?.Invoke(); break;
                    case FullscreenAdChannel f: f.Raise(e); break;
                    case ViewAdChannel v: v.Raise(e); break;
                }
            }
            catch (Exception ex) { World.ReportException(ex, null, $"an ad event handler ({e.Kind})"); }
        }
        delivering.Clear();
    }

    // ---- helpers ----

    private const string NetworkName = "Simulated";

    private bool DrawFill() => Settings.FillRate >= 1f || (Settings.FillRate > 0f && random.NextDouble() < Settings.FillRate);

    private AdInfo NewInfo(string adUnitId, AdFormat format) =>
        new(adUnitId, format, NetworkName, CreativeId(++creativeCounter), "", Settings.RevenuePerImpression);

    // a world's first creatives are named once for the process
    private static readonly string[] creativeIds = new string[64];
    private static string CreativeId(int n) =>
        n < creativeIds.Length ? creativeIds[n] ??= "sim-" + n : "sim-" + n;

    private void Enqueue(in AdEvent e) => queue.Add(e);

    private void Fail(FullscreenAdChannel channel, string adUnitId, AdErrorCode code, string message) =>
        Enqueue(new AdEvent { Kind = AdEventKind.LoadFailed, Channel = channel, AdUnitId = adUnitId, Error = new AdError(code, message) });

    private void FailDisplay(FullscreenAdChannel channel, AdInfo info, AdErrorCode code, string message) =>
        Enqueue(new AdEvent { Kind = AdEventKind.DisplayFailed, Channel = channel, AdUnitId = info.AdUnitId, Info = info, Error = new AdError(code, message) });

    public override void Shutdown()
    {
        queue.Clear();
        delivering.Clear();
        showing = null;
        RenderWorld.RemoveContributor(this);
    }

    // ---- drawing ----

    internal readonly record struct ScreenRect(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
        public Vector4 V => new(X, Y, W, H);
    }

    internal readonly record struct FullscreenLayout(float W, float H, ScreenRect Panel, ScreenRect CloseBox)
    {
        public static FullscreenLayout For(float w, float h)
        {
            float box = MathF.Max(40f, h * 0.08f), margin = box * 0.4f;
            var panel = new ScreenRect(w * 0.15f, h * 0.2f, w * 0.7f, h * 0.6f);
            return new FullscreenLayout(w, h, panel, new ScreenRect(w - margin - box, h - margin - box, box, box));
        }
    }

    /// <summary>Where a banner or a medium rectangle is drawn (and clicked), in screen pixels, y up.</summary>
    internal static ScreenRect ViewRect(AdFormat format, AdPosition position)
    {
        float sw = InputState.ScreenWidth, sh = InputState.ScreenHeight;
        float h = format == AdFormat.Banner ? MathF.Max(32f, sh * 0.075f) : MathF.Max(160f, sh * 0.35f);
        float w = MathF.Min(sw, format == AdFormat.Banner ? h * 8.1f : h * 1.2f);
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => sw - w,
            _ => (sw - w) * 0.5f,
        };
        float y = position switch
        {
            AdPosition.TopCenter or AdPosition.TopLeft or AdPosition.TopRight => sh - h,
            AdPosition.Centered => (sh - h) * 0.5f,
            _ => 0f,
        };
        return new ScreenRect(x, y, w, h);
    }

    private static readonly Color Ink = new(0.95f, 0.93f, 1f);
    private static readonly Color Dim = new(0.65f, 0.62f, 0.75f);

    public void Contribute(RenderList list)
    {
        DrawViews(list, Banner, "Simulated banner advertisement");
        DrawViews(list, MRec, "Simulated advertisement");
        if (showing != null) DrawFullscreen(list, showing);
    }

    private static void DrawViews(RenderList list, ViewAdChannel channel, string label)
    {
        var slots = channel.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.Visible || s.State != SlotState.Ready) continue;
            var r = ViewRect(channel.Format, s.Position);
            list.Ui.Add(new UiItem(UiItemKind.Rect, r.V, s.Background));
            list.Ui.Add(new UiItem(UiItemKind.RectOutline, r.V, Dim, Thickness: 2f));
            float size = MathF.Min(r.H * 0.4f, 28f);
            list.Ui.Add(UiItem.TextAt(label, new Vector2(r.X + r.W * 0.5f - label.Length * size * 0.27f, r.Y + (r.H - size) * 0.5f), size, Ink));
        }
    }

    private void DrawFullscreen(RenderList list, Showing sh)
    {
        float w = InputState.ScreenWidth, h = InputState.ScreenHeight;
        var l = FullscreenLayout.For(w, h);
        bool rewarded = sh.Channel is RewardedAdChannel;
        float elapsed = Time.RealTime - sh.StartedAt;
        float total = MathF.Max(Settings.ShowSeconds, 1e-3f);
        bool ended = elapsed >= Settings.ShowSeconds;
        int left = Math.Clamp((int)MathF.Ceiling(Settings.ShowSeconds - elapsed), 0, countdownTexts.Length - 1);

        list.Ui.Add(UiItem.Box(0, 0, w, h, new Color(0.04f, 0.03f, 0.08f, 0.97f)));
        list.Ui.Add(new UiItem(UiItemKind.RoundedRect, l.Panel.V, new Color(0.17f, 0.12f, 0.3f), Roundness: 0.08f));
        list.Ui.Add(new UiItem(UiItemKind.RectOutline, l.Panel.V, Dim, Thickness: 2f));

        float title = h * 0.06f, line = h * 0.035f;
        float cx = l.Panel.X + l.Panel.W * 0.5f;
        Centered(list, "SIMULATED ADVERTISEMENT", cx, l.Panel.Y + l.Panel.H * 0.72f, title, Ink);
        string kind = sh.Channel.Format switch { AdFormat.Rewarded => "Rewarded video", AdFormat.AppOpen => "App-open advertisement", _ => "Interstitial" };
        Centered(list, kind, cx, l.Panel.Y + l.Panel.H * 0.58f, line, Dim);

        string status;
        if (!ended) status = rewarded ? RewardCountdown(left) : Countdown(left);
        else status = rewarded ? "Reward earned. Press Esc, Enter or (A), or click X to close" : "Press Esc, Enter or (A), or click X to close";
        Centered(list, status, cx, l.Panel.Y + l.Panel.H * 0.36f, line, Ink);

        // progress bar
        float bx = l.Panel.X + l.Panel.W * 0.1f, bw = l.Panel.W * 0.8f, by = l.Panel.Y + l.Panel.H * 0.15f, bh = MathF.Max(6f, h * 0.012f);
        list.Ui.Add(UiItem.Box(bx, by, bw, bh, new Color(0.3f, 0.26f, 0.42f)));
        list.Ui.Add(UiItem.Box(bx, by, bw * MathX.Clamp01(elapsed / total), bh, new Color(0.98f, 0.78f, 0.25f)));

        // close box: a countdown until it may be used (a rewarded one may always be closed)
        bool closable = ended || rewarded;
        var c = l.CloseBox;
        list.Ui.Add(UiItem.Box(c.X, c.Y, c.W, c.H, new Color(0.1f, 0.08f, 0.16f)));
        list.Ui.Add(new UiItem(UiItemKind.RectOutline, c.V, closable ? Ink : Dim, Thickness: 2f));
        string mark = closable ? "X" : BoxText(left);
        float ms = c.H * 0.55f;
        list.Ui.Add(UiItem.TextAt(mark, new Vector2(c.X + (c.W - mark.Length * ms * 0.55f) * 0.5f, c.Y + (c.H - ms) * 0.5f), ms, closable ? Ink : Dim));
    }

    private static void Centered(RenderList list, string text, float cx, float y, float size, Color color) =>
        list.Ui.Add(UiItem.TextAt(text, new Vector2(cx - text.Length * size * 0.27f, y), size, color));

    // Countdown texts are made once per value, so drawing allocates nothing in steady play.
    private static string Countdown(int s) => countdownTexts[s] ??= $"You can close this in {s} s";
    private static string RewardCountdown(int s) => rewardTexts[s] ??= $"Reward in {s} s (closing now gives no reward)";
    private static string BoxText(int s) => boxTexts[s] ??= s.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The advertising network of the running world (one per world, kept across scene loads).</summary>
public static class Ads
{
    public static SimulatedAdNetwork Network => World.GetSystem<SimulatedAdNetwork>();
    public static FullscreenAdChannel Interstitial => Network.Interstitial;
    public static RewardedAdChannel Rewarded => Network.Rewarded;
    public static FullscreenAdChannel AppOpen => Network.AppOpen;
    public static ViewAdChannel Banner => Network.Banner;
    public static ViewAdChannel MRec => Network.MRec;
    public static void Initialize() => Network.Initialize();
    public static bool IsInitialized => Network.IsInitialized;

    /// <summary>
    /// A full-screen advertisement is on screen; the game's input should be ignored meanwhile. Reading
    /// it does not create the network.
    /// </summary>
    public static bool IsShowingFullscreen => World.FindSystem<SimulatedAdNetwork>()?.IsShowingFullscreen ?? false;

    /// <summary>The game's own input should be ignored this frame (see <see cref="SimulatedAdNetwork.BlocksGameInput"/>).</summary>
    public static bool BlocksGameInput => World.FindSystem<SimulatedAdNetwork>()?.BlocksGameInput ?? false;
}
