using System.Collections;

namespace Empinada.Engine.Core;

/// <summary>A running waiting routine: an iterator resumed by the world once per frame when what it waits for has come.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal object? Waiting { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int LastAdvancedFrame { get; set; } = -1;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Resume after <see cref="Seconds"/> of game time (follows the time scale).</summary>
public sealed record WaitSeconds(float Seconds);

/// <summary>Resume after <see cref="Seconds"/> of real time (ignores the time scale).</summary>
public sealed record WaitRealSeconds(float Seconds);

/// <summary>Resume at the first frame where <see cref="Condition"/> holds.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>Resume at the first frame where <see cref="Condition"/> no longer holds.</summary>
public sealed record WaitWhile(Func<bool> Condition);

/// <summary>Resume once a task has finished, whichever way.</summary>
public sealed record WaitForTask(Task Task);

/// <summary>Runs the world's waiting routines. A routine yields null for the next frame, a wait record, or another <see cref="Routine"/>.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = [];

    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"{owner} cannot start a routine while inactive or destroyed.");
        var r = new Routine(owner, body);
        _running.Add(r);
        // A routine runs up to its first wait at once.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
                r.IsDone = true;
        }
    }

    public void Resume()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            // A routine moves at most once a frame, so "next frame" really is the next one.
            if (!r.IsDone && r.LastAdvancedFrame != _world.Time.FrameCount && Ready(r))
                Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return _world.Time.TimeAsDouble >= r.WaitUntilTime - 1e-5;
            case WaitRealSeconds:
                return _world.Time.RealTimeAsDouble >= r.WaitUntilTime - 1e-5;
            case WaitUntil u:
                return Check(r, u.Condition, true);
            case WaitWhile w:
                return Check(r, w.Condition, false);
            case Routine other:
                return other.IsDone;
            case WaitForTask t:
                return t.Task.IsCompleted;
            default:
                return true;
        }
    }

    private bool Check(Routine r, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception e)
        {
            _world.Log.Error($"{r.Owner} routine condition failed: {e}");
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.LastAdvancedFrame = _world.Time.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Error($"{r.Owner} routine failed: {e}");
            r.IsDone = true;
            return;
        }
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            return;
        }
        var y = r.Body.Current;
        r.Waiting = y;
        switch (y)
        {
            case WaitSeconds s:
                r.WaitUntilTime = _world.Time.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.WaitUntilTime = _world.Time.RealTimeAsDouble + s.Seconds;
                break;
            case IEnumerator nested:
                r.Waiting = Start(r.Owner, nested);
                break;
            case Task task:
                r.Waiting = new WaitForTask(task);
                break;
        }
    }
}
