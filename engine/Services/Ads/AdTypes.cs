namespace Engine;

public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner, MRec }

/// <summary>Where a banner or a medium rectangle sits on the screen.</summary>
public enum AdPosition { TopCenter, TopLeft, TopRight, Centered, BottomCenter, BottomLeft, BottomRight }

/// <summary>Why a load or a display failed. Printed by name ("NoFill").</summary>
public enum AdErrorCode
{
    /// <summary>The network had no advertisement to give.</summary>
    NoFill,
    /// <summary>The request could not reach the network.</summary>
    NetworkError,
    /// <summary>A load or show before the network reported that it is initialised.</summary>
    NotInitialized,
    /// <summary>An empty ad-unit identifier.</summary>
    InvalidAdUnitId,
    /// <summary>A show without a loaded advertisement.</summary>
    NotReady,
    /// <summary>A full-screen show while another full-screen advertisement is on screen.</summary>
    AlreadyShowing,
    /// <summary>The loaded advertisement could not be presented; it is used up.</summary>
    DisplayFailed,
}

public readonly record struct AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => Code.ToString();
}

/// <summary>What the network says about one advertisement.</summary>
public readonly record struct AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string CreativeId, string Placement, double Revenue);

/// <summary>The reward a rewarded advertisement gives when watched to the end.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The ad-unit identifiers of the deployed app, one per kind (opaque strings issued by the
/// advertising service). The defaults are placeholders; a deployment sets the real values.
/// </summary>
public sealed class AdUnitIds
{
    public string Interstitial { get; set; } = "placeholder-interstitial-ad-unit";
    public string Rewarded { get; set; } = "placeholder-rewarded-ad-unit";
    public string Banner { get; set; } = "placeholder-banner-ad-unit";
    public string MRec { get; set; } = "placeholder-mrec-ad-unit";
    public string AppOpen { get; set; } = "placeholder-app-open-ad-unit";

    /// <summary>The identifiers in use; components copy them when they are created.</summary>
    public static AdUnitIds Current { get; set; } = new();
}

/// <summary>
/// How the simulated network behaves. Its seconds are real time as the host counts it
/// (<see cref="Time.RealTime"/>, the frames' unscaled durations): an advertisement's timing belongs
/// to the network, not to the game, so a paused game (time scale 0) does not stop a countdown, and a
/// headless run advances it by the fixed frame time, which makes tests repeatable.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that get an advertisement (1 = always, 0 = never).</summary>
    public float FillRate { get; set; } = 0.9f;
    /// <summary>Seconds from Initialize to the initialised event.</summary>
    public float InitSeconds { get; set; } = 0.5f;
    /// <summary>Seconds a load takes before it is loaded or has failed.</summary>
    public float LoadSeconds { get; set; } = 1f;
    /// <summary>Seconds a full-screen advertisement runs before it can be closed (or before its reward).</summary>
    public float ShowSeconds { get; set; } = 5f;
    /// <summary>Seconds before a banner or medium rectangle that got nothing asks again.</summary>
    public float ViewRetrySeconds { get; set; } = 10f;
    /// <summary>Every show of a loaded full-screen advertisement fails (and uses it up).</summary>
    public bool FailDisplay { get; set; }
    /// <summary>Seed of the network's own random source (it does not draw from the game's).</summary>
    public int Seed { get; set; } = 1;
    public AdReward Reward { get; set; } = new("reward", 1);
    /// <summary>Revenue reported per shown advertisement, in dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.002;

    /// <summary>Used by a network created without explicit settings.</summary>
    public static AdNetworkSettings Default { get; set; } = new();

    public AdNetworkSettings Clone() => (AdNetworkSettings)MemberwiseClone();
}
