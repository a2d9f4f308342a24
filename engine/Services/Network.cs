using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>What the machine's network interfaces say about reaching the network.</summary>
public enum Reachability
{
    /// <summary>No interface other than loopback is up.</summary>
    NotReachable,
    /// <summary>A mobile data interface is up (and no local-area one).</summary>
    ViaCarrierDataNetwork,
    /// <summary>A wired or wireless local-area interface is up.</summary>
    ViaLocalAreaNetwork,
}

/// <summary>
/// The platform's network-reachability flag. It only says whether some interface could carry
/// traffic, not that the internet answers (that is what probes are for). Reading it is cheap: the
/// interfaces are looked at most once a second of wall-clock time and the answer is cached.
/// </summary>
public static class Network
{
    private const double RefreshSeconds = 1.0;
    private static Reachability cached = Reachability.NotReachable;
    private static long lastRefresh;
    private static bool haveValue;

    /// <summary>When set, <see cref="Reachability"/> returns it and the interfaces are not read (tests, tools).</summary>
    public static Reachability? Override { get; set; }

    public static Reachability Reachability
    {
        get
        {
            if (Override.HasValue) return Override.Value;
            long now = Stopwatch.GetTimestamp();
            if (!haveValue || Stopwatch.GetElapsedTime(lastRefresh, now).TotalSeconds >= RefreshSeconds)
            {
                cached = ReadInterfaces();
                lastRefresh = now;
                haveValue = true;
            }
            return cached;
        }
    }

    public static bool IsReachable => Reachability != Reachability.NotReachable;

    /// <summary>Forgets the cached answer so the next read looks at the interfaces again.</summary>
    public static void Refresh() => haveValue = false;

    private static Reachability ReadInterfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return Reachability.NotReachable; }
        catch (PlatformNotSupportedException) { return Reachability.NotReachable; }
        var best = Reachability.NotReachable;
        foreach (var ni in all)
        {
            if (ni.OperationalStatus != OperationalStatus.Up) continue;
            var type = ni.NetworkInterfaceType;
            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                if (best == Reachability.NotReachable) best = Reachability.ViaCarrierDataNetwork;
            }
            else return Reachability.ViaLocalAreaNetwork;
        }
        return best;
    }

    internal static void Reset()
    {
        Override = null;
        haveValue = false;
    }
}
