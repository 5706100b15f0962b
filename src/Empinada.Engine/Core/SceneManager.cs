namespace Empinada.Engine.Core;

/// <summary>A scene: a build index, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<World> Build);

/// <summary>An asynchronous scene load; the switch happens at the end of a frame once activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition scene) => Scene = scene;

    /// <summary>The scene being loaded.</summary>
    public SceneDefinition Scene { get; }

    /// <summary>When false the load waits, ready, until set true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the new scene has been built.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0.9 while waiting for activation, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0.9f;
}

/// <summary>Registers scenes by build index and name and switches between them at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, SceneDefinition> _byIndex = [];
    private readonly Dictionary<string, SceneDefinition> _byName = [];
    private SceneLoad? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>True while the current scene's objects are being destroyed to make way for another scene.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>The scene now loaded, or null before the first load.</summary>
    public SceneDefinition? Active { get; private set; }

    /// <summary>Raised after a scene has been built, before the next frame.</summary>
    public event Action<SceneDefinition>? Loaded;

    /// <summary>Every registered scene.</summary>
    public IEnumerable<SceneDefinition> All => _byIndex.Values.OrderBy(s => s.BuildIndex);

    /// <summary>Registers a scene.</summary>
    public void Register(int buildIndex, string name, Action<World> build)
    {
        if (_byIndex.ContainsKey(buildIndex) || _byName.ContainsKey(name))
            throw new InvalidOperationException($"A scene with index {buildIndex} or name '{name}' is already registered.");
        var def = new SceneDefinition(buildIndex, name, build);
        _byIndex[buildIndex] = def;
        _byName[name] = def;
    }

    /// <summary>Looks a scene up by build index.</summary>
    public SceneDefinition Get(int buildIndex) =>
        _byIndex.TryGetValue(buildIndex, out var s) ? s : throw new ArgumentException($"No scene with build index {buildIndex}.", nameof(buildIndex));

    /// <summary>Looks a scene up by name.</summary>
    public SceneDefinition Get(string name) =>
        _byName.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No scene named '{name}'.", nameof(name));

    /// <summary>Switches to a scene at the end of this frame.</summary>
    public void Load(int buildIndex) => Request(Get(buildIndex));

    /// <summary>Switches to a scene, by name, at the end of this frame.</summary>
    public void Load(string name) => Request(Get(name));

    /// <summary>Starts loading a scene in the background; it switches at the end of a frame once allowed.</summary>
    public SceneLoad LoadAsync(int buildIndex) => Request(Get(buildIndex));

    /// <summary>Starts loading a scene by name in the background.</summary>
    public SceneLoad LoadAsync(string name) => Request(Get(name));

    /// <summary>Builds a scene at once; for hosts starting the first scene outside a frame.</summary>
    public void LoadNow(int buildIndex) => Switch(Get(buildIndex));

    private SceneLoad Request(SceneDefinition scene)
    {
        // A later request replaces an earlier one that has not happened yet.
        _pending = new SceneLoad(scene);
        return _pending;
    }

    internal void RunPendingSwitch()
    {
        var p = _pending;
        if (p == null || !p.AllowActivation)
            return;
        _pending = null;
        Switch(p.Scene);
        p.IsDone = true;
    }

    private void Switch(SceneDefinition scene)
    {
        IsUnloading = true;
        try
        {
            foreach (var o in _world.AllObjects.Where(o => o.Transform.Parent == null && !o.KeepAcrossSceneLoads).ToArray())
                _world.DestroyNow(o);
        }
        finally
        {
            IsUnloading = false;
        }
        Active = scene;
        _world.Log.Info($"Scene '{scene.Name}' ({scene.BuildIndex}) loading");
        _world.Build(() =>
        {
            scene.Build(_world);
            return 0;
        });
        Loaded?.Invoke(scene);
    }
}
