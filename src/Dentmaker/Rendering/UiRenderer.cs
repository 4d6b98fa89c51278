/*
 * Turns the scene's UI tree and its combat texts into raylib draw calls, which need an open window
 * and a frame in progress. DrawCanvases stores the screen height and sends each overlay canvas
 * through DrawNode, which recurses with an alpha and a tint that build up on the way down.
 * DrawImage and DrawText then merge those two with the component's own colour through Final.
 * Sprites go to Icons, plain boxes to HudPictures or raylib shapes, and strings to TextPainter.
 * Combat texts skip the tree and are projected from world positions straight to TextPainter.
 */
using System.Numerics;
using Dentmaker.Platform;
using Raylib_cs;
using Image = Dentmaker.Platform.Image;
using PColor = Dentmaker.Platform.Color;
using Transform = Dentmaker.Platform.Transform;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// Draws what lies over the 3D view: floating combat texts, then every screen-overlay canvas in sorting
/// order, each subtree depth first in child order so later children land on top. Game rectangles have a
/// bottom-left origin; raylib's have a top-left one.
/// </summary>
internal sealed class UiRenderer
{
    private readonly TextPainter _text;
    private readonly Icons _icons;
    private readonly HudPictures _pictures;
    /// <summary>
    /// Height in pixels of the target being drawn; ToRaylib flips against it, so it has to be set
    /// before DrawNode runs.
    /// </summary>
    private int _height;

    public UiRenderer(TextPainter text, Icons icons, HudPictures pictures)
    {
        _text = text;
        _icons = icons;
        _pictures = pictures;
    }

    /// <summary>
    /// The far edge in bottom-up coordinates becomes the top edge: on a 720-line screen, Y 100 with
    /// height 50 gives 720 − 150 = 570.
    /// </summary>
    private Rectangle ToRaylib(ScreenRect r) => new(r.X, _height - (r.Y + r.Height), r.Width, r.Height);

    // ---- floating texts ----

    /// <summary>Floating texts over the world as it was drawn from <paramref name="view"/>, so they move with a shake.</summary>
    public void DrawCombatText(Scene scene, int height, in CameraView view) => DrawCombatText(scene, scene.CombatText.Live, height, view);

    /// <summary>Floating texts from a list of their own (a replay's), over the world as drawn from <paramref name="view"/>.</summary>
    public void DrawCombatText(Scene scene, IReadOnlyList<CombatText.Entry> live, int height, in CameraView view)
    {
        _height = height;
        var cam = scene.MainCamera;
        if (cam == null) return;
        // The floor keeps the division by life below finite when the lifetime is zero.
        var life = Math.Max(0.05f, scene.CombatText.Lifetime);
        // 36 pixels at 720 lines and 54 at 1080; at 360 lines and under the size holds at 18.
        var baseSize = 36f * Math.Max(0.5f, height / 720f);
        for (var i = 0; i < live.Count; i++)
        {
            var e = live[i];
            var k = Math.Clamp(e.Age / life, 0f, 1f);
            // Rises about a metre over its life, pops in, then fades over the last part.
            var rise = 1f - (1f - k) * (1f - k);
            // The rise eases out: halfway through its life a text has already climbed 0.75 of the
            // way.
            var screen = cam.WorldToScreenPoint(e.WorldPosition + new Vector3(0, rise, 0), view);
            if (screen.Z <= 0.05f) continue;
            // Opaque until k reaches 0.6, then linear to zero: k 0.8 gives 0.5.
            var alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            // Starts at 1.45 times the size, is down to 1.225 at k 0.06 and stays at 1 from k 0.12
            // on.
            var pop = 1f + 0.45f * Math.Max(0f, 1f - k / 0.12f);
            var (fill, outline) = StyleColours(e.Style, k);
            _text.DrawCentred(e.Text, new Vector2(screen.X, height - screen.Y), baseSize * pop, true,
                ColorX.WithAlpha(fill, alpha), ColorX.WithAlpha(outline, alpha * 0.9f));
        }
    }

