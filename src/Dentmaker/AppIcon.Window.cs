using Raylib_cs;

namespace Dentmaker;

/// <summary>The icon on the game's window, through raylib. The rest of the icon needs no window library, so the build's icon writer can use it.</summary>
public static partial class AppIcon
{
    /// <summary>A raylib image (its pixels in raylib's memory) holding <paramref name="rgba"/>; unload it after use.</summary>
    public static unsafe Image ToImage(int size, byte[] rgba)
    {
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        return image;
    }

    public static (int Size, byte[] Rgba)[] RenderForWindow()
    {
        var rendered = new (int, byte[])[WindowSizes.Length];
        for (var i = 0; i < rendered.Length; i++) rendered[i] = (WindowSizes[i], Render(WindowSizes[i]));
        return rendered;
    }

    /// <summary>Sets the window's icon; call after the window is open.</summary>
    public static unsafe void SetOnWindow(IReadOnlyList<(int Size, byte[] Rgba)> rendered)
    {
        var images = new Image[rendered.Count];
        for (var i = 0; i < images.Length; i++) images[i] = ToImage(rendered[i].Size, rendered[i].Rgba);
        try
        {
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
