using System.Collections;
using System.Numerics;
using Empinada.Engine.Input;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Core;

/// <summary>Behaviour attached to a scene object. Override the hooks the component needs; the world calls them in its frame order.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>True once attached to a scene object.</summary>
    public bool IsAttached => _sceneObject != null;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world this component runs in.</summary>
    public World World => SceneObject.World;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The world's clock.</summary>
    public GameTime Time => World.Time;

    /// <summary>The world's input.</summary>
    public InputState Input => World.Input;

    /// <summary>The world's log.</summary>
    public Logger Log => World.Log;

    /// <summary>The world's random numbers.</summary>
    public WorldRandom Random => World.Random;

    /// <summary>The world's settings store.</summary>
    public SettingsStore Settings => World.Settings;

    /// <summary>Whether the component wants its hooks called; changing it runs the enable or disable hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_sceneObject != null)
                World.Objects.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroying { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool CreatePending { get; set; }
    internal int Order { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnabled() => OnEnabled();
    internal void CallOnDisabled() => OnDisabled();
    internal void CallOnStart() => OnStart();
    internal void CallPhysicsStep() => PhysicsStep();
    internal void CallFrameStep() => FrameStep();
    internal void CallLateFrameStep() => LateFrameStep();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void CallOnFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);
    internal void CallOnDestroyed() => OnDestroyed();

    /// <summary>Called once when the component first becomes active, before any other component's start-up.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called whenever the component becomes enabled and active.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called whenever the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Called once before the component's first step.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called at every fixed physics step, before the physics engine steps.</summary>
    protected virtual void PhysicsStep() { }

    /// <summary>Called once per frame.</summary>
    protected virtual void FrameStep() { }

    /// <summary>Called once per frame after every frame step and waiting routine.</summary>
    protected virtual void LateFrameStep() { }

    /// <summary>Called when another collider starts touching a trigger on this object, or this object's trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called when a trigger contact with another collider ends.</summary>
    protected virtual void OnTriggerLeave(Collider other) { }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus) { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Starts a waiting routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            World.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine CallLater(float seconds, Action action) => StartRoutine(CallLaterRoutine(seconds, action));

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Destroys an object at the end of this frame.</summary>
    public void Destroy(SceneObject target) => World.Destroy(target);

    /// <summary>Destroys a component at the end of this frame.</summary>
    public void Destroy(Component target) => World.Destroy(target);

    /// <summary>Builds a registered template at a pose, optionally under a parent.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    /// <inheritdoc />
    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    private static IEnumerator CallLaterRoutine(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
