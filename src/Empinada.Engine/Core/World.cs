using System.Numerics;
using Empinada.Engine.Input;

namespace Empinada.Engine.Core;

/// <summary>One running game instance (one peer): its objects, clock, input, scenes, templates, settings and shared state.</summary>
/// <remarks>Everything a game keeps "one per process" lives on a world, so several peers can run side by side in one process.</remarks>
public sealed class World : IDisposable
{
    private readonly Dictionary<Type, object> _shared = [];
    private readonly List<WorldSystem> _systems = [];

    // The frame walks this copy, so a system added during a phase (a rig spawned in a late step) joins from the next phase on.
    private WorldSystem[] _stepSystems = [];
    private float _physicsAccumulator;
    private bool _disposed;

    /// <summary>Creates a world.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Logger();
        Time = new GameTime();
        Random = new WorldRandom(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Input = new InputState(options.InputSource ?? new ScriptedInput());
        App = new AppServices(this, options.UrlLauncher);
        Screen = new ScreenInfo();
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateRegistry();
        SyncContext = new WorldSynchronizationContext();
        MainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world's clock.</summary>
    public GameTime Time { get; }

    /// <summary>Keyboard, mouse and touch state for this frame.</summary>
    public InputState Input { get; }

    /// <summary>The world's log.</summary>
    public Logger Log { get; }

    /// <summary>Uniform random numbers, seedable per world.</summary>
    public WorldRandom Random { get; }

    /// <summary>The persistent settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>Version text, quitting, outside addresses and focus.</summary>
    public AppServices App { get; }

    /// <summary>The size of the screen or window the world draws to.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Scene registration and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Named object templates.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>The synchronisation context that resumes awaited calls inside this world's frame loop.</summary>
    public WorldSynchronizationContext SyncContext { get; }

    /// <summary>The managed thread that steps this world.</summary>
    public int MainThread { get; private set; }

    internal ObjectRegistry Objects { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Every live scene object.</summary>
    public IReadOnlyList<SceneObject> AllObjects => Objects.Objects;

    /// <summary>True while the world is inside <see cref="Step(float, float)"/>.</summary>
    public bool IsStepping { get; private set; }

    /// <summary>Creates an empty scene object at the origin.</summary>
    public SceneObject CreateObject(string name) => Objects.Create(name);

    /// <summary>Creates an object at a position, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var obj = Objects.Create(name);
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>Runs <paramref name="build"/> with creation hooks held back until it returns, so they see the finished hierarchy.</summary>
    public T Build<T>(Func<T> build)
    {
        Objects.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            Objects.EndBuild();
        }
    }

    /// <summary>Builds a template at a pose, optionally under a parent; creation hooks run once the whole hierarchy exists.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null,
        Action<SceneObject>? beforeHooks = null)
    {
        return Build(() =>
        {
            var root = template.Build(this);
            root.Template = template;
            if (parent != null)
                root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
            beforeHooks?.Invoke(root);
            return root;
        });
    }

