using System.Buffers;
using Empinada.Engine.Core;

namespace Empinada.Engine.Physics;

/// <summary>Turns the trigger overlaps seen in each step into exactly one enter and one leave per pair.</summary>
internal sealed class TriggerTracker
{
    private readonly HashSet<ColliderPair> _active = [];
    private readonly List<ColliderPair> _scratch = [];

    /// <summary>Compares this step's overlaps with the last ones and notifies both sides of every change.</summary>
    public void Update(HashSet<ColliderPair> current)
    {
        _scratch.Clear();
        foreach (var p in _active)
        {
            if (!current.Contains(p))
                _scratch.Add(p);
        }
        foreach (var p in _scratch)
        {
            _active.Remove(p);
            Notify(p, enter: false);
        }
        _scratch.Clear();
        foreach (var p in current)
        {
            if (_active.Add(p))
                _scratch.Add(p);
        }
        foreach (var p in _scratch)
            Notify(p, enter: true);
    }

    /// <summary>Ends every contact of a collider that is going away.</summary>
    public void Remove(Collider c)
    {
        _scratch.Clear();
        foreach (var p in _active)
        {
            if (p.Contains(c))
                _scratch.Add(p);
        }
        foreach (var p in _scratch)
        {
            _active.Remove(p);
            Notify(p, enter: false);
        }
    }

    private static void Notify(ColliderPair p, bool enter)
    {
        Send(p.A.SceneObject, p.B, enter);
        Send(p.B.SceneObject, p.A, enter);
    }

    private static void Send(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed)
            return;
        // The scripts are taken as they stand now: one may add or remove components, or set off further contacts, while it runs.
        var components = target.Components;
        int count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                // A leave still reaches the scripts of an object that was just switched off or is being destroyed.
                if (c.IsDestroyed || !c.Created || !c.Enabled || (enter && !target.ActiveInHierarchy))
                    continue;
                if (enter)
                    target.World.Invoke(c, static (x, o) => x.CallOnTriggerEnter(o), other, "trigger enter");
                else
                    target.World.Invoke(c, static (x, o) => x.CallOnTriggerLeave(o), other, "trigger leave");
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
