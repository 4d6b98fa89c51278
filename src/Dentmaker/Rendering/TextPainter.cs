using System.Numerics;
using System.Text;
using Dentmaker.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// Text on screen: a system TrueType font when one is installed (raylib's own pixel font otherwise), word
/// wrap, best fit, alignment and outlines. Laid-out lines are kept per string, so a label that does not
/// change costs no allocation to draw.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    // The HUD's text runs from about 14 to 60 pixels at 720 lines: glyphs of 64 pixels give a 1024 × 1024 atlas
    // that is drawn minified (hence its mipmaps) for nearly all of it.
    private const int AtlasSize = 64;

    // Room around each glyph for its outline (a fourteenth of the size) and the filtering's pixel.
    private const int GlyphPadding = 6;

    // The outline lies this far out from the glyph, as a share of the text's size.
    private const float OutlineShare = 1f / 14f;

    /// <summary>
    /// Order is preference: the first file that loads wins. The bold list is searched separately,
    /// so the two faces may come from different families.
    /// </summary>
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>
    /// Wrapped lines as null-terminated UTF-8, with LineWidths running parallel to Lines: entry i
    /// of one belongs to entry i of the other.
    /// </summary>
    private sealed class Layout
    {
        public float Size;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> LineWidths = new();
        public long LastUsed;
    }

    private readonly Font _regular;
    private readonly Font _bold;
    // Each font's glyphs grown by their outline; no texture when the font has none.
    private readonly Font _regularOutline, _boldOutline;
    /// <summary>
    /// Tell whether the regular and the bold file itself was uploaded. They stay as they are when
    /// one face stands in for the other, and both FakeBold and Dispose depend on that.
    /// </summary>
    private readonly bool _ownRegular, _ownBold;
    private readonly Dictionary<LayoutKey, Layout> _layouts = new();
    private readonly Dictionary<string, byte[]> _plain = new();
    private readonly List<LayoutKey> _evict = new();
    private long _frame;

    public TextPainter(Log log, FontFiles files)
    {
        (_regular, _ownRegular, _regularOutline) = Upload(files.Regular, log);
        (_bold, _ownBold, _boldOutline) = Upload(files.Bold, log);
        if (!_ownBold && _ownRegular) (_bold, _boldOutline) = (_regular, _regularOutline);
        if (!_ownRegular && _ownBold) (_regular, _regularOutline) = (_bold, _boldOutline);
    }

    internal string CacheCounts => $"layouts {_layouts.Count}, strings {_plain.Count}";

    public bool HasTrueType => _ownRegular || _ownBold;

    /// <summary>
    /// A font rasterised into its atlas, with the atlas's mipmaps, all in memory: the part of loading that
    /// needs no window, so it can run while the window opens.
    /// </summary>
    internal sealed class FontFile
    {
        public required string Path;
        /// <summary>
        /// Native arrays allocated by raylib, which the garbage collector does not free. Upload
        /// moves them into a Font and unloads the atlas image, so a FontFile serves for one upload
        /// only.
        /// </summary>
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;

        /// <summary>The atlas's glyphs grown by their outline: an outline is one pass of these rather than eight of the glyphs.</summary>
        public Raylib_cs.Image Outline;
    }

    /// <summary>The regular and bold faces found on this system, either missing when no candidate loads.</summary>
    internal sealed record FontFiles(FontFile? Regular, FontFile? Bold);

    /// <summary>Reads and rasterises the UI fonts; safe to call off the main thread.</summary>
    public static FontFiles Rasterise()
    {
        var codepoints = Codepoints();
        return new FontFiles(RasteriseFirst(RegularCandidates, codepoints), RasteriseFirst(BoldCandidates, codepoints));
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2022, 0x2026, 0x20AC, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x00D7]);
        return list.Distinct().ToArray();
    }

    private static FontFile? RasteriseFirst(string[] candidates, int[] codepoints)
    {
        foreach (var path in candidates)
        {
            byte[] data;
            try
            {
                if (!File.Exists(path)) continue;
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                continue;
            }
            // Each glyph's own picture is in the atlas now; drawing and measuring read only its offsets and advance.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // raylib lays the glyphs out in gray and alpha, and the gray is always white: only the coverage is
            // kept, a byte a pixel, which halves what the atlases take on the GPU.
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha) atlas = CoverageOf(atlas);
            var outline = atlas.Format == PixelFormat.UncompressedGrayscale ? Outlined(atlas, AtlasSize * OutlineShare) : default;
            // Mipmaps made here, on the CPU, rather than by the driver once the window is up.
            if (atlas.Format == PixelFormat.UncompressedGrayscale) atlas = WithMipmaps(atlas);
            else Raylib.ImageMipmaps(&atlas);
            if (outline.Data != null) outline = WithMipmaps(outline);
            return new FontFile { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas, Outline = outline };
        }
        return null;
    }

    /// <summary>
    /// The coverage that eight copies of each glyph, set <paramref name="reach"/> pixels out in the eight directions
    /// of the compass and laid over one another, would leave: what the outline pass drew, as one picture.
    /// </summary>
    private static Raylib_cs.Image Outlined(Raylib_cs.Image atlas, float reach)
    {
        var (w, h) = (atlas.Width, atlas.Height);
        // Made in its own format at once: raylib's conversions pass through four floats a pixel, tens of megabytes
        // for an atlas, which the process keeps long after they are freed.
        var image = new Raylib_cs.Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale, Data = Raylib.MemAlloc((uint)(w * h)) };
        Outline(new ReadOnlySpan<byte>(atlas.Data, w * h), new Span<byte>(image.Data, w * h), w, h, reach);
        return image;
    }

    // Side of the squares the outline skips when no glyph is near.
    private const int OutlineTile = 8;

    /// <summary>
    /// The outline of a coverage picture (a byte a pixel) into another of the same size: each pixel is
    /// 1 − Π(1 − c), c the picture's coverage at the eight points <paramref name="reach"/> away, filtered as the GPU
    /// filters it. The atlas is mostly empty, so only squares with a glyph within reach are worked out, and a look
    /// that falls on four empty pixels is skipped: its factor is exactly one.
    /// </summary>
    internal static void Outline(ReadOnlySpan<byte> source, Span<byte> target, int w, int h, float reach)
    {
        // What a point at (x − ox, y − oy) depends on lies within this many pixels of (x, y); a border of empty
        // pixels that wide stands in for the picture's edge, where the filter reads nothing.
        var near = (int)MathF.Ceiling(reach) + 1;
        var pad = near + 1;
        var pw = w + 2 * pad;
        var coverage = new float[pw * (h + 2 * pad)];
        // Whether any of the four pixels a look filters between, from this one right and down, is inked.
        var inked4 = new bool[coverage.Length];
        var (tw, th) = ((w + OutlineTile - 1) / OutlineTile, (h + OutlineTile - 1) / OutlineTile);
        var inkedTile = new bool[tw * th];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var alpha = source[y * w + x];
                if (alpha == 0) continue;
                var i = (y + pad) * pw + x + pad;
                coverage[i] = alpha / 255f;
                inked4[i] = inked4[i - 1] = inked4[i - pw] = inked4[i - pw - 1] = true;
                inkedTile[y / OutlineTile * tw + x / OutlineTile] = true;
            }

        // The eight points, split once into whole pixels and the filter's weights: the same down every column
        // (across) and along every row (down).
        var col = new int[8 * w];
        var colF = new float[8 * w];
        var row = new int[8 * h];
        var rowF = new float[8 * h];
        for (var k = 0; k < 8; k++)
        {
            var o = new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * reach;
            for (var x = 0; x < w; x++)
            {
                var sx = x - o.X;
                var x0 = (int)MathF.Floor(sx);
                (col[k * w + x], colF[k * w + x]) = (x0 + pad, sx - x0);
            }
            for (var y = 0; y < h; y++)
            {
                var sy = y - o.Y;
                var y0 = (int)MathF.Floor(sy);
                (row[k * h + y], rowF[k * h + y]) = ((y0 + pad) * pw, sy - y0);
            }
        }

        var reachTiles = (near + OutlineTile - 1) / OutlineTile;
        for (var ty = 0; ty < th; ty++)
            for (var tx = 0; tx < tw; tx++)
            {
                var (xa, ya) = (tx * OutlineTile, ty * OutlineTile);
                var (xb, yb) = (Math.Min(w, xa + OutlineTile), Math.Min(h, ya + OutlineTile));
                var ink = false;
                for (var ny = Math.Max(0, ty - reachTiles); ny <= Math.Min(th - 1, ty + reachTiles) && !ink; ny++)
                    for (var nx = Math.Max(0, tx - reachTiles); nx <= Math.Min(tw - 1, tx + reachTiles) && !ink; nx++)
                        ink = inkedTile[ny * tw + nx];
                for (var y = ya; y < yb; y++)
                    for (var x = xa; x < xb; x++)
                    {
                        var clear = 1f;
                        if (ink)
                            for (var k = 0; k < 8; k++)
                            {
                                var i = row[k * h + y] + col[k * w + x];
                                if (!inked4[i]) continue;
                                float fx = colF[k * w + x], fy = rowF[k * h + y];
                                var top = coverage[i] * (1 - fx) + coverage[i + 1] * fx;
                                var bottom = coverage[i + pw] * (1 - fx) + coverage[i + pw + 1] * fx;
                                clear *= 1f - (top * (1 - fy) + bottom * fy);
                            }
                        target[y * w + x] = (byte)MathF.Round((1f - clear) * 255f);
                    }
            }
    }

    /// <summary>The alpha of a gray-and-alpha picture, a byte a pixel; the picture is freed.</summary>
    private static Raylib_cs.Image CoverageOf(Raylib_cs.Image image)
    {
        var n = image.Width * image.Height;
        var data = (byte*)Raylib.MemAlloc((uint)n);
        var from = (byte*)image.Data;
        for (var i = 0; i < n; i++) data[i] = from[i * 2 + 1];
        var coverage = new Raylib_cs.Image { Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale, Data = data };
        Raylib.UnloadImage(image);
        return coverage;
    }

    /// <summary>
    /// A coverage picture with its mipmaps, each level the mean of four pixels of the one above, laid out one after
    /// another as raylib uploads them. Done here rather than by raylib, whose resize turns every level into colours
    /// and then floats and back.
    /// </summary>
    private static Raylib_cs.Image WithMipmaps(Raylib_cs.Image image)
    {
        var (w, h) = (image.Width, image.Height);
        var levels = 1;
        long total = (long)w * h;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h);
        var above = data;
        var (aw, ah) = (w, h);
        for (var level = 1; level < levels; level++)
        {
            var (bw, bh) = (Math.Max(1, aw / 2), Math.Max(1, ah / 2));
            var below = above + (long)aw * ah;
            for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++)
            {
                int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1), y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                var sum = above[y0 * aw + x0] + above[y0 * aw + x1] + above[y1 * aw + x0] + above[y1 * aw + x1];
                below[y * bw + x] = (byte)((sum + 2) / 4);
            }
            above = below;
            (aw, ah) = (bw, bh);
        }
        Raylib.UnloadImage(image);
        return new Raylib_cs.Image { Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale, Data = data };
    }

    /// <summary>The font's glyphs over one of its pictures, the picture moved to the GPU and filtered for minifying.</summary>
    private static Font Uploaded(FontFile file, Raylib_cs.Image picture)
    {
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = file.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = file.Glyphs,
            Recs = file.Recs,
            Texture = CoverageTextures.Load(picture),
        };
        Raylib.UnloadImage(picture);
        if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Turns a rasterised font into a raylib font with its atlas on the GPU; needs the window.</summary>
    private static (Font Font, bool Own, Font Outline) Upload(FontFile? file, Log log)
    {
        if (file != null)
        {
            var outline = file.Outline.Data != null ? Uploaded(file, file.Outline) : default;
            var font = Uploaded(file, file.Atlas);
            if (font.Texture.Id != 0)
            {
                log.Info($"UI font: {file.Path} ({font.Texture.Width} × {font.Texture.Height} atlas)");
                return (font, true, outline);
            }
            // The outline's glyphs are the font's: only its picture is its own.
            if (outline.Texture.Id != 0) Raylib.UnloadTexture(outline.Texture);
            Raylib.UnloadFont(font);
        }
        log.Info("No TrueType font found; using raylib's built-in font.");
        return (Raylib.GetFontDefault(), false, default);
    }

    private Font FontFor(bool bold) => bold ? _bold : _regular;

    private bool FakeBold(bool bold) => bold && !_ownBold;

    /// <summary>
    /// Extra gap between glyphs, one pixel at size 50. Measuring and drawing both take it from
    /// here; if they differed, right-aligned and centred lines would be off.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    public static float LineHeight(float size) => size * 1.08f;

    /// <summary>Call once per frame; forgets layouts of strings no longer shown.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Sweeps on every 120th frame, and only once 256 layouts have built up. A layout goes if
        // it was last drawn more than 120 frames ago. The plain byte cache records no use times,
        // so it is emptied whole and refills on demand.
        if (_frame % 120 != 0 || _layouts.Count < 256) return;
        foreach (var (key, l) in _layouts)
            if (_frame - l.LastUsed > 120) _evict.Add(key);
        foreach (var k in _evict) _layouts.Remove(k);
        _evict.Clear();
        if (_plain.Count > 512) _plain.Clear();
    }

    /// <summary>
    /// Returns the cached array itself, so callers must not write to it.
    /// </summary>
    private byte[] Utf8(string s)
    {
        if (_plain.TryGetValue(s, out var b)) return b;
        b = ToCString(s);
        _plain[s] = b;
        return b;
    }

    private static byte[] ToCString(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        // The extra byte stays zero and ends the string for raylib's C functions: "é" takes two
        // bytes and gives an array of three.
        var b = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>
    /// Adds the one pixel by which DrawLine shifts its second pass for simulated bold.
    /// </summary>
    private float Measure(byte[] text, float size, bool bold)
    {
        fixed (byte* p = text)
            return Raylib.MeasureTextEx(FontFor(bold), (sbyte*)p, size, Spacing(size)).X + (FakeBold(bold) ? 1f : 0f);
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        var w = Measure(Utf8(text), size, bold);
        return new Vector2(w, LineHeight(size));
    }

    /// <summary>Draws a text in a top-left-origin rectangle, vertically centred.</summary>
    public void Draw(string text, Rectangle rect, float fontSize, TextAnchor align, bool bold, RColor color, RColor outline,
        bool bestFit = false, int minSize = 1, int maxSize = 500)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        var layout = GetLayout(text, rect.Width, rect.Height, fontSize, bestFit, minSize, maxSize, bold);
        var size = layout.Size;
        var lh = LineHeight(size);
        var total = lh * layout.Lines.Count;
        // Centres the block, then adds half the gap between line height and glyph size. Two lines
        // of size 20 in a box 100 high: the total is 43.2, so y starts at 28.4 + 0.8 = 29.2 below
        // the top. Text taller than the box spills evenly over both edges.
        var y = rect.Y + (rect.Height - total) * 0.5f + (lh - size) * 0.5f;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var w = layout.LineWidths[i];
            var x = align switch
            {
                TextAnchor.Left => rect.X,
                TextAnchor.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            DrawLine(layout.Lines[i], new Vector2(x, y), size, bold, color, outline);
            y += lh;
        }
    }

    /// <summary>One line centred on a point (floating texts).</summary>
    public void DrawCentred(string text, Vector2 centre, float size, bool bold, RColor color, RColor outline)
    {
        if (string.IsNullOrEmpty(text)) return;
        var bytes = Utf8(text);
        var w = Measure(bytes, size, bold);
        DrawLine(bytes, new Vector2(centre.X - w * 0.5f, centre.Y - size * 0.5f), size, bold, color, outline);
    }

    private void DrawLine(byte[] line, Vector2 at, float size, bool bold, RColor color, RColor outline)
    {
        var font = FontFor(bold);
        var spacing = Spacing(size);
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        fixed (byte* p = line)
        {
            var s = (sbyte*)p;
            var outlined = bold ? _boldOutline : _regularOutline;
            // From 14 pixels up the outline is a fourteenth of the size, as the outline picture was made for.
            if (outline.A > 0 && outlined.Texture.Id != 0 && size >= 1f / OutlineShare)
                Raylib.DrawTextEx(outlined, s, at, size, spacing, outline);
            else if (outline.A > 0)
            {
                var o = Math.Max(1f, size * OutlineShare);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, s, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, outline);
                }
            }
            Raylib.DrawTextEx(font, s, at, size, spacing, color);
            if (FakeBold(bold)) Raylib.DrawTextEx(font, s, at + new Vector2(1, 0), size, spacing, color);
        }
    }

    private readonly record struct LayoutKey(string Text, int Width, int Height, int Size, bool BestFit, int Min, int Max, bool Bold);

    private Layout GetLayout(string text, float width, float height, float size, bool bestFit, int min, int max, bool bold)
    {
        // The box is rounded to whole pixels and the size to quarters, so tiny changes reuse a
        // layout: 18 and 18.1 both give 72. The layout then keeps the size of whichever call
        // created it.
        var key = new LayoutKey(text, (int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(size * 4f), bestFit, min, max, bold);
        if (_layouts.TryGetValue(key, out var l))
        {
            l.LastUsed = _frame;
            return l;
        }
        l = new Layout { LastUsed = _frame };
        if (bestFit)
        {
            // The largest size, between the bounds, at which the wrapped text fits the rectangle.
            float lo = Math.Max(1, min), hi = Math.Max(lo, max);
            var best = lo;
            for (var iter = 0; iter < 12 && hi - lo > 0.5f; iter++)
            {
                var mid = (lo + hi) * 0.5f;
                if (Fits(text, mid, width, height, bold)) { best = mid; lo = mid; }
                else hi = mid;
            }
            // The midpoints never reach the upper bound itself, so it is tried here. Without this,
            // text with room to spare would stop just short of its maximum size.
            if (Fits(text, hi, width, height, bold)) best = hi;
            l.Size = MathF.Floor(best);
        }
        else l.Size = size;
        // The search wrapped into scratch lists, at sizes that may not be the final one, so the
        // chosen size is wrapped once more into the layout's own lists.
        Wrap(text, l.Size, width, bold, l.Lines, l.LineWidths);
        _layouts[key] = l;
        return l;
    }

    /// <summary>
    /// Scratch space overwritten by each Fits call, which spares a pair of new lists per trial
    /// size.
    /// </summary>
    private readonly List<byte[]> _fitLines = new();
    private readonly List<float> _fitWidths = new();

    private bool Fits(string text, float size, float width, float height, bool bold)
    {
        Wrap(text, size, width, bold, _fitLines, _fitWidths);
        var widest = 0f;
        foreach (var w in _fitWidths) widest = Math.Max(widest, w);
        // The width needs its own check because Wrap leaves an overlong word whole. Half a pixel
        // of tolerance absorbs rounding.
        return widest <= width + 0.5f && _fitLines.Count * LineHeight(size) <= height + 0.5f;
    }

    /// <summary>Greedy word wrap; a single word wider than the line stays whole.</summary>
    private void Wrap(string text, float size, float width, bool bold, List<byte[]> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        // A newline forces a break, and each paragraph yields at least one line, so "a\n\nb" gives
        // three, the middle one empty.
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                var bytes = ToCString(candidate);
                // The length check lets the first word of a line through at any width; without it
                // an overlong word would push out an empty line first.
                if (current.Length > 0 && Measure(bytes, size, bold) > width)
                {
                    var done = ToCString(current.ToString());
                    lines.Add(done);
                    // Measured afresh because the width just tested included the word that did not
                    // fit.
                    widths.Add(Measure(done, size, bold));
                    current.Clear().Append(word);
                }
                else current.Clear().Append(candidate);
            }
            var last = ToCString(current.ToString());
            lines.Add(last);
            widths.Add(Measure(last, size, bold));
        }
    }

    public void Dispose()
    {
        if (_regularOutline.Texture.Id != 0) Raylib.UnloadTexture(_regularOutline.Texture);
        if (_boldOutline.Texture.Id != 0 && _boldOutline.Texture.Id != _regularOutline.Texture.Id) Raylib.UnloadTexture(_boldOutline.Texture);
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold) Raylib.UnloadFont(_bold);
    }
}
