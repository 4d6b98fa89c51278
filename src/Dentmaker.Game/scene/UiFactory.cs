/*
 * Builds HUD elements from code: a child object with a RectTransform comes first, then graphics,
 * text or press handling are added to it. Element and Centered return the RectTransform that Box,
 * Icon, Label and Button take, so placement has to come before decoration. No state is kept beyond
 * the shared colours.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Content;

/// <summary>Small helpers that keep the HUD layout in the scene builder readable.</summary>
internal static class UiFactory
{
    /// <summary>
    /// The fourth component is opacity, so at 0.78 about 22% of what lies behind shows through.
    /// </summary>
    public static readonly Color Panel = new(0.09f, 0.11f, 0.16f, 0.78f);
    public static readonly Color PanelLight = new(0.95f, 0.96f, 0.98f, 0.95f);
    public static readonly Color Gold = Color.FromHex(0xffc93c);
    public static readonly Color Ink = Color.FromHex(0x1b1f2a);

    /// <summary>A UI element: anchors at <paramref name="anchor"/> of its parent, pivot, offset and size in canvas units.</summary>
    public static RectTransform Element(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = parent.AddChild(name);
        return go.AddComponent<RectTransform>(r =>
        {
            // Both anchors get the same point, so the element keeps its given size instead of
            // stretching with its parent.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
    }

    public static RectTransform Centered(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// Pass raycast as false for decoration that should not catch pointer input meant for elements
    /// beneath it.
    /// </summary>
    public static Image Box(RectTransform rt, Color color, float radius = 10f, bool raycast = true) =>
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = raycast;
        });

    public static Image Icon(RectTransform rt, Sprite? sprite, bool raycast = true) =>
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.RaycastTarget = raycast;
        });

    /// <summary>
    /// The outline is fixed at 60% black whatever colour is passed.
    /// </summary>
    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.Center, bool bold = true) =>
        rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            t.Bold = bold;
            t.Outline = new Color(0, 0, 0, 0.6f);
        });

    /// <summary>
    /// Adds no graphic of its own; the visible part comes from a Box or Icon on the same element.
    /// </summary>
    public static Button Button(RectTransform rt, Action onPress)
    {
        var b = rt.GameObject.AddComponent<Button>();
        b.AddListener(onPress);
        return b;
    }
}
