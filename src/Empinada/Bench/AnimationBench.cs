using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Bench;

/// <summary>"bench animation": the cost of one frame of animation and rig constraints for a room of humanoid riders.</summary>
/// <remarks>Each rider has a full humanoid skeleton with fingers, a swaying riding pose, a breathing layer, a trick layer and seven constraints.</remarks>
internal sealed class AnimationBench : IBenchmark
{
    private static readonly string[] Fingers = ["Thumb", "Index", "Middle", "Ring", "Pinky"];

    public string Name => "animation";

    public int Run(CommandArgs args)
    {
        int riders = args.GetInt("--riders", 16);
        int frames = args.GetInt("--frames", 3000);
        using var world = new World(new WorldOptions { Seed = 1 });
        var clips = Clips();
        var bones = 0;
        for (int i = 0; i < riders; i++)
            bones = BuildRider(world, i, clips).Bones.Count;
        var stats = Timing.Measure(frames, () => world.Step(1f / 60f));
        Console.WriteLine($"rig ms ({riders} riders): {stats.Percentile(50):F4}");
        Console.WriteLine(Timing.Summary(stats, "frames") + $", {bones} bones per rider");
        return 0;
    }

    private static (AnimationClip Ride, AnimationClip Idle, AnimationClip Breath, AnimationClip Trick) Clips()
    {
        var ride = PoseClips.HoldEuler("ride", new Dictionary<string, Vector3>
        {
            ["mixamorig:Spine"] = new(15, 0, 0),
            ["mixamorig:LeftUpLeg"] = new(-80, 0, -10),
            ["mixamorig:RightUpLeg"] = new(-80, 0, 10),
            ["mixamorig:LeftLeg"] = new(90, 0, 0),
            ["mixamorig:RightLeg"] = new(90, 0, 0),
            ["mixamorig:LeftArm"] = new(40, 0, 60),
            ["mixamorig:RightArm"] = new(40, 0, -60),
        });
        PoseClips.AddSway(ride, "mixamorig:Neck", Vector3.UnitY, 4f, 3f);
        var idle = PoseClips.HoldEuler("idle", new Dictionary<string, Vector3> { ["mixamorig:Spine"] = new(5, 0, 0) });
        var breath = new AnimationClip("breath");
        PoseClips.AddSway(breath, "mixamorig:Spine1", Vector3.UnitX, 1.5f, 4f);
        PoseClips.AddSway(breath, "mixamorig:Spine2", Vector3.UnitX, 1.5f, 4f, 0.1f);
        var trick = PoseClips.HoldEuler("superman", new Dictionary<string, Vector3>
        {
            ["mixamorig:LeftUpLeg"] = new(20, 0, 0),
            ["mixamorig:RightUpLeg"] = new(20, 0, 0),
            ["mixamorig:LeftLeg"] = new(0, 0, 0),
            ["mixamorig:RightLeg"] = new(0, 0, 0),
        });
        return (ride, idle, breath, trick);
    }

