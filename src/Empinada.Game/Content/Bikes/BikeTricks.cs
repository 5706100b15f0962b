using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Bikes;

/// <summary>The tricks every bike carries, as poses of the rider's rig: markers for the hand and foot targets, the parents the
/// targets ride on during the pose, and the constraints whose weights follow the pose.</summary>
/// <remarks>Only the hands and the right foot are moved: their constraints are held at full weight by nothing else, while the left
/// foot's and the hip's weights belong to the riding pose, which a chosen but idle trick would otherwise pin at 1.</remarks>
internal static class BikeTricks
{
    public const string HandlebarTrick = "Guidão virado";
    public const string WaveTrick = "Tchauzinho";
    public const string FootDownTrick = "Pé no chão";
    public const string LegOverTrick = "Perna no tanque";

    /// <summary>Degrees the handlebar turns at the full "Guidão virado".</summary>
    public const float HandlebarTurn = 38f;

    /// <summary>Builds the tricks and the bike's trick controller; returns the handlebar trick's object, the one whose pose keeps
    /// the wheelie's handlebar wiggle off.</summary>
    /// <param name="root">The bike.</param>
    /// <param name="rider">The rider built on it.</param>
    /// <param name="seat">The seat, root frame.</param>
    /// <param name="rightPeg">The right foot peg, root frame.</param>
    /// <param name="groundY">The ground's height in the root frame.</param>
    /// <param name="rearAxleZ">The rear axle's place along the bike.</param>
    public static SceneObject Build(SceneObject root, SceneObject rider, Vector3 seat, Vector3 rightPeg, float groundY, float rearAxleZ)
    {
        var rig = new RiderRig(root, rider);
        var handlebar = Trick(root, HandlebarTrick, Mode.WheelieAngle, 10f, 30f,
            // The right foot swings off the peg, out and back, to balance the turned bar.
            rig.Foot(root, "Marcador Pe Guidao", rightPeg + new Vector3(0.3f, 0.05f, -0.35f), Quat.Euler(20f, 25f, 0f)));
        handlebar.willDisableHandles = true;
        handlebar.handleRotationWhenDisabled = HandlebarTurn;

        // The left hand leaves the bar and waves high at the side, fingers open, palm forward.
        var wave = Trick(root, WaveTrick, Mode.WheelieAngle, 8f, 25f,
            rig.Hand(true, rider, "Marcador Mao Aceno", new Vector3(-0.5f, 0.95f, 0.12f), Frame(-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX)));

        // Beside and behind the rear tyre's contact at the ground: on a wheelie it lies under the road, so the foot ray finds the
        // road and the boot slides along it.
        var foot = rig.Foot(root, "Marcador Pe no Chao", new Vector3(rightPeg.X + 0.16f, groundY + 0.04f, rearAxleZ - 0.1f), Quat.Euler(-10f, 15f, 0f));
        foot.willTouchGround = true;
        Trick(root, FootDownTrick, Mode.AfterValue, 12f, 12f, foot);

        // The right leg kicked up and across, the boot over the tank.
        Trick(root, LegOverTrick, Mode.WheelieAngle, 15f, 40f,
            rig.Foot(root, "Marcador Pe Tanque", new Vector3(-0.16f, seat.Y + 0.2f, seat.Z + 0.68f), Quat.Euler(-25f, -30f, 0f)));

        var controller = root.AddComponent<TricksController>();
        controller.tricks = [.. root.Transform.Children.Select(c => c.SceneObject.GetComponent<Trick>()).OfType<Trick>()];
        return handlebar.SceneObject;
    }

    private static Trick Trick(SceneObject root, string name, Mode mode, float start, float end, params Limb[] limbs)
    {
        var o = root.CreateChild(name);
        o.SetActive(false);
        var trick = o.AddComponent<Trick>();
        (trick.mode, trick.start, trick.end, trick.limbs) = (mode, start, end, limbs);
        return trick;
    }

    /// <summary>A rotation taking the X, Y and Z axes to <paramref name="x"/>, <paramref name="y"/> and <paramref name="z"/>.</summary>
    private static Quaternion Frame(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f)));

    /// <summary>The rider's IK targets, their constraints and hands, found by the names the rider builder gives them.</summary>
    private sealed class RiderRig(SceneObject root, SceneObject rider)
    {
        private readonly Transform _rig = rider.Transform.Find("Rig")!;

        public Limb Hand(bool left, SceneObject parent, string marker, Vector3 at, Quaternion rotation)
        {
            var target = root.Transform.Find($"{RiderBuilder.HandlesName}/{(left ? "Alvo Mao Esquerda" : "Alvo Mao Direita")}")!;
            var hand = rider.GetComponentsInChildren<HandController>(includeInactive: true)
                .First(h => h.SceneObject.Name == HumanoidSkeleton.Side(left, "Hand"));
            return new Limb
            {
                limbToMove = target.SceneObject,
                moveTo = Marker(parent, marker, at, rotation),
                parent = parent,
                tIk = _rig.Find(left ? "leftHandIK" : "rightHandIK")!.SceneObject.GetComponent<TwoBoneIKConstraint>(),
                hand = hand,
            };
        }

        public Limb Foot(SceneObject parent, string marker, Vector3 at, Quaternion rotation) => new()
        {
            limbToMove = root.Transform.Find("Alvo Pe Direito")!.SceneObject,
            moveTo = Marker(parent, marker, at, rotation),
            parent = parent,
            tIk = _rig.Find("rightFootIK")!.SceneObject.GetComponent<TwoBoneIKConstraint>(),
        };

        private static SceneObject Marker(SceneObject parent, string name, Vector3 at, Quaternion rotation)
        {
            var o = parent.CreateChild(name, at);
            o.Transform.LocalRotation = rotation;
            return o;
        }
    }
}
