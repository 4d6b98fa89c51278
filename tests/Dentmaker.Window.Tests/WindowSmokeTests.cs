/*
 * Runs the game with a real window on a virtual X display and checks what it drew and how large it
 * opened. XvfbFactAttribute decides beforehand whether the needed tools are present, while each
 * test also skips when the display fails to start during the run. One test measures colours and
 * contrast in a saved screenshot; the other starts the game twice over the same folders and
 * compares the logged and the stored window size.
 */
using Xunit.Abstractions;

namespace Dentmaker.Window.Tests;

/// <summary>A fact that needs a virtual X display; it is skipped, saying why, where none can be had.</summary>
public sealed class XvfbFactAttribute : SkippableFactAttribute
{
    /// <summary>
    /// Skip stays null, which lets the test run, only when the system is Linux and all three
    /// programs are on the path. XvfbTheoryAttribute copies the result, so a change here reaches
    /// the theories too.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window smoke test runs under Xvfb, which needs Linux.";
        else if (GameProcess.FindOnPath("xvfb-run") == null || GameProcess.FindOnPath("Xvfb") == null)
            Skip = "xvfb-run is not installed (Debian: apt-get install xvfb xauth); the window smoke test needs a virtual display.";
        else if (GameProcess.FindOnPath("xauth") == null)
            Skip = "xauth is not installed; xvfb-run needs it to start a virtual display.";
    }
}

public class WindowSmokeTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void A_screenshot_run_draws_the_yard_and_saves_a_full_size_png()
    {
        using var dir = new TempFolder();
        // The test never creates the shots folder, so the run has to make it.
        var shot = Path.Combine(dir.Path, "shots", "frame.png");

        var run = GameProcess.Run(
            ["--screenshot", shot, "--frames", "30", "--save-dir", dir.File("save")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);

        // Both conditions are needed: a non-zero exit for another reason must go on to fail at the
        // next line.
        Skip.If(run.ExitCode != 0 && run.Stderr.Contains("Xvfb failed to start"), "No virtual display could be started here.\n" + run);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The space after 30 keeps a count such as 300 from matching.
        Assert.Contains("frames=30 ", Assert.Single(run.StdoutLines));
        Assert.True(File.Exists(shot), "no screenshot written\n" + run);

        var png = PngImage.Load(shot);
        // No --window is passed, so this is the size a screenshot run picks itself, not the 1088 x
        // 612 of an ordinary first start.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A drawn frame has many colours and real contrast; a blank or cleared one has neither.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var n = 0;
        // Every third pixel each way gives 427 x 240 = 102,480 samples.
        for (var y = 0; y < png.Height; y += 3)
        for (var x = 0; x < png.Width; x += 3)
        {
            var (r, g, b, _) = png.Pixel(x, y);
            // Keeps the top five bits of each channel, so levels 8 to 15 count as one and slight
            // shading does not inflate the count; at most 32,768 colours are possible.
            colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            var lum = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += lum;
            sumSq += lum * lum;
            n++;
        }
        var mean = sum / n;
        // The variance is the mean square less the squared mean: half 0 and half 100 gives 5000 -
        // 2500, a deviation of 50. Max stops a rounding error just below zero on a flat picture
        // from becoming NaN.
        var deviation = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
        output.WriteLine($"{colours.Count} colours, luminance {mean:0.0} ± {deviation:0.0}");
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
        Assert.True(deviation > 15, $"luminance deviation only {deviation:0.0}");
    }

    [XvfbFact]
    public void A_first_window_opens_at_the_size_that_fits_the_screen_and_the_next_start_keeps_it()
    {
        using var dir = new TempFolder();
        var config = dir.File("config");
        var log = Path.Combine(dir.File("save"), "Dentmaker.log");
        var settings = Path.Combine(config, "Dentmaker", "settings.json");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };
        string[] args = ["--frames", "20", "--save-dir", dir.File("save")];
        string[] xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

        // The first start finds no settings; the second reads those the first wrote.
        for (var start = 1; start <= 2; start++)
        {
            var run = GameProcess.Run(args, env, xvfb);
            Skip.If(run.ExitCode != 0 && run.Stderr.Contains("Xvfb failed to start"), "No virtual display could be started here.\n" + run);
            Assert.True(run.ExitCode == 0, run.ToString());
            // raylib reports the size it made the window at: the largest 16:9 window within 85 % of the screen, or
            // the one kept from the first start, so the window is never sized again once open.
            var opened = File.ReadLines(log).Last(l => l.Contains("> Screen size:", StringComparison.Ordinal));
            // 85 % of 1280 x 720 is 1088 x 612, already 16:9. Last picks the newest such line,
            // should the log hold both starts.
            Assert.EndsWith("1088 x 612", opened.TrimEnd());
            var window = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("window");
            Assert.Equal((1088, 612), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        }
    }
}
