using System.Globalization;
using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI.Utilities;

/// <summary>Writes a slider's value in the text on its own object, every frame.</summary>
public sealed class TextController : Component, ITemplateChecked
{
    public Slider? slider;
    private Text? _text;

    protected override void OnCreate() => _text = GetComponent<Text>();

    protected override void FrameStep()
    {
        if (slider == null || _text == null)
            return;
        _text.Value = slider.Value.ToString(CultureInfo.CurrentCulture);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((slider, nameof(slider)), (GetComponent<Text>(), "text on its object"));
}
