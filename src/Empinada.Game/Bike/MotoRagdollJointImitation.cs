using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Features;

namespace Empinada.Game.Bike;

/// <summary>Sets up the thrown rider's ragdoll: finds its bike by owner, launches the bones and drives every joint toward the animated copy.</summary>
/// <remarks>
/// Every driver gets a reference to the set-up that created it, so ragdolls of riders who crash together never take each
/// other's pose. The animated copy's player is held until the pose copy and then blends from the rider's crash pose into
/// its own clip, so the drives pull from where the rider was toward the tumbling posture.
/// </remarks>
public sealed class MotoRagdollJointImitation : Component, ITemplateChecked
{
    private const string HipsName = Skeleton.DefaultRootName;

    private bool _poseCopied;
    private MotoAnimController? _riderAnimation;

    /// <summary>The tag that marks the animated bones to follow.</summary>
    public string limbTag = "TrackedLimb";

    /// <summary>The live rider object of the crashed bike, found at start-up.</summary>
    public SceneObject? CharacterCopyPosition;

    /// <summary>The animated copy of the skeleton inside the ragdoll.</summary>
    public SceneObject? CharacterCopyAnimations;

    /// <summary>The crashed bike's controller, found at start-up.</summary>
    public MotoController? motoController;

    /// <summary>The animated copy's hips bone, found at start-up.</summary>
    public Transform? animRoot;

    /// <summary>Mass in kilograms of every physical bone.</summary>
    public int bodyPartMass = 1;

    /// <summary>Damper of every joint's drive.</summary>
    public float jointAngularDamping = 100f;

    /// <summary>Spring of every joint's drive.</summary>
    public float Stiffness = 1000f;

    /// <summary>Factor on the bike's velocity given to every physical bone at start-up.</summary>
    public float launchVelocityMultiplier = 1f;

    /// <summary>Seconds the animated copy takes to blend from the rider's crash pose into its own clip.</summary>
    public float PoseBlendTime = 0.5f;

    /// <summary>The animated bones tagged with <see cref="limbTag"/>, in hierarchy order.</summary>
    public readonly List<Transform> allAnimTrans = [];

    /// <summary>The physical bones' joints, in hierarchy order.</summary>
    public readonly List<ConfigurableJoint> confJoints = [];

    /// <summary>The network client id of the crashed bike's owner, set right after the ragdoll is created.</summary>
    public ulong OwnerClientId;

    /// <summary>True once a bike was found and the bones were launched and given their drivers.</summary>
    public bool IsSetUp { get; private set; }

    protected override void OnStart()
    {
        motoController = World.FindComponents<MotoController>(includeInactive: true).LastOrDefault(m => m.OwnerClientId == OwnerClientId);
        if (motoController == null)
        {
            Log.Warning($"{this}: no bike of client {OwnerClientId}; the ragdoll was not set up.");
            return;
        }
        var rider = motoController.GetComponentInChildren<MotoAnimController>(includeInactive: true);
        if (rider == null)
        {
            Log.Warning($"{this}: the bike {motoController.Name} has no rider; the ragdoll was not set up.");
            return;
        }
        CharacterCopyPosition = rider.SceneObject;
        _riderAnimation = rider;
        var r = rider.Transform;
        Transform.Position = new Vector3(r.Position.X, motoController.Transform.Position.Y, r.Position.Z);
        Transform.Rotation = r.Rotation;
        SitWhereTheRiderSat();
        WearTheRidersHelmet();
        WearTheRidersOutfit();
        if (!PopulateArrays())
            return;
        IgnoreOwnBike();
        AddJointFollowScript();
        IsSetUp = true;
    }

    /// <summary>The one-time pose copy: the ragdoll takes the rider's crash pose, then the animated copy takes the ragdoll's.</summary>
    public void CopyInitialPositions()
    {
        if (_poseCopied || CharacterCopyPosition == null || CharacterCopyAnimations == null)
            return;
        _poseCopied = true;
        var own = Hierarchy(Transform);
        var rider = ByName(CharacterCopyPosition.Transform);
        foreach (var r in own)
        {
            if (r.SceneObject.GetComponent<ConfigurableJoint>() == null && r.SceneObject.Name != HipsName)
                continue;
            if (rider.TryGetValue(r.SceneObject.Name, out var matches))
            {
                foreach (var c in matches)
                    r.LocalRotation = c.LocalRotation;
            }
        }
        var copy = ByName(CharacterCopyAnimations.Transform);
        foreach (var r in own)
        {
            if (r.SceneObject.GetComponent<ConfigurableJoint>() == null || !copy.TryGetValue(r.SceneObject.Name, out var matches))
                continue;
            foreach (var c in matches)
                c.LocalRotation = r.LocalRotation;
        }
        BlendCopyFromPresentPose();
    }

