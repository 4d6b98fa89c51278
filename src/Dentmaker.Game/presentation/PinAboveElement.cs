using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Keeps its object at the world point that shows just above a HUD element, at a fixed depth before the camera, so
/// a bar that follows the object sits over that element at every window shape: the ammunition bar over the left end
/// of the slots, clear of the gun in hand (which turns to the aim, and swept across it where it used to float) and
/// of its twin.
/// </summary>
public sealed class PinAboveElement : Component
{
    public RectTransform? element;

    /// <summary>Canvas units between the element's top edge and the point.</summary>
    public float gap = 24f;

    /// <summary>Canvas units from the element's left edge; a negative value means its centre.</summary>
    public float fromLeft = -1f;
    public float depth = 4f;

    protected override void Update()
    {
        var cam = Scene.MainCamera;
        if (element == null || cam == null) return;
        var r = element.ScreenRect;
        var scale = element.Canvas?.ScaleFactor ?? 1f;
        var x = fromLeft < 0f ? r.X + r.Width / 2f : r.X + fromLeft * scale;
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(x, r.Y + r.Height + gap * scale, depth));
    }
}
