using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Game.Economy;

/// <summary>Steps the mini-map's view through its zoom levels each time its key goes down.</summary>
public sealed class MiniMapZoom : Component, ITemplateChecked
{
    public Camera? Map;
    public float[] Steps = [];
    public Key Key = Key.None;

    private int _step;

    protected override void FrameStep()
    {
        if (Map == null || Steps.Length == 0 || Key == Key.None || !Input.GetKeyDown(Key) || UISystem.For(World).KeyboardCaptured)
            return;
        _step = (_step + 1) % Steps.Length;
        Map.OrthographicSize = Steps[_step];
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Map, nameof(Map)), (Steps, nameof(Steps)));
}