    private static Skeleton BuildRider(World world, int index, (AnimationClip Ride, AnimationClip Idle, AnimationClip Breath, AnimationClip Trick) clips)
    {
        return world.Build(() =>
        {
            var bike = world.CreateObject($"moto {index}", new Vector3(index * 3f, 0, 0));
            var seat = bike.CreateChild("seat", new Vector3(0, 0.85f, -0.1f));
            var peg = bike.CreateChild("peg", new Vector3(-0.2f, 0.35f, 0.1f));
            var ground = bike.CreateChild("ground", new Vector3(-0.45f, 0f, 0.1f));
            var rider = bike.CreateChild("rider");
            var hips = rider.CreateChild("mixamorig:Hips", new Vector3(0, 0.95f, -0.1f));
            var spine = hips.CreateChild("mixamorig:Spine", new Vector3(0, 0.1f, 0));
            var spine1 = spine.CreateChild("mixamorig:Spine1", new Vector3(0, 0.12f, 0));
            var spine2 = spine1.CreateChild("mixamorig:Spine2", new Vector3(0, 0.12f, 0));
            var neck = spine2.CreateChild("mixamorig:Neck", new Vector3(0, 0.15f, 0));
            neck.CreateChild("mixamorig:Head", new Vector3(0, 0.1f, 0));
            var hands = new List<SceneObject>();
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                var upLeg = hips.CreateChild($"mixamorig:{side}UpLeg", new Vector3(0.1f * x, -0.05f, 0));
                var leg = upLeg.CreateChild($"mixamorig:{side}Leg", new Vector3(0, -0.42f, 0));
                var foot = leg.CreateChild($"mixamorig:{side}Foot", new Vector3(0, -0.42f, 0));
                foot.CreateChild($"mixamorig:{side}ToeBase", new Vector3(0, -0.05f, 0.12f));
                var shoulder = spine2.CreateChild($"mixamorig:{side}Shoulder", new Vector3(0.06f * x, 0.12f, 0));
                var arm = shoulder.CreateChild($"mixamorig:{side}Arm", new Vector3(0.12f * x, 0, 0));
                var foreArm = arm.CreateChild($"mixamorig:{side}ForeArm", new Vector3(0.27f * x, 0, 0));
                var hand = foreArm.CreateChild($"mixamorig:{side}Hand", new Vector3(0.25f * x, 0, 0));
                hands.Add(hand);
                foreach (var finger in Fingers)
                {
                    var bone = hand;
                    for (int joint = 1; joint <= 3; joint++)
                        bone = bone.CreateChild($"mixamorig:{side}Hand{finger}{joint}", new Vector3(0.03f * x, 0, 0));
                }
            }
            var skeleton = rider.AddComponent<Skeleton>();
            var player = rider.AddComponent<AnimationPlayer>();
            player.Play(clips.Ride);
            player.AddLayer("breath", LayerBlend.Additive).Play(clips.Breath);
            player.AddLayer("trick", LayerBlend.Override, 0.5f).Play(clips.Trick);
            rider.AddComponent<RigBuilder>();

            Transform Bone(Skeleton s, string name) => s.Bone($"mixamorig:{name}")!;
            var hip = rider.CreateChild("hipIK").AddComponent<MultiParentConstraint>();
            hip.ConstrainedObject = hips.Transform;
            hip.Sources.Add(new ConstraintSource(seat.Transform));
            var chestTarget = rider.CreateChild("chest target", new Vector3(0, 1.45f, 0.1f));
            Limb(rider, "chestIK", spine.Transform, spine2.Transform, neck.Transform, chestTarget.Transform, 0.6f);
            Limb(rider, "leftFootIK", Bone(skeleton, "LeftUpLeg"), Bone(skeleton, "LeftLeg"), Bone(skeleton, "LeftFoot"), peg.Transform, 1f);
            Limb(rider, "leftFootIdleIK", Bone(skeleton, "LeftUpLeg"), Bone(skeleton, "LeftLeg"), Bone(skeleton, "LeftFoot"), ground.Transform, 0.3f);
            Limb(rider, "rightFootIK", Bone(skeleton, "RightUpLeg"), Bone(skeleton, "RightLeg"), Bone(skeleton, "RightFoot"), bike.CreateChild("peg r", new Vector3(0.2f, 0.35f, 0.1f)).Transform, 1f);
            foreach (var hand in hands)
            {
                var grip = bike.CreateChild($"grip {hand.Name}", new Vector3(hand.Name.Contains("Left") ? -0.35f : 0.35f, 1.1f, 0.45f));
                var foreArm = hand.Transform.Parent!;
                Limb(rider, $"{hand.Name}IK", foreArm.Parent!, foreArm, hand.Transform, grip.Transform, 1f);
            }
            var head = rider.CreateChild("headIK").AddComponent<MultiAimConstraint>();
            head.ConstrainedObject = Bone(skeleton, "Head");
            head.Sources.Add(new ConstraintSource(bike.CreateChild("look", new Vector3(0.5f, 1.5f, 10f)).Transform));
            head.MinLimit = -60f;
            head.MaxLimit = 60f;
            head.WorldUpObject = bike.Transform;
            bike.AddComponent<Lean>();
            return skeleton;
        });
    }

    private static void Limb(SceneObject rider, string name, Transform root, Transform mid, Transform tip, Transform target, float weight)
    {
        var ik = rider.CreateChild(name).AddComponent<TwoBoneIKConstraint>();
        (ik.Root, ik.Mid, ik.Tip, ik.Target, ik.Weight) = (root, mid, tip, target, weight);
        ik.Hint = rider.CreateChild($"{name} hint", mid.Position + new Vector3(0, 0, 0.5f)).Transform;
    }

    /// <summary>Rocks the bike so the constraints have something to follow.</summary>
    private sealed class Lean : Component
    {
        protected override void FrameStep() => Transform.LocalRotation = Quat.Euler(0, 0, 20f * MathF.Sin(Time.Time));
    }
}
