/*
 * Each frame FrameStep looks up the active pose object and acts only when it differs from the pose
 * already applied. Release then undoes the old pose and Apply turns the bones for the new one.
 * Apply records what it changed in two lists, which Release plays back and empties, so the two
 * must run in that order. Disabling the component releases the pose as well.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;

namespace Empinada.Game.UI.Photo;

/// <summary>Holds the local rider in the pose chosen by <see cref="changePosePrint"/>: the rider's animation and rig stop while a
/// pose is shown, so it stays put, and the bones go back and the animation on when the normal pose returns.</summary>
public sealed class RiderPoser : Component, ITemplateChecked
{
    public changePosePrint? Cycle;

    private RiderPose? _applied;
    private readonly List<(Transform Bone, Quaternion Rotation)> _saved = [];
    private readonly List<Component> _stopped = [];

    /// <summary>The pose shown now, or null for the normal pose.</summary>
    public RiderPose? Applied => _applied;

    protected override void FrameStep()
    {
        RiderPose? chosen = null;
        if (Cycle != null)
        {
            foreach (var pose in Cycle.poses)
            {
                if (pose.ActiveSelf)
                {
                    // The first active entry decides; if it has no RiderPose the result is null,
                    // which counts as the normal pose.
                    chosen = pose.GetComponent<RiderPose>();
                    break;
                }
            }
        }
        if (chosen == _applied)
            return;
        // Must come before Apply, or the old pose's rotations would be saved as the ones to go
        // back to.
        Release();
        if (chosen != null)
            Apply(chosen);
    }

    protected override void OnDisabled() => Release();

    private void Apply(RiderPose pose)
    {
        var rider = MotoController.GetOwner(World)?.Transform.Find(RiderBuilder.RiderName)?.SceneObject;
        // _applied stays null here, so the next frame tries again until the rider exists.
        if (rider == null)
            return;
        _applied = pose;
        foreach (var c in rider.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // Components already disabled are not recorded, so Release does not switch them on.
            if (c is AnimationPlayer or RigBuilder && c.Enabled)
            {
                c.Enabled = false;
                _stopped.Add(c);
            }
        }
        foreach (var (name, euler) in pose.Turns)
        {
            var bone = FindBone(rider.Transform, name);
            if (bone == null)
                continue;
            _saved.Add((bone, bone.LocalRotation));
            bone.LocalRotation = bone.LocalRotation * Quat.Euler(euler.X, euler.Y, euler.Z);
        }
    }

    private void Release()
    {
        foreach (var (bone, rotation) in _saved)
        {
            // The rider can be destroyed while posed.
            if (!bone.SceneObject.IsDestroyed)
                bone.LocalRotation = rotation;
        }
        _saved.Clear();
        foreach (var c in _stopped)
        {
            if (!c.IsDestroyed)
                c.Enabled = true;
        }
        _stopped.Clear();
        _applied = null;
    }

    private static Transform? FindBone(Transform root, string name)
    {
        // Depth first, root included: the first exact name match wins.
        if (root.SceneObject.Name == name)
            return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (FindBone(root.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Cycle, nameof(Cycle)));
}
