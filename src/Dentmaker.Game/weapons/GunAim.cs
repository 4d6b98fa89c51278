using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The aim point lies a fixed distance left of and below the touched point. Each gun turns toward it; the
/// registered instance lends the same offset to the throwing launcher, so throws and shots start alike.
/// </summary>
public sealed class GunAim : Component
{
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    private Camera? parentCamera;
    private bool isOutOfBounds;
    public float aim_to_left = 500f;
    public float aim_to_bottom = 500f;

    [ThreadStatic] public static GunAim gunAim = null!;

    private const float AimDepth = 5f;
    private const float HorizontalShift = 0.3f;

    protected override void Awake()
    {
        gunAim = this;
        // The launcher may read the newest aim before it has started (a gun shown and hidden within one frame).
        aim_to_left = HorizontalShift * Scene.Screen.Width;
    }

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (gunAim == this) gunAim = null!;
    }

    protected override void Start()
    {
        aim_to_left = HorizontalShift * Scene.Screen.Width;
        parentCamera = GetComponentInParent<Camera>();
    }

    protected override void Update()
    {
        // Behind the pause menu the aim stands still with the rest of the game.
        if (Scene.Time.Paused) return;
        var pointer = Scene.Input.Position;
        var x = pointer.X - aim_to_left;
        var y = pointer.Y - aim_to_bottom;
        var w = Scene.Screen.Width;
        var h = Scene.Screen.Height;
        if (borderLeft < x && x < w - borderRight && borderBottom < y && y < h - borderTop)
        {
            isOutOfBounds = false;
            if (parentCamera != null) Transform.LookAt(parentCamera.ScreenToWorldPoint(new Vector3(x, y, AimDepth)));
        }
        else
        {
            isOutOfBounds = true;
        }
    }

    public bool GetIsOutOfBounds() => isOutOfBounds;

    /// <summary>The aim point for a pointer position: the pointer minus the offsets.</summary>
    public Vector2 AimPoint(Vector2 pointer) => new(pointer.X - aim_to_left, pointer.Y - aim_to_bottom);
}
