/*
 * Writes MotoCamera's target in each late frame step, using the camera and rider status looked up
 * once at creation. The cases are tried in order, and when none yields an object the camera keeps
 * its previous target.
 */
using Empinada.Engine.Core;

namespace Empinada.Game.Controls;

/// <summary>Chooses what the follow camera follows: an outside character while it is shown, the ragdoll's hips while the rider is off, else the bike.</summary>
public sealed class MotoTPSCamSwitch : Component
{
    public const string HipsName = "mixamorig:Hips";

    public SceneObject? target;
    public SceneObject? externalCharacter;
    public MotoCamera? motoCamera;
    public IRiderStatus? motoStatus;

    protected override void OnCreate()
    {
        motoCamera = World.FindComponent<MotoCamera>();
        motoStatus = World.FindComponent<IRiderStatus>();
    }

    protected override void LateFrameStep()
    {
        if (motoCamera == null)
            return;
        // An assigned character rules out the two cases below even while inactive; the target then
        // stays unchanged.
        if (externalCharacter != null)
        {
            if (externalCharacter.ActiveInHierarchy)
                motoCamera.target = externalCharacter;
        }
        else if (motoStatus is { IsDislodged: true, Ragdoll: { IsDestroyed: false } ragdoll })
        {
            if (Find(ragdoll.Transform, HipsName) is { } hips)
                motoCamera.target = hips.SceneObject;
        }
        else if (target is { IsDestroyed: false })
        {
            // The root is followed, so MotoCamera trails the whole hierarchy's top object.
            motoCamera.target = target.Transform.Root.SceneObject;
        }
    }

    /// <summary>
    /// Depth-first search below t, which is not tested itself; returns the first exact name match
    /// or null.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
                return child;
            if (Find(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
