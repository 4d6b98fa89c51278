using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Builds bar templates with the children a <see cref="HealthBar"/> looks up: a rounded dark panel on the
/// root, a light "Background" trail, the "Health" front fill drawn over it, the "HealthInfo" label and, for
/// bars that show levels, "LVL LEFT" and "LVL RIGHT" at either end. Children are anchored by fractions of
/// the root, so they follow the bar when it is resized with the camera depth.
/// </summary>
public static class HealthBarTemplates
{
    public static readonly Color PanelColor = Color.FromHex(0x161a24, 0.88f);
    public static readonly Color TrailColor = Color.FromHex(0xfff1cf);
    public static readonly Color ExperienceFill = Color.FromHex(0xb9d431);
    public static readonly Color AmmunitionFill = Color.FromHex(0xff8a1e);
    public static readonly Color LabelColor = Color.White;
    public static readonly Color LabelOutline = Color.FromHex(0x0d0f14, 0.9f);

    public static readonly Vector2 ExperienceSize = new(320, 28);
    public static readonly Vector2 AmmunitionSize = new(200, 22);

    /// <summary>The experience bar: green-gold fill with level labels.</summary>
    public static RectTransform Experience(Scene scene, string name = "ExperienceBarTemplate") =>
        Build(scene, name, withLevels: true, ExperienceFill, ExperienceSize);

    /// <summary>The ammunition bar: orange fill, no level labels.</summary>
    public static RectTransform Ammunition(Scene scene, string name = "AmmunitionBarTemplate") =>
        Build(scene, name, withLevels: false, AmmunitionFill, AmmunitionSize);

    /// <summary>
    /// Makes an inactive template tree named <paramref name="name"/> and returns its root rect, ready for
    /// <see cref="HealthBar.HealthbarTemplate"/>. <paramref name="size"/> is in canvas units
    /// (default <see cref="ExperienceSize"/>); <paramref name="fill"/> defaults to <see cref="ExperienceFill"/>.
    /// </summary>
    public static RectTransform Build(Scene scene, string name, bool withLevels, Color? fill = null, Vector2? size = null)
    {
        var s = size ?? ExperienceSize;
        const float pad = 3f;
        var inner = MathF.Max(0f, s.Y - 2 * pad);

        var root = scene.CreateObject(name);
        var rect = root.AddComponent<RectTransform>(r => r.SizeDelta = s);
        root.AddComponent<CanvasGroup>(g => { g.Interactable = false; g.BlocksRaycasts = false; });
        root.AddComponent<Image>(i => { i.Color = PanelColor; i.CornerRadius = s.Y / 2; i.RaycastTarget = false; });

        // The trail first, so the front fill is drawn over it.
        AddFill(root, "Background", TrailColor, pad, inner);
        AddFill(root, "Health", fill ?? ExperienceFill, pad, inner);

        var info = AddLabel(root, "HealthInfo", "", TextAnchor.Center, Vector2.Zero, Vector2.One, s.Y);
        info.ResizeTextForBestFit = true;

        if (withLevels)
        {
            AddLabel(root, "LVL LEFT", "LVL 1", TextAnchor.Right, new Vector2(-0.32f, 0f), new Vector2(-0.03f, 1f), s.Y);
            AddLabel(root, "LVL RIGHT", "LVL 2", TextAnchor.Left, new Vector2(1.03f, 0f), new Vector2(1.32f, 1f), s.Y);
        }

        scene.MakeTemplate(root);
        return rect;
    }

    private static void AddFill(GameObject root, string name, Color color, float pad, float inner)
    {
        var go = root.AddChild(name);
        go.AddComponent<RectTransform>(r =>
        {
            r.SetAnchors(Vector2.Zero, Vector2.One);
            r.SizeDelta = new Vector2(-2 * pad, -2 * pad);
        });
        go.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 1f;
            i.Color = color;
            i.CornerRadius = inner / 2;
            i.RaycastTarget = false;
        });
    }

    private static Text AddLabel(GameObject root, string name, string value, TextAnchor alignment, Vector2 anchorMin, Vector2 anchorMax, float height)
    {
        var go = root.AddChild(name);
        go.AddComponent<RectTransform>(r =>
        {
            r.SetAnchors(anchorMin, anchorMax);
            r.SizeDelta = Vector2.Zero;
        });
        return go.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.Alignment = alignment;
            t.FontSize = Math.Max(8, (int)(height * 0.7f));
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 1;
            t.ResizeTextMaxSize = Math.Max(8, (int)(height * 0.8f));
            t.Bold = true;
            t.Color = LabelColor;
            t.Outline = LabelOutline;
        });
    }
}
