using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Where the time from process start to the first frame goes: the start-up path marks the end of
/// each of its phases (<see cref="Mark"/>), and <see cref="Report"/> gives each phase's share and
/// the first frame's time since the process started. The runtime's own start (before the program's
/// first line) is the first phase. Marks are taken on the main thread only.
/// </summary>
public static class StartupTimes
{
    private const int MaxMarks = 16;
    private static readonly string[] names = new string[MaxMarks];
    private static readonly long[] stamps = new long[MaxMarks];
    private static int count;
    private static long mainStamp;
    private static double runtimeMs = double.NaN;

    /// <summary>Called first thing in the program: the runtime's start is what came before.</summary>
    public static void Begin()
    {
        mainStamp = Stopwatch.GetTimestamp();
        count = 0;
        runtimeMs = SinceProcessStart();
    }

    /// <summary>Ends the phase <paramref name="phase"/> now; ignored before <see cref="Begin"/> and once full.</summary>
    public static void Mark(string phase)
    {
        if (mainStamp == 0 || count >= MaxMarks) return;
        names[count] = phase;
        stamps[count] = Stopwatch.GetTimestamp();
        count++;
    }

    /// <summary>Milliseconds since the process started, at the last mark; NaN without marks.</summary>
    public static double TotalMilliseconds =>
        count == 0 || double.IsNaN(runtimeMs) ? double.NaN : runtimeMs + Stopwatch.GetElapsedTime(mainStamp, stamps[count - 1]).TotalMilliseconds;

    /// <summary>
    /// One line: "startup: runtime 60 ms, options 40 ms, …; first frame 480 ms after the process
    /// started", each phase the time since the previous mark.
    /// </summary>
    public static string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("startup: runtime ");
        sb.Append(runtimeMs.ToString("0", ci)).Append(" ms");
        long prev = mainStamp;
        for (int i = 0; i < count; i++)
        {
            sb.Append(", ").Append(names[i]).Append(' ').Append(Stopwatch.GetElapsedTime(prev, stamps[i]).TotalMilliseconds.ToString("0", ci)).Append(" ms");
            prev = stamps[i];
        }
        sb.Append("; first frame ").Append(TotalMilliseconds.ToString("0", ci)).Append(" ms after the process started");
        return sb.ToString();
    }

    // The kernel keeps the process's start; the runtime's view of it is as fine as the clock tick (10 ms).
    private static double SinceProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
