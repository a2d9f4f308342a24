using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// The connectivity gate, one for the whole run and kept across scene loads with its connecting
/// overlay and retry popup (its children, drawn over whatever scene is open). The main menu starts
/// it: a first check with the overlay, then a silent check every <see cref="checkInterval"/>
/// seconds; a failed check shows the retry popup, which stays until a manual retry finds the
/// connection again.
///
/// A probe pass sends HEAD requests to <see cref="urlsToCheck"/> in order and stops at the first
/// answer below 400. Each request is waited on by the gate's timed sequence without blocking the
/// frame; the request gives up by itself after <see cref="probeTimeout"/> seconds of wall-clock
/// time. The gate counts none of it on a frame clock: a headless run passes seconds of frame time
/// in a fraction of a second, and the network's answer does not come any faster for that.
/// With <see cref="offlineMode"/> (the run is offline, or the player chose "Play offline", which the
/// settings remember) a pass reports a connection and sends nothing.
/// </summary>
public class CheckConnection : Component
{
    public const string LoopAlreadyRunningText = "Connection check loop already running.";

    private static CheckConnection? instance;
    /// <summary>The gate, while it is live.</summary>
    public static CheckConnection? Instance => instance.IsLive() ? instance : null;

    public SceneObject? connectingUI;
    public SceneObject? retryPopup;
    public Button? retryButton;
    public string[] urlsToCheck = (string[])ConnectivityProbes.Urls.Clone();
    public float checkInterval = 5f;
    public float connectingDelay = 2f;
    /// <summary>Seconds of wall-clock time one HEAD request may take.</summary>
    public float probeTimeout = ConnectivityProbes.TimeoutSeconds;
    /// <summary>Report a connection without probing (the explicit offline mode).</summary>
    public bool offlineMode = ConnectionSettings.OfflineInForce;

    [NonSerialized] public Sequence? backgroundCheckSequence;
    [NonSerialized] private bool isCheckingLoopActive;
    public bool isConnected = true;
    [NonSerialized] private HttpProbe? runningProbe;
    [NonSerialized] private bool duplicate;
    // the first check and loop of the app, made with the gate
    [NonSerialized] private IEnumerator? initialRun, firstProbe, firstLoop;

    public bool IsLoopRunning => isCheckingLoopActive;
    public bool HasCheckedInitially { get; private set; }
    /// <summary>Probe passes made so far (requests or not).</summary>
    public int PassCount { get; private set; }

    public event Action? OnConnectionEstablished;

    public override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            duplicate = true;
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(Object);
        if (retryButton.IsLive()) retryButton!.OnClick.AddListener(RetryNow);
        initialRun = StartWithInitialUI();
        firstProbe = CheckOnce();
        firstLoop = ConnectionLoop();
        if (offlineMode) Log.Info("Offline mode: the connection check reports a connection without probing.");
    }

    public override void OnDestroy()
    {
        ReleaseProbe();
        if (!duplicate && instance == this) instance = null;
    }

    public bool IsConnected() => isConnected;
    public void SetConnectionStatus(bool connected) => isConnected = connected;

    public void StartBackgroundCheckLoop()
    {
        if (isCheckingLoopActive)
        {
            Log.Info(LoopAlreadyRunningText);
            return;
        }
        Run(Routines.Take(ref initialRun) ?? StartWithInitialUI());
    }

    public void RetryNow() => Run(ManualRetry());

    /// <summary>
    /// Stops every sequence of the gate and runs one check with the overlay (the retry popup on
    /// failure). A background loop it interrupted is started again when the check finds the
    /// connection, so the gate never claims a loop that no longer runs.
    /// </summary>
    public void ForceConnectionCheck()
    {
        StopAllSequences();
        ReleaseProbe();
        backgroundCheckSequence = null;
        Run(ForcedCheck());
    }

    private IEnumerator ForcedCheck()
    {
        yield return CheckConnectionWithUI(connectingDelay, true);
        if (isConnected && isCheckingLoopActive && backgroundCheckSequence == null)
            backgroundCheckSequence = StartSequence(Routines.Take(ref firstLoop) ?? ConnectionLoop());
    }

    /// <summary>One probe pass: sets <see cref="isConnected"/>.</summary>
    public IEnumerator CheckOnce()
    {
        PassCount++;
        if (offlineMode) { isConnected = true; yield break; }
        if (!Network.IsReachable)
        {
            Log.Info("Connection check: the network is not reachable.");
            isConnected = false;
            yield break;
        }
        bool any = false;
        for (int i = 0; i < urlsToCheck.Length && !any; i++)
        {
            // A request without a time-out could hold the gate for good: an unusable value falls back to the default.
            float timeout = probeTimeout > 0f && float.IsFinite(probeTimeout) ? probeTimeout : ConnectivityProbes.TimeoutSeconds;
            var probe = HttpProbe.Head(urlsToCheck[i], timeout);
            runningProbe = probe;
            while (!probe.IsDone) yield return null; // the request's own time-out ends it
            if (probe.Succeeded) any = true;
            else Log.Info($"Connection check: {probe}");
            ReleaseProbe();
        }
        isConnected = any;
    }

    private void ReleaseProbe()
    {
        runningProbe?.Dispose();
        runningProbe = null;
    }

    public IEnumerator CheckConnectionWithUI(float delay, bool showRetryOnFail)
    {
        Show(connectingUI, true);
        yield return Wait.Seconds(delay);
        yield return Routines.Take(ref firstProbe) ?? CheckOnce();
        Show(connectingUI, false);
        if (showRetryOnFail && !isConnected)
        {
            Show(retryPopup, true);
            StopBackgroundCheckLoop();
        }
    }

    public IEnumerator CheckConnectionSilent()
    {
        yield return CheckOnce();
        if (isConnected) yield break;
        Show(connectingUI, true);
        yield return Wait.Seconds(connectingDelay);
        Show(connectingUI, false);
        Show(retryPopup, true);
        StopBackgroundCheckLoop();
    }

    public IEnumerator StartWithInitialUI()
    {
        Show(connectingUI, true);
        yield return CheckConnectionWithUI(connectingDelay, true);
        HasCheckedInitially = true;
        if (!isConnected) yield break;
        backgroundCheckSequence = StartSequence(Routines.Take(ref firstLoop) ?? ConnectionLoop());
        isCheckingLoopActive = true;
        OnConnectionEstablished?.Invoke();
    }

    public IEnumerator ConnectionLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(checkInterval);
            // offline a pass is only counted, as the pass itself would: no passes made every interval
            if (offlineMode) { PassCount++; isConnected = true; continue; }
            yield return CheckConnectionSilent();
            if (!isConnected) yield break;
        }
    }

    public void StopBackgroundCheckLoop()
    {
        var s = backgroundCheckSequence;
        backgroundCheckSequence = null;
        isCheckingLoopActive = false;
        s?.Stop();
    }

    public IEnumerator ManualRetry()
    {
        Show(retryPopup, false);
        yield return CheckConnectionWithUI(connectingDelay, false);
        if (isConnected) StartBackgroundCheckLoop();
        else Show(retryPopup, true);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o.IsLive()) o!.SetActive(on);
    }
}
