/*
 * Launches the game as a child process over and over and parses the "startup:" line it writes to
 * standard output. Run builds one command line, shared by all launches, then collects the total
 * and the named phases of each launch through the two generated regexes, and reduces them with
 * Median. A missing executable or a launch without the line ends the bench with status 1 before
 * any figure is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The time from process start to the window's first frame: the game (built next to the bench)
/// started afresh several times with <c>--print-startup --frames 1</c>, under <c>xvfb-run</c> where
/// no display is set, and the median of the figure each run prints; also the median of each phase.
/// </summary>
internal static partial class StartupBench
{
    private const int Runs = 7;

    public static int Run()
    {
        string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "carnival.exe" : "carnival");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"Startup: the game is not built next to the bench ({game})");
            return 1;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "carnival-startup-bench");
        // The launches share one config and one data directory under the temp path, and nothing
        // here clears them between launches.
        var args = new List<string> { "--offline", "--no-ads", "--frames", "1", "--print-startup", "--config-dir", Path.Combine(tmp, "config"), "--data-dir", Path.Combine(tmp, "data") };
        bool display = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        string file = display ? game : "xvfb-run";
        // These go in front of the game's own options: xvfb-run reads its switches first (-a picks
        // a free display number, -s passes the screen setup to the server), then takes the game's
        // path as the command and the rest as its arguments.
        if (!display) args.InsertRange(0, ["-a", "-s", "-screen 0 1280x720x24 -noreset", game]);

        var totals = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        // Phase names in the order first seen, so printing does not rely on the dictionary's
        // enumeration order.
        var order = new List<string>();
        // Eight launches for seven samples, as the first is discarded.
        for (int i = 0; i < Runs + 1; i++)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is drained and dropped in the background. Left unread, a full pipe
            // would block the child while ReadToEnd below waits for it to finish.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup:", StringComparison.Ordinal));
            if (line == null)
            {
                Console.Error.WriteLine($"Startup: run {i + 1} printed no start-up line (exit status {p.ExitCode})");
                return 1;
            }
            if (i == 0) continue; // the first run warms the disk cache
            var total = Total().Match(line);
            if (total.Success) totals.Add(double.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture));
            foreach (Match m in Phase().Matches(line))
            {
                string name = m.Groups[1].Value.Trim();
                if (!phases.TryGetValue(name, out var list)) { phases[name] = list = []; order.Add(name); }
                list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Startup.first_frame_ms.median: {Median(totals).ToString("0", ci)}");
        Console.WriteLine($"Startup.first_frame_ms.min: {totals.Min().ToString("0", ci)}");
        foreach (var name in order)
            Console.WriteLine($"Startup.phase.{name.Replace(' ', '_')}_ms.median: {Median(phases[name]).ToString("0", ci)}");
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        // Seven values give the fourth smallest; an even count, possible when a phase is missing
        // from some runs, averages the middle two. An empty list gives NaN.
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    [GeneratedRegex(@"first frame (\d+) ms after the process started")]
    private static partial Regex Total();

    /// <summary>
    /// Matches each "name number ms" item after the prefix or a comma: "startup: window 40 ms,
    /// first scene 25 ms" yields window = 40 and first scene = 25. Names may hold only lower-case
    /// letters and spaces.
    /// </summary>
    [GeneratedRegex(@"(?:startup: |, )([a-z ]+?) (\d+) ms")]
    private static partial Regex Phase();
}
