using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.CameraRig;

/// <summary>One orbit of a free-look rig: a ring at <see cref="Height"/> above the followed object with the given <see cref="Radius"/>.</summary>
public sealed class Orbit
{
    /// <summary>Height of the ring above the followed object, in metres.</summary>
    public float Height { get; set; }

    /// <summary>Radius of the ring, in metres.</summary>
    public float Radius { get; set; }

    /// <summary>An orbit at a height with a radius.</summary>
    public Orbit(float height, float radius)
    {
        Height = height;
        Radius = radius;
    }
}

/// <summary>A value a rig is steered by: the heading in degrees (X) or the place between the bottom and top orbits (Y, 0–1).</summary>
public sealed class RigAxis
{
    private float _value;

    /// <summary>The smallest value (ignored when <see cref="Wrap"/> is set).</summary>
    public float Min { get; init; }

    /// <summary>The largest value (ignored when <see cref="Wrap"/> is set).</summary>
    public float Max { get; init; } = 1f;

    /// <summary>True for a heading that wraps around at ±180 degrees instead of clamping.</summary>
    public bool Wrap { get; init; }

    /// <summary>The axis value.</summary>
    public float Value
    {
        get => _value;
        set => _value = !float.IsFinite(value) ? _value : Wrap ? Angles.Wrap180(value) : Math.Clamp(value, Min, Max);
    }
}

/// <summary>A free-look orbit camera rig: three orbits around the followed object, a heading axis and a height axis.
/// The enabled rig with the highest <see cref="Priority"/> drives the camera that carries a <see cref="CameraRigBrain"/>.</summary>
public sealed class FreeLookRig : Component
{
    /// <summary>Which rig is live: the highest wins, ties go to the rig enabled last.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>The object the orbits are centred on.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The object the camera looks at; the followed object when unset.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>The top (0), middle (1) and bottom (2) orbits.</summary>
    public Orbit[] Orbits { get; } = [new Orbit(4.5f, 1.75f), new Orbit(2.5f, 3f), new Orbit(0.4f, 1.3f)];

    /// <summary>The heading in degrees around the followed object, relative to its own heading.</summary>
    public RigAxis XAxis { get; } = new() { Wrap = true };

    /// <summary>Where the camera sits between the bottom (0) and the top (1) orbit; 0.5 is the middle orbit.</summary>
    public RigAxis YAxis { get; } = new() { Min = 0f, Max = 1f, Value = 0.5f };

    /// <summary>When true the heading is measured from the followed object's own heading, so the view stays behind it.</summary>
    public bool HeadingFollowsTarget { get; set; } = true;

    /// <summary>Degrees round from straight behind that the heading starts from, before <see cref="XAxis"/> is added: a
    /// three-quarter view shows the followed object's side, where straight behind would hide its pitch.</summary>
    public float HeadingOffset { get; set; }

    /// <summary>Height above the look-at object's origin that the camera aims at.</summary>
    public float LookAtHeight { get; set; } = 1f;

    /// <summary>When true the camera is pulled in front of fixed scenery (walls, buildings) that would hide the followed object.</summary>
    public bool AvoidObstacles { get; set; } = true;

    /// <summary>Field of view in degrees this rig asks of its camera.</summary>
    public float FieldOfView { get; set; } = 50f;

    internal long EnabledOrder { get; private set; }

    /// <summary>The top orbit.</summary>
    public Orbit TopRig => Orbits[0];

    /// <summary>The middle orbit.</summary>
    public Orbit MiddleRig => Orbits[1];

    /// <summary>The bottom orbit.</summary>
    public Orbit BottomRig => Orbits[2];

    /// <inheritdoc />
    protected override void OnEnabled() => EnabledOrder = World.Shared<RigRegistry>().NextOrder();

    /// <summary>Where this rig puts the camera now, and where it looks; false without a followed object.</summary>
    public bool TryGetPose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Follow == null || Follow.SceneObject.IsDestroyed)
            return false;
        var (height, radius) = OrbitAt(YAxis.Value);
        float yaw = HeadingOffset + XAxis.Value + (HeadingFollowsTarget ? Quat.ToEuler(Follow.Rotation).Y : 0f);
        var centre = Follow.Position;
        position = centre + Quat.Rotate(Quat.Euler(0, yaw, 0), new Vector3(0, height, -radius));
        var aim = (LookAt ?? Follow).Position + new Vector3(0, LookAtHeight, 0);
        if (AvoidObstacles)
            position = SightLine.Clear(PhysicsWorld.Of(World), aim, position);
        rotation = Quat.LookRotation(aim - position);
        return true;
    }

    /// <summary>Height and radius at a Y axis value: a smooth path through the bottom, middle and top orbits.</summary>
    public (float Height, float Radius) OrbitAt(float y)
    {
        y = Math.Clamp(y, 0f, 1f);
        Orbit a, b;
        float t;
        if (y < 0.5f)
        {
            a = BottomRig;
            b = MiddleRig;
            t = y * 2f;
        }
        else
        {
            a = MiddleRig;
            b = TopRig;
            t = (y - 0.5f) * 2f;
        }
        // Smoothstep so the path has no corner at the middle orbit.
        float s = t * t * (3f - 2f * t);
        return (a.Height + (b.Height - a.Height) * s, a.Radius + (b.Radius - a.Radius) * s);
    }

    /// <summary>Hands out the order in which rigs were enabled, per world.</summary>
    internal sealed class RigRegistry
    {
        private long _next;

        public long NextOrder() => ++_next;
    }
}
