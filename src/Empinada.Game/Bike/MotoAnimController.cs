using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Game.Controls;

namespace Empinada.Game.Bike;

/// <summary>The rider on every peer: hidden while thrown off, back on with R on the owner, the bike's forward speed for everyone, and the left foot between peg and ground.</summary>
public sealed class MotoAnimController : NetworkedComponent, ITemplateChecked
{
    /// <summary>The key that puts the owner's rider back on the bike.</summary>

    /// <summary>Below this forward speed (m/s), off a wheelie, the left foot goes down to the ground.</summary>
    public const float FootDownSpeed = 5f;

    private const float FootBlendRate = 10f;

    /// <summary>The bike controller on the rider's parent, found at start-up.</summary>
    public MotoController? Controladordamoto;

    /// <summary>The rider status on the rider's parent, found at start-up.</summary>
    public MotoStatus? MotoStatus;

    /// <summary>The chassis velocity along the bike's forward axis in m/s (negative when reversing).</summary>
    public readonly ReplicatedValue<float> speed = new(precision: 0.1f);

    /// <summary>The objects carrying the rig constraints: hip multi-parent, chest two-bone, left foot on the peg, left foot on the ground, head multi-aim.</summary>
    public SceneObject? hipIK, chestIK, leftFootIK, leftFootIdleIK, headIK;

    /// <summary>The two-bone constraints of <see cref="leftFootIK"/> and <see cref="leftFootIdleIK"/>, found at start-up.</summary>
    public TwoBoneIKConstraint? leftFoot, leftFootIdle;

    /// <summary>The rider's visible body.</summary>
    public SceneObject? characterGeometry;

    /// <summary>The name of the helmet piece on the head bone, on the rider and on the ragdoll alike.</summary>
    public const string HelmetName = "Capacete";

    /// <summary>The visible helmet, if drawn apart from the body.</summary>
    public SceneObject? helmet;

    /// <summary>A stand-alone character shown when the rider starts off the bike.</summary>
    public SceneObject? externalCharacter;

    /// <summary>When true (a trick holds the limbs) the foot blending is skipped.</summary>
    public bool disable;

    /// <summary>The bike's velocity: the chassis' own where it simulates; a copy's chassis only follows the owner's poses and reads still, so there the owner's published forward speed stands in.</summary>
    public Vector3 BikeVelocity =>
        Controladordamoto?.rb is { IsKinematic: false } chassis ? chassis.Velocity
        : (Controladordamoto?.Transform ?? Transform).Forward * speed.Value;

    /// <summary>Puts the rider back on the bike; legal on the owning peer only, where the write to the status is allowed.</summary>
    public void Respawn()
    {
        characterGeometry?.SetActive(true);
        SetCapsule(true);
        if (MotoStatus != null)
            MotoStatus.dislodged.Value = false;
        helmet?.SetActive(true);
    }

    protected override void OnStart()
    {
        var bike = SceneObject.Transform.Parent?.SceneObject;
        Controladordamoto = bike?.GetComponent<MotoController>();
        MotoStatus = bike?.GetComponent<MotoStatus>();
        leftFoot = leftFootIK?.GetComponent<TwoBoneIKConstraint>();
        leftFootIdle = leftFootIdleIK?.GetComponent<TwoBoneIKConstraint>();
        bool onBike = MotoStatus?.onBike ?? true;
        characterGeometry?.SetActive(onBike);
        helmet?.SetActive(onBike);
        externalCharacter?.SetActive(!onBike);
        if (leftFoot != null)
            leftFoot.Weight = 0f;
    }

    protected override void FrameStep()
    {
        bool local = BikeOwnership.IsLocal(this);
        if (local && Controladordamoto?.rb is { } chassis)
            speed.Value = Controladordamoto.Transform.InverseTransformDirection(chassis.Velocity).Z;
        bool dislodged = MotoStatus?.dislodged.Value ?? false;
        if (dislodged)
        {
            helmet?.SetActive(false);
            characterGeometry?.SetActive(false);
            if (local)
                SetCapsule(false);
            // Typing in the chat is not a request to get back on.
            if (local && KeyBindings.For(World).KeyDown(World, BindingAction.GetBackOn))
                Respawn();
        }
        else if (!local)
        {
            helmet?.SetActive(true);
            characterGeometry?.SetActive(true);
        }
        if (disable)
            return;
        BlendFeet(Time.DeltaTime);
    }

    private void BlendFeet(float h)
    {
        bool wheelie = Controladordamoto?.isOnWheelie ?? false;
        float v = speed.Value;
        bool onPeg = v > FootDownSpeed || wheelie;
        float a = onPeg ? 1f : 0f, b = onPeg ? 0f : 1f;
        if (leftFoot != null)
            leftFoot.Weight += h * FootBlendRate * (a - leftFoot.Weight);
        if (leftFootIdle != null)
            leftFootIdle.Weight += (b - leftFootIdle.Weight) * h * FootBlendRate;
    }

    private void SetCapsule(bool on)
    {
        if (GetComponent<CapsuleCollider>() is { } capsule)
            capsule.Enabled = on;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (hipIK, nameof(hipIK)),
        (chestIK, nameof(chestIK)),
        (leftFootIK, nameof(leftFootIK)),
        (leftFootIdleIK, nameof(leftFootIdleIK)),
        (headIK, nameof(headIK)),
        (characterGeometry, nameof(characterGeometry)),
        (helmet, nameof(helmet)));
}
