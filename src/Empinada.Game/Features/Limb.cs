using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>One limb that a trick moves: the rig's IK target, the marker it goes to, and what else the pose touches.</summary>
public sealed class Limb
{
    /// <summary>The IK target that the trick moves (a hand or foot target of the rider's rig).</summary>
    public SceneObject? limbToMove;

    /// <summary>The marker whose position and rotation the target takes during the trick.</summary>
    public SceneObject? moveTo;

    /// <summary>The object the target is attached to during the trick.</summary>
    public SceneObject? parent;

    /// <summary>The target's parent at rest, captured when the trick first runs.</summary>
    public SceneObject? firstParent;

    /// <summary>The target's local position at rest, captured.</summary>
    public Vector3 firstPosition;

    /// <summary>The target's local rotation at rest as Euler degrees, captured.</summary>
    public Vector3 firstRotation;

    /// <summary>The hand opened during the trick, if any.</summary>
    public HandController? hand;

    /// <summary>The two-bone constraint of this limb, if any; its weight follows the trick's progress.</summary>
    public TwoBoneIKConstraint? tIk;

    /// <summary>A multi-parent constraint of the rig, if any; its weight follows the trick's progress.</summary>
    public MultiParentConstraint? mIk;

    /// <summary>During the trick the target is set on the ground under its marker.</summary>
    public bool willTouchGround;
}
