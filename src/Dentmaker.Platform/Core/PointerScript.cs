using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A scripted pointer: a bot taps through it and the host feeds the taps into the frame exactly where the
/// device's pointer would go, so scripted play takes the same input path as a player.
/// </summary>
public sealed class PointerScript
{
    private Vector2 _position;
    private int _phase; // 0 idle, 1 press pending, 2 release pending, 3 holding
    private int _holdFrames;

    public bool Busy => _phase != 0;

    /// <summary>Presses at a screen point in the next frame and releases in the frame after.</summary>
    public void Tap(Vector2 screen) => Hold(screen, 0);

    /// <summary>Presses at a screen point in the next frame, keeps it down for <paramref name="frames"/> more frames, then releases.</summary>
    public void Hold(Vector2 screen, int frames)
    {
        _position = screen;
        _holdFrames = Math.Max(0, frames);
        _phase = 1;
    }

    internal PointerState Apply(PointerState device)
    {
        switch (_phase)
        {
            case 1:
                _phase = _holdFrames > 0 ? 3 : 2;
                return new PointerState(_position, true, true, false);
            case 3:
                if (--_holdFrames <= 0) _phase = 2;
                return new PointerState(_position, true, false, false);
            case 2:
                _phase = 0;
                return new PointerState(_position, false, false, true);
            default:
                return device;
        }
    }
}
