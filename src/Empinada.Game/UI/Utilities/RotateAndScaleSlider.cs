using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Turns its object about the vertical axis by ten times a slider's value, in degrees.</summary>
public sealed class RotateAndScaleSlider : Component, ITemplateChecked
{
    public Slider? rotationSlider;
    public float angleSliderNumber;

    protected override void FrameStep()
    {
        if (rotationSlider == null)
            return;
        angleSliderNumber = 10f * rotationSlider.Value;
        Transform.Rotation = Quat.Euler(0f, angleSliderNumber, 0f);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((rotationSlider, nameof(rotationSlider)));
}
