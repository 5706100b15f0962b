using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;

namespace Empinada.Game.Bike;

/// <summary>The bike controller: on the owning peer it drives, steers, leans and helps wheelies and stoppies; copies only spin the front wheel.</summary>
public sealed class MotoController : NetworkedComponent
{
    // Tuning, set by the template.
    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public LUMCONFIG lumCONFIG = new();
    public AirTimeSettings airTimeSettings = new();
    public Curve steerAngle = Curve.Constant(0f);
    public Vector2 steerControls = new(3f, 3f);
    public Vector3 RotationAxis = Vector3.UnitY;
    public Curve leanCurve = Curve.Constant(0f);
    public Vector3 centerOfMassOffset;
    public bool groundConformity;
    public bool disableHandles;
    public Text? painel;
    public FreeLookRig? FreeLookCamera;
    public float incrementSpeedMiddleRigRadius = 0.05f;
    public SceneObject? Carona;
    public SceneObject? Trick1;
    public float angleOnWheelie = 50f;
    public float AngleLimit = 80f;
    public float AngleLimitStoppie = 50f;

    // Inputs, written by the drive controls on the owning peer.
    public float customSteerAxis;
    public float customAccelerationAxis;
    public readonly ReplicatedValue<float> rawCustomAccelerationAxis = new();
    public readonly ReplicatedValue<float> customLeanAxis = new();
    public bool wheelieInput;
    public bool stoppieInput;

    // Outputs and runtime state.
    public Rigidbody? rb;
    public Rigidbody? fWheelRb;
    public Rigidbody? secondaryFWheelRb;
    public Rigidbody? rWheelRb;
    public ConfigurableJoint? fPhysicsWheelConfigJoint;
    public ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    public MotoProceduralIKHandler? lumMPIKH;
    public bool isReversing;
    public bool isAirborne;
    public bool stuntMode;
    public float turnLeanAmount;
    public int currGear;
    public int prevGear;
    public bool changeGear;
    public readonly ReplicatedValue<float> pickUpSpeed = new();
    public float deltaAngularVelocity;
    public float groundZ;
    public bool turningLeft;
    public bool turningRight;
    public bool isOnWheelie;
    public bool isOnStoppie;
    public bool manterGrau;
    public float wheeliePower;
    public float stoppiePower;
    public float timeRepeat;
    public bool lastLeft;

    /// <summary>The locally owned bike's controller in <paramref name="world"/>, or null when there is none or it was destroyed.</summary>
    public static MotoController? GetOwner(World world)
    {
        var owner = world.Shared<MotoOwner>().Controller;
        return owner is { IsDestroyed: false } ? owner : null;
    }

    /// <summary>Freezes every position and rotation of the chassis (true) or removes all its constraints (false).</summary>
    public void FreezeAll(bool status)
    {
        if (rb != null)
            rb.Constraints = status ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
    }

    /// <summary>With <paramref name="toggle"/> true, remembers the chassis' present roll; returns the remembered roll.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle)
            groundZ = Quat.ToEuler(Transform.Rotation).Z;
        return groundZ;
    }
}
