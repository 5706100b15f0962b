using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.UI;

/// <summary>Shows the local bike's gear beside the speed readout, "N" while there is no bike.</summary>
public sealed class GearReadout : Component, ITemplateChecked
{
    public Text? text;

    private int _shown = -1;

    protected override void LateFrameStep()
    {
        if (text == null)
            return;
        int gear = MotoController.GetOwner(World)?.currGear ?? 0;
        if (gear == _shown)
            return;
        _shown = gear;
        text.Value = gear > 0 ? $"{gear}ª" : "N";
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((text, nameof(text)));
}
