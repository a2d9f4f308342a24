/*
 * Checks how options and environment variables combine into the ad network's default settings.
 * AdSettings.Apply returns null on success or an error text, and on success it replaces the static
 * AdNetworkSettings.Default and NoAds, which a GameHost made afterwards picks up. Apply therefore
 * has to run before the host is created. Dispose puts both statics back after each test.
 */
using Carnival.App;
using Engine;

namespace Game.Tests;

/// <summary>The simulated ad network's settings from the environment and the command line.</summary>
public sealed class AdSettingsTests : IDisposable
{
    public void Dispose()
    {
        AdNetworkSettings.Default = new AdNetworkSettings();
        AdSettings.NoAds = false;
    }

    /// <summary>
    /// Stands in for the environment: "A=1;B=2" answers "1" for A and null for an unlisted name.
    /// Null pairs mean no variables. Every entry needs an '='; the split stops at the first one, so
    /// a value may contain more.
    /// </summary>
    private static Func<string, string?> Env(string? pairs) => name =>
    {
        foreach (var p in (pairs ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = p.Split('=', 2);
            if (kv[0] == name) return kv[1];
        }
        return null;
    };

    /// <summary>
    /// Nullable options keep "not given" apart from zero: a fill of 0 gives 0, not the default 0.9,
    /// and 0 seconds beats the variable's 9. For the switches, both "1" and "yes" turn one on, and
    /// a variable of "0" does not undo the option.
    /// </summary>
    [Theory]
    // options: fill, no ads, fail show, seconds; then the environment; then what the run gets
    [InlineData(null, false, false, null, null, 0.9f, false, false, 5f)]                 // the defaults
    [InlineData(0f, false, false, null, null, 0f, false, false, 5f)]
    [InlineData(null, false, false, null, "CARNIVAL_AD_FILL=0.25;CARNIVAL_AD_SECONDS=1.5", 0.25f, false, false, 1.5f)]
    [InlineData(1f, false, false, 0f, "CARNIVAL_AD_FILL=0.25;CARNIVAL_AD_SECONDS=9", 1f, false, false, 0f)] // options win
    [InlineData(null, false, false, null, "CARNIVAL_NO_ADS=1;CARNIVAL_AD_FAIL_SHOW=yes", 0.9f, true, true, 5f)]
    [InlineData(null, true, true, null, "CARNIVAL_NO_ADS=0", 0.9f, true, true, 5f)]
    public void Options_and_variables_set_the_network(float? fill, bool noAds, bool failShow, float? seconds, string? env,
        float wantFill, bool wantNoAds, bool wantFail, float wantSeconds)
    {
        Assert.Null(AdSettings.Apply(fill, noAds, failShow, seconds, Env(env)));
        var s = AdNetworkSettings.Default;
        Assert.Equal(wantFill, s.FillRate);
        Assert.Equal(wantFail, s.FailDisplay);
        Assert.Equal(wantSeconds, s.ShowSeconds);
        Assert.Equal(wantNoAds, AdSettings.NoAds);
        // Only constructed for its effect: the new world's network copies its settings from the
        // defaults just applied.
        new GameHost(new SceneRegistry());
        Assert.Equal(wantFill, Ads.Network.Settings.FillRate); // a run's network takes them up
        Assert.Equal(wantSeconds, Ads.Network.Settings.ShowSeconds);
    }

    [Theory]
    [InlineData(1.5f, null, null, "fill rate")]
    [InlineData(null, -1f, null, "display time")]
    [InlineData(null, null, "CARNIVAL_AD_FILL=lots", "CARNIVAL_AD_FILL")]
    [InlineData(null, null, "CARNIVAL_AD_SECONDS=soon", "CARNIVAL_AD_SECONDS")]
    public void Unusable_values_are_refused_and_change_nothing(float? fill, float? seconds, string? env, string named)
    {
        var before = AdNetworkSettings.Default;
        string? error = AdSettings.Apply(fill, false, false, seconds, Env(env));
        Assert.NotNull(error);
        Assert.Contains(named, error);
        // The same object must still be in place, so a refused value leaves no half-applied
        // settings behind.
        Assert.Same(before, AdNetworkSettings.Default);
    }

    [Fact]
    public void Without_ads_the_manager_removes_itself_and_the_game_asks_nothing_of_the_network()
    {
        Assert.Null(AdSettings.Apply(null, true, false, null, Env(null)));
        var host = new GameHost(new SceneRegistry());
        Log.EchoToStderr = false;
        World.OpenScene("Splash", _ => new SceneObject("AdManager").AddComponent<AdManager>());
        host.RunSeconds(2f);
        Assert.Null(AdManager.Instance);
        // The manager removed itself without starting the network, although two seconds went by.
        Assert.False(Ads.IsInitialized);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void A_bad_value_on_the_command_line_stops_the_program_with_a_usage_error()
    {
        var stderr = new StringWriter();
        // One headless frame bounds the run should the value be accepted. A fill rate of 3 lies
        // above the allowed maximum of 1.
        int code = Program.Run(new Program.RunOptions { Headless = true, Frames = 1, AdFill = 3f }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("fill rate", stderr.ToString());
    }
}
