using Empinada.Engine.Core;

namespace Empinada.Engine.Rendering;

/// <summary>What one quality level draws: the shadow map's size (0 for none), soft shadow edges, anti-aliasing (where the window
/// has it), how far shadows reach, distance fog, and the share of the window's width and height the 3D view is drawn at.</summary>
public sealed record QualityLevel(string Name, int ShadowMapSize, bool SoftShadows, bool AntiAliasing, float ShadowDistance, bool Fog = true, float RenderScale = 1f);

/// <summary>A world's quality level: 0 is the highest (large soft shadows, anti-aliasing), 2 the lowest (no shadows, no fog, a smaller 3D view scaled up).</summary>
public sealed class QualitySettings
{
    /// <summary>The project's levels, highest first.</summary>
    public static IReadOnlyList<QualityLevel> Levels { get; } =
    [
        new("Alta", 2048, true, true, 80f, Fog: true, RenderScale: 1f),
        new("Média", 1024, false, false, 50f, Fog: true, RenderScale: 1f),
        new("Baixa", 0, false, false, 0f, Fog: false, RenderScale: 0.7f),
    ];

    /// <summary>The level in use, 0 to 2.</summary>
    public int Level { get; private set; }

    /// <summary>What the level in use draws.</summary>
    public QualityLevel Current => Levels[Level];

    /// <summary>True when the host chose the level for this run (a command line), so a stored preference does not replace it.</summary>
    public bool ChosenByHost { get; set; }

    /// <summary>Raised after the level changed.</summary>
    public event Action<int>? Changed;

    /// <summary>Sets the level; values outside 0..2 are clamped.</summary>
    public void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, Levels.Count - 1);
        if (level == Level)
            return;
        Level = level;
        Changed?.Invoke(level);
    }

    /// <summary>The world's quality settings.</summary>
    public static QualitySettings Of(World world) => world.Shared<QualitySettings>();
}
