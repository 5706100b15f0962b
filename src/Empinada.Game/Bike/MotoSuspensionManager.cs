/*
 * Sets up two joints as springs at start, then keeps the visible suspension alike on every peer.
 * OnStart configures the fork and swing-arm joints, records their rest pose and subscribes tick to
 * the network manager. On the owning peer tick measures how far both parts have left that rest
 * pose and writes two replicated values; elsewhere FrameStep rebuilds the pose from the local rest
 * pose plus those values. Nothing is published or posed until OnStart has reached its end and set
 * _ready.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Turns the fork slider and the swing-arm hinge into springs; the owner publishes their deflection each tick, copies pose them from it.</summary>
public sealed class MotoSuspensionManager : NetworkedComponent, ITemplateChecked
{
    public Action? t;
    /// <summary>
    /// OnStart reads this once to free or lock the joints, while FrameStep reads it each frame for
    /// the mesh and the spring. Changing it after start leaves the joints as they were.
    /// </summary>
    public bool enable = true;
    public SceneObject? fSuspension;
    public SceneObject? rSuspension;
    public float frontSpring;
    public float frontDamper;
    public float rearSpring;
    public float rearDamper;
    public SceneObject? frontSuspensionMesh;
    public SceneObject? spring;
    public MotoController? motoController;
    public JointDrive fDrive;
    public JointDrive rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    public Vector3 fSuspensionDirection = Vector3.UnitY;
    public Quaternion rSuspensionAngleInitialRot = Quaternion.Identity;
    public readonly ReplicatedValue<float> fSuspensionElevation = new(precision: 0.003f);
    public readonly ReplicatedValue<float> rSuspensionAngle = new(precision: 0.5f);
    public Vector3 fSuspensionInitialPos;
    public Vector3 initialSpringScale;

    private NetworkManager? _tickSource;
    private bool _ready;

    /// <summary>The angle in degrees between two rotations, 0 when they are closer than the 0.999999 dot threshold.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The dot is the cosine of half the angle: a 20 degree turn gives 0.9848, whose Acos is 10
        // degrees, doubled to 20. Abs is needed because q and -q are the same rotation, and the
        // cap at 1 keeps rounding from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Quat.Rad2Deg;
    }

    /// <summary>The rear spring's local scale for a swing-arm pitch, or null outside the 0 to 20 degree window (the scale then keeps its value).</summary>
    public static Vector3? SpringScale(Vector3 initial, float pitch) =>
        pitch > 0f && pitch < 20f ? new Vector3(initial.X, initial.Y - Math.Clamp(pitch / 20f, 0f, 1f), initial.Z) : null;

    protected override void OnStart()
    {
        if (fSuspension == null || rSuspension == null)
        {
            Log.Error($"{this} needs both the fork (fSuspension) and the swing-arm (rSuspension); the suspension stays off.");
            Enabled = false;
            return;
        }
        t = tick;
        // The manager is remembered so that OnDestroyed unsubscribes from the very one used here;
        // without a manager the joints still work but nothing is published.
        _tickSource = NetworkManager;
        if (_tickSource != null)
            _tickSource.Tick += t;
        motoController = GetComponent<MotoController>();
        var fork = fSuspension.GetComponent<ConfigurableJoint>();
        var arm = rSuspension.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (fork != null)
            {
                fork.YMotion = ConfigurableJointMotion.Limited;
                fLimit = new SoftJointLimit(0.01f);
                fork.LinearLimit = fLimit;
                fSpring = new SoftJointLimitSpring(10000f, 500f);
                fork.LinearLimitSpring = fSpring;
                fDrive = new JointDrive(frontSpring, frontDamper, float.PositiveInfinity);
                fork.YDrive = fDrive;
            }
            if (arm != null)
            {
                arm.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive = new JointDrive(rearSpring, rearDamper, float.PositiveInfinity);
                arm.AngularXDrive = rDrive;
            }
        }
        else
        {
            if (fork != null)
                fork.YMotion = ConfigurableJointMotion.Locked;
            if (arm != null)
                arm.AngularXMotion = ConfigurableJointMotion.Locked;
        }
        if (spring != null)
            initialSpringScale = spring.Transform.LocalScale;
        // Deflection is measured from this pose and copies are posed from it, so it must be taken
        // before _ready lets either happen.
        fSuspensionInitialPos = fSuspension.Transform.LocalPosition;
        rSuspensionAngleInitialRot = rSuspension.Transform.LocalRotation;
        _ready = true;
    }

    protected override void OnDestroyed()
    {
        if (_tickSource != null && t != null)
            _tickSource.Tick -= t;
        _tickSource = null;
    }

    private void tick()
    {
        if (!_ready || IsDestroyed || !BikeOwnership.IsLocal(this))
            return;
        fSuspensionElevation.Value = (fSuspension!.Transform.LocalPosition - fSuspensionInitialPos).Length();
        rSuspensionAngle.Value = AngleBetween(rSuspensionAngleInitialRot, rSuspension!.Transform.LocalRotation);
    }

    protected override void FrameStep()
    {
        if (!_ready)
            return;
        if (enable)
        {
            if (frontSuspensionMesh != null && motoController?.motoGeometry.handles is { } handles)
                frontSuspensionMesh.Transform.Rotation = handles.Transform.Rotation;
            // With an initial Y of 1, a pitch of 5 gives 1 - 5/20 = 0.75. On a copy this reads the
            // arm as it stood before the pose set below.
            if (spring != null && SpringScale(initialSpringScale, rSuspension!.Transform.EulerAngles.X) is { } scale)
                spring.Transform.LocalScale = scale;
        }
        if (!BikeOwnership.IsLocal(this))
        {
            // The angle is applied on the right of the rest rotation, so the arm turns about its
            // own X axis as it lay at rest.
            rSuspension!.Transform.LocalRotation = rSuspensionAngleInitialRot * Quat.AngleAxis(rSuspensionAngle.Value, Vector3.UnitX);
            fSuspension!.Transform.LocalPosition = fSuspensionInitialPos + fSuspensionDirection * fSuspensionElevation.Value;
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (fSuspension, nameof(fSuspension)),
        (rSuspension, nameof(rSuspension)),
        (spring, nameof(spring)));
}
