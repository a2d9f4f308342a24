using Engine;

/// <summary>
/// How the connectivity gate is configured for a run: the probe addresses (the platform's
/// well-known endpoints unless replaced) and the explicit offline mode, for a player without
/// internet access, in which the gate reports a connection without probing.
/// The environment variables <see cref="ProbeUrlsVariable"/> (addresses separated by commas or
/// spaces) and <see cref="OfflineVariable"/> ("1", "true" or "yes") set them; a command-line
/// option given to <see cref="Apply"/> wins over the environment.
/// </summary>
public static class ConnectionSettings
{
    public const string ProbeUrlsVariable = "CARNIVAL_PROBE_URLS";
    public const string OfflineVariable = "CARNIVAL_OFFLINE";

    /// <summary>The gates created from now on report a connection without probing (--offline or the environment, for this run).</summary>
    public static bool Offline { get; set; }

    /// <summary>Offline for this run, or by the player's remembered "Play offline".</summary>
    public static bool OfflineInForce => Offline || Carnival.App.GameSettings.Current.PlayOffline;

    /// <summary>
    /// Remembers the player's "Play offline" choice in the settings (saved where they are) and puts
    /// it in force on the live gate; turned off, the gate probes again unless the run itself is offline.
    /// </summary>
    public static void RememberPlayOffline(bool on)
    {
        Carnival.App.GameSettings.Current.PlayOffline = on;
        Carnival.App.GameSettings.Save();
        var gate = CheckConnection.Instance;
        if (gate != null) gate.offlineMode = OfflineInForce;
    }

    private static bool applied;

    /// <summary>Reads the environment unless the settings were applied already (by the command line).</summary>
    public static void ApplyOnce()
    {
        if (applied) return;
        var error = Apply(null, false);
        if (error != null) Log.Warning($"{error} The default probe addresses are used.");
    }

    /// <summary>
    /// Applies the environment, then the command line's values where given. Returns an error text
    /// for unusable addresses, starting with where they came from ("--probe-urls: " or the
    /// variable's name; nothing is changed then), or null.
    /// </summary>
    public static string? Apply(string? probeUrlsOption, bool offlineOption, Func<string, string?>? environment = null)
    {
        applied = true;
        environment ??= System.Environment.GetEnvironmentVariable;
        string? urls = probeUrlsOption ?? environment(ProbeUrlsVariable);
        string source = probeUrlsOption != null ? "--probe-urls" : ProbeUrlsVariable;
        string[]? list = null;
        if (!string.IsNullOrWhiteSpace(urls))
        {
            list = urls.Split(new[] { ',', ' ', ';' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var u in list)
            {
                if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    return $"{source}: \"{Log.Excerpt(u)}\" is not an http or https address.";
            }
        }
        bool offline = offlineOption || IsYes(environment(OfflineVariable));
        if (list != null && list.Length > 0) ConnectivityProbes.Urls = list;
        Offline = offline;
        return null;
    }

    private static bool IsYes(string? v) =>
        v != null && (v.Trim() == "1" || v.Trim().Equals("true", StringComparison.OrdinalIgnoreCase) || v.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase));
}
