using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Hard-edged shadows.</summary>
    Hard,
    /// <summary>Shadows with filtered edges.</summary>
    Soft,
}

/// <summary>A directional light shining along its object's +Z, like the sun.</summary>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier on the colour.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The shadow mode.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (none) to 1 (no direct light at all).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The direction the light travels in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>The first active, enabled light in the world, or null.</summary>
    public static Light? Main(World world)
    {
        // Asked for every drawn frame: a walk over the world's lights, with no list to build.
        foreach (var c in world.Objects.OfType(typeof(Light)))
        {
            if (c is Light { Enabled: true, IsDestroyed: false } light && light.SceneObject.ActiveInHierarchy)
                return light;
        }
        return null;
    }
}
