using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.Controls;

namespace Empinada.Game.Economy;

/// <summary>Steps the mini-map's view through its zoom levels each time its key or pad button goes down.</summary>
public sealed class MiniMapZoom : Component, ITemplateChecked
{
    public Camera? Map;
    public float[] Steps = [];
    public BindingAction Action = BindingAction.MapZoom;

    private int _step;

    protected override void FrameStep()
    {
        if (Map == null || Steps.Length == 0 || !KeyBindings.For(World).Down(World, Action))
            return;
        _step = (_step + 1) % Steps.Length;
        Map.OrthographicSize = Steps[_step];
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Map, nameof(Map)), (Steps, nameof(Steps)));
}
