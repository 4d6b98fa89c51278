using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The one container of the floating bars, under the canvas. Every frame it re-orders its bars so the one
/// nearest to the camera is the last child and is drawn on top.
/// </summary>
[StartsAfter(typeof(HealthBar))] // the bars it orders are built when they start
public sealed class HealthbarRoot : Component
{
    /// <summary>The bars to order; collected once, when the container starts.</summary>
    public List<Transform> healthBars = new();

    private Camera? cam;
    private Transform? cameraTransform;

    // Made once: a method group converted per frame would allocate a delegate each time.
    private readonly Comparison<Transform> _compare;

    public HealthbarRoot() => _compare = DistanceCompare;

    protected override void Start()
    {
        cam = Scene.MainCamera;
        cameraTransform = cam?.Transform;
        for (var i = 0; i < Transform.ChildCount; i++) healthBars.Add(Transform.GetChild(i));
    }

    protected override void Update()
    {
        if (cam == null || cameraTransform == null) return;
        healthBars.Sort(_compare);
        var count = healthBars.Count;
        for (var i = 0; i < count; i++) healthBars[i].SetSiblingIndex(count - 1 - i);
    }

    /// <summary>Negative, 0 or positive as a's distance from the camera is smaller than, equal to or greater than b's.</summary>
    public int DistanceCompare(Transform a, Transform b)
    {
        var eye = cameraTransform?.Position ?? Vector3.Zero;
        var ka = Vector3.DistanceSquared(WorldPos(ScreenPoint(a)), eye);
        var kb = Vector3.DistanceSquared(WorldPos(ScreenPoint(b)), eye);
        return ka.CompareTo(kb);
    }

    /// <summary>The world point behind a screen point (x, y in pixels, z the depth).</summary>
    public Vector3 WorldPos(Vector3 pos) => cam?.ScreenToWorldPoint(pos) ?? pos;

    // A bar's position as its bar placed it: the screen point of its pivot, with the depth in the local z.
    private static Vector3 ScreenPoint(Transform bar)
    {
        var rect = bar.GameObject.GetComponent<RectTransform>();
        if (rect == null) return bar.Position;
        var p = rect.ScreenPosition;
        return new Vector3(p.X, p.Y, bar.LocalPosition.Z);
    }
}
