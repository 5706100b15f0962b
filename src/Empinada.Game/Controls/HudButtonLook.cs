using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Lights a drive button while it outputs, whether a pointer or its key holds it.</summary>
public sealed class HudButtonLook : Component, ITemplateChecked
{
    public MobileButtonHandler? button;
    public Image? image;
    public Color idle;
    public Color held;

    protected override void LateFrameStep()
    {
        if (button != null && image != null)
            image.Color = button.buttonPressed != 0 ? held : idle;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((button, nameof(button)), (image, nameof(image)));
}
