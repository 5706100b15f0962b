using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>A bike model without physics that rides after another bike, a few metres behind and beside it, turning about the
/// vertical only, held a fixed height over the ground, wheels spinning and engine running. Local to each device.</summary>
/// <remarks>It keeps its distance from every bike: near one it slows, slides round it and stops short, and it never rises onto
/// anything that moves, so it cannot sit inside a bike or climb a fallen one. It turns its forward axis away from where it goes,
/// so its model is built facing the root's −Z.</remarks>
public sealed class MotoSeguir : Component, ITemplateChecked
{
    public const string NoTargetText = "Nenhuma outra moto encontrada com a tag ";

    /// <summary>The ground ray starts this far above the follower.</summary>
    public const float RayRise = 1f;

    /// <summary>The ground ray's length.</summary>
    public const float RayLength = 5f;

    /// <summary>Seconds between two looks for the bikes it keeps clear of.</summary>
    public const float BikeListAge = 0.25f;

    public string tagAlvo = "Moto";

    /// <summary>How much faster than its target it rides to close a gap of 2 m or more (m/s).</summary>
    public float velocidade = 5f;

    /// <summary>The least distance between its centre and any bike's (metres): two bikes this far apart never touch, nose to nose.</summary>
    public float distanciaMinima = 3.2f;

    /// <summary>Where it rides: this far behind the target and this far to one side (metres).</summary>
    public float DistanceBehind = 3f;
    public float DistanceBeside = 1.5f;

    /// <summary>Its top speed (m/s).</summary>
    public float TopSpeed = 45f;

    public SceneObject? rodaFrontal;
    public SceneObject? rodaTraseira;

    /// <summary>Wheel spin in degrees per second at <see cref="velocidade"/>; in proportion at other speeds.</summary>
    public float velocidadeGiro = 500f;
    public float alturaOffset = 0.5f;
    public float velocidadeRotacao = 5f;
    public AudioSource? SomMotor;

    /// <summary>The bike followed, found at run time.</summary>
    public SceneObject? alvo;

    private readonly List<SceneObject> _bikes = [];
    private float _bikesAge = float.MaxValue;
    private bool _warned;
    private Vector3 _targetLast;
    private Vector3 _heading = Vector3.UnitZ;
    private float _side = 1f;

    protected override void OnCreate()
    {
        EncontrarMotoAlvo();
        if (SomMotor == null)
            Log.Error($"{this}: a fonte de som do motor não foi atribuída.");
    }

    /// <summary>Picks the bike to follow: the local rider's when it carries the tag, else the first other active object with the tag.</summary>
    public void EncontrarMotoAlvo()
    {
        alvo = OwnBike();
        if (alvo == null)
        {
            foreach (var o in World.FindAllWithTag(tagAlvo))
            {
                if (o != SceneObject)
                {
                    alvo = o;
                    break;
                }
            }
        }
        if (alvo != null)
        {
            _targetLast = alvo.Transform.Position;
            _side = Vector3.Dot(Transform.Position - _targetLast, Right(Flat(alvo.Transform.Forward) ?? _heading)) < 0f ? -1f : 1f;
        }
        // Searched again every frame until a bike appears; saying so once per wait keeps the log readable, and as information:
        // a scene opens before any player's bike is there.
        if (alvo == null && !_warned)
            Log.Info(NoTargetText + tagAlvo);
        _warned = alvo == null;
    }

