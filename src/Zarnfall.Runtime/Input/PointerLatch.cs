using System.Numerics;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Keeps every pointer press a device reports between two frames and hands them out so that each one
/// is seen: a press and a release inside one frame become a press in one frame and the release in the
/// next, at the press point (a tap), and moves between them a frame of their own (a one-frame drag
/// still drags). Edges come from sampling the button several times a frame (<see cref="Sample"/>) or
/// straight from device events (<see cref="Press"/>, <see cref="Release"/>). Allocation-free.
/// </summary>
public sealed class PointerLatch
{
    private enum Kind : byte
    {
        Move,
        Down,
        Up,
    }

    private const int Capacity = 64;

    private readonly Kind[] _kinds = new Kind[Capacity];
    private readonly Vector2[] _points = new Vector2[Capacity];
    private int _head;
    private int _count;
    private bool _sampledDown;
    private bool _down;
    private Vector2 _last;

    /// <summary>Pointer position this frame, window pixels.</summary>
    public Vector2 Position { get; private set; }

    public bool Pressed { get; private set; }

    public bool Held { get; private set; }

    /// <summary>Edges or moves the device delivered that later frames have yet to hand out.</summary>
    public bool Pending => _count > 0;

    public bool Released { get; private set; }

    /// <summary>The button state and position read from the device right now; a change becomes an edge.</summary>
    public void Sample(bool down, Vector2 position)
    {
        if (position != _last)
        {
            Enqueue(Kind.Move, position);
        }
        if (down != _sampledDown)
        {
            _sampledDown = down;
            Enqueue(down ? Kind.Down : Kind.Up, position);
        }
    }

    /// <summary>A move the device reported as an event.</summary>
    public void Move(Vector2 position) => Enqueue(Kind.Move, position);

    /// <summary>A press the device reported as an event (it may have been released before any sample saw it).</summary>
    public void Press(Vector2 position)
    {
        Enqueue(Kind.Move, position);
        Enqueue(Kind.Down, position);
    }

    /// <summary>A release the device reported as an event.</summary>
    public void Release(Vector2 position)
    {
        Enqueue(Kind.Move, position);
        Enqueue(Kind.Up, position);
    }

    /// <summary>
    /// The state of the frame that starts: moves up to the next edge are taken; an edge is taken only
    /// when no move came before it in this frame, so a press, the moves after it and its release each
    /// get a frame. What is left waits for the next frames.
    /// </summary>
    public void NextFrame()
    {
        Pressed = false;
        Released = false;
        bool moved = false;
        while (_count > 0)
        {
            var kind = _kinds[_head];
            var at = _points[_head];
            if (kind == Kind.Move)
            {
                moved |= at != Position;
                Position = at;
                Dequeue();
                continue;
            }
            bool edge = kind == Kind.Down ? !_down : _down;
            if (!edge)
            {
                // A repeat of the state already held (a device event and a sample of the same press).
                Dequeue();
                continue;
            }
            if (moved && _down)
            {
                // The drag's last movement gets its frame; the release comes in the next one.
                break;
            }
            Position = at;
            _down = kind == Kind.Down;
            Pressed = _down;
            Released = !_down;
            Dequeue();
            break;
        }
        Held = _down;
    }

    /// <summary>Forgets what is queued and lets go of the button (the window lost focus).</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
        if (_down)
        {
            _down = false;
            Released = true;
        }
        _sampledDown = false;
        Held = false;
    }

    private void Enqueue(Kind kind, Vector2 at)
    {
        _last = at;
        if (kind == Kind.Move && _count > 0)
        {
            int tail = (_head + _count - 1) % Capacity;
            if (_kinds[tail] == Kind.Move)
            {
                // Moves in a row only matter by where they end.
                _points[tail] = at;
                return;
            }
        }
        if (_count == Capacity)
        {
            // Far more than a player can click in a frame: keep the newest.
            Dequeue();
        }
        int i = (_head + _count) % Capacity;
        _kinds[i] = kind;
        _points[i] = at;
        _count++;
    }

    private void Dequeue()
    {
        _head = (_head + 1) % Capacity;
        _count--;
    }
}
