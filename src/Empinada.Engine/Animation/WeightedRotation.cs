using System.Numerics;

namespace Empinada.Engine.Animation;

/// <summary>A running weighted average of rotations (normalised sum on one hemisphere), good for rotations that are not far apart.</summary>
internal struct WeightedRotation
{
    private Quaternion _sum;
    private Quaternion _first;
    private bool _any;

    public void Add(Quaternion q, float weight)
    {
        if (!_any)
        {
            _first = q;
            _any = true;
        }
        else if (Quaternion.Dot(_first, q) < 0f)
        {
            q = Quaternion.Negate(q);
        }
        _sum += q * weight;
    }

    public readonly Quaternion Result => !_any || _sum.LengthSquared() < 1e-12f ? _first : Quaternion.Normalize(_sum);
}
