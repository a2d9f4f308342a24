using System.Globalization;
using Engine;

/// <summary>
/// How the simulated advertising network behaves in a run, for a player or a tester: its fill rate,
/// no advertisements at all, advertisements that fail to show, and how long a full-screen one stays
/// before it can be closed. Set by the environment (<see cref="FillVariable"/>,
/// <see cref="NoAdsVariable"/>, <see cref="FailShowVariable"/>, <see cref="SecondsVariable"/>) and by
/// command-line options, which win over it.
/// </summary>
public static class AdSettings
{
    public const string FillVariable = "CARNIVAL_AD_FILL";
    public const string NoAdsVariable = "CARNIVAL_NO_ADS";
    public const string FailShowVariable = "CARNIVAL_AD_FAIL_SHOW";
    public const string SecondsVariable = "CARNIVAL_AD_SECONDS";

    /// <summary>No advertisements in this run: an <see cref="AdManager"/> removes itself, as if the app had none.</summary>
    public static bool NoAds { get; set; }

    /// <summary>
    /// Builds the network's settings from the defaults, the environment, then the options given.
    /// Returns an error text naming the bad value (nothing is changed then), or null.
    /// </summary>
    public static string? Apply(float? fillOption, bool noAdsOption, bool failShowOption, float? secondsOption,
        Func<string, string?>? environment = null)
    {
        environment ??= System.Environment.GetEnvironmentVariable;
        var s = new AdNetworkSettings();
        if (fillOption is float f) s.FillRate = f;
        else if (Number(environment(FillVariable), FillVariable, out var ef) is string e1) return e1;
        else if (ef is float envFill) s.FillRate = envFill;
        if (s.FillRate is < 0f or > 1f || float.IsNaN(s.FillRate)) return $"the fill rate must lie between 0 and 1 (not {s.FillRate.ToString(CultureInfo.InvariantCulture)}).";

        if (secondsOption is float sec) s.ShowSeconds = sec;
        else if (Number(environment(SecondsVariable), SecondsVariable, out var es) is string e2) return e2;
        else if (es is float envSec) s.ShowSeconds = envSec;
        if (!(s.ShowSeconds >= 0f) || float.IsInfinity(s.ShowSeconds)) return $"the display time must be 0 seconds or more (not {s.ShowSeconds.ToString(CultureInfo.InvariantCulture)}).";

        s.FailDisplay = failShowOption || IsYes(environment(FailShowVariable));
        AdNetworkSettings.Default = s;
        NoAds = noAdsOption || IsYes(environment(NoAdsVariable));
        return null;
    }

    private static string? Number(string? text, string variable, out float? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            return $"{variable}: \"{text}\" is not a number.";
        value = v;
        return null;
    }

    private static bool IsYes(string? v) =>
        v != null && (v.Trim() == "1" || v.Trim().Equals("true", StringComparison.OrdinalIgnoreCase) || v.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase));
}
