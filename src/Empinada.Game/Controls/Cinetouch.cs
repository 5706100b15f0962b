/*
 * Each frame, adds the touch field's drag to the rig's two axes, and does nothing while either
 * reference is unset.
 */
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>Turns a free-look rig with the drag of a <see cref="TouchField"/>.</summary>
public sealed class Cinetouch : Component, ITemplateChecked
{
    public FreeLookRig? cineCam;
    public TouchField? touchField;
    public float SenstivityX = 2f;
    public float SenstivityY = 2f;

    protected override void FrameStep()
    {
        if (cineCam == null || touchField == null)
            return;
        var d = touchField.TouchDist;
        float dt = Time.DeltaTime;
        // Only X carries the factor 200: at sensitivity 2 and a 0.02 s frame, a drag of 10 adds 80
        // to X but 0.4 to Y.
        cineCam.XAxis.Value += d.X * 200f * SenstivityX * dt;
        cineCam.YAxis.Value += d.Y * SenstivityY * dt;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((cineCam, nameof(cineCam)), (touchField, nameof(touchField)));
}
