using System.Net;
using System.Net.Http;

namespace Engine;

/// <summary>How a HEAD request ended.</summary>
public enum ProbeOutcome
{
    /// <summary>Still running.</summary>
    Pending,
    /// <summary>An HTTP answer below 400 (redirects are answers and are not followed).</summary>
    Success,
    /// <summary>An HTTP answer of 400 or higher.</summary>
    HttpError,
    /// <summary>No answer: refused, unreachable, name not resolved, broken connection.</summary>
    ConnectionError,
    /// <summary>No answer within the time-out.</summary>
    TimedOut,
}

/// <summary>
/// One HTTP HEAD request with a time-out, waited on by a timed sequence (<c>yield return probe;</c>).
/// The request runs on the thread pool; its result is taken over on the main thread the first time
/// <see cref="IsDone"/> sees it finished, so the frame never blocks and the fields below only change
/// on the main thread. The time-out is wall-clock time: the network does not slow down with the game.
/// Dispose releases the request (and cancels it if it still runs).
/// </summary>
public sealed class HttpProbe : IAsyncOperation, IDisposable
{
    private static HttpClient? client;
    private static HttpMessageHandler? handlerOverride;

    private readonly CancellationTokenSource cancel;
    private readonly Task<(int Status, string Reason)> task;
    private bool taken;

    public string Url { get; }
    public float TimeoutSeconds { get; }
    public ProbeOutcome Outcome { get; private set; } = ProbeOutcome.Pending;
    /// <summary>The HTTP status of the answer, 0 when there was none.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the probe failed, in words; empty on success and while pending.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Finished with an answer below 400.</summary>
    public bool Succeeded => IsDone && Outcome == ProbeOutcome.Success;
    /// <summary>Finished without any HTTP answer (refused, unreachable, timed out).</summary>
    public bool IsConnectionError => IsDone && Outcome is ProbeOutcome.ConnectionError or ProbeOutcome.TimedOut;
    /// <summary>Finished with an answer of 400 or higher.</summary>
    public bool IsHttpError => IsDone && Outcome == ProbeOutcome.HttpError;

    private HttpProbe(string url, float timeoutSeconds)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        cancel = new CancellationTokenSource();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            task = Task.FromResult((0, ""));
            Finish(ProbeOutcome.ConnectionError, 0, $"\"{url}\" is not an http or https address");
            return;
        }
        if (timeoutSeconds > 0f && float.IsFinite(timeoutSeconds)) cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        task = Send(uri, cancel.Token);
    }

    /// <summary>Starts a HEAD request to <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/> seconds.</summary>
    public static HttpProbe Head(string url, float timeoutSeconds) => new(url, timeoutSeconds);

    /// <summary>
    /// Sends every later request through <paramref name="handler"/> instead of the network (tests of
    /// components that probe); null restores the network. A handler that throws
    /// <see cref="TimeoutException"/> reads as a time-out.
    /// </summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        handlerOverride = handler;
        client?.Dispose();
        client = null;
    }

    internal static void ResetHandler()
    {
        if (handlerOverride != null) UseHandler(null);
    }

    private static HttpClient Client
    {
        get
        {
            if (client != null) return client;
            HttpMessageHandler handler = handlerOverride ?? new SocketsHttpHandler
            {
                // A redirect is an answer; following it would probe a different server.
                AllowAutoRedirect = false,
                UseCookies = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            };
            client = new HttpClient(handler, disposeHandler: handlerOverride == null) { Timeout = Timeout.InfiniteTimeSpan };
            return client;
        }
    }

    private static async Task<(int, string)> Send(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, uri);
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        return ((int)response.StatusCode, response.ReasonPhrase ?? "");
    }

    /// <summary>True once the request finished, failed or timed out; takes over its result the first time.</summary>
    public bool IsDone
    {
        get
        {
            if (taken) return true;
            if (!task.IsCompleted) return false;
            TakeResult();
            return true;
        }
    }

    private void TakeResult()
    {
        if (task.IsCompletedSuccessfully)
        {
            var (status, reason) = task.Result;
            if (status >= 400) Finish(ProbeOutcome.HttpError, status, reason.Length > 0 ? $"HTTP {status} {reason}" : $"HTTP {status}");
            else Finish(ProbeOutcome.Success, status, "");
            return;
        }
        var e = task.Exception?.GetBaseException();
        if (task.IsCanceled || e is OperationCanceledException or TimeoutException)
        {
            Finish(ProbeOutcome.TimedOut, 0, disposed ? "Cancelled" : $"No answer within {TimeoutSeconds:0.###} s");
            return;
        }
        string text = e?.Message ?? "Request failed";
        if (e?.InnerException != null && e.InnerException.Message.Length > 0) text += $" ({e.InnerException.Message})";
        Finish(ProbeOutcome.ConnectionError, 0, text);
    }

    private void Finish(ProbeOutcome outcome, int status, string error)
    {
        taken = true;
        Outcome = outcome;
        StatusCode = status;
        Error = error;
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!task.IsCompleted) cancel.Cancel();
        // The token source may still be watched by the request until it notices the cancel.
        task.ContinueWith(static (t, s) => { _ = t.Exception; ((CancellationTokenSource)s!).Dispose(); }, cancel, TaskScheduler.Default);
    }

    public override string ToString() => $"HEAD {Url}: {Outcome}{(StatusCode != 0 ? " " + StatusCode : "")}{(Error.Length > 0 ? " (" + Error + ")" : "")}";
}

/// <summary>
/// The addresses the game probes to decide whether it is online: well-known connectivity-check
/// endpoints that answer a HEAD request quickly, tried in order. A deployment or a test may replace them.
/// </summary>
public static class ConnectivityProbes
{
    public static readonly IReadOnlyList<string> Defaults = new[]
    {
        "https://www.google.com/generate_204",
        "https://www.apple.com/library/test/success.html",
        "http://www.msftconnecttest.com/connecttest.txt",
    };

    /// <summary>The probe list in use; components copy it when they are created.</summary>
    public static string[] Urls { get; set; } = CopyDefaults();

    /// <summary>Seconds a single probe waits for an answer.</summary>
    public static float TimeoutSeconds { get; set; } = 5f;

    private static string[] CopyDefaults()
    {
        var a = new string[Defaults.Count];
        for (int i = 0; i < a.Length; i++) a[i] = Defaults[i];
        return a;
    }

    internal static void Reset()
    {
        Urls = CopyDefaults();
        TimeoutSeconds = 5f;
    }
}
