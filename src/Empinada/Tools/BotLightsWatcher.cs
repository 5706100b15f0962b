using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Features;

namespace Empinada.Tools;

/// <summary>Reports what a bot sees of other riders' lights: which signal blinks, whether a siren flashes and whether sparks fly,
/// as one "lights NAME seta=… sirene=… faiscas=…" line each time one of them changes.</summary>
internal sealed class BotLightsWatcher(World world, BotEvents events)
{
    private readonly Dictionary<MotoController, string> _shown = [];

    public void Look()
    {
        foreach (var bike in world.FindComponents<MotoController>())
        {
            if (bike.IsLocalBike || bike.NamePlateLabel is not { Text.Length: > 0 } plate)
                continue;
            var state = State(bike);
            if (_shown.TryGetValue(bike, out var last) && last == state)
                continue;
            _shown[bike] = state;
            events.Write("lights", $"{plate.Text} {state}");
        }
        foreach (var gone in _shown.Keys.Where(b => b.IsDestroyed).ToList())
            _shown.Remove(gone);
    }

    private static string State(MotoController bike)
    {
        var signals = bike.GetComponent<PiscaAlertaSetasSystem>();
        string seta = signals == null ? "nenhuma"
            : signals.piscaAlerta.Value ? "alerta"
            : signals.left.Value ? "esquerda"
            : signals.right.Value ? "direita"
            : "desligada";
        var siren = bike.GetComponent<SirenSystem>();
        string sirene = siren == null ? "nenhuma" : siren.sirenActive.Value ? "ligada" : "desligada";
        // Sparks count once this screen's copy throws them, not merely when the owner holds the button.
        bool sparks = bike.GetComponent<FaiscaSystem>()?.ps is { EmissionRate: > 0f };
        return $"seta={seta} sirene={sirene} faiscas={(sparks ? "sim" : "nao")}";
    }
}
