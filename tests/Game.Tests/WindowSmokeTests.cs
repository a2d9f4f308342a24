using System.Diagnostics;
using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Starts the real program in a window under a virtual X server, lets it draw, and looks at the
/// picture it wrote; and checks that without a display it says so and exits non-zero.
/// </summary>
public sealed class WindowSmokeTests
{
    private const int ProcessTimeoutMs = 180_000;

    [XvfbFact]
    public void Sandbox_draws_a_lit_picture_and_writes_it_as_png()
    {
        var dir = Directory.CreateTempSubdirectory("carnival-shot-");
        try
        {
            // A folder that does not exist yet: the program makes it.
            var shot = Path.Combine(dir.FullName, "nested", "shot.png");
            var run = RunCarnival(xvfb: true, null, Server, "--scene", "Sandbox", "--screenshot", shot, "--at-frame", "60");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\nstderr:\n{run.Stderr}");

            var pixels = LoadPixels(shot, out int width, out int height);
            Assert.Equal((1280, 720), (width, height));

            var stats = PictureStats.Of(pixels);
            // A blank, cleared or single-colour frame fails here; the lit sandbox has hundreds of tones.
            Assert.True(stats.DistinctColours >= 64, $"only {stats.DistinctColours} distinct colours");
            // Lit or emissive areas (the bulb, the lit wall stripes) and dark ones (the night sky, shadows).
            Assert.True(stats.BrightShare >= 0.0005, $"bright share {stats.BrightShare:P3}");
            Assert.True(stats.DarkShare >= 0.05, $"dark share {stats.DarkShare:P3}");
            // The sky's violet: blue above green over much of the picture.
            Assert.True(stats.VioletShare >= 0.2, $"violet share {stats.VioletShare:P3}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":987", "does not answer")]
    public void Without_a_display_it_says_so_in_one_line_and_exits_non_zero(string? display, string reason)
    {
        var run = RunCarnival(xvfb: false, display, Server, "--scene", "Sandbox", "--frames", "5");
        AssertOneLineRefusal(run, reason);
    }

    /// <summary>A display that answers but cannot show OpenGL: refused before the window library is asked, not a crash inside it.</summary>
    [XvfbTheory]
    [InlineData("-screen 0 1280x720x24 -extension GLX", "has no GLX extension")]
    [InlineData("-screen 0 1280x720x8", "has no GLX extension")]
    public void A_display_without_OpenGL_is_refused_in_one_line_with_status_3(string server, string reason)
    {
        var run = RunCarnival(xvfb: true, null, server, "--scene", "Sandbox", "--frames", "5");
        AssertOneLineRefusal(run, reason);
        Assert.Equal(3, run.ExitCode);
    }

    private static void AssertOneLineRefusal(RunResult run, string reason)
    {
        Assert.NotEqual(0, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var complaints = lines.Where(l => l.StartsWith("carnival: cannot open a window", StringComparison.Ordinal)).ToList();
        Assert.Single(complaints);
        Assert.Contains(reason, complaints[0]);
        Assert.Contains("--headless", complaints[0]);
        // A clean exit: no managed stack trace, no native abort.
        Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception"));
        Assert.True(run.ExitCode is > 0 and < 128, $"exit {run.ExitCode} looks like a crash");
    }

    private static Raylib_cs.Color[] LoadPixels(string path, out int width, out int height)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} does not decode as an image");
        width = image.Width;
        height = image.Height;
        unsafe
        {
            var colours = Raylib.LoadImageColors(image);
            try
            {
                return new ReadOnlySpan<Raylib_cs.Color>(colours, width * height).ToArray();
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
                Raylib.UnloadImage(image);
            }
        }
    }

    private readonly record struct PictureStats(int DistinctColours, double BrightShare, double DarkShare, double VioletShare)
    {
        public static PictureStats Of(Raylib_cs.Color[] pixels)
        {
            var tones = new HashSet<int>();
            int bright = 0, dark = 0, violet = 0;
            foreach (var p in pixels)
            {
                tones.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
                float luma = 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;
                if (luma >= 170f) bright++;
                if (luma <= 45f) dark++;
                if (p.B > p.G + 8 && p.R > p.G) violet++;
            }
            double n = pixels.Length;
            return new PictureStats(tones.Count, bright / n, dark / n, violet / n);
        }
    }

    private sealed record RunResult(int ExitCode, string Stdout, string Stderr);

    // The server keeps running between clients: a server that resets when its last client leaves
    // (xvfb-run's default) is what the game guards against itself, not what these tests measure.
    private const string Server = "-screen 0 1280x720x24 -noreset";

    /// <summary>Runs the built program (carnival.dll, copied next to this test assembly).</summary>
    private static RunResult RunCarnival(bool xvfb, string? display, string server, params string[] args)
    {
        if (!xvfb) return RunOnce(false, display, server, args);
        // Several virtual servers started at once on one machine can race for the same display
        // number, and a loaded machine fails an X handshake now and then; a run that lost such a
        // race never reached its window, so it is tried again on another number.
        RunResult r = RunOnce(true, display, server, args);
        for (int attempt = 0; attempt < 3 && LostTheDisplay(r); attempt++)
            r = RunOnce(true, display, server, args);
        return r;
    }

    private static bool LostTheDisplay(RunResult r)
    {
        string all = r.Stderr + r.Stdout;
        return all.Contains("Failed to open display", StringComparison.Ordinal)
            || all.Contains("does not answer", StringComparison.Ordinal)
            || all.Contains("xvfb-run: error", StringComparison.Ordinal);
    }

    private static RunResult RunOnce(bool xvfb, string? display, string server, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "carnival.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            psi.FileName = "xvfb-run";
            string number = Random.Shared.Next(200, 2000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-n", number, "-s", server, DotnetHost() }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = DotnetHost();
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The program's saved progress and settings go to a scratch folder, not the user's: a
        // player's remembered window size must not change what these runs draw.
        var data = Directory.CreateTempSubdirectory("carnival-data-");
        psi.Environment["XDG_DATA_HOME"] = data.FullName;
        psi.Environment["XDG_CONFIG_HOME"] = data.FullName;

        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProcessTimeoutMs))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"carnival did not exit within {ProcessTimeoutMs / 1000} s");
            }
            p.WaitForExit();
            return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string DotnetHost()
    {
        // The test host runs under the same dotnet that should run the game.
        var host = System.Environment.ProcessPath;
        if (host != null && Path.GetFileNameWithoutExtension(host) == "dotnet") return host;
        var root = System.Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}

/// <summary>A theory that needs xvfb-run; skipped, saying why, where it is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!XvfbFactAttribute.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window tests need it";
    }
}

/// <summary>A fact that needs xvfb-run; skipped, saying why, where it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window smoke test needs it";
    }

    internal static bool OnPath(string name)
    {
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }
}
