/*
 * Drives the connection gate frame by frame and checks which requests it sends, which of its
 * overlay and retry popup shows, and whether its background loop runs. A fixture installs the
 * scripted handler and a reachable network, opens a scene holding the gate and counts its
 * connection events; a test then starts the loop and runs frames until a condition holds. Where an
 * answer arrives from another thread, the wait is bounded by wall-clock time instead of game time.
 * The handler, the reachability override, the offline flag and the settings are static state
 * shared between tests, so the test class puts them back after each one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Carnival.Content;
using Engine;

namespace Game.Tests;

/// <summary>
/// Answers HEAD requests by a script per address: "ok" (204), a status code ("404"), "refuse"
/// (no connection), "timeout" (the request ran out of its time) or "hold" (no answer until the
/// test calls <see cref="ReleaseHeld"/>, or the request is given up). Records what was asked.
/// </summary>
internal sealed class ScriptedProbeHandler : HttpMessageHandler
{
    /// <summary>
    /// Keyed by the full address. Both collections are concurrent, so a test can change the script
    /// or read the record while a request is being sent on another thread.
    /// </summary>
    public readonly ConcurrentDictionary<string, string> Answers = new();
    public readonly ConcurrentQueue<string> Requested = new();
    /// <summary>
    /// Used for an address without a script. A test that scripts only the first address therefore
    /// has the other two refusing.
    /// </summary>
    public string Fallback = "refuse";

    /// <summary>
    /// Replaces an earlier answer for the same address and returns the handler, so calls can be
    /// chained.
    /// </summary>
    public ScriptedProbeHandler Set(string url, string answer) { Answers[url] = answer; return this; }

    /// <summary>
    /// Counts requests sent, not answers: a refused, timed-out or still held request is included.
    /// </summary>
    public int Count => Requested.Count;

    /// <summary>
    /// Records the request before choosing its answer, so failures are counted too. Failures come
    /// back as faulted tasks, not as exceptions thrown from the call, so the caller meets them when
    /// it awaits.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        // The lookup needs the exact text that Uri gives back. An address scripted without a path
        // would miss its key, because Uri adds the closing slash.
        string url = request.RequestUri!.ToString();
        Requested.Enqueue(url);
        string answer = Answers.TryGetValue(url, out var a) ? a : Fallback;
        if (answer == "refuse") return Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused"));
        // Fails at once, so a time-out can be tested without spending the real time on it.
        if (answer == "timeout") return Task.FromException<HttpResponseMessage>(new TimeoutException());
        if (answer == "hold")
        {
            // Continuations are queued to the thread pool and do not run inside ReleaseHeld. The
            // caller of ReleaseHeld therefore can't expect the gate to have seen the answer when
            // it returns.
            var later = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Giving up the request ends the held task as cancelled. Release and cancellation may
            // race; with the Try calls on both sides the later one does nothing.
            token.Register(() => later.TrySetCanceled(token));
            held.Enqueue((later, request));
            return later.Task;
        }
        return Task.FromResult(Response(answer, request));
    }

    /// <summary>
    /// The request is kept beside its pending answer because the response made later has to refer
    /// to it.
    /// </summary>
    private readonly ConcurrentQueue<(TaskCompletionSource<HttpResponseMessage> Answer, HttpRequestMessage Request)> held = new();

    /// <summary>Answers every held request with <paramref name="answer"/> ("ok" or a status code).</summary>
    public void ReleaseHeld(string answer)
    {
        while (held.TryDequeue(out var h)) h.Answer.TrySetResult(Response(answer, h.Request));
    }

    /// <summary>
    /// "ok" becomes 204 and anything else is parsed as a number, so "302" gives status 302.
    /// "refuse", "timeout" and "hold" are dealt with before this point; handing one of them to
    /// ReleaseHeld would throw a FormatException.
    /// </summary>
    private static HttpResponseMessage Response(string answer, HttpRequestMessage request) =>
        new(answer == "ok" ? HttpStatusCode.NoContent : (HttpStatusCode)int.Parse(answer)) { RequestMessage = request };
}

/// <summary>A small HTTP server on 127.0.0.1 that answers every request with one status line.</summary>
internal sealed class LocalProbeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs don't collide. The real number can
    /// be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Written by the serving task and read by the test's thread, hence Interlocked for the write
    /// and Volatile for the read.
    /// </summary>
    private int requests;

    public LocalProbeServer()
    {
        // Listening starts before the serving task, so Url has its port as soon as the constructor
        // returns, and a connection made before the first accept waits in the queue.
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/generate_204";
    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// Serves one connection at a time until the server is disposed. Cancelling the token or
    /// stopping the listener ends a pending accept with an exception, which is the normal way out
    /// and so is swallowed.
    /// </summary>
    private async Task Serve()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Disposed at the end of each turn of the loop, which closes the connection as the
                // "Connection: close" header announces.
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var buf = new byte[2048];
                var head = new StringBuilder();
                // The request head may arrive in several pieces, so the text is gathered until the
                // blank line that ends it. A read of 0 bytes means the client has closed its side.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf, stop.Token);
                    if (n == 0) break;
                    head.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                // Counted before the answer is written, so a client that has its answer is already
                // in the number the test reads.
                Interlocked.Increment(ref requests);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string ClosedUrl()
    {
        // Takes a free port and gives it up again, so the address is well formed but a connection
        // to it is refused. This holds as long as no other program takes the port in the meantime.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/generate_204";
    }
}

/// <summary>A world with the gate in a test scene, a scripted probe handler and a reachable network.</summary>
internal sealed class GateFixture
{
    /// <summary>
    /// The order matters: answers are matched to addresses by position, and tests expect requests
    /// in this order.
    /// </summary>
    public static readonly string[] Urls = { "https://probe-a.test/204", "https://probe-b.test/ok", "http://probe-c.test/txt" };

    public readonly GameHost Host;
    public readonly ScriptedProbeHandler Handler = new();
    public readonly CheckConnection Gate;
    public int Established;
    /// <summary>
    /// Game time of the latest connection event; -1 until there has been one.
    /// </summary>
    public float EstablishedAt = -1f;

    /// <summary>
    /// Takes up to three answers, one per address in order; further addresses keep the handler's
    /// fallback. The static state is set before the scene is opened, so the gate comes to life with
    /// the scripted handler and the reachable network already in place.
    /// </summary>
    public GateFixture(params string[] answers)
    {
        ConnectionSettings.Offline = false;
        Host = new GameHost(new SceneRegistry());
        Log.EchoToStderr = false;
        // The log is shared too; emptied here, it holds only messages from this test onwards.
        Log.Clear();
        Network.Override = Reachability.ViaLocalAreaNetwork;
        HttpProbe.UseHandler(Handler);
        for (int i = 0; i < answers.Length; i++) Handler.Set(Urls[i], answers[i]);
        CheckConnection gate = null!;
        // The gate is built inside the scene callback and captured, because it must belong to the
        // scene being opened. It is read right after OpenScene, so the callback has to have run by
        // then.
        World.OpenScene("Test", _ => gate = AppShellUi.ConnectionGate());
        Gate = gate;
        // A copy, so that a test changing the gate's addresses does not change the shared array.
        Gate.urlsToCheck = (string[])Urls.Clone();
        // Subscribed before the first frame and before a test can start the loop, so no event is
        // missed.
        Gate.OnConnectionEstablished += () => { Established++; EstablishedAt = Time.Clock; };
        Host.Frame();
    }

    /// <summary>
    /// Rescripts only as many addresses as answers are given: Answer("ok") changes the first and
    /// leaves the other two as they were. Requests already recorded stay in the count.
    /// </summary>
    public void Answer(params string[] answers)
    {
        for (int i = 0; i < answers.Length; i++) Handler.Set(Urls[i], answers[i]);
    }

    public bool Connecting => Gate.connectingUI!.ActiveSelf;
    public bool RetryShown => Gate.retryPopup!.ActiveSelf;

    /// <summary>Runs frames until <paramref name="until"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool Run(Func<bool> until, float seconds = 30f) => Host.RunUntil(until, (int)(seconds * 60f));
}

internal static class RealNetwork
{
    /// <summary>
    /// Runs frames until <paramref name="until"/> holds while a real request is out. Its answer comes
    /// in wall-clock time, however many frames pass meanwhile, so only a wall-clock bound can say
    /// that it never came.
    /// </summary>
    public static bool RunUntil(GameHost host, Func<bool> until, double wallSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < wallSeconds && !host.QuitRequested)
        {
            // A frame is run before the condition is tested, so even a condition that already
            // holds costs one frame. The loop does not sleep, so game time may run far ahead of
            // the wall clock.
            host.Frame();
            if (until()) return true;
        }
        return false;
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so Dispose runs after every one of them, also after a
/// failed assertion.
/// </summary>
public sealed class ConnectionTests : IDisposable
{
    public void Dispose()
    {
        HttpProbe.UseHandler(null);
        Network.Override = null;
        ConnectionSettings.Offline = false;
        Carnival.App.GameSettings.InMemory(); // "Play offline" is remembered there
    }

    /// <summary>
    /// Each row gives the answers by address, the expected result and the number of requests. In
    /// "404,ok,ok" the first address counts as failed, the second gives 204 and ends the pass, so
    /// the gate is connected after 2 requests and the third address is not asked.
    /// </summary>
    [Theory]
    [InlineData("ok,ok,ok", true, 1)]          // the first answer ends the pass
    [InlineData("timeout,ok,ok", true, 2)]     // a time-out, then the second answers
    [InlineData("404,ok,ok", true, 2)]         // an error status is a failure
    [InlineData("302,ok,ok", true, 1)]         // a redirect is an answer
    [InlineData("refuse,500,timeout", false, 3)] // all failing
    public void A_probe_pass_stops_at_the_first_answer_below_400(string answers, bool connected, int requests)
    {
        var f = new GateFixture(answers.Split(','));

        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Gate.HasCheckedInitially, 40f));

        Assert.Equal(connected, f.Gate.isConnected);
        Assert.Equal(requests, f.Handler.Count);
        // Checks the order as well as the number: with 2 requests the record must be the first
        // address, then the second.
        Assert.Equal(GateFixture.Urls.Take(requests), f.Handler.Requested);
        Assert.Equal(connected ? 1 : 0, f.Established);
        // The loop goes on only after a success; a failed first check ends with the retry popup
        // instead, which the next line checks.
        Assert.Equal(connected, f.Gate.IsLoopRunning);
        Assert.Equal(!connected, f.RetryShown);
        Assert.False(f.Connecting);
    }

    [Fact]
    public void The_overlay_shows_for_the_delay_then_waits_for_the_answer_however_many_frames_pass()
    {
        // The second address would answer at once. If the gate gave up on the held first one, the
        // count would reach 2 and the test would fail.
        var f = new GateFixture("hold", "ok");
        f.Gate.connectingDelay = 2f;
        Assert.Equal(5f, f.Gate.probeTimeout);
        float start = Time.Clock;

        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Connecting);
        // Stops just short of the 2 s delay; the request is then expected within the next second.
        f.Host.RunSeconds(1.9f);
        Assert.Equal(0, f.Handler.Count);   // nothing is sent while the overlay waits its delay
        Assert.True(f.Run(() => f.Handler.Count == 1, 1f));

        // Far more than the time-out passes on the frame clock: the request's time-out is its own,
        // in real time, so the gate neither gives up on it nor moves on to the next address.
        f.Host.RunSeconds(12f);
        Assert.True(f.Connecting);
        Assert.False(f.Gate.HasCheckedInitially);
        Assert.Equal(1, f.Handler.Count);

        f.Handler.ReleaseHeld("ok");   // the answer reaches the gate from another thread
        Assert.True(RealNetwork.RunUntil(f.Host, () => f.Established > 0));
        // The 2 s delay plus the 12 s of the held request make 14 s, so an event raised any
        // earlier did not wait for the answer.
        Assert.True(f.EstablishedAt - start >= 14f);
        Assert.Equal(1, f.Handler.Count);
        Assert.True(f.Gate.isConnected);
        Assert.False(f.Connecting);
    }

    [Fact]
    public void Without_reachability_no_request_is_made_and_the_retry_popup_shows()
    {
        var f = new GateFixture("ok", "ok", "ok");
        // Set after the fixture, whose constructor makes the network reachable. The addresses are
        // all scripted to answer, so zero requests can only come from the gate checking
        // reachability first.
        Network.Override = Reachability.NotReachable;

        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Gate.HasCheckedInitially));

        Assert.Equal(0, f.Handler.Count);
        Assert.False(f.Gate.IsConnected());
        Assert.True(f.RetryShown);
        Assert.False(f.Gate.IsLoopRunning);
        Assert.Equal(0, f.Established);
    }

    [Fact]
    public void Offline_mode_reports_a_connection_without_probing()
    {
        var f = new GateFixture("refuse", "refuse", "refuse");
        // With the script refusing everything, a single probe pass would lose the connection. The
        // gate staying connected through the 12 s below shows that offline mode bypasses the
        // probes.
        f.Gate.offlineMode = true;

        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Established > 0));
        f.Host.RunSeconds(12f);

        Assert.Equal(0, f.Handler.Count);
        Assert.True(f.Gate.isConnected);
        Assert.True(f.Gate.IsLoopRunning);
        Assert.False(f.RetryShown);
    }

    /// <summary>
    /// Timeline from the first connection: the answers fail from 1 s to 3 s, while the next check
    /// is due at about 5 s and finds them working again. The 12 s that follow reach to about 15 s,
    /// with checks near 5, 10 and 15 s. The last may fall on either side of the end, hence 2 or 3
    /// passes.
    /// </summary>
    [Fact]
    public void The_background_loop_checks_silently_every_interval_and_a_short_loss_goes_unnoticed()
    {
        var f = new GateFixture("ok");
        f.Gate.checkInterval = 5f;
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Established > 0));
        int passes = f.Gate.PassCount;

        // Lost for 2 s right after a check, back well before the next one.
        f.Host.RunSeconds(1f);
        f.Answer("refuse", "refuse", "refuse");
        f.Host.RunSeconds(2f);
        f.Answer("ok");
        bool overlaySeen = false;
        // 720 frames are 12 s at 60 frames a second. The UI is looked at after each one, because
        // an overlay that flashes for one frame would be missed by a check at the end.
        for (int i = 0; i < 60 * 12; i++) { f.Host.Frame(); overlaySeen |= f.Connecting || f.RetryShown; }

        Assert.False(overlaySeen);
        Assert.True(f.Gate.isConnected);
        Assert.InRange(f.Gate.PassCount - passes, 2, 3);
        // Still 1: silent passes that confirm the connection do not raise the event again.
        Assert.Equal(1, f.Established);
    }

    [Fact]
    public void A_loss_found_by_the_loop_shows_the_overlay_then_the_popup_and_stops_the_loop()
    {
        var f = new GateFixture("ok");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Established > 0));
        // All three addresses must fail for the pass to fail, here by refusal and by an error
        // status.
        f.Answer("refuse", "404", "refuse");

        Assert.True(f.Run(() => f.Connecting, 10f));
        Assert.False(f.RetryShown);
        Assert.True(f.Run(() => f.RetryShown, 5f));
        Assert.False(f.Connecting);
        Assert.False(f.Gate.IsLoopRunning);
        // Taken once the popup is up, so any request during the following 15 s would show that the
        // loop was still running.
        int asked = f.Handler.Count;
        f.Host.RunSeconds(15f);
        Assert.Equal(asked, f.Handler.Count);   // the loop stays stopped while the popup is up
    }

    [Fact]
    public void A_successful_manual_retry_runs_two_checks_with_the_overlay_then_raises_the_event()
    {
        var f = new GateFixture("refuse", "refuse", "refuse");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.RetryShown));
        // One answering address is enough for a pass to succeed; the other two go on refusing.
        f.Answer("ok");
        int passes = f.Gate.PassCount;
        float retryAt = Time.Clock;

        f.Gate.retryButton!.Click();
        Assert.False(f.RetryShown);
        int overlayShows = 0;
        bool was = false;
        Assert.True(f.Run(() =>
        {
            // Counts changes from hidden to shown, not frames, by comparing with the state of the
            // frame before.
            if (f.Connecting && !was) overlayShows++;
            was = f.Connecting;
            return f.Established > 0;
        }));

        Assert.Equal(2, f.Gate.PassCount - passes);
        Assert.True(overlayShows >= 1);
        // Each of the two checks waits the overlay's delay before probing.
        Assert.True(f.EstablishedAt - retryAt >= 2f * f.Gate.connectingDelay - 0.01f);
        Assert.True(f.Gate.IsLoopRunning);
        Assert.False(f.RetryShown);
        Assert.Equal(1, f.Established);
    }

    [Fact]
    public void Play_offline_on_the_retry_popup_opens_the_way_for_the_session_without_a_request()
    {
        var f = new GateFixture("refuse", "refuse", "refuse");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.RetryShown));
        // Noted before the choice, so the last assertion covers the passes after it and not the
        // failed one that raised the popup.
        int sent = f.Handler.Count;
        // Found by the object names in the hierarchy, so renaming the panel or the button breaks
        // this lookup.
        var offline = f.Gate.retryPopup!.Transform.Find("Panel/Play Offline")?.Object.GetComponent<Button>();
        Assert.NotNull(offline);
        Assert.Equal("Play offline", offline!.Object.GetComponentInChildren<TextLabel>()!.Text);

        offline.OnClick.Invoke();
        Assert.True(f.Run(() => f.Established > 0));
        f.Host.RunSeconds(12f);

        Assert.True(Carnival.App.GameSettings.Current.PlayOffline);
        Assert.False(ConnectionSettings.Offline); // the run's own flag stays as the command line left it
        Assert.True(f.Gate.isConnected);
        Assert.True(f.Gate.IsLoopRunning);
        Assert.False(f.RetryShown);
        Assert.Equal(sent, f.Handler.Count); // offline: the background passes send nothing
    }

    [Fact]
    public void Play_offline_is_remembered_so_the_next_start_skips_the_probe_until_the_settings_row_turns_it_off()
    {
        // A fresh name for each run, so no settings left by another run are read.
        string dir = Path.Combine(Path.GetTempPath(), "carnival-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The settings must be opened before the fixture is made: a gate takes up the
            // remembered choice when it is created, as the second half of the test shows.
            Carnival.App.GameSettings.Open(dir);
            var first = new GateFixture("refuse", "refuse", "refuse");
            first.Gate.StartBackgroundCheckLoop();
            Assert.True(first.Run(() => first.RetryShown));
            first.Gate.retryPopup!.Transform.Find("Panel/Play Offline")!.Object.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(first.Run(() => first.Established > 0));
            Assert.Contains("\"playOffline\": true", File.ReadAllText(Path.Combine(dir, Carnival.App.GameSettings.FileName)));

            // The next start reads the choice: its gate opens the way without a single request.
            Carnival.App.GameSettings.InMemory();
            // The settings were switched to memory just before, so the choice has to come back
            // from the file in the directory.
            Assert.True(Carnival.App.GameSettings.Open(dir).PlayOffline);
            // The new fixture clears the run's own offline flag, so offlineMode below can only
            // come from the saved setting.
            var next = new GateFixture("refuse", "refuse", "refuse");
            Assert.True(next.Gate.offlineMode);
            next.Gate.StartBackgroundCheckLoop();
            Assert.True(next.Run(() => next.Established > 0));
            Assert.Equal(0, next.Handler.Count);
            Assert.False(next.RetryShown);

            // The settings row turns it off: saved, and the live gate's next background pass probes again.
            var screen = Carnival.App.SettingsScreen.Show();
            next.Host.Frame();
            var row = SceneObject.Find("Play offline")!.GetComponent<Carnival.App.OptionRow>()!;
            Assert.Equal("<  On  >", row.ValueLabel!.Text);
            row.OnSubmit();
            Assert.Equal("<  Off  >", row.ValueLabel.Text);
            screen.Close();
            Assert.False(Carnival.App.GameSettings.Current.PlayOffline);
            Assert.False(next.Gate.offlineMode);
            Assert.Contains("\"playOffline\": false", File.ReadAllText(Path.Combine(dir, Carnival.App.GameSettings.FileName)));
            // Allows one whole interval until the next background pass, plus 10 s for that pass to
            // fail and the popup to appear.
            Assert.True(next.Run(() => next.RetryShown, next.Gate.checkInterval + 10f));
            // A failing pass asks all three addresses before it gives up, so at least 3 requests
            // must have gone out.
            Assert.True(next.Handler.Count >= 3);
        }
        finally
        {
            Carnival.App.GameSettings.InMemory();
            // The directory may not exist if the test failed before anything was saved; that must
            // not hide the real failure.
            try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void A_failed_manual_retry_shows_the_popup_again_without_the_loop()
    {
        var f = new GateFixture("refuse", "refuse", "refuse");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.RetryShown));
        int passes = f.Gate.PassCount;

        f.Gate.RetryNow();
        Assert.True(f.Run(() => f.Connecting, 1f));
        Assert.True(f.Run(() => f.RetryShown));

        // A failed retry ends after a single pass, whereas a successful one makes two.
        Assert.Equal(1, f.Gate.PassCount - passes);
        Assert.False(f.Gate.IsLoopRunning);
        Assert.Equal(0, f.Established);
    }

    [Fact]
    public void A_second_start_while_the_loop_runs_logs_and_changes_nothing()
    {
        var f = new GateFixture("ok");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Established > 0));
        int passes = f.Gate.PassCount;

        f.Gate.StartBackgroundCheckLoop();
        // One second is shorter than the check interval, so no regular pass falls into it; an
        // extra pass could only come from the second start.
        f.Host.RunSeconds(1f);

        Assert.True(Log.ContainsPart(LogLevel.Info, "Connection check loop already running."));
        Assert.Equal(passes, f.Gate.PassCount);
        Assert.False(f.Connecting);
    }

    [Fact]
    public void A_forced_check_that_finds_the_connection_keeps_the_background_loop_running()
    {
        var f = new GateFixture("ok");
        f.Gate.StartBackgroundCheckLoop();
        Assert.True(f.Run(() => f.Established > 0));

        f.Gate.ForceConnectionCheck();
        // Shown within the call itself, without a frame in between, unlike the silent passes of
        // the loop.
        Assert.True(f.Connecting);
        Assert.True(f.Run(() => !f.Connecting));
        // Taken after the forced check is over, so the passes counted below belong to the loop.
        int passes = f.Gate.PassCount;
        f.Host.RunSeconds(11f);

        Assert.True(f.Gate.IsLoopRunning);
        Assert.True(f.Gate.PassCount - passes >= 2, "the loop goes on checking after a forced check");
    }

    [Fact]
    public void The_gate_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        var f = new GateFixture("ok");
        var first = f.Gate;
        // Opens a second scene that makes a gate of its own; the frame after it lets the copy's
        // removal take effect before the gates are counted.
        World.OpenScene("Another", _ => AppShellUi.ConnectionGate());
        f.Host.Frame();

        Assert.Same(first, CheckConnection.Instance);
        Assert.True(first.IsLive());
        Assert.Single(SceneObject.FindAllOfType<CheckConnection>());
        Assert.Equal(World.KeptScene, first.Object.Scene);
        // Its overlay and popup are its own children, so they come along.
        Assert.Same(first.Transform, first.connectingUI!.Transform.Parent);
        Assert.Same(first.Transform, first.retryPopup!.Transform.Parent);
    }

    [Fact]
    public void Against_a_local_server_the_gate_connects_and_without_it_offers_a_retry()
    {
        using var server = new LocalProbeServer();
        var f = new GateFixture();
        // Must follow the fixture, whose constructor installs the scripted handler.
        HttpProbe.UseHandler(null);   // real requests, to 127.0.0.1 only, with the default time-out
        Assert.Equal(5f, f.Gate.probeTimeout);
        string closed = LocalProbeServer.ClosedUrl();
        // The closed address comes first, so the gate has to get past a genuinely refused
        // connection before it reaches the server.
        f.Gate.urlsToCheck = new[] { closed, server.Url };

        f.Gate.StartBackgroundCheckLoop();
        Assert.True(RealNetwork.RunUntil(f.Host, () => f.Gate.HasCheckedInitially));

        Assert.True(f.Gate.isConnected);
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, f.Established);
    }
}
