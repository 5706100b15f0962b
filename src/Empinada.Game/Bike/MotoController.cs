using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using System.Globalization;

namespace Empinada.Game.Bike;

/// <summary>The bike controller: on the owning peer it drives, steers, leans and helps wheelies and stoppies; copies only spin the front wheel.</summary>
public sealed partial class MotoController : NetworkedComponent, ITemplateChecked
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
    public readonly ReplicatedValue<float> rawCustomAccelerationAxis = new(precision: 0.05f);
    public readonly ReplicatedValue<float> customLeanAxis = new(precision: 0.02f);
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
    public readonly ReplicatedValue<float> pickUpSpeed = new(precision: 0.02f);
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

    /// <summary>The engine's top speed in m/s, copied from <see cref="EngineSettings.topSpeed"/> at start-up; nothing limits the speed by it.</summary>
    public float currentTopSpeed;

    /// <summary>The moving parts' places on the chassis as built, taken at start-up; getting back on puts them back there.</summary>
    internal BikeRestPose? restPose;

    /// <summary>The bike's workshop controller, found once by the physics step's camera effect (the template builds it with the bike).</summary>
    internal Workshop.OficinaController? shop;

    private const float GripRayLength = 0.5f;
    private const float AirborneDistance = 1.5f;
    private const float DetectionRayLength = 0.8f;

    private PhysicsWorld _physics = null!;
    // The rays cast under the bike each physics step: up to three wheels' grip rays and the chassis' ground probe.
    private readonly RayQuery[] _groundRays = new RayQuery[4];
    private readonly RaycastHit?[] _groundHits = new RaycastHit?[4];
    // The rays the frame casts from the drawn wheels to tell a wheelie from a stoppie.
    private readonly RayQuery[] _wheelRays = new RayQuery[4];
    private readonly RaycastHit?[] _wheelHits = new RaycastHit?[4];
    private BoxCollider? _chassisBox;
    private Transform _frontSpin = null!;
    private Transform? _rearSpin;
    private ConfigurableJoint _rearJoint = null!;
    private Quaternion _rearRest = Quaternion.Identity;
    private Vector3 _leanPivot;
    private bool _ready;

    /// <summary>The locally owned bike's controller in <paramref name="world"/>, or null when there is none or it was destroyed.</summary>
    public static MotoController? GetOwner(World world)
    {
        var owner = world.Shared<MotoOwner>().Controller;
        return owner is { IsDestroyed: false } ? owner : null;
    }

    /// <summary>True on the peer that simulates this bike: its owner, or any peer while the bike is not spawned on a network.</summary>
    public bool IsLocalBike => BikeOwnership.IsLocal(this);

    /// <summary>The pitch angle θ in degrees: unsigned, between the bike's forward direction and that direction laid flat.</summary>
    public float PitchAngle => Quat.PitchAngle(Transform.Forward);

    /// <summary>True while <see cref="FreezeAll"/> holds the chassis still.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Freezes every position and rotation of the chassis (true) or removes all its constraints (false).</summary>
    public void FreezeAll(bool status)
    {
        IsFrozen = status;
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

    /// <summary>Shows the ride-along passenger.</summary>
    public void AtivarCarona() => Carona?.SetActive(true);

    /// <summary>Hides the ride-along passenger.</summary>
    public void DesativarCarona() => Carona?.SetActive(false);

    // When the running gear change's torque cut ends; never before the first change.
    private double _gearCutEnds = double.PositiveInfinity;

    /// <summary>A gear change: cuts the drive torque at once and gives it back after <paramref name="time"/> seconds of game time.</summary>
    /// <remarks>The cut is a deadline the physics step checks, not a routine, so changing gear allocates nothing.</remarks>
    public void GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        _gearCutEnds = Time.TimeAsDouble + time;
    }

    /// <summary>The gear and the ratio inside its band for a speed, with N gears each N m/s wide.</summary>
    public static (int Gear, float Ratio) GearFromSpeed(float speed, int numOfGears)
    {
        int n = Math.Max(numOfGears, 1);
        float t = (speed + n) / n;
        int gear = Math.Clamp((int)MathF.Floor(t), 0, n);
        return (gear, Math.Clamp(t - gear, 0f, 1f));
    }

    /// <summary>A stoppie is helped only while asked for and the rear wheel spins faster than 30 rad/s in its negative sense (strictly).</summary>
    public static bool StoppieHelped(bool stoppieInput, float spinRate) => StoppieAssist.Helped(stoppieInput, spinRate);

    /// <summary>The speed readout: km/h rounded to the nearest whole number, halves to the even neighbour.</summary>
    public static string SpeedReadout(float kmh) =>
        ((long)Math.Round(kmh, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        float yaw = Quat.ToEuler(Transform.Rotation).Y;
        Transform.Rotation = Quat.Euler(0f, yaw, 0f);
    }

    protected override void OnStart()
    {
        _physics = PhysicsWorld.Of(World);
        bool local = IsLocalBike;
        JoinConsole();
        rb = GetComponent<Rigidbody>();
        _chassisBox = GetComponent<BoxCollider>();
        var missing = MissingReference();
        if (missing != null)
        {
            Log.Error($"{this} cannot ride: the template has no {missing}.");
            Enabled = false;
            return;
        }
        if (local)
            FollowWithMainCamera();
        rb!.MaxAngularVelocity = float.PositiveInfinity;
        Time.TargetFrameRate = 60;
        currentTopSpeed = engineSettings.topSpeed;
        restPose = BikeRestPose.Capture(Transform);
        fWheelRb = WheelBody(motoGeometry.fPhysicsWheel!);
        rWheelRb = WheelBody(motoGeometry.rPhysicsWheel!);
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel!.GetComponent<ConfigurableJoint>();
        if (motoGeometry.HasSecondaryFrontWheel)
        {
            secondaryFWheelRb = WheelBody(motoGeometry.secondaryFPhysicsWheel!);
            secondaryFPhysicsWheelConfigJoint = motoGeometry.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();
        }
        IgnoreChassis(motoGeometry.rPhysicsWheel!);
        IgnoreChassis(motoGeometry.fPhysicsWheel!);
        if (motoGeometry.HasSecondaryFrontWheel)
            IgnoreChassis(motoGeometry.secondaryFPhysicsWheel!);
        if (!local)
        {
            // Copies take their poses from the owner; their bodies must not simulate against them.
            foreach (var body in GetComponentsInChildren<Rigidbody>(true))
                body.IsKinematic = true;
        }
        if (local)
        {
            PublishName();
            World.Shared<MotoOwner>().Controller = this;
            painel ??= World.Find("Painel")?.GetComponent<Text>();
        }
        else
            MakeNamePlate();
        lumMPIKH = GetComponentInChildren<MotoProceduralIKHandler>(true);
        _frontSpin = motoGeometry.fVisualWheel!.Transform.GetChild(0);
        var rearVisual = motoGeometry.rVisualWheel!.Transform;
        _rearSpin = rearVisual.ChildCount > 0 ? rearVisual.GetChild(0) : null;
        _rearJoint = motoGeometry.rPhysicsWheel!.GetComponent<ConfigurableJoint>()!;
        var rearCarrier = _rearJoint.ConnectedBody?.Transform.Rotation ?? Transform.Rotation;
        _rearRest = Quaternion.Conjugate(rearCarrier) * motoGeometry.rPhysicsWheel.Transform.Rotation;
        // Taken from the built bike, not the wheels of the moment: a fallen or just-lifted bike's wheels are not where its axles are.
        _leanPivot = Transform.InverseTransformPoint((fWheelRb.Transform.Position + rWheelRb.Transform.Position) * 0.5f);
        _ready = true;
    }

    // A scene may drive its main camera with the free-look rigs alone; the follow camera is then absent.
    private void FollowWithMainCamera()
    {
        if (Camera.Main(World)?.GetComponent<MotoCamera>() is { } follow)
            follow.target = SceneObject;
    }

    // Switched off nothing rides the bike (the rider was thrown), so the readout must not freeze at the crash speed, nor the
    // wheelie, the stoppie and the latch stay on for the meter to count and the assist to take up again on getting back on.
    protected override void OnDisabled()
    {
        isOnWheelie = false;
        isOnStoppie = false;
        manterGrau = false;
        if (_ready && painel != null)
            painel.Value = SpeedReadout(0f);
    }

    protected override void OnDestroyed()
    {
        var owner = World.Shared<MotoOwner>();
        if (owner.Controller == this)
            owner.Controller = null;
        DestroyNamePlate();
    }

    protected override void PhysicsStep()
    {
        if (!_ready)
            return;
        float h = Time.DeltaTime;
        if (deltaAngularVelocity != 0f)
        {
            float spin = deltaAngularVelocity * Quat.Rad2Deg * h;
            _frontSpin.Rotate(Vector3.UnitX, spin);
            _rearSpin?.Rotate(Vector3.UnitX, spin);
        }
        if (!IsLocalBike)
        {
            RefreshNamePlate();
            return;
        }
        var chassis = rb!;
        var geometry = motoGeometry;
        var handles = geometry.handles!.Transform;
        var fWheel = geometry.fPhysicsWheel!.Transform;
        float raw = rawCustomAccelerationAxis.Value;

        if (raw > 0f && geometry.Pedals != null)
            geometry.Pedals.Transform.Rotate(-Vector3.UnitX, deltaAngularVelocity * Quat.Rad2Deg * geometry.pedalSpeed * h);

        fWheel.Rotation = handles.Rotation;
        fPhysicsWheelConfigJoint!.CaptureRestPoseAtNextStep();
        // The rear sphere is re-aimed the same way: a sphere left spinning carries stale contact points round with it,
        // which push the bike sideways at speed. Its spin lives on in its angular velocity and is drawn by the visual wheel.
        var rearWheel = geometry.rPhysicsWheel!.Transform;
        rearWheel.Rotation = (_rearJoint.ConnectedBody?.Transform.Rotation ?? Transform.Rotation) * _rearRest;
        _rearJoint.CaptureRestPoseAtNextStep();

        var v = chassis.Velocity;
        float speed = v.Length();
        if (geometry.HasSecondaryFrontWheel)
        {
            var (pitch, yaw, _) = Quat.Orientation(Transform.Rotation);
            geometry.secondaryFPhysicsWheel!.Transform.Rotation = Quat.Euler(pitch, yaw + customSteerAxis * steerAngle.Evaluate(speed), 0f);
            secondaryFPhysicsWheelConfigJoint!.CaptureRestPoseAtNextStep();
        }

        if (painel != null)
            painel.Value = SpeedReadout(speed * 3.6f);

        if (stuntMode && _chassisBox != null)
            chassis.CenterOfMass = _chassisBox.Center;
        else
        {
            float s = raw > 0f && customSteerAxis == 0f ? 0.5f - (engineSettings.gearRatio - 1f) * 0.5f : 0f;
            chassis.CenterOfMass = centerOfMassOffset + new Vector3(0f, 0f, s);
        }

        Gears(speed);
        Drive(chassis, speed, raw, h);

        pickUpSpeed.Value = MathF.Min(speed * 0.2f, 1f);

        float steer = customSteerAxis * steerAngle.Evaluate(speed);
        if (!disableHandles)
            handles.LocalRotation = Quat.AngleAxis(isOnWheelie ? -steer : steer, RotationAxis);
        HandlebarWiggle(handles, h);
        if (geometry.HasSecondaryFrontWheel)
            SecondaryFrontWheelVisuals(steer);

        turnLeanAmount = MathF.Min(speed * 0.1f, 1f) * -leanCurve.Evaluate(customLeanAxis.Value);

        var friction = wheelFrictionSettings;
        if (friction.fPhysicMaterial != null)
        {
            friction.fPhysicMaterial.StaticFriction = friction.fFriction.X;
            friction.fPhysicMaterial.DynamicFriction = friction.fFriction.Y;
        }
        if (friction.rPhysicMaterial != null)
        {
            friction.rPhysicMaterial.StaticFriction = friction.rFriction.X;
            friction.rPhysicMaterial.DynamicFriction = friction.rFriction.Y;
        }
        float frontGrip = WheelFrictionSettings.GripFactor(friction.fFriction);
        // The wheels' grip rays and the chassis' ground probe are cast together, with one search of the colliders under the bike.
        // A grip ray stops at its length: only ground that near counts, and the search skips what lies far below a wheel in the air.
        var down = -Vector3.UnitY;
        int rays = 0;
        _groundRays[rays++] = new RayQuery(fWheelRb!.Transform.Position, down, GripRayLength);
        _groundRays[rays++] = new RayQuery(rWheelRb!.Transform.Position, down, GripRayLength);
        if (secondaryFWheelRb != null)
            _groundRays[rays++] = new RayQuery(secondaryFWheelRb.Transform.Position, down, GripRayLength);
        _groundRays[rays++] = new RayQuery(Transform.Position + Vector3.UnitY, down);
        _physics.Raycasts(_groundRays.AsSpan(0, rays), _groundHits);
        WheelGrip(fWheelRb, frontGrip, _groundHits[0]);
        WheelGrip(rWheelRb, WheelFrictionSettings.GripFactor(friction.rFriction), _groundHits[1]);
        if (secondaryFWheelRb != null)
            WheelGrip(secondaryFWheelRb, frontGrip, _groundHits[2]);

        GroundProbe(chassis, raw, _groundHits[rays - 1]);
        Orientation(h);
        WheelieAssist.Step(this, chassis);
        var rWheel = rWheelRb!;
        deltaAngularVelocity = rWheel.Transform.InverseTransformDirection(rWheel.AngularVelocity).X;
        StoppieAssist.Step(this, chassis);
        SideCameraEffect();
    }

    protected override void FrameStep()
    {
        if (!_ready || !IsLocalBike)
            return;
        float h = Time.DeltaTime;
        var front = motoGeometry.fVisualWheel!.Transform;
        var rear = motoGeometry.rVisualWheel!.Transform;
        var rearPhysics = motoGeometry.rPhysicsWheel!.Transform;
        var down = -Transform.Up;
        // Each wheel probed along the bike's down and the world's, in one search.
        _wheelRays[0] = new RayQuery(front.Position, down, DetectionRayLength);
        _wheelRays[1] = new RayQuery(rear.Position, -Vector3.UnitY, DetectionRayLength);
        _wheelRays[2] = new RayQuery(rear.Position, down, DetectionRayLength);
        _wheelRays[3] = new RayQuery(front.Position, -Vector3.UnitY, DetectionRayLength);
        _physics.Raycasts(_wheelRays, _wheelHits);

        bool a = _wheelHits[0].HasValue;
        bool b = _wheelHits[1].HasValue;
        isOnWheelie = !a && b;
        rear.Rotation = rearPhysics.Rotation;
        float forward = LeanSmoothing.Forward(lumMPIKH?.leanFowardAngle.Value ?? 0f, isOnWheelie ? angleOnWheelie : angleOnWheelie * 0.1f, h);
        float sideways = LeanSmoothing.Sideways(lumMPIKH?.leanSidewaysAngle.Value ?? 0f, isOnWheelie, customSteerAxis, ref lastLeft, h);

        bool c = _wheelHits[2].HasValue;
        bool d = _wheelHits[3].HasValue;
        isOnStoppie = !c && d;
        rear.Rotation = rearPhysics.Rotation;
        forward = LeanSmoothing.Lerp(forward, isOnWheelie ? 50f : 5f, h * 5f);
        sideways = LeanSmoothing.Sideways(sideways, isOnStoppie, customSteerAxis, ref lastLeft, h);

        if (lumMPIKH != null)
        {
            lumMPIKH.leanFowardAngle.Value = forward;
            lumMPIKH.leanSidewaysAngle.Value = sideways;
            lumMPIKH.isOnWheelie.Value = isOnWheelie;
        }
    }

    /// <summary>Swings the free-look rig's middle orbit out while turning in a high gear, and back in going straight.</summary>
    public void SideCameraEffect() => SideCamera.Step(this);

    private void Gears(float speed)
    {
        if (currGear != prevGear)
            GearChange(0.15f);
        else if (!changeGear && Time.TimeAsDouble >= _gearCutEnds - 1e-5)
        {
            changeGear = true;
            _gearCutEnds = double.PositiveInfinity;
        }
        prevGear = currGear;
        var (gear, ratio) = GearFromSpeed(speed, engineSettings.numOfGears);
        currGear = gear;
        if (changeGear)
            engineSettings.currentGear = currGear;
        engineSettings.gearRatio = ratio;
    }

    private void Drive(Rigidbody chassis, float speed, float raw, float h)
    {
        var grip = motoGeometry.HandleHandRotationObj?.Transform;
        var forward = Transform.Forward;
        var engine = engineSettings;
        if (raw > 0f)
        {
            if (grip != null)
                grip.LocalRotation = Quaternion.Lerp(grip.LocalRotation, Quat.Euler(-40f, 5f, 0f), Math.Clamp(5f * h, 0f, 1f));
            rWheelRb!.AddTorque(Transform.Right * (engine.torque * customAccelerationAxis * Math.Clamp(engine.currentGear, 0, 1)));
        }
        else if (grip != null)
            grip.LocalRotation = Quaternion.Lerp(grip.LocalRotation, Quaternion.Identity, Math.Clamp(5f * h, 0f, 1f));

        if (raw > 0f && !isAirborne)
            chassis.AddForce(forward * engine.accelerationCurve.Evaluate(engine.gearRatio));
        if (speed < engine.reversingSpeed && raw < 0f && !isAirborne)
            chassis.AddForce(-forward * (engine.accelerationCurve.Evaluate(customAccelerationAxis) * 0.5f));
        isReversing = Transform.InverseTransformDirection(chassis.Velocity).Z < -5f;
        if (raw < 0f && !isReversing && !isAirborne)
            chassis.AddForce(-forward * (engine.accelerationCurve.Evaluate(customAccelerationAxis) * 2f));
    }

    private void HandlebarWiggle(Transform handles, float h)
    {
        if (!isOnWheelie || Trick1!.ActiveInHierarchy)
            return;
        if (customSteerAxis > 0f)
        {
            timeRepeat = 0f;
            return;
        }
        if (timeRepeat <= 1f)
            timeRepeat += h;
        float lean = lumMPIKH?.leanSidewaysAngle.Value ?? 0f;
        handles.LocalRotation = Quat.AngleAxis(lean < 0f ? -34f * timeRepeat : 34f * timeRepeat, RotationAxis);
    }

    private void SecondaryFrontWheelVisuals(float steer)
    {
        var visual = motoGeometry.secondaryFVisualWheel!.Transform;
        visual.Position = motoGeometry.secondaryFPhysicsWheel!.Transform.Position;
        visual.Rotation = Transform.Rotation * Quat.AngleAxis(steer, Vector3.UnitY);
        if (visual.ChildCount > 0)
            visual.GetChild(0).Rotation = motoGeometry.fPhysicsWheel!.Transform.Rotation;
    }

    private void WheelGrip(Rigidbody wheel, float factor, RaycastHit? ground)
    {
        if (ground == null)
            return;
        var t = wheel.Transform;
        var local = t.InverseTransformDirection(wheel.Velocity);
        local.X *= factor;
        wheel.Velocity = t.TransformDirection(local);
    }

    private void GroundProbe(Rigidbody chassis, float raw, RaycastHit? ground)
    {
        if (ground is not { } hit)
            return;
        isAirborne = hit.Distance > AirborneDistance;
        var air = airTimeSettings;
        if (hit.Distance > air.heightThreshold && air.freestyle)
        {
            stuntMode = true;
            chassis.AddTorque(Transform.Right * (raw * -3f * air.airTimeRotationSensitivity), ForceMode.Impulse);
        }
        else
            stuntMode = false;
    }

    private void Orientation(float h)
    {
        var (pitch, yaw, _) = Quat.Orientation(Transform.Rotation);
        float roll = turnLeanAmount + GroundConformity(groundConformity);
        if (!airTimeSettings.freestyle)
        {
            Transform.Rotation = Quat.Euler(pitch, yaw, roll);
            return;
        }
        if (stuntMode)
            return;
        float rate = airTimeSettings.groundSnapSensitivity;
        var target = isAirborne ? Quat.Euler(0f, yaw, roll) : Quat.Euler(pitch, yaw, roll);
        float share = Math.Clamp(h * (isAirborne ? rate : rate * 10f), 0f, 1f);
        var rotation = Quat.Nlerp(Transform.Rotation, target, share);
        if (isAirborne)
            Transform.Rotation = rotation;
        else
            LeanOnTheGround(rotation, share);
    }

    // On the ground the bike leans about its axles: turning the chassis about its root instead drags the wheels sideways at
    // every correction and steers the bike. Pulling the rotation alone also leaves the roll spin the contacts built up, and
    // the body swings past the lean it was set to; a rider balancing a bike checks that spin as well, by the same share.
    private void LeanOnTheGround(Quaternion rotation, float share)
    {
        var chassis = rb!;
        var pivot = Transform.TransformPoint(_leanPivot);
        var turn = rotation * Quaternion.Conjugate(Transform.Rotation);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = rotation;
        var spin = Transform.InverseTransformDirection(chassis.AngularVelocity);
        spin.Z *= 1f - share;
        chassis.AngularVelocity = Transform.TransformDirection(spin);
    }

    private Rigidbody WheelBody(SceneObject wheel)
    {
        var body = wheel.GetComponent<Rigidbody>()!;
        body.MaxAngularVelocity = float.PositiveInfinity;
        return body;
    }

    private void IgnoreChassis(SceneObject wheel)
    {
        if (_chassisBox != null && wheel.GetComponent<SphereCollider>() is { } sphere)
            _physics.IgnoreCollision(sphere, _chassisBox);
    }

    /// <inheritdoc />
    public string? MissingReference()
    {
        var g = motoGeometry;
        if (GetComponent<Rigidbody>() == null) return "chassis rigid body";
        if (GetComponent<BoxCollider>() == null) return "chassis box collider";
        if (g.handles == null) return "handlebar (handles)";
        if (g.fVisualWheel == null || g.fVisualWheel.Transform.ChildCount == 0) return "front visual wheel with a spinning child";
        if (g.rVisualWheel == null) return "rear visual wheel";
        foreach (var (wheel, name) in new[] { (g.fPhysicsWheel, "front"), (g.rPhysicsWheel, "rear") })
        {
            if (wheel == null || wheel.GetComponent<Rigidbody>() == null || wheel.GetComponent<ConfigurableJoint>() == null || wheel.GetComponent<SphereCollider>() == null)
                return $"{name} physics wheel with body, joint and sphere collider";
        }
        if (Trick1 == null) return "trick pose (Trick1)";
        if (FreeLookCamera == null) return "free-look camera rig";
        if (GetComponentInChildren<MotoProceduralIKHandler>(true) == null) return "rider (MotoProceduralIKHandler)";
        return null;
    }
}
