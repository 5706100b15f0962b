using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>Makes <see cref="ConstrainedObject"/> follow a weighted set of source objects as if it were their child.</summary>
/// <remarks>With <see cref="MaintainOffset"/> the object keeps the placement it had relative to each source when the sources were first solved (or at <see cref="ResetOffsets"/>).</remarks>
public sealed class MultiParentConstraint : RigConstraint
{
    private Transform?[] _captured = [];
    private Vector3[] _positionOffsets = [];
    private Quaternion[] _rotationOffsets = [];

    /// <summary>The object moved by the constraint.</summary>
    public Transform? ConstrainedObject { get; set; }

    /// <summary>The objects followed, with relative weights.</summary>
    public List<ConstraintSource> Sources { get; } = [];

    /// <summary>True to keep the starting offset from each source; false to snap onto the sources.</summary>
    public bool MaintainOffset { get; set; } = true;

    /// <summary>The axes of the local position that follow the sources.</summary>
    public Axes PositionAxes { get; set; } = Axes.All;

    /// <summary>The axes of the local rotation (as Euler angles) that follow the sources.</summary>
    public Axes RotationAxes { get; set; } = Axes.All;

    /// <summary>Takes the offsets from the present placement at the next solve.</summary>
    public void ResetOffsets() => _captured = [];

    internal override void MarkDriven(Skeleton skeleton) => skeleton.MarkDriven(ConstrainedObject);

    internal override void Solve()
    {
        var obj = ConstrainedObject;
        if (obj == null || (PositionAxes == Axes.None && RotationAxes == Axes.None))
            return;
        if (!OffsetsMatchSources())
            CaptureOffsets(obj);
        float total = 0f;
        foreach (var s in Sources)
        {
            if (s.Transform != null && s.Weight > 0f)
                total += s.Weight;
        }
        if (total <= 0f)
            return;
        var position = Vector3.Zero;
        var rotation = new WeightedRotation();
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.Transform == null || s.Weight <= 0f)
                continue;
            float share = s.Weight / total;
            position += s.Transform.TransformPoint(_positionOffsets[i]) * share;
            rotation.Add(s.Transform.Rotation * _rotationOffsets[i], share);
        }
        var parent = obj.Parent;
        var localPosition = parent == null ? position : parent.InverseTransformPoint(position);
        var localRotation = parent == null ? rotation.Result : Quaternion.Conjugate(parent.Rotation) * rotation.Result;
        float w = Weight;
        if (PositionAxes != Axes.None)
            obj.LocalPosition = Vector3.Lerp(obj.LocalPosition, Pick(obj.LocalPosition, localPosition, PositionAxes), w);
        if (RotationAxes != Axes.None)
        {
            if (RotationAxes != Axes.All)
                localRotation = Quat.Euler(Pick(Quat.ToEuler(obj.LocalRotation), Quat.ToEuler(localRotation), RotationAxes));
            obj.LocalRotation = Quat.Slerp(obj.LocalRotation, localRotation, w);
        }
    }

    private bool OffsetsMatchSources()
    {
        if (_captured.Length != Sources.Count)
            return false;
        for (int i = 0; i < _captured.Length; i++)
        {
            if (_captured[i] != Sources[i].Transform)
                return false;
        }
        return true;
    }

    private void CaptureOffsets(Transform obj)
    {
        int n = Sources.Count;
        _captured = new Transform?[n];
        _positionOffsets = new Vector3[n];
        _rotationOffsets = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var source = Sources[i].Transform;
            _captured[i] = source;
            _rotationOffsets[i] = Quaternion.Identity;
            if (source == null || !MaintainOffset)
                continue;
            _positionOffsets[i] = source.InverseTransformPoint(obj.Position);
            _rotationOffsets[i] = Quaternion.Conjugate(source.Rotation) * obj.Rotation;
        }
    }

    private static Vector3 Pick(Vector3 keep, Vector3 take, Axes axes) => new(
        (axes & Axes.X) != 0 ? take.X : keep.X,
        (axes & Axes.Y) != 0 ? take.Y : keep.Y,
        (axes & Axes.Z) != 0 ? take.Z : keep.Z);
}