    /// <summary>
    /// Only style 0 changes with k; a style without a case of its own gets white.
    /// </summary>
    private static (RColor Fill, RColor Outline) StyleColours(int style, float k)
    {
        switch (style)
        {
            case 0:
            {
                // Damage: flashes white, settles to a warm yellow.
                var t = Math.Clamp(k / 0.15f, 0f, 1f);
                var fill = ColorX.ToRaylib(ColorX.Lerp(PColor.White, PColor.FromHex(0xffd93a), t));
                return (fill, new RColor(45, 25, 0, 255));
            }
            case 1: return (new RColor(120, 235, 110, 255), new RColor(10, 45, 10, 255));
            case 2: return (new RColor(255, 128, 48, 255), new RColor(60, 15, 0, 255));
            case 3: return (new RColor(120, 220, 255, 255), new RColor(0, 30, 60, 255));
            default: return (new RColor(255, 255, 255, 255), new RColor(20, 20, 20, 255));
        }
    }

    // ---- canvases ----

    /// <param name="only">When set, the one canvas drawn (a replay's own, with the HUD hidden).</param>
    public void DrawCanvases(Scene scene, int height, Canvas? only = null)
    {
        _height = height;
        var canvases = scene.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Canvases are taken in list order with no sorting here, so the list itself must
            // already be in sorting order.
            if (!c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            if (only != null && c != only) continue;
            // Alpha 1 and a white tint are the neutral start for the products DrawNode builds up.
            DrawNode(c.Transform, c, 1f, PColor.White, isRoot: true);
        }
    }

