using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>How a surface looks: main colour and texture, named colour and number properties, and keywords such as "_EMISSION".</summary>
/// <remarks>Colour channels above 1 are kept: an emission of (255, 150, 0) glows and is tone-mapped when drawn, never wrapped.</remarks>
public sealed class Material
{
    /// <summary>The property that holds the main colour.</summary>
    public const string MainColorProperty = "_Color";
    /// <summary>The keyword that switches emission on.</summary>
    public const string EmissionKeyword = "_EMISSION";
    /// <summary>The property that holds the emission colour.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    // The main colour, read for every draw and by game code every step, lives in a field of its own; the other colours by name.
    private Color _color = Color.White;
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>A white material.</summary>
    public Material(string name = "Material")
    {
        Name = name;
        _colors[EmissionColorProperty] = Color.Black;
    }

    /// <summary>A material of the given main colour.</summary>
    public Material(string name, Color color) : this(name) => Color = color;

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The main texture, multiplied by the main colour; null for none.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>How strongly the surface reflects the light as a highlight (0 to 1).</summary>
    public float Glossiness
    {
        get => GetFloat("_Glossiness");
        set => SetFloat("_Glossiness", value);
    }

    /// <summary>The colour the surface gives off itself: "_EmissionColor" while "_EMISSION" is on, else black.</summary>
    public Color Emission => IsKeywordEnabled(EmissionKeyword) ? _colors[EmissionColorProperty] : Color.Black;

    /// <summary>The enabled keywords.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == MainColorProperty)
            _color = value;
        else
            _colors[name] = value;
    }

    /// <summary>Reads a colour property; black when unset.</summary>
    public Color GetColor(string name) => name == MainColorProperty ? _color : _colors.TryGetValue(name, out var c) ? c : Color.Black;

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Reads a number property; 0 when unset.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>True when the material has a colour or number property of that name.</summary>
    public bool HasProperty(string name) => name == MainColorProperty || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>Switches a keyword on.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    /// <summary>Switches a keyword off.</summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    /// <summary>True while the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>A copy with its own properties; the texture is shared.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name) { MainTexture = MainTexture, _color = _color };
        foreach (var (k, v) in _colors)
            m._colors[k] = v;
        foreach (var (k, v) in _floats)
            m._floats[k] = v;
        foreach (var k in _keywords)
            m._keywords.Add(k);
        return m;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
