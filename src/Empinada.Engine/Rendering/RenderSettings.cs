using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>A world's look as a whole: sky colour, ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>The colour behind everything.</summary>
    public Color SkyColor { get; set; } = new(0.53f, 0.70f, 0.88f);

    /// <summary>Light that reaches every surface from all around.</summary>
    public Color AmbientColor { get; set; } = new(0.38f, 0.42f, 0.50f);

    /// <summary>Whether distant things fade into the fog colour.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>The fog's colour; usually the sky's.</summary>
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.86f);

    /// <summary>Distance where the fog begins, in metres.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where the fog is complete, in metres.</summary>
    public float FogEnd { get; set; } = 400f;

    /// <summary>The world's settings.</summary>
    public static RenderSettings Of(World world) => world.Shared<RenderSettings>();

    /// <summary>How much of a surface at <paramref name="distance"/> is hidden by fog, 0 to 1.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog || FogEnd <= FogStart)
            return 0f;
        return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
    }
}