    private bool PopulateArrays()
    {
        animRoot = CharacterCopyAnimations == null ? null : Hierarchy(CharacterCopyAnimations.Transform).Find(t => t.SceneObject.Name == HipsName);
        if (animRoot == null)
        {
            Log.Error($"{this}: the animated copy has no bone '{HipsName}'; the ragdoll was not set up.");
            return false;
        }
        allAnimTrans.Clear();
        allAnimTrans.AddRange(Hierarchy(animRoot).Where(t => t.SceneObject.Tag == limbTag));
        confJoints.Clear();
        var launch = _riderAnimation!.BikeVelocity * launchVelocityMultiplier;
        foreach (var bone in Hierarchy(Transform))
        {
            if (bone.SceneObject.GetComponent<ConfigurableJoint>() is { } joint)
            {
                confJoints.Add(joint);
                joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
                joint.ProjectionDistance = 5f;
                joint.ProjectionAngle = 5f;
            }
            // The root body (the hips) carries no joint but flies off with the rest.
            if (bone.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                body.SolverIterations = 4;
                body.Mass = bodyPartMass;
                body.Velocity = launch;
                body.MaxAngularVelocity = float.PositiveInfinity;
            }
        }
        return true;
    }

    private void AddJointFollowScript()
    {
        foreach (var joint in confJoints)
        {
            var driver = joint.SceneObject.AddComponent<MotoRagdollJointConfig>();
            driver.ragdollJointImitation = this;
            if (joint.ConnectedBody != null)
                joint.ConnectedBody.CollisionDetection = CollisionDetectionMode.Continuous;
            foreach (var anim in allAnimTrans)
            {
                if (anim.SceneObject.Name != joint.SceneObject.Name)
                    continue;
                driver.torqueForce = Stiffness;
                driver.angularDamping = jointAngularDamping;
                driver.target = anim;
            }
        }
    }

    /// <summary>Puts the physical hips on the rider's: turned with the rider's lean, a fixed offset from the root would miss the seat.</summary>
    private void SitWhereTheRiderSat()
    {
        var riderHips = Hierarchy(CharacterCopyPosition!.Transform).Find(t => t.SceneObject.Name == HipsName);
        var hips = Transform.Children.FirstOrDefault(t => t.SceneObject.Name == HipsName);
        if (riderHips != null && hips != null)
            hips.Position = riderHips.Position;
    }

    /// <summary>The ragdoll starts where the rider sat, inside its own bike's colliders; it never collides with that bike.</summary>
    private void IgnoreOwnBike()
    {
        var physics = PhysicsWorld.Of(World);
        var bike = motoController!.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var mine in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            foreach (var theirs in bike)
                physics.IgnoreCollision(mine, theirs);
        }
    }

    private void BlendCopyFromPresentPose()
    {
        if (CharacterCopyAnimations!.GetComponent<AnimationPlayer>() is not { Skeleton: { } skeleton } player)
            return;
        var posture = player.BaseLayer.CurrentClip;
        player.Play(PoseClips.Capture("Pose da queda", skeleton));
        if (posture != null)
            player.CrossFade(posture, PoseBlendTime);
        player.Enabled = true;
    }

    // One ragdoll template serves every bike, so the body takes the crashed rider's helmet paint.
    private void WearTheRidersHelmet()
    {
        var theirs = _riderAnimation!.helmet?.GetComponent<MeshRenderer>()?.SharedMaterial;
        var ours = Hierarchy(Transform).Find(t => t.SceneObject.Name == MotoAnimController.HelmetName)?.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (theirs == null || ours == null || theirs == ours)
            return;
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.SharedMaterial == ours)
                renderer.SharedMaterial = theirs;
        }
    }

    // The template is dressed in the default outfit: each piece takes the material of the rider's piece of the outfit shown on
    // this peer that covers the same bone with the same shape.
    private void WearTheRidersOutfit()
    {
        var outfit = _riderAnimation!.GetComponentsInChildren<OutfitPieces>(includeInactive: true).Find(o => o.SceneObject.ActiveSelf);
        if (outfit == null)
            return;
        var worn = new Dictionary<(string Bone, Mesh Shape), Material>();
        foreach (var piece in outfit.Pieces)
        {
            if (piece.GetComponent<MeshRenderer>() is { Mesh: { } mesh, SharedMaterial: { } material } && piece.Transform.Parent is { } bone)
                worn[(bone.SceneObject.Name, mesh)] = material;
        }
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer is { Mesh: { } mesh } && renderer.Transform.Parent is { } bone && worn.TryGetValue((bone.SceneObject.Name, mesh), out var material))
                renderer.SharedMaterial = material;
        }
    }

    /// <summary><paramref name="top"/> and everything below it, depth first, each parent before its children.</summary>
    private static List<Transform> Hierarchy(Transform top)
    {
        var list = new List<Transform>();
        void Walk(Transform t)
        {
            list.Add(t);
            foreach (var child in t.Children)
                Walk(child);
        }
        Walk(top);
        return list;
    }

    private static Dictionary<string, List<Transform>> ByName(Transform top)
    {
        var map = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
        foreach (var t in Hierarchy(top))
        {
            if (!map.TryGetValue(t.SceneObject.Name, out var list))
                map[t.SceneObject.Name] = list = [];
            list.Add(t);
        }
        return map;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((CharacterCopyAnimations, nameof(CharacterCopyAnimations)));
}
