using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;

namespace Empinada.Game.Tests.Bike;

/// <summary>Ragdolls thrown from real bikes: the template, a rider skeleton to copy from, and the bones by name.</summary>
internal static class RagdollFixture
{
    public static ObjectTemplate Template(World world) =>
        world.Templates.TryGet(RagdollTemplate.Name, out var t) ? t : RagdollTemplate.Register(world);

    /// <summary>The rider's skeleton on <paramref name="bike"/>, built when the rider has none, held in <paramref name="pose"/> (local Euler angles per bone).</summary>
    /// <remarks>The rider's own animation and rig are switched off, so the pose stays as set.</remarks>
    public static SceneObject PoseRider(SceneObject bike, IReadOnlyDictionary<string, Vector3> pose)
    {
        var rider = bike.GetComponentInChildren<MotoAnimController>(includeInactive: true)!.SceneObject;
        foreach (var player in rider.GetComponentsInChildren<AnimationPlayer>(includeInactive: true))
            player.Enabled = false;
        foreach (var rig in rider.GetComponentsInChildren<RigBuilder>(includeInactive: true))
            rig.Enabled = false;
        foreach (var hand in rider.GetComponentsInChildren<HandController>(includeInactive: true))
            hand.Enabled = false;
        var hips = Find(rider, HumanoidSkeleton.Hips) ?? HumanoidSkeleton.Build(rider, Vector3.Zero);
        foreach (var (name, euler) in pose)
            Find(hips, name)!.Transform.LocalEulerAngles = euler;
        return rider;
    }

    /// <summary>Creates a ragdoll for <paramref name="bike"/>'s owner at the bike's pose, as the crash does.</summary>
    /// <remarks>The bike's own crash reaction is switched off, so it adds no second ragdoll when the test jolts the bike.</remarks>
    public static MotoRagdollJointImitation Throw(World world, SceneObject bike)
    {
        bike.GetComponent<MotoStatus>()!.Enabled = false;
        var ragdoll = world.Instantiate(Template(world), bike.Transform.Position, bike.Transform.Rotation);
        var setup = ragdoll.GetComponent<MotoRagdollJointImitation>()!;
        setup.OwnerClientId = bike.GetComponent<MotoController>()!.OwnerClientId;
        return setup;
    }

    public static SceneObject? Find(SceneObject top, string name)
    {
        if (top.Name == name)
            return top;
        foreach (var child in top.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The physical bones (those with a body) of a ragdoll.</summary>
    public static List<Rigidbody> Bodies(MotoRagdollJointImitation setup) =>
        setup.Transform.GetChild(0).SceneObject.GetComponentsInChildren<Rigidbody>();
}
