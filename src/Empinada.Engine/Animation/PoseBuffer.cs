using System.Numerics;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Animation;

/// <summary>Local positions and rotations of every bone of one skeleton, as scratch space for blending.</summary>
internal sealed class PoseBuffer(int count)
{
    public readonly Vector3[] Positions = new Vector3[count];
    public readonly Quaternion[] Rotations = new Quaternion[count];

    public int Count => Positions.Length;

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Positions, Positions, Count);
        Array.Copy(other.Rotations, Rotations, Count);
    }

    public void SetIdentity()
    {
        Array.Fill(Positions, Vector3.Zero);
        Array.Fill(Rotations, Quaternion.Identity);
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/>: positions lerp, rotations slerp.</summary>
    public void BlendToward(PoseBuffer other, float t)
    {
        if (t <= 0f)
            return;
        if (t >= 1f)
        {
            CopyFrom(other);
            return;
        }
        for (int i = 0; i < Count; i++)
        {
            Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], t);
            Rotations[i] = Quat.Slerp(Rotations[i], other.Rotations[i], t);
        }
    }

    /// <summary>Adds the offsets of <paramref name="delta"/>, scaled by <paramref name="weight"/>, on top of this pose.</summary>
    public void AddScaled(PoseBuffer delta, float weight)
    {
        bool full = weight >= 1f;
        for (int i = 0; i < Count; i++)
        {
            Positions[i] += delta.Positions[i] * weight;
            // Most bones carry no offset on a layer; a full-weight offset needs no slerp.
            var d = delta.Rotations[i];
            if (d.IsIdentity)
                continue;
            Rotations[i] = Quaternion.Normalize(Rotations[i] * (full ? d : Quat.Slerp(Quaternion.Identity, d, weight)));
        }
    }
}
