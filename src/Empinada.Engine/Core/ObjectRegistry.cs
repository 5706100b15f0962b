/*
 * Carries a world's objects and components from attachment to removal and calls their lifecycle
 * hooks through the world. AttachComponent files a component under the step hooks its type
 * overrides, then Activate runs its creation and enable hooks, at once or when the outermost build
 * ends. Activate also queues it for RunPendingStarts, and the physics, frame and late passes skip
 * it until it has started. QueueDestroy only marks and queues; RunDestructions does the work. A
 * destroyed component stays flagged in the shared lists until Compact drops it.
 */
using System.Reflection;

namespace Empinada.Engine.Core;

/// <summary>The world's bookkeeping of objects and components: lifecycle hooks, step lists and deferred destruction.</summary>
internal sealed class ObjectRegistry
{
    private readonly World _world;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _physicsList = [];
    private readonly List<Component> _frameList = [];
    private readonly List<Component> _lateList = [];
    private readonly List<Component> _allComponents = [];
    // Searches by type come every frame from many components, so each type searched for keeps its own list (in the order
    // the components were added) instead of a walk over every component of the world.
    private readonly Dictionary<Type, List<Component>> _byType = [];
    /// <summary>
    /// May hold a component twice, since each re-enable before its start adds it again; the Started
    /// test in RunPendingStarts drops the repeat.
    /// </summary>
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _createQueue = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    /// <summary>
    /// Static, so worlds share it; HooksOf locks it for that reason.
    /// </summary>
    private static readonly Dictionary<Type, HookSet> HookCache = [];
    private int _buildDepth;
    private int _order;
    private bool _listsNeedCompaction;

    public ObjectRegistry(World world) => _world = world;

    public IReadOnlyList<SceneObject> Objects => _objects;

    // The list itself, so walking it takes the list's own enumerator rather than a boxed one.
    public List<Component> AllComponents => _allComponents;

    /// <summary>Every component that is a <paramref name="type"/>, destroyed ones included until the next compaction.</summary>
    public List<Component> OfType(Type type)
    {
        if (!_byType.TryGetValue(type, out var list))
        {
            // Only the first search for a type walks all components. Afterwards AttachComponent
            // adds to the list and Compact prunes it.
            list = [];
            foreach (var c in _allComponents)
            {
                if (type.IsInstanceOfType(c))
                    list.Add(c);
            }
            _byType[type] = list;
        }
        // This is the cached list itself, so attaching a matching component while a caller
        // enumerates it makes the enumerator throw.
        return list;
    }

    public SceneObject Create(string name)
    {
        var obj = new SceneObject(_world, name);
        _objects.Add(obj);
        return obj;
    }

