/*
 * Checks that the startup report names the marked phases in the order they were marked, between a
 * fixed runtime prefix and a closing total.
 */
using Engine;

namespace Engine.Tests.Core;

public class StartupTimesTests
{
    [Fact]
    public void TheReportNamesEachPhaseInOrderAndTheTotalCoversThem()
    {
        StartupTimes.Begin();
        StartupTimes.Mark("options");
        StartupTimes.Mark("window");
        string report = StartupTimes.Report();
        Assert.StartsWith("startup: runtime ", report);
        // IndexOf gives -1 for a phase that is absent, so the checks below prove presence as well
        // as order.
        int options = report.IndexOf(", options ", StringComparison.Ordinal), window = report.IndexOf(", window ", StringComparison.Ordinal);
        Assert.True(options > 0 && window > options, report);
        Assert.EndsWith(" ms after the process started", report);
        // the process started before the first line of the program
        Assert.True(StartupTimes.TotalMilliseconds > 0, report);
    }
}
