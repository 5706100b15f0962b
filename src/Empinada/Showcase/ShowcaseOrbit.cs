/*
 * Each late frame step adds mouse drag and joystick input into one yaw, then rebuilds the camera's
 * position from it and faces Target.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Showcase;

/// <summary>Orbits the camera round a point: drag with the mouse where the interface is not, or hold the joystick.</summary>
internal sealed class ShowcaseOrbit : Component
{
    private float _yaw;

    public Vector3 Target { get; set; }
    public float Distance { get; set; } = 8f;
    public float Height { get; set; } = 3f;
    public FloatingJoystick? Joystick { get; set; }

    protected override void LateFrameStep()
    {
        if (Input.GetMouseButton(MouseButton.Left) && !Input.IsPointerUsed(InputState.MousePointerId))
            _yaw += Input.MouseDelta.X * 0.3f;
        // The stick gives a rate, so it is scaled by the frame time; the mouse delta is already
        // one frame's movement.
        if (Joystick != null)
            _yaw += Joystick.Horizontal * 90f * Time.DeltaTime;
        var offset = Vector3.Transform(new Vector3(0, 0, -Distance), Quat.AngleAxis(_yaw, Vector3.UnitY));
        // Target.Y cancels out, making Height a world height: 0.9 + (3.2 - 0.9) = 3.2.
        Transform.Position = Target + offset + new Vector3(0, Height - Target.Y, 0);
        Transform.LookAt(Target);
    }
}
