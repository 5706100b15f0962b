namespace Empinada.Engine.Core;

/// <summary>A named factory that builds an object hierarchy; its id is stable across peers because it comes from the name.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<World, SceneObject> _build;

    /// <summary>A template named <paramref name="name"/> that <paramref name="build"/> creates.</summary>
    public ObjectTemplate(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build;
        Id = StableId(name);
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>A 32-bit id derived from the name (FNV-1a), the same on every peer.</summary>
    public uint Id { get; }

    /// <summary>Builds the hierarchy and returns its root; prefer <see cref="World.Instantiate(ObjectTemplate, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?, Action{SceneObject}?)"/>.</summary>
    internal SceneObject Build(World world) => _build(world);

    /// <summary>The FNV-1a hash of a name's UTF-8 bytes.</summary>
    public static uint StableId(string name)
    {
        uint h = 2166136261;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>The world's registered templates, by name and by stable id.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _byName = [];
    private readonly Dictionary<uint, ObjectTemplate> _byId = [];

    /// <summary>Registers a template; a second template with the same name or id is refused.</summary>
    public ObjectTemplate Register(ObjectTemplate template)
    {
        if (_byName.ContainsKey(template.Name))
            throw new InvalidOperationException($"A template named '{template.Name}' is already registered.");
        if (_byId.TryGetValue(template.Id, out var clash))
            throw new InvalidOperationException($"Templates '{template.Name}' and '{clash.Name}' share the id {template.Id}; rename one.");
        _byName[template.Name] = template;
        _byId[template.Id] = template;
        return template;
    }

    /// <summary>Registers a factory under a name.</summary>
    public ObjectTemplate Register(string name, Func<World, SceneObject> build) => Register(new ObjectTemplate(name, build));

    /// <summary>The template with this name.</summary>
    public ObjectTemplate Get(string name) =>
        _byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named '{name}'.");

    /// <summary>Looks a template up by name.</summary>
    public bool TryGet(string name, out ObjectTemplate template) => _byName.TryGetValue(name, out template!);

    /// <summary>Looks a template up by stable id.</summary>
    public bool TryGet(uint id, out ObjectTemplate template) => _byId.TryGetValue(id, out template!);

    /// <summary>Every registered template.</summary>
    public IEnumerable<ObjectTemplate> All => _byName.Values;
}
