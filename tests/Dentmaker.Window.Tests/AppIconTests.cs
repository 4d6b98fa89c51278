/*
 * Runs the game with --write-icons and judges the PNG files by counting pixels rather than
 * comparing pictures. For each size it counts red and dark pixels in a central box, then it checks
 * the transparency of the largest icon.
 */
namespace Dentmaker.Window.Tests;

public class AppIconTests
{
    private static bool IsBodyRed((byte R, byte G, byte B, byte A) p) => p.A > 200 && p.R > 150 && p.G < 100 && p.B < 90;
    /// <summary>
    /// Red must be below 150 here and above 150 in IsBodyRed, so no pixel counts as both.
    /// </summary>
    private static bool IsDentDark((byte R, byte G, byte B, byte A) p) => p.A > 200 && p.R is > 60 and < 150 && p.G < 45 && p.B < 45;

    [Fact]
    public void The_icon_is_written_at_every_size_and_shows_the_red_car_with_its_dent_from_16_to_512_px()
    {
        using var dir = new TempFolder();

        var run = GameProcess.Run(["--write-icons", dir.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var file = Path.Combine(dir.Path, $"{size}x{size}", "apps", "dentmaker.png");
            Assert.Contains(file, run.StdoutLines);
            var png = PngImage.Load(file);
            Assert.Equal((size, size), (png.Width, png.Height));

            // The door, in the middle: red paint around a dark hollow, at the smallest size too.
            int red = 0, dark = 0;
            // At 16 px the box is rows 6 to 10 and columns 4 to 11, 40 pixels. Integer division
            // makes area 38, so more than 6 must be red and at least one dark.
            for (var y = size * 2 / 5; y < size * 7 / 10; y++)
                for (var x = size / 4; x < size * 3 / 4; x++)
                {
                    var p = png.Pixel(x, y);
                    if (IsBodyRed(p)) red++;
                    if (IsDentDark(p)) dark++;
                }
            var area = size * size / 2 * 3 / 10;
            Assert.True(red > area / 6, $"{size} px: {red} red pixels of {area}");
            Assert.True(dark > area / 40 && dark < red, $"{size} px: {dark} dark pixels of {area}");
        }

        // Large icons sit on a rounded tile: transparent corners, an opaque middle.
        var large = PngImage.Load(Path.Combine(dir.Path, "512x512", "apps", "dentmaker.png"));
        Assert.Equal(0, large.Pixel(2, 2).A);
        Assert.Equal(255, large.Pixel(256, 40).A);
    }
}
