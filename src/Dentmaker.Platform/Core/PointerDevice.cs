using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>What moves the pointer: a finger on a touch screen, or a mouse (a touchpad counts as one).</summary>
public enum PointerDevice { Touch, Mouse }

/// <summary>
/// Tells a mouse from a touch screen by how the pointer behaves, since the window library reports both as a mouse.
/// A mouse moves the pointer while no button is down; a finger never does, and its press lands wherever it touches,
/// away from where the pointer last rested. Without a touch screen on the machine the answer is always the mouse.
/// </summary>
public sealed class PointerDeviceSense
{
    /// <summary>How far the pointer must move with no button down to count as a mouse (a resting hand jitters).</summary>
    public const float HoverDistance = 3f;

    /// <summary>How far from its resting place a press must land, with no hover since, to count as a touch.</summary>
    public const float JumpDistance = 12f;

    private Vector2 _rest;
    private bool _hasRest;
    private bool _hoveredSincePress;

    public PointerDeviceSense(bool touchScreen) => TouchScreen = touchScreen;

    /// <summary>Whether the machine has a touch screen at all.</summary>
    public bool TouchScreen { get; }

    public PointerDevice Device { get; private set; } = PointerDevice.Mouse;

    /// <summary>Once a frame: where the pointer is, and whether a button was down or changed since the last frame.</summary>
    public void Frame(Vector2 pointer, bool buttonBusy)
    {
        if (!buttonBusy && _hasRest && Vector2.Distance(pointer, _rest) >= HoverDistance)
        {
            _hoveredSincePress = true;
            Device = PointerDevice.Mouse;
        }
        if (!buttonBusy || !_hasRest) _rest = pointer;
        _hasRest = true;
    }

    /// <summary>A press of the primary button at a point, before <see cref="Frame"/> for that frame.</summary>
    public void Press(Vector2 at)
    {
        if (TouchScreen && _hasRest && !_hoveredSincePress && Vector2.Distance(at, _rest) >= JumpDistance) Device = PointerDevice.Touch;
        _hoveredSincePress = false;
        _rest = at;
        _hasRest = true;
    }
}
