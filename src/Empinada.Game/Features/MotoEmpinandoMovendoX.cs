using System.Collections;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Features;

/// <summary>A decorative bike nobody rides: it runs along world X, jumps back at the end of each run, and lifts into a wheelie,
/// holds it, sets it down and rests, over and over, its wheels spinning all the while.</summary>
public sealed class MotoEmpinandoMovendoX : Component
{
    /// <summary>The arrival tolerance along X, in world units.</summary>
    public const float ArrivalTolerance = 0.1f;

    /// <summary>How much the model rises for a wheelie and falls after it.</summary>
    public const float WheelieRise = 0.4f;

    /// <summary>The wheelie angle in degrees.</summary>
    public float anguloEmpinada = 30f;

    /// <summary>The rate of the lift and of the set-down: each takes 1 / this seconds.</summary>
    public float velocidadeEmpinada = 2f;

    /// <summary>Seconds the wheelie is held.</summary>
    public float tempoEmpinada = 3f;

    /// <summary>Seconds on the ground between wheelies.</summary>
    public float tempoNoChao = 2f;

    /// <summary>Length of the run along world X.</summary>
    public float distanciaMovimento = 10f;

    /// <summary>Speed along the run, in units per second.</summary>
    public float velocidadeMovimento = 5f;

    /// <summary>The wheels, spun about their own X axes.</summary>
    public SceneObject[] rodas = [];

    /// <summary>Wheel spin in degrees per second.</summary>
    public float velocidadeRodas = 500f;

    /// <summary>The world height at which the model is held; up by <see cref="WheelieRise"/> during each wheelie.</summary>
    public float alturaOffset = 1f;

    public Vector3 pontoInicial;
    public Vector3 pontoFinal;
    public bool indoParaFrente = true;
    public float posicaoZ;
    public Quaternion rotacaoInicial;
    public Quaternion rotacaoEmpinada;

    protected override void OnCreate()
    {
        var p = Transform.Position;
        posicaoZ = p.Z;
        pontoInicial = new Vector3(p.X, alturaOffset, p.Z);
        pontoFinal = new Vector3(p.X + distanciaMovimento, alturaOffset, p.Z);
        rotacaoInicial = Transform.Rotation;
        var e = Quat.ToEuler(rotacaoInicial);
        rotacaoEmpinada = Quat.Euler(e.X - anguloEmpinada, e.Y, e.Z);
        StartRoutine(EmpinarCiclo());
        StartRoutine(MovimentoCiclo());
    }

    protected override void FrameStep()
    {
        float turn = velocidadeRodas * Time.DeltaTime;
        foreach (var roda in rodas)
            roda.Transform.Rotate(Vector3.UnitX, turn);
    }

    /// <summary>Turns the model to <paramref name="destino"/> at <paramref name="velocidade"/> (1 / seconds), holding it where the turn began.</summary>
    public IEnumerator RotacionarMoto(Quaternion destino, float velocidade)
    {
        var origem = Transform.Rotation;
        var novaPosicao = Transform.Position;
        float tempo = 0f;
        while (tempo < 1f)
        {
            tempo += Time.DeltaTime * velocidade;
            Transform.Rotation = Quat.Nlerp(origem, destino, Math.Clamp(tempo, 0f, 1f));
            Transform.Position = new Vector3(novaPosicao.X, alturaOffset, novaPosicao.Z);
            yield return null;
        }
    }

    private IEnumerator EmpinarCiclo()
    {
        while (true)
        {
            alturaOffset += WheelieRise;
            yield return StartRoutine(RotacionarMoto(rotacaoEmpinada, velocidadeEmpinada));
            yield return new WaitSeconds(tempoEmpinada);
            yield return StartRoutine(RotacionarMoto(rotacaoInicial, velocidadeEmpinada));
            alturaOffset -= WheelieRise;
            yield return new WaitSeconds(tempoNoChao);
        }
    }

    private IEnumerator MovimentoCiclo()
    {
        // Two legs in a row that arrive at once (a run no longer than the tolerance) would spin here forever.
        int legsWithoutFrame = 0;
        while (true)
        {
            var destino = indoParaFrente ? pontoFinal : pontoInicial;
            bool waited = false;
            while (MathF.Abs(Transform.Position.X - destino.X) > ArrivalTolerance)
            {
                var p = MoveTowards(Transform.Position, destino, velocidadeMovimento * Time.DeltaTime);
                Transform.Position = new Vector3(p.X, alturaOffset, posicaoZ);
                waited = true;
                yield return null;
            }
            if (indoParaFrente)
            {
                Transform.Position = pontoInicial;
                Transform.Rotation = rotacaoInicial;
            }
            indoParaFrente = !indoParaFrente;
            legsWithoutFrame = waited ? 0 : legsWithoutFrame + 1;
            if (legsWithoutFrame >= 2)
            {
                legsWithoutFrame = 0;
                yield return null;
            }
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
