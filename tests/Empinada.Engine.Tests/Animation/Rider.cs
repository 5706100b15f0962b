using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Animation;

/// <summary>A small humanoid: hips at 1 m, a straight left leg of two 0.5 m bones hanging down, a spine and a head facing +Z.</summary>
internal sealed class Rider : IDisposable
{
    public const string Hips = "mixamorig:Hips";
    public const string UpLeg = "mixamorig:LeftUpLeg";
    public const string Leg = "mixamorig:LeftLeg";
    public const string Foot = "mixamorig:LeftFoot";
    public const string Spine = "mixamorig:Spine";
    public const string Head = "mixamorig:Head";

    public Rider()
    {
        T = new TestWorld();
        var world = T.World;
        (Root, Skeleton, Player) = world.Build(() =>
        {
            var root = world.CreateObject("rider");
            var hips = root.CreateChild(Hips, new Vector3(0, 1, 0));
            var upLeg = hips.CreateChild(UpLeg, new Vector3(-0.1f, 0, 0));
            var leg = upLeg.CreateChild(Leg, new Vector3(0, -0.5f, 0));
            leg.CreateChild(Foot, new Vector3(0, -0.5f, 0));
            var spine = hips.CreateChild(Spine, new Vector3(0, 0.3f, 0));
            spine.CreateChild(Head, new Vector3(0, 0.4f, 0));
            return (root, root.AddComponent<Skeleton>(), root.AddComponent<AnimationPlayer>());
        });
    }

    public TestWorld T { get; }

    public World World => T.World;

    public SceneObject Root { get; }

    public Skeleton Skeleton { get; }

    public AnimationPlayer Player { get; }

    public Transform Bone(string name) => Skeleton.Bone(name)!;

    public RigBuilder Rig => Root.GetComponent<RigBuilder>() ?? Root.AddComponent<RigBuilder>();

    /// <summary>A constraint of type <typeparamref name="TC"/> on a new child of the rider, as rig content puts them.</summary>
    public TC AddConstraint<TC>(string name) where TC : RigConstraint, new()
    {
        _ = Rig;
        return Root.CreateChild(name).AddComponent<TC>();
    }

    public Transform Marker(string name, Vector3 position) => World.CreateObject(name, position).Transform;

    public void Step(int frames = 1, float dt = 1f / 60f) => T.Step(frames, dt);

    public void Dispose() => T.Dispose();
}
