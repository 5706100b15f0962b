using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;

namespace Empinada.Game.Economy;

/// <summary>The bike's fuel tank: empties at a constant rate while the engine runs; when dry the engine stops, the bike freezes
/// where it is and falls silent, and the refill-tank button shows. At a gas station the refuel button adds fuel per press.</summary>
/// <remarks>Not stored: a bike starts full, unless its rider comes back to a room that kept their tank; a frozen bike stays still for
/// the others because its pose comes from its owner.</remarks>
public sealed class MotoGaso : Component
{
    /// <summary>The tag of a gas station's trigger volume.</summary>
    public const string StationTag = "Posto";

    public float combustivelMaximo = 100f;
    public float combustivelAtual;
    public float consumoPorSegundo = 5f;
    public Slider? sliderCombustivel;
    public bool motorLigado = true;
    public Rigidbody? rbMoto;
    public SceneObject? objetoAudioMotor;
    public SceneObject? botaoAbastecer;
    public SceneObject? botaoReabastecer;
    public float quantidadeAbastecimento = 20f;
    public bool podeAbastecer;

    protected override void OnCreate()
    {
        combustivelAtual = combustivelMaximo;
        AtualizarUI();
        botaoAbastecer?.SetActive(false);
        botaoReabastecer?.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (!motorLigado || combustivelAtual <= 0f)
            return;
        combustivelAtual = Math.Clamp(combustivelAtual - Time.DeltaTime * consumoPorSegundo, 0f, combustivelMaximo);
        AtualizarUI();
        if (combustivelAtual <= 0f)
            DesligarMotor();
    }

    /// <summary>Sets the gauge to the tank's fill, from 0 to 1.</summary>
    public void AtualizarUI() => sliderCombustivel?.Value = combustivelMaximo > 0f ? combustivelAtual / combustivelMaximo : 0f;

    /// <summary>The refuel button at a station: adds <see cref="quantidadeAbastecimento"/>, and starts a stopped engine once there is fuel.</summary>
    public void AdicionarCombustivel()
    {
        if (!podeAbastecer)
        {
            Log.Error("❌ Moto não está no posto para abastecer!");
            return;
        }
        Log.Info("⛽ Abastecendo...");
        combustivelAtual = Math.Clamp(combustivelAtual + quantidadeAbastecimento, 0f, combustivelMaximo);
        AtualizarUI();
        if (combustivelAtual > 0f && !motorLigado)
            LigarMotor();
    }

    /// <summary>Takes back the tank of a rider who came back to the room: <paramref name="fuel"/> units, and with none left the
    /// engine stops as it did when the tank ran dry.</summary>
    public void Restaurar(float fuel)
    {
        combustivelAtual = Math.Clamp(fuel, 0f, combustivelMaximo);
        AtualizarUI();
        if (combustivelAtual <= 0f)
            DesligarMotor();
    }

    /// <summary>The refill-tank button, anywhere: fills the tank and starts the engine.</summary>
    public void ReabastecerTanque()
    {
        Log.Info("⛽ Reabastecendo tanque completo...");
        combustivelAtual = combustivelMaximo;
        AtualizarUI();
        LigarMotor();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StationTag)
            return;
        Log.Info("🏁 Moto chegou ao posto!");
        podeAbastecer = true;
        botaoAbastecer?.SetActive(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag != StationTag)
            return;
        Log.Info("🚫 Moto saiu do posto!");
        podeAbastecer = false;
        botaoAbastecer?.SetActive(false);
    }

    private void DesligarMotor()
    {
        Log.Info("🛑 Motor DESLIGADO! Sem combustível!");
        motorLigado = false;
        rbMoto?.IsKinematic = true;
        objetoAudioMotor?.SetActive(false);
        botaoReabastecer?.SetActive(true);
    }

    private void LigarMotor()
    {
        Log.Info("🚀 Motor LIGADO!");
        motorLigado = true;
        rbMoto?.IsKinematic = false;
        objetoAudioMotor?.SetActive(true);
        botaoReabastecer?.SetActive(false);
    }
}
