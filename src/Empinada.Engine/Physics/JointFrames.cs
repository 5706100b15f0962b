using System.Numerics;

namespace Empinada.Engine.Physics;

/// <summary>A configurable joint's frames and anchors in its reference body (R) and its moving body (M), taken from the bodies' poses at rest.</summary>
internal sealed class JointFrames(ConfigurableJoint joint)
{
    private Quaternion _frameR = Quaternion.Identity, _frameM = Quaternion.Identity;
    private Vector3 _anchorR, _anchorM;
    private Vector3 _basisAxis, _basisSecondary;
    private Quaternion _basis;
    private bool _basisKnown;

    /// <summary>True until the frames are taken again from the bodies' poses.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>The joint frame in the moving body's frame.</summary>
    public Quaternion RestM => _frameM;

    /// <summary>The joint frame in the reference body's frame.</summary>
    public Quaternion RestR => _frameR;

    /// <summary>The anchor in the moving body's frame.</summary>
    public Vector3 AnchorM => _anchorM;

    /// <summary>Takes the frames again from <paramref name="own"/>'s present pose; true when they differ from those the constraints were
    /// set up with (<paramref name="built"/> false: there are none).</summary>
    public bool Recapture(Rigidbody own, bool built)
    {
        var (frameR, anchorR, frameM, anchorM) = (_frameR, _anchorR, _frameM, _anchorM);
        bool hadFrames = !Dirty;
        Compute(own);
        return !hadFrames || !built || Moved(frameR, _frameR) || Moved(frameM, _frameM)
            || Vector3.DistanceSquared(anchorR, _anchorR) > AnchorTolerance * AnchorTolerance
            || Vector3.DistanceSquared(anchorM, _anchorM) > AnchorTolerance * AnchorTolerance;
    }

    // Frames taken again from poses that were written the same way differ by rounding alone; that is no change worth setting the constraints up for.
    private const float AnchorTolerance = 1e-6f;
    private const float AngleTolerance = 1e-5f;

    private static bool Moved(Quaternion before, Quaternion after)
    {
        // The vector part of the turn between them is half its angle, exact enough for tiny turns where the dot product is not.
        var d = Quaternion.Conjugate(before) * after;
        return 2f * new Vector3(d.X, d.Y, d.Z).Length() > AngleTolerance;
    }

    /// <summary>See <see cref="ConfigurableJoint.TargetRotationFor"/>.</summary>
    public Quaternion TargetRotationFor(Quaternion turn)
    {
        var basis = joint.ConfiguredInWorldSpace ? (joint.SwapBodies ? _frameR : _frameM) : AxisBasis();
        var t = joint.SwapBodies ? Quaternion.Conjugate(turn) : turn;
        return Quaternion.Normalize(Quaternion.Conjugate(basis) * t * basis);
    }

    /// <summary>Takes the frames and anchors from the bodies' present poses.</summary>
    public void Compute(Rigidbody own)
    {
        Dirty = false;
        var ownT = own.Transform;
        var connected = joint.ConnectedBody;
        var local = AxisBasis();
        var jointWorld = joint.ConfiguredInWorldSpace ? local : Quaternion.Normalize(ownT.Rotation * local);
        var (cPos, cRot) = connected != null ? (connected.Transform.Position, connected.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
        var ownFrame = Quaternion.Normalize(Quaternion.Conjugate(ownT.Rotation) * jointWorld);
        var connFrame = Quaternion.Normalize(Quaternion.Conjugate(cRot) * jointWorld);
        // Anchors are worked out from offsets between the bodies rather than through world coordinates, which lose
        // a hundredth of a millimetre a few hundred metres out and would make the same pose look like a new one.
        var ownAnchor = joint.Anchor * ownT.LossyScale;
        var connAnchor = joint.AutoConfigureConnectedAnchor
            ? Vector3.Transform(ownT.Position - cPos + Vector3.Transform(ownAnchor, ownT.Rotation), Quaternion.Conjugate(cRot))
            : connected != null ? joint.ConnectedAnchor * connected.Transform.LossyScale : joint.ConnectedAnchor;
        if (joint.SwapBodies)
        {
            (_frameR, _anchorR, _frameM, _anchorM) = (ownFrame, ownAnchor, connFrame, connAnchor);
        }
        else
        {
            (_frameR, _anchorR, _frameM, _anchorM) = (connFrame, connAnchor, ownFrame, ownAnchor);
        }
    }

    /// <summary>The joint's axes as a rotation: X along <see cref="ConfigurableJoint.Axis"/>, Y along <see cref="ConfigurableJoint.SecondaryAxis"/> made square to it.</summary>
    /// <remarks>Kept for as long as the two axes stay as they are: joints whose rest pose is taken every step ask for it every step.</remarks>
    public Quaternion AxisBasis()
    {
        if (_basisAxis != joint.Axis || _basisSecondary != joint.SecondaryAxis || !_basisKnown)
        {
            _basisAxis = joint.Axis;
            _basisSecondary = joint.SecondaryAxis;
            _basis = ComputeAxisBasis();
            _basisKnown = true;
        }
        return _basis;
    }

    private Quaternion ComputeAxisBasis()
    {
        var x = SafeNormalize(joint.Axis, Vector3.UnitX);
        var y = joint.SecondaryAxis - x * Vector3.Dot(joint.SecondaryAxis, x);
        y = SafeNormalize(y, MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.UnitY - x * x.Y) : Vector3.Normalize(Vector3.UnitZ - x * x.Z));
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>The joint frame and anchor on the reference body, in world space.</summary>
    public (Quaternion Frame, Vector3 Anchor) OnReference(Rigidbody? reference)
    {
        var (p, q) = BodyMotion.Pose(reference);
        return (Quaternion.Normalize(q * _frameR), p + Vector3.Transform(_anchorR, q));
    }

    /// <summary>The joint frame and anchor on the moving body, in world space.</summary>
    public (Quaternion Frame, Vector3 Anchor) OnMoving(Rigidbody? moving)
    {
        var (p, q) = BodyMotion.Pose(moving);
        return (Quaternion.Normalize(q * _frameM), p + Vector3.Transform(_anchorM, q));
    }
}
