using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Game.Bike;

/// <summary>Holds a hand's fingers flat while <see cref="isHandOpen"/> is set, over whatever pose the animation gave them.</summary>
public sealed class HandController : Component
{
    /// <summary>The hand's bones below it, depth first; the template may list some already.</summary>
    public List<Transform> fingers = [];

    /// <summary>When true the fingers are held flat.</summary>
    public bool isHandOpen;

    protected override void OnStart() => Collect(Transform);

    // Runs after the frame's animation, so flat wins over the animated grip.
    protected override void LateFrameStep()
    {
        if (!isHandOpen)
            return;
        foreach (var finger in fingers)
            finger.LocalRotation = Quaternion.Identity;
    }

    private void Collect(Transform t)
    {
        foreach (var child in t.Children)
        {
            fingers.Add(child);
            Collect(child);
        }
    }
}