    /// <summary>
    /// Alpha and tint are passed by value, so what a node changes reaches its own subtree and not
    /// its siblings. An early return drops the whole subtree, not just the node.
    /// </summary>
    private void DrawNode(Transform t, Canvas canvas, float alpha, PColor tint, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // A canvas inside a canvas draws in its own turn.
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        // 0.002 of 255 is about half a colour step, so nothing below this node could visibly show.
        if (alpha <= 0.002f) return;
        var button = go.GetComponent<Button>();
        // Changing the tint before the children are visited makes a disabled button's label and
        // icons dim along with it.
        if (button != null && (!button.Interactable || button.LooksDisabled)) tint = ColorX.Multiply(tint, button.DisabledTint);

        var rt = go.GetComponent<RectTransform>();
        // A node without a RectTransform draws nothing itself, but its children are still visited.
        if (rt != null)
        {
            var image = go.GetComponent<Image>();
            var text = go.GetComponent<Text>();
            if (image != null || text != null)
            {
                var rect = ToRaylib(rt.ScreenRect);
                // The image goes first so that text on the same object lands on top of it.
                if (image != null && image.Enabled) DrawImage(image, rect, canvas.ScaleFactor, alpha, tint);
                if (text != null && text.Enabled) DrawText(text, rect, canvas.ScaleFactor, alpha, tint);
            }
        }
        for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), canvas, alpha, tint, false);
    }

    private static RColor Final(PColor c, float alpha, PColor tint) => ColorX.ToRaylib(ColorX.Multiply(c, tint), alpha);

    private void DrawImage(Image image, Rectangle rect, float scale, float alpha, PColor tint)
    {
        var color = Final(image.Color, alpha, tint);
        if (color.A == 0 || rect.Width <= 0.5f || rect.Height <= 0.5f) return;
        var filled = image.Type == ImageType.Filled;
        // FillAmount counts only for filled images; for other types it is ignored and the image is
        // whole.
        var fill = filled ? image.FillAmount : 1f;
        if (filled && fill <= 0f) return;

        if (image.Sprite != null)
        {
            if (filled && fill < 1f && image.FillMethod != FillMethod.Radial360)
            {
                var clip = FillRect(rect, image.FillMethod, fill);
                // The sprite is drawn at its full rectangle and cut by the scissor, so a partial
                // fill crops the picture instead of squeezing it. The scissor must be ended
                // afterwards or later draws would be clipped too.
                SmoothedFrame.BeginClip((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                _icons.Draw(image.Sprite.Name, rect, color);
                Raylib.EndScissorMode();
            }
            else _icons.Draw(image.Sprite.Name, rect, color);
            return;
        }

        // Corner radius and ring width are in canvas units, while rect is already in screen
        // pixels.
        var radius = image.CornerRadius * scale;
        // A full pie without a ring skips this branch and is drawn below as an ordinary box, since
        // FillRect returns the rectangle unchanged for it.
        if (filled && image.FillMethod == FillMethod.Radial360 && (fill < 1f || image.RingWidth > 0f))
        {
            // From twelve o'clock, clockwise: a pie (cooldown covers) or an arc (time left).
            var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            var half = Math.Min(rect.Width, rect.Height) * 0.5f;
            if (image.RingWidth > 0f)
            {
                // A ring wider than the half size gets an inner radius of zero and becomes a pie.
                // With a fill of 0.25 the arc ends at 0 degrees, three o'clock.
                Raylib.DrawRing(centre, Math.Max(0f, half - image.RingWidth * scale), half, -90f, -90f + 360f * fill, 64, color);
                return;
            }
            // A round control keeps its cover inside its circle; a square one is covered to its corners.
            if (radius >= half - 0.5f)
            {
                Raylib.DrawCircleSector(centre, half, -90f, -90f + 360f * fill, 48, color);
                return;
            }
            // Half the diagonal, plus a pixel, so the sector reaches the corners: a 30 × 40 box
            // gives 26. The scissor cuts off what spills past the sides.
            var r = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) * 0.5f + 1f;
            SmoothedFrame.BeginClip((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
            Raylib.DrawCircleSector(centre, r, -90f, -90f + 360f * fill, 48, color);
            Raylib.EndScissorMode();
            return;
        }
        var shown = filled ? FillRect(rect, image.FillMethod, fill) : rect;
        Rounded(shown, radius, color);
    }

    /// <summary>
    /// Vertical fills grow from the bottom, so the top moves down in raylib's coordinates: Y 100,
    /// height 40 and fill 0.25 give Y 130, height 10.
    /// </summary>
    private static Rectangle FillRect(Rectangle r, FillMethod method, float fill) => method switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * fill, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill),
        _ => r,
    };

    private void Rounded(Rectangle r, float radius, RColor color)
    {
        // Tested again because a small fill can shrink a rectangle that passed DrawImage's check.
        if (r.Width <= 0.5f || r.Height <= 0.5f) return;
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        if (_pictures.DrawRounded(r, radius, color)) return;
        // raylib takes roundness as a share of half the shorter side: radius 8 on a 100 × 40 box
        // gives 0.4, and larger radii stop at 1.
        var roundness = Math.Clamp(2f * radius / Math.Min(r.Width, r.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 10, color);
    }

    private void DrawText(Text text, Rectangle rect, float scale, float alpha, PColor tint)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var color = Final(text.Color, alpha, tint);
        if (color.A == 0) return;
        // The default colour has zero alpha, which TextPainter takes as no outline.
        var outline = text.Outline.A > 0 ? Final(text.Outline, alpha, tint) : default;
        var size = Math.Max(1f, text.FontSize * scale);
        var min = Math.Max(1, (int)MathF.Round(text.ResizeTextMinSize * scale));
        // Raised to at least min, so the bounds of TextPainter's best-fit search never cross. Both
        // are scaled to pixels, like the rectangle the text must fit.
        var max = Math.Max(min, (int)MathF.Round(text.ResizeTextMaxSize * scale));
        _text.Draw(text.Value, rect, size, text.Alignment, text.Bold, color, outline, text.ResizeTextForBestFit, min, max);
    }
}
