using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>A rig constraint solved by the <see cref="RigBuilder"/> above it after the animation of each frame, blended by <see cref="Weight"/>.</summary>
/// <remarks>Weight 0 leaves the animated pose untouched, 1 applies the constraint fully.</remarks>
public abstract class RigConstraint : Component
{
    private float _weight = 1f;

    /// <summary>How much of the constraint applies, in [0, 1].</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Tells the skeleton which bones this constraint writes, so they start each frame from the animated pose.</summary>
    internal abstract void MarkDriven(Skeleton skeleton);

    /// <summary>Applies the constraint to the present pose; called only with a weight above 0.</summary>
    internal abstract void Solve();
}
