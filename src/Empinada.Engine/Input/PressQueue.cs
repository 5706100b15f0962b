namespace Empinada.Engine.Input;

/// <summary>Turns a window's stream of press and release events into one held state per frame, so no press is lost:
/// a press and a release that both arrive between two frames show as held for one frame and released in the next.</summary>
/// <remarks>Each button changes at most once per frame; an event that would change a button again waits for the next frame,
/// and so do the events behind it, so the order between buttons is kept. Events come from the window's callbacks, which run on
/// the thread that polls the window, the same thread that samples the frame.</remarks>
public sealed class PressQueue
{
    private readonly Queue<(int Button, bool Down)> _events = new();
    private readonly bool[] _held;
    private readonly bool[] _changed;

    /// <summary>A queue for buttons 0 to <paramref name="count"/> − 1.</summary>
    public PressQueue(int count)
    {
        _held = new bool[count];
        _changed = new bool[count];
    }

    /// <summary>Events still waiting for a later frame.</summary>
    public int Waiting => _events.Count;

    /// <summary>Records a press (<paramref name="down"/> true) or a release; buttons out of range are ignored.</summary>
    public void Add(int button, bool down)
    {
        if (button >= 0 && button < _held.Length)
            _events.Enqueue((button, down));
    }

    /// <summary>Applies this frame's events and writes every button's held state into <paramref name="held"/>.</summary>
    public void Fill(bool[] held)
    {
        Array.Clear(_changed);
        while (_events.TryPeek(out var e))
        {
            if (_held[e.Button] != e.Down)
            {
                if (_changed[e.Button])
                    break;
                _held[e.Button] = e.Down;
                _changed[e.Button] = true;
            }
            _events.Dequeue();
        }
        Array.Copy(_held, held, Math.Min(held.Length, _held.Length));
    }
}
