/*
 * Places the camera once per late frame step, after reading whichever object MotoTPSCamSwitch last
 * put in target. Height and yaw ease from the camera's present transform toward the target's, the
 * camera is set behind the target at the smoothed distance and aimed at it, and AvoidObstacles
 * then pulls it in if something blocks the view. The two velocity fields carry the smoothing state
 * between frames. A null or destroyed target leaves the camera where it is.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Game.Controls;

/// <summary>The follow camera: trails its target at a distance and height, turning with it unless the mouse look is moving, and stops short of obstacles.</summary>
public sealed class MotoCamera : Component
{
    public SceneObject? target;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;

    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle;
    public float currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity;
    public float zVelocity;
    public MotoPerfectMouseLook? perfectMouseLook;

    /// <summary>How far in front of an obstacle the camera stops, toward the target.</summary>
    public const float ObstacleMargin = 2f;

    // Colliders of the followed object itself are passed through; a few re-casts cover a bike's chassis, wheels and rider.
    private const int MaxOwnHits = 8;

    protected override void OnCreate() => perfectMouseLook = GetComponent<MotoPerfectMouseLook>();

    protected override void LateFrameStep()
    {
        var followed = target;
        if (followed == null || followed.IsDestroyed)
            return;
        var t = followed.Transform;
        float dt = Time.DeltaTime;

        wantedHeight = t.Position.Y + height;
        // Height and yaw are read back from the transform, so a mouse look rotation or an obstacle
        // pull-in feeds into the next easing.
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = Quat.ToEuler(t.Rotation).Y;
        currentRotationAngle = Quat.ToEuler(Transform.Rotation).Y;
        // Also taken when there is no mouse look component; while movement is true the yaw just
        // read is kept.
        if (perfectMouseLook is not { movement: true })
            currentRotationAngle = Smoothing.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
        currentHeight += (wantedHeight - currentHeight) * Math.Clamp(heightDamping * Time.FixedDeltaTime, 0f, 1f);

        wantedPosition = t.Position with { Y = currentHeight };
        usedDistance = Smoothing.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, dt);
        // At yaw 0 and distance 20 the offset is (0, 0, -20), behind a target that faces +Z.
        wantedPosition += Quat.Rotate(Quat.Euler(0f, currentRotationAngle, 0f), new Vector3(0f, 0f, -usedDistance));
        Transform.Position = wantedPosition;

        Transform.LookAt(t.Position + lookAtVector);
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);

        AvoidObstacles(t);
    }

    /// <summary>
    /// Casts from the look-at point toward the camera and stops at the first collider outside the
    /// followed hierarchy. If nothing else is hit, or the re-casts run out, the position stays as
    /// placed.
    /// </summary>
    private void AvoidObstacles(Transform followed)
    {
        var origin = followed.Position + lookAtVector;
        var toCamera = Transform.Position - origin;
        float length = toCamera.Length();
        var d = length > 1e-5f ? toCamera / length : Vector3.Zero;
        if (d == Vector3.Zero)
            return;
        var physics = PhysicsWorld.Of(World);
        // The reach comes from the configured distance, not the smoothed one: 19.8 for 20.
        float remaining = 0.99f * distance;
        var start = origin;
        for (int i = 0; i < MaxOwnHits && remaining > 0f; i++)
        {
            if (!physics.Raycast(start, d, out var hit, remaining))
                return;
            if (!hit.Collider.Transform.IsChildOf(followed.Root))
            {
                Transform.Position = hit.Point - ObstacleMargin * d;
                return;
            }
            // Restarting just beyond the hit keeps the next cast off the same surface. A hit at
            // 0.5 leaves 19.8 - 0.501 = 19.299 to search.
            float advance = hit.Distance + 1e-3f;
            start += d * advance;
            remaining -= advance;
        }
    }
}
