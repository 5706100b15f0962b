using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Sets a camera's field of view from a slider, between <see cref="minZoom"/> and <see cref="maxZoom"/> degrees.</summary>
public sealed class ZoomSlider : Component, ITemplateChecked
{
    public Camera? targetCamera;
    public Slider? zoomSlider;
    public float minZoom = 20f;
    public float maxZoom = 60f;

    protected override void OnCreate()
    {
        targetCamera ??= Camera.Main(World);
        if (zoomSlider == null)
            return;
        zoomSlider.MinValue = minZoom;
        zoomSlider.MaxValue = maxZoom;
        // Set before listening, so the camera keeps its own field of view until the player moves the slider.
        if (targetCamera != null)
            zoomSlider.Value = targetCamera.FieldOfView;
        zoomSlider.ValueChanged += UpdateZoom;
    }

    protected override void OnDestroyed()
    {
        if (zoomSlider != null)
            zoomSlider.ValueChanged -= UpdateZoom;
    }

    /// <summary>The slider's change handler: the camera's field of view := <paramref name="zoomValue"/>.</summary>
    public void UpdateZoom(float zoomValue)
    {
        if (targetCamera is { IsDestroyed: false })
            targetCamera.FieldOfView = zoomValue;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((zoomSlider, nameof(zoomSlider)));
}