    /// <summary>Defers creation hooks until the outermost build finishes, so a hierarchy is complete before its hooks run.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // Only the outermost build drains the queue: with two builds open, the inner call takes
        // the depth from 2 to 1 and returns.
        if (--_buildDepth > 0)
            return;
        _buildDepth = 0;
        while (_createQueue.Count > 0)
        {
            // Copied and emptied before any hook runs, because a creation hook may build more; the
            // loop goes round until nothing new is queued.
            var batch = _createQueue.ToArray();
            _createQueue.Clear();
            foreach (var c in batch)
            {
                // Cleared even when the component is skipped, so OnActiveChanged can queue it
                // again in a later build.
                c.CreatePending = false;
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                    Activate(c);
            }
        }
    }

    public Component AttachComponent(SceneObject obj, Component c)
    {
        if (c.IsAttached)
            throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.SceneObject.Name}'.");
        if (obj.IsDestroyed)
            throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{obj.Name}'.");
        c.Attach(obj);
        c.Order = _order++;
        obj.ComponentList.Add(c);
        _allComponents.Add(c);
        foreach (var (type, list) in _byType)
        {
            if (type.IsInstanceOfType(c))
                list.Add(c);
        }
        var hooks = HooksOf(c.GetType());
        if (hooks.Physics) _physicsList.Add(c);
        if (hooks.Frame) _frameList.Add(c);
        if (hooks.Late) _lateList.Add(c);
        // On an inactive object no hook runs yet; OnActiveChanged activates the component once the
        // object becomes active.
        if (obj.ActiveInHierarchy)
        {
            if (_buildDepth > 0)
            {
                c.CreatePending = true;
                _createQueue.Add(c);
            }
            else
            {
                Activate(c);
            }
        }
        return c;
    }

    public void OnActiveChanged(SceneObject obj, bool active)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed)
                continue;
            if (active)
            {
                if (_buildDepth > 0 && !c.Created)
                {
                    // An object switched on, off and on again within one build still gets a single
                    // queue entry.
                    if (!c.CreatePending)
                    {
                        c.CreatePending = true;
                        _createQueue.Add(c);
                    }
                }
                else
                {
                    Activate(c);
                }
            }
            else
            {
                Deactivate(c);
                // Runs even if the component was disabled and Deactivate did nothing. Disabling a
                // component alone, through OnComponentEnabledChanged, leaves its routines running.
                _world.Routines.StopAll(c);
            }
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        // Before creation or on an inactive object the change needs no hook, as Activate reads
        // Enabled when its time comes.
        if (c.IsDestroyed || !c.Created || !c.SceneObject.ActiveInHierarchy)
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed)
                    continue;
                if (!c.IsActiveAndEnabled)
                    continue; // queued again when it becomes active
                // Set before the hook, so a component that disables and re-enables itself during
                // start-up is not queued for a second start.
                c.Started = true;
                _world.Invoke(c, static x => x.CallOnStart(), "start-up");
            }
        }
    }

    public void RunPhysicsSteps()
    {
        var list = _physicsList;
        // The count is fixed up front: with three listed and one attached during the pass, the
        // fourth waits for the next pass. Destroying a component meanwhile only flags it, so the
        // indices hold.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
                _world.Invoke(c, static x => x.CallPhysicsStep(), "physics step");
        }
    }

    public void RunFrameSteps()
    {
        var list = _frameList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
                _world.InvokeFrame(c);
        }
    }

    public void RunLateFrameSteps()
    {
        var list = _lateList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
                _world.Invoke(c, static x => x.CallLateFrameStep(), "late frame step");
        }
    }

    public void NotifyFocus(bool hasFocus)
    {
        foreach (var c in _allComponents.ToArray())
        {
            // Tests Created rather than Started, so a component can hear of a focus change before
            // its start-up hook has run.
            if (c.Created && c.IsActiveAndEnabled)
                _world.Invoke(c, static (x, focus) => x.CallOnFocusChanged(focus), hasFocus, "focus change");
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroying || obj.IsDestroyed)
            return;
        obj.IsDestroying = true;
        _destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroying || c.IsDestroyed)
            return;
        c.IsDestroying = true;
        _destroyComponents.Add(c);
    }

    public void RunDestructions()
    {
        // Disable and destroy hooks may queue further destructions, so rounds repeat until both
        // queues are empty; compaction then happens once for them all.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs)
                DestroyObjectNow(o);
        }
        if (_listsNeedCompaction)
            Compact();
    }

    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroying = true;
        // Children go first, so their hooks run while the parent's components still exist. A copy
        // is walked because children detach as they are destroyed.
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyObjectNow(child.SceneObject);
        foreach (var c in obj.ComponentList.ToArray())
            DestroyComponentNow(c);
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        _objects.Remove(obj);
    }

    public void DestroyComponentNow(Component c)
    {
        // A component may be queued itself and also belong to a destroyed object; whichever comes
        // second stops here.
        if (c.IsDestroyed)
            return;
        c.IsDestroying = true;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            _world.Invoke(c, static x => x.CallOnDisabled(), "disable");
        }
        _world.Routines.StopAll(c);
        // A component whose object was never active was never created, so it gets no destroy hook.
        if (c.Created)
            _world.Invoke(c, static x => x.CallOnDestroyed(), "destroy");
        c.IsDestroyed = true;
        c.SceneObject.ComponentList.Remove(c);
        _listsNeedCompaction = true;
    }

    private void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            _world.Invoke(c, static x => x.CallOnCreate(), "creation");
            // The creation hook may have destroyed the component or deactivated its object, in
            // which case enabling must not follow.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            _world.Invoke(c, static x => x.CallOnEnabled(), "enable");
        }
        // Enabled is read again because the enable hook may have switched the component off.
        if (!c.Started && c.Enabled)
            _startQueue.Add(c);
    }

    private void Deactivate(Component c)
    {
        // EnableCalled pairs the hooks: a disable hook runs only after an enable hook, and once
        // for each.
        if (!c.EnableCalled)
            return;
        c.EnableCalled = false;
        _world.Invoke(c, static x => x.CallOnDisabled(), "disable");
    }

    private void Compact()
    {
        _listsNeedCompaction = false;
        _physicsList.RemoveAll(static c => c.IsDestroyed);
        _frameList.RemoveAll(static c => c.IsDestroyed);
        _lateList.RemoveAll(static c => c.IsDestroyed);
        _allComponents.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _byType.Values)
            list.RemoveAll(static c => c.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
    }

    private static HookSet HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var set))
                return set;
            set = new HookSet(Overrides(type, "PhysicsStep"), Overrides(type, "FrameStep"),
                Overrides(type, "LateFrameStep"));
            HookCache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's, which rules out a method that merely hides the
        // hook with new, and the most derived version must lie below Component. A type overriding
        // FrameStep passes; one that only inherits it fails the last test and stays off the frame
        // list.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private readonly record struct HookSet(bool Physics, bool Frame, bool Late);
}
