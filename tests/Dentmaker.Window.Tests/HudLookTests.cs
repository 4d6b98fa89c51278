using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;

namespace Dentmaker.Window.Tests;

/// <summary>A theory that needs a virtual X display; skipped, saying why, where none can be had.</summary>
public sealed class XvfbTheoryAttribute : SkippableTheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = new XvfbFactAttribute().Skip;
}

/// <summary>
/// The drawn yard and HUD against small reference pictures, so a layout that falls apart at some window size
/// is seen: both are reduced to a small greyscale picture and compared pixel by pixel within a tolerance.
/// Set DENTMAKER_WRITE_REFERENCE=1 to write new references after a deliberate change of the look.
/// </summary>
public class HudLookTests(ITestOutputHelper output)
{
    private const int SmallWidth = 160;

    // A pixel differs when its grey level is this far off; the picture differs when too many do.
    private const int PixelTolerance = 40;
    private const double ShareTolerance = 0.015;

    [XvfbTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_yard_and_the_HUD_look_as_they_should(int width, int height)
    {
        using var dir = new TempFolder();
        var shot = dir.File("frame.png");
        // Past the intro, with a fixed seed and no bot: the frame is the same on every run.
        var run = GameProcess.Run(
            ["--screenshot", shot, "--frames", "390", "--seed", "1", "--window", $"{width}x{height}", "--save-dir", dir.File("save")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);
        Skip.If(run.ExitCode != 0 && run.Stderr.Contains("Xvfb failed to start"), "No virtual display could be started here.\n" + run);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        var small = Reduce(png, SmallWidth, SmallWidth * height / width);
        var reference = ReferencePath(width, height);
        if (Environment.GetEnvironmentVariable("DENTMAKER_WRITE_REFERENCE") == "1")
        {
            small.Save(reference);
            output.WriteLine($"Reference written: {reference}");
            return;
        }
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; run with DENTMAKER_WRITE_REFERENCE=1 to make one");
        var expected = Grey.Load(reference);
        Assert.Equal((expected.Width, expected.Height), (small.Width, small.Height));

        var diff = new Grey(small.Width, small.Height);
        var off = 0;
        long total = 0;
        for (var i = 0; i < small.Pixels.Length; i++)
        {
            var d = Math.Abs(small.Pixels[i] - expected.Pixels[i]);
            total += d;
            diff.Pixels[i] = (byte)Math.Min(255, d * 4);
            if (d > PixelTolerance) off++;
        }
        var share = (double)off / small.Pixels.Length;
        output.WriteLine($"{width}x{height}: {off} of {small.Pixels.Length} pixels off ({share:P1}), mean difference {(double)total / small.Pixels.Length:0.0}");
        if (share > ShareTolerance)
        {
            var kept = Path.Combine(Path.GetTempPath(), $"dentmaker-hud-{width}x{height}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(kept);
            diff.Save(Path.Combine(kept, "diff.png"));
            small.Save(Path.Combine(kept, "actual.png"));
            File.Copy(shot, Path.Combine(kept, "frame.png"));
            Assert.Fail($"{share:P1} of the picture differs from the reference (tolerance {ShareTolerance:P0}); see {kept}");
        }
    }

    private static string ReferencePath(int width, int height, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Reference", $"hud-{width}x{height}.png");

    /// <summary>Averages boxes of the picture into a small greyscale one.</summary>
    private static Grey Reduce(PngImage png, int w, int h)
    {
        var g = new Grey(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int x0 = x * png.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * png.Width / w);
            int y0 = y * png.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * png.Height / h);
            double sum = 0;
            for (var yy = y0; yy < y1; yy++)
            for (var xx = x0; xx < x1; xx++)
            {
                var (r, gr, b, _) = png.Pixel(xx, yy);
                sum += 0.299 * r + 0.587 * gr + 0.114 * b;
            }
            g.Pixels[y * w + x] = (byte)Math.Round(sum / ((x1 - x0) * (y1 - y0)));
        }
        return g;
    }
}

/// <summary>A small 8-bit greyscale picture, read and written as PNG.</summary>
public sealed class Grey(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height];

    public static Grey Load(string path)
    {
        var png = PngImage.Load(path);
        var g = new Grey(png.Width, png.Height);
        for (var y = 0; y < png.Height; y++)
        for (var x = 0; x < png.Width; x++)
            g.Pixels[y * png.Width + x] = png.Pixel(x, y).R;
        return g;
    }

    /// <summary>Writes the picture as an RGB PNG (grey in all three channels), so the reader above reads it back.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var raw = new byte[(Width * 3 + 1) * Height];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var v = Pixels[y * Width + x];
            var i = y * (Width * 3 + 1) + 1 + x * 3;
            raw[i] = raw[i + 1] = raw[i + 2] = v;
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = Crc32(head.AsSpan(4), body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { a.ToArray(), b.ToArray() })
            foreach (var x in part)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
