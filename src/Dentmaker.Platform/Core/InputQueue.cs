using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>The keys the game listens to. The window maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    P,
    G,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    R,
    Space,
    Left,
    Right,
    F10,
}

/// <summary>
/// What the devices did between two frames, in order: primary-button transitions with the pointer position at
/// each, key presses, and a lost window focus. Sampling the button once a frame loses a press and release that
/// both fall between two frames (a touchpad tap, a scripted click); queued transitions keep it.
/// </summary>
public sealed class InputQueue
{
    private readonly struct Transition(bool down, Vector2 position)
    {
        public readonly bool Down = down;
        public readonly Vector2 Position = position;
    }

    private readonly Queue<Transition> _buttons = new();
    private readonly Queue<Key> _keys = new();
    private bool _held;
    private bool _focusLost;

    /// <summary>The primary button went down (true) or up (false) at a screen point (bottom-left origin).</summary>
    public void Button(bool down, Vector2 position) => _buttons.Enqueue(new Transition(down, position));

    public void KeyPressed(Key key)
    {
        if (key != Key.None) _keys.Enqueue(key);
    }

    /// <summary>The window had the focus and lost it.</summary>
    public void FocusLost() => _focusLost = true;

    /// <summary>
    /// The pointer for the next frame: at most one press and the release that follows it. Later transitions
    /// wait for the following frames, so two clicks in one frame still make two presses.
    /// </summary>
    public PointerState NextPointer(Vector2 position)
    {
        bool pressed = false, released = false;
        while (_buttons.Count > 0)
        {
            var t = _buttons.Dequeue();
            // A repeated state (a press while down, a release while up) carries nothing new.
            if (t.Down == _held) continue;
            _held = t.Down;
            position = t.Position;
            if (t.Down)
            {
                pressed = true;
                continue;
            }
            released = true;
            break;
        }
        return new PointerState(position, _held, pressed, released);
    }

    /// <summary>Moves this frame's key presses into <paramref name="into"/> and returns whether the focus was lost.</summary>
    public bool TakeKeys(List<Key> into)
    {
        into.Clear();
        while (_keys.Count > 0) into.Add(_keys.Dequeue());
        var lost = _focusLost;
        _focusLost = false;
        return lost;
    }
}
