/*
 * Turns mouse deltas into a local rotation built on the base orientation in targetDirection. Each
 * late frame step smooths the delta, adds it to an accumulated angle pair, and applies that as
 * pitch and yaw. With autoRotate on, once the smoothed motion fades the base is taken again from
 * the present rotation and movement is cleared, which lets MotoCamera turn the yaw; otherwise
 * movement stays true.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Controls;

/// <summary>A smoothed mouse look on the follow camera; <see cref="movement"/> tells the follow camera to keep its own yaw.</summary>
public sealed class MotoPerfectMouseLook : Component
{
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    public bool autoRotate;

    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;
    public Vector2 targetDirection;
    public bool movement;

    protected override void OnCreate() => targetDirection = LocalEulerXY();

    protected override void LateFrameStep()
    {
        var orientation = Quat.Euler(targetDirection.X, targetDirection.Y, 0f);
        // Multiplying by smoothing offsets the 1 / smoothing share below. With sensitivity 2 and
        // smoothing 3, a single raw 1 gives 6, adds 2 in its first frame, and approaches 6 in
        // total.
        var delta = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
        var f = new Vector2(Follow(smoothing.X), Follow(smoothing.Y));
        _smoothMouse += (delta - _smoothMouse) * f;
        _mouseAbsolute += _smoothMouse;

        if (_smoothMouse.LengthSquared() < 1e-10f && autoRotate)
        {
            // Rebasing and zeroing go together, so the next mouse movement continues from the
            // present view without a jump.
            targetDirection = LocalEulerXY();
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }
        movement = true;
        // A range of 360 or more means no limit; 180 allows -90 to 90.
        if (clampInDegrees.X < 360f)
            _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f)
            _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var right = Quat.Rotate(orientation, Vector3.UnitX);
        Transform.LocalRotation = Quat.AngleAxis(-_mouseAbsolute.Y, right) * orientation;
        // Read after the pitch is written, because the world's up axis must be expressed in the
        // pitched frame.
        var up = Transform.InverseTransformDirection(Vector3.UnitY);
        Transform.LocalRotation *= Quat.AngleAxis(_mouseAbsolute.X, up);
    }

    // The share of the new delta taken per frame: 1 / smoothing, at most 1, never negative.
    private static float Follow(float s)
    {
        float f = 1f / s;
        return f < 0f ? 0f : MathF.Min(f, 1f);
    }

    private Vector2 LocalEulerXY()
    {
        var e = Transform.LocalEulerAngles;
        return new Vector2(e.X, e.Y);
    }
}
