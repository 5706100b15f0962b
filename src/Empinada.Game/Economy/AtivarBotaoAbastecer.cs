using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Economy;

/// <summary>A gas station's trigger volume: shows the refuel button of a bike that rides in, hides it when the bike leaves.</summary>
public sealed class AtivarBotaoAbastecer : Component
{
    /// <summary>The name the station's object must carry for this component to act.</summary>
    public const string StationName = "Posto";

    /// <summary>Where a bike keeps its refuel button.</summary>
    public const string ButtonPath = "CanvasGasolina/BotaoAbastecer";

    public string tagMoto = "Moto";

    protected override void OnTriggerEnter(Collider other) => Toggle(other, true);

    protected override void OnTriggerLeave(Collider other) => Toggle(other, false);

    private void Toggle(Collider other, bool entering)
    {
        if (SceneObject.Name != StationName || other.SceneObject.Tag != tagMoto)
            return;
        Log.Info(entering ? "Moto chegou ao posto! Ativando o botão de abastecer." : "Moto saiu do posto. Desativando o botão de abastecer.");
        if (other.Transform.Find(ButtonPath) is not { } button)
        {
            Log.Warning("Botão de abastecer não encontrado na moto.");
            return;
        }
        button.SceneObject.SetActive(entering);
    }
}
