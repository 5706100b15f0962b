using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>One trick pose of a bike: blends the rider's limbs to its markers as the wheelie angle calls for it, on every peer.</summary>
/// <remarks>While posed it holds the rider's animation and procedural lean off, opens hands, sets feet on the ground and may turn the handlebar itself.</remarks>
public sealed class Trick : NetworkedComponent, ITemplateChecked
{
    /// <summary>Progress per second of the ramps in <see cref="Mode.AfterValue"/>.</summary>
    public const float RampRate = 3f;

    /// <summary>The foot ray starts this far above the marker.</summary>
    public const float GroundRayRise = 0.5f;

    /// <summary>The foot ray's length: the marker's height plus a little below it.</summary>
    public const float GroundRayLength = 0.56f;

    /// <summary>A grounded foot target rests this far above the hit point.</summary>
    public const float GroundClearance = 0.05f;

    /// <summary>How the progress follows the wheelie angle.</summary>
    public Mode mode = Mode.WheelieAngle;

    /// <summary>The limbs the pose moves.</summary>
    public Limb[] limbs = [];

    /// <summary>Wheelie angle in degrees where the pose starts to blend in.</summary>
    public float start;

    /// <summary>Wheelie angle in degrees of the full pose (<see cref="Mode.WheelieAngle"/> only; differs from <see cref="start"/>).</summary>
    public float end;

    /// <summary>The blend of the pose, in [0, 1].</summary>
    public float progress;

    /// <summary>The trick turns the handlebar itself.</summary>
    public bool willDisableHandles;

    /// <summary>Degrees of handlebar turn at full progress.</summary>
    public float handleRotationWhenDisabled;

    /// <summary>The pose is applied.</summary>
    public bool onTrick;

    /// <summary>Whether progress was above 0 at the previous frame step.</summary>
    public bool last;

    /// <summary>The bike's controller and status, and the rider's animation and procedural lean, found at creation.</summary>
    public MotoController? mt;
    public MotoStatus? ms;
    public MotoAnimController? mAnim;
    public MotoProceduralIKHandler? mIK;

    /// <summary>The progress of <see cref="Mode.WheelieAngle"/> at angle <paramref name="a"/>.</summary>
    public static float AngleProgress(float a, float start, float end) => Math.Clamp((a - start) / (end - start), 0f, 1f);

    /// <summary>The progress of <see cref="Mode.AfterValue"/> one frame of <paramref name="h"/> seconds after <paramref name="progress"/>.</summary>
    public static float RampProgress(float progress, float a, float start, float h) =>
        a >= start ? MathF.Min(progress + RampRate * h, 1f) : MathF.Max(progress - RampRate * h, 0f);

    protected override void OnCreate() => FindRiderAndCapture();

    /// <summary>Applies the pose: animation and procedural lean off, every target on its trick parent at its marker, hands open.</summary>
    public void StartAnimation()
    {
        if (mAnim == null)
            FindRiderAndCapture();
        onTrick = true;
        if (mAnim != null)
            mAnim.disable = true;
        if (mIK != null)
            mIK.Enabled = false;
        foreach (var limb in limbs)
        {
            if (limb.limbToMove == null || limb.moveTo == null)
                continue;
            var target = limb.limbToMove.Transform;
            target.SetParent(limb.parent?.Transform);
            target.SetPositionAndRotation(limb.moveTo.Transform.Position, limb.moveTo.Transform.Rotation);
            if (limb.hand != null)
                limb.hand.isHandOpen = true;
        }
    }

    /// <summary>Removes the pose: the riding animation and lean back on, every target back at its rest place, full weights, hands closed, handlebar to the steering.</summary>
    public void StopAnimation()
    {
        onTrick = false;
        if (mAnim != null)
            mAnim.disable = false;
        if (mIK != null)
            mIK.Enabled = true;
        foreach (var limb in limbs)
        {
            if (limb.limbToMove != null)
            {
                var target = limb.limbToMove.Transform;
                target.SetParent(limb.firstParent?.Transform);
                target.LocalPosition = limb.firstPosition;
                target.LocalRotation = Quat.Euler(limb.firstRotation);
            }
            if (limb.tIk != null)
                limb.tIk.Weight = 1f;
            if (limb.mIk != null)
                limb.mIk.Weight = 1f;
            if (limb.hand != null)
                limb.hand.isHandOpen = false;
        }
        if (mt != null)
            mt.disableHandles = false;
    }

    protected override void FrameStep()
    {
        float a = ms?.wheelieAngle ?? 0f;
        progress = mode == Mode.WheelieAngle ? AngleProgress(a, start, end) : RampProgress(progress, a, start, Time.DeltaTime);
        bool posed = progress > 0f;
        if (posed != last)
        {
            if (posed)
                StartAnimation();
            else
                StopAnimation();
        }
        last = posed;
        float weight = posed ? progress : 1f;
        foreach (var limb in limbs)
        {
            if (limb.tIk != null)
                limb.tIk.Weight = weight;
            if (limb.mIk != null)
                limb.mIk.Weight = weight;
            if (limb.willTouchGround && onTrick && limb.limbToMove != null && limb.moveTo != null)
                limb.limbToMove.Transform.Position = GroundUnder(limb.moveTo.Transform.Position);
        }
    }

    protected override void LateFrameStep()
    {
        if (mt == null)
            return;
        if (willDisableHandles && onTrick)
        {
            mt.disableHandles = true;
            if (mt.motoGeometry.handles is { } handles)
                handles.Transform.LocalRotation = Quat.AngleAxis(progress * handleRotationWhenDisabled, mt.RotationAxis);
        }
        else
            mt.disableHandles = false;
    }

    protected override void OnDisabled()
    {
        if (mAnim != null)
            StopAnimation();
    }

    private Vector3 GroundUnder(Vector3 marker)
    {
        var from = marker + Vector3.UnitY * GroundRayRise;
        return PhysicsWorld.Of(World).Raycast(from, -Vector3.UnitY, out var hit, GroundRayLength)
            ? hit.Point + Vector3.UnitY * GroundClearance
            : marker;
    }

    private void FindRiderAndCapture()
    {
        var bike = Transform.Parent?.SceneObject;
        mt = bike?.GetComponent<MotoController>();
        ms = bike?.GetComponent<MotoStatus>();
        mAnim = bike?.GetComponentInChildren<MotoAnimController>(includeInactive: true);
        mIK = bike?.GetComponentInChildren<MotoProceduralIKHandler>(includeInactive: true);
        foreach (var limb in limbs)
        {
            if (limb.limbToMove == null)
                continue;
            var target = limb.limbToMove.Transform;
            limb.firstParent = target.Parent?.SceneObject;
            limb.firstPosition = target.LocalPosition;
            limb.firstRotation = Quat.ToEuler(target.LocalRotation);
        }
    }

    /// <inheritdoc />
    public string? MissingReference()
    {
        if (Transform.Parent?.SceneObject.GetComponent<MotoStatus>() == null)
            return "bike (MotoStatus) as the parent object";
        if (mode == Mode.WheelieAngle && start == end)
            return "end angle different from the start angle";
        for (int i = 0; i < limbs.Length; i++)
        {
            var limb = limbs[i];
            if (TemplateCheck.FirstUnset((limb.limbToMove, nameof(Limb.limbToMove)), (limb.moveTo, nameof(Limb.moveTo)), (limb.parent, nameof(Limb.parent))) is { } missing)
                return $"limb {i}: {missing}";
        }
        return null;
    }
}
