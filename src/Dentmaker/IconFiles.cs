using System.Buffers.Binary;
using System.IO.Compression;

namespace Dentmaker;

/// <summary>
/// The icon file formats the game's builds carry, written from <see cref="AppIcon"/>'s pixels: PNG (the Linux
/// icon theme), ICO (the Windows executable's icon resource) and ICNS (the macOS bundle's icon). All three are
/// simple containers; the same pixels give the same bytes, so a build can tell a stale icon from a current one.
/// </summary>
public static class IconFiles
{
    /// <summary>Sizes in the Windows icon: Explorer's views, the taskbar and the title bar.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The entries of the macOS icon: each type code and its size in pixels (the @2x codes hold the doubled size).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>An 8-bit RGBA PNG of straight (not premultiplied) <paramref name="rgba"/>, rows from the top.</summary>
    public static byte[] Png(int size, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(rgba.Length, size * size * 4);
        var raw = new byte[size * (size * 4 + 1)];
        for (var y = 0; y < size; y++)
        {
            // Each row starts with its filter: 0, the bytes as they are.
            Buffer.BlockCopy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        PngChunk(png, "IHDR", header);
        PngChunk(png, "IDAT", compressed.ToArray());
        PngChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A Windows icon with every size in <see cref="IcoSizes"/>: the small ones as 32-bit bitmaps, which every
    /// part of Windows reads, and 128 px and up as PNG, as Windows' own tools store them.
    /// </summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(size => size >= 128 ? Png(size, AppIcon.Render(size)) : IcoBitmap(size, AppIcon.Render(size))).ToArray();
        using var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon: the 'icns' header, then one PNG per entry of <see cref="IcnsEntries"/>, all lengths big-endian.</summary>
    public static byte[] Icns()
    {
        var pngs = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        foreach (var (type, size) in IcnsEntries)
        {
            if (!pngs.TryGetValue(size, out var png)) pngs[size] = png = Png(size, AppIcon.Render(size));
            WriteTag(body, type, png.Length + 8);
            body.Write(png);
        }
        using var icns = new MemoryStream();
        WriteTag(icns, "icns", (int)body.Length + 8);
        body.Position = 0;
        body.CopyTo(icns);
        return icns.ToArray();
    }

    /// <summary>An icon bitmap: a BITMAPINFOHEADER of twice the height (colour plus mask), BGRA rows from the bottom, then an empty 1-bit mask (the alpha decides).</summary>
    private static byte[] IcoBitmap(int size, byte[] rgba)
    {
        var maskRow = (size + 31) / 32 * 4;
        using var bmp = new MemoryStream();
        var w = new BinaryWriter(bmp);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // uncompressed
        w.Write(size * size * 4 + maskRow * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (var y = size - 1; y >= 0; y--)
        {
            for (var x = 0; x < size; x++)
            {
                var o = (y * size + x) * 4;
                w.Write(rgba[o + 2]);
                w.Write(rgba[o + 1]);
                w.Write(rgba[o]);
                w.Write(rgba[o + 3]);
            }
        }
        w.Write(new byte[maskRow * size]);
        w.Flush();
        return bmp.ToArray();
    }

    private static void WriteTag(Stream s, string type, int length)
    {
        Span<byte> tag = stackalloc byte[8];
        for (var i = 0; i < 4; i++) tag[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(tag[4..], length);
        s.Write(tag);
    }

    private static void PngChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
