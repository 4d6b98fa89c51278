using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A scripted pointer: a bot taps through it and the host feeds the taps into the frame exactly where the
/// device's pointer would go, so scripted play takes the same input path as a player.
/// </summary>
public sealed class PointerScript
{
    private enum Phase
    {
        Idle,
        PressPending,
        Holding,
        ReleasePending,
    }

    private Vector2 _position;
    private Phase _phase;
    private int _holdFrames;

    public bool Busy => _phase != Phase.Idle;

    /// <summary>Presses at a screen point in the next frame and releases in the frame after.</summary>
    public void Tap(Vector2 screen) => Hold(screen, 0);

    /// <summary>Presses at a screen point in the next frame, keeps it down for <paramref name="frames"/> more frames, then releases.</summary>
    public void Hold(Vector2 screen, int frames)
    {
        _position = screen;
        _holdFrames = Math.Max(0, frames);
        _phase = Phase.PressPending;
    }

    internal PointerState Apply(PointerState device)
    {
        switch (_phase)
        {
            case Phase.PressPending:
                _phase = _holdFrames > 0 ? Phase.Holding : Phase.ReleasePending;
                return new PointerState(_position, true, true, false);
            case Phase.Holding:
                if (--_holdFrames <= 0) _phase = Phase.ReleasePending;
                return new PointerState(_position, true, false, false);
            case Phase.ReleasePending:
                _phase = Phase.Idle;
                return new PointerState(_position, false, false, true);
            default:
                return device;
        }
    }
}
