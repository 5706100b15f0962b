/*
 * Polls the key every frame and cycles the camera's orthographic size through a preset list,
 * keeping only the current index.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Game.Economy;

/// <summary>Steps the mini-map's view through its zoom levels each time its key goes down.</summary>
public sealed class MiniMapZoom : Component, ITemplateChecked
{
    public Camera? map;
    public float[] steps = [];
    public Key key = Key.None;

    private int _step;

    protected override void FrameStep()
    {
        // An empty list must stop here, or the modulo below would divide by zero.
        if (map == null || steps.Length == 0 || key == Key.None || !Input.GetKeyDown(key) || UISystem.For(World).KeyboardCaptured)
            return;
        // Advances before applying, so three steps give indices 1, 2, 0; the first entry waits for
        // the wrap.
        _step = (_step + 1) % steps.Length;
        map.OrthographicSize = steps[_step];
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((map, nameof(map)), (steps, nameof(steps)));
}
