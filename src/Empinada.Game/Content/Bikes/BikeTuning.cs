/*
 * Copies a design's numbers and the built parts into a bike controller, converting some into
 * curves, materials and a steering axis on the way. Apply replaces each settings record whole, so
 * values set on those records earlier are lost. It also changes the two physics wheels themselves,
 * which must already have their sphere colliders.
 */
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Content.Bikes;

/// <summary>Fills a bike controller's tuning records and references from a design and the built parts.</summary>
internal static class BikeTuning
{
    public static void Apply(MotoController c, BikeDesign d, BikeParts parts, FreeLookRig rig, SceneObject trick)
    {
        // In the curve below, a band start push of 10 falls to 5.5 at 0.6, to 2.75 at 0.8 and to 0
        // at 1.
        c.engineSettings = new EngineSettings
        {
            numOfGears = d.Gears,
            torque = d.Torque,
            // Negative times are the brake and reverse demand (−2); 0 to 1 is the push across a gear's band, gone at its end.
            accelerationCurve = PiecewiseLinear.Of((-2f, d.BrakePush * 0.5f), (0f, d.PushAtBandStart), (0.6f, d.PushAtBandStart * 0.55f), (1f, 0f)),
            topSpeed = d.TopSpeed,
            reversingSpeed = d.ReversingSpeed,
        };
        c.motoGeometry = new MotoGeometry
        {
            handles = parts.Handles,
            fVisualWheel = parts.FrontVisualWheel,
            rVisualWheel = parts.RearVisualWheel,
            fPhysicsWheel = parts.FrontWheel,
            rPhysicsWheel = parts.RearWheel,
            HandleHandRotationObj = parts.Throttle,
        };
        var front = new PhysicsMaterial(d.FrontFriction.X, d.FrontFriction.Y);
        var rear = new PhysicsMaterial(d.RearFriction.X, d.RearFriction.Y);
        // The same material objects go to the colliders here and to the friction settings below,
        // next to the raw values they were made from. A wheel without a collider makes this throw.
        parts.FrontWheel.GetComponent<SphereCollider>()!.SharedMaterial = front;
        parts.RearWheel.GetComponent<SphereCollider>()!.SharedMaterial = rear;
        c.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = front,
            rPhysicMaterial = rear,
            fFriction = d.FrontFriction,
            rFriction = d.RearFriction,
        };
        c.lumCONFIG = new LUMCONFIG
        {
            WheelieMultiplier = d.WheelieMultiplier,
            WheelieBrakeForce = d.WheelieBrakeForce,
            WheelieDrag = d.WheelieDrag,
            StoppieMultiplier = d.StoppieMultiplier,
            StoppieBrakeForce = d.StoppieBrakeForce,
            StoppieDrag = d.StoppieDrag,
        };
        c.airTimeSettings = new AirTimeSettings
        {
            freestyle = d.Freestyle,
            airTimeRotationSensitivity = d.AirRotationSensitivity,
            heightThreshold = d.HeightThreshold,
            groundSnapSensitivity = d.GroundSnap,
        };
        // Steering stays flat up to FullLockSpeed, then moves in straight lines to the mid and
        // high speed values. The points are written as a rising series, so a design must keep
        // FullLockSpeed, MidSpeed and HighSpeed in that order.
        c.steerAngle = PiecewiseLinear.Of((0f, d.SteerAtRest), (d.FullLockSpeed, d.SteerAtRest), (d.MidSpeed, d.SteerAtMidSpeed),
            (d.HighSpeed, d.SteerAtSpeed));
        c.steerControls = new Vector2(3f, 4f);
        // The upright axis tipped back by the rake, with +Z as the front: a rake of 25 degrees
        // gives about (0, 0.91, -0.42).
        c.RotationAxis = Vector3.Transform(Vector3.UnitY, Quat.Euler(-d.Rake, 0f, 0f));
        // Straight through zero, so an input of 0.5 asks for half of MaxLean.
        c.leanCurve = PiecewiseLinear.Of((-1f, -d.MaxLean), (1f, d.MaxLean));
        c.centerOfMassOffset = d.CenterOfMassOffset;
        c.FreeLookCamera = rig;
        c.Trick1 = trick;
        c.AngleLimit = d.AngleLimit;
        c.AngleLimitStoppie = d.AngleLimitStoppie;
    }
}
