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
    internal BikeRestPose? RestPose;

    /// <summary>The bike's workshop controller, found once by the physics step's camera effect (the template builds it with the bike).</summary>
    internal Workshop.OficinaController? Shop;

    private const float DetectionRayLength = 0.8f;

    private PhysicsWorld _physics = null!;
    // The rays the frame casts from the drawn wheels to tell a wheelie from a stoppie.
    private readonly RayQuery[] _wheelRays = new RayQuery[4];
    private readonly RaycastHit?[] _wheelHits = new RaycastHit?[4];
    private BoxCollider? _chassisBox;
    private MotoVisuals _visuals = null!;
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
        RestPose = BikeRestPose.Capture(Transform);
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
        _visuals = new MotoVisuals(this);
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

    protected override void FrameStep()
    {
        if (!_ready)
            return;
        float h = Time.DeltaTime;
        if (!IsLocalBike)
        {
            RefreshNamePlate();
            return;
        }
        _visuals.Show(rb!.Velocity.Length(), h);
        DetectWheelieAndStoppie(h);
    }

    // A wheelie is the front wheel off the ground along the bike's down with the rear on the ground below it; a stoppie the other
    // way round. The rider's lean eases toward what was found.
    private void DetectWheelieAndStoppie(float h)
    {
        var front = motoGeometry.fVisualWheel!.Transform;
        var rear = motoGeometry.rVisualWheel!.Transform;
        var down = -Transform.Up;
        // Each wheel probed along the bike's down and the world's, in one search.
        _wheelRays[0] = new RayQuery(front.Position, down, DetectionRayLength);
        _wheelRays[1] = new RayQuery(rear.Position, -Vector3.UnitY, DetectionRayLength);
        _wheelRays[2] = new RayQuery(rear.Position, down, DetectionRayLength);
        _wheelRays[3] = new RayQuery(front.Position, -Vector3.UnitY, DetectionRayLength);
        _physics.Raycasts(_wheelRays, _wheelHits);

        bool frontGroundedAlongBike = _wheelHits[0].HasValue;
        bool rearGroundedBelow = _wheelHits[1].HasValue;
        bool rearGroundedAlongBike = _wheelHits[2].HasValue;
        bool frontGroundedBelow = _wheelHits[3].HasValue;
        isOnWheelie = !frontGroundedAlongBike && rearGroundedBelow;
        isOnStoppie = !rearGroundedAlongBike && frontGroundedBelow;
        float forward = LeanSmoothing.Forward(lumMPIKH?.leanFowardAngle.Value ?? 0f, isOnWheelie ? angleOnWheelie : angleOnWheelie * 0.1f, h);
        float sideways = LeanSmoothing.Sideways(lumMPIKH?.leanSidewaysAngle.Value ?? 0f, isOnWheelie, customSteerAxis, ref lastLeft, h);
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
