/*
 * Tests HttpProbe, which sends a HEAD request and reports its outcome, against a small loopback
 * server and against handlers that replace the network. LoopbackServer runs its accept loop on a
 * background task, while the test thread pumps host.Frame until the probe is done or a real-time
 * cap is reached. Other tests cover a sequence that waits on a probe, cancelling, and the static
 * settings for handler, reachability and probe addresses. Those settings outlast a single call and
 * are reset when a new host is created, so each test starts with one.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests;

/// <summary>A one-connection-at-a-time HTTP server on loopback that answers by hand (or never).</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the chosen one is read back through Port.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string? response;
    private int requests;
    /// <summary>
    /// Filled by the accept task and read by the test, so both sides lock the list itself.
    /// </summary>
    public readonly List<string> RequestLines = new();

    /// <param name="statusLine">"204 No Content", or null for a server that accepts and never answers.</param>
    public LoopbackServer(string? statusLine, string extraHeaders = "")
    {
        // Each extra header must end with its own line break, because the last one here closes the
        // head. A missing break would leave the answer without its blank line.
        response = statusLine == null ? null : $"HTTP/1.1 {statusLine}\r\nContent-Length: 0\r\nConnection: close\r\n{extraHeaders}\r\n";
        // Listening begins before the task starts, so Port is valid and early connections queue up
        // as soon as the constructor returns.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/probe";
    /// <summary>
    /// The counter is raised on the accept task, hence the volatile read here and the interlocked
    /// increment there.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    private async Task AcceptLoop()
    {
        // Keeps a reference to every client, so that unanswered connections stay open until the
        // loop ends and the finally block closes them.
        var held = new List<TcpClient>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Cancelling the token in Dispose ends this wait with an exception, which the
                // empty catches treat as a normal shutdown.
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                held.Add(client);
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // Recorded before the answer is written, so a test whose probe has its answer can
                // rely on both the line and the count.
                lock (RequestLines) RequestLines.Add(head.Split("\r\n")[0]);
                Interlocked.Increment(ref requests);
                if (response == null) continue; // keep the connection open, say nothing
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop.Token);
                client.Close();
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        finally { foreach (var c in held) c.Dispose(); }
    }

    private async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var buf = new byte[1024];
        // A request may arrive in several pieces, so reading goes on until the blank line that
        // ends the head. If the peer closes early, whatever has come in is returned, possibly an
        // empty string.
        while (!sb.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buf, stop.Token);
            if (n == 0) break;
            sb.Append(Encoding.ASCII.GetString(buf, 0, n));
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binds briefly to learn a free port number, then releases it so that a connection there
        // is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

public class HttpProbeTests
{
    /// <summary>Runs frames until the probe is done; the socket needs real time, so each frame yields a millisecond. Capped at 5 s.</summary>
    private static int FramesUntilDone(GameHost host, HttpProbe probe)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!probe.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Frame();
            frames++;
            Thread.Sleep(1);
        }
        // Also catches the time cap: a probe that never finishes fails here with its address, not
        // later in an unrelated check.
        Assert.True(probe.IsDone, $"the probe of {probe.Url} did not finish");
        return frames;
    }

    /// <summary>
    /// Covers both sides of the boundary: 399 still counts as success and 400 is the first error.
    /// </summary>
    public static TheoryData<string, ProbeOutcome, int> Answers => new()
    {
        { "204 No Content", ProbeOutcome.Success, 204 },
        { "200 OK", ProbeOutcome.Success, 200 },
        // A redirect is an answer; it is not followed (its target here would refuse the connection).
        { "302 Found", ProbeOutcome.Success, 302 },
        { "399 Odd", ProbeOutcome.Success, 399 },
        { "400 Bad Request", ProbeOutcome.HttpError, 400 },
        { "404 Not Found", ProbeOutcome.HttpError, 404 },
        { "500 Internal Server Error", ProbeOutcome.HttpError, 500 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnAnswerBelow400IsSuccess_400AndAboveIsAnHttpError(string statusLine, ProbeOutcome expected, int code)
    {
        var host = TestWorld.NewHost();
        using var server = new LoopbackServer(statusLine, $"Location: http://127.0.0.1:{LoopbackServer.ClosedPort()}/\r\n");
        using var probe = HttpProbe.Head(server.Url, 3f);
        FramesUntilDone(host, probe);
        Assert.Equal(expected, probe.Outcome);
        Assert.Equal(code, probe.StatusCode);
        Assert.Equal(expected == ProbeOutcome.Success, probe.Succeeded);
        Assert.Equal(expected == ProbeOutcome.HttpError, probe.IsHttpError);
        Assert.False(probe.IsConnectionError);
        // Error stays empty on success; for an HTTP error it must contain the status code.
        if (expected == ProbeOutcome.Success) Assert.Equal("", probe.Error);
        else Assert.Contains(code.ToString(), probe.Error);
        Assert.Equal(1, server.Requests);
        lock (server.RequestLines) Assert.StartsWith("HEAD /probe HTTP/1.1", server.RequestLines[0]);
    }

    [Fact]
    public void AServerThatNeverAnswers_TimesOut()
    {
        var host = TestWorld.NewHost();
        using var server = new LoopbackServer(null);
        // The timeout is far below the five-second cap of the frame loop, so it is the probe that
        // gives up, and its message names the 0.3 s.
        using var probe = HttpProbe.Head(server.Url, 0.3f);
        FramesUntilDone(host, probe);
        Assert.Equal(ProbeOutcome.TimedOut, probe.Outcome);
        // A timeout counts as a connection error too, and with no answer the status code stays 0.
        Assert.True(probe.IsConnectionError);
        Assert.False(probe.Succeeded);
        Assert.Equal(0, probe.StatusCode);
        Assert.Contains("0.3 s", probe.Error);
    }

    [Fact]
    public void ARefusedPort_IsAConnectionError()
    {
        var host = TestWorld.NewHost();
        using var probe = HttpProbe.Head($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/", 3f);
        FramesUntilDone(host, probe);
        Assert.Equal(ProbeOutcome.ConnectionError, probe.Outcome);
        Assert.True(probe.IsConnectionError);
        Assert.NotEqual("", probe.Error);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void AnAddressThatIsNotHttp_FailsAtOnceWithoutARequest(string url)
    {
        TestWorld.NewHost();
        using var probe = HttpProbe.Head(url, 1f);
        // Checked without running a frame: a bad address finishes the probe inside Head. The ftp
        // case is a well-formed address and is refused for its scheme alone.
        Assert.True(probe.IsDone);
        Assert.Equal(ProbeOutcome.ConnectionError, probe.Outcome);
        Assert.Contains("not an http or https address", probe.Error);
    }

    private sealed class Prober : Component
    {
        public readonly List<string> Steps = new();
        public string Url = "";
        public IEnumerator Run()
        {
            // The using spans the yield, so the probe is disposed only when the sequence runs past
            // its last step.
            using var probe = HttpProbe.Head(Url, 3f);
            Steps.Add($"sent {Time.FrameCount}");
            // Yielding the probe itself suspends the sequence until it is done, so the outcome
            // read next is final.
            yield return probe;
            Steps.Add($"{probe.Outcome} {probe.StatusCode}");
        }
    }

    [Fact]
    public void ASequenceWaitsOnTheProbe_AndResumesOnTheMainThreadAfterItsAnswer()
    {
        var host = TestWorld.NewHost();
        using var server = new LoopbackServer("204 No Content");
        Prober? p = null;
        World.OpenScene("Test", _ => p = new SceneObject("prober").AddComponent<Prober>());
        p!.Url = server.Url;
        host.Frame();
        // This thread calls host.Frame, so it is the one on which sequences are expected to
        // resume.
        int mainThread = System.Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        // The wrapper's callback runs right after the inner sequence ends and notes the thread
        // that resumed it.
        var seq = p.StartSequence(Wrap(p.Run(), () => resumedOn = System.Environment.CurrentManagedThreadId));
        var clock = Stopwatch.StartNew();
        while (!seq.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) { host.Frame(); Thread.Sleep(1); }
        Assert.True(seq.IsDone);
        Assert.Equal(2, p.Steps.Count);
        Assert.Equal("Success 204", p.Steps[1]);
        Assert.Equal(mainThread, resumedOn);
    }

    private static IEnumerator Wrap(IEnumerator inner, Action after)
    {
        // Yielding an enumerator runs it to its end first, so the callback cannot fire while the
        // probe is still waiting.
        yield return inner;
        after();
    }

    private sealed class CannedHandler : HttpMessageHandler
    {
        public readonly Func<HttpRequestMessage, HttpResponseMessage> Answer;
        public int Calls;
        public CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) { Answer = answer; }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Calls++;
            // Returns an already completed task, which is why the probes that use it are done
            // without a frame being run.
            return Task.FromResult(Answer(request));
        }
    }

    private sealed class TimingOutHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromException<HttpResponseMessage>(new TimeoutException("simulated"));
    }

    [Fact]
    public void AHandlerStandsInForTheNetwork_UntilTheNextHost()
    {
        TestWorld.NewHost();
        // Only one host name gets 204 and any other gets 503, so a single handler serves both the
        // success and the error case.
        var handler = new CannedHandler(r => new HttpResponseMessage(r.RequestUri!.Host == "ok.example" ? HttpStatusCode.NoContent : HttpStatusCode.ServiceUnavailable));
        HttpProbe.UseHandler(handler);
        using (var ok = HttpProbe.Head("https://ok.example/", 5f))
        using (var down = HttpProbe.Head("https://down.example/", 5f))
        {
            Assert.True(ok.IsDone && ok.Succeeded);
            Assert.True(down.IsDone && down.IsHttpError);
            Assert.Equal(503, down.StatusCode);
        }
        HttpProbe.UseHandler(new TimingOutHandler());
        using (var slow = HttpProbe.Head("https://slow.example/", 5f))
        {
            Assert.True(slow.IsDone);
            Assert.Equal(ProbeOutcome.TimedOut, slow.Outcome);
        }
        // Still two after the third probe, which shows that the second handler replaced the first
        // and was not chained to it.
        Assert.Equal(2, handler.Calls);

        // A new host goes back to the real network: a refused loopback port is a connection error.
        var host = TestWorld.NewHost();
        using var real = HttpProbe.Head($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/", 3f);
        FramesUntilDone(host, real);
        Assert.Equal(ProbeOutcome.ConnectionError, real.Outcome);
    }

    [Fact]
    public void DisposingARunningProbe_CancelsItsRequest()
    {
        var host = TestWorld.NewHost();
        using var server = new LoopbackServer(null);
        // The 30 s timeout lies well beyond the five-second cap of the frame loop, so the probe
        // can finish in time only through Dispose.
        var probe = HttpProbe.Head(server.Url, 30f);
        probe.Dispose();
        // Frames still have to run after Dispose, because the cancelled request is reported as
        // finished through them.
        FramesUntilDone(host, probe);
        Assert.Equal(ProbeOutcome.TimedOut, probe.Outcome);
        // A cancelled probe shares the TimedOut outcome with a real timeout; the text is what
        // tells the two apart.
        Assert.Equal("Cancelled", probe.Error);
    }

    [Fact]
    public void TheReachabilityFlag_FollowsItsOverride_AndANewHostDropsTheOverride()
    {
        TestWorld.NewHost();
        Network.Override = Reachability.NotReachable;
        Assert.False(Network.IsReachable);
        Network.Override = Reachability.ViaLocalAreaNetwork;
        Assert.True(Network.IsReachable);
        TestWorld.NewHost();
        Assert.Null(Network.Override);
        // The machine's own answer: whatever it is, reading it twice in a row gives the cached value.
        var first = Network.Reachability;
        Assert.Equal(first, Network.Reachability);
    }

    [Fact]
    public void TheProbeList_HoldsTwoHttpsAndOneHttpAddress_AndANewHostRestoresIt()
    {
        TestWorld.NewHost();
        Assert.Equal(3, ConnectivityProbes.Urls.Length);
        int https = 0, http = 0;
        foreach (var u in ConnectivityProbes.Urls)
        {
            var uri = new Uri(u);
            // An address with another scheme is counted in neither total, so the pair (2, 1) below
            // would not match.
            if (uri.Scheme == "https") https++; else if (uri.Scheme == "http") http++;
        }
        Assert.Equal((2, 1), (https, http));
        Assert.Equal(5f, ConnectivityProbes.TimeoutSeconds);
        // Replaces the static list with a single entry, so the three addresses seen after the next
        // host must have been restored by it.
        ConnectivityProbes.Urls = new[] { "http://127.0.0.1:1/" };
        TestWorld.NewHost();
        Assert.Equal(3, ConnectivityProbes.Urls.Length);
    }
}
