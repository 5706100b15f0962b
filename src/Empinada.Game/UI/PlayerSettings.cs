using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Game.UI;

/// <summary>Keeps the render distance in the settings and applies it to the main camera's far clip.</summary>
public sealed class PlayerSettings : Component, ITemplateChecked
{
    public Slider? renderDistanceSlider;
    public float minRenderDistance = 100f;
    public float maxRenderDistance = 1000f;

    protected override void OnCreate()
    {
        if (renderDistanceSlider == null)
            return;
        renderDistanceSlider.ValueChanged += OnRenderDistanceChanged;
        // A slider already at the stored value raises no change, so nothing is applied: the scene's camera keeps its own clip.
        renderDistanceSlider.Value = GetRenderDistance();
    }

    protected override void OnDestroyed()
    {
        if (renderDistanceSlider != null)
            renderDistanceSlider.ValueChanged -= OnRenderDistanceChanged;
    }

    /// <summary>The stored render distance, <see cref="maxRenderDistance"/> on a fresh install.</summary>
    public float GetRenderDistance() => Settings.GetFloat(OptionsKeys.RenderDistance, maxRenderDistance);

    /// <summary>Clamps <paramref name="value"/> to the limits, stores it and applies it.</summary>
    public void SetRenderDistance(float value)
    {
        float distance = Math.Clamp(float.IsNaN(value) ? maxRenderDistance : value, minRenderDistance, maxRenderDistance);
        Settings.SetFloat(OptionsKeys.RenderDistance, distance);
        ApplyRenderDistance(distance);
    }

    /// <summary>The slider's change notification.</summary>
    public void OnRenderDistanceChanged(float value) => SetRenderDistance(value);

    /// <summary>Sets the main camera's far clip.</summary>
    public void ApplyRenderDistance(float value)
    {
        var camera = Camera.Main(World);
        if (camera != null)
            camera.FarClip = value;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((renderDistanceSlider, nameof(renderDistanceSlider)));
}
