namespace Engine;

/// <summary>
/// One kind of full-screen advertisement (interstitial, rewarded, app-open): load by ad-unit
/// identifier, ask whether one is ready, show it, and hear what happened. Events arrive on the main
/// thread during a later frame, never inside the call that caused them (see <see cref="SimulatedAdNetwork"/>).
/// </summary>
public class FullscreenAdChannel
{
    private protected readonly SimulatedAdNetwork network;
    internal readonly List<FullscreenSlot> slots = new();

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    /// <summary>The advertisement was closed (dismissed).</summary>
    public event Action<string, AdInfo>? Hidden;
    /// <summary>An impression was paid for (raised right after Displayed).</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    internal FullscreenAdChannel(SimulatedAdNetwork network, AdFormat format)
    {
        this.network = network;
        Format = format;
    }

    /// <summary>Asks for an advertisement; ignored while one is loading or loaded for this unit.</summary>
    public void Load(string adUnitId) => network.Load(this, adUnitId);

    public bool IsReady(string adUnitId)
    {
        var s = Find(adUnitId);
        return s != null && s.State == SlotState.Ready;
    }

    /// <summary>Shows the loaded advertisement; without one the display fails (NotReady).</summary>
    public void Show(string adUnitId, string placement = "") => network.Show(this, adUnitId, placement);

    internal FullscreenSlot? Find(string? adUnitId)
    {
        if (adUnitId == null) return null;
        for (int i = 0; i < slots.Count; i++) if (slots[i].AdUnitId == adUnitId) return slots[i];
        return null;
    }

    internal FullscreenSlot Slot(string adUnitId)
    {
        var s = Find(adUnitId);
        if (s != null) return s;
        s = new FullscreenSlot(adUnitId);
        slots.Add(s);
        return s;
    }

    internal virtual void Raise(in AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded: Loaded?.Invoke(e.AdUnitId, e.Info); break;
            case AdEventKind.LoadFailed: LoadFailed?.Invoke(e.AdUnitId, e.Error); break;
            case AdEventKind.Displayed: Displayed?.Invoke(e.AdUnitId, e.Info); break;
            case AdEventKind.DisplayFailed: DisplayFailed?.Invoke(e.AdUnitId, e.Error, e.Info); break;
            case AdEventKind.Clicked: Clicked?.Invoke(e.AdUnitId, e.Info); break;
            case AdEventKind.Hidden: Hidden?.Invoke(e.AdUnitId, e.Info); break;
            case AdEventKind.RevenuePaid: RevenuePaid?.Invoke(e.AdUnitId, e.Info); break;
        }
    }
}

/// <summary>Rewarded advertisements: a full-screen kind whose reward comes only when watched to the end.</summary>
public sealed class RewardedAdChannel : FullscreenAdChannel
{
    /// <summary>Raised before Hidden when the advertisement ran to its end.</summary>
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    internal RewardedAdChannel(SimulatedAdNetwork network) : base(network, AdFormat.Rewarded) { }

    internal override void Raise(in AdEvent e)
    {
        if (e.Kind == AdEventKind.RewardReceived) RewardReceived?.Invoke(e.AdUnitId, e.Reward, e.Info);
        else base.Raise(e);
    }
}

/// <summary>
/// Banners and medium rectangles: created at a screen position (hidden), loaded by the network on
/// creation and asked again after a failure, shown and hidden by the game.
/// </summary>
public sealed class ViewAdChannel
{
    private readonly SimulatedAdNetwork network;
    internal readonly List<ViewSlot> slots = new();

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;

    internal ViewAdChannel(SimulatedAdNetwork network, AdFormat format)
    {
        this.network = network;
        Format = format;
    }

    /// <summary>Creates the view (hidden) at <paramref name="position"/> and starts loading it; a second call moves it.</summary>
    public void Create(string adUnitId, AdPosition position) => network.CreateView(this, adUnitId, position);

    public void Show(string adUnitId) => SetVisible(adUnitId, true);
    public void Hide(string adUnitId) => SetVisible(adUnitId, false);

    public void SetBackgroundColor(string adUnitId, Color color)
    {
        var s = Find(adUnitId);
        if (s == null) { NotCreated(adUnitId); return; }
        s.Background = color;
    }

    public void Destroy(string adUnitId)
    {
        var s = Find(adUnitId);
        if (s != null) slots.Remove(s);
    }

    public bool IsCreated(string adUnitId) => Find(adUnitId) != null;
    public bool IsLoaded(string adUnitId) => Find(adUnitId)?.State == SlotState.Ready;
    /// <summary>Shown by the game and loaded, so it is on screen.</summary>
    public bool IsOnScreen(string adUnitId)
    {
        var s = Find(adUnitId);
        return s != null && s.Visible && s.State == SlotState.Ready;
    }

    private void SetVisible(string adUnitId, bool visible)
    {
        var s = Find(adUnitId);
        if (s == null) { NotCreated(adUnitId); return; }
        s.Visible = visible;
    }

    private void NotCreated(string adUnitId) =>
        Log.Warning($"{(Format == AdFormat.Banner ? "Banner" : "MRec")} ad unit \"{adUnitId}\" was not created.");

    internal ViewSlot? Find(string? adUnitId)
    {
        if (adUnitId == null) return null;
        for (int i = 0; i < slots.Count; i++) if (slots[i].AdUnitId == adUnitId) return slots[i];
        return null;
    }

    internal void Raise(in AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded: Loaded?.Invoke(e.AdUnitId, e.Info); break;
            case AdEventKind.LoadFailed: LoadFailed?.Invoke(e.AdUnitId, e.Error); break;
            case AdEventKind.Clicked: Clicked?.Invoke(e.AdUnitId, e.Info); break;
        }
    }
}

internal enum SlotState { Idle, Loading, Ready }

internal sealed class FullscreenSlot
{
    public readonly string AdUnitId;
    public SlotState State;
    public float DueAt;
    public bool WillFill;
    public AdInfo Info;
    public FullscreenSlot(string id) { AdUnitId = id; }
}

internal sealed class ViewSlot
{
    public readonly string AdUnitId;
    public AdPosition Position;
    public SlotState State;
    public float DueAt;
    public bool WillFill;
    public bool Visible;
    public Color Background = new(0.12f, 0.12f, 0.14f);
    public AdInfo Info;
    public ViewSlot(string id) { AdUnitId = id; }
}

internal enum AdEventKind { Initialized, Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Hidden, RevenuePaid, RewardReceived }

internal struct AdEvent
{
    public AdEventKind Kind;
    public object? Channel;
    public string AdUnitId;
    public AdInfo Info;
    public AdError Error;
    public AdReward Reward;
}
