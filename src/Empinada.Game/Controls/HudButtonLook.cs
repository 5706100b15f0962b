using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Lights a drive button while it outputs, whether a pointer or its key holds it.</summary>
public sealed class HudButtonLook : Component, ITemplateChecked
{
    public MobileButtonHandler? Button;
    public Image? Image;
    public Color Idle;
    public Color Held;

    protected override void LateFrameStep()
    {
        if (Button != null && Image != null)
            Image.Color = Button.buttonPressed != 0 ? Held : Idle;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Button, nameof(Button)), (Image, nameof(Image)));
}
