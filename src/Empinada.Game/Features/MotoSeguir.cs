using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>A bike model without physics that rides after another bike: straight at it at a fixed speed until close, turning about
/// the vertical only, held a fixed height over the ground, wheels spinning and engine running. Local to each device.</summary>
/// <remarks>It turns its forward axis away from the target, so its model is built facing the root's −Z.</remarks>
public sealed class MotoSeguir : Component, ITemplateChecked
{
    public const string NoTargetText = "Nenhuma outra moto encontrada com a tag ";

    /// <summary>The ground ray starts this far above the follower.</summary>
    public const float RayRise = 1f;

    /// <summary>The ground ray's length.</summary>
    public const float RayLength = 5f;

    public string tagAlvo = "Moto";
    public float velocidade = 5f;
    public float distanciaMinima = 2f;
    public SceneObject? rodaFrontal;
    public SceneObject? rodaTraseira;
    public float velocidadeGiro = 500f;
    public float alturaOffset = 0.5f;
    public float velocidadeRotacao = 5f;
    public AudioSource? SomMotor;

    /// <summary>The bike followed, found at run time.</summary>
    public SceneObject? alvo;

    private bool _warned;

    protected override void OnCreate()
    {
        EncontrarMotoAlvo();
        if (SomMotor == null)
            Log.Error($"{this}: a fonte de som do motor não foi atribuída.");
    }

    /// <summary>Picks the bike to follow: the local rider's when it carries the tag, else the first other active object with the tag.</summary>
    public void EncontrarMotoAlvo()
    {
        alvo = null;
        if (MotoController.GetOwner(World) is { } own && own.SceneObject != SceneObject && own.SceneObject.Tag == tagAlvo && own.SceneObject.ActiveInHierarchy)
            alvo = own.SceneObject;
        else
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
        // Searched again every frame until a bike appears; saying so once per wait keeps the log readable, and as information:
        // a scene opens before any player's bike is there.
        if (alvo == null && !_warned)
            Log.Info(NoTargetText + tagAlvo);
        _warned = alvo == null;
    }

    protected override void FrameStep()
    {
        if (alvo is not { IsDestroyed: false })
        {
            EncontrarMotoAlvo();
            return;
        }
        float h = Time.DeltaTime;
        var position = Transform.Position;
        var toTarget = alvo.Transform.Position - position;
        float d = toTarget.Length();
        if (d <= distanciaMinima)
        {
            StartEngine();
            if (velocidade == 0f && Ground(out float groundY))
                Transform.Position = position with { Y = MathF.Max(position.Y, groundY + alturaOffset) };
            return;
        }
        var u = d > 1e-5f ? toTarget / d : Vector3.Zero;
        Transform.Position = position + u * (velocidade * h);
        VirarMoto(u, h);
        if (Ground(out float y))
            Transform.Position = Transform.Position with { Y = y + alturaOffset };
        float spin = velocidadeGiro * h;
        rodaFrontal?.Transform.Rotate(Vector3.UnitX, spin);
        rodaTraseira?.Transform.Rotate(Vector3.UnitX, spin);
        StartEngine();
    }

    private void VirarMoto(Vector3 u, float h)
    {
        if (u.LengthSquared() < 1e-10f)
            return;
        var look = Quat.LookRotation(-u);
        var blended = Quat.Slerp(Transform.Rotation, look, MathF.Min(velocidadeRotacao * h, 1f));
        Transform.Rotation = Quat.Euler(0f, Quat.ToEuler(blended).Y, 0f);
    }

    private bool Ground(out float height)
    {
        bool hit = PhysicsWorld.Of(World).Raycast(Transform.Position + Vector3.UnitY * RayRise, -Vector3.UnitY, out var ground, RayLength);
        height = hit ? ground.Point.Y : 0f;
        return hit;
    }

    private void StartEngine()
    {
        if (SomMotor != null && !SomMotor.IsPlaying)
            SomMotor.Play();
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((SomMotor, nameof(SomMotor)));
}