    /// <summary>Builds the template registered under <paramref name="name"/>.</summary>
    public SceneObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Templates.Get(name), position, rotation, parent);

    /// <summary>Destroys an object, its children and their components at the end of this frame.</summary>
    public void Destroy(SceneObject obj) => Objects.QueueDestroy(obj);

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component component) => Objects.QueueDestroy(component);

    /// <summary>Destroys an object at once; for hosts and scene teardown, not for game code in a step.</summary>
    public void DestroyNow(SceneObject obj) => Objects.DestroyObjectNow(obj);

    /// <summary>Destroys one component at once; for building scenes and templates, not for game code in a step.</summary>
    public void DestroyNow(Component component) => Objects.DestroyComponentNow(component);

    /// <summary>The first active object with the given name, or null.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var root = Find(nameOrPath[..slash]);
            return root?.Transform.Find(nameOrPath[(slash + 1)..])?.SceneObject;
        }
        foreach (var o in Objects.Objects)
        {
            if (o.Name == nameOrPath && o.ActiveInHierarchy && !o.IsDestroyed)
                return o;
        }
        return null;
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Objects.Objects)
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
                return o;
        }
        return null;
    }

    /// <summary>Every active object carrying <paramref name="tag"/>, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => FindAllWithTag(tag, []);

    /// <summary>Fills <paramref name="into"/> (cleared first) with every active object carrying <paramref name="tag"/>, in creation
    /// order, and returns it: for callers that look often and keep one list.</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in Objects.Objects)
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
                into.Add(o);
        }
        return into;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the world; hidden objects only when asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Objects.OfType(typeof(T)))
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the world; hidden objects only when asked.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class => FindComponents(new List<T>(), includeInactive);

    /// <summary>Fills <paramref name="results"/> (emptied first) with every component of type <typeparamref name="T"/>, for code that searches every frame
    /// and keeps one list for it; returns the list.</summary>
    public List<T> FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var c in Objects.OfType(typeof(T)))
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                results.Add(t);
        }
        return results;
    }

    /// <summary>The world's own instance of <typeparamref name="T"/>, created on first use: the home of class-wide game state.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var v))
        {
            v = new T();
            _shared[typeof(T)] = v;
        }
        return (T)v;
    }

    /// <summary>Adds an engine system (physics, networking, animation) that takes part in the frame.</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        if (system.World != null)
            throw new InvalidOperationException($"{system.GetType().Name} already belongs to a world.");
        system.World = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _stepSystems = [.. _systems];
        system.CallOnAdded();
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    /// <summary>Tells every active component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (App.HasFocus == hasFocus)
            return;
        App.HasFocus = hasFocus;
        Objects.NotifyFocus(hasFocus);
        App.RaiseFocusChanged(hasFocus);
    }

    /// <summary>Game time passed toward the next fixed physics step, in seconds; a frame adds its time to it before running the steps it owes.</summary>
    /// <remarks>Set to replay a recorded ride with the very interleaving of frames and physics steps it was recorded with.</remarks>
    public float PhysicsAccumulator
    {
        get => _physicsAccumulator;
        set => _physicsAccumulator = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The physics time owed is a finite number of seconds, at least 0.");
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of real time.</summary>
    public void Step(float deltaTime) => Step(deltaTime, deltaTime);

    /// <summary>Runs one frame: start-up, physics steps, frame steps, routines, late steps and end of frame, in that order.</summary>
    public void Step(float deltaTime, float realDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsStepping)
            throw new InvalidOperationException("World.Step is not re-entrant.");
        IsStepping = true;
        MainThread = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            StepFrame(deltaTime, realDeltaTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            IsStepping = false;
        }
    }

    private void StepFrame(float deltaTime, float realDeltaTime)
    {
        Time.BeginFrame(deltaTime, realDeltaTime);
        Input.Sample(Screen);
        foreach (var s in _stepSystems)
            s.CallBeforeFrame();

        Objects.RunPendingStarts();

        _physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        if (step > 0f)
        {
            while (_physicsAccumulator >= step - 1e-6f)
            {
                _physicsAccumulator -= step;
                Time.BeginPhysicsStep();
                Objects.RunPhysicsSteps();
                foreach (var s in _stepSystems)
                    s.CallPhysicsStep(step);
                Time.EndPhysicsStep();
                Objects.RunPendingStarts();
            }
        }
        foreach (var s in _stepSystems)
            s.CallAfterPhysics();

        Objects.RunFrameSteps();
        SyncContext.Pump(Log);
        Routines.Resume();
        foreach (var s in _stepSystems)
            s.CallBeforeLateFrame();
        Objects.RunLateFrameSteps();
        foreach (var s in _stepSystems)
            s.CallAfterLateFrame();
        Time.PhysicsBlend = step > 0f ? Math.Clamp(_physicsAccumulator / step, 0f, 1f) : 0f;
        foreach (var s in _stepSystems)
            s.CallDraw();

        Objects.RunDestructions();
        Scenes.RunPendingSwitch();
        Settings.FlushIfDirty();
        foreach (var s in _stepSystems)
            s.CallEndOfFrame();
    }

    internal void Invoke(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c} failed in {what}: {e}");
        }
    }

    /// <summary>As <see cref="Invoke(Component, Action{Component}, string)"/>, handing the hook a value so that it needs no closure.</summary>
    internal void Invoke<TArg>(Component c, Action<Component, TArg> hook, TArg arg, string what)
    {
        try
        {
            hook(c, arg);
        }
        catch (Exception e)
        {
            Log.Error($"{c} failed in {what}: {e}");
        }
    }

    internal void InvokeFrame(Component c)
    {
        try
        {
            c.CallFrameStep();
        }
        catch (Exception e)
        {
            Log.Error($"{c} failed in frame step: {e}");
        }
    }

    /// <summary>Destroys every object and stops every system, in that order.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        foreach (var o in Objects.Objects.Where(o => o.Transform.Parent == null).ToArray())
            Objects.DestroyObjectNow(o);
        foreach (var s in _systems.AsEnumerable().Reverse())
            s.Dispose();
        Settings.FlushIfDirty();
        _disposed = true;
    }
}

/// <summary>How a world is made: its log, settings, input source, random seed and outside-address launcher.</summary>
public sealed class WorldOptions
{
    /// <summary>The log; a console-less memory log when null.</summary>
    public Logger? Log { get; init; }

    /// <summary>The settings store; an in-memory store when null.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>Where input comes from; a scripted source when null.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The random seed; a time-based seed when null.</summary>
    public int? Seed { get; init; }

    /// <summary>Opens outside addresses; the system's handler when null.</summary>
    public IUrlLauncher? UrlLauncher { get; init; }
}

/// <summary>An engine-side system that takes part in every frame of its world (physics, networking, animation).</summary>
public abstract class WorldSystem : IDisposable
{
    /// <summary>The world the system belongs to.</summary>
    public World World { get; internal set; } = null!;

    internal void CallOnAdded() => OnAdded();
    internal void CallBeforeFrame() => BeforeFrame();
    internal void CallAfterPhysics() => AfterPhysics();
    internal void CallBeforeLateFrame() => BeforeLateFrame();
    internal void CallAfterLateFrame() => AfterLateFrame();
    internal void CallDraw() => Draw();
    internal void CallEndOfFrame() => EndOfFrame();
    internal void CallPhysicsStep(float step) => PhysicsStep(step);

    /// <summary>Systems run in increasing order within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when added to a world.</summary>
    protected virtual void OnAdded() { }

    /// <summary>After input sampling, before start-up hooks.</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>After the components' physics-step hooks of one fixed step.</summary>
    protected virtual void PhysicsStep(float step) { }

    /// <summary>After all fixed steps of the frame, before the frame steps.</summary>
    protected virtual void AfterPhysics() { }

    /// <summary>After frame steps and routines, before late frame steps.</summary>
    protected virtual void BeforeLateFrame() { }

    /// <summary>After the late frame steps.</summary>
    protected virtual void AfterLateFrame() { }

    /// <summary>Drawing, after the late frame steps (desktop host only).</summary>
    protected virtual void Draw() { }

    /// <summary>At the very end of the frame, after destruction and scene switches.</summary>
    protected virtual void EndOfFrame() { }

    /// <inheritdoc />
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
