using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;

namespace Empinada.Game.Content.Bikes;

/// <summary>Builds one bike: chassis body and box, fork slider and swing-arm hinge, two sphere wheels, shell, rider, rigs,
/// crash and delivery parts, and networking.</summary>
internal sealed class BikeBuilder(World world, BikeDesign d, BikeAssets assets, ObjectTemplate namePlate, ObjectTemplate ragdoll, ObjectTemplate looseBag)
{
    public const string BikeTag = "Moto";

    private float AxleY => d.WheelRadius - d.OriginHeight;

    public SceneObject Build(Action<SceneObject>? addControls)
    {
        var look = new BikeLook(d);
        var body = new BikeBodyBuilder(d, assets, look);
        var root = world.CreateObject(d.Name);
        root.Tag = BikeTag;
        root.Layer = PhysicsWorld.IgnoreRaycastLayer;
        root.AddComponent<NetworkObject>();

        var box = root.AddComponent<BoxCollider>();
        box.Size = d.ChassisSize;
        box.Center = d.ChassisCenter;
        var chassis = root.AddComponent<Rigidbody>();
        chassis.Mass = d.ChassisMass;
        chassis.Drag = d.ChassisDrag;
        chassis.AngularDrag = 2f;

        var frontAxle = new Vector3(0f, AxleY, d.FrontAxleZ);
        var rearAxle = new Vector3(0f, AxleY, d.RearAxleZ);
        var pivot = new Vector3(0f, AxleY + 0.14f, d.SwingArmPivotZ);

        var fork = Body(root, "Suspensao Dianteira", frontAxle, d.ForkMass);
        fork.SceneObject.AddComponent<SphereCollider>().Radius = 0.06f;
        var forkJoint = fork.SceneObject.AddComponent<ConfigurableJoint>();
        forkJoint.ConnectedBody = chassis;
        forkJoint.XMotion = forkJoint.ZMotion = ConfigurableJointMotion.Locked;
        forkJoint.YMotion = ConfigurableJointMotion.Limited;
        forkJoint.AngularXMotion = forkJoint.AngularYMotion = forkJoint.AngularZMotion = ConfigurableJointMotion.Locked;

        var arm = Body(root, "Balanca", pivot, d.SwingArmMass);
        // A solid arm: its inertia sets how stiff the hinge drive can hold the bike's weight.
        var armBox = arm.SceneObject.AddComponent<BoxCollider>();
        armBox.Center = (rearAxle - pivot) * 0.5f;
        armBox.Size = new Vector3(0.26f, 0.18f, (rearAxle - pivot).Length());
        var armJoint = arm.SceneObject.AddComponent<ConfigurableJoint>();
        armJoint.ConnectedBody = chassis;
        armJoint.XMotion = armJoint.YMotion = armJoint.ZMotion = ConfigurableJointMotion.Locked;
        armJoint.AngularXMotion = ConfigurableJointMotion.Free;
        armJoint.AngularYMotion = armJoint.AngularZMotion = ConfigurableJointMotion.Locked;
        body.SwingArm(arm.SceneObject, rearAxle - pivot);

        var frontWheel = Wheel(root, "Roda Dianteira Fisica", frontAxle, Quaternion.Identity, fork, Vector3.Zero);
        // The rear wheel's X axis points left, so rolling forward reads as a negative spin rate about it.
        var rearWheel = Wheel(root, "Roda Traseira Fisica", rearAxle, Quat.Euler(0f, 180f, 0f), arm, rearAxle - pivot);
        RiderlessRim(frontWheel, box);
        RiderlessRim(rearWheel, box);

        var handles = root.CreateChild("Guidao", frontAxle);
        var throttle = body.SteeringAssembly(handles);
        var frontVisual = handles.CreateChild("Roda Dianteira");
        var frontSpin = frontVisual.CreateChild("Giro");
        frontSpin.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        body.Wheel(frontSpin);
        var rearVisual = arm.SceneObject.CreateChild("Roda Traseira", rearAxle - pivot);
        var rearSpin = rearVisual.CreateChild("Giro");
        body.Wheel(rearSpin);
        body.Frame(root);
        var spring = body.RearShock(root);

        var parts = new BikeParts
        {
            Handles = handles, FrontVisualWheel = frontVisual, FrontSpin = frontSpin, RearVisualWheel = rearVisual,
            Fork = fork.SceneObject, SwingArm = arm.SceneObject, FrontWheel = frontWheel.SceneObject, RearWheel = rearWheel.SceneObject,
            Spring = spring, Throttle = throttle,
        };
        BikeMods.Build(root, d, assets, look, body, parts);
        var rightGrip = root.Transform.InverseTransformPoint(throttle.Transform.Position);
        var rightPeg = new Vector3(0.2f, AxleY + 0.05f, d.SwingArmPivotZ + 0.05f);
        var seat = new Vector3(0f, body.SteeringPoint(0.72f).Y + 0.12f, d.SwingArmPivotZ + 0.02f);
        var rider = RiderBuilder.Build(root, assets, look, seat, rightGrip, rightPeg, AxleY - d.WheelRadius);
        var trick = BikeTricks.Build(root, rider, seat, rightPeg, AxleY - d.WheelRadius, d.RearAxleZ);

        var rigs = BikeCameraRigs.Build(root);
        var controller = root.AddComponent<MotoController>();
        BikeTuning.Apply(controller, d, parts, rigs[0], trick);
        controller.Carona = PassengerBuilder.Build(root, assets, look.Paint, seat);
        // The rims are the tyres' sides: they grip as the tyres do.
        foreach (var wheel in new[] { frontWheel, rearWheel })
        {
            foreach (var rim in wheel.Transform.Find(MotoStatus.RiderlessRimName)!.SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                rim.SharedMaterial = wheel.GetComponent<SphereCollider>()!.SharedMaterial;
        }
        controller.NamePlateTemplate = namePlate;
        Crash(root, seat, rightGrip, rightPeg);
        BikeFeatures.Add(root, d, assets);
        root.AddComponent<WheelieMeter>();
        root.AddComponent<RejoinState>();
        var suspension = root.AddComponent<MotoSuspensionManager>();
        suspension.fSuspension = parts.Fork;
        suspension.rSuspension = parts.SwingArm;
        suspension.spring = parts.Spring;
        suspension.frontSpring = d.FrontSpring;
        suspension.frontDamper = d.FrontDamper;
        suspension.rearSpring = d.RearSpring;
        suspension.rearDamper = d.RearDamper;

        var pose = root.AddComponent<PoseSync>();
        // The wheel spheres are hidden colliders that copies hold still, and the suspension values place the fork and swing arm, so
        // the visible wheels follow from the steering and spin angles; a few degrees of a spoked wheel are never seen.
        pose.Bodies.Add(rearVisual.Transform);
        pose.Hinges.AddRange([new PoseHinge(handles.Transform, controller.RotationAxis), new PoseHinge(frontSpin.Transform, Vector3.UnitX, 6f), new PoseHinge(rearSpin.Transform, Vector3.UnitX, 6f)]);

        var ownerOnly = root.AddComponent<RemoveComponents>();
        ownerOnly.objects.Add(root.Transform.Find(BikeCameraRigs.PivotName)!.SceneObject);
        FuelTankBuilder.Add(root);
        RiderOutfits.Build(rider, assets, ownerOnly);
        // What moves as one draws merged: the frame with everything fixed to it, the steering, each wheel, the swing-arm and the
        // shock. The rider and passenger move bone by bone and keep their own draws, shared with every other rider's.
        foreach (var assembly in (ReadOnlySpan<SceneObject>)[root, handles, frontSpin, rearSpin, arm.SceneObject, spring])
            assembly.AddComponent<MeshGroup>();
        addControls?.Invoke(root);
        return root;
    }

    /// <summary>The rider status, the delivery bag and the colliders the riderless bike lies on: left bar end, left peg and tail,
    /// and a point under the engine, right of the middle, that tips a bike standing on its frame over onto its left side.</summary>
    private void Crash(SceneObject root, Vector3 seat, Vector3 rightGrip, Vector3 rightPeg)
    {
        var delivery = root.AddComponent<DeliveryController>();
        delivery.bag = DeliveryBag.Carried(root, assets, new Vector3(0f, seat.Y + 0.24f, d.RearAxleZ + 0.12f));

        var lying = root.CreateChild("Colisores Caida");
        lying.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var left = new Vector3(-1f, 1f, 1f);
        (string Name, Vector3 At)[] points =
        [
            ("Ponta do Guidao", rightGrip * left + new Vector3(-0.1f, 0f, 0f)),
            ("Pedaleira", rightPeg * left + new Vector3(-0.06f, 0f, 0f)),
            ("Rabeta", new Vector3(-0.2f, seat.Y - 0.05f, d.RearAxleZ - 0.05f)),
            ("Apoio", new Vector3(0.12f, AxleY - 0.08f, d.SwingArmPivotZ - 0.1f)),
        ];
        foreach (var (name, at) in points)
        {
            var point = lying.CreateChild(name, at);
            point.Layer = PhysicsWorld.IgnoreRaycastLayer;
            point.AddComponent<SphereCollider>().Radius = 0.05f;
        }
        lying.SetActive(false);

        var status = root.AddComponent<MotoStatus>();
        status.impactThreshold = d.ImpactThreshold;
        status.angularThreshold = d.AngularThreshold;
        status.RagdollTemplate = ragdoll;
        status.inactiveColliders = lying;
        status.BagTemplate = looseBag;
    }

    /// <summary>Two flat boxes crossed into an octagon as wide as the tyre, shown while the rider is off: the sphere would hold a
    /// fallen bike up on balls, and with no collider at all the wheel sinks into the road. They never touch the chassis.</summary>
    private void RiderlessRim(Rigidbody wheel, BoxCollider chassis)
    {
        var rim = wheel.SceneObject.CreateChild(MotoStatus.RiderlessRimName);
        rim.Layer = PhysicsWorld.IgnoreRaycastLayer;
        // An octagon inside the tyre's circle: each square's half side is the radius times cos 22.5°.
        float side = 2f * d.WheelRadius * MathF.Cos(MathF.PI / 8f);
        foreach (float turn in (ReadOnlySpan<float>)[0f, 45f])
        {
            var square = rim.CreateChild(turn == 0f ? "Quadrado" : "Quadrado 45");
            square.Layer = PhysicsWorld.IgnoreRaycastLayer;
            square.Transform.LocalRotation = Quat.Euler(turn, 0f, 0f);
            var collider = square.AddComponent<BoxCollider>();
            collider.Size = new Vector3(d.TyreWidth, side, side);
            PhysicsWorld.Of(world).IgnoreCollision(collider, chassis);
        }
        rim.SetActive(false);
    }

    private static Rigidbody Body(SceneObject root, string name, Vector3 position, float mass)
    {
        var o = root.CreateChild(name, position);
        o.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.05f;
        return rb;
    }

    /// <summary>A sphere wheel hinged to its carrier at a fixed axle point, so re-aiming the hinge every step never lets the wheel drift.</summary>
    private Rigidbody Wheel(SceneObject root, string name, Vector3 position, Quaternion rotation, Rigidbody carrier, Vector3 axleInCarrier)
    {
        var o = root.CreateChild(name, position);
        o.Layer = PhysicsWorld.IgnoreRaycastLayer;
        o.Transform.LocalRotation = rotation;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = d.WheelRadius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = d.WheelMass;
        rb.AngularDrag = d.WheelAngularDrag;
        var joint = o.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = carrier;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = axleInCarrier;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        return rb;
    }
}
