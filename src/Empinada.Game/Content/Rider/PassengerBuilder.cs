using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Bikes;
using static Empinada.Game.Content.Rider.HumanoidSkeleton;

namespace Empinada.Game.Content.Rider;

/// <summary>The ride-along passenger: the shared humanoid seated on the pillion behind the rider, arms round the rider's waist,
/// in the rider's gear kit in other colours; hidden until a pick-up shows it.</summary>
internal static class PassengerBuilder
{
    public const string PassengerName = "Carona";

    /// <summary>The pillion lies this far behind the rider's seat and this much higher.</summary>
    private static readonly Vector3 BehindRider = new(0f, 0.07f, -0.36f);

    private const float HipsOverSeat = 0.09f;

    /// <summary>Builds the hidden passenger under <paramref name="root"/>, seated behind <paramref name="seat"/> (root frame).</summary>
    public static SceneObject Build(SceneObject root, BikeAssets assets, Material paint, Vector3 seat)
    {
        var passenger = root.CreateChild(PassengerName, seat + BehindRider);
        Build(passenger, new Vector3(0f, HipsOverSeat, 0f), assets, paint);
        passenger.AddComponent<Skeleton>();
        var player = passenger.AddComponent<AnimationPlayer>();
        player.Play(Seated());
        player.AddLayer(RiderClips.BreathingLayer, LayerBlend.Additive).Play(RiderClips.Breathing());
        passenger.SetActive(false);
        return passenger;
    }

    private static void Build(SceneObject passenger, Vector3 hips, BikeAssets assets, Material paint)
    {
        var jacket = new Material("Carona Jaqueta", new Color(0.16f, 0.45f, 0.62f)) { Glossiness = 0.3f };
        var jeans = new Material("Carona Calça", new Color(0.32f, 0.3f, 0.28f)) { Glossiness = 0.15f };
        var helmet = new Material("Carona Capacete", new Color(0.93f, 0.93f, 0.9f)) { Glossiness = 0.8f };
        HumanoidSkeleton.Build(passenger, hips, (bone, entry) =>
        {
            RiderDress.Dress(bone, entry, assets, paint);
            // The rider's kit, recoloured piece by piece.
            foreach (var piece in bone.Transform.Children)
            {
                if (piece.SceneObject.GetComponent<MeshRenderer>() is not { } r)
                    continue;
                if (r.SharedMaterial == assets.Jacket)
                    r.SharedMaterial = jacket;
                else if (r.SharedMaterial == assets.Jeans)
                    r.SharedMaterial = jeans;
                else if (r.SharedMaterial == paint)
                    r.SharedMaterial = helmet;
                foreach (var inner in piece.Children)
                {
                    if (inner.SceneObject.GetComponent<MeshRenderer>() is { } ir && ir.SharedMaterial == paint)
                        ir.SharedMaterial = helmet;
                }
            }
        });
    }

    /// <summary>Seated upright on the pillion, knees gripping, feet back on the rear pegs, arms forward and in round the rider's waist.</summary>
    private static AnimationClip Seated()
    {
        var pose = new Dictionary<string, Vector3>
        {
            [Spine] = new(6f, 0f, 0f),
            [Spine1] = new(4f, 0f, 0f),
            [Neck] = new(-4f, 0f, 0f),
            [Head] = new(-6f, 8f, 0f),
        };
        foreach (bool left in new[] { true, false })
        {
            float s = left ? -1f : 1f;
            pose[Side(left, "Arm")] = new(0f, -62f * s, -48f * s);
            pose[Side(left, "ForeArm")] = new(0f, -78f * s, 0f);
            pose[Side(left, "Hand")] = new(0f, -10f * s, 0f);
            pose[Side(left, "UpLeg")] = new(-72f, 0f, 12f * s);
            pose[Side(left, "Leg")] = new(105f, 0f, 0f);
            pose[Side(left, "Foot")] = new(-20f, 0f, 0f);
            foreach (var finger in Fingers)
            {
                for (int joint = 1; joint <= 3; joint++)
                    pose[Side(left, "Hand" + finger + joint)] = finger == "Thumb" ? new Vector3(20f, 0f, -8f * s) : new Vector3(0f, 0f, -35f * s);
            }
        }
        return PoseClips.HoldEuler("Garupa", pose);
    }
}
