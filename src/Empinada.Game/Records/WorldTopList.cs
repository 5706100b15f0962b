using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Multiplayer;
using Empinada.Protocol;

namespace Empinada.Game.Records;

/// <summary>The menu's world top list: the longest wheelies on one bike from the online services, with the bike chosen by its arrows.</summary>
public sealed class WorldTopList : Component, ITemplateChecked
{
    public SceneObject? Panel;
    public Text? BikeName;
    public Text? Status;
    public List<Text> Rows = [];

    private int _request;

    /// <summary>The bike whose list is shown.</summary>
    public int Bike { get; private set; }

    /// <summary>The last list received, or null.</summary>
    public WheelieTopList? List { get; private set; }

    public bool IsShown => Panel is { ActiveSelf: true };

    /// <summary>Shows the panel with the chosen bike's list.</summary>
    public void Open()
    {
        Panel?.SetActive(true);
        Bike = Math.Clamp(Settings.GetInt(SettingsKeys.IdBike, 0), 0, BikeCatalog.All.Count - 1);
        Refresh();
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>The next (+1) or previous (−1) bike's list.</summary>
    public void ChangeBike(int step)
    {
        int count = BikeCatalog.All.Count;
        // Wraps at both ends; count is added because % keeps a negative sign. With 5 bikes, −1
        // from 0 gives −1 % 5 = −1, then (−1 + 5) % 5 = 4.
        Bike = ((Bike + step) % count + count) % count;
        Refresh();
    }

    /// <summary>Asks the services for the shown bike's list again.</summary>
    public void Refresh()
    {
        if (BikeName != null)
            BikeName.Value = BikeCatalog.All[Bike].Name;
        Show(null, "Carregando…");
        var client = World.Shared<OnlineServices>().Client;
        if (client is not { PlayerId: not null })
        {
            Show(null, "Sem conexão com os serviços online.");
            return;
        }
        LoadAsync(client, Bike, ++_request).LogFailure(Log, "Loading the wheelie top list");
    }

    private async Task LoadAsync(ServicesClient client, int bike, int request)
    {
        try
        {
            var list = await client.Records.GetTopListAsync(bike);
            if (request == _request && !IsDestroyed)
                Show(list, list.Records.Count + list.Verifying.Count == 0 ? "Ninguém empinou esta moto ainda. Seja o primeiro!" : null);
        }
        catch (ServicesException e)
        {
            Log.Warning($"The wheelie top list did not load: {e.Message}");
            if (request == _request && !IsDestroyed)
                Show(null, "Não foi possível carregar os recordes. Tente de novo.");
        }
    }

    private void Show(WheelieTopList? list, string? message)
    {
        List = list;
        if (Status != null)
        {
            Status.Value = message ?? "";
            Status.SceneObject.SetActive(message != null);
        }
        var lines = new List<string>();
        if (list != null)
        {
            // Names come from the services, which may hold ones stored before their rule; the game shows them by its own rule too.
            lines.AddRange(list.Records.Select((r, i) => $"{i + 1}. {MotoController.NameOrDefault(r.PlayerName)} — {StuntRun.Figures((float)r.Seconds, (float)r.Metres)}"));
            // The player's own claims are shown while the services re-ride them, with no place yet.
            lines.AddRange(list.Verifying.Select(r => $"{MotoController.NameOrDefault(r.PlayerName)} — {StuntRun.Figures((float)r.Seconds, (float)r.Metres)} · {WheelieLimits.VerifyingText}"));
        }
        for (int i = 0; i < Rows.Count; i++)
        {
            bool used = i < lines.Count;
            Rows[i].SceneObject.SetActive(used);
            if (used)
                Rows[i].Value = lines[i];
        }
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Panel, nameof(Panel)));
}
