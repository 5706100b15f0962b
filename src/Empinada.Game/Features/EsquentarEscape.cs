using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Features;

/// <summary>Heats the exhaust pipe toward a glowing look over 30 s while on, and cools it back over 30 s; local to this device.</summary>
public sealed class EsquentarEscape : Component, ITemplateChecked
{
    public MeshRenderer? escapamento;
    public Material? materialNormal;
    public Material? materialAquecido;

    /// <summary>The key that switches heating on and off.</summary>
    public Key teclaAquecer = Key.Space;

    /// <summary>The action whose keys switch heating, read from the world's bindings; with <see cref="BindingAction.None"/>
    /// <see cref="teclaAquecer"/> stands as set.</summary>
    public BindingAction Action = BindingAction.None;

    public bool aquecendo;
    public readonly float duracaoAquecimento = 30f;
    public readonly float duracaoResfriamento = 30f;
    public float nivelCalorAtual;
    public float tempoPressionado;
    public Material[] materiais = [];

    private Material? _shown;

    protected override void OnCreate()
    {
        if (escapamento != null)
            materiais = [escapamento.SharedMaterial];
    }

    /// <summary>Switches heating on.</summary>
    public void IniciarAquecimento() => aquecendo = true;

    /// <summary>Switches heating off; the next heating starts from cold.</summary>
    public void PararAquecimento()
    {
        aquecendo = false;
        tempoPressionado = 0f;
    }

    protected override void FrameStep()
    {
        if (!Pressed())
            return;
        // The key heats this screen's own bike; the copies of other riders' bikes keep theirs as they are.
        if (GetComponentInParent<MotoController>(includeInactive: true) is { IsLocalBike: false })
            return;
        if (aquecendo)
        {
            Log.Info("Botão pressionado. Parando aquecimento...");
            aquecendo = false;
            tempoPressionado = 0f;
        }
        else
        {
            Log.Info("Botão pressionado. Iniciando aquecimento...");
            aquecendo = true;
        }
    }

    protected override void PhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (aquecendo)
        {
            nivelCalorAtual = Math.Clamp((tempoPressionado + dt) / duracaoAquecimento, 0f, 1f);
            tempoPressionado += dt;
        }
        else
        {
            nivelCalorAtual = Math.Clamp(nivelCalorAtual - dt / duracaoResfriamento, 0f, 1f);
        }
        AplicarNivelCalor();
    }

    /// <summary>Shows the cold material in the exhaust's first slot with its colour blended toward the heated one by the heat level.</summary>
    public void AplicarNivelCalor()
    {
        if (escapamento == null || materialNormal == null || materialAquecido == null)
            return;
        _shown ??= materialNormal.Clone(materialNormal.Name + " (Aquecido)");
        _shown.Color = InterpolacaoMaterial(materialNormal.Color, materialAquecido.Color, nivelCalorAtual);
        if (!ReferenceEquals(escapamento.SharedMaterial, _shown))
            escapamento.Material = _shown;
    }

    /// <summary>The component-wise blend of two colours at <paramref name="t"/>, clamped to [0, 1].</summary>
    public static Color InterpolacaoMaterial(Color inicio, Color fim, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(inicio.R + (fim.R - inicio.R) * t, inicio.G + (fim.G - inicio.G) * t, inicio.B + (fim.B - inicio.B) * t,
            inicio.A + (fim.A - inicio.A) * t);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset(
        (escapamento, nameof(escapamento)), (materialNormal, nameof(materialNormal)), (materialAquecido, nameof(materialAquecido)));

    private bool Pressed() => Action != BindingAction.None
        ? KeyBindings.For(World).KeyDown(World, Action)
        : Input.GetKeyDown(teclaAquecer) && !UISystem.For(World).KeyboardCaptured;
}