    protected override void FrameStep()
    {
        // On a joining client another rider's bike may be the only one at first: the player's own takes over once it is there.
        if (alvo is not { IsDestroyed: false } || (OwnBike() is { } own && own != alvo))
        {
            EncontrarMotoAlvo();
            return;
        }
        float h = Time.DeltaTime;
        if (h <= 0f)
            return;
        var position = Transform.Position;
        var target = alvo.Transform.Position;
        var targetVelocity = Flatten(target - _targetLast) / h;
        _targetLast = target;
        if (Flat(alvo.Transform.Forward) is { } heading)
            _heading = heading;
        var slot = target - _heading * DistanceBehind + Right(_heading) * (DistanceBeside * _side);
        var toSlot = Flatten(slot - position);
        float gap = toSlot.Length();
        float speed = MathF.Min(TopSpeed, targetVelocity.Length() + velocidade * MathF.Min(gap / 2f, 1f));
        var next = gap > 1e-5f ? position + toSlot * (MathF.Min(speed * h, gap) / gap) : position;
        next = KeepClear(position, next, TopSpeed * h);

        var moved = Flatten(next - position);
        float distance = moved.Length();
        Transform.Position = next;
        VirarMoto(distance > 1e-4f ? moved / distance : -_heading, h);
        if (Ground(out float y))
            Transform.Position = Transform.Position with { Y = y + alturaOffset };
        float spin = velocidade > 0f ? velocidadeGiro * distance / velocidade : 0f;
        rodaFrontal?.Transform.Rotate(Vector3.UnitX, spin);
        rodaTraseira?.Transform.Rotate(Vector3.UnitX, spin);
        StartEngine();
    }

    private SceneObject? OwnBike() =>
        MotoController.GetOwner(World) is { } own && own.SceneObject != SceneObject && own.SceneObject.Tag == tagAlvo && own.SceneObject.ActiveInHierarchy
            ? own.SceneObject : null;

    /// <summary>Keeps <paramref name="next"/> out of every bike's circle: a step into one slides round its edge (or stops on it when
    /// aimed straight at it), and from inside one (a bike that backed into it) the follower only moves out, at most <paramref name="most"/>.</summary>
    private Vector3 KeepClear(Vector3 from, Vector3 next, float most)
    {
        _bikesAge += Time.DeltaTime;
        if (_bikesAge >= BikeListAge)
        {
            World.FindAllWithTag(tagAlvo, _bikes);
            _bikesAge = 0f;
        }
        foreach (var bike in _bikes)
        {
            if (bike == SceneObject || bike.IsDestroyed)
                continue;
            var centre = bike.Transform.Position;
            var away = Flatten(next - centre);
            float d = away.Length();
            if (d >= distanciaMinima)
                continue;
            var outward = Flatten(from - centre);
            float was = outward.Length();
            if (was < distanciaMinima)
            {
                var dir = was > 1e-4f ? outward / was : Right(_heading);
                next = from + dir * MathF.Min(most, distanciaMinima - was);
            }
            else
            {
                var edge = centre + (d > 1e-4f ? away / d : outward / was) * distanciaMinima;
                next = new Vector3(edge.X, next.Y, edge.Z);
            }
        }
        return next;
    }

    private void VirarMoto(Vector3 u, float h)
    {
        if (u.LengthSquared() < 1e-10f)
            return;
        var look = Quat.LookRotation(-u);
        var blended = Quat.Slerp(Transform.Rotation, look, MathF.Min(velocidadeRotacao * h, 1f));
        Transform.Rotation = Quat.Euler(0f, Quat.ToEuler(blended).Y, 0f);
    }

    // Only the map holds it up: a fallen bike, a ragdoll or a loose bag under it is not ground to ride on.
    private bool Ground(out float height)
    {
        bool hit = PhysicsWorld.Of(World).Raycast(Transform.Position + Vector3.UnitY * RayRise, -Vector3.UnitY, out var ground, RayLength)
            && ground.Rigidbody == null;
        height = hit ? ground.Point.Y : 0f;
        return hit;
    }

    private void StartEngine()
    {
        if (SomMotor != null && !SomMotor.IsPlaying)
            SomMotor.Play();
    }

    private static Vector3 Flatten(Vector3 v) => v with { Y = 0f };

    private static Vector3? Flat(Vector3 forward)
    {
        var flat = Flatten(forward);
        float length = flat.Length();
        return length > 0.2f ? flat / length : null;
    }

    private static Vector3 Right(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((SomMotor, nameof(SomMotor)));
}
