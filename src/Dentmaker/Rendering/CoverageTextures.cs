using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// Textures that hold only a coverage, a byte a pixel: drawn as white whose alpha is the coverage, exactly as a
/// gray-and-alpha picture with white gray is, at half its memory. raylib shows a one-byte texture as gray with
/// full alpha, so its channels are swizzled here; should raylib's GL entry not be found, the picture is widened
/// to gray and alpha instead.
/// </summary>
internal static unsafe class CoverageTextures
{
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;
    private static bool s_looked;

    /// <summary>Uploads a picture; a grayscale one comes out as white with the gray as its alpha.</summary>
    public static Texture2D Load(Image picture)
    {
        if (picture.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(picture);
        var set = TexParameteri();
        if (set == null) return LoadWidened(picture);
        var texture = Raylib.LoadTextureFromImage(picture);
        if (texture.Id == 0) return texture;
        Rlgl.EnableTexture(texture.Id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return texture;
    }

    /// <summary>raylib's own pointer to glTexParameteri (its GL loader exports it), or null.</summary>
    private static delegate* unmanaged<uint, uint, int, void> TexParameteri()
    {
        if (s_looked) return s_texParameteri;
        s_looked = true;
        var slot = RaylibGl.Slot("glad_glTexParameteri");
        if (slot != 0) s_texParameteri = *(delegate* unmanaged<uint, uint, int, void>*)slot;
        return s_texParameteri;
    }

    /// <summary>The picture as white gray with its gray as alpha, every mipmap level with it.</summary>
    private static Texture2D LoadWidened(Image picture)
    {
        long bytes = 0;
        for (int level = 0, w = picture.Width, h = picture.Height; level < Math.Max(1, picture.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h;
        var from = (byte*)picture.Data;
        var wide = (byte*)Raylib.MemAlloc((uint)(bytes * 2));
        for (long i = 0; i < bytes; i++)
        {
            wide[i * 2] = 255;
            wide[i * 2 + 1] = from[i];
        }
        var widened = picture with { Format = PixelFormat.UncompressedGrayAlpha, Data = wide };
        var texture = Raylib.LoadTextureFromImage(widened);
        Raylib.MemFree(wide);
        return texture;
    }
}
