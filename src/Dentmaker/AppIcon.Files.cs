using Dentmaker.Platform;

namespace Dentmaker;

/// <summary>The game's own files of the icon, written through the platform's file helper; the build's icon writer leaves this part out.</summary>
public static partial class AppIcon
{
    /// <summary>Writes the icon as PNG files in the layout of an icon theme: DIR/16x16/apps/dentmaker.png and so on.</summary>
    public static IReadOnlyList<string> WritePngs(string dir)
    {
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var folder = Path.Combine(dir, $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "dentmaker.png");
            // Whole or not at all, and never through a link someone left at the temporary path.
            if (AtomicFile.Replace(file, IconFiles.Png(size, Render(size))) is { } error) throw error;
            written.Add(file);
        }
        return written;
    }
}
